/*
 * Checks how serve options are merged from JSON files and the command line, and how a mistake in
 * either stops the program. Write puts settings files into a temporary folder; one test reads them
 * through ServeSettings.Parse, the other runs the whole program through Program.RunAsync and looks
 * at its exit code and error text. xUnit builds a new instance per test case, so _folder is not
 * shared between cases, and Dispose deletes it with whatever the run left there.
 */
using System.Net;

namespace RingClash.Backend.Tests;

/// <summary>The JSON config file: every option has a key, files sit under the command line, and a mistake stops the start.</summary>
public sealed class ConfigFileTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Write(string name, string json)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_file_beside_the_program_then_the_named_file_then_the_command_line_win()
    {
        // AccountPort and ScoresPerMinute are set only here, so 1111 and 7 in the result show that
        // this lowest layer is read; DataFolder is set again in the named file and must lose.
        Write(ServeSettings.BesideProgram, """{ "AccountPort": 1111, "DataFolder": "beside", "ScoresPerMinute": 7 }""");
        // The lower-case dataFolder, the comment and the trailing comma are part of the test: a
        // parser made strict about any of them fails here.
        var named = Write("backend.json", """
            {
              // Comments are allowed.
              "dataFolder": "named",
              "ParameterPort": 2222,
              "BusyWait": 2.5,
              "PlatformTypes": ["google", "steam"],
              "ScoreRanges": ["0:100", "signed=-5:5"],
              "LogFormat": "json",
              "ConsoleEnabled": false,
              "MetricsBind": "127.0.0.1:9464",
              "AdminToken": "a-token-kept-in-the-file",
            }
            """);

        // ParameterPort is 2222 in the named file and 3333 here, so 3333 in the result puts the
        // command line on top.
        var options = ServeSettings.Parse(["--config", named, "--parameter-port", "3333", "--verbose"], _folder);

        Assert.Equal((1111, 3333, "named", 7), (options.AccountPort, options.ParameterPort, options.DataFolder, options.ScoresPerMinute));
        Assert.Equal(TimeSpan.FromSeconds(2.5), options.BusyWait);
        Assert.Equal(["google", "steam"], options.PlatformTypes.Order());
        Assert.Equal((0, 100), (options.DefaultScoreRange.Min, options.DefaultScoreRange.Max));
        Assert.Equal((-5, 5), (options.ScoreRanges["signed"].Min, options.ScoreRanges["signed"].Max));
        Assert.Equal((LogFormat.Json, false, true), (options.LogFormat, options.ConsoleEnabled, options.Verbose));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 9464), options.MetricsBind);
        Assert.Equal("a-token-kept-in-the-file", options.AdminToken);
    }

    [Theory]
    [InlineData("""{ "AccountPrt": 80 }""", "Unknown setting \"AccountPrt\"", "nearest known one is \"AccountPort\"")]
    [InlineData("""{ "ratescores": 80 }""", "Unknown setting \"ratescores\"", "nearest known one is \"ScoresPerMinute\"")]
    [InlineData("""{ "AccountPort": 70000 }""", "\"AccountPort\" in ", "whole number from 0 to 65535")]
    [InlineData("""{ "AccountPort": "eighty" }""", "\"AccountPort\" in ", "not \"eighty\"")]
    [InlineData("""{ "Verbose": "yes" }""", "\"Verbose\" in ", "true or false")]
    [InlineData("""{ "MetricsBind": "9464" }""", "\"MetricsBind\" in ", "ADDRESS:PORT")]
    [InlineData("""{ "BusyWait": [1] }""", "\"BusyWait\" in ", "not array")]
    [InlineData("""[ 1 ]""", "must hold one JSON object", "")]
    [InlineData(null, "Unknown option --acount-port", "the nearest known one is --account-port")]
    [InlineData("""{ "AccountPort": 80 """, "cannot be read as JSON", "")]
    public async Task A_mistake_in_the_file_or_the_command_line_stops_the_start_with_exit_2_naming_the_key(string? json, string first, string second)
    {
        var path = Write("bad.json", json ?? "{}");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // A null json means a sound file, {} on disk, plus a misspelt option, so the failure comes
        // from the command line and the file's path is not expected in the message.
        string[] misspelt = json is null ? ["--acount-port", "0"] : [];

        var code = await Program.RunAsync(["serve", "--config", path, "--data", Path.Combine(_folder, "data"), .. misspelt], output, errors);

        Assert.Equal(2, code);
        Assert.Contains(first, errors.ToString());
        Assert.Contains(second, errors.ToString());
        if (json is not null)
            Assert.Contains(path, errors.ToString());
        Assert.Empty(output.ToString());
        // The refusal must come before the server creates its data folder.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")));
    }
}
