using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Content;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.Game.Shell;

namespace RingClash.App.Checks;

/// <summary>What the world held right after one reload of the game scene.</summary>
public readonly record struct ReloadSample(int Reload, long MemoryBytes, int Objects, int Routines);

/// <summary>
/// Reloads the game scene over and over, restart and next level in turn, each time after playing
/// a random stretch of the level, and records what the world holds after each load: the managed
/// heap after a full collection, the scene objects, the routines, and how many of each survivor
/// and player exist. Nothing may grow, and every survivor must stay one of a kind.
/// </summary>
public sealed class ReloadCheck
{
    /// <summary>Reloads before the baseline is taken: lazily made services and caches settle first.</summary>
    public const int Settle = 10;

    /// <summary>Heap growth allowed over the baseline: the collector's own bookkeeping moves a little.</summary>
    public const long MemorySlack = 1 << 20;

    /// <summary>The longest stretch of a level played before a reload, in frames (15 s).</summary>
    const int MostFramesPlayed = 900;

    readonly List<ReloadSample> _samples = [];
    readonly List<string> _faults = [];

    public IReadOnlyList<ReloadSample> Samples => _samples;

    /// <summary>Survivors or players found twice (or missing), and growth beyond the slack.</summary>
    public IReadOnlyList<string> Faults => _faults;

    /// <summary>Runs <paramref name="reloads"/> reloads in a fresh engine; true when nothing grew and every survivor stayed single.</summary>
    public bool Run(string dataFolder, int reloads, int seed)
    {
        _samples.Clear();
        // Room for every sample up front, so the check's own list does not show as growth.
        _samples.Capacity = Math.Max(_samples.Capacity, reloads);
        _faults.Clear();
        EngineRuntime.Reset(dataFolder, seed);
        Log.ResetCounters();
        GameContent.Register();
        var host = new HeadlessHost();
        var random = new Random(seed);
        Engine.Scenes.LoadNow(0);
        if (!host.RunUntil(() => Engine.Scenes.ActiveName == Loading.GameScene, 1000)) throw new InvalidOperationException("The loader never opened the game scene.");
        host.RunFrames(2);
        for (var i = 1; i <= reloads; i++)
        {
            var game = GameManager.instance;
            host.Click(StartButton());
            host.RunFrames(random.Next(0, MostFramesPlayed));
            if (i % 2 == 1) game.RestartGame();
            else game.NextGame();
            host.RunFrames(3);
            if (GameManager.instance == game) throw new InvalidOperationException($"Reload {i} did not load the game scene again.");
            Record(i);
        }
        Judge();
        return _faults.Count == 0;
    }

    static UiButton StartButton()
    {
        foreach (var w in Ui.Widgets)
        {
            if (w is UiButton b && b.IsActive) return b;
        }
        throw new InvalidOperationException("The game scene shows no button to start the level.");
    }

    void Record(int reload)
    {
        // Compacted, so the figure is what is alive rather than where the collector left gaps.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        _samples.Add(new ReloadSample(reload, GC.GetTotalMemory(forceFullCollection: true), World.ObjectCount, World.RoutineCount));
        One<MusicBase>(reload);
        One<SourceBase>(reload);
        One<VibrationController>(reload);
        One<SDKBinding>(reload);
        One<UFThreadLoom>(reload);
        One<SDKService>(reload);
        One<SDKRateUs>(reload);
        One<SDKBundleUpdate>(reload);
        One<GameManager>(reload);
        One<UIManager>(reload);
        One<LevelItem>(reload);
    }

    void One<T>(int reload) where T : class
    {
        var n = World.FindAllActive<T>().Count;
        if (n != 1) _faults.Add($"after reload {reload}: {n} of {typeof(T).Name}, not 1");
    }

    void Judge()
    {
        if (_samples.Count <= Settle) return;
        var baseline = _samples[Settle - 1];
        var last = _samples[^1];
        foreach (var s in _samples.Skip(Settle))
        {
            if (s.Objects > baseline.Objects) _faults.Add($"after reload {s.Reload}: {s.Objects} scene objects, more than the {baseline.Objects} after reload {baseline.Reload}");
            if (s.Routines > baseline.Routines + 8) _faults.Add($"after reload {s.Reload}: {s.Routines} routines, against {baseline.Routines} after reload {baseline.Reload}");
        }
        if (last.MemoryBytes > baseline.MemoryBytes + MemorySlack) _faults.Add($"the heap grew from {baseline.MemoryBytes} bytes after reload {baseline.Reload} to {last.MemoryBytes} after reload {last.Reload}");
    }

    /// <summary>First, last and largest of a figure over the samples.</summary>
    public (long First, long Last, long Max) Span(Func<ReloadSample, long> figure) =>
        (figure(_samples[0]), figure(_samples[^1]), _samples.Max(figure));
}
