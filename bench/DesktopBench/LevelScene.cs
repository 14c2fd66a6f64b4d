/*
 * Fills the current world with a fixed, repeatable scene for drawing tests. Build places the
 * camera, light and ground, then two turning platforms with their figures, the route tiles and a
 * caption. Every mesh goes through Part, while Figure groups eight of them under one spinning
 * parent. Spin then moves platforms and figures on each engine frame, so transforms change at two
 * levels of the hierarchy.
 */
using System.Numerics;
using RingClash.Engine;

namespace RingClash.DesktopBench;

/// <summary>
/// A level's worth of drawing built from engine parts only: ground, two platforms with rings,
/// 36 figures of 8 parts each (18 per ring), three routes of eight tiles, one line of text.
/// </summary>
public static class LevelScene
{
    const int FiguresPerRing = 18;
    const float RingRadius = 3.2f;

    /// <summary>
    /// Adds 317 mesh renderers: the ground, 4 platform parts, 288 figure parts and 24 tiles. It
    /// clears nothing first, so a second call in the same world adds a second set.
    /// </summary>
    public static void Build()
    {
        var camera = SceneObject.Create("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 14f, -15f);
        camera.Target = new Vector3(0f, 0f, 1.5f);
        SceneObject.Create("Light").AddComponent<DirectionalLight>();
        Part(null, "Ground", Shape.Plane, new Vector3(0f, -0.05f, 0f), new Vector3(40f, 1f, 40f), new Color(0.35f, 0.5f, 0.35f));

        var sides = new[] { new Color(0.85f, 0.85f, 0.95f), new Color(0.95f, 0.8f, 0.6f) };
        var duel = new[] { new Color(0.9f, 0.15f, 0.15f), new Color(0.1f, 0.1f, 0.1f), new Color(0.15f, 0.35f, 0.95f) };
        for (var side = 0; side < 2; side++)
        {
            var centre = new Vector3(0f, 0f, side == 0 ? -5f : 8f);
            var platform = SceneObject.Create($"Platform{side}");
            platform.Transform.Position = centre;
            // The platforms turn in opposite directions at different speeds, carrying their
            // figures with them.
            platform.AddComponent<Spin>().DegreesPerSecond = side == 0 ? 20f : -30f;
            Part(platform.Transform, "Base", Shape.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(8f, 0.3f, 8f), new Color(0.4f, 0.4f, 0.45f));
            Part(platform.Transform, "Ring", Shape.Torus, new Vector3(0f, 0.35f, 0f), new Vector3(8.4f, 0.4f, 8.4f), new Color(0.7f, 0.6f, 0.2f));
            for (var i = 0; i < FiguresPerRing; i++)
            {
                // Spaces figures evenly in radians: 18 per ring puts them 20 degrees apart, with
                // the first at (3.2, 0.3, 0) relative to the platform.
                var angle = i * MathF.Tau / FiguresPerRing;
                var at = new Vector3(MathF.Cos(angle) * RingRadius, 0.3f, MathF.Sin(angle) * RingRadius);
                // Cycles the three duel colours, six figures of each per ring. Adding side shifts
                // the start, so figure 0 is red on the first platform and near-black on the
                // second.
                Figure(platform.Transform, at, sides[side], duel[(i + side) % duel.Length]);
            }
        }
        for (var route = 0; route < 3; route++)
        {
            for (var tile = 0; tile < 8; tile++)
            {
                // Routes lie at x = -2.5, 0 and 2.5; their tile centres run from z = -1 to 5.3 in
                // steps of 0.9.
                Part(null, "Tile", Shape.Box, new Vector3((route - 1) * 2.5f, 0.02f, -1f + tile * 0.9f), new Vector3(1.2f, 0.05f, 0.8f), new Color(0.8f, 0.75f, 0.6f));
            }
        }
        var caption = SceneObject.Create("Caption").AddComponent<UiText>();
        caption.Anchor = new Vector2(0.5f, 0f);
        caption.Pivot = new Vector2(0.5f, 0f);
        caption.Offset = new Vector2(0f, 20f);
        caption.Size = new Vector2(600f, 60f);
        // Mixes Latin and Chinese characters, so drawing the caption needs glyphs from both
        // scripts.
        caption.Text = "Level 3 关卡";
    }

    /// <summary>
    /// The position is local to the platform, so a figure circles with it while spinning on its own
    /// axis. Body and limbs take the side colour, head and hammer the duel colour.
    /// </summary>
    static void Figure(Transform parent, Vector3 at, Color side, Color duel)
    {
        var figure = SceneObject.Create("Figure", parent);
        figure.Transform.LocalPosition = at;
        figure.AddComponent<Spin>().DegreesPerSecond = 45f;
        var t = figure.Transform;
        Part(t, "Body", Shape.Cylinder, new Vector3(0f, 0.45f, 0f), new Vector3(0.35f, 0.5f, 0.35f), side);
        Part(t, "Head", Shape.Sphere, new Vector3(0f, 0.9f, 0f), new Vector3(0.35f), duel);
        Part(t, "ArmL", Shape.Box, new Vector3(-0.24f, 0.5f, 0f), new Vector3(0.1f, 0.35f, 0.1f), side);
        Part(t, "ArmR", Shape.Box, new Vector3(0.24f, 0.5f, 0f), new Vector3(0.1f, 0.35f, 0.1f), side);
        Part(t, "LegL", Shape.Box, new Vector3(-0.09f, 0.1f, 0f), new Vector3(0.12f, 0.3f, 0.12f), side);
        Part(t, "LegR", Shape.Box, new Vector3(0.09f, 0.1f, 0f), new Vector3(0.12f, 0.3f, 0.12f), side);
        Part(t, "Handle", Shape.Cylinder, new Vector3(0.3f, 0.7f, 0.1f), new Vector3(0.05f, 0.5f, 0.05f), new Color(0.5f, 0.35f, 0.2f));
        Part(t, "Hammer", Shape.Box, new Vector3(0.3f, 0.98f, 0.1f), new Vector3(0.25f, 0.15f, 0.15f), duel);
    }

    /// <summary>
    /// A null parent leaves the part at the top level; otherwise its position is relative to the
    /// parent. Each call makes its own Material, even for equal colours, so parts share none.
    /// </summary>
    static void Part(Transform? parent, string name, Shape shape, Vector3 at, Vector3 size, Color color)
    {
        var r = SceneObject.Create(name, parent).AddComponent<MeshRenderer>();
        r.Transform.LocalPosition = at;
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(name, color);
    }
}

/// <summary>Turns its object about the vertical axis, so every frame has moving transforms.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 30f;

    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of frame rate: 45 degrees per
    /// second over 1/60 s turns 0.75 degrees. A zero-length frame turns nothing.
    /// </summary>
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Clock.Delta);
}
