using System.Diagnostics;
using RingClash.App.Bots;
using RingClash.Engine;

namespace RingClash.App.Checks;

/// <summary>
/// A long headless run that looks for faults: every level gets its own seed (drawn from the
/// soak's seed, so a soak repeats), the smart and the random bot take turns, and after every
/// frame the level's rules are checked and the log is watched for error lines. The first fault
/// ends the run with a message that names the level, its seed, the frame and the rule.
/// </summary>
public sealed class SoakRun : IRunWatch
{
    /// <summary>A progress line is printed after this many levels.</summary>
    const int ProgressEvery = 500;

    readonly Options _options;
    readonly TextWriter _output;
    readonly InvariantChecker _checker = new();
    Random _seeds = new(0);
    LogCapture? _log;
    int _errors;
    int _exceptions;
    int _level;
    int _levelSeed;
    BotKind _bot;

    public SoakRun(Options options, TextWriter output)
    {
        _options = options;
        _output = output;
    }

    /// <summary>What broke, or null while nothing has.</summary>
    public string? Fault { get; private set; }

    public RunReport Run(string dataFolder, int seed, IFrameLoop loop)
    {
        _seeds = new Random(seed);
        Fault = null;
        _level = -1;
        _errors = _exceptions = 0;
        using var log = Log.Capture();
        _log = log;
        var wall = Stopwatch.StartNew();
        var report = new GameRun(_options, new Progress(_output, wall), this).Run(dataFolder, seed, loop);
        _log = null;
        _output.WriteLine(Fault is null
            ? $"Soak passed: {report.Levels.Count} levels ({report.Wins} won, {report.Losses} lost, {report.Undecided} undecided), {report.Frames} frames checked, {report.GameSeconds:0} game seconds in {wall.Elapsed.TotalSeconds:0.0} s (soak seed {seed})."
            : $"Soak FAILED: {Fault}");
        return report;
    }

    public Bot? LevelLoaded(int level)
    {
        _level = level;
        _levelSeed = _seeds.Next();
        // The level plays from its own seed: its rings, and the random bot's drags.
        Rng.Seed(_levelSeed);
        _bot = level % 2 == 0 ? BotKind.Smart : BotKind.Random;
        // Only the lines of the level being played are kept, to name an error line.
        _log?.Clear();
        return Bot.Create(_bot, _levelSeed);
    }

    public bool AfterFrame()
    {
        var broken = _checker.Check();
        if (broken is null && (Log.ErrorCount != _errors || Log.ExceptionCount != _exceptions)) broken = "no error line and no exception: " + LastError();
        if (broken is null) return true;
        Fault = _level < 0
            ? $"before the first level, frame {Clock.Frame} of the run: {broken}"
            : $"level {_level + 1} of the soak (seed {_levelSeed}, {_bot.ToString().ToLowerInvariant()} bot), frame {Clock.Frame - _checker.LevelStartFrame} of the level ({Clock.Frame} of the run): {broken}";
        return false;
    }

    string LastError()
    {
        var lines = _log?.Lines ?? [];
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].Level == LogLevel.Error) return lines[i].Text;
        }
        return "(an error line)";
    }

    /// <summary>Turns the per-level lines of a run into a line every <see cref="ProgressEvery"/> levels.</summary>
    sealed class Progress(TextWriter output, Stopwatch wall) : TextWriter
    {
        int _levels;

        public override System.Text.Encoding Encoding => output.Encoding;

        public override void WriteLine(string? value)
        {
            if (value is null || !value.StartsWith("level ", StringComparison.Ordinal)) return;
            if (++_levels % ProgressEvery == 0) output.WriteLine($"{_levels} levels checked ({wall.Elapsed.TotalSeconds:0} s)");
        }
    }
}
