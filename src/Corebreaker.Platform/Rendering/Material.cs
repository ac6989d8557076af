using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Which shader draws a surface and with what: keywords, named colours, floats, vectors and textures with
/// offsets. Materials are shared by reference; <see cref="Material(Material)"/> makes an independent copy.
/// Every change bumps <see cref="Version"/>.
/// </summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private static int nextId;

    private readonly HashSet<string> keywords;
    private readonly Dictionary<string, Color> colors;
    private readonly Dictionary<string, float> floats;
    private readonly Dictionary<string, Vector4> vectors;
    private readonly Dictionary<string, Texture2D?> textures;
    private readonly Dictionary<string, Vector2> offsets;
    private readonly Dictionary<string, Vector2> scales;
    private string shaderName;

    public Material(string shaderName)
    {
        Id = Interlocked.Increment(ref nextId);
        this.shaderName = shaderName;
        keywords = new HashSet<string>(StringComparer.Ordinal);
        colors = new(StringComparer.Ordinal);
        floats = new(StringComparer.Ordinal);
        vectors = new(StringComparer.Ordinal);
        textures = new(StringComparer.Ordinal);
        offsets = new(StringComparer.Ordinal);
        scales = new(StringComparer.Ordinal);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, keywords and properties; later changes stay apart.</summary>
    public Material(Material source)
    {
        Id = Interlocked.Increment(ref nextId);
        shaderName = source.shaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
        colors = new(source.colors, StringComparer.Ordinal);
        floats = new(source.floats, StringComparer.Ordinal);
        vectors = new(source.vectors, StringComparer.Ordinal);
        textures = new(source.textures, StringComparer.Ordinal);
        offsets = new(source.offsets, StringComparer.Ordinal);
        scales = new(source.scales, StringComparer.Ordinal);
    }

    /// <summary>A number unique to this material in the process.</summary>
    public int Id { get; }

    /// <summary>Renderers that draw with this material and are not destroyed (switched off ones included).</summary>
    internal int wearers;

    /// <summary>
    /// Whether a renderer draws with this material: one that is not destroyed has it as its material, switched off
    /// or not. A material nobody wears and nobody else holds can be refilled and handed on without anyone seeing it.
    /// </summary>
    public bool IsWorn => wearers > 0;

    public string Name { get; set; } = "";

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>One of <see cref="ShaderNames.All"/>.</summary>
    public string ShaderName
    {
        get => shaderName;
        set { shaderName = value; Version++; }
    }

    /// <summary>Drawing order among transparent surfaces; opaque ones below 3000 are drawn first.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The main colour "_Color".</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>The main texture "_MainTex".</summary>
    public Texture2D? MainTexture2D
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>The offset of the main texture's coordinates.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexture);
        set => SetTextureScale(MainTexture, value);
    }

    public IReadOnlyCollection<string> Keywords => keywords;

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>True when the property was set on this material or belongs to its shader.</summary>
    public bool HasProperty(string name)
        => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name)
           || (ShaderNames.Properties.TryGetValue(shaderName, out var props) && Array.IndexOf(props, name) >= 0);

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The named colour; the shader's default, else black, when unset.</summary>
    public Color GetColor(string name)
        => colors.TryGetValue(name, out var c) ? c : ShaderNames.DefaultColors.TryGetValue(name, out var d) ? d : Color.Black;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    /// <summary>The named float; the shader's default, else 0, when unset.</summary>
    public float GetFloat(string name)
        => floats.TryGetValue(name, out var f) ? f : ShaderNames.DefaultFloats.TryGetValue(name, out var d) ? d : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name)
        => vectors.TryGetValue(name, out var v) ? v : ShaderNames.DefaultVectors.TryGetValue(name, out var d) ? d : Vector4.Zero;

    public void SetTexture(string name, Texture2D? texture)
    {
        textures[name] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        offsets[name] = offset;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        scales[name] = scale;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;

    /// <summary>Copies every property and keyword of <paramref name="other"/> into this material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        shaderName = other.shaderName;
        keywords.Clear();
        foreach (var k in other.keywords) keywords.Add(k);
        Replace(colors, other.colors);
        Replace(floats, other.floats);
        Replace(vectors, other.vectors);
        Replace(textures, other.textures);
        Replace(offsets, other.offsets);
        Replace(scales, other.scales);
        Version++;
    }

    /// <summary>
    /// Makes this material what <see cref="Material(Material)"/> would have made of <paramref name="source"/> (name and
    /// drawing order included), keeping its own identity and, once its tables have grown, allocating nothing.
    /// </summary>
    public void CopyFrom(Material source)
    {
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>True when both materials would draw exactly alike (same shader, keywords and property values).</summary>
    public bool DrawsLike(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        return shaderName == other.shaderName && RenderQueue == other.RenderQueue && keywords.SetEquals(other.keywords)
               && Same(colors, other.colors) && Same(floats, other.floats) && Same(vectors, other.vectors)
               && SameRefs(textures, other.textures) && Same(offsets, other.offsets) && Same(scales, other.scales);
    }

    /// <summary>A hash consistent with <see cref="DrawsLike"/>.</summary>
    public int DrawHash()
    {
        // Order-independent sums, so equal contents set in different orders hash alike.
        var h = shaderName.GetHashCode() * 31 + RenderQueue;
        foreach (var k in keywords) h += k.GetHashCode();
        foreach (var kv in colors) h += HashCode.Combine(kv.Key, kv.Value);
        foreach (var kv in floats) h += HashCode.Combine(kv.Key, kv.Value);
        foreach (var kv in vectors) h += HashCode.Combine(kv.Key, kv.Value);
        foreach (var kv in textures) h += HashCode.Combine(kv.Key, kv.Value?.Id ?? 0);
        foreach (var kv in offsets) h += HashCode.Combine(kv.Key, kv.Value);
        return h;
    }

    private static void Replace<TV>(Dictionary<string, TV> target, Dictionary<string, TV> source)
    {
        target.Clear();
        foreach (var kv in source) target[kv.Key] = kv.Value;
    }

    private static bool Same<TV>(Dictionary<string, TV> a, Dictionary<string, TV> b) where TV : IEquatable<TV>
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
            if (!b.TryGetValue(kv.Key, out var v) || !v.Equals(kv.Value)) return false;
        return true;
    }

    private static bool SameRefs(Dictionary<string, Texture2D?> a, Dictionary<string, Texture2D?> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
            if (!b.TryGetValue(kv.Key, out var v) || !ReferenceEquals(v, kv.Value)) return false;
        return true;
    }

    public override string ToString() => $"Material {Name} ({shaderName})";
}
