namespace RingClash.Engine;

/// <summary>The running app: its data folder, frame-rate target, identity and pause state.</summary>
public static class App
{
    static string? _dataFolder;
    static volatile int _mainThreadId;

    /// <summary>The app's name, set once by the program at start; it names the default data folder.</summary>
    public static string Name { get; set; } = "";

    /// <summary>The writable data folder; by default the user's local data folder + <see cref="Name"/>.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= Name.Length > 0
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Name)
            : throw new InvalidOperationException("The app has no name to make its data folder from; set App.Name or App.DataFolder first.");
        set => _dataFolder = Path.GetFullPath(value);
    }

    /// <summary>Frames per second the window host aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True when running inside a developer's environment rather than as the player's app.</summary>
    public static bool IsDevelopment { get; set; }

    /// <summary>The app is actually running (never false here; there is no editor).</summary>
    public static bool IsPlaying => true;

    /// <summary>The package identifier the store knows the app by; empty until the app sets it.</summary>
    public static string PackageId { get; set; } = "";

    /// <summary>
    /// True on the engine's main thread: the one that last reset the engine or ran a frame. Scene
    /// operations belong there. Before either has happened no thread is known, and every thread counts.
    /// </summary>
    public static bool IsMainThread => _mainThreadId == 0 || _mainThreadId == Environment.CurrentManagedThreadId;

    public static bool IsPaused { get; private set; }

    /// <summary>Set when something asked the app to end; hosts end their loop.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>The host reports a pause (focus lost, minimised) or a resume; components are told at once.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        World.NotifyPause(paused);
    }

    internal static void MarkMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Reset()
    {
        MarkMainThread();
        _dataFolder = null;
        TargetFrameRate = -1;
        IsDevelopment = false;
        IsPaused = false;
        QuitRequested = false;
        PackageId = "";
    }
}
