/*
 * Answers scene-wide searches by scanning the engine's component and object lists in creation
 * order. Destroyed entries can linger there until compaction, so each search filters them out.
 */
namespace Corebreaker.Platform;

public sealed partial class Engine
{
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var c in components)
        {
            if (c.destroyed || c is not T t) continue;
            if (includeInactive || c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>
    /// Returns a fresh list, so callers may add or destroy components while walking it.
    /// </summary>
    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (!o.destroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>Every live component, in creation order (read-only use).</summary>
    public IEnumerable<Component> Components
    {
        // Walks the live list lazily: attaching a component during enumeration makes the next step
        // throw, while destroying one only marks it and it is skipped.
        get
        {
            foreach (var c in components) if (!c.destroyed) yield return c;
        }
    }
}
