using System.Numerics;

namespace RingClash.Engine;

/// <summary>
/// Position, facing and scale of a scene object, relative to its parent. World values are
/// computed through the parent chain on demand; setting one converts it into the local frame.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                _localPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            _localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // Concatenate(a, b) is "a, then b": the local turn happens inside the parent's.
        get => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => _localRotation = Parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation)));
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>An animated offset applied in local space on top of the transform when drawing (the game never sees it).</summary>
    public Matrix4x4 PoseMatrix { get; set; } = Matrix4x4.Identity;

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
