using System.Numerics;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;

namespace RingClash.Desktop.Tests;

// RingClash.App, the executable's namespace, would hide the engine's App here.
using App = RingClash.Engine.App;

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    const string NeedsDisplay = "needs a display (run under xvfb-run)";
    const string NeedsXdotool = "needs a display and xdotool (apt-get install xdotool; run under xvfb-run)";

    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-window-").FullName;
    readonly LogCapture _log;

    public WindowTests()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset(Path.Combine(_folder, "data"));
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    string ShotPath(string name) => Path.Combine(_folder, "shots", name + ".png");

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
        Raylib_cs.Color At(Vector3 world) => shot.At(TestScene.ToScreen(world, shot.Width, shot.Height));
        AssertHue("box", At(TestScene.BoxAt), red: true, green: false, blue: false);
        AssertHue("sphere", At(TestScene.SphereAt), red: false, green: true, blue: false);
        AssertHue("cylinder", At(TestScene.CylinderAt), red: false, green: false, blue: true);
        // The torus lies flat: its near side is magenta, its hole shows the grey ground.
        AssertHue("torus", At(TestScene.TorusAt - new Vector3(0f, 0f, 0.4f * TestScene.TorusWidth)), red: true, green: false, blue: true);
        var hole = At(TestScene.TorusAt);
        Assert.True(Math.Abs(hole.R - hole.G) < 30 && Math.Abs(hole.G - hole.B) < 30, $"the torus hole shows {hole}, not the grey ground");

        // Lit from above: the sphere's upper side is brighter than its lower side; flat colours are equal.
        var r = TestScene.SphereDiameter / 2f;
        var upper = At(TestScene.SphereAt + new Vector3(0f, 0.6f * r, -0.5f * r));
        var lower = At(TestScene.SphereAt + new Vector3(0f, -0.6f * r, -0.5f * r));
        if (lighting) Assert.True(upper.G - lower.G > 40, $"no shading: upper {upper}, lower {lower}");
        else Assert.True(Math.Abs(upper.G - lower.G) <= 2, $"flat colours differ: upper {upper}, lower {lower}");

        // The widgets are drawn over the 3D view: the panel in its exact colour, the button with its white label.
        Assert.Equal(new Raylib_cs.Color(0, 204, 204, 255), shot.At(scene.Panel.ScreenRect.Center));
        var button = scene.Button.ScreenRect;
        AssertHue("button", shot.At(new Vector2(button.X + 15f, button.Center.Y)), red: true, green: true, blue: false);
        Assert.True(shot.BrightPixels(button) > 100, "the button's label is missing");
    }

    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = NeedsXdotool)]
    public void Real_pointer_and_key_events_click_the_button_and_reach_the_engine()
    {
        const string title = "RingClash input test";
        var scene = TestScene.Build();
        var clicks = 0;
        var seenPressed = false;
        scene.Button.Clicked = () => clicks++;
        App.TargetFrameRate = 60;
        var at = scene.Button.ScreenRect.Center;
        var host = new DesktopHost();
        System.Diagnostics.Process? xdotool = null;

        host.Run(new DesktopOptions
        {
            Title = title,
            MaxFrames = 600,
            BeforeFrame = () =>
            {
                seenPressed |= scene.Button.IsPressed;
                // The button is held for a while: a press and release inside one frame is not seen.
                if (host.FramesRun == 5)
                {
                    xdotool = X11.Xdotool("mousemove", "--window", X11.WindowId(title), $"{(int)at.X}", $"{(int)at.Y}",
                        "mousedown", "1", "sleep", "0.15", "mouseup", "1",
                        "key", "s", "a", "b", "BackSpace");
                }
                if (clicks > 0 && scene.Probe.Backspaces > 0) App.Quit();
            },
        });

        Assert.True(xdotool!.WaitForExit(5000) && xdotool.ExitCode == 0, "xdotool failed");
        Assert.Equal(1, clicks);
        Assert.True(seenPressed, "the button never showed as pressed");
        Assert.Equal(1, scene.Probe.PointerDowns);
        Assert.Equal(1, scene.Probe.KeyS);
        Assert.Equal("sab", scene.Probe.Typed.ToString());
        Assert.Equal(1, scene.Probe.Backspaces);
    }

    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = NeedsXdotool)]
    public void Losing_the_focus_pauses_the_app_and_regaining_it_resumes()
    {
        const string title = "RingClash focus test";
        var scene = TestScene.Build();
        App.TargetFrameRate = 60;
        var host = new DesktopHost();
        System.Diagnostics.Process? xdotool = null;

        host.Run(new DesktopOptions
        {
            Title = title,
            MaxFrames = 600,
            BeforeFrame = () =>
            {
                if (host.FramesRun == 5) X11.DropFocus();
                if (App.IsPaused && xdotool is null) xdotool = X11.Xdotool("windowfocus", "--sync", X11.WindowId(title));
                if (scene.Probe.Pauses.Count == 2) App.Quit();
            },
        });

        Assert.Equal([true, false], scene.Probe.Pauses);
        Assert.False(App.IsPaused);
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = NeedsDisplay)]
    public void A_resized_window_sets_the_screen_size_and_the_ui_follows()
    {
        var scene = TestScene.Build();
        var path = ShotPath("resized");
        var host = new DesktopHost();
        var resizedAt = 0L;

        host.Run(new DesktopOptions
        {
            HiddenWindow = true,
            MaxFrames = 120,
            ScreenshotPath = path,
            BeforeFrame = () =>
            {
                if (host.FramesRun == 3) Raylib_cs.Raylib.SetWindowSize(960, 540);
                if (resizedAt == 0 && Screen.Width == 960) resizedAt = host.FramesRun;
                if (resizedAt > 0 && host.FramesRun == resizedAt + 2) App.Quit();
            },
        });

        Assert.True(resizedAt > 0, "the screen size never followed the window");
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        var shot = Shot.Load(path);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        var button = scene.Button.ScreenRect;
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
                if (host.FramesRun > 3) nudges.Add(scene.Camera.Nudge);
            },
        });

        Assert.Equal(1, Haptics.Impacts);
        Assert.True(nudges[0].Length() > 0.05f, $"the first nudge is {nudges[0]}");
        var moving = nudges.TakeWhile(n => n != Vector3.Zero).ToList();
        Assert.InRange(moving.Count, 3, 12);
        for (var i = 1; i < moving.Count; i++)
        {
            Assert.True(moving[i].Length() < moving[i - 1].Length(), "the nudge does not decay");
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

        Assert.Equal(4, stats.Frames);
        Prefs.Open(App.DataFolder);
        Assert.Equal(7, Prefs.GetInt("desktop.quit"));
    }

    static void AssertHue(string what, Raylib_cs.Color c, bool red, bool green, bool blue)
    {
        bool High(byte v) => v > 90;
        bool Low(byte v) => v < 70;
        Assert.True((red ? High(c.R) : Low(c.R)) && (green ? High(c.G) : Low(c.G)) && (blue ? High(c.B) : Low(c.B)), $"the {what} pixel is {c}");
    }
}
