namespace RingClash.Engine.Desktop;

/// <summary>How <see cref="DesktopHost.Run"/> opens its window and when it stops.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = Screen.DefaultWidth;

    public int Height { get; set; } = Screen.DefaultHeight;

    public string Title { get; set; } = "RingClash";

    /// <summary>Open filling the screen (a borderless window the size of the monitor); F11 or Alt+Enter toggles it.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Where the window's top-left corner opens, or null for where the system puts it.</summary>
    public (int X, int Y)? Position { get; set; }

    /// <summary>A file that keeps the window's placement for the next run, written when the window closes; null keeps none.</summary>
    public string? PlacementFile { get; set; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes or the app quits.</summary>
    public long MaxFrames { get; set; }

    /// <summary>Where to write a PNG of the last frame (any folder; it is created), or null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// 4× multisampling. It costs several milliseconds a frame on software GL, so it is off unless
    /// asked for. raylib keeps it on for every later window of the same process.
    /// </summary>
    public bool Msaa { get; set; }

    /// <summary>Shapes shaded by the directional light (true) or drawn in flat colours.</summary>
    public bool Lighting { get; set; } = true;

    /// <summary>
    /// Shadows of the shapes from the directional light: smooth edges, hard edges (one lookup a
    /// pixel instead of four), or none (the cheap choice on software GL). Flat colours have none.
    /// </summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Soft;

    /// <summary>A TrueType/OpenType file for Latin text; null finds one through fontconfig.</summary>
    public string? LatinFontPath { get; set; }

    /// <summary>A TrueType/OpenType file for the characters the Latin font lacks (CJK); null finds one through fontconfig.</summary>
    public string? CjkFontPath { get; set; }

    /// <summary>Open the window unmapped: it still draws and can be read back (tests, benchmarks).</summary>
    public bool HiddenWindow { get; set; }

    /// <summary>Called before each frame, after the window's input was read (bots feed input here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>The settings <see cref="FromSettings"/> reads.</summary>
    public static readonly SettingName[] Known =
    [
        new("Msaa", SettingKind.Boolean),
        new("Lighting", SettingKind.Boolean),
        new("LatinFont", SettingKind.Text),
        new("CjkFont", SettingKind.Text),
        new("Shadows", SettingKind.Text),
        new("WindowWidth", SettingKind.WholeNumber),
        new("WindowHeight", SettingKind.WholeNumber),
        new("Fullscreen", SettingKind.Boolean),
    ];

    /// <summary>
    /// Options from settings: "Msaa" (true/false), "LatinFont" and "CjkFont" (font file paths),
    /// "Lighting" (true/false), "Shadows" (soft/hard/off), "WindowWidth", "WindowHeight" and
    /// "Fullscreen". With a <paramref name="placementFile"/> the window opens where the last run left
    /// it, except for what the settings name, and keeps its placement there for the next run.
    /// Settings that are absent keep the defaults.
    /// </summary>
    public static DesktopOptions FromSettings(Settings settings, string? placementFile = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var o = new DesktopOptions
        {
            Msaa = settings.GetBool("Msaa", false),
            Lighting = settings.GetBool("Lighting", true),
            Shadows = ShadowsFrom(settings.GetString("Shadows", "soft")),
            PlacementFile = placementFile,
        };
        if (placementFile is not null && WindowPlacement.Load(placementFile) is { } kept)
        {
            o.Position = (kept.X, kept.Y);
            o.Width = kept.Width;
            o.Height = kept.Height;
            o.Fullscreen = kept.Fullscreen;
        }
        o.Width = Math.Max(WindowPlacement.MinWidth, settings.GetInt("WindowWidth", o.Width));
        o.Height = Math.Max(WindowPlacement.MinHeight, settings.GetInt("WindowHeight", o.Height));
        o.Fullscreen = settings.GetBool("Fullscreen", o.Fullscreen);
        var latin = settings.GetString("LatinFont", "");
        var cjk = settings.GetString("CjkFont", "");
        if (latin.Length > 0) o.LatinFontPath = latin;
        if (cjk.Length > 0) o.CjkFontPath = cjk;
        return o;
    }

    static ShadowQuality ShadowsFrom(string value) => value.Trim().ToLowerInvariant() switch
    {
        "soft" => ShadowQuality.Soft,
        "hard" => ShadowQuality.Hard,
        "off" or "false" => ShadowQuality.Off,
        _ => throw new FormatException($"The setting 'Shadows' must be soft, hard or off, not '{value}'."),
    };
}
