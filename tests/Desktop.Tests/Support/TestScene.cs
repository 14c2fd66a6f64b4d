using System.Numerics;
using RingClash.Engine;

namespace RingClash.Desktop.Tests.Support;

/// <summary>
/// A small scene in known places: a camera, a light, a box, a sphere, a cylinder and a flat torus
/// on a ground plane, a cyan panel and an orange button. Colours are chosen so each shape can be
/// told apart by its strongest channels.
/// </summary>
public sealed class TestScene
{
    public static readonly Vector3 Eye = new(0f, 4f, -10f);
    public const float FieldOfView = 45f;

    public static readonly Vector3 BoxAt = new(3f, 0f, 0f);
    public static readonly Vector3 SphereAt = new(-3f, 0.3f, 0f);
    public const float SphereDiameter = 2.2f;
    public static readonly Vector3 CylinderAt = new(0f, 0.2f, 3f);
    public static readonly Vector3 TorusAt = new(0f, -0.8f, -2.5f);
    public const float TorusWidth = 3f;

    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.85f, 0.2f);
    public static readonly Color Blue = new(0.1f, 0.2f, 0.95f);
    public static readonly Color Magenta = new(0.9f, 0.1f, 0.9f);
    public static readonly Color Cyan = new(0f, 0.8f, 0.8f);
    public static readonly Color Orange = new(0.9f, 0.55f, 0.1f);

    public required Camera Camera { get; init; }
    public required UiPanel Panel { get; init; }
    public required UiButton Button { get; init; }
    public required Probe Probe { get; init; }

    public static TestScene Build()
    {
        var camera = SceneObject.Create("Camera").AddComponent<Camera>();
        camera.Transform.Position = Eye;
        camera.FieldOfView = FieldOfView;
        var light = SceneObject.Create("Light").AddComponent<DirectionalLight>();
        light.Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
        Shape("Ground", Engine.Shape.Plane, new Vector3(0f, -1f, 0f), new Vector3(30f, 1f, 30f), new Color(0.45f, 0.45f, 0.45f));
        Shape("Box", Engine.Shape.Box, BoxAt, new Vector3(1.6f), Red);
        Shape("Sphere", Engine.Shape.Sphere, SphereAt, new Vector3(SphereDiameter), Green);
        Shape("Cylinder", Engine.Shape.Cylinder, CylinderAt, new Vector3(1.4f, 2.4f, 1.4f), Blue);
        Shape("Torus", Engine.Shape.Torus, TorusAt, new Vector3(TorusWidth, 0.4f, TorusWidth), Magenta);

        var panel = SceneObject.Create("Panel").AddComponent<UiPanel>();
        panel.Anchor = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.Offset = new Vector2(20f, 20f);
        panel.Size = new Vector2(160f, 90f);
        panel.Color = Cyan;
        var button = SceneObject.Create("Button").AddComponent<UiButton>();
        button.Anchor = Vector2.One;
        button.Pivot = Vector2.One;
        button.Offset = new Vector2(-20f, -20f);
        button.Size = new Vector2(240f, 80f);
        button.Label = "GO";
        button.Color = Orange;
        var probe = SceneObject.Create("Probe").AddComponent<Probe>();
        return new TestScene { Camera = camera, Panel = panel, Button = button, Probe = probe };
    }

    static void Shape(string name, Shape shape, Vector3 at, Vector3 size, Color color)
    {
        var r = SceneObject.Create(name).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(name, color);
    }

    /// <summary>Where the test camera puts a world point on a screen of this size (OpenGL's conventions, worked out here).</summary>
    public static Vector2 ToScreen(Vector3 world, int width, int height)
    {
        var view = Matrix4x4.CreateLookAt(Eye, Vector3.Zero, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, width / (float)height, 0.01f, 1000f);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector2((ndc.X + 1f) / 2f * width, (1f - ndc.Y) / 2f * height);
    }
}

/// <summary>Records what the engine saw of the input and of pauses, frame by frame.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<bool> Pauses = [];
    public readonly System.Text.StringBuilder Typed = new();
    public int KeyS;
    public int Backspaces;
    public int PointerDowns;

    protected override void OnFrame()
    {
        if (Input.KeyWentDown('s')) KeyS++;
        if (Input.PointerWentDown) PointerDowns++;
        foreach (var c in Input.TypedText)
        {
            if (c == '\b') Backspaces++;
            else Typed.Append(c);
        }
    }

    protected override void OnPauseChanged(bool paused) => Pauses.Add(paused);
}

/// <summary>A debug GUI with one control of each kind, drawn every pass.</summary>
public sealed class GuiProbe : Behaviour
{
    string _field = "name";

    protected override void OnGui()
    {
        DebugGui.Label(new Rect(10f, 200f, 200f, 22f), "Debug 调试");
        DebugGui.Button(new Rect(10f, 230f, 120f, 30f), "Press");
        _field = DebugGui.TextField(_field, 160f);
    }
}
