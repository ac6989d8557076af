using System.Buffers;
using System.Runtime.InteropServices;

namespace Corebreaker.Platform;

/// <summary>
/// A copy of a list's items to walk while the list may change under the walk (entries that add, remove or destroy),
/// held in an array borrowed from the shared pool instead of a new array each time. Dispose gives the array back,
/// cleared, so it holds on to nothing.
/// </summary>
internal readonly struct PooledSnapshot<T> : IDisposable
{
    private readonly T[] array;
    private readonly int count;

    private PooledSnapshot(T[] array, int count)
    {
        this.array = array;
        this.count = count;
    }

    /// <summary>The copied items; the snapshot's own, so they may be reordered.</summary>
    public Span<T> Items => array.AsSpan(0, count);

    public static PooledSnapshot<T> Of(List<T> list) => Of(CollectionsMarshal.AsSpan(list));

    /// <summary>The items of <paramref name="source"/> that are not null, in order.</summary>
    public static PooledSnapshot<T> Of(ReadOnlySpan<T> source)
    {
        if (source.IsEmpty) return new PooledSnapshot<T>(Array.Empty<T>(), 0);
        var array = ArrayPool<T>.Shared.Rent(source.Length);
        var n = 0;
        foreach (var item in source)
            if (item is not null) array[n++] = item;
        return new PooledSnapshot<T>(array, n);
    }

    public void Dispose()
    {
        if (array.Length == 0) return;
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
    }
}
