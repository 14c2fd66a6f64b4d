using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

/// <summary>
/// A unit that dies while one of its routines waits (the pause after a won duel, the cage's
/// second) stays dead: it pairs, strikes, walks and advances no more, and is removed by its one
/// death clip.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class DeadUnitTests : IDisposable
{
    const int Step = 6;
    readonly GameWorld _w = new();

    public DeadUnitTests() => _w.LoadGame();

    public void Dispose() => _w.Dispose();

    RouteScript Route => _w.Route(1);

    static void Pair(Hammer a, Hammer b)
    {
        a.targetHammer = b;
        b.targetHammer = a;
        a.isDule = b.isDule = true;
        a.status = b.status = HammerStatus.Dule;
    }

    /// <summary>The player's unit wins a duel at <see cref="Step"/> and is 1.5 s into its pause.</summary>
    Hammer InPostDuelPause()
    {
        var p = GameWorld.SendOut(_w.Player, 0, Route, Step);
        var o = GameWorld.SendOut(_w.Opponent, 0, Route, Step);
        p.color = HammerColor.Red;
        o.color = HammerColor.Blue;
        Pair(p, o);
        _w.Game.GetDuleResult(p, o);
        _w.Host.RunSeconds(1.5f);
        Assert.Equal(HammerStatus.Idle, p.status);
        return p;
    }

    /// <summary>The player's unit has just left its ring and waits for its cage to open.</summary>
    Hammer InCageWait()
    {
        var p = _w.Player.Grids[0].hammer;
        _w.Player.Grids[0].isEmpty = true;
        Route.hammers.Add(p);
        _w.Player.DuleHammers.Add(p);
        p.routeScript = Route;
        p.MoveToTargt(Route.Points[0]);
        p.color = HammerColor.Red;
        return p;
    }

    /// <summary>An opponent's unit half a unit from <paramref name="p"/>, walking to its entry point there: on arrival it pairs with <paramref name="p"/>.</summary>
    Hammer ArrivesBeside(Hammer p, HammerColor color)
    {
        var o = GameWorld.SendOut(_w.Opponent, 1, Route, Step);
        o.Transform.Position = p.Transform.Position + new Vector3(0.5f, 0f, 0f);
        o.targetPoint = p.Transform;
        o.status = HammerStatus.Move;
        o.color = color;
        return o;
    }

    /// <summary>Runs frames until <paramref name="unit"/> dies, then until it is removed; checks it stands dead where it fell.</summary>
    void DiesOnceAndIsRemovedByItsClip(Hammer unit)
    {
        Assert.True(_w.Host.RunUntil(() => unit.status == HammerStatus.Death, 120));
        var fell = unit.Transform.Position;
        var routeId = unit.routeId;
        var frames = 0;
        while (unit.IsLive() && frames < 300)
        {
            _w.Host.Frame();
            frames++;
            if (!unit.IsLive()) break;
            Assert.Equal(HammerStatus.Death, unit.status);
            Assert.Equal(fell, unit.Transform.Position);
            Assert.Equal(routeId, unit.routeId);
            Assert.False(unit.isDule);
        }
        Assert.Equal(1, unit.Ani!.TriggerCounts.GetValueOrDefault("Die"));
        // The death clip is 1 s long: removed within a frame or two of it.
        Assert.InRange(frames, 59, 62);
    }

    public enum Window { PostDuelPause, CageWait }

    [Theory]
    [InlineData(Window.PostDuelPause)]
    [InlineData(Window.CageWait)]
    public void A_unit_beaten_while_it_waits_stays_dead_and_its_partner_wins_once(Window window)
    {
        // Each side keeps a unit out elsewhere, so nobody is stood still for want of opponents.
        GameWorld.SendOut(_w.Player, 17, _w.Route(0), 3);
        GameWorld.SendOut(_w.Opponent, 17, _w.Route(2), 3);
        var p = window == Window.PostDuelPause ? InPostDuelPause() : InCageWait();
        var winner = ArrivesBeside(p, HammerColor.Black);

        DiesOnceAndIsRemovedByItsClip(p);
        var paired = winner.routeId;
        _w.Host.RunSeconds(3f);
        Assert.NotEqual(gameStatus.Result, _w.Game.gameStatus);
        // One win, one step toward the player's end of the route.
        Assert.Equal(paired - 1, winner.routeId);
        Assert.Same(Route.Points[paired - 1], winner.targetPoint);
        Assert.DoesNotContain(p, Route.hammers);
    }

    [Fact]
    public void A_player_unit_killed_in_its_pause_next_to_the_route_end_does_not_win_the_level()
    {
        GameWorld.SendOut(_w.Opponent, 17, _w.Route(2), 3);
        var p = InPostDuelPause();
        ArrivesBeside(p, p.color);

        DiesOnceAndIsRemovedByItsClip(p);
        _w.Host.RunSeconds(2f);
        Assert.NotEqual(gameStatus.Result, _w.Game.gameStatus);
        Assert.Empty(_w.Events);
    }

    [Fact]
    public void The_pairing_check_leaves_a_dead_unit_dead_once_its_partner_is_gone()
    {
        var p = GameWorld.SendOut(_w.Player, 0, Route, 3);
        var o = GameWorld.SendOut(_w.Opponent, 0, Route, 3);
        p.color = HammerColor.Red;
        o.color = HammerColor.Black;
        Pair(p, o);
        _w.Game.GetDuleResult(p, o);
        // The winner falls elsewhere and is gone before the loser's clip ends: the opponent has no unit out.
        o.Death();
        o.SceneObject.Destroy();
        _w.Host.RunFrames(30);
        Assert.Equal(HammerStatus.Death, p.status);
        Assert.False(p.isDule);
    }
}
