namespace RingClash.Engine;

/// <summary>A parsed link such as "market://details?id=com.example.game".</summary>
public sealed class PlatformUri
{
    PlatformUri(string text) => Text = text;

    public string Text { get; }

    public string Scheme => Text.Contains(':') ? Text[..Text.IndexOf(':')] : "";

    public static PlatformUri Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new PlatformUri(text);
    }

    public override string ToString() => Text;
}

/// <summary>A request to another app: an action, a link and, optionally, the package that must handle it.</summary>
public sealed class Intent
{
    public const string ActionView = "android.intent.action.VIEW";

    public Intent() { }

    public Intent(string action, PlatformUri data)
    {
        Action = action;
        Data = data;
    }

    public string? Action { get; private set; }
    public PlatformUri? Data { get; private set; }
    public string? Package { get; private set; }

    public Intent SetAction(string action)
    {
        Action = action;
        return this;
    }

    public Intent SetData(PlatformUri data)
    {
        Data = data;
        return this;
    }

    public Intent SetPackage(string package)
    {
        Package = package;
        return this;
    }

    public override string ToString() => $"{Action} {Data}{(Package is null ? "" : " in " + Package)}";
}

/// <summary>No app on this machine handles the link (what a missing store app raises).</summary>
public sealed class ActivityNotFoundException(string message) : Exception(message);

/// <summary>
/// The current activity. On the desktop a started intent is recorded and logged; it is handed to
/// the desktop's link handler only when <see cref="OpenLinks"/> is set.
/// </summary>
public sealed class Activity
{
    readonly List<Intent> _started = [];

    public static Activity Current { get; private set; } = new();

    /// <summary>Hand started intents to the desktop's link handler (a setting; off by default).</summary>
    public static bool OpenLinks { get; set; }

    public IReadOnlyList<Intent> Started
    {
        get { lock (_started) return _started.ToArray(); }
    }

    public void StartActivity(Intent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        if (intent.Data is null) throw new ActivityNotFoundException($"No activity handles an intent without data ({intent.Action}).");
        lock (_started) _started.Add(intent);
        Log.Info("Intent started: " + intent);
        if (OpenLinks) OpenWithDesktop(intent);
    }

    static void OpenWithDesktop(Intent intent)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The link goes as one argument, never through a shell.
        var start = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(intent.Data!.Text);
        try
        {
            using var p = System.Diagnostics.Process.Start(start)
                ?? throw new ActivityNotFoundException($"No handler for {intent.Data}.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ActivityNotFoundException($"No handler for {intent.Data}: {e.Message}");
        }
    }

    internal static void Reset()
    {
        Current = new Activity();
        OpenLinks = false;
    }
}
