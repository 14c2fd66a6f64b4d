using System.Text.Json;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Where the window was and how large, and whether it filled the screen: kept in a small JSON file
/// in the data folder so the next run opens where the player left it.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "window.json";

    // Smaller windows are clamped up to this, so a placement saved while minimised still opens usably.
    public const int MinWidth = 320, MinHeight = 240;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The placement kept in <paramref name="path"/>, or null when there is none or it is unreadable (said in one info line).</summary>
    public static WindowPlacement? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllBytes(path), Json) is { } p
                ? p with { Width = Math.Max(MinWidth, p.Width), Height = Math.Max(MinHeight, p.Height) }
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"Desktop: the kept window placement in '{path}' is not readable ({e.Message}); the window opens at its default size.");
            return null;
        }
    }

    /// <summary>Writes the placement whole (a kill mid-way leaves the old file); a failure is one error line.</summary>
    public void Save(string path)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Desktop: the window placement could not be kept in '{path}': {e.Message}");
        }
    }
}
