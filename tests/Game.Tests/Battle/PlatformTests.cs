/*
 * Checks how a ring (`Platform`) fills its slots, sends units out to the routes, closes the gaps
 * they leave and turns back to a recorded angle. Each case works on the `GameWorld` in `_w`: it
 * loads the game, arranges units by hand through `Mirror`, `SendOut` or `EmptyRing`, calls one
 * `Platform` method and compares the slots, routes and flags afterwards. Delayed behaviour is
 * reached by running the host's frames or seconds, so those checks rest on game time. The game
 * must be loaded or built before a ring is touched.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel, which matters here because the
/// worlds share static state such as `World` and `Clock`.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so a ring changed by one case never reaches the
    /// next, and `Dispose` ends the world after each.
    /// </summary>
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With 18 slots each colour present must occur exactly 6 times, so there are three colours.
    /// With 12 slots the bag is only partly drawn: a colour may be missing altogether, but none may
    /// exceed 6.
    /// </summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(12, 2)]
    [InlineData(12, 3)]
    [InlineData(18, 4)]
    [InlineData(18, 5)]
    public void The_ring_draws_its_colours_from_a_bag_of_six_of_each(int slots, int seed)
    {
        _w.Start(seed);
        _w.BuildGame();
        var ring = World.FindAllActive<Platform>().Single(p => p.isPlayer);
        // The ring is shortened before the frames run, so that it is filled at the length under
        // test.
        ring.Grids.RemoveRange(slots, ring.Grids.Count - slots);
        _w.Host.RunFrames(2);

        var counts = ring.Grids.GroupBy(g => g.color).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(counts.Values, n => Assert.InRange(n, slots == 18 ? 6 : 0, 6));
        Assert.Equal(slots, counts.Values.Sum());
        for (var i = 0; i < slots; i++)
        {
            var grid = ring.Grids[i];
            Assert.False(grid.isEmpty);
            Assert.Equal(grid.color, grid.hammer.color);
            Assert.True(grid.hammer.isPlayer);
            Assert.Same(ring, grid.hammer.platform);
            Assert.Same(ring.SceneObject, grid.hammer.Point);
            // Slot 0 stands at angle 0 and each later slot one `SlotStep` further, compared
            // exactly because both sides are the same product.
            Assert.Equal(i * Platform.SlotStep, grid.hammer.angle);
            Assert.Same(grid.hammer.BlueMater, grid.hammer.renderer[0].Material);
        }
    }

    [Fact]
    public void The_same_seed_fills_the_rings_the_same_way()
    {
        // Loads the game in the world just started and joins the colour numbers of both rings,
        // slot by slot, into one string, so two fills compare in order and not just in counts.
        string Colours()
        {
            _w.LoadGame();
            return string.Concat(_w.Game.levelItem.platforms.SelectMany(p => p.Grids).Select(g => (int)g.color));
        }
        _w.Start(9);
        var first = Colours();
        _w.Start(9);
        Assert.Equal(first, Colours());
        _w.Start(10);
        Assert.NotEqual(first, Colours());
    }

    /// <summary>Puts two units at mirrored spots beside the middle route's mouth and every other unit far behind the ring.</summary>
    void Mirror(Platform ring, int left, int right)
    {
        // Contact point 0 is the player's end of the route and 1 the opponent's. Behind the ring
        // is negative z for the player and positive z for the opponent.
        var mouth = _w.Route(1).ContactPoint[ring.isPlayer ? 0 : 1].Position;
        var away = ring.isPlayer ? -1f : 1f;
        foreach (var grid in ring.Grids) grid.hammer.Transform.Position = mouth + new Vector3(0f, 0f, away * 8f);
        // Both units end up at the same distance, √2 from the mouth, while the others stay 8 away,
        // so only the tie between these two is left to decide.
        ring.Grids[left].hammer.Transform.Position = mouth + new Vector3(-1f, 0f, away);
        ring.Grids[right].hammer.Transform.Position = mouth + new Vector3(1f, 0f, away);
        // With a single route the ring can send just one unit, which keeps the expected lists at
        // one entry.
        ring.Routes = [_w.Route(1)];
    }

    [Theory]
    [InlineData(true, 2, 5)]
    [InlineData(true, 5, 2)]
    [InlineData(false, 4, 9)]
    [InlineData(false, 9, 4)]
    public void Of_two_units_equally_near_the_mouth_the_earlier_slot_leaves(bool player, int left, int right)
    {
        _w.LoadGame();
        var ring = player ? _w.Player : _w.Opponent;
        Mirror(ring, left, right);
        // The pairs come in both orders: left 2 and right 5, then left 5 and right 2. Slot 2 must
        // leave each time, so the side a unit stands on has no say.
        var earlier = ring.Grids[Math.Min(left, right)];
        ring.ChooseHammer();

        var route = _w.Route(1);
        var sent = earlier.hammer;
        Assert.Equal([sent], route.hammers);
        Assert.Equal([sent], ring.DuleHammers);
        Assert.True(earlier.isEmpty);
        Assert.Equal(1, ring.Grids.Count(g => g.isEmpty));
        Assert.Same(route, sent.routeScript);
        Assert.True(sent.LeavePlatform);
        Assert.Equal(3, sent.routeId);
        // The two sides walk the same list of points from opposite ends: the player enters at the
        // first point, the opponent at the last.
        var entry = player ? route.Points[0] : route.Points[^1];
        Assert.Same(entry, sent.targetPoint);
        Assert.Same(entry, ring.TargetPoint);
        // Sending a unit also schedules the closing of the ranks, which runs later and not within
        // `ChooseHammer`.
        Assert.True(ring.IsCallPending(nameof(Platform.SetHammerAngle)));
    }

    [Fact]
    public void A_unit_a_thousand_or_more_away_is_never_chosen()
    {
        _w.LoadGame();
        // With every unit out of reach there is no candidate, and the call must leave routes and
        // `DuleHammers` untouched instead of sending some default unit.
        foreach (var grid in _w.Player.Grids) grid.hammer.Transform.Position = new Vector3(0f, 0f, -1000f);
        _w.Player.ChooseHammer();
        Assert.All(_w.Game.levelItem.Routes, r => Assert.Empty(r.hammers));
        Assert.Empty(_w.Player.DuleHammers);
    }

    [Fact]
    public void A_route_gets_no_second_unit_of_a_side_and_none_at_all_while_it_holds_one_of_each()
    {
        _w.LoadGame();
        // Route 0 starts with one player's unit, route 1 with one of each side and route 2 with
        // none. Afterwards route 0 has gained only an opponent, route 1 is unchanged and route 2
        // holds one of each.
        var mine = GameWorld.SendOut(_w.Player, 0, _w.Route(0), 3);
        var both = (GameWorld.SendOut(_w.Player, 1, _w.Route(1), 3), GameWorld.SendOut(_w.Opponent, 0, _w.Route(1), 3));
        _w.Player.ChooseHammer();
        _w.Opponent.ChooseHammer();
        Assert.Equal(2, _w.Route(0).hammers.Count);
        Assert.Same(mine, _w.Route(0).hammers[0]);
        Assert.False(_w.Route(0).hammers[1].isPlayer);
        Assert.Equal([both.Item1, both.Item2], _w.Route(1).hammers);
        Assert.Equal(2, _w.Route(2).hammers.Count);
    }

    [Fact]
    public void A_ring_whose_units_have_all_left_is_empty_while_they_live_on_the_routes()
    {
        _w.LoadGame();
        // Puts six units of one side on each route, which `ChooseHammer` would not do; `SendOut`
        // places them directly.
        for (var i = 0; i < 18; i++) GameWorld.SendOut(_w.Player, i, _w.Route(i % 3), 3);
        Assert.True(_w.Player.GetGridsEmpty());
        Assert.False(_w.Opponent.GetGridsEmpty());
        Assert.Equal(18, _w.Player.DuleHammers.Count);
        // A platform without any slots counts as empty too.
        Assert.True(new Platform().GetGridsEmpty());
    }

    [Fact]
    public void Closing_the_ranks_moves_the_remaining_units_to_one_two_and_three_steps()
    {
        _w.LoadGame();
        var ring = _w.Player;
        for (var i = 0; i < 18; i++)
        {
            // Slots 0, 1 and 3 keep their units, leaving a hole at 2. The unit of slot 3 must
            // therefore close up to the third step, 3 × 0.006 = 0.018, and not to a fourth.
            if (i is 0 or 1 or 3) continue;
            GameWorld.SendOut(ring, i, _w.Route(i % 3), 3);
        }
        // Without routes `ChooseHammer` sends nobody but still schedules the closing of the ranks.
        // After 0.9 seconds nothing has moved yet.
        ring.Routes = [];
        ring.ChooseHammer();
        _w.Host.RunSeconds(0.9f);
        Assert.Equal(0f, ring.Grids[0].hammer.angle);
        _w.Host.RunSeconds(3f);
        Assert.Equal(0.006f, ring.Grids[0].hammer.angle, 0.001f);
        Assert.Equal(0.012f, ring.Grids[1].hammer.angle, 0.001f);
        Assert.Equal(0.018f, ring.Grids[3].hammer.angle, 0.001f);
    }

    /// <summary>
    /// Sets the counter and the value it should return to, then starts the turn as a routine of the
    /// game. The ring must be loaded first.
    /// </summary>
    Routine TurnBack(float angle, float record)
    {
        _w.Player.Angle = angle;
        _w.Player.RecordAngle = record;
        return _w.Game.StartRoutine(_w.Player.MoveToRecordAngle())!;
    }

    [Fact]
    public void Turning_back_with_nothing_to_turn_starts_two_seconds_later_and_ends_at_once()
    {
        _w.LoadGame();
        var before = _w.Player.Grids.Select(g => g.hammer.angle).ToArray();
        var routine = TurnBack(3f, 3f);
        // 1.95 and then 0.1 seconds bracket the two-second wait: still running before it, finished
        // just after.
        _w.Host.RunSeconds(1.95f);
        Assert.False(routine.IsFinished);
        _w.Host.RunSeconds(0.1f);
        Assert.True(routine.IsFinished);
        Assert.False(_w.Game.IsMoveToRecord);
        Assert.Equal(before, _w.Player.Grids.Select(g => g.hammer.angle));
        Assert.Equal(3f, _w.Player.Angle);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(-4f, 1f)]
    public void Turning_back_moves_the_counter_by_the_step_time_per_unit_until_within_a_half(float angle, float record)
    {
        _w.LoadGame();
        var before = _w.Player.Grids.Select(g => g.hammer.angle).ToArray();
        var routine = TurnBack(angle, record);
        // Passes the two-second wait and a couple of frames more, so the flag is seen while the
        // ring is really turning.
        _w.Host.RunSeconds(2f);
        _w.Host.RunFrames(2);
        Assert.True(_w.Game.IsMoveToRecord);
        Assert.True(_w.Host.RunUntil(() => routine.IsFinished, 120));
        Assert.False(_w.Game.IsMoveToRecord);
        var ring = _w.Player;
        // The turn stops once the gap is at most a half, so the counter need not land on the
        // record. From 3 towards 0 it may end at 0.3, for instance.
        Assert.InRange(MathF.Abs(ring.RecordAngle - ring.Angle), 0f, 0.5f);
        // Each unit turned by a fiftieth of the time each step gave the counter, per unit.
        var perUnit = (ring.Angle - angle) / 18f / Hammer.PlayerOrbitDivisor;
        // The expected turn follows from where the counter really stopped: ending at 0.3 from 3
        // gives −2.7 / 18 = −0.15, then divided by the orbit divisor. The tolerance absorbs the
        // rounding of many small float steps.
        for (var i = 0; i < 18; i++) Assert.Equal(before[i] + perUnit, ring.Grids[i].hammer.angle, 1e-5f);
    }

    [Fact]
    public void Turning_back_an_empty_ring_ends_instead_of_holding_the_level()
    {
        _w.LoadGame();
        // No unit is left to move the counter, so the gap of 5 can never shrink; the routine has
        // to end by itself and lower the flag.
        GameWorld.EmptyRing(_w.Player);
        var routine = TurnBack(5f, 0f);
        _w.Host.RunSeconds(2.1f);
        Assert.True(routine.IsFinished);
        Assert.False(_w.Game.IsMoveToRecord);
    }

    [Fact]
    public void Doors_open_and_close_by_trigger()
    {
        _w.LoadGame();
        _w.Player.SetDoor(true);
        _w.Player.SetDoor(false);
        Assert.Equal(1, _w.Player.doorAni.TriggerCounts["Open"]);
        Assert.Equal(1, _w.Player.doorAni.TriggerCounts["Close"]);
    }

    [Fact]
    public void Clearing_the_pairing_flags_leaves_units_whose_partner_is_gone()
    {
        _w.LoadGame();
        var a = GameWorld.SendOut(_w.Player, 0, _w.Route(0), 3);
        var b = GameWorld.SendOut(_w.Player, 1, _w.Route(1), 3);
        var partner = GameWorld.SendOut(_w.Opponent, 0, _w.Route(0), 3);
        // Both units are flagged, but only `a` has a `targetHammer`. Clearing works through that
        // partner, so `b` keeps its flag.
        a.isDule = b.isDule = true;
        a.targetHammer = partner;
        _w.Player.ClearHammersDule();
        Assert.False(a.isDule);
        Assert.True(b.isDule);
    }
}
