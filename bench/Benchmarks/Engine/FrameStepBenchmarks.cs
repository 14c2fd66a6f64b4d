using BenchmarkDotNet.Attributes;
using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Benchmarks.Engine;

/// <summary>
/// Engine frame steps with the whole game scene loaded and a level in play: the start button
/// pressed and the pointer held to the right, so the player's ring turns in every countdown.
/// Each iteration plays the same level (the same seed) from its start, not measured, and then
/// measures a stretch of frames, reported per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    /// <summary>Two whole cycles: countdown, doors open, sends, walks and duels.</summary>
    const int PlayFrames = 1200;

    /// <summary>Inside the first countdown, after its start: both rings turning, nothing starting.</summary>
    const int CountdownFrames = 240;

    const int CountdownSkip = 30;

    readonly HeadlessHost _host = new();

    [GlobalSetup]
    public void Setup()
    {
        GameWorldSetup.Start("frames");
        Scenes.LoadNow(0);
        _host.Frame();
        // The few short iterations of a short job would otherwise measure code not yet fully compiled.
        GameWorldSetup.WarmUp(() =>
        {
            StartLevel();
            _host.RunFrames(PlayFrames + CountdownSkip);
            // The stretch measured must be play, not a result screen.
            if (GameManager.instance.gameStatus == gameStatus.Result) throw new InvalidOperationException("The level was decided inside the measured stretch; pick another seed.");
        });
    }

    void StartLevel()
    {
        Rng.Seed(1);
        Scenes.LoadNow(GameManager.GameSceneIndex);
        _host.RunFrames(2);
        _host.PointerUp();
        _host.Click(Ui.Widgets.OfType<UiButton>().Single(b => b.IsActive && b.Label == Game.Content.GameScreens.StartLabel));
        _host.PointerDown(640f, 560f);
        _host.PointerTo(700f, 560f);
    }

    [IterationSetup(Target = nameof(LevelInPlay))]
    public void StartPlay() => StartLevel();

    [IterationSetup(Target = nameof(Countdown))]
    public void StartCountdown()
    {
        StartLevel();
        _host.RunFrames(CountdownSkip);
    }

    [Benchmark(OperationsPerInvoke = PlayFrames, Description = "frame of a level in play (20 s from the start button)")]
    public void LevelInPlay() => _host.RunFrames(PlayFrames);

    [Benchmark(OperationsPerInvoke = CountdownFrames, Description = "frame of the countdown (rings turning, nothing starting)")]
    public void Countdown() => _host.RunFrames(CountdownFrames);
}
