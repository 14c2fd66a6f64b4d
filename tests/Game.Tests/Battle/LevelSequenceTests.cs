/*
 * Runs whole level cycles, started by the debug key or the start button, and checks the order and
 * timing of their phases: the rings turn, the opponent's spin stops, doors open, units leave, the
 * ring turns back, doors close, and the next cycle begins. The long test drives a real swipe while
 * a Timeline steps the host frame by frame and notes when each phase is first seen. Its assertions
 * then compare those times. Settings are static, so they are saved and restored around each test.
 */
using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Shell;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Battle;

[Collection(nameof(GameWorld))]
public sealed class LevelSequenceTests : IDisposable
{
    readonly GameWorld _w = new();
    /// <summary>
    /// Taken before the test body can replace it; Dispose puts it back so a changed debug setting
    /// does not reach later tests.
    /// </summary>
    readonly Settings _settings = Settings.Current;

    public LevelSequenceTests() => _w.LoadGame();

    public void Dispose()
    {
        Settings.Current = _settings;
        _w.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_key_starts_a_level_sequence_only_while_the_debug_panel_is_on(bool panel)
    {
        Settings.Current = Settings.Load(null, null, GameSettings.EnvironmentPrefix, [new("DebugPanel", panel ? "true" : "false")]);
        _w.Host.Key(GameManager.DebugKey);
        _w.Host.RunFrames(3);
        // One assertion serves both rows: with the panel on the key must start the cycle, with it
        // off the status and cool-down must stay untouched.
        Assert.Equal(panel, _w.Game.gameStatus == gameStatus.Rotate);
        Assert.Equal(panel, GameManager.isCoolDown);
    }

    /// <summary>
    /// Units just sent stand at step 3. If the player's side is handled first, they are already out
    /// when the advance for the empty ring comes and move on to 4; otherwise the advance comes
    /// before them.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void With_the_opponents_ring_empty_the_players_units_out_advance_and_those_just_sent_too_when_the_player_sends_first(bool playerFirst, int step)
    {
        GameWorld.EmptyRing(_w.Opponent);
        // One opponent's unit still stands out, so the level goes on.
        GameWorld.SendOut(_w.Opponent, 0, _w.Route(2), 1);
        if (!playerFirst) _w.Game.levelItem.platforms.Reverse();
        _w.ClickStart();
        // Seven seconds of frames leave room for the doors, which open about 5 s after the start.
        Assert.True(_w.Host.RunUntil(() => _w.Player.DuleHammers.Count > 0, 60 * 7));
        Assert.Equal(3, _w.Player.DuleHammers.Count);
        Assert.All(_w.Player.DuleHammers, h => Assert.Equal(step, h.routeId));
        Assert.Equal(1, Haptics.Impacts);
        Assert.Equal(1, _w.Player.doorAni.TriggerCounts["Open"]);
        Assert.Equal(gameStatus.Idle, _w.Game.gameStatus);
    }

    /// <summary>Game seconds since the start button at the first frame each named moment was seen.</summary>
    sealed class Timeline(GameWorld w)
    {
        readonly Dictionary<string, float> _at = [];
        /// <summary>
        /// Taken at construction, so the timeline has to be created right after the start button is
        /// clicked.
        /// </summary>
        readonly float _start = Clock.Time;

        /// <summary>
        /// A moment never seen reads as NaN, which fails the range, tolerance and greater-than
        /// checks instead of passing as zero.
        /// </summary>
        public float this[string moment] => _at.TryGetValue(moment, out var t) ? t : float.NaN;

        /// <summary>
        /// Can be called repeatedly: times stay relative to the same start, and moments already
        /// noted are kept.
        /// </summary>
        public void Run(float seconds, Action? eachFrame = null)
        {
            var end = Clock.Time + seconds;
            while (Clock.Time < end)
            {
                w.Host.Frame();
                eachFrame?.Invoke();
                var game = w.Game;
                Mark("spin stops", game.AIHammerStopRotate);
                Mark("doors open", w.Player.doorAni.TriggerCounts.GetValueOrDefault("Open") >= 1 && w.Opponent.doorAni.TriggerCounts.GetValueOrDefault("Open") >= 1);
                Mark("units leave", w.Player.DuleHammers.Count == 3 && w.Opponent.DuleHammers.Count == 3);
                Mark("doors close", w.Player.doorAni.TriggerCounts.GetValueOrDefault("Close") >= 1);
                // The first cycle also has the Rotate status, so this counts only once the doors
                // have closed.
                Mark("next rotate", _at.ContainsKey("doors close") && game.gameStatus == gameStatus.Rotate && GameManager.isCoolDown && !game.AIHammerStopRotate);
                Mark("turning back", game.IsMoveToRecord);
                // The flag is false before any turning back as well, so its start must have been
                // seen first.
                Mark("turned back", _at.ContainsKey("turning back") && !game.IsMoveToRecord);
                Mark("doors open again", w.Player.doorAni.TriggerCounts.GetValueOrDefault("Open") >= 2);
                // The first cycle empties three slots, so more than three means the second has
                // sent units.
                Mark("units leave again", w.Player.Grids.Count(g => g.isEmpty) > 3);
            }
        }

        void Mark(string moment, bool seen)
        {
            // TryAdd keeps the first time and ignores later frames in which the condition still
            // holds.
            if (seen) _at.TryAdd(moment, Clock.Time - _start);
        }
    }

    [Fact]
    public void A_cycle_runs_its_phases_on_time_and_the_next_one_waits_for_the_turning_back()
    {
        // Equal colours everywhere: the first duels take a unit of each side, and the level goes on.
        foreach (var p in _w.Game.levelItem.platforms)
        {
            foreach (var g in p.Grids) g.hammer.color = HammerColor.Red;
        }
        var ring = _w.Player;
        var spin = _w.Opponent.Grids[0].hammer;
        _w.ClickStart();
        var timeline = new Timeline(_w);
        Assert.Equal(gameStatus.Rotate, _w.Game.gameStatus);

        // A real swipe: press, drag right and hold; the units that pass the marker record the counter.
        _w.Host.PointerDown(600f, 400f);
        timeline.Run(0.1f);
        _w.Host.PointerTo(650f, 400f);
        timeline.Run(1.5f);
        _w.Host.PointerUp();
        Assert.True(ring.Angle < -20f, $"the ring did not turn: {ring.Angle}");
        // The recorded angle must have left zero without passing the ring's current angle, which
        // shows that units crossed the marker during the swipe.
        Assert.InRange(ring.RecordAngle, ring.Angle, -0.5f);
        var spun = spin.angle;
        // The angle was read at about 1.6 s, so the opponent's ring has some 0.4 s left to spin
        // before it stops at 2 s. This run ends at about 5.1 s.
        timeline.Run(3.5f);
        Assert.True(spin.angle < spun, "the opponent's ring stopped before 2 s");
        var stopped = spin.angle;
        timeline.Run(0.2f);
        Assert.Equal(gameStatus.Idle, _w.Game.gameStatus);
        Assert.Equal(1, Haptics.Impacts);
        // Far from its recorded angle, the ring takes about 11 s to turn back: into the next cycle.
        ring.RecordAngle = ring.Angle + 200f;
        timeline.Run(15f);

        Assert.Equal(stopped, spin.angle);
        // The tolerance of 0.05 s is three frames at 60 frames a second.
        Assert.Equal(2f, timeline["spin stops"], 0.05f);
        Assert.Equal(5f, timeline["doors open"], 0.05f);
        Assert.InRange(timeline["units leave"] - timeline["doors open"], 0f, 0.05f);
        Assert.Equal(7f, timeline["turning back"], 0.1f);
        Assert.Equal(10f, timeline["doors close"], 0.1f);
        Assert.InRange(timeline["next rotate"] - timeline["doors close"], 0f, 0.05f);
        // The second cycle starts at about 10 s and opens its doors 5 s later, just as the first
        // did.
        Assert.Equal(15f, timeline["doors open again"], 0.15f);
        // The second cycle sends nothing while the first cycle's turning-back still runs.
        Assert.True(timeline["turned back"] > timeline["doors open again"] + 1f, $"turned back at {timeline["turned back"]}");
        // The open doors are not enough: units leave within a few frames of the ring finishing its
        // turn.
        Assert.InRange(timeline["units leave again"] - timeline["turned back"], 0f, 0.05f);
        // The ring ends at its recorded angle or at most 0.5 below it.
        Assert.InRange(ring.RecordAngle - ring.Angle, 0f, 0.5f);
    }
}
