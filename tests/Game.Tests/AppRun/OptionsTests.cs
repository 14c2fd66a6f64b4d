/*
 * Checks how command-line words become an Options object and that Program.Main answers bad input
 * with exit code 2. The parsing tests only look at the returned object or the exception message.
 * The tests of Main replace the process-wide error writer and may change the current settings, so
 * they restore both and belong to the GameWorld collection.
 */
using RingClash.App;
using RingClash.Game.Tests.Support;
using Xunit;

namespace RingClash.Game.Tests.AppRun;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_form()
    {
        // Mixes "--name value" with "--name=value". "-4" is taken as a value despite its dash, and
        // "--set=AccountPort=9090" splits at the first equals sign into option and pair. Autoplay
        // is true only because a bot is named.
        var o = Options.Parse(["--headless", "--realtime", "--levels", "20", "--frames=900", "--seed", "-4", "--data", "d", "--report=r.json", "--bot", "random", "--set", "DebugPanel=true", "--set=AccountPort=9090"]);
        Assert.True(o.Headless && o.RealTime && o.Autoplay);
        Assert.Equal(BotKind.Random, o.Bot);
        Assert.Equal(20, o.Levels);
        Assert.Equal(900, o.Frames);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("d", o.DataFolder);
        Assert.Equal("r.json", o.ReportPath);
        Assert.Equal([new("DebugPanel", "true"), new("AccountPort", "9090")], o.Settings);
        var plain = Options.Parse([]);
        Assert.False(plain.Headless || plain.Autoplay || plain.Help);
        Assert.Equal(BotKind.Smart, plain.Bot);
        Assert.Null(plain.Levels);
        Assert.False(plain.Soak || plain.PrintFlushes);
        // The coalesced value is null only if both options are null.
        Assert.Null(plain.Reloads ?? plain.KillTest);
    }

    [Fact]
    public void The_checks_run_headless_and_a_soak_plays_ten_thousand_levels_unless_told_otherwise()
    {
        var soak = Options.Parse(["--soak"]);
        Assert.True(soak.Soak && soak.Headless);
        Assert.Equal(Options.DefaultSoakLevels, soak.Levels);
        // An explicit count wins over the soak default.
        Assert.Equal(25, Options.Parse(["--soak", "--levels", "25"]).Levels);
        Assert.Equal(1000, Options.Parse(["--reloads", "1000"]).Reloads);
        var kill = Options.Parse(["--killtest=200", "--print-flushes"]);
        Assert.True(kill.Headless && kill.PrintFlushes);
        Assert.Equal(200, kill.KillTest);
    }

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
        // Each line is split at single spaces, so a case cannot contain a value with a space in
        // it.
        var e = Assert.Throws<UsageException>(() => Options.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }
}

[Collection(nameof(GameWorld))]
public sealed class ProgramTests
{
    /// <summary>
    /// The first case fails while parsing. The other two are well-formed Name=Value pairs, so it is
    /// the setting itself that is refused.
    /// </summary>
    [Theory]
    [InlineData("--levels", "x")]
    [InlineData("--set", "StoreId=123")]
    [InlineData("--set", "AccountPort=many")]
    public void Bad_options_and_bad_settings_exit_with_code_two(string option, string value)
    {
        var error = new StringWriter();
        var was = Console.Error;
        var settings = Engine.Settings.Current;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main([option, value]));
        }
        finally
        {
            // Restored in a finally block, so a failed assertion does not leave later tests
            // writing to this buffer or running with changed settings.
            Console.SetError(was);
            Engine.Settings.Current = settings;
        }
        Assert.Contains("Try --help.", error.ToString());
    }
}
