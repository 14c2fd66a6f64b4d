using System.Numerics;

namespace RingClash.Engine;

public enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Torus,
    Capsule,
    RoundedBox,
}

/// <summary>A surface colour, shared by the renderers that use it.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = color;

    public override string ToString() => Name;
}

/// <summary>
/// A primitive shape drawn at its object's transform (with animation poses), offset and sized in
/// the object's local space. Skinned parts of a figure are drawn the same way.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Shape Shape = Shape.Box;

    /// <summary>
    /// Box: edge lengths; sphere: diameter in x; cylinder and cone: diameter in x, height in y;
    /// plane: x by z, facing up; torus: a flat ring x wide, y high and z deep whose tube takes a
    /// fifth of the width on each side; capsule: a cylinder with round ends x wide and y high (the
    /// ends are half-spheres when y is twice x); rounded box: edge lengths, with edges and corners
    /// rounded by a sixth of each. Every shape is centred on <see cref="Offset"/>.
    /// </summary>
    public Vector3 Size = Vector3.One;

    public Vector3 Offset;

    public Material? Material;

    /// <summary>Whether the shape throws a shadow; a ground that only receives shadows says no.</summary>
    public bool CastsShadows = true;

    /// <summary>Above 0: the upward faces show a checker of tiles this many units across (a floor).</summary>
    public float TileSize;
}

/// <summary>The view into the world; the first shown camera draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, on a screen at least <see cref="FitAspect"/> wide.</summary>
    public float FieldOfView = 45f;

    /// <summary>
    /// The width-to-height ratio the view is framed for: on a narrower screen the vertical field
    /// widens so that the same width stays in view; 0 keeps the vertical field as it is.
    /// </summary>
    public float FitAspect;
    public Color Background = new(0.12f, 0.14f, 0.2f);
    public Vector3 Target;

    /// <summary>A short sideways offset (haptic nudge on the desktop); hosts add it and let it decay.</summary>
    public Vector3 Nudge;

    /// <summary>The near and far planes hosts draw with.</summary>
    public const float NearPlane = 0.01f, FarPlane = 1000f;

    /// <summary>A nudge moves the camera sideways by this share of its distance to the target.</summary>
    public const float NudgeShare = 0.012f;

    public static Camera? Main => World.FindActive<Camera>();

    /// <summary>Starts a short sideways shake: <paramref name="strength"/> times the haptic nudge.</summary>
    public void Shake(float strength = 1f)
    {
        var forward = Target - Transform.Position;
        var distance = forward.Length();
        if (distance < 1e-4f) return;
        var right = Vector3.Cross(forward / distance, Vector3.UnitY);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        Nudge = Vector3.Normalize(right) * distance * NudgeShare * strength;
    }

    /// <summary>The vertical field of view in degrees on the current screen.</summary>
    public float ViewFieldOfView
    {
        get
        {
            var aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
            if (FitAspect <= 0f || aspect >= FitAspect) return FieldOfView;
            var half = MathF.Tan(FieldOfView * MathF.PI / 360f) * FitAspect / aspect;
            return MathF.Min(170f, 360f / MathF.PI * MathF.Atan(half));
        }
    }

    /// <summary>Where a world point appears on the current screen, in pixels; behind the camera gives false.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var view = Matrix4x4.CreateLookAt(Transform.Position, Target, Vector3.UnitY);
        var aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(ViewFieldOfView * MathF.PI / 180f, aspect, NearPlane, FarPlane);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        if (clip.W <= 0f)
        {
            screen = default;
            return false;
        }
        screen = new Vector2((clip.X / clip.W + 1f) / 2f * Screen.Width, (1f - clip.Y / clip.W) / 2f * Screen.Height);
        return true;
    }
}

/// <summary>
/// The sky and the air of a scene: a gradient from <see cref="Zenith"/> down to
/// <see cref="Horizon"/> behind everything, and haze of the horizon's colour that thickens with the
/// distance from the camera beyond <see cref="FogStart"/>. Without one the camera's background is
/// plain and the air clear.
/// </summary>
public sealed class Atmosphere : Component
{
    public Color Zenith = new(0.35f, 0.55f, 0.85f);
    public Color Horizon = new(0.80f, 0.87f, 0.93f);
    public float FogStart = 20f;

    /// <summary>Haze added per unit of distance beyond the start, up to full haze (0 is clear air).</summary>
    public float FogDensity = 0.01f;
}

/// <summary>The one directional light and the ambient term of the lighting.</summary>
public sealed class DirectionalLight : Component
{
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color Color = Color.White;
    public float Ambient = 0.35f;
}
