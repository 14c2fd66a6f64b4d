using RingClash.Engine;
using RingClash.Engine.Desktop;
using RingClash.Game;

namespace RingClash.App;

static class Program
{
    const int BadUsage = 2;
    const int CannotRun = 1;

    internal static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }
            Settings.Current = Settings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json"), Environment.GetEnvironmentVariables(), options.Settings);
            if (GameSettings.Validate() is string problem) throw new UsageException(problem);
        }
        catch (Exception e) when (e is UsageException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try --help.");
            return BadUsage;
        }
        if (!options.Headless && !DesktopHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No window can be opened here (no display). Run with --headless, or under xvfb-run.");
            return CannotRun;
        }

        var dataFolder = options.DataFolder ?? Engine.App.DataFolder;
        var backend = options.NoBackend || !GameSettings.EmbeddedBackend ? null : EmbeddedBackend.TryStart(dataFolder, Console.Out);
        try
        {
            var run = new GameRun(options, Console.Out);
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                run.Stop();
            };
            var seed = options.Seed ?? Random.Shared.Next();
            var report = run.Run(dataFolder, seed, Loop(options));
            if (options.ReportPath is string path) report.Write(path);
            Console.WriteLine($"{report.Levels.Count} levels: {report.Wins} won, {report.Losses} lost, {report.Undecided} undecided; {report.Frames} frames, {report.GameSeconds:0} game seconds in {report.WallSeconds:0.00} s; {report.Errors} errors, {report.Exceptions} exceptions (seed {seed}).");
            if (report.FrameTimes is { } times) Console.WriteLine("Frame times: " + times);
            if (report.Allocations is { } allocations) Console.WriteLine("Allocations: " + allocations);
            return 0;
        }
        finally
        {
            backend?.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>The one place that picks the host of a run.</summary>
    internal static IFrameLoop Loop(Options options)
    {
        if (options.Headless) return new HeadlessLoop(new HeadlessHost(realTime: options.RealTime));
        var window = DesktopOptions.FromSettings(Settings.Current);
        window.ScreenshotPath = options.ScreenshotPath;
        if (options.Frames is long frames) window.MaxFrames = frames;
        return new WindowLoop(window);
    }
}
