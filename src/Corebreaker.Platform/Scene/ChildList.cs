using System.Collections;

namespace Corebreaker.Platform;

/// <summary>
/// The children of a transform, in the order they were added. Each child remembers its slot, so removing one is
/// constant time: it leaves a hole that the next read by index closes in one pass. A structure that releases
/// thousands of its pieces in one hit therefore pays once for the whole list, not once per piece.
/// </summary>
internal sealed class ChildList : IReadOnlyList<Transform>
{
    private Transform?[] items = new Transform?[4];
    private int end;
    private int holes;

    public int Count => end - holes;

    /// <summary>The child at <paramref name="index"/> among the live children, in order.</summary>
    public Transform this[int index]
    {
        get
        {
            if (holes > 0) Compact();
            if ((uint)index >= (uint)end) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!;
        }
    }

    public void Add(Transform child)
    {
        if (end == items.Length)
        {
            if (holes > 0) Compact();
            if (end == items.Length) Array.Resize(ref items, items.Length * 2);
        }
        child.slot = end;
        items[end++] = child;
    }

    public bool Remove(Transform child)
    {
        var slot = child.slot;
        if ((uint)slot >= (uint)end || !ReferenceEquals(items[slot], child))
        {
            slot = Array.IndexOf(items, child, 0, end);
            if (slot < 0) return false;
        }
        items[slot] = null;
        child.slot = -1;
        if (slot == end - 1) end--;
        else holes++;
        return true;
    }

    public Transform[] ToArray()
    {
        var result = new Transform[Count];
        var n = 0;
        for (var i = 0; i < end; i++)
            if (items[i] is { } t) result[n++] = t;
        return result;
    }

    /// <summary>The live children in order, in a pooled array: for walks during which children may come and go.</summary>
    public PooledSnapshot<Transform> Snapshot() => PooledSnapshot<Transform>.Of(items.AsSpan(0, end)!);

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < end; r++)
        {
            if (items[r] is not { } t) continue;
            t.slot = w;
            items[w++] = t;
        }
        Array.Clear(items, w, end - w);
        end = w;
        holes = 0;
    }

    /// <summary>Walks the live children in order; a child removed during the walk is skipped once passed over.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly ChildList list;
        private int index;

        internal Enumerator(ChildList list)
        {
            this.list = list;
            index = -1;
            Current = null!;
        }

        public Transform Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < list.end)
            {
                if (list.items[index] is not { } t) continue;
                Current = t;
                return true;
            }
            return false;
        }

        public void Reset() => index = -1;
        public void Dispose() { }
    }
}
