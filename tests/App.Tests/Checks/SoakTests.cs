/*
 * Tests the soak run and the invariant checker it relies on for its verdict. One test plays the
 * same short soak twice from one seed and compares the results. The theory brings a level into
 * play, confirms that the checker is content, breaks the level in one way and expects the matching
 * rule to be named.
 */
using RingClash.App;
using RingClash.App.Checks;
using RingClash.Engine;
using RingClash.Game;
using RingClash.Game.Battle;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.App.Tests.Checks;

[Collection(nameof(GameWorld))]
public sealed class SoakTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-soak-test-").FullName;

    /// <summary>
    /// The network is settled and the log taken off its file before the folder holding the data is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        Network.Settle();
        Settings.Current = new Settings();
        Log.ToFile(null);
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_short_soak_checks_every_frame_of_its_levels_with_both_bots_and_repeats_from_its_seed()
    {
        // Resets the process state first, so that nothing from the previous soak can reach the
        // next one.
        RunReport Soak(string data)
        {
            Network.Settle();
            GameStatics.Reset();
            Settings.Current = SharedBackend.Settings();
            Log.ToConsole = false;
            var options = Options.Parse(["--soak", "--levels", "4"]);
            var output = new StringWriter();
            var soak = new SoakRun(options, output);
            var report = soak.Run(Path.Combine(_folder, data), 11, Program.Loop(options));
            Assert.Null(soak.Fault);
            Assert.Contains("Soak passed: 4 levels", output.ToString());
            return report;
        }
        var first = Soak("a");
        Assert.Equal(4, first.Levels.Count);
        Assert.All(first.Levels, l => Assert.Contains(l.Result, new[] { RunReport.Win, RunReport.Lose }));
        Assert.Equal(0, first.Errors);
        // A separate data folder keeps the first soak's saved progress out of the second, so only
        // the seed decides the outcome.
        var again = Soak("b");
        Assert.Equal(first.Levels.Select(l => (l.Level, l.Result, l.GameSeconds)), again.Levels.Select(l => (l.Level, l.Result, l.GameSeconds)));
        Assert.Equal(first.Frames, again.Frames);
    }

    /// <summary>Ways a level could go wrong, each done to a level in play.</summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "a unit out leaves its platform's list", InvariantChecker.Membership },
        { "a unit out is listed twice by its route", InvariantChecker.OnePerSide },
        { "a dead unit stays on its route", InvariantChecker.Membership },
        { "a slot is emptied without sending its unit", InvariantChecker.Total },
        { "a unit on the ring is removed without dying", InvariantChecker.Total },
    };

    /// <summary>
    /// Each fault text must equal a case label in the switch below; one without a case would leave
    /// the level intact and fail the NotNull assert.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void The_checker_passes_a_level_in_play_and_names_the_rule_a_broken_one_breaks(string fault, string rule)
    {
        using var world = new GameWorld(seed: 2);
        world.LoadGame();
        var checker = new InvariantChecker();
        // Checked before the start and again in play, so that a later complaint can come only from
        // the break.
        Assert.Null(checker.Check());
        world.ClickStart();
        // Waits until a unit is out, since the breaks need one; 1200 limits the wait.
        Assert.True(world.Host.RunUntil(() => world.Player.DuleHammers.Count > 0, 1200));
        Assert.Null(checker.Check());
        var sent = world.Player.DuleHammers[0];
        var onRing = world.Player.Grids.First(g => !g.isEmpty);
        switch (fault)
        {
            case "a unit out leaves its platform's list":
                world.Player.DuleHammers.Remove(sent);
                break;
            case "a unit out is listed twice by its route":
                sent.routeScript.hammers.Add(sent);
                break;
            case "a dead unit stays on its route":
                // The route is fetched before Death, so the dead unit can be put back on that same
                // list afterwards.
                var route = sent.routeScript;
                sent.Death();
                route.hammers.Add(sent);
                break;
            case "a slot is emptied without sending its unit":
                onRing.isEmpty = true;
                break;
            case "a unit on the ring is removed without dying":
                onRing.isEmpty = true;
                onRing.hammer.SceneObject.Destroy();
                // Runs a frame between the destroy and the check, so the checker sees the level
                // after the removal.
                world.Host.Frame();
                break;
        }
        var broken = checker.Check();
        Assert.NotNull(broken);
        // The checker's message has to begin with the rule, so a break caught by a different rule
        // fails here.
        Assert.StartsWith(rule, broken);
    }
}
