namespace RingClash.Engine;

/// <summary>
/// The base of everything attached to a scene object. The engine calls the hooks below; each is
/// documented with the moment it runs. An exception thrown by a hook is logged and stops only
/// that call.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    [NotCopied] internal bool Registered;
    [NotCopied] internal bool CreatedHookRun;
    [NotCopied] internal bool FirstFrameDone;
    [NotCopied] internal bool IsDestroyedComponent;
    [NotCopied] internal HookSet Hooks;

    /// <summary>A disabled component gets no frame, step or GUI calls; its object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            // A component not yet in the world (being copied or built) only records the flag.
            if (!Registered || !CreatedHookRun)
            {
                _enabled = value;
                return;
            }
            var wasActive = IsActive;
            _enabled = value;
            if (wasActive != IsActive) World.ActiveChanged(this, IsActive);
        }
    }

    /// <summary>Enabled, on a shown object, and not destroyed.</summary>
    public bool IsActive => _enabled && !IsDestroyedComponent && SceneObject.Shown;

    /// <summary>Right after the component is added (after the whole tree, when a scene or copy is built).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>When the component becomes active: after <see cref="OnCreated"/>, and each time its object is shown again.</summary>
    protected internal virtual void OnShown() { }

    /// <summary>Once, at the start of the first frame in which the component is active, before any step or frame call.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Once per fixed physics step of 0.02 s of game time; <see cref="Clock.Delta"/> is the step length.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Once per frame, after the physics steps of that frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>In the GUI pass, after routines and delayed calls; immediate-mode debug GUI goes here.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>When the component stops being active: its object is hidden or it is disabled.</summary>
    protected internal virtual void OnHidden() { }

    /// <summary>At the end of the frame in which the object was destroyed, or when its scene is unloaded.</summary>
    protected internal virtual void OnDestroying() { }

    /// <summary>When the app is paused (true) or resumed (false).</summary>
    protected internal virtual void OnPauseChanged(bool paused) { }
}

/// <summary>The live-object test.</summary>
public static class LiveObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsLive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>False for null, for removed components and for components of destroyed objects.</summary>
    public static bool IsLive(this Component? c) => c is not null && !c.IsDestroyedComponent && !c.SceneObject.IsDestroyed;

    public static bool IsLive(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
