/*
 * Plays whole headless runs of the game and checks the report, the progress stored on disk and the
 * effect of settings. Before each run the network is settled, the game's statics are reset and
 * Settings.Current is replaced, because that state is shared by the whole process; the GameWorld
 * collection keeps these tests from running in parallel with others in it. Data lives in named
 * subfolders of one temporary folder: reusing a name continues the earlier run's progress, while a
 * new name starts afresh.
 */
using System.Text.Json;
using RingClash.App;
using RingClash.Engine;
using RingClash.Game.Tests.Support;
using Xunit;

namespace RingClash.Game.Tests.AppRun;

[Collection(nameof(GameWorld))]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-run-").FullName;

    /// <summary>
    /// The log is detached from any file before the folder is deleted, since an open file inside it
    /// can block the deletion on Windows.
    /// </summary>
    public void Dispose()
    {
        Settings.Current = new Settings();
        Log.ToFile(null);
        Directory.Delete(_folder, true);
    }

    RunReport Run(string data, int seed, params string[] args) => Run(data, seed, SharedBackend.Settings(), args);

    /// <summary>
    /// The reset must come before the run, or state from an earlier run in this process would leak
    /// in and break the comparison of equal seeds.
    /// </summary>
    RunReport Run(string data, int seed, Settings settings, params string[] args)
    {
        Network.Settle();
        GameWorld.ResetGameStatics();
        Settings.Current = settings;
        Log.ToConsole = false;
        var options = Options.Parse(args);
        return new GameRun(options, TextWriter.Null).Run(Path.Combine(_folder, data), seed, Program.Loop(options));
    }

    [Fact]
    public void The_bot_plays_decided_levels_a_second_run_continues_the_stored_number_and_a_seed_repeats_a_run()
    {
        var first = Run("a", 3, "--headless", "--autoplay", "--levels", "3");
        Assert.Equal(3, first.Levels.Count);
        Assert.All(first.Levels, l => Assert.Contains(l.Result, new[] { RunReport.Win, RunReport.Lose }));
        Assert.Equal(0, first.Errors);
        Assert.Equal(0, first.Exceptions);
        Assert.Equal(1, first.Levels[0].Level);
        // A win moves on by one and a loss repeats the level: after winning level 1 the next entry
        // is 2, after losing it the next entry is 1 again.
        for (var i = 1; i < 3; i++)
        {
            Assert.Equal(first.Levels[i - 1].Level + (first.Levels[i - 1].Result == RunReport.Win ? 1 : 0), first.Levels[i].Level);
        }
        Assert.All(first.Levels, l => Assert.True(l.Cycles >= 1 && l.GameSeconds > 10));

        // Same folder but another seed, so the level number can only be continued from the store.
        var next = Run("a", 4, "--headless", "--autoplay", "--levels", "1");
        var last = first.Levels[^1];
        Assert.Equal(last.Level + (last.Result == RunReport.Win ? 1 : 0), next.Levels[0].Level);

        // Same seed in a fresh folder. Only simulated quantities are compared; wall time differs
        // between runs.
        var again = Run("b", 3, "--headless", "--autoplay", "--levels", "3");
        Assert.Equal(first.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)), again.Levels.Select(l => (l.Level, l.Result, l.GameSeconds, l.Cycles)));
        Assert.Equal(first.Frames, again.Frames);
    }

    [Fact]
    public void The_report_has_the_agreed_shape()
    {
        // Naming a bot turns autoplay on by itself, so the level is decided without --autoplay.
        var report = Run("c", 5, "--headless", "--bot", "random", "--levels", "1");
        // The "out" folder does not exist yet; writing the report has to create it.
        var path = Path.Combine(_folder, "out", "r.json");
        report.Write(path);
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var root = json.RootElement;
        var level = root.GetProperty("levels")[0];
        Assert.Equal(1, level.GetProperty("level").GetInt32());
        Assert.Contains(level.GetProperty("result").GetString(), new[] { "win", "lose" });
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
        // Some frame must allocate, which shows that measuring works, but at most one in ten may:
        // 6000 frames allow 600.
        Assert.InRange(allocations.GetProperty("allocatingFrames").GetInt64(), 1, report.Frames / 10);
        Assert.True(allocations.GetProperty("worstFrameBytes").GetInt64() >= allocations.GetProperty("averageBytesPerFrame").GetDouble());
    }

    [Fact]
    public void A_level_nobody_plays_is_undecided_after_ten_minutes_and_restarted()
    {
        // Neither --autoplay nor --bot is given, so no cycle is made and only the time limit can
        // end the level.
        var report = Run("d", 1, "--headless", "--levels", "1");
        var level = Assert.Single(report.Levels);
        Assert.Equal(RunReport.Open, level.Result);
        Assert.InRange(level.GameSeconds, LevelWatcher.UndecidedAfter, LevelWatcher.UndecidedAfter + 0.1);
        Assert.Equal(0, level.Cycles);
        Assert.Equal(1, report.Undecided);
        // The restart was asked for; the frame limit stops a run as well.
        var frames = Run("d", 1, "--headless", "--frames", "500");
        // Without --levels only the frame limit ends this run. 500 frames fall far short of the
        // undecided time, so no level is reported.
        Assert.Equal(500, frames.Frames);
        Assert.Empty(frames.Levels);
    }

    [Theory]
    [InlineData("com.example.rings", "market://details?id=com.example.rings")]
    [InlineData(null, "market://details?id=com.ringclash.game")]
    public void The_rating_prompt_opens_the_store_page_of_the_package_in_the_settings(string? package, string link)
    {
        var settings = SharedBackend.Settings();
        // With null the setting is left untouched, and the link must then carry the default
        // package.
        if (package is not null) settings.Set("PackageId", package);
        Run("p", 1, settings, "--headless", "--frames", "5");
        // The run has ended, but the statics it set up are still in place, so the prompt can be
        // called directly. The link it opens is the newest entry in Started.
        Game.Sdk.SDKBinding.Instance.Review(_ => { });
        Assert.Equal(link, Activity.Current.Started[^1].Data?.ToString());
    }

    /// <summary>Reads the stored level number from disk each time the run reports a level, as a kill at that moment would leave it.</summary>
    sealed class StoreOnDisk(string file) : StringWriter
    {
        public readonly List<int> Seen = [];

        /// <summary>
        /// Relies on the run writing one line per level. A missing file or entry counts as level 1,
        /// the number a new player starts with.
        /// </summary>
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            using var json = JsonDocument.Parse(File.Exists(file) ? File.ReadAllText(file) : "{}");
            Seen.Add(json.RootElement.TryGetProperty("EventLevelId", out var entry) ? entry.GetProperty("value").GetInt32() : 1);
        }
    }

    [Fact]
    public void The_store_is_flushed_each_time_the_game_scene_loads_so_a_killed_run_keeps_the_level_being_played()
    {
        Network.Settle();
        GameWorld.ResetGameStatics();
        Settings.Current = SharedBackend.Settings();
        Log.ToConsole = false;
        var data = Path.Combine(_folder, "e");
        var options = Options.Parse(["--headless", "--autoplay", "--levels", "4"]);
        var disk = new StoreOnDisk(Path.Combine(data, Prefs.FileName));
        var report = new GameRun(options, disk).Run(data, 3, Program.Loop(options));
        // The number on disk must be that of the level just reported. If level 1 is won, the
        // report of level 2 must find 2 there; without a flush at the scene load it would still
        // find 1.
        Assert.Equal(report.Levels.Select(l => l.Level), disk.Seen);
        // At least one win is needed, because with losses only every number would be 1 and the
        // comparison would pass with nothing stored.
        Assert.Contains(report.Levels, l => l.Result == RunReport.Win);
    }
}
