/*
 * Builds scene objects and sets up their components in single calls, so builders such as
 * LoaderScene can state a scene as a list of values. Node is the base for objects and Part adds a
 * Mesh to it, while Text and Button go through Widget, which does the shared placement. Nothing is
 * kept here: each helper returns what it made, and the caller may go on changing it.
 */
using System.Numerics;
using RingClash.Engine;

namespace RingClash.Game.Content;

/// <summary>Small helpers that keep the scene and template builders reading like data.</summary>
internal static class SceneKit
{
    public static SceneObject Node(string name, Transform? parent, Vector3 localPosition = default)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>
    /// Adds the renderer to an object that already exists; Part is the variant that first makes a
    /// child for it.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject on, Shape shape, Vector3 size, Material material, Vector3 offset = default)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = material;
        r.Offset = offset;
        return r;
    }

    /// <summary>A child object carrying one primitive.</summary>
    public static MeshRenderer Part(string name, Transform parent, Vector3 localPosition, Shape shape, Vector3 size, Material material)
    {
        var obj = Node(name, parent, localPosition);
        return Mesh(obj, shape, size, material);
    }

    public static T Widget<T>(SceneObject on, Vector2 anchor, Vector2 offset, Vector2 size) where T : UiWidget, new()
    {
        var w = on.AddComponent<T>();
        w.Anchor = anchor;
        w.Offset = offset;
        w.Size = size;
        return w;
    }

    /// <summary>
    /// The box is 900 wide and 1.3 times the font size high, so size 40 gives a height of 52. A
    /// caller needing another box sets Size on the result, as LoaderScene does for its debug label.
    /// </summary>
    public static UiText Text(SceneObject on, string text, float fontSize, Vector2 anchor, Vector2 offset, Color color)
    {
        var t = Widget<UiText>(on, anchor, offset, new Vector2(900f, fontSize * 1.3f));
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }

    public static UiButton Button(SceneObject on, string label, Vector2 anchor, Vector2 offset, Color color, Action clicked)
    {
        var b = Widget<UiButton>(on, anchor, offset, new Vector2(260f, 80f));
        b.Label = label;
        b.FontSize = TypeScale.Lead;
        b.Color = color;
        b.Clicked = clicked;
        return b;
    }

    public static ParticleSystem Particles(SceneObject on, Color color, int burst, float speed, float lifetime, float size, float gravity)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.StartColor = color;
        p.BurstCount = burst;
        p.Speed = speed;
        p.Lifetime = lifetime;
        p.Size = size;
        p.Gravity = gravity;
        return p;
    }
}
