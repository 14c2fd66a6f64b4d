/*
 * Turns the command line into one run of the game or one of its checks, and the outcome into the
 * process exit code. Main parses the options, loads the settings and checks both before anything
 * starts, then branches: the two kill tests manage their own folders, while an ordinary run, a
 * soak or a reload check first takes the data folder's lock and may start an embedded backend.
 * Loop supplies the headless or window frame loop for ordinary and soak runs. Settings.Current is
 * shared state that must be set before the later steps read it.
 */
using RingClash.App.Checks;
using RingClash.Engine;
using RingClash.Engine.Desktop;
using RingClash.Game;

namespace RingClash.App;

static class Program
{
    const int BadUsage = 2;
    /// <summary>
    /// Also returned by a check that ran to its end and failed, so 1 does not only mean that
    /// nothing started.
    /// </summary>
    const int CannotRun = 1;

    internal static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
            // Help and version are answered before the settings are loaded, so a broken settings
            // file or a missing display does not stop them.
            if (options.Help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }
            if (options.Version)
            {
                Console.WriteLine("RingClash " + ProductVersion);
                return 0;
            }
            Engine.App.Name = GameSettings.AppName;
            Settings.Current = Settings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"), Environment.GetEnvironmentVariables(), GameSettings.EnvironmentPrefix, options.Settings);
            // The first problem found wins, and the path check comes last because it creates
            // folders: a run refused for a bad setting leaves none behind. The exception is caught
            // just below, so the problem ends in the same message and exit code as a bad option.
            if ((Settings.Current.Check(GameSettings.Known.Concat(DesktopOptions.Known)) ?? GameSettings.Validate() ?? CheckPaths(options)) is string problem)
                throw new UsageException(problem);
        }
        catch (Exception e) when (e is UsageException or FormatException)
        {
            Console.Error.WriteLine(e.Message + " Try --help.");
            return BadUsage;
        }
        if (!options.Headless && !DesktopHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No window can be opened here (no display). Run with --headless, or under xvfb-run.");
            return CannotRun;
        }

        // Picked once and handed to whichever run follows; the summary of an ordinary run prints
        // it, so a random run can be repeated by passing the same seed.
        var seed = options.Seed ?? Random.Shared.Next();
        // The kill tests leave before the lock and the shared backend below. They get the raw
        // option, which may be null, and then make a temporary folder themselves.
        if (options.KillTest is int kills) return KillTest(kills, seed, options.DataFolder);
        if (options.KillUpdates is int updateKills) return KillUpdates(updateKills, seed, options.DataFolder);
        // A check runs in a folder of its own and talks to a backend on ports of its own.
        var check = options.Soak || options.Reloads is not null;
        // A folder given by the user wins even for a check. Without one, a soak or reload check
        // gets a fresh temporary folder, and only an ordinary run falls back to the application's
        // own. Soak is tested before reloads here and below, so with both given the soak runs.
        var dataFolder = options.DataFolder ?? (options.Soak ? CheckFolder("soak") : options.Reloads is not null ? CheckFolder("reloads") : Engine.App.DataFolder);
        // Taken before the backend opens its files in this folder. As the declaration stands
        // outside the try, the lock is released only after the finally block has stopped the
        // backend.
        using var hold = DataFolderLock.TryTake(dataFolder);
        if (hold is null)
        {
            Console.Error.WriteLine($"The data folder '{Path.GetFullPath(dataFolder)}' is in use by another running RingClash; close that one or give another folder with --data.");
            return CannotRun;
        }
        // Null when the backend is turned off or did not start; the run then goes on without one.
        var backend = options.NoBackend || !GameSettings.EmbeddedBackend ? null : EmbeddedBackend.TryStart(dataFolder, Console.Out, anyPorts: check);
        try
        {
            if (options.Soak) return Soak(options, dataFolder, seed);
            if (options.Reloads is int reloads) return Reloads(reloads, seed, dataFolder);
            var run = new GameRun(options, Console.Out);
            Console.CancelKeyPress += (_, e) =>
            {
                // Cancelling the default handling keeps the process alive, so Run can return, the
                // report gets written and the finally block stops the backend.
                e.Cancel = true;
                run.Stop();
            };
            var report = run.Run(dataFolder, seed, Loop(options, dataFolder));
            if (options.ReportPath is string path) report.Write(path);
            Console.WriteLine($"{report.Levels.Count} levels: {report.Wins} won, {report.Losses} lost, {report.Undecided} undecided; {report.Frames} frames, {report.GameSeconds:0} game seconds in {report.WallSeconds:0.00} s; {report.Errors} errors, {report.Exceptions} exceptions (seed {seed}).");
            if (report.FrameTimes is { } times) Console.WriteLine("Frame times: " + times);
            if (report.Allocations is { } allocations) Console.WriteLine("Allocations: " + allocations);
            // Lost levels and counted errors show in the summary but do not change the exit code.
            return 0;
        }
        finally
        {
            backend?.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>The first place the run would fail to write to at its start or its end, as a sentence; null if all can be written.</summary>
    static string? CheckPaths(Options options) =>
        (options.DataFolder is string data ? OutputPaths.DataFolder(data) : null)
        ?? (options.ReportPath is string report ? OutputPaths.OutputFile("--report", report) : null)
        ?? (options.ScreenshotPath is string screenshot ? OutputPaths.OutputFile("--screenshot", screenshot) : null);

    /// <summary>
    /// Makes a new, uniquely named folder on each call. Nothing here deletes it; the printed path
    /// lets its contents be inspected after the check.
    /// </summary>
    static string CheckFolder(string name)
    {
        var folder = Directory.CreateTempSubdirectory("ringclash-" + name + "-").FullName;
        Console.WriteLine($"Data folder: {folder}");
        return folder;
    }

    static int Soak(Options options, string dataFolder, int seed)
    {
        // Every line still goes to the log file; the console gets the progress and the outcome.
        Log.ToConsole = false;
        var soak = new SoakRun(options, Console.Out);
        var report = soak.Run(dataFolder, seed, Loop(options, dataFolder));
        // Written before the fault is looked at, so a failed soak leaves its report too.
        if (options.ReportPath is string path) report.Write(path);
        return soak.Fault is null ? 0 : CannotRun;
    }

    static int Reloads(int reloads, int seed, string dataFolder)
    {
        Log.ToConsole = false;
        var check = new ReloadCheck();
        var passed = check.Run(dataFolder, reloads, seed);
        var memory = check.Span(s => s.MemoryBytes);
        var objects = check.Span(s => s.Objects);
        var routines = check.Span(s => s.Routines);
        Console.WriteLine($"{reloads} reloads (seed {seed}): heap after a full collection first {memory.First / 1024} KB, last {memory.Last / 1024} KB, max {memory.Max / 1024} KB; scene objects first {objects.First}, last {objects.Last}, max {objects.Max}; routines first {routines.First}, last {routines.Last}, max {routines.Max}; {Log.ErrorCount} error lines.");
        // Prints about ten evenly spaced samples: 50 reloads give a step of 5, so samples 5, 10
        // and so on up to 50. Below 10 reloads the division gives 0, and Max raises the step to 1,
        // which avoids a remainder by zero and prints every sample.
        Console.WriteLine("Heap by reload: " + string.Join(", ", check.Samples.Where((_, i) => (i + 1) % Math.Max(1, reloads / 10) == 0).Select(s => $"{s.Reload}: {s.MemoryBytes / 1024} KB")));
        // At most 20 faults are listed; the closing line gives the full count.
        foreach (var fault in check.Faults.Take(20)) Console.WriteLine("FAULT " + fault);
        Console.WriteLine(passed ? "Reloads passed: nothing grew, every survivor stayed one of a kind." : $"Reloads FAILED: {check.Faults.Count} faults.");
        return passed ? 0 : CannotRun;
    }

    static int KillTest(int kills, int seed, string? dataFolder)
    {
        var test = new KillTest(Console.Out);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var passed = test.Run(kills, dataFolder ?? CheckFolder("killtest"), seed, KillLoop.ThisProgram());
        foreach (var fault in test.Faults.Take(20)) Console.WriteLine("FAULT " + fault);
        Console.WriteLine(passed
            ? $"Kill test passed: {kills} children killed with SIGKILL after {test.FlushesSeen} reported flushes ({test.KilledInAFlush} killed inside a flush) in {wall.Elapsed.TotalSeconds:0} s; every store opened and held its last flushed level."
            : $"Kill test FAILED: {test.Faults.Count} of {kills} stores were wrong.");
        return passed ? 0 : CannotRun;
    }

    static int KillUpdates(int kills, int seed, string? dataFolder)
    {
        var folder = dataFolder ?? CheckFolder("killupdates");
        var server = Path.Combine(folder, "server");
        // The server's data and the children's folders are separate subfolders of one root. A
        // failed start returns before the try, as there is nothing to stop yet.
        var backend = EmbeddedBackend.TryStart(server, Console.Out, anyPorts: true);
        if (backend is null) return CannotRun;
        try
        {
            var test = new UpdateKillTest(Console.Out);
            // The update has to be published before Run starts, since the children are killed
            // while fetching it.
            test.Publish(server, GameSettings.UpdateHost);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            var passed = test.Run(kills, Path.Combine(folder, "children"), seed, KillLoop.ThisProgram());
            foreach (var fault in test.Faults.Take(20)) Console.WriteLine("FAULT " + fault);
            Console.WriteLine(passed
                ? $"Update kill test passed: {kills} children killed with SIGKILL (seed {seed}), {test.Updating} with an update of up to {test.LargeBytes / (1 << 20)} MB under way, {test.Unfinished} of them before it was recorded, {test.TempFiles} temporary files of cut-off writes left, in {wall.Elapsed.TotalSeconds:0} s; every resource was the old or the new file, whole, and every version file opened and matched the files."
                : $"Update kill test FAILED: {test.Faults.Count} of {kills} resource folders were wrong.");
            return passed ? 0 : CannotRun;
        }
        finally
        {
            backend.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>The version the build was given (Directory.Build.props), without the source revision.</summary>
    internal static string ProductVersion { get; } =
        (typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0")
        .Split('+')[0];

    /// <summary>The one place that picks the host of a run; a window run keeps its placement in <paramref name="dataFolder"/>.</summary>
    internal static IFrameLoop Loop(Options options, string? dataFolder = null)
    {
        if (options.Headless) return new HeadlessLoop(new HeadlessHost(realTime: options.RealTime));
        // Without a data folder no placement path is passed on.
        var window = DesktopOptions.FromSettings(Settings.Current, dataFolder is null ? null : Path.Combine(dataFolder, WindowPlacement.FileName));
        window.Title = "RingClash " + ProductVersion;
        window.ScreenshotPath = options.ScreenshotPath;
        if (options.Frames is long frames) window.MaxFrames = frames;
        return new WindowLoop(window);
    }
}
