using System.Diagnostics;
using RingClash.App.Bots;
using RingClash.Engine;
using RingClash.Game.Content;
using RingClash.Game.Shell;

namespace RingClash.App;

/// <summary>
/// One run of the game: a fresh engine in the data folder, the scenes from the loader on,
/// frames until a limit is met, the store flushed on every load of the game scene (so a killed
/// run loses at most the level being played) and at the end, and the report.
/// </summary>
public sealed class GameRun(Options options, TextWriter output)
{
    public const string LogFile = "ringclash.log";

    volatile bool _stop;

    /// <summary>Asks the run to end after the current frame (Ctrl+C).</summary>
    public void Stop() => _stop = true;

    public RunReport Run(string dataFolder, int seed, IFrameLoop loop)
    {
        EngineRuntime.Reset(dataFolder, seed);
        Engine.Activity.OpenLinks = Game.GameSettings.OpenStoreLinks;
        Log.ResetCounters();
        Log.ToFile(Path.Combine(dataFolder, LogFile));
        try
        {
            return Play(seed, loop);
        }
        finally
        {
            Prefs.Flush();
            Log.ToFile(null);
        }
    }

    RunReport Play(int seed, IFrameLoop loop)
    {
        GameContent.Register();
        Scenes.Loaded += FlushOnGameLoad;
        var watcher = new LevelWatcher(output);
        var bot = options.Autoplay ? Bot.Create(options.Bot, seed) : null;
        var wall = Stopwatch.StartNew();
        Scenes.LoadNow(0);
        loop.Run(() =>
        {
            watcher.AfterFrame();
            if (_stop || Engine.App.QuitRequested) return false;
            if (options.Frames is long frames && loop.FramesRun >= frames) return false;
            // A bot answers the last result screen first, so a won level's raise is kept.
            if (options.Levels is int levels && watcher.Levels.Count >= levels && (bot is null || !watcher.BetweenLevels)) return false;
            bot?.BeforeFrame();
            return true;
        });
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
        };
    }

    static void FlushOnGameLoad(string scene)
    {
        if (scene == Loading.GameScene) Prefs.Flush();
    }
}
