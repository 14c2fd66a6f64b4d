/*
 * Tests the two kill checks, KillTest for the preferences store and UpdateKillTest for downloaded
 * resources, each from both sides. One test per check starts the built game as child processes,
 * lets the check kill them and expects no faults. A theory per check then lays out a data folder
 * by hand and calls Inspect, which returns null for an acceptable state or a text naming the
 * fault. The theories show that a pass in the long tests means something.
 */
using RingClash.App.Checks;
using RingClash.Engine;
using RingClash.Game;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.Checks;

[Collection(nameof(GameWorld))]
public sealed class KillTestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each row gets its own folder and
    /// Dispose removes it.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-kill-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>The game as built beside the tests.</summary>
    static string[] Game() => [Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "RingClash.exe" : "RingClash")];

    [Fact]
    public void Children_killed_at_random_moments_leave_stores_that_open_and_hold_their_last_flush()
    {
        var test = new KillTest(TextWriter.Null);
        var passed = test.Run(5, _folder, seed: 9, Game());
        Assert.True(passed, string.Join(Environment.NewLine, test.Faults));
        // Without a flush there would be nothing to compare, and a pass would prove nothing.
        Assert.True(test.FlushesSeen > 0);
    }

    static void Store(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Prefs.FileName), json);
    }

    /// <summary>
    /// The rows give the file's text, the level last reported as flushed, the level of a flush the
    /// kill may have cut off, and the expected fault. With 4 reported and 5 cut off, a file holding
    /// 5 passes, since the write can land before its report; a file holding 3 has lost a reported
    /// flush. With no file at all, level 1 is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"EventLevelId":{"type":"int","value":4}}""", 4, null, null)]
    [InlineData("""{"EventLevelId":{"type":"int","value":5}}""", 4, 5, null)]
    [InlineData("""{"EventLevelId":{"type":"int","value":3}}""", 4, null, "holds level 3, but the last flush reported level 4")]
    [InlineData("""{"EventLevelId":{"type":"int","value":3}}""", 4, 5, "holds level 3")]
    [InlineData("""{"EventLevelId":{"type":"int","val""", 4, null, "reopening the store logged: Preferences file")]
    [InlineData(null, 1, null, null)]
    public void The_store_check_accepts_the_last_flush_or_one_cut_off_and_nothing_else(string? json, int expected, int? cutOff, string? fault)
    {
        // For a null json this folder is never created, so Inspect meets a missing store.
        var data = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        if (json is not null) Store(data, json);
        var found = new KillTest(TextWriter.Null).Inspect(data, expected, cutOff);
        if (fault is null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }

    [Fact]
    public async Task Children_killed_during_updates_leave_every_resource_whole_and_truly_recorded()
    {
        var server = Path.Combine(_folder, "server");
        var backend = App.EmbeddedBackend.TryStart(server, TextWriter.Null, anyPorts: true) ?? throw new InvalidOperationException("no backend");
        try
        {
            // 4 << 20 is 4,194,304 bytes, which gives a kill time to land while the file is being
            // fetched.
            var test = new UpdateKillTest(TextWriter.Null, largeFileBytes: 4 << 20);
            test.Publish(server, GameSettings.UpdateHost);
            var passed = test.Run(6, Path.Combine(_folder, "children"), seed: 3, Game());
            Assert.True(passed, string.Join(Environment.NewLine, test.Faults));
            // Guards against an empty pass in which every child died before its update began.
            Assert.True(test.Updating > 0, "no child got as far as an update");
        }
        finally
        {
            await backend.StopAsync();
            // Settings are process-wide, so the next test in the collection starts from defaults.
            Settings.Current = new Settings();
        }
    }

    /// <summary>
    /// The row's words steer the setup: the start picks the old, new or half file, and "cut",
    /// "pending" and "temporary" each add one change. A new file under the old record passes only
    /// when the pending list names it.
    /// </summary>
    [Theory]
    [InlineData("old whole, recorded old", null)]
    [InlineData("new whole, recorded old", "records big.bin as")]
    [InlineData("new whole, recorded old, pending", null)]
    [InlineData("half of new", "big.bin is neither the old nor the new file")]
    [InlineData("old whole, version file cut", "not whole")]
    [InlineData("old whole, recorded old, temporary file beside", null)]
    public void The_update_check_accepts_whole_truly_recorded_files_and_nothing_else(string left, string? fault)
    {
        var server = Path.Combine(_folder, "server");
        var test = new UpdateKillTest(TextWriter.Null, largeFileBytes: 4096);
        test.Publish(server, "127.0.0.1:1");
        string Served(string product) => Path.Combine(App.EmbeddedBackend.ProductFolder(App.EmbeddedBackend.UpdateRoot(server), product), "big.bin");
        var res = Path.Combine(_folder, "data", "res");
        Directory.CreateDirectory(res);
        // Takes the token Publish wrote for the old file, so the hand-made record truly matches
        // that file.
        var oldToken = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(Served(UpdateKillTest.OldProduct))!, "bundle_list.json")))
            .RootElement.GetProperty("resource").GetProperty("big.bin").GetString();
        // Three dollar signs make {{{ }}} the placeholder, so the JSON's own closing braces stay
        // literal.
        var version = $$$"""{"version":"old","resource":{"big.bin":"{{{oldToken}}}"}}""";
        // The first 20 characters are {"version":"old","re, which is not whole JSON.
        File.WriteAllText(Path.Combine(res, "bundle_list"), left.Contains("cut") ? version[..20] : version);
        var body = File.ReadAllBytes(Served(left.StartsWith("old", StringComparison.Ordinal) ? UpdateKillTest.OldProduct : UpdateKillTest.NewProduct));
        File.WriteAllBytes(Path.Combine(res, "big.bin"), left.StartsWith("half", StringComparison.Ordinal) ? body[..(body.Length / 2)] : body);
        if (left.Contains("pending")) File.WriteAllText(Path.Combine(res, "bundle_list.pending"), """["big.bin"]""");
        if (left.Contains("temporary")) File.WriteAllBytes(Path.Combine(res, "big.bin.tmp"), body[..100]);
        var found = test.Inspect(Path.Combine(_folder, "data"));
        if (fault is null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }
}
