/*
 * Checks the markers that tell the player which unit goes down which route and how the meeting
 * there will end. The tests load a game, pose the rings with Arrange or SendOut, and compare what
 * RouteMarkers displays with WouldSend, the ring's forecast of its picks. That forecast is in turn
 * held against the units ChooseHammer really sends. Scene and widgets are static state, so the
 * class runs in the GameWorld collection, and both rings must exist through LoadGame before
 * anything is posed.
 */
using System.Numerics;
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Presentation;

[Collection(nameof(GameWorld))]
public sealed class RouteMarkerTests : IDisposable
{
    readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Turns a ring to <paramref name="offset"/> past its start and keeps only <paramref name="slots"/> of its units.</summary>
    static void Arrange(Platform ring, float offset, int[]? slots)
    {
        // Slot i goes to i * SlotStep + offset, so all kept units shift by the same amount and
        // their spacing stays. With slots null the whole ring is kept.
        for (var i = 0; i < ring.Grids.Count; i++)
        {
            var grid = ring.Grids[i];
            if (slots is not null && !slots.Contains(i))
            {
                // The slot flag and the scene object are separate, so both have to go: a flag left
                // unset would leave the slot counted as occupied by a unit that no longer exists.
                grid.isEmpty = true;
                grid.hammer.SceneObject.Destroy();
                continue;
            }
            grid.hammer.SetPos(i * Platform.SlotStep + offset, false);
        }
    }

    [Theory]
    [InlineData(0f, null, -1)]
    [InlineData(0.0017f, null, -1)]
    [InlineData(0.003f, null, 1)]
    [InlineData(0.05f, null, -1)]
    [InlineData(-0.0421f, null, 0)]
    [InlineData(0.1234f, null, 2)]
    // Two units left: a unit nearest two routes goes to the first, the next nearest to the second, the third gets none.
    [InlineData(0f, new[] { 4, 5 }, -1)]
    [InlineData(0.02f, new[] { 9 }, -1)]
    public void The_marked_unit_of_each_route_is_the_one_the_ring_sends(float offset, int[]? slots, int occupied)
    {
        // The third argument of a row is the index of a route that already carries a unit of the
        // same ring; -1 leaves the routes free.
        _w.LoadGame();
        foreach (var ring in new[] { _w.Player, _w.Opponent })
        {
            Arrange(ring, offset, slots);
            if (occupied >= 0)
            {
                // Takes the highest slot that still has a unit, because after Arrange the last
                // slots may be empty.
                var spare = ring.Grids.Select((g, i) => (g, i)).Last(x => !x.g.isEmpty).i;
                GameWorld.SendOut(ring, spare, _w.Route(occupied), 3);
            }
        }
        _w.Host.Frame();
        foreach (var ring in new[] { _w.Player, _w.Opponent })
        {
            var marked = new PlatformGrid?[ring.Routes.Count];
            // The forecast must be read before ChooseHammer, which puts the chosen units on the
            // routes.
            ring.WouldSend(marked);
            // The inner ToList copies each route's units. Without the copy, before would refer to
            // the live lists, which ChooseHammer changes, and the difference below would come out
            // empty.
            var before = ring.Routes.Select(r => r.hammers.ToList()).ToList();
            ring.ChooseHammer();
            for (var r = 0; r < ring.Routes.Count; r++)
            {
                var sent = ring.Routes[r].hammers.Except(before[r]).ToList();
                // A route without a mark must receive nothing, and a marked one exactly its marked
                // unit. With slots 4 and 5 there are two units for three routes, so at least one
                // route is compared with an empty list.
                Assert.Equal(marked[r] is null ? [] : [marked[r]!.hammer], sent);
            }
            // The ring sends nothing down a route where it already has a unit, so the forecast
            // must leave that entry null.
            if (occupied >= 0) Assert.Null(marked[occupied]);
        }
        // A single unit left can serve one route, so one duelling unit is expected and not a copy
        // for each route.
        if (slots is { Length: 1 }) Assert.Single(_w.Player.DuleHammers);
    }

    static bool Near(Hammer h, SceneObject mark)
    {
        // Height is left out on purpose: a mark floats above its unit, so only the ground position
        // can tell whose it is. The tolerance of 0.001 absorbs rounding.
        var d = mark.Transform.Position - h.Transform.Position;
        return MathF.Abs(d.X) < 1e-3f && MathF.Abs(d.Z) < 1e-3f;
    }

    [Theory]
    [InlineData(HammerColor.Red, HammerColor.Blue, RouteOutcome.Win)]
    [InlineData(HammerColor.Blue, HammerColor.Black, RouteOutcome.Win)]
    [InlineData(HammerColor.Black, HammerColor.Red, RouteOutcome.Win)]
    [InlineData(HammerColor.Blue, HammerColor.Red, RouteOutcome.Loss)]
    [InlineData(HammerColor.Black, HammerColor.Blue, RouteOutcome.Loss)]
    [InlineData(HammerColor.Red, HammerColor.Black, RouteOutcome.Loss)]
    [InlineData(HammerColor.Black, HammerColor.Black, RouteOutcome.Trade)]
    public void The_outcome_of_a_meeting_follows_the_colour_cycle(HammerColor mine, HammerColor theirs, RouteOutcome outcome)
    {
        _w.LoadGame();
        var a = _w.Player.Grids.First(g => g.hammer.color == mine).hammer;
        var b = _w.Opponent.Grids.First(g => g.hammer.color == theirs).hammer;
        // The first argument is the side whose result is reported. Red against Blue is a Win, and
        // the same pair swapped is a Loss, so the rows cover both directions of the cycle.
        Assert.Equal(outcome, RouteMarkers.Outcome(a, b));
        // With nobody to meet there is no result, which is distinct from a trade.
        Assert.Equal(RouteOutcome.None, RouteMarkers.Outcome(a, null));
    }

    [Fact]
    public void An_outcome_label_moves_along_its_lane_off_a_unit_standing_at_the_lane_middle()
    {
        _w.LoadGame();
        var markers = World.FindActive<RouteMarkers>()!;
        var route = _w.Route(1);
        // An opponent's unit out on the lane: the player's ring still sends, so the route shows an outcome.
        var standing = GameWorld.SendOut(_w.Opponent, _w.Opponent.Grids.Count - 1, route, route.Points.Count / 2);
        _w.ClickStart();
        _w.Host.Frame();

        Assert.True(markers.plates[1].SceneObject.Shown);
        var camera = Camera.Main!;
        // Feet, a point 2 units above them and the midpoint between the two stand in for the
        // unit's outline on screen; the label may contain none of the three.
        Assert.True(camera.WorldToScreen(standing.Transform.Position, out var feet));
        Assert.True(camera.WorldToScreen(standing.Transform.Position + new Vector3(0f, 2f, 0f), out var head));
        var plate = markers.plates[1].ScreenRect;
        Assert.False(plate.Contains(feet) || plate.Contains(head) || plate.Contains((feet + head) / 2f), $"the label {plate} sits on the unit at {feet}..{head}");
        // Moving a label off a unit must not push it onto the label of a neighbouring route.
        Assert.All(markers.plates.Where(p => p.SceneObject.Shown && p != markers.plates[1]), p => Assert.False(p.ScreenRect.Overlaps(plate)));
    }

    [Theory]
    [InlineData(0f)]
    // Turned so the nearest unit of a route stands at another route's mouth and walks across.
    [InlineData(0.0421f)]
    public void Each_marked_unit_is_lit_and_its_way_is_dotted_from_its_feet_to_its_entry_and_down_the_lane(float offset)
    {
        _w.LoadGame();
        // Slots are null, so both rings stay full and every route gets a pick; the loop below
        // relies on that when it reads picks[r] without a null check.
        foreach (var ring in new[] { _w.Player, _w.Opponent }) Arrange(ring, offset, null);
        var markers = World.FindActive<RouteMarkers>()!;
        _w.ClickStart();
        _w.Host.Frame();
        foreach (var (ring, marks, trails) in new[] { (_w.Player, markers.playerMarks, markers.playerTrails), (_w.Opponent, markers.opponentMarks, markers.opponentTrails) })
        {
            var picks = new PlatformGrid?[ring.Routes.Count];
            ring.WouldSend(picks);
            for (var r = 0; r < ring.Routes.Count; r++)
            {
                var unit = picks[r]!.hammer.Transform.Position;
                var glow = marks[r].Transform.Find("Glow")!.Position;
                Assert.Equal((unit.X, unit.Z), (glow.X, glow.Z));
                // The glow lies at the unit's feet: the same ground position, and at most 0.2
                // above it.
                Assert.InRange(glow.Y - unit.Y, 0f, 0.2f);
                // The dots of all routes sit in one flat list, TrailDots for each route in route
                // order, so route 2 begins at index 2 * TrailDots.
                var dots = trails.Skip(r * RouteMarkers.TrailDots).Take(RouteMarkers.TrailDots).ToList();
                Assert.All(dots, d => Assert.True(d.Shown));
                var points = ring.Routes[r].Points;
                // The player enters a lane at its first point and the opponent at its last.
                var entry = points[ring.isPlayer ? 0 : ^1].Position;
                // The two sides stop on different points so that their trails do not cross the
                // middle. With 8 points the player's limit would be index 3 and the opponent's
                // index 4.
                var middle = points[ring.isPlayer ? points.Count / 2 - 1 : points.Count / 2].Position;
                // The first dot on the straight from the unit to the entry, the last on the lane before the middle.
                var first = dots[0].Transform.Position;
                var last = dots[^1].Transform.Position;
                // For a point exactly on the straight, the two part distances add up to the whole;
                // a detour makes the sum larger. The 0.2 is the slack allowed.
                Assert.True(Vector3.Distance(first, unit) + Vector3.Distance(first, entry) < Vector3.Distance(unit, entry) + 0.2f, $"route {r}: {first} is off the way from {unit} to {entry}");
                Assert.Equal(entry.X, last.X, 3);
                // The sides walk in opposite Z directions, so the bounds are sorted first to give
                // InRange a valid low and high.
                Assert.InRange(last.Z, MathF.Min(entry.Z, middle.Z), MathF.Max(entry.Z, middle.Z));
                // Along the way, every dot is farther from the unit than the one before.
                for (var k = 1; k < dots.Count; k++)
                    Assert.True(Vector3.Distance(dots[k].Transform.Position, unit) > Vector3.Distance(dots[k - 1].Transform.Position, unit), $"route {r}: dot {k} steps back");
            }
        }
    }

    [Fact]
    public void In_the_rotate_phase_the_screen_marks_the_units_shows_each_outcome_and_nothing_sent_and_hides_them_after()
    {
        _w.LoadGame();
        var markers = World.FindActive<RouteMarkers>()!;
        // Route 2 still carries a player's unit from an earlier turn.
        var spare = _w.Player.Grids.Count - 1;
        // The player's last unit is put on route 2 before the start, so the ring has nothing to
        // send there while the lane still has a meeting to announce.
        var left = GameWorld.SendOut(_w.Player, spare, _w.Route(2), 3);
        Assert.All(markers.playerMarks, m => Assert.False(m.Shown));
        _w.ClickStart();
        // No frame has run since the click, so the checks below also require the markers to be up
        // to date as soon as the phase begins.
        Assert.Equal(gameStatus.Rotate, _w.Game.gameStatus);

        var mine = new PlatformGrid?[3];
        var theirs = new PlatformGrid?[3];
        _w.Player.WouldSend(mine);
        _w.Opponent.WouldSend(theirs);
        for (var r = 0; r < 3; r++)
        {
            if (r == 2)
            {
                Assert.False(markers.playerMarks[r].Shown);
                Assert.True(markers.playerNothing[r].SceneObject.Shown);
                Assert.Equal(RouteMarkers.NothingText, markers.playerNothing[r].Text);
            }
            else
            {
                Assert.True(markers.playerMarks[r].Shown);
                Assert.False(markers.playerNothing[r].SceneObject.Shown);
                // The mark hangs straight over its unit: equal X and Z to three decimals, and more
                // than 1.5 higher.
                var over = markers.playerMarks[r].Transform.Position - mine[r]!.hammer.Transform.Position;
                Assert.Equal(0f, over.X, 3);
                Assert.Equal(0f, over.Z, 3);
                Assert.True(over.Y > 1.5f);
            }
            Assert.True(markers.opponentMarks[r].Shown);
            // On route 2 the unit already on the lane does the fighting, so it takes the place of
            // the missing pick.
            var meeting = RouteMarkers.Outcome(r == 2 ? left : mine[r]!.hammer, theirs[r]!.hammer);
            var expected = meeting switch { RouteOutcome.Win => RouteMarkers.WinText, RouteOutcome.Loss => RouteMarkers.LossText, _ => RouteMarkers.TradeText };
            Assert.True(markers.hints[r].SceneObject.Shown);
            Assert.Equal(expected, markers.hints[r].Text);
            // Being shown is a state of the scene object; this also requires the label to be in
            // the list of widgets.
            Assert.Contains(markers.hints[r], Ui.Widgets);
        }

        // The opponent's ring spins on for two seconds; the marks follow it to the last frame of the phase.
        var marked = new Hammer?[3];
        // Each pass overwrites marked with the units under the opponent's marks. The phase is
        // tested first, so once it has ended the marks are no longer read and marked keeps the
        // values of its last moment. Single throws if a mark matches no unit or two of them.
        _w.Host.RunUntil(() =>
        {
            if (_w.Game.gameStatus != gameStatus.Rotate) return true;
            for (var r = 0; r < 3; r++) marked[r] = markers.opponentMarks[r].Shown ? _w.Opponent.Grids.Single(g => !g.isEmpty && Near(g.hammer, markers.opponentMarks[r])).hammer : null;
            return false;
        }, 600);
        // The doors open: the marks go, and the units that leave are the ones last marked.
        _w.Host.RunFrames(2);
        Assert.All(markers.playerMarks, m => Assert.False(m.Shown));
        Assert.All(markers.opponentMarks, m => Assert.False(m.Shown));
        Assert.All(markers.hints, h => Assert.False(h.SceneObject.Shown));
        Assert.All(markers.playerTrails.Concat(markers.opponentTrails), d => Assert.False(d.Shown));
        // The player's ring gets no input here, so the picks read at the start of the phase still
        // hold. Route 2 is left out because nothing was sent there.
        for (var r = 0; r < 2; r++) Assert.Contains(mine[r]!.hammer, _w.Route(r).hammers);
        // The opponent's ring has turned since the start, so its departures are compared with the
        // last marks and not with theirs.
        for (var r = 0; r < 3; r++) Assert.Contains(marked[r]!, _w.Route(r).hammers);
    }
}
