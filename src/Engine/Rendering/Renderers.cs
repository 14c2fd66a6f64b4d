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
    public float FieldOfView = 45f;
    public Color Background = new(0.12f, 0.14f, 0.2f);
    public Vector3 Target;

    /// <summary>A short sideways offset (haptic nudge on the desktop); hosts add it and let it decay.</summary>
    public Vector3 Nudge;

    public static Camera? Main => World.FindActive<Camera>();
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
