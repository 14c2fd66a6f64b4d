/*
 * Checks how the game decides a level from the units standing on the routes. `Place` turns a short
 * layout string into units sent out from both rings; the cases then either call `ScanRoutes`
 * directly or let the whole start sequence reach the scan. The decision is read from the return
 * value, the result screen and the log captured in `_log`.
 */
using System.Globalization;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

[Collection(nameof(GameWorld))]
public sealed class RouteScanTests : IDisposable
{
    readonly GameWorld _w = new();
    readonly LogCapture _log = Log.Capture();

    public RouteScanTests() => _w.LoadGame();

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    /// <summary>Routes separated by "|", units by ","; P or O and the route step ("P5" is a player's unit at step 5).</summary>
    void Place(string layout)
    {
        // Counts the slots used on each side, so every unit in the layout comes from a fresh slot
        // of its own ring.
        var slots = new Dictionary<bool, int> { [true] = 0, [false] = 0 };
        var routes = layout.Split('|');
        for (var r = 0; r < routes.Length; r++)
        {
            foreach (var unit in routes[r].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var isPlayer = unit[0] == 'P';
                GameWorld.SendOut(isPlayer ? _w.Player : _w.Opponent, slots[isPlayer]++, _w.Route(r), int.Parse(unit[1..], CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// A player's unit has 7 minus its step left, an opponent's just its step. "P4|O2|" leaves 3
    /// against 2, so the opponent wins (2); "P5|O2|" ties at 2 and the first route gives 1. In
    /// "O0|P3,O3|" the unit at its goal counts for nothing, because a route still holds both sides.
    /// </summary>
    [Theory]
    [InlineData("P5|O2|", 1)]
    [InlineData("O2|P5|", 2)]
    [InlineData("P4|O2|", 2)]
    [InlineData("O1|P6|P7", 1)]
    [InlineData("P5|P3,O3|O0", 0)]
    [InlineData("O0|P3,O3|", 0)]
    [InlineData("||", 0)]
    public void The_single_unit_with_fewest_steps_left_decides_and_an_unfought_duel_decides_nothing(string layout, int decision)
    {
        Place(layout);
        Assert.Equal(decision, _w.Game.ScanRoutes());
        Assert.Equal(["设置结果：" + decision], _log.Texts(LogLevel.Info).Where(t => t.StartsWith("设置结果：", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_both_rings_empty_the_sequence_scans_two_seconds_after_the_doors_open_and_the_earlier_route_wins_a_tie()
    {
        // The rings are emptied before `Place`, which takes its units from the same slots.
        GameWorld.EmptyRing(_w.Player);
        GameWorld.EmptyRing(_w.Opponent);
        Place("P5|O2|");
        _w.ClickStart();
        Assert.True(_w.Host.RunUntil(() => _w.Game.gameStatus == gameStatus.Result, 60 * 12));
        // Step 8 advanced both (their rings are empty): 6 and 1, one step left each; the first route decides.
        Assert.Equal(6, _w.Route(0).hammers[0].routeId);
        Assert.Equal(1, _w.Route(1).hammers[0].routeId);
        Assert.True(UIManager.instance.resultUI.SuccessObj.ShownSelf);
        Assert.Contains("设置结果：1", _log.Texts(LogLevel.Info));
        Assert.InRange(Clock.Time, 5f + 2f, 5f + 2.5f + 1f);
    }
}
