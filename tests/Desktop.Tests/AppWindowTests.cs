using System.Diagnostics;
using System.Numerics;
using RingClash.Desktop.Tests.Support;
using RingClash.Engine;
using RingClash.Engine.Desktop;
using RingClash.Game.Battle;
using RingClash.Game.Content;

namespace RingClash.Desktop.Tests;

/// <summary>The game itself in its window: the App run as a player would start it, under the test display.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppWindowTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-appwindow-").FullName;

    public void Dispose()
    {
        EngineRuntime.Reset(Path.GetTempPath());
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>Runs the App's executable (beside the tests) with these options; returns its exit code and output.</summary>
    (int Code, string Output) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RingClash.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = app.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "the app did not end");
        return (app.ExitCode, output.Result + errors.Result);
    }

    static readonly string Title = "RingClash " + RingClash.App.Program.ProductVersion;

    /// <summary>Where the game camera puts the centre of each platform on a screen of this size.</summary>
    static (Vector2 Player, Vector2 Opponent) RingsOnScreen(int width, int height)
    {
        var (level, toScreen) = GameOnScreen(width, height);
        return (toScreen(level.GetPlatform(true)!.Transform.Position), toScreen(level.GetPlatform(false)!.Transform.Position));
    }

    /// <summary>The game scene's level, loaded for a screen of this size, and where its camera puts a point of the world.</summary>
    static (LevelItem Level, Func<Vector3, Vector2> ToScreen) GameOnScreen(int width, int height)
    {
        EngineRuntime.Reset(Path.Combine(Path.GetTempPath(), "ringclash-appwindow-layout"));
        Screen.SetSize(width, height);
        GameContent.Register();
        Scenes.LoadNow(1);
        var camera = Camera.Main!;
        var view = Matrix4x4.CreateLookAt(camera.Transform.Position, camera.Target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, width / (float)height, 0.01f, 1000f);
        Vector2 ToScreen(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
            return new Vector2((clip.X / clip.W + 1f) / 2f * width, (1f - clip.Y / clip.W) / 2f * height);
        }
        return (World.FindActive<LevelItem>()!, ToScreen);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_paused_band_leaves_the_start_panel_and_every_ring_mouth_in_view(int width, int height)
    {
        var (level, toScreen) = GameOnScreen(width, height);
        var band = UiDrawer.PausedBand(width, Ui.Scale);
        var panel = RingClash.Game.Shell.UIManager.instance.startUI.SceneObject.GetComponent<UiPanel>()!.ScreenRect;
        Assert.True(band.Bottom <= panel.Y, $"the band {band} covers the start panel {panel}");
        foreach (var route in level.Routes)
        {
            foreach (var mouth in route.ContactPoint)
            {
                var at = toScreen(mouth.Position);
                Assert.False(band.Contains(at), $"the band {band} covers the ring mouth at {at}");
            }
        }
    }

    static bool Gold(Raylib_cs.Color c) => c.R > 70 && c.R > c.G && c.G > c.B + 10;

    // The haze tints the far ring towards the sky, so its green comes through with nearly as much blue.
    static bool Green(Raylib_cs.Color c) => c.G > c.R + 15 && c.G > c.B;

    /// <summary>Pixels of a colour family in a box around a point.</summary>
    static int Count(Shot shot, Vector2 around, int radius, Func<Raylib_cs.Color, bool> family)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)around.Y - radius); y < Math.Min(shot.Height, (int)around.Y + radius); y++)
        {
            for (var x = Math.Max(0, (int)around.X - radius); x < Math.Min(shot.Width, (int)around.X + radius); x++)
            {
                if (family(shot.At(x, y))) n++;
            }
        }
        return n;
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = "needs a display (install Xvfb, or run under xvfb-run)")]
    public void An_autoplayed_level_in_the_window_shows_both_rings_where_the_camera_puts_them()
    {
        var png = Path.Combine(_folder, "level.png");
        // Game time is wall time: 600 frames are ten seconds at 60 fps, when the first fighters have
        // left the far ring and its green shows, however quickly frames are drawn.
        // Without the duels' close-up the camera stays where the layout puts it.
        var (code, output) = RunApp("--autoplay", "--frames", "600", "--seed", "3", "--no-backend", "--set", "DuelCloseUp=false", "--data", Path.Combine(_folder, "data"), "--screenshot", png);
        Assert.True(code == 0, output);
        Assert.Contains("Frame times:", output);
        // A machine without a sound card hears about it in one line of ours, not the sound libraries' noise.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO: Failed", output);
        Assert.True(output.Split("no audio device").Length <= 2, output);
        var shot = Shot.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var (player, opponent) = RingsOnScreen(shot.Width, shot.Height);
        Assert.True(player.Y > opponent.Y, "the player's ring is the near one");
        Assert.True(Count(shot, player, 120, Gold) > 2000, "no gold ring and fighters where the player's ring should be");
        Assert.True(Count(shot, opponent, 60, Green) > 250, "no green ring where the opponent's ring should be");
        Assert.True(Count(shot, player, 120, Green) < Count(shot, player, 120, Gold) / 10, "the near ring is not the player's");
    }

    [Fact(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = "needs a display (install Xvfb, or run under xvfb-run)")]
    public void The_far_rings_heads_are_at_least_16_pixels_across_at_1280_by_720()
    {
        // In a window game time is wall time, so what a screenshot after a number of frames shows
        // depends on the machine's speed: on a busy one the doors may have opened and the far ring's
        // heads be hidden behind one another. Up to three runs: heads too small fail all three.
        var measured = new List<string>();
        for (var run = 0; run < 3; run++)
        {
            var (widest, found) = WidestFarHead(run);
            measured.Add($"{widest} px (patches {found})");
            if (widest >= 16) return;
        }
        Assert.Fail("the widest whole far-ring head, in three runs: " + string.Join("; ", measured));
    }

    /// <summary>The widest whole red or blue head on the far ring in a countdown screenshot, and the patches seen.</summary>
    (int Widest, string Found) WidestFarHead(int run)
    {
        var png = Path.Combine(_folder, $"heads-{run}.png");
        // Four seconds at 60 fps: the start panel has gone and the countdown runs.
        var (code, output) = RunApp("--autoplay", "--frames", "240", "--seed", "3", "--no-backend", "--set", "DuelCloseUp=false", "--data", Path.Combine(_folder, $"data-heads-{run}"), "--screenshot", png);
        Assert.True(code == 0, output);
        var shot = Shot.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var (_, opponent) = RingsOnScreen(shot.Width, shot.Height);
        // The far ring's heads stand above its centre on screen; the stands' crowd is well outside this box.
        var patches = new List<(int Width, int Height)>();
        foreach (var family in new Func<Raylib_cs.Color, bool>[] { DuelRed, DuelBlue })
            patches.AddRange(Patches(shot, (int)opponent.X - 180, (int)opponent.Y - 110, (int)opponent.X + 180, (int)opponent.Y + 40, family));
        // A whole head is a round patch: one merged on screen with a hammer head of its colour is
        // wider than high, one half behind a neighbour higher than wide. The widest whole head is the
        // measure: the others are cut by the colour's threshold at their shaded edges, by the cage
        // bars and by their neighbours as the far ring turns.
        var widest = patches.Where(p => p.Width >= 0.8f * p.Height && p.Width <= 1.3f * p.Height).Select(p => p.Width).DefaultIfEmpty(0).Max();
        return (widest, string.Join(", ", patches.Select(p => $"{p.Width}×{p.Height}")));
    }

    static bool DuelRed(Raylib_cs.Color c) => c.R > 150 && c.G < 80 && c.B < 80;

    static bool DuelBlue(Raylib_cs.Color c) => c.B > 140 && c.R < 90 && c.G < 120 && c.B > c.R + 70;

    /// <summary>Sizes of the connected patches of a colour family inside a box, patches of 40 pixels and more.</summary>
    static List<(int Width, int Height)> Patches(Shot shot, int left, int top, int right, int bottom, Func<Raylib_cs.Color, bool> family)
    {
        left = Math.Max(0, left);
        top = Math.Max(0, top);
        right = Math.Min(shot.Width, right);
        bottom = Math.Min(shot.Height, bottom);
        var seen = new bool[shot.Width, shot.Height];
        var patches = new List<(int Width, int Height)>();
        var stack = new Stack<(int X, int Y)>();
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (seen[x, y] || !family(shot.At(x, y))) continue;
                seen[x, y] = true;
                stack.Push((x, y));
                int pixels = 0, minX = x, maxX = x, minY = y, maxY = y;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    pixels++;
                    minX = Math.Min(minX, px);
                    maxX = Math.Max(maxX, px);
                    minY = Math.Min(minY, py);
                    maxY = Math.Max(maxY, py);
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        if (nx < left || nx >= right || ny < top || ny >= bottom || seen[nx, ny] || !family(shot.At(nx, ny))) continue;
                        seen[nx, ny] = true;
                        stack.Push((nx, ny));
                    }
                }
                if (pixels >= 40) patches.Add((maxX - minX + 1, maxY - minY + 1));
            }
        }
        return patches;
    }

    /// <summary>
    /// Starts the App with these options and waits until its start screen is up; returns the process,
    /// its window's X id and whether level 1 has been started (read from the analytics file).
    /// </summary>
    (Process App, string Window, Func<bool> Started) StartAtTheStartScreen(string data, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RingClash.dll"));
        foreach (var a in new[] { "--no-backend", "--print-flushes", "--data", data }.Concat(args)) start.ArgumentList.Add(a);
        using var gameShown = new ManualResetEventSlim();
        var app = new Process { StartInfo = start };
        // The store is flushed as the game scene loads, so its line says the start button is there.
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || e.Data.StartsWith(RingClash.App.GameRun.FlushedLine, StringComparison.Ordinal)) gameShown.Set();
        };
        app.ErrorDataReceived += (_, _) => { };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        Assert.True(gameShown.Wait(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken) && !app.HasExited, "the game scene never loaded");
        var analyticsFile = Path.Combine(data, AnalyticsKit.FileName);
        return (app, X11.WindowId(Title), () => File.Exists(analyticsFile) && File.ReadAllText(analyticsFile).Contains("StartLevel1", StringComparison.Ordinal));
    }

    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = "needs a display and xdotool")]
    public void A_click_on_the_start_button_starts_the_level()
    {
        var (app, window, started) = StartAtTheStartScreen(Path.Combine(_folder, "click"), "--frames", "900", "--report", Path.Combine(_folder, "click.json"));
        using var _ = app;
        // A click held as most are, repeated until the level starts.
        while (!started() && !app.HasExited)
        {
            using (var click = X11.Xdotool("mousemove", "--window", window, "640", "490", "mousedown", "1", "sleep", "0.15", "mouseup", "1")) click.WaitForExit();
            SpinWait.SpinUntil(() => started() || app.HasExited, TimeSpan.FromSeconds(1));
        }
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), "the app did not end");
        Assert.True(started(), "no StartLevel1 in the analytics file");
    }

    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = "needs a display and xdotool")]
    public void A_click_with_no_time_between_press_and_release_starts_the_level_every_time()
    {
        var levelsStarted = 0;
        for (var run = 0; run < 10; run++)
        {
            // The frame budget only bounds a run whose click was lost: one that starts is ended at once.
            var (app, window, started) = StartAtTheStartScreen(Path.Combine(_folder, $"instant-{run}"), "--frames", "400");
            using var _ = app;
            // One click, down and up in the same instant: well inside one frame.
            using (var click = X11.Xdotool("mousemove", "--window", window, "640", "490", "mousedown", "1", "mouseup", "1")) click.WaitForExit();
            SpinWait.SpinUntil(() => started() || app.HasExited, TimeSpan.FromMinutes(2));
            if (started()) levelsStarted++;
            if (!app.HasExited) app.Kill();
            app.WaitForExit();
        }
        Assert.Equal(10, levelsStarted);
    }

    [Fact(SkipUnless = nameof(Display.AvailableWithXdotool), SkipType = typeof(Display), Skip = "needs a display and xdotool")]
    public void The_window_opens_as_the_last_run_left_it_and_f11_fills_the_screen_for_this_run_and_the_next()
    {
        var data = Path.Combine(_folder, "placed");
        var kept = Path.Combine(data, "window.json");
        Directory.CreateDirectory(data);
        File.WriteAllText(kept, """{"X":50,"Y":40,"Width":900,"Height":600,"Fullscreen":false}""");
        (int, int) Shown(params string[] settings)
        {
            var png = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".png");
            var (code, output) = RunApp([.. settings, "--no-backend", "--frames", "20", "--data", data, "--screenshot", png]);
            Assert.True(code == 0, output);
            var shot = Shot.Load(png);
            return (shot.Width, shot.Height);
        }
        WindowPlacement Kept() => System.Text.Json.JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(kept))!;

        Assert.Equal((900, 600), Shown());
        Assert.Equal(new WindowPlacement(50, 40, 900, 600, false), Kept());
        // A size the settings name wins, and is what the next run opens with.
        Assert.Equal((800, 500), Shown("--set", "WindowWidth=800", "--set", "WindowHeight=500"));
        Assert.Equal((800, 500), Shown());

        // Keys go to a window whose game is running: after the game scene has loaded.
        var (app, window, _) = StartAtTheStartScreen(data, "--frames", "600");
        using (app)
        {
            // The key goes through XTEST to the focused window, as a player's does.
            using (var focus = X11.Xdotool("windowfocus", "--sync", window)) focus.WaitForExit();
            // On, off, on: each key toggles, however quickly they follow one another.
            foreach (var keys in new[] { "F11", "alt+Return", "F11" })
            {
                using var key = X11.Xdotool("key", keys);
                key.WaitForExit();
            }
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "the app did not end");
        }
        // The screen's size now; the windowed size is kept for when the player leaves fullscreen.
        Assert.Equal(new WindowPlacement(50, 40, 800, 500, true), Kept());
        Assert.Equal((1600, 900), Shown());
    }

    [Theory(SkipUnless = nameof(Display.Available), SkipType = typeof(Display), Skip = "needs a display (install Xvfb, or run under xvfb-run)")]
    [InlineData(720, 1280)]
    [InlineData(480, 800)]
    [InlineData(640, 360)]
    public void In_a_portrait_or_small_window_the_start_button_is_whole_large_and_labelled(int width, int height)
    {
        var png = Path.Combine(_folder, $"start-{width}x{height}.png");
        // The frames are paced at 60 a second: 300 are five seconds, past the loader's two.
        var (code, output) = RunApp("--no-backend", "--frames", "300", "--set", $"WindowWidth={width}", "--set", $"WindowHeight={height}",
            "--data", Path.Combine(_folder, $"data-{width}"), "--screenshot", png);
        Assert.True(code == 0, output);
        var shot = Shot.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // The start button's green, and the light label inside it.
        static bool Go(Raylib_cs.Color c) => c.G > 110 && c.G > c.R + 60 && c.G > c.B + 50;
        int left = shot.Width, right = -1, top = shot.Height, bottom = -1;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (!Go(shot.At(x, y))) continue;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        Assert.True(right > left, "no start button on the screen");
        Assert.True(left > 0 && top > 0 && right < shot.Width - 1 && bottom < shot.Height - 1, $"the start button is cut off at the edge: {left},{top} to {right},{bottom}");
        Assert.True(bottom - top >= 36, $"the start button is {bottom - top} px tall");
        var label = 0;
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                var c = shot.At(x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) label++;
            }
        }
        Assert.True(label > 40, $"only {label} label pixels inside the start button");
    }
}
