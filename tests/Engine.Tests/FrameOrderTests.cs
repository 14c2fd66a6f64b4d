/*
 * Pins down when the engine calls hooks, resumes routines and carries out destruction within a
 * frame. Small probe components write what happens to them into public lists and counters; each
 * test builds its objects, advances a headless host by hand, and then reads those records. The
 * expected counts fit a default host frame of 1/60 s and a physics step of 0.02 s, so changing
 * either one shifts the numbers here.
 */
using System.Collections;
using RingClash.Engine;
using Xunit;

namespace RingClash.Engine.Tests;

public class FrameOrderTests : EngineTest
{
    sealed class Timed : Behaviour
    {
        public readonly List<float> ResumedAt = [];
        public readonly List<float> Deltas = [];
        public int Ticks;

        public IEnumerator WaitSeconds(float s)
        {
            yield return Wait.Seconds(s);
            ResumedAt.Add(Clock.Time);
        }

        /// <summary>
        /// Yields before it records anything, so a delta is stored only after a physics step has
        /// really run. With no steps the list stays empty.
        /// </summary>
        public IEnumerator EveryStep()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Deltas.Add(Clock.Delta);
            }
        }

        /// <summary>
        /// Counts before it yields. Starting the routine already gives one tick, so after n frames
        /// in which it runs, Ticks is n + 1.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    static T Make<T>(string name = "obj") where T : Component, new() => SceneObject.Create(name).AddComponent<T>();

    /// <summary>
    /// The cases mix frame lengths that divide the wait evenly with ones that don't. With 0.25 s
    /// frames a 2 s wait ends exactly on frame 8; with 0.3 s frames a 1 s wait passes 0.9 and ends
    /// at 1.2. At scale 0.5 each 1/60 s frame adds only 1/120 s of game time, so the wait takes
    /// about 240 frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 2f)]
    [InlineData(1f / 30f, 1f, 2f)]
    [InlineData(0.25f, 1f, 2f)]
    [InlineData(0.3f, 1f, 1f)]
    [InlineData(1f / 60f, 0.5f, 2f)]
    public void Seconds_wait_resumes_on_the_first_frame_at_or_after_its_time(float delta, float scale, float seconds)
    {
        // This host replaces the inherited one for the test, because the frame length is a
        // parameter here.
        var host = new HeadlessHost(delta);
        Clock.Scale = scale;
        var t = Make<Timed>();
        t.StartRoutine(t.WaitSeconds(seconds));
        host.RunUntil(() => t.ResumedAt.Count > 0, 10_000);
        var resumed = Assert.Single(t.ResumedAt);
        Assert.True(resumed >= seconds - 1e-5f, $"resumed at {resumed}, before {seconds}");
        // One scaled frame earlier the clock must still have been short of the target, which
        // proves that no earlier frame could have resumed the wait. The 1e-5 allows for rounding
        // in the summed frame times.
        Assert.True(resumed - delta * scale < seconds - 1e-5f, $"resumed at {resumed}, a frame late");
    }

    /// <summary>
    /// Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s. Clock.Delta must
    /// read as the step length while a step resumes the routine, not as the frame length.
    /// </summary>
    [Fact]
    public void Physics_step_wait_resumes_once_per_step_with_the_step_length()
    {
        var t = Make<Timed>();
        t.StartRoutine(t.EveryStep());
        Host.RunFrames(60);
        Assert.Equal(50, t.Deltas.Count);
        Assert.All(t.Deltas, d => Assert.Equal(Clock.PhysicsStep, d));
    }

    [Fact]
    public void Creation_hooks_then_first_frame_before_the_first_frame_call()
    {
        var r = Make<Recorder>();
        Host.RunFrames(2);
        // Frame 1 ends at about 0.0167 s, before the first 0.02 s step is due, so it has no
        // "step". Frame 2 reaches 0.0333 s and runs one step ahead of its frame call.
        Assert.Equal(["created", "shown", "first@1", "frame@1", "step", "frame@2"], r.Calls);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_steps_and_waits_while_frames_run()
    {
        var t = Make<Timed>();
        t.StartRoutine(t.WaitSeconds(0.5f));
        t.StartRoutine(t.EveryStep());
        t.StartRoutine(t.EveryFrame());
        Clock.Scale = 0f;
        Host.RunFrames(120);
        Assert.Equal(0f, Clock.Time);
        Assert.Empty(t.Deltas);
        Assert.Empty(t.ResumedAt);
        // One tick from the start plus one for each of the 120 frames: waiting on null follows
        // frames, not game time.
        Assert.Equal(121, t.Ticks);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.Scale = float.NaN);
    }

    [Fact]
    public void Hiding_stops_routines_and_showing_again_does_not_resume_them()
    {
        var t = Make<Timed>();
        t.StartRoutine(t.EveryFrame());
        Host.RunFrames(3);
        t.SceneObject.Hide();
        Host.RunFrames(3);
        t.SceneObject.Show();
        Host.RunFrames(3);
        // One tick at the start and three from the first frames. The frames after Show add
        // nothing, since hiding dropped the routine instead of suspending it.
        Assert.Equal(4, t.Ticks);
        Assert.Equal(0, World.RoutineCount);
    }

    [Fact]
    public void Hiding_a_parent_hides_the_child_and_stops_its_routines()
    {
        var parent = SceneObject.Create("parent");
        var child = SceneObject.Create("child", parent.Transform).AddComponent<Timed>();
        var rec = child.SceneObject.AddComponent<Recorder>();
        child.StartRoutine(child.EveryFrame());
        parent.Hide();
        Host.RunFrames(2);
        // Shown takes the parents into account while ShownSelf keeps the object's own setting, so
        // the two differ under a hidden parent.
        Assert.False(child.SceneObject.Shown);
        Assert.True(child.SceneObject.ShownSelf);
        Assert.Equal(1, child.Ticks);
        Assert.Contains("hidden", rec.Calls);
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("frame", StringComparison.Ordinal));
    }

    /// <summary>
    /// Destroy only marks the object: code later in the same frame can still use it. The hidden and
    /// destroying hooks have run, in that order, by the time the frame returns.
    /// </summary>
    [Fact]
    public void Destroyed_object_is_live_until_the_end_of_the_frame()
    {
        var victim = Make<Recorder>("victim");
        var watcher = Make<Watcher>("watcher");
        watcher.Target = victim;
        Host.Frame();
        watcher.DestroyOnNextFrame = true;
        Host.Frame();
        Assert.True(watcher.SawLiveAfterDestroy);
        Assert.False(victim.IsLive());
        Assert.False(victim.SceneObject.IsLive());
        Assert.Equal(["hidden", "destroying"], victim.Calls[^2..]);
        Assert.Null(World.Find("victim"));
    }

    sealed class Watcher : Behaviour
    {
        public Component? Target;
        public bool DestroyOnNextFrame;
        public bool SawLiveAfterDestroy;

        protected internal override void OnFrame()
        {
            if (!DestroyOnNextFrame) return;
            Target!.SceneObject.Destroy();
            // Read straight after Destroy, inside the same frame call, since the target is gone
            // once the host's frame is over.
            SawLiveAfterDestroy = Target.IsLive();
        }
    }

    /// <summary>
    /// The method is found by its name, even though it is private. An unknown name ends as an error
    /// line and not as an exception, and it doesn't disturb the valid call.
    /// </summary>
    [Fact]
    public void Delayed_call_by_name_runs_once_at_its_time()
    {
        var c = Make<Caller>();
        c.CallLater("Ring", 1f);
        c.CallLater("NoSuchMethod", 1f);
        Host.RunSeconds(0.95f);
        Assert.Empty(c.Rang);
        Host.RunSeconds(2f);
        var at = Assert.Single(c.Rang);
        Assert.InRange(at, 1f, 1f + 1f / 60f);
        Assert.Contains("no method 'NoSuchMethod'", string.Join("\n", Logs.Texts(LogLevel.Error)));
    }

    sealed class Caller : Behaviour
    {
        public readonly List<float> Rang = [];

        void Ring() => Rang.Add(Clock.Time);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_until_waits_hold_until_true()
    {
        var t = Make<Timed>();
        var log = new List<string>();
        var open = false;
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("outer after inner");
            yield return Wait.Until(() => open);
            log.Add("opened");
        }
        t.StartRoutine(Outer());
        // Both lines are there before any frame has run: starting the outer routine runs it up to
        // its first yield and enters the inner one at once.
        Assert.Equal(["outer start", "inner start"], log);
        Host.RunFrames(5);
        // The condition is still false after five frames, so the outer routine is held at its
        // Until wait. It needs just one more frame once the flag is set.
        Assert.Equal(["outer start", "inner start", "inner end", "outer after inner"], log);
        open = true;
        Host.Frame();
        Assert.Equal("opened", log[^1]);
    }

    /// <summary>
    /// The two failures end differently. A component that throws in OnFrame stays in the loop and
    /// is logged on each of the three frames, while a routine that throws is finished and logged
    /// once.
    /// </summary>
    [Fact]
    public void A_faulty_component_is_logged_and_the_frame_goes_on()
    {
        Make<Thrower>("bad");
        var good = Make<Recorder>("good");
        var t = Make<Timed>();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = t.StartRoutine(Failing());
        Host.RunFrames(3);
        Assert.Equal(3, good.Calls.Count(c => c.StartsWith("frame", StringComparison.Ordinal)));
        Assert.True(r!.IsFinished);
        var errors = Logs.Texts(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count(e => e.Contains("frame broke") && e.Contains("Thrower.OnFrame") && e.Contains(" at ")));
        Assert.Single(errors, e => e.Contains("routine broke"));
    }

    /// <summary>
    /// Listeners are called one by one, so the first one's exception must not keep the second from
    /// hearing of the load. The object built by the scene still gets its first-frame hook in that
    /// same frame.
    /// </summary>
    [Fact]
    public void A_faulty_scene_loaded_listener_is_logged_and_the_others_and_the_frame_go_on()
    {
        Scenes.Register("Arena", () => SceneObject.Create("built").AddComponent<Recorder>());
        var seen = new List<string>();
        Scenes.Loaded += _ => throw new InvalidOperationException("listener broke");
        Scenes.Loaded += seen.Add;
        Scenes.LoadAsync("Arena");
        Host.Frame();
        Assert.Equal(["Arena"], seen);
        Assert.Contains("first@1", World.Find("built")!.GetComponent<Recorder>()!.Calls);
        Assert.Single(Logs.Texts(LogLevel.Error), e => e.Contains("listener broke") && e.Contains("Arena") && e.Contains(" at "));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("frame broke");
    }

    [Fact]
    public void Components_added_during_a_step_join_the_next_one()
    {
        var spawner = Make<Spawner>();
        Host.Frame();
        var spawned = spawner.Spawned!;
        Assert.DoesNotContain(spawned.Calls, c => c.StartsWith("frame", StringComparison.Ordinal));
        Host.Frame();
        Assert.Contains("first@2", spawned.Calls);
        Assert.Contains("frame@2", spawned.Calls);
    }

    sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        /// <summary>
        /// The null check makes it spawn only once, on its first frame call; later frames keep the
        /// same recorder.
        /// </summary>
        protected internal override void OnFrame() => Spawned ??= SceneObject.Create("spawned").AddComponent<Recorder>();
    }

    [Fact]
    public void Routine_starts_at_once_and_never_resumes_in_the_frame_of_its_wait()
    {
        var t = Make<Timed>();
        t.StartRoutine(t.EveryFrame());
        Assert.Equal(1, t.Ticks);
        // Even a wait of zero seconds yields until the next frame, so ResumedAt is still empty
        // right after the start.
        t.StartRoutine(t.WaitSeconds(0f));
        Assert.Empty(t.ResumedAt);
        Host.Frame();
        Assert.Equal(2, t.Ticks);
        Assert.Single(t.ResumedAt);
    }

    /// <summary>
    /// Refusal is a null result plus one error line, not an exception, so callers that keep the
    /// returned routine must allow for null.
    /// </summary>
    [Fact]
    public void Starting_a_routine_on_a_hidden_object_is_refused_with_an_error_line()
    {
        var t = Make<Timed>();
        t.SceneObject.Hide();
        Assert.Null(t.StartRoutine(t.EveryFrame()));
        Assert.Single(Logs.Texts(LogLevel.Error));
    }
}
