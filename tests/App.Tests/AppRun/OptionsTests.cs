/*
 * Checks the command line at two depths. The first class calls Options.Parse alone and looks at
 * the parsed values or the UsageException message. The second runs Program.Main inside the test
 * process and looks at the exit code, the captured console text and the files in the data folder:
 * 2 for a bad option, setting or path, 1 for a folder in use, 0 for a good run. Main works on
 * process-wide state, so those tests share the GameWorld collection, which xUnit runs one at a
 * time, and put back what they replaced in finally blocks.
 */
using RingClash.App;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.AppRun;

/// <summary>
/// This class is outside the GameWorld collection, so xUnit may run it beside those tests; a test
/// added here must leave the console, settings and log alone.
/// </summary>
public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_form()
    {
        // Mixes "--name value" with "--name=value". The -4 must be taken as the value of --seed
        // although it starts with a dash, while "--frames --headless" below is refused.
        var o = Options.Parse(["--headless", "--realtime", "--levels", "20", "--frames=900", "--seed", "-4", "--data", "d", "--report=r.json", "--bot", "random", "--set", "DebugPanel=true", "--set=AccountPort=9090"]);
        // Autoplay is not on the line, so another option there has to switch it on; the empty
        // command line below leaves it false.
        Assert.True(o.Headless && o.RealTime && o.Autoplay);
        Assert.Equal(BotKind.Random, o.Bot);
        Assert.Equal(20, o.Levels);
        Assert.Equal(900, o.Frames);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("d", o.DataFolder);
        Assert.Equal("r.json", o.ReportPath);
        // Sequence equality also compares order, so the pairs must come back as given, with the
        // values still text.
        Assert.Equal([new("DebugPanel", "true"), new("AccountPort", "9090")], o.Settings);
        var plain = Options.Parse([]);
        Assert.False(plain.Headless || plain.Autoplay || plain.Help);
        Assert.Equal(BotKind.Smart, plain.Bot);
        Assert.Null(plain.Levels);
        Assert.False(plain.Soak || plain.PrintFlushes);
        // The ?? expression is null only when both counts are null, so one assert covers the two.
        Assert.Null(plain.Reloads ?? plain.KillTest);
    }

    [Fact]
    public void The_checks_run_headless_and_a_soak_plays_ten_thousand_levels_unless_told_otherwise()
    {
        // Only --soak is given, so Headless has to follow from it; --killtest is held to the same
        // rule below.
        var soak = Options.Parse(["--soak"]);
        Assert.True(soak.Soak && soak.Headless);
        Assert.Equal(Options.DefaultSoakLevels, soak.Levels);
        // An explicit --levels wins over the soak default.
        Assert.Equal(25, Options.Parse(["--soak", "--levels", "25"]).Levels);
        Assert.Equal(1000, Options.Parse(["--reloads", "1000"]).Reloads);
        var kill = Options.Parse(["--killtest=200", "--print-flushes"]);
        Assert.True(kill.Headless && kill.PrintFlushes);
        Assert.Equal(200, kill.KillTest);
    }

    /// <summary>
    /// Each row is a command line and a fragment its message must contain. Counts of zero, text and
    /// fractions are refused, an option cannot serve as another's value, and a switch takes none.
    /// The last rows combine or misuse the check modes.
    /// </summary>
    [Theory]
    [InlineData("--levels 0", "--levels")]
    [InlineData("--levels ten", "--levels")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--bot clever", "'smart' or 'random'")]
    [InlineData("--set NoValue", "Name=Value")]
    [InlineData("--set =x", "Name=Value")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--window", "Unknown option '--window'")]
    [InlineData("levels", "Unexpected argument 'levels'")]
    [InlineData("--data=", "non-empty")]
    [InlineData("--soak --reloads 10", "give one of them")]
    [InlineData("--killtest 0", "--killtest")]
    [InlineData("--reloads 5 --screenshot a.png", "--screenshot")]
    public void A_bad_command_line_is_refused_with_a_message_naming_the_problem(string line, string message)
    {
        // The split is at plain spaces with no quoting, so a row cannot hold an argument with a
        // space in it. "--data=" stays one argument with an empty value.
        var e = Assert.Throws<UsageException>(() => Options.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }
}

[Collection(nameof(GameWorld))]
public sealed class ProgramTests
{
    /// <summary>
    /// The two --set rows have the proper Name=Value shape, so what is refused is the setting or
    /// its value, not the form.
    /// </summary>
    [Theory]
    [InlineData("--levels", "x")]
    [InlineData("--set", "StoreId=123")]
    [InlineData("--set", "AccountPort=many")]
    public void Bad_options_and_bad_settings_exit_with_code_two(string option, string value)
    {
        var error = new StringWriter();
        var was = Console.Error;
        // Main may replace the current settings before it fails, so they are kept here and put
        // back with the console writer.
        var settings = Engine.Settings.Current;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main([option, value]));
        }
        finally
        {
            Console.SetError(was);
            Engine.Settings.Current = settings;
        }
        Assert.Contains("Try --help.", error.ToString());
    }

    [Fact]
    public void The_version_printed_is_the_one_the_build_props_give()
    {
        // Climbs from the test binaries to the nearest folder holding the props file, so the tests
        // have to run from a build output somewhere below it.
        var props = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(props.FullName, "Directory.Build.props"))) props = props.Parent!;
        // Single throws unless the file has exactly one Version element.
        var version = System.Xml.Linq.XDocument.Load(Path.Combine(props.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        var output = new StringWriter();
        var was = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["--version"]));
        }
        finally
        {
            Console.SetOut(was);
        }
        Assert.Equal("RingClash " + version, output.ToString().Trim());
        // The pattern is anchored only at the start, so 1.2.3 and 1.2.3-beta both pass, but 1.2
        // does not.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
    }

    /// <summary>Runs the program in-process with standard error captured.</summary>
    static (int Code, string Error) RunProgram(params string[] args)
    {
        var error = new StringWriter();
        var was = Console.Error;
        var settings = Engine.Settings.Current;
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished before the captured
            // text is read.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(was);
            Engine.Settings.Current = settings;
            // Takes the log off the run's file, which lies in a folder the callers delete.
            Engine.Log.ToFile(null);
        }
    }

    /// <summary>
    /// In a row, {file} becomes an existing plain file and {folder} an existing folder. A path
    /// below a plain file can never be created, and on Linux /proc refuses new files even to root,
    /// so those rows do not depend on who runs the tests.
    /// </summary>
    [Theory]
    [InlineData("--set EmbeddedBackend=maybe", "The setting 'EmbeddedBackend' must be true or false, not 'maybe' (command line).")]
    [InlineData("--set OpenStoreLinks=maybe", "'OpenStoreLinks' must be true or false")]
    [InlineData("--set Msaa=maybe", "'Msaa' must be true or false")]
    [InlineData("--set DebugPanel=maybe", "'DebugPanel' must be true or false")]
    [InlineData("--set AcountPort=9090", "Unknown setting 'AcountPort' (command line); did you mean 'AccountPort'?")]
    [InlineData("--set update_prodcut=x", "did you mean 'UpdateProduct'?")]
    [InlineData("--set Volume=3", "Unknown setting 'Volume' (command line); the settings are: StoreId, AppKey")]
    [InlineData("--set UpdateProduct=../../x", "UpdateProduct must be a relative folder name")]
    [InlineData("--set UpdateProduct=/tmp/x", "UpdateProduct must be a relative folder name")]
    [InlineData("--data {file}", "is a file, not a folder")]
    [InlineData("--data {file}/below", "cannot be written")]
    [InlineData("--data /proc", "The data folder '/proc' cannot be written")]
    [InlineData("--report {folder}", "The option --report names a folder")]
    [InlineData("--report {file}/r.json", "which is a file, not a folder")]
    [InlineData("--report /proc/r.json", "cannot be written")]
    public void Bad_settings_and_paths_get_one_line_and_code_two_before_anything_runs(string line, string message)
    {
        var folder = Directory.CreateTempSubdirectory("ringclash-usage-").FullName;
        try
        {
            var file = Path.Combine(folder, "a-file");
            File.WriteAllText(file, "x");
            var data = Path.Combine(folder, "data");
            var args = line.Replace("{file}", file).Replace("{folder}", folder).Split(' ').ToList();
            if (!args.Contains("--data")) args.AddRange(["--data", data]);
            // Should a bad line be let through, the run is at least headless and one level long.
            args.AddRange(["--headless", "--no-backend", "--levels", "1"]);
            var (code, error) = RunProgram([.. args]);
            Assert.Equal(2, code);
            // Assert.Single hands back the only element, so this demands exactly one non-blank
            // line and then looks for the message in it.
            Assert.Contains(message, Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
            Assert.False(File.Exists(Path.Combine(data, App.GameRun.LogFile)), "the run started");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_second_instance_on_a_data_folder_in_use_names_it_and_exits()
    {
        var data = Directory.CreateTempSubdirectory("ringclash-lock-").FullName;
        try
        {
            // A stored level of 7 lets the end of the test show that the player's progress
            // outlived both the refused run and the good one.
            File.WriteAllText(Path.Combine(data, Engine.Prefs.FileName), """{"EventLevelId":{"type":"int","value":7}}""");
            string[] args = ["--headless", "--no-backend", "--frames", "3", "--data", data];
            // The test itself plays the first instance by holding the lock; leaving the using
            // block frees the folder for the second call with the same arguments.
            using (Engine.DataFolderLock.TryTake(data))
            {
                var (code, error) = RunProgram(args);
                Assert.Equal(1, code);
                Assert.Contains($"The data folder '{data}' is in use", error);
                Assert.False(File.Exists(Path.Combine(data, App.GameRun.LogFile)));
            }
            Assert.Equal(0, RunProgram(args).Code);
            Assert.True(File.Exists(Path.Combine(data, App.GameRun.LogFile)));
            // The seeded text has no space after the colon, so finding one before the 7 shows that
            // the good run rewrote the file and kept the value.
            Assert.Contains("\"value\": 7", File.ReadAllText(Path.Combine(data, Engine.Prefs.FileName)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
