/*
 * Checks the tool that starts the built game as child processes, kills them at random moments and
 * inspects the preferences they leave. One test runs it against the real executable; the other
 * feeds Inspect hand-written stores. All stores lie under a temporary folder that Dispose deletes.
 */
using RingClash.App.Checks;
using RingClash.Engine;
using RingClash.Game.Tests.Support;
using Xunit;

namespace RingClash.Game.Tests.Checks;

[Collection(nameof(GameWorld))]
public sealed class KillTestTests : IDisposable
{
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
        // Without this, a run whose children were killed before any flush would pass without
        // having checked one.
        Assert.True(test.FlushesSeen > 0);
    }

    static void Store(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Prefs.FileName), json);
    }

    /// <summary>
    /// Level 4 was flushed last. Finding 5 is accepted only if a flush of 5 was cut off, while the
    /// older 3 is a fault either way. A missing store is fine when level 1 is expected.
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
        var data = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        if (json is not null) Store(data, json);
        var found = new KillTest(TextWriter.Null).Inspect(data, expected, cutOff);
        if (fault is null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }
}
