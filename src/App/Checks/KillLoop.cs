using System.Diagnostics;

namespace RingClash.App.Checks;

/// <summary>
/// The machinery of a kill check: workers each start this program as a child process again and
/// again, kill it with SIGKILL at a random moment and inspect what it left; the faults found are
/// collected. What a child runs and what is inspected is the subclass's.
/// </summary>
public abstract class KillLoop(TextWriter output)
{
    /// <summary>Children run at once; each keeps to its own data folders.</summary>
    const int Workers = 4;

    /// <summary>How long a child may take to print the line its kill is timed from, however busy the machine.</summary>
    static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    readonly List<string> _faults = [];
    int _kills;

    /// <summary>Guards the faults and the in-process store or files that inspections open.</summary>
    protected object Gate { get; } = new();

    public IReadOnlyList<string> Faults => _faults;

    /// <summary>Kills <paramref name="kills"/> children, the program being <paramref name="program"/> (with leading arguments); true when every inspection was sound.</summary>
    public bool Run(int kills, string folder, int seed, IReadOnlyList<string> program)
    {
        Directory.CreateDirectory(folder);
        var shares = Enumerable.Range(0, Workers).Select(w => kills / Workers + (w < kills % Workers ? 1 : 0)).ToArray();
        var workers = shares.Select((share, w) => Task.Run(() => Work(w, share, Path.Combine(folder, "worker" + w), new Random(seed + w), program))).ToArray();
        Task.WaitAll(workers);
        return _faults.Count == 0;
    }

    /// <summary>One worker's share: <paramref name="kills"/> children, each followed by <see cref="Checked"/>.</summary>
    protected abstract void Work(int worker, int kills, string root, Random random, IReadOnlyList<string> program);

    /// <summary>Counts a killed child and records what its inspection found wrong, if anything.</summary>
    protected void Checked(string child, string? fault)
    {
        var n = Interlocked.Increment(ref _kills);
        lock (Gate)
        {
            if (fault is not null) _faults.Add($"kill {n} ({child}): {fault}");
            if (n % 20 == 0) output.WriteLine($"{n} kills checked");
        }
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/> and kills it <paramref name="lifeMs"/> after it
    /// started or, with <paramref name="from"/>, after it printed the first line that matches it;
    /// gives the lines it printed.
    /// </summary>
    protected static List<string> KillChild(IReadOnlyList<string> program, IEnumerable<string> args, int lifeMs, Func<string, bool>? from = null)
    {
        var start = new ProcessStartInfo(program[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in program.Skip(1).Concat(args)) start.ArgumentList.Add(a);
        var lines = new List<string>();
        // Set by the awaited line, or by the end of the output when the child ends without it.
        using var reached = new ManualResetEventSlim(from is null);
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                reached.Set();
                return;
            }
            lock (lines) lines.Add(e.Data);
            if (from is not null && from(e.Data)) reached.Set();
        };
        child.ErrorDataReceived += (_, e) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // A child that hangs before the line is killed all the same; the caller sees the line missing.
        reached.Wait(HangGuard);
        if (!child.WaitForExit(lifeMs)) child.Kill();
        // Reads the pipes to their end: a line written before the kill is still there.
        child.WaitForExit();
        lock (lines) return [.. lines];
    }

    /// <summary>How to start this program again: the executable, and the entry assembly when it runs through the dotnet host.</summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is unknown.");
        var name = Path.GetFileNameWithoutExtension(process);
        return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? [process, typeof(KillLoop).Assembly.Location] : [process];
    }
}
