using System.Reflection;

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
    static readonly List<Routine> Routines = [];
    static readonly List<DelayedCall> DelayedCalls = [];
    static readonly List<SceneObject> DestroyQueue = [];
    static readonly List<SceneObject> DestroyScratch = [];
    static readonly Dictionary<Type, HookSet> HookCache = [];
    static Component[] _componentScratch = new Component[256];
    static Routine[] _routineScratch = new Routine[64];
    static DelayedCall[] _callScratch = new DelayedCall[16];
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
    public static long RoutinesStarted { get; private set; }

    /// <summary>Routines that have not finished.</summary>
    public static int RoutineCount
    {
        get
        {
            var n = 0;
            foreach (var r in Routines) if (!r.IsFinished) n++;
            return n;
        }
    }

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
        ResumeRoutines();
        RunDelayedCalls();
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
        var n = Snapshot(PendingFirstFrame);
        PendingFirstFrame.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = _componentScratch[i];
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
            ResumeRoutines(RoutineWait.PhysicsStep);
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
        var n = Snapshot(list);
        for (var i = 0; i < n; i++)
        {
            var c = _componentScratch[i];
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

    static void ResumeRoutines()
    {
        ResumeRoutines(RoutineWait.Frame);
        ResumeRoutines(RoutineWait.Seconds);
        ResumeRoutines(RoutineWait.Until);
        Routines.RemoveAll(static r => r.IsFinished);
    }

    static void ResumeRoutines(RoutineWait kind)
    {
        var n = Routines.Count;
        if (_routineScratch.Length < n) _routineScratch = new Routine[Math.Max(n, _routineScratch.Length * 2)];
        Routines.CopyTo(_routineScratch);
        for (var i = 0; i < n; i++)
        {
            var r = _routineScratch[i];
            _routineScratch[i] = null!;
            if (r.IsFinished || r.Waiting != kind) continue;
            var due = kind switch
            {
                RoutineWait.PhysicsStep => r.WaitedAtStep < Clock.PhysicsStepCount,
                RoutineWait.Frame => r.WaitedAtFrame < Clock.Frame,
                RoutineWait.Seconds => r.WaitedAtFrame < Clock.Frame && Clock.TimeExact >= r.ResumeAt - 1e-9,
                RoutineWait.Until => r.WaitedAtFrame < Clock.Frame && r.ConditionHolds(),
                _ => false,
            };
            if (due) r.Advance();
        }
    }

    static void RunDelayedCalls()
    {
        var n = DelayedCalls.Count;
        if (n == 0) return;
        if (_callScratch.Length < n) _callScratch = new DelayedCall[Math.Max(n, _callScratch.Length * 2)];
        DelayedCalls.CopyTo(_callScratch);
        for (var i = 0; i < n; i++)
        {
            var call = _callScratch[i];
            _callScratch[i] = null!;
            if (!call.Owner.IsLive())
            {
                DelayedCalls.Remove(call);
                continue;
            }
            if (call.ScheduledAtFrame >= Clock.Frame || Clock.TimeExact < call.Due - 1e-9) continue;
            DelayedCalls.Remove(call);
            try { call.Method.Invoke(call.Owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, Describe(call.Owner, call.Method.Name)); }
            catch (Exception e) { Log.Exception(e, Describe(call.Owner, call.Method.Name)); }
        }
    }

    static void DestroyQueued()
    {
        if (DestroyQueue.Count == 0) return;
        DestroyScratch.Clear();
        DestroyScratch.AddRange(DestroyQueue);
        DestroyQueue.Clear();
        foreach (var obj in DestroyScratch) DestroyNow(obj);
        DestroyScratch.Clear();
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
            if (c is Behaviour b) StopRoutines(b);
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
        DelayedCalls.RemoveAll(static d => d.Owner.IsDestroyedComponent);
        Routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Destroys every object whose tree is not marked to survive scene changes (scene unload).</summary>
    internal static void DestroySceneObjects()
    {
        DestroyScratch.Clear();
        foreach (var o in Objects)
        {
            if (o.Transform.Parent is null && !o.SurvivesSceneChanges) DestroyScratch.Add(o);
        }
        foreach (var o in DestroyScratch) DestroyNow(o);
        DestroyScratch.Clear();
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
        foreach (var c in PauseHooks.ToArray())
        {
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
        c.Hooks = HooksOf(c.GetType());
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
            var batch = CreatedInBatch.ToArray();
            CreatedInBatch.Clear();
            foreach (var c in batch)
            {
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
        // Copy first: hooks may add components or reparent children. The copies are pooled, as
        // showing and hiding effects happens during play.
        var components = RentCopy(obj.Components);
        try
        {
            for (var i = 0; components[i] is { } c; i++)
            {
                if (!c.Registered || !c.CreatedHookRun || c.IsDestroyedComponent || !c.Enabled) continue;
                if (!shown && c is Behaviour b) StopRoutines(b);
                CallShown(c, shown);
            }
        }
        finally
        {
            ReturnCopy(components);
        }
        var children = RentCopy(obj.Transform.Children);
        try
        {
            for (var i = 0; children[i] is { } child; i++)
            {
                if (child.SceneObject.ShownSelf) NotifySubtree(child.SceneObject, shown);
            }
        }
        finally
        {
            ReturnCopy(children);
        }
    }

    /// <summary>A pooled copy of a list, null after its last item; give it back with <see cref="ReturnCopy{T}"/>.</summary>
    internal static T[] RentCopy<T>(IReadOnlyList<T> list) where T : class
    {
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(list.Count + 1);
        for (var i = 0; i < list.Count; i++) copy[i] = list[i];
        copy[list.Count] = null!;
        return copy;
    }

    internal static void ReturnCopy<T>(T[] copy) where T : class
    {
        Array.Clear(copy);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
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

    internal static void AddRoutine(Routine r)
    {
        Routines.Add(r);
        RoutinesStarted++;
    }

    internal static void StopRoutines(Behaviour owner)
    {
        foreach (var r in Routines)
        {
            if (r.Owner == owner) r.Finish();
        }
    }

    internal static void AddDelayedCall(Behaviour owner, MethodInfo method, double due) =>
        DelayedCalls.Add(new DelayedCall(owner, method, due, Clock.Frame));

    internal static bool HasDelayedCall(Behaviour owner, string method)
    {
        foreach (var d in DelayedCalls)
        {
            if (d.Owner == owner && d.Method.Name == method) return true;
        }
        return false;
    }

    internal static void QueueDestroy(SceneObject obj) => DestroyQueue.Add(obj);

    static int Snapshot(List<Component> list)
    {
        var n = list.Count;
        if (_componentScratch.Length < n) _componentScratch = new Component[Math.Max(n, _componentScratch.Length * 2)];
        list.CopyTo(_componentScratch);
        return n;
    }

    static HookSet HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var set)) return set;
            set = HookSet.None;
            if (Overrides(type, nameof(Component.OnFirstFrame))) set |= HookSet.FirstFrame;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) set |= HookSet.PhysicsStep;
            if (Overrides(type, nameof(Component.OnFrame))) set |= HookSet.Frame;
            if (Overrides(type, nameof(Component.OnGui))) set |= HookSet.Gui;
            if (Overrides(type, nameof(Component.OnPauseChanged))) set |= HookSet.Pause;
            HookCache[type] = set;
            return set;
        }
    }

    static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    static string Describe(Component c, string hook) => $"{c.GetType().Name}.{hook} on '{c.Name}'";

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
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
        DelayedCalls.Clear();
        DestroyQueue.Clear();
        _batchDepth = 0;
        _removedComponents = false;
        _firstFramesDue = false;
        ObjectsCreated = 0;
        RoutinesStarted = 0;
        Array.Clear(_componentScratch);
    }

    sealed record DelayedCall(Behaviour Owner, MethodInfo Method, double Due, long ScheduledAtFrame);
}
