/*
 * Puts one unit of each side into a duel by hand and checks how GetDuleResult settles it by
 * colour, what the winner does next, and how the level is judged when both sides run out of units.
 * Pair sets up the state a duel needs, the test calls the rule directly, and the host then runs
 * game time forward to show the pause and the walk. The constructor loads a fresh game for each
 * test case and Dispose releases it. Platform order in the level's list matters to the later
 * tests, which reverse it.
 */
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters because they
/// read static state such as UIManager.instance.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class DuelTests : IDisposable
{
    readonly GameWorld _w = new();

    public DuelTests() => _w.LoadGame();

    public void Dispose() => _w.Dispose();

    public enum Outcome { PlayerWins, OpponentWins, BothDie }

    (Hammer Player, Hammer Opponent) Pair(HammerColor mine, HammerColor theirs)
    {
        // Both units start at step 3, so a winning player's unit is later expected at 4 and a
        // winning opponent's at 2.
        var route = _w.Route(1);
        var p = GameWorld.SendOut(_w.Player, 0, route, 3);
        var o = GameWorld.SendOut(_w.Opponent, 0, route, 3);
        p.color = mine;
        o.color = theirs;
        // Target, flag and status are set on both units before the duel is settled, so no walking
        // or meeting is needed first.
        p.targetHammer = o;
        o.targetHammer = p;
        p.isDule = o.isDule = true;
        p.status = o.status = HammerStatus.Dule;
        return (p, o);
    }

    /// <summary>
    /// The nine rows cover every pairing of the three colours, seen from the player's side. Blue
    /// beats Black, for example, so Black against Blue is an opponent's win.
    /// </summary>
    [Theory]
    [InlineData(HammerColor.Red, HammerColor.Red, Outcome.BothDie)]
    [InlineData(HammerColor.Red, HammerColor.Black, Outcome.OpponentWins)]
    [InlineData(HammerColor.Red, HammerColor.Blue, Outcome.PlayerWins)]
    [InlineData(HammerColor.Black, HammerColor.Red, Outcome.PlayerWins)]
    [InlineData(HammerColor.Black, HammerColor.Black, Outcome.BothDie)]
    [InlineData(HammerColor.Black, HammerColor.Blue, Outcome.OpponentWins)]
    [InlineData(HammerColor.Blue, HammerColor.Red, Outcome.OpponentWins)]
    [InlineData(HammerColor.Blue, HammerColor.Black, Outcome.PlayerWins)]
    [InlineData(HammerColor.Blue, HammerColor.Blue, Outcome.BothDie)]
    public void A_duel_is_settled_by_colour_and_the_winner_pauses_then_advances(HammerColor mine, HammerColor theirs, Outcome outcome)
    {
        // A unit of each side stands on another route, so neither side is without units out.
        GameWorld.SendOut(_w.Player, 5, _w.Route(0), 3);
        GameWorld.SendOut(_w.Opponent, 5, _w.Route(2), 3);
        var (p, o) = Pair(mine, theirs);
        _w.Game.GetDuleResult(p, o);

        // BothDie differs from both winning outcomes, so a tie makes both flags true.
        var playerDies = outcome != Outcome.PlayerWins;
        var opponentDies = outcome != Outcome.OpponentWins;
        foreach (var (unit, dies, side) in new[] { (p, playerDies, _w.Player), (o, opponentDies, _w.Opponent) })
        {
            // No frame has run since the call, so death, its one trigger and the removal from both
            // lists must happen inside GetDuleResult.
            Assert.Equal(dies, unit.status == HammerStatus.Death);
            Assert.Equal(dies ? 1 : 0, unit.Ani!.TriggerCounts.GetValueOrDefault("Die"));
            Assert.Equal(!dies, _w.Route(1).hammers.Contains(unit));
            Assert.Equal(!dies, side.DuleHammers.Contains(unit));
            Assert.False(unit.isDule);
        }
        if (outcome == Outcome.BothDie) return;

        var winner = outcome == Outcome.PlayerWins ? p : o;
        Assert.Equal(HammerStatus.Idle, winner.status);
        Assert.Null(winner.targetHammer);
        // The two runs bracket a pause of about 2 s: still idle at 1.9 s, already advancing at 2.1
        // s.
        _w.Host.RunSeconds(1.9f);
        Assert.Equal(HammerStatus.Idle, winner.status);
        _w.Host.RunSeconds(0.2f);
        Assert.Equal(HammerStatus.Advance, winner.status);
        Assert.Equal(winner.isPlayer ? 4 : 2, winner.routeId);
        Assert.Same(_w.Route(1).Points[winner.routeId], winner.targetPoint);
        _w.Host.RunSeconds(1f);
        Assert.Equal(HammerStatus.Idle, winner.status);
        Assert.True(System.Numerics.Vector3.Distance(winner.Transform.Position, winner.targetPoint.Position) <= 0.1f);
    }

    /// <summary>
    /// Nobody else is sent out here, so the loser's death leaves the opponent without a unit on any
    /// route. After 3 s the pause is over: the step has gone from 3 to 4, yet the position is
    /// exactly the same.
    /// </summary>
    [Fact]
    public void A_winner_stands_still_while_the_other_side_has_no_unit_out_but_its_step_still_counts()
    {
        var (p, o) = Pair(HammerColor.Red, HammerColor.Blue);
        var at = p.Transform.Position;
        _w.Game.GetDuleResult(p, o);
        _w.Host.RunSeconds(3f);
        Assert.Equal(4, p.routeId);
        Assert.Equal(HammerStatus.Idle, p.status);
        Assert.Equal(at, p.Transform.Position);
    }

    [Fact]
    public void Equal_colours_kill_the_player_first_so_a_last_pair_loses_the_level_for_the_player()
    {
        // With both rings emptied first, the pair are the last units of their sides, and the order
        // of the two deaths decides who loses.
        GameWorld.EmptyRing(_w.Player);
        GameWorld.EmptyRing(_w.Opponent);
        var (p, o) = Pair(HammerColor.Black, HammerColor.Black);
        _w.Game.GetDuleResult(p, o);
        Assert.Equal(gameStatus.Result, _w.Game.gameStatus);
        Assert.True(UIManager.instance.resultUI.FaildObj.ShownSelf);
        // A single event shows that the second death does not report another result.
        Assert.Equal(["Level1Fail"], _w.Events);
        // The opponent's unit still dies and leaves its lists after the level is decided.
        Assert.Equal(HammerStatus.Death, o.status);
        Assert.Empty(_w.Opponent.DuleHammers);
    }

    /// <summary>
    /// The side that stands first in the list is found exhausted first and loses, so the player
    /// wins only when the opponent is first.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Two_sides_exhausted_at_once_are_judged_in_list_order(bool playerFirst, bool playerWins)
    {
        GameWorld.EmptyRing(_w.Player);
        GameWorld.EmptyRing(_w.Opponent);
        if (!playerFirst) _w.Game.levelItem.platforms.Reverse();
        _w.Game.JudgGameResult();
        Assert.Equal(gameStatus.Result, _w.Game.gameStatus);
        Assert.Equal(playerWins, UIManager.instance.resultUI.SuccessObj.ShownSelf);
        // Confirms what the rows rely on: the loaded list holds the player's side at index 0 until
        // it is reversed.
        Assert.Equal(playerFirst ? _w.Game.levelItem.platforms[0] : _w.Game.levelItem.platforms[1], _w.Player);
        // The result is final: judging again counts nothing more.
        _w.Game.JudgGameResult();
        // The opposite result is passed on purpose: if it were accepted, a second event would be
        // recorded.
        _w.Game.SetResult(!playerWins);
        Assert.Single(_w.Events);
    }

    /// <summary>
    /// The lookup must go by isPlayer and not by index. Once the player's side is removed it has to
    /// return null rather than the side that remains.
    /// </summary>
    [Fact]
    public void GetPlatform_finds_the_side_wherever_it_stands_in_the_list()
    {
        var level = _w.Game.levelItem;
        level.platforms.Reverse();
        Assert.True(level.GetPlatform(true)!.isPlayer);
        Assert.Same(level.platforms[1], level.GetPlatform(true));
        level.platforms.RemoveAt(1);
        Assert.Null(level.GetPlatform(true));
    }
}
