/*
 * Follows a unit through its life: standing and turning on its side's ring, being sent out on a
 * route, pairing, advancing to the route's end, and dying. Some tests place units with SendOut and
 * call Advance or Death directly; others let ChooseHammer send them and run frames until the
 * behaviour shows. Many send an extra unit to another route first, because a unit does not walk
 * while the other side has none out. Each test case works on its own freshly loaded game.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

[Collection(nameof(GameWorld))]
public sealed class HammerTests : IDisposable
{
    readonly GameWorld _w = new();

    public HammerTests() => _w.LoadGame();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The first two rows use the same slot and angle, yet the two sides give different offsets, so
    /// each side's placement is checked separately.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 4.4019f, 2.7181f)]
    [InlineData(false, 0f, 2.9677f, -3.4764f)]
    [InlineData(true, 0.006f, 2.7702f, 3.5482f)]
    public void A_unit_stands_on_its_ellipse_facing_the_centre(bool player, float angle, float x, float z)
    {
        var h = (player ? _w.Player : _w.Opponent).Grids[7].hammer;
        h.SetPos(angle);
        var offset = GameWorld.Relative(h);
        Assert.Equal(x, offset.X, 1e-4f);
        Assert.Equal(0f, offset.Y);
        Assert.Equal(z, offset.Z, 1e-4f);
        // For unit vectors a dot product above 0.9999 means the unit faces the centre to within
        // about 0.8 degrees.
        Assert.True(Vector3.Dot(h.Transform.Forward, -Vector3.Normalize(offset)) > 0.9999f);
    }

    [Fact]
    public void Holding_right_for_a_second_turns_each_of_ten_units_by_a_fiftieth_and_the_counter_by_ten_while_the_opponent_spins_by_an_eightieth()
    {
        // Slots 10 to 17 are marked empty and their units destroyed, which leaves the player's
        // ring with ten of its eighteen units.
        for (var i = 10; i < 18; i++)
        {
            _w.Player.Grids[i].isEmpty = true;
            _w.Player.Grids[i].hammer.SceneObject.Destroy();
        }
        _w.Host.Frame();
        var mine = _w.Player.Grids.Take(10).Select(g => g.hammer).ToArray();
        var theirs = _w.Opponent.Grids.Select(g => g.hammer).ToArray();
        var before = mine.Select(h => h.angle).ToArray();
        _w.Game.gameStatus = gameStatus.Rotate;
        _w.Host.PointerDown(600f, 400f);
        _w.Host.Frame();
        // Pressing alone must turn nothing; the ring follows only once the held pointer has moved.
        Assert.Equal(before, mine.Select(h => h.angle));
        _w.Host.PointerTo(650f, 400f);
        // Read just before the 60 frames, so that any spin during the press frame is not counted
        // in the one second measured.
        var theirsBefore = theirs.Select(h => h.angle).ToArray();
        _w.Host.RunFrames(60);

        // Dragging right lowers the angle: 0.02 over 60 frames is about 0.00033 a frame, while the
        // side's counter falls by 10.
        for (var i = 0; i < 10; i++) Assert.Equal(before[i] - 0.02f, mine[i].angle, 1e-5f);
        Assert.Equal(-10f, _w.Player.Angle, 1e-3f);
        for (var i = 0; i < 18; i++) Assert.Equal(theirsBefore[i] - 1f / 80f, theirs[i].angle, 1e-5f);
        // The opponent's spin changes the angles of its units but leaves its counter and recorded
        // angle at zero.
        Assert.Equal(0f, _w.Opponent.Angle);
        Assert.Equal(0f, _w.Opponent.RecordAngle);

        // Released, or the opponent told to stop: nothing turns.
        _w.Host.PointerUp();
        _w.Game.AIHammerStopRotate = true;
        var still = mine.Concat(theirs).Select(h => h.angle).ToArray();
        _w.Host.RunFrames(10);
        Assert.Equal(still, mine.Concat(theirs).Select(h => h.angle));
    }

    /// <summary>
    /// The gap of 0.0009 lies under the 0.001 threshold. The routine must end without snapping to
    /// its target, so the angle is compared exactly with its starting value.
    /// </summary>
    [Fact]
    public void A_smooth_move_to_a_target_closer_than_a_thousandth_ends_after_one_frame_without_moving()
    {
        var h = _w.Player.Grids[3].hammer;
        var at = h.Transform.Position;
        var angle = h.angle;
        var routine = h.StartRoutine(h.AngleMove(angle + 0.0009f))!;
        _w.Host.Frame();
        Assert.True(routine.IsFinished);
        Assert.Equal(angle, h.angle);
        Assert.Equal(at, h.Transform.Position);
    }

    /// <summary>
    /// The player climbs the route and the opponent descends it: from 6 the player reaches 7 and
    /// wins, from 1 the opponent reaches 0 and the player loses.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, false)]
    [InlineData(true, 6, 7, true)]
    public void Advancing_to_the_route_end_decides_the_level_and_the_unit_walks_there(bool player, int step, int reached, bool won)
    {
        var route = _w.Route(1);
        var h = GameWorld.SendOut(player ? _w.Player : _w.Opponent, 0, route, step);
        // A unit of the other side out elsewhere, so walking is not stopped.
        GameWorld.SendOut(player ? _w.Opponent : _w.Player, 0, _w.Route(2), 3);
        h.Advance();
        Assert.Equal(reached, h.routeId);
        Assert.Same(route.Points[reached], h.targetPoint);
        // The result is set inside Advance, before the unit has walked; the walk still has to
        // finish afterwards.
        Assert.Equal(gameStatus.Result, _w.Game.gameStatus);
        Assert.Equal(won, UIManager.instance.resultUI.SuccessObj.ShownSelf);
        _w.Host.RunSeconds(1f);
        Assert.Equal(HammerStatus.Idle, h.status);
        Assert.True(Vector3.Distance(h.Transform.Position, route.Points[reached].Position) <= 0.1f);

        // At its goal, another advance keeps its target.
        h.Advance();
        Assert.Same(route.Points[reached], h.targetPoint);
    }

    [Fact]
    public void A_unit_at_its_entry_pairs_with_a_later_one_and_one_arriving_while_the_other_walks_pairs_at_once()
    {
        var route = _w.Route(1);
        // Each side has a unit out elsewhere, so nobody is stood still for want of opponents.
        GameWorld.SendOut(_w.Player, 17, _w.Route(0), 3);
        GameWorld.SendOut(_w.Opponent, 17, _w.Route(2), 3);
        // With one route in each list, ChooseHammer can only send both units to the same route,
        // where they must meet.
        _w.Player.Routes = [route];
        _w.Opponent.Routes = [route];
        _w.Player.ChooseHammer();
        var mine = route.hammers[0];
        _w.Host.RunSeconds(3f);
        Assert.Equal(HammerStatus.Idle, mine.status);
        Assert.True(Vector3.Distance(mine.Transform.Position, route.Points[0].Position) <= 0.1f);

        _w.Opponent.ChooseHammer();
        // The player's unit is still waiting at index 0, so the newcomer is at index 1.
        var theirs = route.hammers[1];
        // The return value is not checked; if 300 frames pass without a pairing, the status
        // assertions below fail.
        _w.Host.RunUntil(() => theirs.status != HammerStatus.Move && theirs.status != HammerStatus.Idle, 300);
        Assert.Equal(HammerStatus.Dule, theirs.status);
        Assert.Equal(HammerStatus.Dule, mine.status);
        Assert.Same(mine, theirs.targetHammer);
        Assert.Same(theirs, mine.targetHammer);
        Assert.True(mine.isDule && theirs.isDule);

        // They run at each other and the player's strike settles it.
        Assert.True(_w.Host.RunUntil(() => mine.status is HammerStatus.Death or HammerStatus.Idle || theirs.status == HammerStatus.Death, 300));
        // The colours are not set here, so the wait above accepts any outcome. What is fixed is
        // one swing by the player's unit, with the trigger of its own colour, such as RedAttack.
        Assert.Equal(1, mine.Ani!.TriggerCounts.GetValueOrDefault(mine.color + "Attack"));
    }

    [Fact]
    public void A_unit_sent_while_the_other_side_has_none_out_stands_where_it_left_the_ring()
    {
        _w.Player.Routes = [_w.Route(1)];
        _w.Player.ChooseHammer();
        var mine = _w.Route(1).hammers[0];
        var left = mine.Transform.Position;
        // The unit and its cage both hang under the game's transform once sent, no longer under
        // the ring.
        Assert.Same(_w.Game.Transform, mine.Transform.Parent);
        Assert.Same(_w.Game.Transform, mine.cageAni.Transform.Parent);
        Assert.True(mine.cageAni.Enabled);
        _w.Host.RunSeconds(3f);
        Assert.Equal(HammerStatus.Idle, mine.status);
        // Allows one frame of walking at 60 frames a second, plus a little for rounding, before
        // the unit is stopped.
        Assert.True(Vector3.Distance(mine.Transform.Position, left) <= mine.speed / 60f + 1e-4f);
        Assert.True(mine.PlayerPromatObj.ShownSelf);
    }

    [Fact]
    public void A_dead_unit_is_removed_by_its_death_animation_and_leaves_its_effect_behind()
    {
        var h = GameWorld.SendOut(_w.Opponent, 0, _w.Route(0), 3);
        GameWorld.SendOut(_w.Opponent, 1, _w.Route(1), 3);
        h.Death();
        Assert.DoesNotContain(h, _w.Route(0).hammers);
        _w.Host.RunSeconds(1.1f);
        Assert.False(h.IsLive());
        // The effect has been moved under the game's transform, so it outlives the destroyed unit.
        // About 2.7 s after the death it is hidden.
        Assert.True(h.effect.IsLive());
        Assert.Same(_w.Game.Transform, h.effect.Transform.Parent);
        _w.Host.RunSeconds(1.6f);
        Assert.False(h.effect.ShownSelf);
    }

    [Fact]
    public void Side_colours_go_to_the_body_and_the_particles()
    {
        var mine = _w.Player.Grids[0].hammer;
        var theirs = _w.Opponent.Grids[0].hammer;
        // Assert.Same demands the very material object held by the unit, not merely an equal one.
        Assert.All(mine.renderer, r => Assert.Same(mine.BlueMater, r.Material));
        Assert.All(theirs.renderer, r => Assert.Same(theirs.RedMater, r.Material));
        Assert.Equal(mine.blueColor, mine.ps.StartColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), theirs.ps.StartColor);
        Assert.True(mine.headAni.GetBool(mine.color.ToString()));
    }
}
