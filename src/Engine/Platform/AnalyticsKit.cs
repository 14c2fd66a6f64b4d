using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RingClash.Engine;

/// <summary>One call that reached the analytics kit.</summary>
public sealed record AnalyticsRecord(string Call, string Name, IDictionary<string, object?>? Parameters);

/// <summary>
/// The analytics kit stand-in: initialise, level started / completed / failed, and events with an
/// optional parameter map. Each call becomes one JSON line in "analytics.jsonl" in the data folder
/// and is kept in memory (with the caller's map itself) for tests: the most recent
/// <see cref="KeptRecords"/> of them, so a long session does not grow without end.
/// </summary>
public static class AnalyticsKit
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many of the latest calls are kept in memory.</summary>
    public const int KeptRecords = 100;

    static readonly object Gate = new();
    static readonly List<AnalyticsRecord> Kept = [];
    static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static bool Initialized { get; private set; }

    /// <summary>Where each line also goes for delivery to the backend; none by default.</summary>
    public static AnalyticsQueue? Queue { get; set; }

    public static IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (Gate) return Kept.ToArray(); }
    }

    public static void Initialize()
    {
        Initialized = true;
        Write(new AnalyticsRecord("initialize", "", null));
    }

    public static void LevelStarted(string level) => Write(new AnalyticsRecord("levelStarted", level, null));

    public static void LevelCompleted(string level) => Write(new AnalyticsRecord("levelCompleted", level, null));

    public static void LevelFailed(string level) => Write(new AnalyticsRecord("levelFailed", level, null));

    public static void LogEvent(string name, IDictionary<string, object?>? parameters = null) => Write(new AnalyticsRecord("event", name, parameters));

    static void Write(AnalyticsRecord record)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["call"] = record.Call,
            ["name"] = record.Name,
        };
        if (record.Parameters is not null) line["params"] = record.Parameters;
        lock (Gate)
        {
            if (Kept.Count == KeptRecords) Kept.RemoveAt(0);
            Kept.Add(record);
            try
            {
                Directory.CreateDirectory(App.DataFolder);
                File.AppendAllText(Path.Combine(App.DataFolder, FileName), JsonSerializer.Serialize(line, Json) + "\n", new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"Analytics line not written ({e.Message}).");
            }
            Queue?.Add(line);
        }
    }

    internal static void Reset()
    {
        lock (Gate) Kept.Clear();
        Initialized = false;
        Queue = null;
    }
}
