using System.Globalization;
using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.App.Checks;

/// <summary>
/// Starts the game headless as a child process again and again, kills each one with SIGKILL at
/// a random moment, and checks the preferences store it leaves: it must open without being set
/// aside and without an error line, and hold the level number of the last flush the child
/// reported. A child killed in the middle of a flush may leave the value before or after it.
/// Data folders are sometimes fresh and sometimes the one the previous child was killed in.
/// </summary>
public sealed class KillTest(TextWriter output) : KillLoop(output)
{
    /// <summary>The longest a child lives before it is killed, from its start or its first flush.</summary>
    const int MostMilliseconds = 2500;

    int _flushesSeen;
    int _cutOff;

    /// <summary>Flush lines the children printed before they were killed.</summary>
    public int FlushesSeen => _flushesSeen;

    /// <summary>Children killed after announcing a flush and before reporting it done.</summary>
    public int KilledInAFlush => _cutOff;

    protected override void Work(int worker, int kills, string root, Random random, IReadOnlyList<string> program)
    {
        var data = "";
        var stored = 1;
        for (var i = 0; i < kills; i++)
        {
            // A fresh folder now and then, else the one the last child was killed in.
            if (data.Length == 0 || random.Next(3) == 0)
            {
                data = Path.Combine(root, "data" + i);
                stored = 1;
            }
            var realTime = random.Next(4) == 0;
            string[] args = ["--headless", "--autoplay", "--no-backend", "--print-flushes", "--data", data, "--seed", random.Next().ToString(CultureInfo.InvariantCulture), .. realTime ? ["--realtime"] : Array.Empty<string>()];
            // Every other child is timed from its first finished flush rather than its start, so
            // flushes are seen however long a busy machine takes to start a child.
            var lines = i % 2 == 0
                ? KillChild(program, args, random.Next(MostMilliseconds), line => line.StartsWith(GameRun.FlushedLine, StringComparison.Ordinal))
                : KillChild(program, args, random.Next(100, MostMilliseconds));
            var (flushed, flushing, count) = ReadFlushes(lines);
            Interlocked.Add(ref _flushesSeen, count);
            if (flushing is not null) Interlocked.Increment(ref _cutOff);
            Checked($"worker {worker}, {(realTime ? "real time" : "as fast as possible")}, data {data}", Inspect(data, flushed ?? stored, flushing));
            stored = Stored(data);
        }
    }

    /// <summary>The level number of the last finished flush, and of a flush begun after it and cut off.</summary>
    static (int? Flushed, int? Flushing, int Count) ReadFlushes(List<string> lines)
    {
        int? flushed = null, flushing = null;
        var count = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith(GameRun.FlushedLine, StringComparison.Ordinal))
            {
                flushed = int.Parse(line.AsSpan(GameRun.FlushedLine.Length), CultureInfo.InvariantCulture);
                flushing = null;
                count++;
            }
            else if (line.StartsWith(GameRun.FlushingLine, StringComparison.Ordinal))
            {
                flushing = int.Parse(line.AsSpan(GameRun.FlushingLine.Length), CultureInfo.InvariantCulture);
            }
        }
        return (flushed, flushing, count);
    }

    /// <summary>
    /// What is wrong with the store a child left, or null. <paramref name="expected"/> is the level
    /// of the last flush that finished (or what the folder held before the child); a flush cut off
    /// by the kill may have left <paramref name="cutOff"/> instead.
    /// </summary>
    internal string? Inspect(string data, int expected, int? cutOff)
    {
        if (Aside(data) is { } before) return "the store had been set aside as unreadable: " + before;
        List<string> errors;
        int stored;
        lock (Gate)
        {
            using var log = Log.Capture();
            stored = Stored(data);
            errors = [.. log.Texts(LogLevel.Error)];
        }
        if (errors.Count > 0) return "reopening the store logged: " + string.Join(" | ", errors);
        if (Aside(data) is { } now) return "reopening the store set it aside as unreadable: " + now;
        if (stored == expected || stored == cutOff) return null;
        return $"the store holds level {stored}, but the last flush reported level {expected}" + (cutOff is null ? "" : $" (and one to level {cutOff} had begun)");
    }

    static string? Aside(string data)
    {
        if (!Directory.Exists(data)) return null;
        var files = Directory.GetFiles(data, Prefs.FileName + ".unreadable-*");
        return files.Length == 0 ? null : string.Join(", ", files.Select(Path.GetFileName));
    }

    /// <summary>The level number the game would start at from a folder's store, opened as the game opens it.</summary>
    int Stored(string data)
    {
        lock (Gate)
        {
            Prefs.Open(data);
            return Prefs.GetInt(GameData.LevelKey, 1);
        }
    }
}
