/*
 * Checks what Log and AnalyticsKit do with their files when writes fail, when a log outgrows its
 * limit, when the user's calendar is not Gregorian, and when a parameter has no JSON form. Trouble
 * with the log file is read from standard error through Captured, while trouble with the analytics
 * file shows up as error lines in Logs. The log target, the culture and Console.Error outlive a
 * single call, so tests that switch them also set them back, and the assembly runs its tests one
 * at a time.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using RingClash.Engine;
using Xunit;

namespace RingClash.Engine.Tests;

/// <summary>The log and the analytics file never throw: on a full disk (/dev/full refuses every write with "no space"), or given values JSON cannot carry.</summary>
public class LogAndAnalyticsFileTests : EngineTest
{
    const string FullDevice = "/dev/full";

    /// <summary>
    /// Swaps standard error for a string while act runs and returns what was written. The old
    /// writer comes back even if act throws; otherwise later output would vanish into this one.
    /// </summary>
    static string Captured(Action act)
    {
        var before = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try { act(); }
        finally { Console.SetError(before); }
        return error.ToString();
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_once_on_standard_error_and_logging_goes_on_from_any_thread()
    {
        var error = Captured(() =>
        {
            Log.ToFile(FullDevice);
            Log.Info("first");
            var worker = new Thread(() =>
            {
                try
                {
                    Log.Error("from a worker");
                }
                catch (IOException)
                {
                    // Reached only if Log.Error throws. It would add a fourth line, and the count
                    // of 3 below would fail.
                    Log.Error("the worker's handler logs again");
                }
            });
            worker.Start();
            // Waiting for the worker fixes the order of the captured lines and completes its write
            // before the next call.
            worker.Join();
            Log.Exception(new InvalidOperationException("boom"));
        });
        Log.ToFile(null);
        Assert.Single(error.Split('\n'), l => l.Contains("Writing to the log file failed"));
        // Lines still reach the capture although none of them can be written to the file.
        Assert.Equal(["first", "from a worker"], Logs.Lines.Take(2).Select(l => l.Text));
        Assert.Equal(3, Logs.Lines.Count);
        // The worker's error and the exception count; the Info line does not.
        Assert.Equal(2, Log.ErrorCount);

        // A file that cannot even be opened is the same.
        error = Captured(() => Log.ToFile(Path.Combine(FullDevice, "below", "x.log")));
        // Nothing can exist below a device node, so here the report comes from ToFile itself,
        // before any line is logged.
        Assert.Contains("Writing to the log file failed", error);
    }

    /// <summary>
    /// Each of these cultures uses a non-Gregorian calendar by default; under th-TH, for example,
    /// the year 2024 is written 2567.
    /// </summary>
    [Theory]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void A_log_file_line_is_stamped_with_the_gregorian_date_whatever_calendar_the_user_has(string culture)
    {
        var file = Path.Combine(DataFolder, "calendar.log");
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // The case only shows the fault where the user's calendar counts years differently.
        Assert.IsNotType<GregorianCalendar>(CultureInfo.CurrentCulture.Calendar);
        DateTime from, to;
        try
        {
            Log.ToFile(file);
            from = DateTime.Now;
            Log.Info("dated");
            to = DateTime.Now;
        }
        finally
        {
            Log.ToFile(null);
            CultureInfo.CurrentCulture = before;
        }
        var line = Assert.Single(File.ReadAllLines(file));
        Assert.EndsWith(" INFO  dated", line, StringComparison.Ordinal);
        // The stamp takes the first 23 characters: 10 for the date, a space, and 12 for the time
        // with milliseconds.
        var stamp = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        // The stamp keeps whole milliseconds, so the lower bound drops the rest of the first reading.
        Assert.InRange(stamp, new DateTime(from.Ticks - from.Ticks % TimeSpan.TicksPerMillisecond), to);
    }

    [Fact]
    public void A_log_file_past_its_size_is_set_aside_and_only_the_newest_few_are_kept()
    {
        var file = Path.Combine(DataFolder, "game.log");
        try
        {
            Log.ToFile(file, limit: 1000, kept: 2);
            // About 60 bytes a line: some 16 lines a file, 200 lines make a dozen files' worth.
            for (var i = 0; i < 200; i++) Log.Info("line " + i.ToString("D3", CultureInfo.InvariantCulture) + new string('.', 20));
        }
        finally
        {
            Log.ToFile(null);
        }
        // Two files set aside plus the current one; older ones must have been deleted.
        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(DataFolder, "game.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(new[] { file, file + ".1", file + ".2" }, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        // The three files hold the newest lines, oldest first from .2 to the current one, none lost between them.
        var numbers = new[] { file + ".2", file + ".1", file }.SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(l.AsSpan(l.IndexOf("line ", StringComparison.Ordinal) + 5, 3), CultureInfo.InvariantCulture)).ToArray();
        // With 16 lines a file, 200 lines fill 12 files and leave 8 over: the current file holds
        // 192 to 199, .1 holds 176 to 191 and .2 holds 160 to 175.
        Assert.Equal(199, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void An_analytics_file_on_a_full_disk_loses_its_lines_quietly_after_one_error_and_writes_again_when_there_is_room()
    {
        var file = Path.Combine(DataFolder, AnalyticsKit.FileName);
        // AnalyticsKit writes to a fixed file name, so a link under that name sends its writes to
        // the full device.
        File.CreateSymbolicLink(file, FullDevice);
        for (var i = 0; i < 3; i++) AnalyticsKit.LogEvent("Level", new Dictionary<string, object?> { ["n"] = i });
        Assert.Single(Logs.Texts(LogLevel.Error), e => e.StartsWith("Analytics line not written", StringComparison.Ordinal));
        // A failed write costs the line in the file, not the record in memory.
        Assert.Equal(3, AnalyticsKit.Records.Count);

        // Removes the link, not the device. The next call must then create a regular file by
        // itself.
        File.Delete(file);
        AnalyticsKit.LevelStarted("4");
        Assert.Single(File.ReadAllLines(file));
        File.Delete(file);
        File.CreateSymbolicLink(file, FullDevice);
        AnalyticsKit.LevelStarted("5");
        // The successful write in between lets the error be reported again, so each of the two
        // outages has logged one.
        Assert.Equal(2, Logs.Texts(LogLevel.Error).Count());
    }

    [Fact]
    public void Every_event_reaches_the_file_whatever_its_parameters_hold()
    {
        var loop = new Dictionary<string, object?>();
        // A dictionary that contains itself cannot be written as JSON, since following it would
        // never end.
        loop["self"] = loop;
        AnalyticsKit.LogEvent("Odd", new Dictionary<string, object?>
        {
            ["nan"] = double.NaN,
            ["inf"] = float.PositiveInfinity,
            ["neg"] = double.NegativeInfinity,
            ["n"] = 1.5,
        });
        AnalyticsKit.LogEvent("Worse", new Dictionary<string, object?> { ["n"] = 2, ["call"] = new Action(() => { }), ["loop"] = loop });
        var lines = File.ReadAllLines(Path.Combine(DataFolder, AnalyticsKit.FileName)).Select(l => JsonNode.Parse(l)!["params"]!).ToArray();
        // JSON has no numbers for these three values, so they are written as strings, while 1.5
        // stays a number.
        Assert.Equal("""{"nan":"NaN","inf":"Infinity","neg":"-Infinity","n":1.5}""", lines[0].ToJsonString());
        // One unusable value must not cost the whole line: "n" keeps its number, and the delegate
        // and the loop are replaced by text that starts with their type names.
        Assert.Equal(2, (int)lines[1]["n"]!);
        Assert.Equal("System.Action", (string)lines[1]["call"]!);
        Assert.StartsWith("System.Collections.Generic.Dictionary", (string)lines[1]["loop"]!);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }
}
