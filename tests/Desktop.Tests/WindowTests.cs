/*
 * Runs the desktop host in an X display and judges it by the screenshot it saves, by the
 * statistics it returns and by values sampled while it runs. Each test fills the process-wide
 * world with scene objects, then calls Run, which blocks until MaxFrames is reached or App.Quit is
 * called, and asserts afterwards. BeforeFrame is the way into a running loop: it acts on a chosen
 * FramesRun and copies what it sees into locals of the test. FramesRun counts finished frames, so
 * the first call sees 0. Objects must be made after the constructor has reset the world and before
 * Run.
 */
using System.Numerics;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;

namespace RingClash.Desktop.Tests;

// RingClash.App, the executable's namespace, would hide the engine's App here.
using App = RingClash.Engine.App;

/// <summary>
/// The tests also share things wider than the process's own objects: the X server's keyboard focus
/// and the native environment variables. Running two of them at once would let one pause or silence
/// the other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Shown when Display.Available is false. Reading that property may itself start Xvfb, so an
    /// unset DISPLAY alone does not skip a test.
    /// </summary>
    const string NeedsDisplay = "needs a display (run under xvfb-run)";
    const string NeedsXdotool = "needs a display and xdotool (apt-get install xdotool; run under xvfb-run)";
    const string NeedsAlsa = "needs a display and the ALSA library (apt-get install libasound2; run under xvfb-run)";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets its own folder.
    /// As a field initializer it runs before the constructor body, which already needs the path.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-window-").FullName;
    readonly LogCapture _log;

    /// <summary>
    /// Gives each case an empty world, its own preferences folder and a fresh log, so that counts
    /// such as "one line says" are not upset by an earlier case.
    /// </summary>
    public WindowTests()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset(Path.Combine(_folder, "data"));
        _log = Log.Capture();
    }

    /// <summary>
    /// Called after a failed case too, and the recursive delete takes the screenshots with it. To
    /// look at the picture of a failing test, stop before this runs.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Gives only a path and creates nothing. Shot.Load fails with "no screenshot at" if the run
    /// left no file there.
    /// </summary>
    string ShotPath(string name) => Path.Combine(_folder, "shots", name + ".png");

    /// <summary>
    /// Checks geometry, shading and layering from one picture. The rows differ only in lighting, so
    /// the places and hues must hold in both modes while the sphere's shading must appear in one
    /// and vanish in the other.
    /// </summary>
    [Theory(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    [InlineData(true)]
    [InlineData(false)]
    public void Screenshot_shows_the_shapes_where_the_camera_puts_them_and_the_ui_on_top(bool lighting)
    {
        var scene = TestScene.Build();
        var path = ShotPath("scene");

        var stats = new DesktopHost().Run(new DesktopOptions { MaxFrames = 5, HiddenWindow = true, ScreenshotPath = path, Lighting = lighting });

        Assert.Equal(5, stats.Frames);
        var shot = Shot.Load(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 40, $"only {shot.DistinctColors()} colours: a blank or nearly blank frame");
        // ToScreen computes the projection itself and does not ask the engine, so a wrong engine
        // camera shows up as a wrong pixel. It assumes a camera at TestScene.Eye looking at the
        // origin: the origin gives 0 in normalized coordinates and so lands on (640, 360) of a
        // 1280 by 720 shot.
        Raylib_cs.Color At(Vector3 world) => shot.At(TestScene.ToScreen(world, shot.Width, shot.Height));
        // The centre of a solid shape projects onto the part of its surface that faces the camera,
        // so one pixel tells whether the shape is there, as long as nothing stands in front of it.
        AssertHue("box", At(TestScene.BoxAt), red: true, green: false, blue: false);
        AssertHue("sphere", At(TestScene.SphereAt), red: false, green: true, blue: false);
        AssertHue("cylinder", At(TestScene.CylinderAt), red: false, green: false, blue: true);
        // The torus lies flat: its near side is magenta, its hole shows the grey ground.
        AssertHue("torus", At(TestScene.TorusAt - new Vector3(0f, 0f, 0.4f * TestScene.TorusWidth)), red: true, green: false, blue: true);
        var hole = At(TestScene.TorusAt);
        Assert.True(Math.Abs(hole.R - hole.G) < 30 && Math.Abs(hole.G - hole.B) < 30, $"the torus hole shows {hole}, not the grey ground");

        // Lit from above: the sphere's upper side is brighter than its lower side; flat colours are equal.
        var r = TestScene.SphereDiameter / 2f;
        // With r = 1.1 the offsets are 0.66 up or down and 0.55 towards the camera. That is about
        // 0.78 r from the centre, inside the sphere, so both points are sure to project onto it
        // and not onto the background.
        var upper = At(TestScene.SphereAt + new Vector3(0f, 0.6f * r, -0.5f * r));
        var lower = At(TestScene.SphereAt + new Vector3(0f, -0.6f * r, -0.5f * r));
        if (lighting) Assert.True(upper.G - lower.G > 40, $"no shading: upper {upper}, lower {lower}");
        else Assert.True(Math.Abs(upper.G - lower.G) <= 2, $"flat colours differ: upper {upper}, lower {lower}");

        // The widgets are drawn over the 3D view: the panel in its exact colour, the button with its white label.
        Assert.Equal(new Raylib_cs.Color(0, 204, 204, 255), shot.At(scene.Panel.ScreenRect.Center));
        // At 1280 by 720 the rectangle runs from x = 1280 - 20 - 240 = 1020 and y = 720 - 20 - 80
        // = 620 to (1260, 700).
        var button = scene.Button.ScreenRect;
        // Taken near the left edge at mid height, away from the label, whose white would fail the
        // check for low blue.
        AssertHue("button", shot.At(new Vector2(button.X + 15f, button.Center.Y)), red: true, green: true, blue: false);
        // The orange face has a blue channel of about 0.1 * 255 = 26, far below the default level
        // of 160, so the face cannot be counted as label.
        Assert.True(shot.BrightPixels(button) > 100, "the button's label is missing");
    }

    /// <summary>
    /// A box floats over the ground in light from straight above: the ground under it is dark only
    /// where shadows are drawn, and never under a see-through box (its shadow would be solid).
    /// </summary>
    [Theory(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    [InlineData(true, ShadowQuality.Soft, 1f, true)]
    [InlineData(true, ShadowQuality.Hard, 1f, true)]
    [InlineData(true, ShadowQuality.Off, 1f, false)]
    [InlineData(false, ShadowQuality.Soft, 1f, false)]
    [InlineData(true, ShadowQuality.Soft, 0.5f, false)]
    public void A_floating_solid_box_shadows_the_ground_below_it_when_shadows_are_on(bool lighting, ShadowQuality shadows, float alpha, bool shadowed)
    {
        var camera = SceneObject.Create("Camera").AddComponent<Camera>();
        camera.Transform.Position = TestScene.Eye;
        camera.FieldOfView = TestScene.FieldOfView;
        // With the light pointing straight down, the shadow falls round the origin, directly below
        // the box, where the test samples.
        SceneObject.Create("Light").AddComponent<DirectionalLight>().Direction = -Vector3.UnitY;
        var ground = SceneObject.Create("Ground").AddComponent<MeshRenderer>();
        ground.Shape = Shape.Plane;
        ground.Size = new Vector3(30f, 1f, 30f);
        // Leaves the box as the one shadow caster, so a dark pixel on the ground can come only
        // from it.
        ground.CastsShadows = false;
        ground.Material = new Material("Ground", new Color(0.6f, 0.6f, 0.6f));
        var box = SceneObject.Create("Box").AddComponent<MeshRenderer>();
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        box.Material = new Material("Box", TestScene.Red.WithAlpha(alpha));
        var path = ShotPath("shadow");

        new DesktopHost().Run(new DesktopOptions { MaxFrames = 3, HiddenWindow = true, ScreenshotPath = path, Lighting = lighting, Shadows = shadows });

        var shot = Shot.Load(path);
        // The line of sight from (0, 4, -10) to the origin is down to height 2 at z = -5, well
        // before it reaches the box, so the box does not hide the ground sampled here.
        var under = shot.At(TestScene.ToScreen(Vector3.Zero, shot.Width, shot.Height));
        // This point must stay outside the box's shadow. A wider box would need it moved further
        // out.
        var beside = shot.At(TestScene.ToScreen(new Vector3(2.5f, 0f, 0f), shot.Width, shot.Height));
        // The two points are compared with each other and not with a fixed shade, so the check
        // holds with and without lighting. The ground is grey, so one channel is enough.
        if (shadowed) Assert.True(beside.G - under.G > 60, $"no shadow: under the box {under}, beside it {beside}");
        else Assert.True(Math.Abs(beside.G - under.G) <= 3, $"a shadow where none is drawn: under the box {under}, beside it {beside}");
    }

    /// <summary>A held button sinks onto its lip: its top edge shows what is behind it, its face stays orange lower down.</summary>
    [Theory(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pressed_button_sinks_onto_its_lip(bool pressed)
    {
        var scene = TestScene.Build();
        var path = ShotPath("button");
        var host = new DesktopHost();
        // Read before the window opens, so it is right only while the run keeps the screen size
        // that this layout was computed for.
        var button = scene.Button.ScreenRect;

        host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = 6,
            ScreenshotPath = path,
            BeforeFrame = () =>
            {
                // Acts once, in the third frame. Nothing releases the pointer, so the button stays
                // held through the remaining frames and into the screenshot of the last one.
                if (!pressed || host.FramesRun != 2) return;
                // The pointer is moved first so that the press begins over the button.
                Input.MovePointer(button.Center.X, button.Center.Y);
                Input.PressPointer();
            },
        });

        Assert.Equal(pressed, scene.Button.IsPressed);
        var shot = Shot.Load(path);
        // Both samples lie two pixels inside the rectangle, one at each end of the button's
        // travel. Raised, the face covers the top and the lip the bottom; pressed, the face has
        // moved down over the lip.
        var top = shot.At(new Vector2(button.Center.X, button.Y + 2f));
        var bottom = shot.At(new Vector2(button.Center.X, button.Bottom - 2f));
        if (pressed)
        {
            // The orange face is about (230, 140, 26). A blue above 60 or a green below 90
            // therefore cannot be the face, whatever part of the scene shows there instead.
            Assert.True(top.B > 60 || top.G < 90, $"the top edge of a pressed button is still its face: {top}");
            AssertHue("sunk face", bottom, red: true, green: true, blue: false);
        }
        else
        {
            AssertHue("raised face", top, red: true, green: true, blue: false);
            Assert.True(bottom.R < top.R - 40, $"no darker lip under the raised face: face {top}, bottom {bottom}");
        }
    }

    /// <summary>
    /// Drives the whole input path from outside the process in three steps, each waiting for the
    /// effect of the one before: focus the window, press on the button, then release and type.
    /// </summary>
    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = NeedsXdotool)]
    public void Real_pointer_and_key_events_click_the_button_and_reach_the_engine()
    {
        const string title = "RingClash input test";
        var scene = TestScene.Build();
        var clicks = 0;
        var seenPressed = false;
        scene.Button.Clicked = () => clicks++;
        // The xdotool processes need real time, not frames. At 60 frames a second the limit of
        // 6000 frames leaves them up to 100 seconds; an unthrottled loop could use it up before
        // they finish.
        App.TargetFrameRate = 60;
        var at = scene.Button.ScreenRect.Center;
        var host = new DesktopHost();
        // Each variable is also the latch of its step: null means not started yet, which keeps a
        // step from being launched again in later frames.
        System.Diagnostics.Process? focus = null, press = null, release = null;

        // The window is not hidden here, because X gives the focus only to a viewable window.
        host.Run(new DesktopOptions
        {
            Title = title,
            // Only a guard: the test quits once the events have arrived.
            MaxFrames = 6000,
            BeforeFrame = () =>
            {
                // Gathered over all frames, since the button is released again before the run
                // ends.
                seenPressed |= scene.Button.IsPressed;
                // A window without the focus is paused and takes no input; an earlier test may have left it elsewhere.
                if (host.FramesRun == 5)
                    focus = X11.Xdotool("windowfocus", "--sync", X11.WindowId(title));
                // The pattern is false for null, so nothing is pressed before the focus step
                // exists. Its exit alone is not enough: the engine must also have left its pause,
                // or the press would be ignored.
                if (focus is { HasExited: true } && !App.IsPaused && press is null)
                    press = X11.Xdotool("mousemove", "--window", X11.WindowId(title), $"{(int)at.X}", $"{(int)at.Y}", "mousedown", "1");
                // Released only once a frame has seen the press: a press and release inside one frame is not seen.
                if (scene.Button.IsPressed && release is null)
                    release = X11.Xdotool("mouseup", "1", "key", "s", "a", "b", "BackSpace");
                // BackSpace is the last key sent, so once it has arrived the letters before it
                // have too. The click is awaited separately.
                if (clicks > 0 && scene.Probe.Backspaces > 0) App.Quit();
            },
        });

        foreach (var xdotool in new[] { focus, press, release })
        {
            // A null here means that the run reached its frame limit before this step could start.
            Assert.NotNull(xdotool);
            xdotool.WaitForExit();
            Assert.True(xdotool.ExitCode == 0, "xdotool failed");
            xdotool.Dispose();
        }
        Assert.Equal(1, clicks);
        Assert.True(seenPressed, "the button never showed as pressed");
        Assert.Equal(1, scene.Probe.PointerDowns);
        Assert.Equal(1, scene.Probe.KeyS);
        // The probe counts '\b' apart and does not remove a letter for it, so the text is still
        // "sab" after the BackSpace.
        Assert.Equal("sab", scene.Probe.Typed.ToString());
        Assert.Equal(1, scene.Probe.Backspaces);
    }

    /// <summary>
    /// Runs the host twice. The first run loses the focus and gets it back, and compares the clock
    /// on both sides of the pause; the second quits while paused, so that the veil is in its
    /// screenshot.
    /// </summary>
    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = NeedsXdotool)]
    public void Losing_the_focus_freezes_game_time_under_a_paused_veil_and_regaining_it_resumes()
    {
        const string title = "RingClash focus test";
        var scene = TestScene.Build();
        App.TargetFrameRate = 60;
        var host = new DesktopHost();

        try
        {
            // Focus back: the pause ends and game time moves on from where it stood.
            System.Diagnostics.Process? xdotool = null;
            // The value -1 marks a time not yet taken, which no reading of the game clock can be
            // confused with.
            float frozen = -1f, atResume = -1f, resumedAfter = -1f;
            long resumedAt = -1;
            host.Run(new DesktopOptions
            {
                Title = title,
                MaxFrames = 6000,
                BeforeFrame = () =>
                {
                    if (host.FramesRun == 5) X11.DropFocus();
                    // The first paused frame notes the time and asks for the focus back at once.
                    // The pause still lasts as long as xdotool needs, during which the clock must
                    // not move.
                    if (App.IsPaused && xdotool is null)
                    {
                        frozen = Clock.Time;
                        xdotool = X11.Xdotool("windowfocus", "--sync", X11.WindowId(title));
                    }
                    // Two entries mean that the pause has begun and ended. Testing resumedAt keeps
                    // the later frames from overwriting the reading.
                    if (scene.Probe.Pauses.Count == 2 && resumedAt < 0)
                    {
                        resumedAt = host.FramesRun;
                        atResume = Clock.Time;
                    }
                    if (resumedAt >= 0 && host.FramesRun == resumedAt + 30)
                    {
                        resumedAfter = Clock.Time;
                        App.Quit();
                    }
                },
            });

            Assert.Equal([true, false], scene.Probe.Pauses);
            Assert.False(App.IsPaused);
            // The first frame after the pause starts from the time that stood; how far 30 frames then
            // take it depends on the machine (at 60 frames a second, at least half a second).
            Assert.Equal(frozen, atResume);
            Assert.True(resumedAfter - frozen > 0.2f, $"game time went from {frozen} s to {resumedAfter} s over 30 frames after the pause");

            // Quit while still paused: the last frame, the screenshot, shows the veil.
            EngineRuntime.Reset(Path.Combine(_folder, "data"));
            TestScene.Build();
            App.TargetFrameRate = 60;
            var path = ShotPath("paused");
            var pausedTimes = new List<float>();
            var timeAtPause = -1f;
            // The same host is used again, and the checks for frames 1 and 30 below rely on
            // FramesRun counting from zero in each run.
            host.Run(new DesktopOptions
            {
                Title = title,
                MaxFrames = 6000,
                ScreenshotPath = path,
                BeforeFrame = () =>
                {
                    // A new window has the focus only once it is given it.
                    if (host.FramesRun == 1) xdotool = X11.Xdotool("windowfocus", "--sync", X11.WindowId(title));
                    // By now about half a second has passed at 60 frames a second, which the check
                    // for more than 0.3 s relies on.
                    if (host.FramesRun == 30) X11.DropFocus();
                    // A pause in the first 30 frames only means that the window has not been given
                    // the focus yet, so it must not be sampled.
                    if (host.FramesRun <= 30 || !App.IsPaused) return;
                    if (timeAtPause < 0f) timeAtPause = Clock.Time;
                    pausedTimes.Add(Clock.Time);
                    if (pausedTimes.Count == 40) App.Quit();
                },
            });
            // App.Quit lets the current frame finish but prevents another callback, so exactly 40
            // samples are taken. Fewer would mean that the frame limit came first.
            Assert.Equal(40, pausedTimes.Count);
            Assert.All(pausedTimes, t => Assert.Equal(timeAtPause, t));
            Assert.True(timeAtPause > 0.3f, $"game time stood at {timeAtPause} s before the pause");
            var shot = Shot.Load(path);
            // A level of 250 counts only nearly white pixels, so the shapes and the grey ground
            // seen through the veil do not pass for the word.
            Assert.True(shot.BrightPixels(UiDrawer.PausedBand(shot.Width, Ui.Scale), 250) > 300, "no \"Paused\" over the frame");
        }
        finally
        {
            // The focus belongs to the X server and outlives this window. It is restored even when
            // an assertion fails, or later tests would start without it.
            X11.RestoreFocus();
        }
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void A_resized_window_sets_the_screen_size_and_the_ui_follows()
    {
        var scene = TestScene.Build();
        var path = ShotPath("resized");
        var host = new DesktopHost();
        // Zero stands for "not yet", which is unambiguous because the resize is requested only at
        // frame 3.
        var resizedAt = 0L;

        host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = 120,
            ScreenshotPath = path,
            BeforeFrame = () =>
            {
                if (host.FramesRun == 3) Raylib_cs.Raylib.SetWindowSize(960, 540);
                // The X server applies a resize in its own time, so the test waits for the engine
                // to report the new width instead of assuming a frame.
                if (resizedAt == 0 && Screen.Width == 960) resizedAt = host.FramesRun;
                // Two further frames let the layout and the saved picture use the new size.
                // MaxFrames is the limit if the resize is never seen.
                if (resizedAt > 0 && host.FramesRun == resizedAt + 2) App.Quit();
            },
        });

        Assert.True(resizedAt > 0, "the screen size never followed the window");
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        var shot = Shot.Load(path);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        var button = scene.Button.ScreenRect;
        // The screen is three quarters of 1280 by 720, so the offset of 20 becomes 15 and the size
        // of 240 by 80 becomes 180 by 60, still held to the bottom right corner.
        Assert.Equal(new Rect(960f - 15f - 180f, 540f - 15f - 60f, 180f, 60f), button);
        AssertHue("button", shot.At(new Vector2(button.X + 12f, button.Center.Y)), red: true, green: true, blue: false);
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void A_haptic_impact_shakes_the_camera_for_a_few_frames()
    {
        var scene = TestScene.Build();
        var host = new DesktopHost();
        var nudges = new List<Vector3>();

        host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = 20,
            BeforeFrame = () =>
            {
                if (host.FramesRun == 3) Haptics.LightImpact();
                // The callback comes before its frame, so the impact made at frame 3 can first be
                // seen at frame 4. Frames 4 to 19 give 16 samples.
                if (host.FramesRun > 3) nudges.Add(scene.Camera.Nudge);
            },
        });

        Assert.Equal(1, Haptics.Impacts);
        Assert.True(nudges[0].Length() > 0.05f, $"the first nudge is {nudges[0]}");
        var moving = nudges.TakeWhile(n => n != Vector3.Zero).ToList();
        // At most 12 of the 16 samples may move, which leaves at least four to show that the
        // camera comes to rest and stays there.
        Assert.InRange(moving.Count, 3, 12);
        for (var i = 1; i < moving.Count; i++)
        {
            Assert.True(moving[i].Length() < moving[i - 1].Length(), "the nudge does not decay");
            // A negative dot product means that this nudge points against the one before it.
            Assert.True(Vector3.Dot(moving[i], moving[i - 1]) < 0f, "the nudge does not swing back");
        }
        Assert.All(nudges.Skip(moving.Count), n => Assert.Equal(Vector3.Zero, n));
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void A_quit_request_ends_the_loop_and_flushes_the_preferences()
    {
        TestScene.Build();
        var host = new DesktopHost();

        var stats = host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = 100,
            BeforeFrame = () =>
            {
                if (host.FramesRun != 3) return;
                Prefs.SetInt("desktop.quit", 7);
                App.Quit();
            },
        });

        // The quit comes when three frames are finished, and the frame in hand is still completed:
        // 3 + 1 = 4.
        Assert.Equal(4, stats.Frames);
        // The store is opened again from its folder, so that the value read rests on what the run
        // flushed. The test itself never asks for a save.
        Prefs.Open(App.DataFolder);
        Assert.Equal(7, Prefs.GetInt("desktop.quit"));
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void Chinese_text_is_drawn_with_glyphs_and_new_characters_reload_the_fonts()
    {
        var found = DrawCaption("found", cjkFont: null);
        // Counted before the log is cleared, because both runs write to the same capture.
        var foundLines = _log.Count("default font");
        _log.Clear();
        var missing = DrawCaption("missing", cjkFont: "/nonexistent/font.ttf");

        Assert.True(found.WideFile is not null, "no CJK font was found (install fonts-droid-fallback)");
        Assert.Null(missing.WideFile);
        // The second text brought new characters: the fonts were loaded once more, not every frame.
        Assert.Equal(found.LoadsBefore + 1, found.LoadsAfter);
        Assert.True(found.Shot.BrightPixels(found.Box) > 400, "the text left no glyphs on the screen");
        // Both runs lay the caption out alike, so the rectangle of the first also fits the second
        // shot, and what differs inside it is the glyphs.
        Assert.True(found.Shot.DifferingPixels(missing.Shot, found.Box) > 400, "the Chinese glyphs look like the default font's '?'");
        Assert.Equal(0, foundLines);
        // One line says the font is missing, though two texts with Chinese characters were shown.
        Assert.Equal(1, _log.Count("default font"));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    /// <summary>A flat piece (confetti) leaves the ground round it as it was; a lifted panel darkens it with its shadow.</summary>
    [Theory(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_without_a_shadow_has_no_dark_halo(bool castsShadow)
    {
        var ground = SceneObject.Create("Ground").AddComponent<UiPanel>();
        ground.Anchor = ground.Pivot = Vector2.Zero;
        ground.Size = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        ground.Color = Color.White;
        ground.CastsShadow = false;
        var piece = SceneObject.Create("Piece").AddComponent<UiPanel>();
        piece.Size = new Vector2(14f, 18f);
        piece.Color = TestScene.Red;
        piece.CastsShadow = castsShadow;
        var path = ShotPath("flat");

        new DesktopHost().Run(new DesktopOptions { MaxFrames = 5, HiddenWindow = true, ScreenshotPath = path });

        var shot = Shot.Load(path);
        var r = piece.ScreenRect;
        var grey = 0;
        for (var y = (int)r.Y - 12; y < (int)r.Bottom + 12; y++)
        {
            for (var x = (int)r.X - 12; x < (int)r.Right + 12; x++)
            {
                // Tests the middle of the pixel, so the piece itself is left out and only the 12
                // pixel border round it is searched.
                if (r.Contains(new Vector2(x + 0.5f, y + 0.5f))) continue;
                var c = shot.At(x, y);
                // A shadow on white darkens the three channels equally, while a blended edge of
                // the red piece has more red than green. Equal channels below 235 are therefore
                // shadow and not edge.
                if (c.R == c.G && c.G == c.B && c.R < 235) grey++;
            }
        }
        // Works in both directions: a panel with a shadow must leave more than 20 grey pixels, one
        // without must not.
        Assert.Equal(castsShadow, grey > 20);
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void Debug_panel_labels_stay_inside_their_buttons_at_the_default_window_size()
    {
        // A black ground, so that any light pixel off a button is a label running over.
        var ground = SceneObject.Create("Ground").AddComponent<UiPanel>();
        ground.Anchor = ground.Pivot = Vector2.Zero;
        ground.Size = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        ground.Color = Color.Black;
        SceneObject.Create("TestSDK").AddComponent<Game.Shell.TestSDK>();
        var row = SceneObject.Create("Row").AddComponent<LongLabels>();
        var path = ShotPath("panel");

        new DesktopHost().Run(new DesktopOptions { MaxFrames = 5, HiddenWindow = true, ScreenshotPath = path });

        var shot = Shot.Load(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The space between two neighbouring columns of the grid.
        var gapX = row.Drawn.SelectMany(a => row.Drawn.Where(b => b.Rect.Y == a.Rect.Y && b.Rect.X > a.Rect.Right).Select(b => b.Rect.X - a.Rect.Right)).Min();
        foreach (var (label, rect) in row.Drawn)
        {
            Assert.True(shot.BrightPixels(rect) > 60, $"'{label}' left no text on its button");
            // The strips lie in the gaps on either side and stay two pixels clear of the buttons
            // at both ends. A gap of 10, for example, gives a strip 6 wide. The lower level of 100
            // also catches the faint edges of letters.
            var left = new Rect(rect.X - gapX + 2f, rect.Y, gapX - 4f, rect.Height);
            var right = new Rect(rect.Right + 2f, rect.Y, gapX - 4f, rect.Height);
            Assert.True(shot.BrightPixels(left, 100) + shot.BrightPixels(right, 100) == 0, $"'{label}' runs over the edges of its button");
        }
    }

    /// <summary>The debug panel's longest labels, in the panel's grid.</summary>
    sealed class LongLabels : Behaviour
    {
        static readonly (int Row, int Column, string Label)[] Buttons =
        [
            (2, 0, "Show FB Banner"), (2, 1, "Hide FB Banner"), (3, 0, "Get Server Time"), (3, 2, "Up Rank score"),
            (3, 3, "Show Today Rank"), (3, 4, "Show Total Rank"), (4, 1, "Test Upload Image"), (4, 2, "Test Log10"),
        ];

        public readonly List<(string Label, Rect Rect)> Drawn = [];

        protected override void OnGui()
        {
            foreach (var (y, x, label) in Buttons) Game.Shell.TestSDK.GUIButton(y, x, label);
            // Refilled on each GUI pass, so the list holds the latest pass and no duplicates when
            // the test reads it after the run.
            Drawn.Clear();
            // GUIButton places the button itself, so the rectangles are read back from the
            // recorded commands. The button left out here is not in the table above.
            Drawn.AddRange(DebugGui.Commands.Where(c => c.Control == GuiControl.Button && c.Text != "测试").Select(c => (c.Text, c.Rect)));
        }
    }

    (Shot Shot, Rect Box, int LoadsBefore, int LoadsAfter, string? WideFile) DrawCaption(string name, string? cjkFont)
    {
        // Empties the world, so that the caption of an earlier call is not drawn as well. Objects
        // created before this call are lost.
        EngineRuntime.Reset(Path.Combine(_folder, name));
        var caption = SceneObject.Create("Caption").AddComponent<UiText>();
        caption.Size = new Vector2(700f, 90f);
        caption.FontSize = 60f;
        caption.Text = "测试 Lv 3";
        var host = new DesktopHost();
        int before = 0, after = 0;
        string? wide = null;
        host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = 8,
            ScreenshotPath = ShotPath(name),
            CjkFontPath = cjkFont,
            BeforeFrame = () =>
            {
                if (host.FramesRun == 4)
                {
                    // Read before the text changes in the same callback, so it counts the loads
                    // for the first text alone.
                    before = host.Fonts!.Loads;
                    caption.Text = "你好世界 Lv 3";
                }
                // Overwritten in each frame; the last reading, at frame 7, comes three drawn
                // frames after the change. Fonts reloaded in every frame would show there as more
                // than one extra load.
                after = host.Fonts!.Loads;
                wide = host.Fonts.WideFile;
            },
        });
        return (Shot.Load(ShotPath(name)), caption.ScreenRect, before, after, wide);
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void Without_an_audio_device_the_game_plays_silently()
    {
        var (music, effects, blip) = AudioScene();
        var host = new DesktopHost();
        // Stays null if the callback never runs, and Assert.False fails on null as well as on
        // true.
        bool? ready = null;
        var said = false;
        var sounding = 0;
        // The variables must be in place before Run, since the sound library reads them when it
        // opens the device.
        using (new AudioEnvironment(AudioEnvironment.NoCard))
        {
            host.Run(new DesktopOptions
            {
                HiddenWindow = true,
                MaxFrames = 30,
                BeforeFrame = () =>
                {
                    ready = host.Audio!.DeviceReady;
                    said = Mixer.NoDevice;
                    if (host.FramesRun == 5) effects.PlayOneShot(blip);
                    // Keeps the highest count of all frames, so a voice that sounded for a single
                    // frame would still be noticed.
                    sounding = Math.Max(sounding, host.Audio.VoicesPlaying);
                },
            });
        }

        Assert.False(ready);
        Assert.True(said, "the game was not told there is no device");
        Assert.Equal(0, sounding);
        // The engine's mixer still runs, so the game sees its voices as usual.
        Assert.True(music.IsPlaying);
        // The music and the one-shot.
        Assert.Equal(2, Mixer.Started);
        Assert.Equal(1, _log.Count("no audio device"));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact(SkipUnless = nameof(Display.AvailableWithAlsa), SkipType = typeof(Display), Skip = NeedsAlsa)]
    public void Voices_play_through_the_device_with_aliases_for_overlaps_loops_and_stops()
    {
        var (music, effects, blip) = AudioScene();
        // Ties frame numbers to sound lengths: the 0.3 s effect lasts about 18 frames and the 0.25
        // s music clip about 15. The frames checked below depend on this rate.
        App.TargetFrameRate = 60;
        var host = new DesktopHost();
        // A snapshot for each frame, checked after the run. Counts are copied out because the
        // voices themselves change as the run goes on.
        var seen = new Dictionary<long, (int Voices, int Sounds, int MusicStarts, int[] EffectStarts)>();
        using (new AudioEnvironment(AudioEnvironment.NullSink))
        {
            host.Run(new DesktopOptions
            {
                HiddenWindow = true,
                MaxFrames = 72,
                BeforeFrame = () =>
                {
                    var audio = host.Audio!;
                    Assert.True(audio.DeviceReady, "the null sink did not start");
                    Assert.False(Mixer.NoDevice);
                    var frame = host.FramesRun;
                    var voices = Mixer.Voices;
                    // Without a music voice, as after the stop, FirstOrDefault gives its default
                    // and StartsOf has to accept it.
                    seen[frame] = (audio.VoicesPlaying, audio.SoundsLoaded, audio.StartsOf(voices.FirstOrDefault(v => v.Source == music)!),
                        [.. voices.Where(v => v.Source == effects).Select(audio.StartsOf)]);
                    // The snapshot of this frame is already taken, so the effects of a play or
                    // stop are looked for two frames later: 5 in 7, 62 in 64 and 66 in 68.
                    if (frame is 5 or 66)
                    {
                        effects.PlayOneShot(blip);
                        effects.PlayOneShot(blip);
                    }
                    if (frame == 62) music.Stop();
                },
            });
        }

        // Two one-shots of one clip overlap: the clip's sound plus one alias, beside the music.
        Assert.Equal((3, 3), (seen[7].Voices, seen[7].Sounds));
        Assert.Equal([1, 1], seen[7].EffectStarts);
        // The one-shots have ended; the music clip (a quarter second) was started again for its loops.
        Assert.Equal((1, 3), (seen[60].Voices, seen[60].Sounds));
        Assert.Empty(seen[60].EffectStarts);
        // In the second before frame 60 the quarter-second clip runs out about four times.
        Assert.True(seen[60].MusicStarts > 1, "the looping music was never restarted");
        Assert.Equal(0, seen[64].Voices);
        // Playing the clip again reuses its sound and alias instead of loading more.
        Assert.Equal((2, 3), (seen[68].Voices, seen[68].Sounds));
        Assert.Equal([1, 1], seen[68].EffectStarts);
    }

    /// <summary>
    /// Fills the screen with 3D shapes, widgets, wide text, a debug GUI and particles, so that the
    /// allocation check covers the drawing of them all.
    /// </summary>
    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void Steady_frames_allocate_nothing_and_the_run_reports_its_frame_times()
    {
        TestScene.Build();
        var caption = SceneObject.Create("Caption").AddComponent<UiText>();
        caption.Text = "关卡 12";
        SceneObject.Create("Panel").AddComponent<GuiProbe>();
        // The burst comes when the object is shown: the long life must be set before it, and be
        // longer than the 90 frames can take in game time (at most MaxDelta each), however slow they are.
        const int frames = 90;
        var sparksObject = SceneObject.Create("Sparks");
        sparksObject.Hide();
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.Lifetime = 2 * frames * Clock.MaxDelta;
        sparksObject.Show();
        var host = new DesktopHost();
        long before = 0, after = 0;

        var stats = host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = frames,
            BeforeFrame = () =>
            {
                // The first 30 frames are left out, because loading and first-time compilation
                // allocate. The counter covers only the calling thread, which is the one that runs
                // this callback.
                if (host.FramesRun == 30) before = GC.GetAllocatedBytesForCurrentThread();
                if (host.FramesRun == 80) after = GC.GetAllocatedBytesForCurrentThread();
            },
        });

        // If the particles had died, the allocation check would pass without having drawn any.
        Assert.True(sparks.Particles.Length > 0, $"no particles were on screen after {Clock.Time:0.00} s");
        Assert.Equal(0, after - before);
        Assert.Equal(frames, stats.Frames);
        Assert.Equal(frames - FrameStats.WarmupFrames, stats.MeasuredFrames);
        foreach (var t in new[] { stats.Step, stats.Draw, stats.Frame })
        {
            Assert.True(t.MedianMs > 0 && t.P99Ms >= t.MedianMs, $"implausible frame times: {stats}");
        }
        Assert.True(stats.Frame.MedianMs >= stats.Draw.MedianMs, $"a frame is shorter than its drawing: {stats}");
    }

    /// <summary>A playing looping music source and an effects source, with a short effect clip.</summary>
    static (AudioSource Music, AudioSource Effects, AudioClip Blip) AudioScene()
    {
        var music = SceneObject.Create("Music").AddComponent<AudioSource>();
        music.Clip = Synth.Tone("hum", 220f, 0.25f, decay: 0f);
        music.Loop = true;
        // Started before the host runs, so this voice is already waiting in the mixer at the first
        // frame and counts as the first one started.
        music.Play();
        var effects = SceneObject.Create("Effects").AddComponent<AudioSource>();
        return (music, effects, Synth.Tone("blip", 880f, 0.3f));
    }

    /// <summary>
    /// Judges a pixel by which channels are strong, so lighting may change its brightness without
    /// failing the check.
    /// </summary>
    static void AssertHue(string what, Raylib_cs.Color c, bool red, bool green, bool blue)
    {
        bool High(byte v) => v > 90;
        // Values from 70 to 90 are neither high nor low and fail both ways, so a muddy colour
        // cannot pass. Orange, about (230, 140, 26), passes as red and green without blue.
        bool Low(byte v) => v < 70;
        Assert.True((red ? High(c.R) : Low(c.R)) && (green ? High(c.G) : Low(c.G)) && (blue ? High(c.B) : Low(c.B)), $"the {what} pixel is {c}");
    }
}
