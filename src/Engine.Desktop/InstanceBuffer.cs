using System.Numerics;

namespace RingClash.Engine.Desktop;

/// <summary>The instance matrices of one draw call, gathered anew each frame in a buffer that only grows.</summary>
internal sealed class InstanceBuffer
{
    Matrix4x4[] _items = new Matrix4x4[64];

    public int Count { get; private set; }

    public Matrix4x4[] Items => _items;

    public void Clear() => Count = 0;

    public void Add(Matrix4x4 instance)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = instance;
    }
}
