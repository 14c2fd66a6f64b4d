using System.Buffers;

namespace RingClash.Engine;

/// <summary>
/// A copy of a list taken before iterating it, so the callbacks of the loop may add to or remove
/// from the list. The copy is pooled, so a frame allocates nothing, and disposing it clears it, so
/// it keeps nothing alive after the loop.
/// </summary>
internal readonly ref struct ListCopy<T> where T : class
{
    readonly T[] _items;

    public ListCopy(List<T> list)
    {
        Count = list.Count;
        _items = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public ListCopy(IReadOnlyList<T> list)
    {
        if (list is List<T> plain)
        {
            this = new ListCopy<T>(plain);
            return;
        }
        Count = list.Count;
        _items = ArrayPool<T>.Shared.Rent(Count);
        for (var i = 0; i < Count; i++) _items[i] = list[i];
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
