namespace RingClash.Engine;

/// <summary>
/// The running world: every live scene object, its components, routines and delayed calls,
/// and the frame loop that drives them. One world per process; tests reset it between cases.
/// </summary>
public static class World
{
    static readonly List<SceneObject> Objects = [];
    static readonly List<Component> PendingFirstFrame = [];
    static readonly List<Component> PhysicsHooks = [];
    static readonly List<Component> FrameHooks = [];
    static readonly List<Component> GuiHooks = [];
    static readonly List<Component> PauseHooks = [];
    static readonly List<Component> CreatedInBatch = [];
    static readonly List<SceneObject> DestroyQueue = [];
    static readonly List<SceneObject> Leaving = [];
    static int _batchDepth;
    static bool _removedComponents;

    // Set when a component may have become due for its first frame (it was added, or something
    // became shown or enabled); while it is clear, the waiting ones are all still inactive.
    static bool _firstFramesDue;

    /// <summary>Live scene objects of the loaded scenes and the survivors.</summary>
    public static int ObjectCount => Objects.Count;

    public static IReadOnlyList<SceneObject> AllObjects => Objects;

    /// <summary>Scene objects created in the running world so far (templates not counted).</summary>
    public static long ObjectsCreated { get; private set; }

    /// <summary>Timed routines started so far.</summary>
    public static long RoutinesStarted => Scheduler.RoutinesStarted;

    /// <summary>Routines that have not finished.</summary>
    public static int RoutineCount => Scheduler.RoutineCount;

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. finish a scene load requested on an earlier frame (old objects go, the new scene is built);
    /// 2. read this frame's input and UI presses; advance the clock by delta × scale (delta capped at 1/3 s);
    /// 3. first-frame calls of active components that have not had theirs, in creation order;
    /// 4. physics steps: one per 0.02 s of game time passed; each calls <c>OnPhysicsStep</c>, then resumes
    ///    routines waiting for a physics step;
    /// 5. <c>OnFrame</c> of every active component, in creation order;
    /// 6. resume routines (one-frame waits, due second-waits, true until-waits), then due delayed calls;
    ///    the mixer's voices move on by the frame's wall-clock time;
    /// 7. the GUI pass (<c>OnGui</c>), then <paramref name="draw"/> (the window host's drawing);
    /// 8. destroy what was destroyed during the frame.
    /// The thread that runs frames is the main thread (<see cref="App.IsMainThread"/>).
    /// A wait never ends in the frame that began it. Components added during a step join the next one.
    /// While the app is paused a frame only draws: no frame is counted, input waits, and game time,
    /// physics, routines, delayed calls, animation and the mixer stand still, so a resumed run goes
    /// on with the very frame that the pause held back.
    /// </summary>
    public static void Step(float delta, Action? draw = null)
    {
        App.MarkMainThread();
        if (App.IsPaused)
        {
            Clock.UnscaledDelta = 0f;
            draw?.Invoke();
            return;
        }
        Clock.Frame++;
        Scenes.FinishPendingLoad();
        Input.Latch();
        AdvanceClock(delta);
        Ui.HandleInput();
        RunFirstFrames();
        RunPhysicsSteps();
        RunFrameHooks();
        Scheduler.ResumeRoutines();
        Scheduler.RunDelayedCalls();
        Mixer.Advance(Clock.UnscaledDelta);
        RunGui();
        draw?.Invoke();
        DestroyQueued();
    }

    static void AdvanceClock(float delta)
    {
        var d = float.IsNaN(delta) ? 0f : Math.Clamp(delta, 0f, Clock.MaxDelta);
        Clock.UnscaledDelta = d;
        Clock.UnscaledTimeExact += d;
        var scaled = d * Clock.Scale;
        Clock.FrameTimeExact += scaled;
        Clock.TimeExact = Clock.FrameTimeExact;
        Clock.Delta = scaled;
    }

    static void RunFirstFrames()
    {
        if (!_firstFramesDue) return;
        _firstFramesDue = false;
        using var waiting = new ListCopy<Component>(PendingFirstFrame);
        PendingFirstFrame.Clear();
        for (var i = 0; i < waiting.Count; i++)
        {
            var c = waiting[i];
            if (c.IsDestroyedComponent) continue;
            if (!c.CreatedHookRun || !c.IsActive)
            {
                PendingFirstFrame.Add(c);
                continue;
            }
            c.FirstFrameDone = true;
            if ((c.Hooks & HookSet.FirstFrame) == 0) continue;
            try { c.OnFirstFrame(); }
            catch (Exception e) { Log.Exception(e, Describe(c, nameof(Component.OnFirstFrame))); }
        }
    }

    static void RunPhysicsSteps()
    {
        // Steps are counted from an accumulated step time so that their number never drifts from
        // the game time; the tolerance absorbs rounding of frame deltas such as 1/60.
        var frameDelta = Clock.Delta;
        while (Clock.PhysicsTimeExact + Clock.PhysicsStep <= Clock.FrameTimeExact + 1e-9)
        {
            Clock.PhysicsTimeExact += Clock.PhysicsStep;
            Clock.PhysicsStepCount++;
            Clock.TimeExact = Clock.PhysicsTimeExact;
            Clock.Delta = Clock.PhysicsStep;
            Clock.InPhysicsStep = true;
            CallEach(PhysicsHooks, HookSet.PhysicsStep);
            Scheduler.ResumeRoutines(RoutineWait.PhysicsStep);
        }
        Clock.InPhysicsStep = false;
        Clock.TimeExact = Clock.FrameTimeExact;
        Clock.Delta = frameDelta;
    }

    static void RunFrameHooks() => CallEach(FrameHooks, HookSet.Frame);

    static void RunGui()
    {
        DebugGui.BeginPass();
        CallEach(GuiHooks, HookSet.Gui);
        DebugGui.EndPass();
    }

    /// <summary>Calls one per-step hook on every active component of <paramref name="list"/> that has had its first frame.</summary>
    static void CallEach(List<Component> list, HookSet hook)
    {
        using var components = new ListCopy<Component>(list);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.FirstFrameDone || !c.IsActive) continue;
            try
            {
                switch (hook)
                {
                    case HookSet.PhysicsStep: c.OnPhysicsStep(); break;
                    case HookSet.Frame: c.OnFrame(); break;
                    default: c.OnGui(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, Describe(c, "On" + hook)); }
        }
    }

    static void DestroyQueued()
    {
        if (DestroyQueue.Count == 0) return;
        using (var queued = new ListCopy<SceneObject>(DestroyQueue))
        {
            DestroyQueue.Clear();
            for (var i = 0; i < queued.Count; i++) DestroyNow(queued[i]);
        }
        CompactAfterRemoval();
    }

    /// <summary>Destroys an object tree at once: hooks first, then it leaves the world.</summary>
    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        var wasShown = obj.Shown;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyedComponent) continue;
            if (c.CreatedHookRun)
            {
                if (wasShown && c.Enabled) CallShown(c, false);
                try { c.OnDestroying(); }
                catch (Exception e) { Log.Exception(e, Describe(c, nameof(Component.OnDestroying))); }
            }
            c.IsDestroyedComponent = true;
            if (c is Behaviour b) Scheduler.StopRoutines(b);
        }
        _removedComponents = true;
        obj.IsDestroyed = true;
        obj.Transform.Parent?.DetachChild(obj.Transform);
    }

    internal static void CompactAfterRemoval()
    {
        if (!_removedComponents) return;
        _removedComponents = false;
        // Destroyed objects leave the list in one pass rather than one search each.
        Objects.RemoveAll(static o => o.IsDestroyed);
        PhysicsHooks.RemoveAll(static c => c.IsDestroyedComponent);
        FrameHooks.RemoveAll(static c => c.IsDestroyedComponent);
        GuiHooks.RemoveAll(static c => c.IsDestroyedComponent);
        PauseHooks.RemoveAll(static c => c.IsDestroyedComponent);
        PendingFirstFrame.RemoveAll(static c => c.IsDestroyedComponent);
        Scheduler.Compact();
    }

    /// <summary>Destroys every object whose tree is not marked to survive scene changes (scene unload).</summary>
    internal static void DestroySceneObjects()
    {
        // The roots to go are chosen before any is destroyed: destruction hooks may reparent or create objects.
        foreach (var o in Objects)
        {
            if (o.Transform.Parent is null && !o.SurvivesSceneChanges) Leaving.Add(o);
        }
        using (var leaving = new ListCopy<SceneObject>(Leaving))
        {
            Leaving.Clear();
            for (var i = 0; i < leaving.Count; i++) DestroyNow(leaving[i]);
        }
        CompactAfterRemoval();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on a shown object, in creation order.</summary>
    public static T? FindActive<T>() where T : class
    {
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || !o.Shown) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindAllActive<T>() where T : class
    {
        var found = new List<T>();
        foreach (var o in Objects)
        {
            if (o.IsDestroyed || !o.Shown) continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyedComponent) found.Add(t);
            }
        }
        return found;
    }

    /// <summary>The first live top-level or nested object with this name.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in Objects)
        {
            if (!o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Tells every active component that the app was paused (true) or resumed (false).</summary>
    public static void NotifyPause(bool paused)
    {
        using var hooks = new ListCopy<Component>(PauseHooks);
        for (var i = 0; i < hooks.Count; i++)
        {
            var c = hooks[i];
            if (!c.CreatedHookRun || !c.IsActive) continue;
            try { c.OnPauseChanged(paused); }
            catch (Exception e) { Log.Exception(e, Describe(c, nameof(Component.OnPauseChanged))); }
        }
    }

    internal static void Register(SceneObject obj)
    {
        Objects.Add(obj);
        ObjectsCreated++;
    }

    internal static void RegisterComponent(Component c)
    {
        c.Registered = true;
        c.Hooks = HookCache.Of(c.GetType());
        PendingFirstFrame.Add(c);
        _firstFramesDue = true;
        if ((c.Hooks & HookSet.PhysicsStep) != 0) PhysicsHooks.Add(c);
        if ((c.Hooks & HookSet.Frame) != 0) FrameHooks.Add(c);
        if ((c.Hooks & HookSet.Gui) != 0) GuiHooks.Add(c);
        if ((c.Hooks & HookSet.Pause) != 0) PauseHooks.Add(c);
        if (_batchDepth > 0) CreatedInBatch.Add(c);
        else RunCreated(c);
    }

    /// <summary>Holds back creation hooks until the whole tree being built or copied is complete.</summary>
    internal static void BeginCreationBatch() => _batchDepth++;

    internal static void EndCreationBatch()
    {
        if (--_batchDepth > 0) return;
        while (CreatedInBatch.Count > 0)
        {
            using var batch = new ListCopy<Component>(CreatedInBatch);
            CreatedInBatch.Clear();
            for (var i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (!c.IsDestroyedComponent && !c.SceneObject.IsDestroyed) RunCreated(c);
            }
        }
    }

    static void RunCreated(Component c)
    {
        c.CreatedHookRun = true;
        try { c.OnCreated(); }
        catch (Exception e) { Log.Exception(e, Describe(c, nameof(Component.OnCreated))); }
        if (c.IsActive) CallShown(c, true);
    }

    internal static void ShownChanged(SceneObject obj, bool shown)
    {
        if (obj.IsTemplate) return;
        if (shown) _firstFramesDue = true;
        NotifySubtree(obj, shown);
    }

    static void NotifySubtree(SceneObject obj, bool shown)
    {
        // Copied first: hooks may add components or reparent children.
        using (var components = new ListCopy<Component>(obj.Components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Registered || !c.CreatedHookRun || c.IsDestroyedComponent || !c.Enabled) continue;
                if (!shown && c is Behaviour b) Scheduler.StopRoutines(b);
                CallShown(c, shown);
            }
        }
        using var children = new ListCopy<Transform>(obj.Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ShownSelf) NotifySubtree(child.SceneObject, shown);
        }
    }

    internal static void ActiveChanged(Component c, bool active)
    {
        if (active) _firstFramesDue = true;
        CallShown(c, active);
    }

    /// <summary>OnShown or OnHidden, with a failure logged rather than thrown.</summary>
    static void CallShown(Component c, bool shown)
    {
        try
        {
            if (shown) c.OnShown();
            else c.OnHidden();
        }
        catch (Exception e) { Log.Exception(e, Describe(c, shown ? nameof(Component.OnShown) : nameof(Component.OnHidden))); }
    }

    internal static void QueueDestroy(SceneObject obj) => DestroyQueue.Add(obj);

    internal static string Describe(Component c, string hook) => $"{c.GetType().Name}.{hook} on '{c.Name}'";

    /// <summary>Forgets every object, routine and pending call without running hooks (tests, fresh worlds).</summary>
    internal static void Reset()
    {
        foreach (var o in Objects)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyedComponent = true;
        }
        Objects.Clear();
        PendingFirstFrame.Clear();
        PhysicsHooks.Clear();
        FrameHooks.Clear();
        GuiHooks.Clear();
        PauseHooks.Clear();
        CreatedInBatch.Clear();
        Scheduler.Reset();
        DestroyQueue.Clear();
        _batchDepth = 0;
        _removedComponents = false;
        _firstFramesDue = false;
        ObjectsCreated = 0;
    }
}
