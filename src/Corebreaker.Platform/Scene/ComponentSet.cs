namespace Corebreaker.Platform;

/// <summary>A component the engine keeps in a <see cref="ComponentSet{T}"/> while it is enabled.</summary>
public interface IRegisteredComponent
{
    /// <summary>The component's slot in its set, −1 when not registered.</summary>
    int RegistryIndex { get; set; }
}

/// <summary>
/// The enabled components of one kind (renderers, audio sources, particle systems…), with constant-time add and
/// remove, so the frame systems and the renderer never scan the whole scene. Order is not kept.
/// </summary>
public sealed class ComponentSet<T> where T : Component, IRegisteredComponent
{
    private readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int index] => items[index];
    public IReadOnlyList<T> Items => items;

    internal void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        var last = items.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
            items[i].RegistryIndex = i;
        }
        items.RemoveAt(last);
        item.RegistryIndex = -1;
    }

    internal void Clear()
    {
        foreach (var t in items) t.RegistryIndex = -1;
        items.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
}
