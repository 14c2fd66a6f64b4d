using RingClash.Engine;
using RingClash.Game;

namespace RingClash.App;

static class Program
{
    const int BadUsage = 2;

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
        var host = HostChoice.Choose(options, Console.Out);
        var run = new HeadlessRun(options, host, Console.Out);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            run.Stop();
        };
        var seed = options.Seed ?? Random.Shared.Next();
        var report = run.Run(options.DataFolder ?? Engine.App.DataFolder, seed);
        if (options.ReportPath is string path) report.Write(path);
        Console.WriteLine($"{report.Levels.Count} levels: {report.Wins} won, {report.Losses} lost, {report.Undecided} undecided; {report.Frames} frames, {report.GameSeconds:0} game seconds in {report.WallSeconds:0.00} s; {report.Errors} errors, {report.Exceptions} exceptions (seed {seed}).");
        return 0;
    }
}
