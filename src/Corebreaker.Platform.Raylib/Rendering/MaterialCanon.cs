namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Maps every material drawn in a frame to one representative of the materials that draw exactly alike, so
/// that copies of a material (the game copies materials freely) still share instanced draws. Materials and draw
/// kinds that nothing has drawn for <see cref="KeepFrames"/> frames are forgotten, like the GPU cache's meshes, so the
/// cache holds what recent frames drew however long the game runs.
/// </summary>
internal sealed class MaterialCanon
{
    /// <summary>Frames an unused entry is kept.</summary>
    public const int KeepFrames = 120;

    private sealed class Entry
    {
        public int Frame;
        public int Version;
        public Material Canonical = null!;
    }

    private sealed class Kind
    {
        public readonly List<Material> Representatives = new(2);
        public int Frame = -1;
    }

    private readonly Dictionary<Material, Entry> byMaterial = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Kind> kinds = new();
    private readonly List<Kind> usedThisFrame = new();
    private readonly List<Material> staleMaterials = new();
    private readonly List<int> staleKinds = new();
    private readonly Stack<Kind> freeKinds = new();
    private int frame;

    /// <summary>Materials remembered.</summary>
    public int MaterialCount => byMaterial.Count;

    /// <summary>Draw kinds (distinct draw hashes) remembered.</summary>
    public int KindCount => kinds.Count;

    public void BeginFrame(int frameNumber)
    {
        frame = frameNumber;
        // Representatives hold for one frame: only the kinds drawn last frame have any.
        foreach (var kind in usedThisFrame) kind.Representatives.Clear();
        usedThisFrame.Clear();
        if (frameNumber % KeepFrames == 0) Prune();
    }

    private void Prune()
    {
        staleMaterials.Clear();
        foreach (var (m, e) in byMaterial) if (frame - e.Frame > KeepFrames) staleMaterials.Add(m);
        foreach (var m in staleMaterials) byMaterial.Remove(m);
        staleKinds.Clear();
        foreach (var (hash, kind) in kinds) if (frame - kind.Frame > KeepFrames) staleKinds.Add(hash);
        foreach (var hash in staleKinds)
            if (kinds.Remove(hash, out var stale)) freeKinds.Push(stale);
    }

    public Material Canonical(Material m)
    {
        if (byMaterial.TryGetValue(m, out var e) && e.Frame == frame && e.Version == m.Version) return e.Canonical;
        e ??= new Entry();
        var hash = m.DrawHash();
        // A fading glow makes a new kind every frame: forgotten kinds are reused rather than made anew.
        if (!kinds.TryGetValue(hash, out var kind)) kinds[hash] = kind = freeKinds.TryPop(out var free) ? free : new Kind();
        if (kind.Frame != frame)
        {
            kind.Frame = frame;
            usedThisFrame.Add(kind);
        }
        Material? found = null;
        foreach (var r in kind.Representatives)
            if (r.DrawsLike(m)) { found = r; break; }
        if (found is null) { kind.Representatives.Add(m); found = m; }
        e.Frame = frame;
        e.Version = m.Version;
        e.Canonical = found;
        byMaterial[m] = e;
        return found;
    }
}
