using System.Numerics;
using System.Reflection;

namespace RingClash.Engine;

/// <summary>
/// Plays the clips of its controller from bool parameters and triggers, fires clip events by
/// calling the named method on the behaviours of its own object, and publishes the pose for
/// drawing. A disabled animator stands still.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;

    // A controller has a few bools, set every frame by their callers: a short list searched in
    // place beats hashing the name. The trigger set is sized up front, so a first trigger in a
    // frame allocates nothing.
    [NotCopied] readonly List<(string Name, bool Value)> _bools = new(4);
    [NotCopied] readonly HashSet<string> _triggers = new(4, StringComparer.Ordinal);
    [NotCopied] AnimationClip? _clip;
    [NotCopied] float _time;
    [NotCopied] bool _oneShot;
    [NotCopied] bool _hold;
    [NotCopied] Transform? _swingPart;
    [NotCopied] bool _boolsChanged;
    [NotCopied] AnimatorController? _baseOf;

    // The pose is worked out only when something reads it (the window host's drawing), once per
    // change of clip or clip time.
    [NotCopied] int _published;
    [NotCopied] int _poseOf;
    [NotCopied] Pose _pose = Pose.Rest;

    public AnimationClip? CurrentClip => _clip;

    public float ClipTime => _time;

    /// <summary>The pose of the clip at its current time.</summary>
    public Pose CurrentPose
    {
        get
        {
            if (_poseOf != _published)
            {
                _pose = _clip?.PoseAt(_time) ?? Pose.Rest;
                _poseOf = _published;
            }
            return _pose;
        }
    }

    /// <summary>Triggers fired so far, by name (tests and reports read them).</summary>
    [NotCopied] public readonly Dictionary<string, int> TriggerCounts = new(4, StringComparer.Ordinal);

    public void SetBool(string name, bool value)
    {
        var i = BoolIndex(name);
        if (i >= 0 && _bools[i].Value == value) return;
        if (i >= 0) _bools[i] = (name, value);
        else _bools.Add((name, value));
        _boolsChanged = true;
    }

    public bool GetBool(string name)
    {
        var i = BoolIndex(name);
        return i >= 0 && _bools[i].Value;
    }

    int BoolIndex(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < _bools.Count; i++)
        {
            if (string.Equals(_bools[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Fires a trigger; a trigger with a clip starts it at the next animation update.</summary>
    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        TriggerCounts[name] = TriggerCounts.GetValueOrDefault(name) + 1;
    }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    protected internal override void OnShown()
    {
        var swingPart = Controller?.SwingPart is { } part ? Transform.Find(part) : null;
        // A part this animator no longer swings keeps the pose it had.
        if (_swingPart is not null && _swingPart != swingPart) _swingPart.KeepPoseFrom(this);
        _swingPart = swingPart;
        if (!_oneShot) Play(BaseClip(), oneShot: false, hold: false);
    }

    protected internal override void OnFrame()
    {
        if (Controller is null) return;
        if (_triggers.Count > 0)
        {
            foreach (var (trigger, (clip, hold)) in Controller.TriggerClips)
            {
                if (!_triggers.Remove(trigger)) continue;
                Play(clip, oneShot: true, hold: hold);
                break;
            }
        }
        // The base clip follows the bools and the controller, so it is looked up again only when one changed.
        if (!_oneShot && (_boolsChanged || _baseOf != Controller))
        {
            _boolsChanged = false;
            _baseOf = Controller;
            var wanted = BaseClip();
            if (wanted != _clip) Play(wanted, oneShot: false, hold: false);
        }
        Advance(Clock.Delta);
    }

    void Advance(float delta)
    {
        if (_clip is null) return;
        var before = _time;
        var after = before + delta;
        if (_clip.Loop)
        {
            FireEvents(before, Math.Min(after, _clip.Length));
            while (after >= _clip.Length)
            {
                after -= _clip.Length;
                FireEvents(-1f, Math.Min(after, _clip.Length));
            }
            _time = after;
        }
        else
        {
            var end = Math.Min(after, _clip.Length);
            FireEvents(before, end);
            _time = end;
            if (after >= _clip.Length && _oneShot && !_hold)
            {
                _oneShot = false;
                Play(BaseClip(), oneShot: false, hold: false);
            }
        }
        Publish();
    }

    void FireEvents(float after, float upTo)
    {
        var clip = _clip!;
        // Indexed, not foreach: enumerating the list through its interface would allocate every frame.
        for (var i = 0; i < clip.Events.Count; i++)
        {
            var e = clip.Events[i];
            if (e.Time > after && e.Time <= upTo || after < 0f && e.Time == 0f) SendMessage(e.Method);
            if (clip != _clip) return;
        }
    }

    /// <summary>Calls the named method without arguments on every behaviour of this object that has one.</summary>
    public void SendMessage(string method)
    {
        // A copy of the list, as a called method may add or remove components.
        using var components = new ListCopy<Component>(SceneObject.Components);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyedComponent) continue;
            var m = FindMethod(b.GetType(), method);
            if (m is null) continue;
            try
            {
                m.Invoke(b, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"Animation event {method} on '{Name}' failed");
            }
        }
    }

    AnimationClip? BaseClip()
    {
        if (Controller is null) return null;
        foreach (var (parameter, clip) in Controller.BoolClips)
        {
            if (GetBool(parameter)) return clip;
        }
        return Controller.Default;
    }

    void Play(AnimationClip? clip, bool oneShot, bool hold)
    {
        _clip = clip;
        _time = 0f;
        _oneShot = oneShot && clip is not null;
        _hold = hold;
        if (clip is not null && clip.Events.Count > 0 && clip.Events[0].Time == 0f) SendMessage(clip.Events[0].Method);
        Publish();
    }

    /// <summary>Hands the pose at the current clip time to the transforms it moves; they ask for it when drawn.</summary>
    void Publish()
    {
        _published++;
        Transform.PoseFrom(this);
        _swingPart?.PoseFrom(this);
    }

    /// <summary>The pose matrix of a transform this animator moves: its own object's, or the swing of the swing part.</summary>
    internal Matrix4x4 PoseMatrixOf(Transform t) =>
        t == _swingPart ? Matrix4x4.CreateRotationX(CurrentPose.Swing * MathF.PI / 180f) : CurrentPose.ToMatrix();
}
