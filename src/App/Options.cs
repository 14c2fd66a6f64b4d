/*
 * Turns the argument list into one object of typed values, or throws a UsageException whose
 * message says what is wrong. Parse is the way in: it walks the arguments once from left to right,
 * fills a new instance through the private setters, and checks combinations only after the last
 * argument, so the order of options does not matter to those checks. Positive and NonEmpty hold
 * the value rules that several options share. GameRun takes its limits, its bot and its flush
 * printing from the result.
 */
using System.Globalization;

namespace RingClash.App;

/// <summary>
/// Parse maps the command line words to these members by hand, while GameRun writes the member's
/// name in lower case into the report, so a renamed member changes the report but not the accepted
/// words.
/// </summary>
public enum BotKind
{
    /// <summary>Turns the ring toward good matchups.</summary>
    Smart,

    /// <summary>Drags at random, for comparison.</summary>
    Random,
}

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command line of the executable.</summary>
public sealed class Options
{
    /// <summary>
    /// Parse does not read this text: a new option, or a changed default such as the 10000 soak
    /// levels, has to be edited here as well.
    /// </summary>
    public const string Usage = """
        Usage: RingClash [options]
          --headless           run without a window, as fast as the processor allows
          --realtime           headless at the wall clock's pace
          --autoplay           a bot plays the player's side through the pointer
          --bot smart|random   which bot plays (implies --autoplay; smart by default)
          --levels N           stop after N levels have ended
          --frames N           stop after N frames
          --seed S             seed of the random generator (the same seed plays the same levels)
          --data DIR           data folder (preferences, log, analytics)
          --report PATH        write a JSON report of the run to PATH
          --screenshot PATH    save a PNG of the last frame (window only)
          --no-backend         do not start the embedded backend
          --soak               headless reliability run: --levels N levels (10000 by default), each
                               with its own random seed, the smart and the random bot taking turns,
                               every frame checked; --seed S repeats a soak; exit code 1 on a fault
          --reloads N          reload the game scene N times (restart and next level in turn) and
                               report memory, object counts and survivors; exit code 1 if they grow
          --killtest N         start the game N times as a child process, kill each at a random
                               moment (SIGKILL) and check the preferences store; exit code 1 on a fault
          --killupdates N      start the game N times as a child process while the embedded backend serves
                               it large resource updates, kill each at a random moment (SIGKILL) and check
                               that every resource is the old or the new file, whole; exit code 1 on a fault
          --print-flushes      print a line around each flush of the preferences store
          --set Name=Value     set any setting (also settings.json beside the program, RINGCLASH_* variables)
          --version            print the game's version
          --help               show this text
        """;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Headless { get; private set; }
    public bool RealTime { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Holds Smart even when no bot was asked for; GameRun creates a bot from it only when Autoplay
    /// is set.
    /// </summary>
    public BotKind Bot { get; private set; } = BotKind.Smart;
    /// <summary>
    /// Null means no limit, as with Frames; GameRun tests for a value before it compares.
    /// </summary>
    public int? Levels { get; private set; }
    public long? Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? DataFolder { get; private set; }
    public string? ReportPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool NoBackend { get; private set; }
    public bool Soak { get; private set; }
    public int? Reloads { get; private set; }
    public int? KillTest { get; private set; }
    public int? KillUpdates { get; private set; }
    public bool PrintFlushes { get; private set; }
    /// <summary>
    /// Pairs stay in command line order, and a name given twice is kept twice.
    /// </summary>
    public List<KeyValuePair<string, string>> Settings { get; } = [];

    public const int DefaultSoakLevels = 10_000;

    /// <summary>Reads the arguments; both "--name value" and "--name=value" are accepted.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"Unexpected argument '{arg}'; options start with '--'.");
            var name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // The first '=' splits, so "--set=A=B" gives the name "--set" and the value "A=B".
            // "--data=" gives an empty value, not a missing one.
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Moves the loop's own index past the value it takes, so a case must call it only
            // once. A following argument that starts with "--" counts as a missing value; such a
            // value can only be given as "--name=value". "--seed -5" works, having a single dash.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"The option {name} needs a value.");
                return args[++i];
            }
            // Without this check "--headless=false" would switch headless on.
            void NoValue()
            {
                if (inline is not null) throw new UsageException($"The option {name} takes no value.");
            }
            // An option given twice keeps its last value, except --set, which adds a pair each
            // time.
            switch (name)
            {
                case "--help": NoValue(); o.Help = true; break;
                case "--version": NoValue(); o.Version = true; break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--realtime": NoValue(); o.RealTime = true; break;
                case "--autoplay": NoValue(); o.Autoplay = true; break;
                case "--bot":
                    o.Bot = Value() switch
                    {
                        "smart" => BotKind.Smart,
                        "random" => BotKind.Random,
                        var other => throw new UsageException($"The option --bot takes 'smart' or 'random', not '{other}'."),
                    };
                    o.Autoplay = true;
                    break;
                case "--levels": o.Levels = Positive(name, Value()); break;
                case "--frames": o.Frames = Positive(name, Value()); break;
                case "--seed":
                    var seed = Value();
                    // Accepts a sign but no spaces or separators; a number outside the int range
                    // fails with the same message.
                    o.Seed = int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : throw new UsageException($"The option --seed takes a whole number, not '{seed}'.");
                    break;
                case "--data": o.DataFolder = NonEmpty(name, Value()); break;
                case "--report": o.ReportPath = NonEmpty(name, Value()); break;
                case "--screenshot": o.ScreenshotPath = NonEmpty(name, Value()); break;
                case "--no-backend": NoValue(); o.NoBackend = true; break;
                case "--soak": NoValue(); o.Soak = true; break;
                case "--reloads": o.Reloads = Positive(name, Value()); break;
                case "--killtest": o.KillTest = Positive(name, Value()); break;
                case "--killupdates": o.KillUpdates = Positive(name, Value()); break;
                case "--print-flushes": NoValue(); o.PrintFlushes = true; break;
                case "--set":
                    var pair = Value();
                    var at = pair.IndexOf('=');
                    // Refuses a missing '=' (-1) and an empty name (0). "Name=" passes with an
                    // empty value, and further '=' signs stay in the value.
                    if (at <= 0) throw new UsageException($"The option --set takes Name=Value, not '{pair}'.");
                    o.Settings.Add(new(pair[..at], pair[(at + 1)..]));
                    break;
                default: throw new UsageException($"Unknown option '{name}'.");
            }
        }
        if (o.Headless && o.ScreenshotPath is not null) throw new UsageException("The option --screenshot needs the window; it cannot go with --headless.");
        // Counts the requested checks, so any two of them together are refused whatever their
        // order.
        var checks = (o.Soak ? 1 : 0) + (o.Reloads is null ? 0 : 1) + (o.KillTest is null ? 0 : 1) + (o.KillUpdates is null ? 0 : 1);
        if (checks > 1) throw new UsageException("The options --soak, --reloads, --killtest and --killupdates each make a run of their own; give one of them.");
        if (checks > 0)
        {
            // The test above sees only an explicit --headless; this one catches "--soak
            // --screenshot x.png", and must come before Headless is forced on below.
            if (o.ScreenshotPath is not null) throw new UsageException("The option --screenshot needs the window; a check runs headless.");
            o.Headless = true;
        }
        // Fills in the default only when --levels was absent, which is known only after the loop.
        if (o.Soak) o.Levels ??= DefaultSoakLevels;
        return o;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-1" and "1,000" fail, as does 0 through the
    /// n &gt; 0 test. The int range also bounds --frames, though its property is a long: 3000000000
    /// is refused.
    /// </summary>
    static int Positive(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException($"The option {name} takes a whole number above 0, not '{text}'.");

    /// <summary>
    /// Catches "--data=" and a quoted empty argument; a value of spaces alone passes.
    /// </summary>
    static string NonEmpty(string name, string text) => text.Length > 0 ? text : throw new UsageException($"The option {name} needs a non-empty value.");
}
