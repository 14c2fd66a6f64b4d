using System.Numerics;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;

namespace RingClash.Desktop.Tests;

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

    static void AssertHue(string what, Raylib_cs.Color c, bool red, bool green, bool blue)
    {
        bool High(byte v) => v > 90;
        bool Low(byte v) => v < 70;
        Assert.True((red ? High(c.R) : Low(c.R)) && (green ? High(c.G) : Low(c.G)) && (blue ? High(c.B) : Low(c.B)), $"the {what} pixel is {c}");
    }
}
