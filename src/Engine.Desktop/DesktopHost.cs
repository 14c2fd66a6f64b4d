using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Runs the world in a window: reads the window's input, steps the world by the window's frame
/// time and draws each frame in its draw phase (the 3D view, then the UI widgets, then the debug
/// GUI), plays the mixer's voices, turns focus loss into a pause and a resize into a new screen
/// size, and measures how long the engine and the drawing take.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The renderers live only inside Run, which disposes them before it returns.")]
public sealed class DesktopHost
{
    readonly Action _draw;
    readonly Action _impact;
    // The last placement seen while the window was not filling the screen.
    (System.Numerics.Vector2 Position, int Width, int Height) _windowed;
    SceneRenderer? _scene;
    UiDrawer? _ui;
    long _drawTicks;

    public DesktopHost()
    {
        _draw = DrawFrame;
        _impact = OnImpact;
    }

    /// <summary>
    /// Whether a window can be opened here. On Linux this asks the X server named by DISPLAY;
    /// without one raylib would crash the process inside InitWindow.
    /// </summary>
    public static bool DisplayAvailable => DisplayProbe.Available;

    /// <summary>Frames run by the current or last <see cref="Run"/>.</summary>
    public long FramesRun { get; private set; }

    internal FontSet? Fonts { get; private set; }

    internal AudioPlayer? Audio { get; private set; }

    /// <summary>
    /// Opens the window and runs frames until it is closed, the app quits or
    /// <see cref="DesktopOptions.MaxFrames"/> have run; then writes the screenshot, flushes the
    /// preferences store and closes everything. Throws <see cref="DisplayUnavailableException"/>
    /// (before touching raylib) when no window can be opened.
    /// </summary>
    public FrameStats Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"A window of {options.Width}×{options.Height} pixels is not possible.");
        if (!DisplayAvailable) throw new DisplayUnavailableException($"No window can be opened: {DisplayProbe.Reason}.");
        var screenshot = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);
        OpenWindow(options);
        var recorder = new FrameRecorder();
        var startupMs = 0.0;
        long triangles = 0;
        FramesRun = 0;
        try
        {
            _scene = new SceneRenderer(options.Lighting, options.Shadows);
            Fonts = new FontSet(options.LatinFontPath, options.CjkFontPath);
            _ui = new UiDrawer(Fonts);
            Audio = new AudioPlayer();
            Mixer.NoDevice = !Audio.DeviceReady;
            Haptics.Impacted += _impact;
            using var input = new InputFeeder();
            var pacer = new FramePacer();
            var frameStart = Stopwatch.GetTimestamp();
            while (!WindowShouldClose() && !App.QuitRequested && (options.MaxFrames <= 0 || FramesRun < options.MaxFrames))
            {
                input.Feed();
                FollowFullscreen(input.FullscreenToggles % 2 == 1);
                FollowWindow(options.HiddenWindow);
                options.BeforeFrame?.Invoke();
                _drawTicks = 0;
                var stepStart = Stopwatch.GetTimestamp();
                World.Step(GetFrameTime(), _draw);
                var stepTicks = Stopwatch.GetTimestamp() - stepStart - _drawTicks;
                Audio.Update();
                FramesRun++;
                if (FramesRun == 1) startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                pacer.Wait();
                var now = Stopwatch.GetTimestamp();
                recorder.Add(stepTicks, _drawTicks, now - frameStart);
                frameStart = now;
            }
            if (screenshot is not null && FramesRun > 0) SaveScreenshot(screenshot);
        }
        finally
        {
            Haptics.Impacted -= _impact;
            Prefs.Flush();
            if (options.PlacementFile is { } placement) Placement().Save(placement);
            triangles = _scene?.Triangles ?? 0;
            CloseAll();
        }
        return recorder.Summary() with { StartupMs = startupMs, Triangles = triangles };
    }

    void OpenWindow(DesktopOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        // raylib's own start-up lines are noise in the game's log; its warnings still show.
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            CloseWindow();
            throw new DisplayUnavailableException("No window can be opened: raylib could not create an OpenGL window (see its warnings above).");
        }
        // raylib adds configuration flags to those of earlier windows in the process and never
        // clears them, so a window after a hidden one would open hidden too.
        if (!options.HiddenWindow && IsWindowHidden()) ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game, not to closing the window.
        SetExitKey(KeyboardKey.Null);
        SetWindowIcon(WindowIcon.Image);
        if (options.Position is { } at) SetWindowPosition(at.X, at.Y);
        _windowed = (GetWindowPosition(), GetScreenWidth(), GetScreenHeight());
        if (options.Fullscreen) ToggleBorderlessWindowed();
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>F11 or Alt+Enter switches between the window and the whole screen.</summary>
    void FollowFullscreen(bool toggle)
    {
        if (IsFullscreen)
        {
            if (toggle) ToggleBorderlessWindowed();
            return;
        }
        // The windowed placement is what the next run restores, whatever the screen mode at the end.
        _windowed = (GetWindowPosition(), GetScreenWidth(), GetScreenHeight());
        if (toggle) ToggleBorderlessWindowed();
    }

    static bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    WindowPlacement Placement() =>
        new((int)_windowed.Position.X, (int)_windowed.Position.Y, _windowed.Width, _windowed.Height, IsFullscreen);

    /// <summary>
    /// Focus lost or minimised pauses the app, regained resumes it; a resize sets the screen size.
    /// A hidden window (tests and benches drawing off screen) never has the focus, so it never pauses.
    /// </summary>
    static void FollowWindow(bool hidden)
    {
        if (!hidden) App.SetPaused(!IsWindowFocused() || IsWindowMinimized());
        int width = GetScreenWidth(), height = GetScreenHeight();
        if ((width != Screen.Width || height != Screen.Height) && width > 0 && height > 0) Screen.SetSize(width, height);
    }

    /// <summary>The world's draw phase: everything of the frame between clearing and the buffer swap.</summary>
    void DrawFrame()
    {
        var start = Stopwatch.GetTimestamp();
        BeginDrawing();
        _scene!.Draw();
        _ui!.Draw();
        EndDrawing();
        _drawTicks = Stopwatch.GetTimestamp() - start;
    }

    void OnImpact()
    {
        Camera.Main?.Shake();
    }

    static void SaveScreenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // After EndDrawing the last frame is on screen; reading it earlier sees only the clear colour.
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, path)) Log.Error($"Desktop: the screenshot could not be written to '{path}'.");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    void CloseAll()
    {
        Audio?.Dispose();
        Fonts?.Dispose();
        _scene?.Dispose();
        Audio = null;
        Fonts = null;
        _scene = null;
        _ui = null;
        CloseWindow();
    }
}
