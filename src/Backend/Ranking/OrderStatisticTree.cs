namespace RingClash.Backend.Ranking;

/// <summary>
/// A set of distinct keys in a B+ tree whose nodes know how many keys lie below them, so the number
/// of keys before any key is found in O(log n). Not thread-safe. Keys added in rising order fill
/// their nodes completely, which keeps a ranking loaded in order compact.
/// </summary>
/// <remarks>
/// Nodes emptied by removals leave the tree; nodes merely thinned are not merged, which costs some
/// space under heavy churn and nothing in correctness.
/// </remarks>
internal sealed class OrderStatisticTree<T> where T : IComparable<T>
{
    const int Capacity = 64;

    Node _root = new Leaf();

    public int Count => _root.Count;

    /// <summary>Adds the key; false when it is there already.</summary>
    public bool Add(T key)
    {
        var split = Insert(_root, key, out var added);
        if (split is not null)
        {
            var root = new Inner();
            root.Append(_root);
            root.Append(split);
            _root = root;
        }
        return added;
    }

    /// <summary>Removes the key; false when it was not there.</summary>
    public bool Remove(T key)
    {
        if (!Delete(_root, key))
            return false;
        while (_root is Inner { Length: <= 1 } inner)
            _root = inner.Length == 1 ? inner.Children[0] : new Leaf();
        return true;
    }

    /// <summary>How many keys of the set come before <paramref name="key"/> (whether or not it is in the set).</summary>
    public int CountBefore(T key)
    {
        var before = 0;
        var node = _root;
        while (node is Inner inner)
        {
            var i = inner.ChildFor(key);
            for (var j = 0; j < i; j++)
                before += inner.Children[j].Count;
            node = inner.Children[i];
        }
        var leaf = (Leaf)node;
        var at = leaf.Search(key);
        return before + (at >= 0 ? at : ~at);
    }

    /// <summary>The keys in order; for checks and small sets.</summary>
    public IEnumerable<T> InOrder() => Walk(_root);

    static IEnumerable<T> Walk(Node node)
    {
        if (node is Leaf leaf)
        {
            for (var i = 0; i < leaf.Length; i++)
                yield return leaf.Keys[i];
            yield break;
        }
        var inner = (Inner)node;
        for (var i = 0; i < inner.Length; i++)
            foreach (var key in Walk(inner.Children[i]))
                yield return key;
    }

    /// <summary>Inserts below <paramref name="node"/>; gives the new right sibling when the node had to split.</summary>
    static Node? Insert(Node node, T key, out bool added)
    {
        if (node is Leaf leaf)
        {
            var at = leaf.Search(key);
            added = at < 0;
            return added ? leaf.Insert(~at, key) : null;
        }
        var inner = (Inner)node;
        var i = inner.ChildFor(key);
        var split = Insert(inner.Children[i], key, out added);
        if (!added)
            return null;
        inner.Count++;
        if (key.CompareTo(inner.Lows[i]) < 0)
            inner.Lows[i] = key;
        return split is null ? null : inner.Insert(i + 1, split);
    }

    static bool Delete(Node node, T key)
    {
        if (node is Leaf leaf)
        {
            var at = leaf.Search(key);
            if (at < 0)
                return false;
            leaf.RemoveAt(at);
            return true;
        }
        var inner = (Inner)node;
        var i = inner.ChildFor(key);
        var child = inner.Children[i];
        if (!Delete(child, key))
            return false;
        inner.Count--;
        if (child.Length == 0)
            inner.RemoveAt(i);
        else
            inner.Lows[i] = child.Lowest;
        return true;
    }

    abstract class Node
    {
        /// <summary>Keys in this subtree.</summary>
        public int Count;

        /// <summary>Entries in this node: keys of a leaf, children of an inner node.</summary>
        public int Length;

        public abstract T Lowest { get; }
    }

    sealed class Leaf : Node
    {
        public readonly T[] Keys = new T[Capacity];

        public override T Lowest => Keys[0];

        /// <summary>The key's index, or the bitwise complement of where it would go.</summary>
        public int Search(T key)
        {
            int low = 0, high = Length - 1;
            while (low <= high)
            {
                var middle = (low + high) >>> 1;
                var order = Keys[middle].CompareTo(key);
                if (order == 0)
                    return middle;
                if (order < 0)
                    low = middle + 1;
                else
                    high = middle - 1;
            }
            return ~low;
        }

        public Leaf? Insert(int at, T key)
        {
            Leaf? right = null;
            var target = this;
            if (Length == Capacity)
            {
                // Appending at the end starts an empty sibling rather than halving a full node.
                right = new Leaf();
                var keep = at == Capacity ? Capacity : Capacity / 2;
                right.Length = right.Count = Capacity - keep;
                Array.Copy(Keys, keep, right.Keys, 0, right.Length);
                Array.Clear(Keys, keep, right.Length);
                Length = Count = keep;
                if (at >= keep)
                {
                    target = right;
                    at -= keep;
                }
            }
            Array.Copy(target.Keys, at, target.Keys, at + 1, target.Length - at);
            target.Keys[at] = key;
            target.Length++;
            target.Count++;
            return right;
        }

        public void RemoveAt(int at)
        {
            Length--;
            Count--;
            Array.Copy(Keys, at + 1, Keys, at, Length - at);
            Keys[Length] = default!;
        }
    }

    sealed class Inner : Node
    {
        public readonly Node[] Children = new Node[Capacity];

        /// <summary>The smallest key below each child.</summary>
        public readonly T[] Lows = new T[Capacity];

        public override T Lowest => Lows[0];

        /// <summary>The last child whose smallest key is not above the key; the first when all are.</summary>
        public int ChildFor(T key)
        {
            int low = 1, high = Length - 1;
            while (low <= high)
            {
                var middle = (low + high) >>> 1;
                if (Lows[middle].CompareTo(key) <= 0)
                    low = middle + 1;
                else
                    high = middle - 1;
            }
            return low - 1;
        }

        public void Append(Node child)
        {
            Children[Length] = child;
            Lows[Length] = child.Lowest;
            Length++;
            Count += child.Count;
        }

        /// <summary>Places a child that split off its left neighbour; its keys are counted already.</summary>
        public Inner? Insert(int at, Node child)
        {
            Inner? right = null;
            var target = this;
            if (Length == Capacity)
            {
                right = new Inner();
                var keep = at == Capacity ? Capacity : Capacity / 2;
                for (var i = keep; i < Capacity; i++)
                {
                    right.Append(Children[i]);
                    Count -= Children[i].Count;
                }
                Array.Clear(Children, keep, Capacity - keep);
                Array.Clear(Lows, keep, Capacity - keep);
                Length = keep;
                if (at >= keep)
                {
                    target = right;
                    at -= keep;
                }
            }
            Array.Copy(target.Children, at, target.Children, at + 1, target.Length - at);
            Array.Copy(target.Lows, at, target.Lows, at + 1, target.Length - at);
            target.Children[at] = child;
            target.Lows[at] = child.Lowest;
            target.Length++;
            if (!ReferenceEquals(target, this))
            {
                // The split child's keys were counted in this node; they now live in the right one.
                Count -= child.Count;
                target.Count += child.Count;
            }
            return right;
        }

        public void RemoveAt(int at)
        {
            Length--;
            Array.Copy(Children, at + 1, Children, at, Length - at);
            Array.Copy(Lows, at + 1, Lows, at, Length - at);
            Children[Length] = null!;
            Lows[Length] = default!;
        }
    }
}
