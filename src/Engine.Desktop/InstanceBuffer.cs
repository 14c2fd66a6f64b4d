using System.Numerics;

namespace RingClash.Engine.Desktop;

/// <summary>The shapes of one kind, gathered anew each frame in a buffer that only grows.</summary>
internal sealed class InstanceBuffer
{
    ShapeInstance[] _items = new ShapeInstance[64];

    public int Count { get; private set; }

    public ShapeInstance[] Items => _items;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 world, uint rgba)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new ShapeInstance(world, rgba);
    }
}

/// <summary>One shape to draw: its world matrix (System.Numerics layout) and colour bytes.</summary>
internal readonly record struct ShapeInstance(Matrix4x4 World, uint Rgba);
