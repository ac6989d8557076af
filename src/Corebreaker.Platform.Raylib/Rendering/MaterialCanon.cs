namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Maps every material drawn in a frame to one representative of the materials that draw exactly alike, so
/// that copies of a material (the game copies materials freely) still share instanced draws.
/// </summary>
internal sealed class MaterialCanon
{
    private sealed class Entry
    {
        public int Frame;
        public int Version;
        public Material Canonical = null!;
    }

    private readonly Dictionary<Material, Entry> byMaterial = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, List<Material>> representatives = new();
    private readonly List<Material> stale = new();
    private int frame;

    public void BeginFrame(int frameNumber)
    {
        frame = frameNumber;
        foreach (var list in representatives.Values) list.Clear();
        if (frameNumber % 120 == 0)
        {
            stale.Clear();
            foreach (var kv in byMaterial) if (frame - kv.Value.Frame > 2) stale.Add(kv.Key);
            foreach (var m in stale) byMaterial.Remove(m);
        }
    }

    public Material Canonical(Material m)
    {
        if (byMaterial.TryGetValue(m, out var e) && e.Frame == frame && e.Version == m.Version) return e.Canonical;
        e ??= new Entry();
        var hash = m.DrawHash();
        if (!representatives.TryGetValue(hash, out var list)) representatives[hash] = list = new List<Material>(2);
        Material? found = null;
        foreach (var r in list)
            if (r.DrawsLike(m)) { found = r; break; }
        if (found is null) { list.Add(m); found = m; }
        e.Frame = frame;
        e.Version = m.Version;
        e.Canonical = found;
        byMaterial[m] = e;
        return found;
    }
}
