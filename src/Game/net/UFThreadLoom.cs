using RingClash.Engine;

namespace RingClash.Game.Net;

/// <summary>
/// Brings work from other threads back to the main thread: once per frame the current dispatcher runs
/// every queued action that is due. Also runs actions on the thread pool under a process-wide cap.
/// </summary>
public sealed class UFThreadLoom : Behaviour
{
    public static int maxThreads = 8;

    /// <summary>Actions of <see cref="RunAsync"/> that have not finished; changed only atomically.</summary>
    public static int numThreads;

    static volatile UFThreadLoom? _current;

    /// <summary>Set once a dispatcher has been created; never cleared.</summary>
    public static volatile bool initialized;

    /// <summary>Queued actions run on the main thread so far: answers arriving, which allocate by nature.</summary>
    public static long ActionsRun { get; private set; }

    // Each list is its own lock; the two are never held together, nor while an action runs.
    readonly List<Action> _actions = [];
    readonly List<Action> _currentActions = [];
    readonly List<DelayedQueueItem> _delayed = [];
    readonly List<DelayedQueueItem> _currentDelayed = [];

    /// <summary>The dispatcher that <see cref="QueueOnMainThread(Action, float)"/> feeds, made on first use; may be none.</summary>
    public static UFThreadLoom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary>
    /// Creates the scene object "UFThreadLoom" with a dispatcher, once. Scene objects are made on the main
    /// thread only, so a first use from another thread creates nothing and says so; the next use on the
    /// main thread creates it.
    /// </summary>
    public static void Initialize()
    {
        if (initialized || !App.IsPlaying) return;
        if (!App.IsMainThread)
        {
            Log.Error("UFThreadLoom: the dispatcher is created on the main thread only; a first use from thread " + Environment.CurrentManagedThreadId + " created none.");
            return;
        }
        initialized = true;
        // Set here too: inside a scene build the creation hook runs only after the whole scene is built.
        _current = SceneObject.Create(nameof(UFThreadLoom)).AddComponent<UFThreadLoom>();
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// From any thread: a time of exactly 0 runs the action at the next frame; any other time (negative too)
    /// waits until the game clock has passed now + time. With no current dispatcher the action cannot run
    /// and is dropped with an error line that names it.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = Current;
        if (loom is null)
        {
            Log.Error("UFThreadLoom: no current dispatcher; action " + Describe(action) + " dropped.");
            return;
        }
        if (time == 0f)
        {
            lock (loom._actions) loom._actions.Add(action);
        }
        else
        {
            var item = new DelayedQueueItem(Clock.Time + time, action);
            lock (loom._delayed) loom._delayed.Add(item);
        }
    }

    /// <summary>
    /// Runs the action on the thread pool once fewer than <see cref="maxThreads"/> such actions run; the
    /// caller, whichever thread it is, waits until then.
    /// </summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        // Test and increment as one step, so the cap holds however many callers race for the last slot.
        while (true)
        {
            var running = Volatile.Read(ref numThreads);
            if (running < maxThreads && Interlocked.CompareExchange(ref numThreads, running + 1, running) == running) break;
            if (running >= maxThreads) Thread.Sleep(1);
        }
        ThreadPool.QueueUserWorkItem(RunAction, action, preferLocal: false);
    }

    static void RunAction(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // Failures of pooled actions are the action's own business; only the slot matters here.
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    /// <summary>Becomes the current dispatcher; a later one replaces an earlier one.</summary>
    protected override void OnCreated()
    {
        _current = this;
        initialized = true;
    }

    /// <summary>Disabled, hidden or destroyed: nothing more is queued to this one.</summary>
    protected override void OnHidden()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Runs the queued immediate actions, then the delayed ones that are due, in queue order.</summary>
    protected override void OnFrame()
    {
        lock (_actions)
        {
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        for (var i = 0; i < _currentActions.Count; i++) Run(_currentActions[i]);
        // Cleared after the run so that no batch keeps captured state alive until the next frame.
        _currentActions.Clear();

        var now = Clock.Time;
        lock (_delayed)
        {
            var kept = 0;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now) _currentDelayed.Add(item);
                else _delayed[kept++] = item;
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }
        for (var i = 0; i < _currentDelayed.Count; i++) Run(_currentDelayed[i].action);
        _currentDelayed.Clear();
    }

    // One failing action must not cost the rest of its batch: those actions have already left the queues,
    // and dropping them would lose other requests' results for good.
    static void Run(Action action)
    {
        ActionsRun++;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "UFThreadLoom action " + Describe(action));
        }
    }

    static string Describe(Action action) => (action.Method.DeclaringType?.FullName ?? "?") + "." + action.Method.Name;

    /// <summary>Back to the state of a fresh process (tests): no dispatcher and none made yet.</summary>
    internal static void ResetProcessState()
    {
        _current = null;
        initialized = false;
        ActionsRun = 0;
    }
}
