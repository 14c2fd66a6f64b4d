using System.Numerics;

namespace RingClash.Engine;

/// <summary>
/// Position, facing and scale of a scene object, relative to its parent. World values are
/// computed through the parent chain on demand and kept until this transform or a parent
/// changes; setting one converts it into the local frame.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // World values as last computed, each valid until a change here or above. A transform whose
    // values are all stale has stale descendants too, which lets a change stop early.
    Matrix4x4 _localToWorld;
    Matrix4x4 _worldToLocal;
    Quaternion _rotation;
    bool _localToWorldValid;
    bool _worldToLocalValid;
    bool _rotationValid;

    Matrix4x4 _poseMatrix = Matrix4x4.Identity;
    Animator? _posedBy;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Concatenate(a, b) is "a, then b": the local turn happens inside the parent's.
        get
        {
            if (!_rotationValid)
            {
                _rotation = Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
                _rotationValid = true;
            }
            return _rotation;
        }
        set
        {
            _localRotation = Parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation)));
            Changed();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!_localToWorldValid)
            {
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _localToWorldValid = true;
            }
            return _localToWorld;
        }
    }

    Matrix4x4 WorldToLocal
    {
        get
        {
            if (!_worldToLocalValid)
            {
                Matrix4x4.Invert(LocalToWorld, out _worldToLocal);
                _worldToLocalValid = true;
            }
            return _worldToLocal;
        }
    }

    /// <summary>Marks the world values of this transform and everything below it as stale.</summary>
    void Changed()
    {
        if (!_localToWorldValid && !_worldToLocalValid && !_rotationValid) return;
        _localToWorldValid = _worldToLocalValid = _rotationValid = false;
        for (var i = 0; i < _children.Count; i++) _children[i].Changed();
    }

    /// <summary>
    /// An animated offset applied in local space on top of the transform when drawing (the game
    /// never sees it). An animator that poses this transform supplies it when it is read.
    /// </summary>
    public Matrix4x4 PoseMatrix
    {
        get => _posedBy?.PoseMatrixOf(this) ?? _poseMatrix;
        set
        {
            _posedBy = null;
            _poseMatrix = value;
        }
    }

    /// <summary>Lets <paramref name="animator"/> supply the pose from now on, computed only when it is read.</summary>
    internal void PoseFrom(Animator animator) => _posedBy = animator;

    /// <summary>Keeps the pose <paramref name="animator"/> last gave, if it poses this transform, and lets go of it.</summary>
    internal void KeepPoseFrom(Animator animator)
    {
        if (_posedBy != animator) return;
        _poseMatrix = animator.PoseMatrixOf(this);
        _posedBy = null;
    }

    /// <summary>Where to draw: the world matrix with every pose of the chain applied.</summary>
    public Matrix4x4 DrawMatrix => Parent is null ? PoseMatrix * LocalMatrix : PoseMatrix * LocalMatrix * Parent.DrawMatrix;

    /// <summary>The object's facing: its local +Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turns the object so that its +Z axis points at <paramref name="target"/>, keeping +Y up.</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        direction = Vector3.Normalize(direction);
        var up = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        // CreateWorld maps its forward argument to -Z, so pass the opposite direction.
        Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -direction, up));
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the top level for null).
    /// With <paramref name="keepWorld"/> the world position and facing stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        }
        var wasShown = SceneObject.Shown;
        var worldPosition = Position;
        var worldRotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // Always stale now, even if nothing here was computed: the parent chain is another one.
        _localToWorldValid = _worldToLocalValid = _rotationValid = true;
        Changed();
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        SceneObject.AfterReparent(wasShown);
    }

    /// <summary>The first child (searched depth-first) whose object has the given name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    internal void DetachChild(Transform child) => _children.Remove(child);
}
