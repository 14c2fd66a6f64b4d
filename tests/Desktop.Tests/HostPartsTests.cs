using System.Diagnostics;
using Raylib_cs;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;

namespace RingClash.Desktop.Tests;

/// <summary>The parts of the host that need no window.</summary>
public sealed class HostPartsTests
{
    [Theory]
    [InlineData(KeyboardKey.S, 115)]
    [InlineData(KeyboardKey.A, 97)]
    [InlineData(KeyboardKey.Z, 122)]
    [InlineData(KeyboardKey.Zero, 48)]
    [InlineData(KeyboardKey.Space, 32)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.KpEnter, 13)]
    [InlineData(KeyboardKey.Escape, 27)]
    [InlineData(KeyboardKey.Backspace, 8)]
    [InlineData(KeyboardKey.Tab, 9)]
    [InlineData(KeyboardKey.Delete, 127)]
    [InlineData(KeyboardKey.Left, 263)]
    public void Keys_reach_the_engine_by_character_code(KeyboardKey key, int code) =>
        Assert.Equal(code, InputFeeder.KeyCode((int)key));

    [Fact]
    public void Frame_times_skip_the_warm_up_and_give_nearest_rank_quantiles()
    {
        var recorder = new FrameRecorder();
        var ms = Stopwatch.Frequency / 1000;
        for (var i = 0; i < FrameStats.WarmupFrames; i++) recorder.Add(500 * ms, 500 * ms, 500 * ms);
        // Steps of 1..200 ms in shuffled order; drawing is twice the step, the frame three times.
        foreach (var i in Enumerable.Range(1, 200).OrderBy(i => (i * 37) % 200))
        {
            recorder.Add(i * ms, 2 * i * ms, 3 * i * ms);
        }

        var stats = recorder.Summary();

        Assert.Equal(210, stats.Frames);
        Assert.Equal(200, stats.MeasuredFrames);
        Assert.Equal(new FrameTimes(100, 198), stats.Step);
        Assert.Equal(new FrameTimes(200, 396), stats.Draw);
        Assert.Equal(new FrameTimes(300, 594), stats.Frame);
    }

    [Fact]
    public void Options_come_from_settings_and_keep_their_defaults_otherwise()
    {
        var defaults = DesktopOptions.FromSettings(new Settings());
        Assert.Equal((1280, 720, "RingClash", false, true, null, null), (defaults.Width, defaults.Height, defaults.Title, defaults.Msaa, defaults.Lighting, defaults.LatinFontPath, defaults.CjkFontPath));

        var settings = Settings.Load(null, new Dictionary<string, string> { ["RINGCLASH_CJK_FONT"] = "/fonts/wide.ttf" }, "RINGCLASH_",
            [new("Msaa", "on"), new("Lighting", "false"), new("LatinFont", "/fonts/latin.ttf")]);
        var set = DesktopOptions.FromSettings(settings);
        Assert.Equal((true, false, "/fonts/latin.ttf", "/fonts/wide.ttf"), (set.Msaa, set.Lighting, set.LatinFontPath, set.CjkFontPath));
    }

    [Fact(SkipWhen = nameof(Display.Available), SkipType = typeof(Display), Skip = "a display is present; this checks the host on a machine without one")]
    public void Without_a_display_the_host_refuses_before_raylib_is_touched()
    {
        var e = Assert.Throws<DisplayUnavailableException>(() => new DesktopHost().Run(new DesktopOptions { MaxFrames = 1 }));
        Assert.Contains("xvfb-run", e.Message);
    }
}
