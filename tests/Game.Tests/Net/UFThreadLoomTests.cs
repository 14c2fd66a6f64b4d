/*
 * Exercises UFThreadLoom's two jobs: running queued actions on the main thread during a frame, and
 * running background work through RunAsync under a cap of eight. Most dispatcher tests first
 * create the loom on the main thread with Initialize or a read of Current, then queue actions,
 * step frames and compare the order recorded in _ran. The error tests read the captured log lines
 * instead. The RunAsync tests step no frames; they count overlapping work with interlocked
 * counters and wait for the slots to come back.
 */
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Net;

/// <summary>
/// xunit does not run classes of one collection in parallel with each other. The loom's dispatcher
/// and counters are static, so a parallel test would disturb them.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class UFThreadLoomTests : NetWorld
{
    /// <summary>
    /// Starts empty for each test, because xunit builds a new instance per test. It has no lock, so
    /// only actions meant for the main thread may write to it.
    /// </summary>
    readonly List<string> _ran = [];

    Action Note(string name) => () => _ran.Add(name);

    [Fact]
    public void Immediate_actions_run_before_due_delayed_ones_which_run_in_queue_order()
    {
        // A step of a third of a second makes one frame pass both 0.30 and 0.25 but not 0.5, which
        // falls due on the second frame at about 0.67.
        var host = new HeadlessHost(frameDelta: 1f / 3f);
        UFThreadLoom.Initialize();

        UFThreadLoom.QueueOnMainThread(Note("later 0.30"), 0.30f);
        UFThreadLoom.QueueOnMainThread(Note("now 1"));
        UFThreadLoom.QueueOnMainThread(Note("negative"), -1f);
        UFThreadLoom.QueueOnMainThread(Note("later 0.25"), 0.25f);
        UFThreadLoom.QueueOnMainThread(Note("now 2"), 0f);
        UFThreadLoom.QueueOnMainThread(Note("later 0.5"), 0.5f);
        host.Frame();

        // A delay of 0 counts as immediate, while a negative one joins the delayed queue. Due
        // actions keep the order they were queued in, not the order of their times: 0.30 comes
        // before 0.25.
        Assert.Equal(["now 1", "now 2", "later 0.30", "negative", "later 0.25"], _ran);
        host.Frame();
        Assert.Equal("later 0.5", _ran[^1]);
        Assert.Equal(6, _ran.Count);
    }

    [Fact]
    public void An_action_queued_from_a_worker_runs_on_the_main_thread_at_the_next_frame()
    {
        UFThreadLoom.Initialize();
        var main = Environment.CurrentManagedThreadId;
        // Zero stands for "not run yet", since no managed thread has that id.
        var ranOn = 0;
        var worker = new Thread(() => UFThreadLoom.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();

        // The worker has already finished here, so a zero proves that queuing alone does not run
        // the action.
        Assert.Equal(0, ranOn);
        Host.Frame();

        Assert.Equal(main, ranOn);
        Assert.Empty(Lines.Texts(LogLevel.Error));
    }

    [Fact]
    public void Work_queued_inside_the_step_waits_for_the_next_frame_unless_it_is_already_due()
    {
        UFThreadLoom.Initialize();
        // The outer action queues one of each kind while its own batch is running. The immediate
        // one misses that batch, but delayed actions are checked after it, so the overdue one
        // still runs in the same frame.
        UFThreadLoom.QueueOnMainThread(() =>
        {
            _ran.Add("outer");
            UFThreadLoom.QueueOnMainThread(Note("inner immediate"));
            UFThreadLoom.QueueOnMainThread(Note("inner overdue"), -0.01f);
        });

        Host.Frame();
        Assert.Equal(["outer", "inner overdue"], _ran);
        Host.Frame();
        Assert.Equal(["outer", "inner overdue", "inner immediate"], _ran);
    }

    [Fact]
    public void A_stopped_clock_holds_delayed_actions_back_but_not_immediate_ones()
    {
        UFThreadLoom.Initialize();
        Clock.Scale = 0f;
        UFThreadLoom.QueueOnMainThread(Note("delayed"), 0.1f);
        UFThreadLoom.QueueOnMainThread(Note("immediate"));

        // Delays follow the scaled clock: at scale 0, even 120 frames bring the 0.1 delay no
        // closer. Immediate actions do not consult the clock.
        Host.RunFrames(120);
        Assert.Equal(["immediate"], _ran);

        Clock.Scale = 1f;
        Host.RunSeconds(0.2f);
        Assert.Equal(["immediate", "delayed"], _ran);
    }

    [Fact]
    public void A_failing_action_is_logged_with_its_stack_and_the_rest_of_the_batch_still_runs()
    {
        UFThreadLoom.Initialize();
        static void Fail() => throw new InvalidOperationException("answer handling broke");
        UFThreadLoom.QueueOnMainThread(Fail);
        UFThreadLoom.QueueOnMainThread(Note("after the failure"));
        // One failure goes into each queue, each followed by a good action, so both loops have to
        // survive an exception. That gives the two errors expected below.
        UFThreadLoom.QueueOnMainThread(Fail, -1f);
        UFThreadLoom.QueueOnMainThread(Note("delayed after the failure"), -1f);

        Host.Frame();

        Assert.Equal(["after the failure", "delayed after the failure"], _ran);
        var errors = Lines.Texts(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e =>
        {
            Assert.Contains("answer handling broke", e);
            // Stack trace frames begin with " at ", so this shows that more than the message was
            // logged.
            Assert.Contains(" at ", e);
        });
        // A second frame shows that the finished actions were taken off their queues and do not
        // run again.
        Host.Frame();
        Assert.Equal(2, _ran.Count);
    }

    [Fact]
    public void A_hidden_dispatcher_is_no_longer_current_and_queuing_without_one_is_an_error_naming_the_action()
    {
        var first = UFThreadLoom.Current!;
        Assert.Equal("UFThreadLoom", first.Name);
        UFThreadLoom.QueueOnMainThread(Note("queued before hiding"));
        first.SceneObject.Hide();

        Assert.Null(UFThreadLoom.Current);
        // The flag stays true after hiding, so reading Current gives null here and does not create
        // a replacement.
        Assert.True(UFThreadLoom.initialized);
        UFThreadLoom.QueueOnMainThread(LostAction);

        var error = Assert.Single(Lines.Texts(LogLevel.Error));
        Assert.Contains("no current dispatcher", error);
        Assert.Contains(nameof(UFThreadLoomTests) + "." + nameof(LostAction), error);

        // A later dispatcher takes over; the hidden one keeps what it was given.
        var second = SceneObject.Create("Second loom").AddComponent<UFThreadLoom>();
        Assert.Same(second, UFThreadLoom.Current);
        UFThreadLoom.QueueOnMainThread(Note("queued to the second"));
        Host.Frame();
        Assert.Equal(["queued to the second"], _ran);
        // Showing the first loom again lets it run the action it has held since before it was
        // hidden.
        first.SceneObject.Show();
        Host.Frame();
        Assert.Equal(["queued to the second", "queued before hiding"], _ran);
    }

    /// <summary>
    /// A named method rather than a lambda, so that the type and method name in the error can be
    /// predicted. Should it ever run, "lost" would break the checks on _ran.
    /// </summary>
    void LostAction() => _ran.Add("lost");

    [Fact]
    public void A_first_use_from_a_worker_creates_nothing_and_says_so_and_the_main_thread_creates_it_later()
    {
        UFThreadLoom? seen = null;
        var worker = new Thread(() =>
        {
            seen = UFThreadLoom.Current;
            UFThreadLoom.QueueOnMainThread(LostAction);
        });
        worker.Start();
        worker.Join();

        Assert.Null(seen);
        Assert.False(UFThreadLoom.initialized);
        Assert.Null(World.Find("UFThreadLoom"));
        var errors = Lines.Texts(LogLevel.Error).ToArray();
        // The single read of Current and the single queue call log three errors between them; the
        // first comes from the read, and the last names the dropped action.
        Assert.Equal(3, errors.Length);
        Assert.Contains("main thread only", errors[0]);
        Assert.Contains(nameof(LostAction), errors[2]);

        Assert.NotNull(UFThreadLoom.Current);
        Assert.NotNull(World.Find("UFThreadLoom"));
        Assert.Empty(_ran);
    }

    [Fact]
    public void RunAsync_runs_at_most_eight_actions_at_once_and_a_ninth_caller_waits_for_a_slot()
    {
        Assert.Equal(0, UFThreadLoom.numThreads);
        UFThreadLoom.Initialize();
        // Starts with no permits, so each Work holds its slot until the test releases it.
        using var release = new SemaphoreSlim(0);
        var started = 0;
        var busiest = 0;
        var running = 0;
        void Work()
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref busiest, now);
            Interlocked.Increment(ref started);
            release.Wait();
            Interlocked.Decrement(ref running);
            // Thrown after the counters are updated, to show that a failing action still gives its
            // slot back and logs no error.
            throw new InvalidOperationException("discarded");
        }

        for (var i = 0; i < UFThreadLoom.maxThreads; i++) UFThreadLoom.RunAsync(Work);
        WaitFor(() => Volatile.Read(ref started) == 8, "eight actions to start");
        Assert.Equal(8, UFThreadLoom.numThreads);

        var ninthQueued = new ManualResetEventSlim();
        // RunAsync blocks its caller while the slots are full, so the ninth call needs a thread of
        // its own or the test would hang.
        var ninth = new Thread(() =>
        {
            UFThreadLoom.RunAsync(Work);
            ninthQueued.Set();
        });
        ninth.Start();
        Assert.False(ninthQueued.Wait(200, TestContext.Current.CancellationToken), "the ninth RunAsync returned while eight actions ran");
        Assert.Equal(8, Volatile.Read(ref started));

        release.Release();
        Assert.True(ninthQueued.Wait(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken), "the ninth RunAsync never got a slot");
        WaitFor(() => Volatile.Read(ref started) == 9, "the ninth action to start");
        // Nine actions started and one permit was given above, so eight more let the rest finish.
        release.Release(8);
        WaitFor(() => UFThreadLoom.numThreads == 0, "every slot to come back");
        ninth.Join();

        Assert.Equal(8, busiest);
        Assert.Empty(Lines.Texts(LogLevel.Error));
    }

    [Fact]
    public void RunAsync_keeps_its_cap_of_eight_while_many_callers_race_for_the_slots()
    {
        UFThreadLoom.Initialize();
        const int callers = 64, each = 40;
        var running = 0;
        var busiest = 0;
        var done = 0;
        void Work()
        {
            InterlockedMax(ref busiest, Interlocked.Increment(ref running));
            // Holds the slot briefly so that actions overlap and the cap is really put under
            // pressure.
            Thread.Sleep(2);
            Interlocked.Decrement(ref running);
            Interlocked.Increment(ref done);
        }
        // Holds all 64 callers until the last one arrives, so that they compete for the slots
        // together.
        using var go = new Barrier(callers);
        var threads = Enumerable.Range(0, callers).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < each; i++) UFThreadLoom.RunAsync(Work);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Both conditions are needed: done rises inside Work, before the slot is returned. The
        // total is 64 × 40 = 2560.
        WaitFor(() => Volatile.Read(ref done) == callers * each && UFThreadLoom.numThreads == 0, "every action to finish and give its slot back");
        // The lower bound guards against a hollow pass, since work that never overlapped would
        // also stay under the cap.
        Assert.InRange(busiest, 2, UFThreadLoom.maxThreads);
    }

    /// <summary>
    /// Raises target to value without a lock. If target is 3, value is 5 and another thread writes
    /// 4 in between, the exchange fails and the loop retries from 4; had the other thread written
    /// 6, the loop would end and leave 6.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
