using System.Diagnostics;
using RingClash.App.Bots;
using RingClash.Engine;
using RingClash.Game.Content;
using RingClash.Game.Shell;

namespace RingClash.App;

/// <summary>Something that follows a run from inside: it picks each level's bot and may end the run after any frame.</summary>
public interface IRunWatch
{
    /// <summary>The game scene of a level was built, before its first frame; gives the bot that plays it.</summary>
    /// <param name="level">How many levels have ended before this one.</param>
    Bot? LevelLoaded(int level);

    /// <summary>Called after every frame; false ends the run.</summary>
    bool AfterFrame();
}

/// <summary>
/// One run of the game: a fresh engine in the data folder, the scenes from the loader on,
/// frames until a limit is met, the store flushed on every load of the game scene (so a killed
/// run loses at most the level being played) and at the end, and the report.
/// </summary>
public sealed class GameRun(Options options, TextWriter output, IRunWatch? watch = null)
{
    public const string LogFile = "ringclash.log";

    /// <summary>With --print-flushes, printed before and after each flush of the store, followed by the stored level number.</summary>
    public const string FlushingLine = "flushing level ";
    public const string FlushedLine = "flushed level ";

    volatile bool _stop;

    /// <summary>Asks the run to end after the current frame (Ctrl+C).</summary>
    public void Stop() => _stop = true;

    public RunReport Run(string dataFolder, int seed, IFrameLoop loop)
    {
        EngineRuntime.Reset(dataFolder, seed);
        Engine.Activity.OpenLinks = Game.GameSettings.OpenStoreLinks;
        Engine.App.PackageId = Game.GameSettings.PackageId;
        Log.ResetCounters();
        Log.ToFile(Path.Combine(dataFolder, LogFile), Game.GameSettings.LogFileLimitBytes, Game.GameSettings.LogFilesKept);
        var delivery = AnalyticsDelivery.Start(dataFolder);
        try
        {
            return Play(seed, loop);
        }
        finally
        {
            Prefs.Flush();
            delivery?.Dispose();
            Log.ToFile(null);
        }
    }

    RunReport Play(int seed, IFrameLoop loop)
    {
        GameContent.Register();
        // Only a bot's or a headless run gives up on a level; a player's level is the player's.
        var watcher = new LevelWatcher(output, restartsUndecided: options.Autoplay || options.Headless);
        UIManager.EventCounted += watcher.EventCounted;
        var bot = options.Autoplay ? Bot.Create(options.Bot, seed) : null;
        Scenes.Loaded += scene =>
        {
            if (scene != Loading.GameScene) return;
            Flush();
            if (watch is not null) bot = watch.LevelLoaded(watcher.Levels.Count);
        };
        var wall = Stopwatch.StartNew();
        Scenes.LoadNow(0);
        try
        {
            loop.Run(() =>
            {
                watcher.AfterFrame();
                if (watch is not null && !watch.AfterFrame()) return false;
                if (_stop || Engine.App.QuitRequested) return false;
                if (options.Frames is long frames && loop.FramesRun >= frames) return false;
                // A bot answers the last result screen first, so a won level's raise is kept.
                if (options.Levels is int levels && watcher.Levels.Count >= levels && (bot is null || !watcher.BetweenLevels)) return false;
                // Nobody plays a paused game: the bot waits for the focus like a person.
                if (!Engine.App.IsPaused) bot?.BeforeFrame();
                return true;
            });
        }
        finally
        {
            UIManager.EventCounted -= watcher.EventCounted;
        }
        var levelsRun = watcher.Levels;
        return new RunReport(
            levelsRun,
            loop.FramesRun,
            Math.Round(Clock.Time, 3),
            Math.Round(wall.Elapsed.TotalSeconds, 3),
            Log.ErrorCount,
            Log.ExceptionCount,
            seed,
            bot is null ? "none" : options.Bot.ToString().ToLowerInvariant(),
            levelsRun.Count(l => l.Result == RunReport.Win),
            levelsRun.Count(l => l.Result == RunReport.Lose),
            levelsRun.Count(l => l.Result == RunReport.Open))
        {
            FrameTimes = (loop as WindowLoop)?.Stats,
            Allocations = (loop as HeadlessLoop)?.Allocations,
            Restarts = watcher.Restarts,
        };
    }

    void Flush()
    {
        if (options.PrintFlushes) output.WriteLine(FlushingLine + StoredLevel());
        Prefs.Flush();
        if (options.PrintFlushes) output.WriteLine(FlushedLine + StoredLevel());
    }

    static int StoredLevel() => Prefs.GetInt(Game.Battle.GameData.LevelKey, 1);
}
