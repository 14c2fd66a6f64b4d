/*
 * Plays whole runs of the game in-process without a window and checks what they leave behind: the
 * run report, the stored level number, the analytics and log files, and the static engine state.
 * Nearly every test goes through a Run overload, which hands a data folder under the test's own
 * temporary folder to InProcessRun. The folder name carries the saved progress, so reusing a name
 * within a test continues a game and a new name starts one. A test that must act during a run
 * passes an IRunWatch, called when a level loads and after frames. The last test builds GameRun
 * itself, because it needs its own output writer.
 */
using System.Text.Json;
using RingClash.App;
using RingClash.Engine;
using RingClash.Game;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.AppRun;

[Collection(nameof(GameWorld))]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Spelled out instead of taken from RunReport, so that a changed text of those constants shows
    /// up as a changed JSON report.
    /// </summary>
    static readonly string[] Results = ["win", "lose"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so two tests can both use the data
    /// name "c" without sharing a store.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-run-").FullName;

    /// <summary>
    /// Settings and log are static and outlive the test, so both are put back. The log lets go of
    /// its file before the folder that holds it is deleted.
    /// </summary>
    public void Dispose()
    {
        Settings.Current = new Settings();
        Log.ToFile(null);
        Directory.Delete(_folder, true);
    }

    RunReport Run(string data, int seed, params string[] args) => Run(data, seed, SharedBackend.Settings(), null, args);

    RunReport Run(string data, int seed, IRunWatch? watch, params string[] args) => Run(data, seed, SharedBackend.Settings(), watch, args);

    RunReport Run(string data, int seed, Settings settings, params string[] args) => Run(data, seed, settings, null, args);

    /// <summary>
    /// The overload the other three end in. It sets no seed or settings of its own, so two calls
    /// differ only by what the test passes and by what the data folder already holds.
    /// </summary>
    RunReport Run(string data, int seed, Settings settings, IRunWatch? watch, params string[] args) =>
        InProcessRun.Play(Path.Combine(_folder, data), seed, settings, watch, args);

    [Fact]
    public void The_bot_plays_decided_levels_a_second_run_continues_the_stored_number_and_a_seed_repeats_a_run()
    {
        var first = Run("a", 3, "--headless", "--autoplay", "--levels", "3");
        Assert.Equal(3, first.Levels.Count);
        Assert.All(first.Levels, l => Assert.Contains(l.Result, new[] { RunReport.Win, RunReport.Lose }));
        Assert.Equal(0, first.Errors);
        Assert.Equal(0, first.Exceptions);
        Assert.Equal(1, first.Levels[0].Level);
        // A win moves on by one level and a loss repeats the level: after a win on 1 the next
        // entry must be 2, and after a loss on 2 it must be 2 again.
        for (var i = 1; i < 3; i++)
        {
            Assert.Equal(first.Levels[i - 1].Level + (first.Levels[i - 1].Result == RunReport.Win ? 1 : 0), first.Levels[i].Level);
        }
        Assert.All(first.Levels, l => Assert.True(l.Cycles >= 1 && l.GameSeconds > 10));

        // Same folder, other seed: the starting level can only come from what the first run
        // stored.
        var next = Run("a", 4, "--headless", "--autoplay", "--levels", "1");
        var last = first.Levels[^1];
        Assert.Equal(last.Level + (last.Result == RunReport.Win ? 1 : 0), next.Levels[0].Level);

        // A new folder with the first run's seed, so both start at level 1. Reusing "a" would
        // start further on and the comparison would mean nothing.
        var again = Run("b", 3, "--headless", "--autoplay", "--levels", "3");
        Assert.Equal(first.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)), again.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)));
        Assert.Equal(first.Frames, again.Frames);

        // The duels' close-up only draws: without it the same seed plays the same levels.
        var still = Run("c", 3, "--headless", "--autoplay", "--levels", "3", "--set", "DuelCloseUp=false");
        Assert.Equal(first.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)), still.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)));
        Assert.Equal(first.Frames, still.Frames);
    }

    [Fact]
    public void Every_setting_the_game_and_the_window_read_is_a_known_one_so_a_start_does_not_refuse_it()
    {
        Run("known", 2, "--headless", "--autoplay", "--levels", "1", "--set", "DebugPanel=true");
        // Called only for the names it reads, so its result is dropped; the headless run opens no
        // window that would read them.
        Engine.Desktop.DesktopOptions.FromSettings(Settings.Current);
        var known = GameSettings.Known.Concat(Engine.Desktop.DesktopOptions.Known).Select(k => k.Name);
        // Without this, a run that recorded no names would pass the next check on an empty list.
        Assert.NotEmpty(Settings.Current.NamesRead);
        Assert.Empty(Settings.Current.NamesRead.Except(known, StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public void On_a_full_disk_the_game_plays_on_and_the_stored_level_survives()
    {
        // The folder and its links must exist before the run starts, so that the run opens the
        // links in place of ordinary files. The preferences file is not linked and can still be
        // written.
        var data = Path.Combine(_folder, "full");
        Directory.CreateDirectory(data);
        // Every write to /dev/full fails with "no space left on device".
        File.CreateSymbolicLink(Path.Combine(data, GameRun.LogFile), "/dev/full");
        File.CreateSymbolicLink(Path.Combine(data, AnalyticsKit.FileName), "/dev/full");
        var report = Run("full", 3, "--headless", "--autoplay", "--levels", "2");
        Assert.Equal(2, report.Levels.Count);
        Assert.Equal(0, report.Exceptions);
        // Two files refuse writes through two levels, yet exactly one error may be counted: a
        // failing file must not add an error with each write.
        Assert.Equal(1, report.Errors);
        var last = report.Levels[^1];
        // Opens the store again from the folder, so that the level is compared with what was
        // saved.
        Prefs.Open(data);
        Assert.Equal(last.Level + (last.Result == RunReport.Win ? 1 : 0), Prefs.GetInt(Game.Battle.GameData.LevelKey, 1));
    }

    [Fact]
    public void The_report_has_the_agreed_shape()
    {
        var report = Run("c", 5, "--headless", "--bot", "random", "--levels", "1");
        // Nothing here creates the "out" folder, so Write has to do it.
        var path = Path.Combine(_folder, "out", "r.json");
        report.Write(path);
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var root = json.RootElement;
        var level = root.GetProperty("levels")[0];
        Assert.Equal(1, level.GetProperty("level").GetInt32());
        Assert.Contains(level.GetProperty("result").GetString(), Results);
        Assert.True(level.GetProperty("gameSeconds").GetDouble() > 0);
        Assert.True(level.GetProperty("cycles").GetInt32() > 0);
        Assert.Equal(report.Frames, root.GetProperty("frames").GetInt64());
        Assert.True(root.GetProperty("gameSeconds").GetDouble() > 0);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal("random", root.GetProperty("bot").GetString());
        Assert.Equal(5, root.GetProperty("seed").GetInt32());
        var allocations = root.GetProperty("allocations");
        Assert.Equal(report.Frames, allocations.GetProperty("frames").GetInt64());
        // At least one allocating frame shows that the measuring works; at most one frame in ten
        // may allocate, so 3,000 frames allow 300.
        Assert.InRange(allocations.GetProperty("allocatingFrames").GetInt64(), 1, report.Frames / 10);
        Assert.True(allocations.GetProperty("worstFrameBytes").GetInt64() >= allocations.GetProperty("averageBytesPerFrame").GetDouble());
    }

    [Fact]
    public void A_run_without_a_bot_never_takes_a_level_away()
    {
        // Nobody presses Start: 40,000 frames (11 minutes) on the start screen decide nothing and restart nothing.
        var idle = Run("d", 1, "--headless", "--frames", "40000");
        // The frame limit is what ends this run, as no level is ever decided.
        Assert.Equal(40000, idle.Frames);
        Assert.Empty(idle.Levels);
        Assert.Equal(0, idle.Restarts);
        // The loader, then the game scene once.
        Assert.Equal(2, Scenes.LoadsRequested);
    }

    /// <summary>Presses the start button through the input path once the game has run this long.</summary>
    sealed class LateStart(double afterSeconds) : IRunWatch
    {
        bool _pressed;

        public RingClash.App.Bots.Bot? LevelLoaded(int level) => null;

        /// <summary>
        /// Presses on one frame and releases on the next, so the game sees the pointer held in
        /// between. Later calls only release again, which changes nothing.
        /// </summary>
        public bool AfterFrame()
        {
            if (_pressed)
            {
                Input.ReleasePointer();
                return true;
            }
            if (Clock.Time < afterSeconds) return true;
            // Single throws unless exactly one active start button is found, so a run that is not
            // on the start screen fails here instead of pressing nothing.
            var start = Ui.Widgets.OfType<UiButton>().Single(b => b.IsActive && b.Label == Game.Content.GameScreens.StartLabel).ScreenRect.Center;
            Input.MovePointer(start.X, start.Y);
            Input.PressPointer();
            _pressed = true;
            return true;
        }
    }

    [Fact]
    public void A_level_counts_its_time_from_the_press_of_start()
    {
        // Ten minutes on the start screen used to count against the level and restart it 13 s in.
        var report = Run("late", 2, new LateStart(700), "--headless", "--levels", "1");
        var level = Assert.Single(report.Levels);
        Assert.Contains(level.Result, new[] { RunReport.Win, RunReport.Lose });
        // The upper bound lies well below the 700 s wait, so a level that counted the wait would
        // fall outside it.
        Assert.InRange(level.GameSeconds, 10, 300);
        Assert.True(level.Cycles >= 1);
        Assert.Equal(0, report.Restarts);
        // The run's total must cover both the wait and the level: a level of 40 s needs more than
        // 739 s, with one second of slack.
        Assert.True(report.GameSeconds > 700 + level.GameSeconds - 1, $"the run lasted {report.GameSeconds} s");
    }

    /// <summary>Takes the presentation out of every level and pauses the run now and then.</summary>
    sealed class Bare : IRunWatch
    {
        public int PausedFrames;
        long _frame;

        public RingClash.App.Bots.Bot? LevelLoaded(int level)
        {
            foreach (var name in new[] { "RouteMarkers", "TurnIndicator" }) World.Find(name)!.Destroy();
            World.Find("VectorEffect")!.GetComponent<RingClash.Game.Shell.UiConfetti>()!.Enabled = false;
            World.Find("ResultUI")!.GetComponent<RingClash.Game.Shell.FadeIn>()!.Enabled = false;
            // Works on the template of each colour, where the flash and the sounds are switched
            // off for the units.
            foreach (var color in Enum.GetValues<RingClash.Game.Battle.HammerColor>())
            {
                var template = Assets.Template(RingClash.Game.ResourcePaths.Templates + color)!;
                template.GetComponent<RingClash.Game.Shell.WinFlash>()!.Enabled = false;
                var effects = new List<AudioSource>();
                template.GetComponentsInChildren(effects);
                foreach (var source in effects) source.Enabled = false;
            }
            // The levels are compared with those of an --autoplay run, so this bot has to play
            // just as that one does.
            return RingClash.App.Bots.Bot.Create(RingClash.App.BotKind.Smart, 0);
        }

        public bool AfterFrame()
        {
            _frame++;
            // Frames 701 to 760 of each 1,500 are marked, which makes pauses of 60 frames. It is
            // set after a frame, so it takes effect from the next one.
            var paused = _frame % 1500 is > 700 and <= 760;
            Engine.App.SetPaused(paused);
            if (paused) PausedFrames++;
            return true;
        }
    }

    /// <summary>
    /// Reduces each line of the analytics file to "call:name" in file order; other fields are not
    /// compared.
    /// </summary>
    static List<string> Events(string data) =>
        [.. File.ReadLines(Path.Combine(data, AnalyticsKit.FileName)).Select(l => JsonDocument.Parse(l).RootElement).Select(e => e.GetProperty("call").GetString() + ":" + e.GetProperty("name").GetString())];

    [Fact]
    public void Presentation_and_pauses_change_nothing_of_the_game_a_seed_plays()
    {
        var full = Run("f", 6, "--headless", "--autoplay", "--levels", "3");
        var bare = new Bare();
        var stripped = Run("g", 6, bare, "--headless", "--autoplay", "--levels", "3");

        // One pause gives 60 frames, so this needs at least two and proves that the run really was
        // interrupted.
        Assert.True(bare.PausedFrames > 100);
        Assert.Equal(full.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)), stripped.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)));
        Assert.Equal(full.GameSeconds, stripped.GameSeconds);
        // Paused frames count as frames but add no game time, so the frame totals differ by
        // exactly their number while the game seconds match.
        Assert.Equal(full.Frames + bare.PausedFrames, stripped.Frames);
        Assert.Equal(Events(Path.Combine(_folder, "f")), Events(Path.Combine(_folder, "g")));
    }

    /// <summary>
    /// The null row leaves PackageId unset and so checks the link built from the default package.
    /// </summary>
    [Theory]
    [InlineData("com.example.rings", "market://details?id=com.example.rings")]
    [InlineData(null, "market://details?id=com.ringclash.game")]
    public void The_rating_prompt_opens_the_store_page_of_the_package_in_the_settings(string? package, string link)
    {
        var settings = SharedBackend.Settings();
        if (package is not null) settings.Set("PackageId", package);
        Run("p", 1, settings, "--headless", "--frames", "5");
        Game.Sdk.SDKBinding.Instance.Review(_ => { });
        Assert.Equal(link, Activity.Current.Started[^1].Data?.ToString());
    }

    /// <summary>Reads the stored level number from disk each time the run reports a level, as a kill at that moment would leave it.</summary>
    sealed class StoreOnDisk(string file) : StringWriter
    {
        public readonly List<int> Seen = [];

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            using var json = JsonDocument.Parse(File.Exists(file) ? File.ReadAllText(file) : "{}");
            // A missing file or entry reads as 1, the level a new game starts on.
            Seen.Add(json.RootElement.TryGetProperty("EventLevelId", out var entry) ? entry.GetProperty("value").GetInt32() : 1);
        }
    }

    [Fact]
    public void The_store_is_flushed_each_time_the_game_scene_loads_so_a_killed_run_keeps_the_level_being_played()
    {
        Network.Settle();
        GameStatics.Reset();
        Settings.Current = SharedBackend.Settings();
        Log.ToConsole = false;
        var data = Path.Combine(_folder, "e");
        var options = Options.Parse(["--headless", "--autoplay", "--levels", "4"]);
        var disk = new StoreOnDisk(Path.Combine(data, Prefs.FileName));
        var report = new GameRun(options, disk).Run(data, 3, Program.Loop(options));
        // Each line written adds one entry to Seen, so this also requires exactly one line per
        // level, written when the disk already holds that level's number.
        Assert.Equal(report.Levels.Select(l => l.Level), disk.Seen);
        // Without a win each level would be 1, and the fallback for a missing file would satisfy
        // the check above even if nothing had been saved.
        Assert.Contains(report.Levels, l => l.Result == RunReport.Win);
    }
}
