using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The shaders our renderer provides, with the properties each understands and their defaults. A material reports
/// <see cref="Material.HasProperty"/> for these even before they are set.
/// </summary>
public static class ShaderNames
{
    /// <summary>The structure: atlas texture "_MainTex", emission map "_EmissionMap" and colour "_EmissionColor" (keywords "_EMISSION"…), lit by the sun.</summary>
    public const string Structure = "structure";

    /// <summary>A lit surface: "_Color" × "_MainTex" × vertex colour, with optional emission like the structure.</summary>
    public const string Lit = "lit";

    /// <summary>An unlit surface: "_Color" × "_MainTex" × vertex colour.</summary>
    public const string Unlit = "unlit";

    /// <summary>The sky, drawn behind everything: a gradient or "_MainTex" with "_Tint" and the main texture offset.</summary>
    public const string Sky = "sky";

    /// <summary>The core: "_NormalPush", "_Shrink_Faces_Amplitude", a glow within "_InfluenceRadius" of "_InfluencerPosition".</summary>
    public const string Core = "core";

    /// <summary>Particles and trails: "_Color" × vertex colour × "_MainTex", additive or alpha blended.</summary>
    public const string Particles = "particles";

    public static readonly IReadOnlyList<string> All = new[] { Structure, Lit, Unlit, Sky, Core, Particles };

    internal static readonly Dictionary<string, Color> DefaultColors = new()
    {
        ["_Color"] = Color.White,
        ["_EmissionColor"] = Color.Black,
        ["_Tint"] = new Color(0.5f, 0.5f, 0.5f, 0.5f),
        ["_SkyTopColor"] = new Color(0.20f, 0.35f, 0.75f),
        ["_SkyHorizonColor"] = new Color(0.65f, 0.78f, 0.95f),
        ["_SkyBottomColor"] = new Color(0.25f, 0.25f, 0.32f),
        ["_GlowColor"] = new Color(1f, 0.8f, 0.4f),
    };

    internal static readonly Dictionary<string, float> DefaultFloats = new()
    {
        ["_NormalPush"] = 0f,
        ["_Shrink_Faces_Amplitude"] = 0f,
        ["_InfluenceRadius"] = 0f,
        ["_Stars"] = 0f,
        ["_Glossiness"] = 0.3f,
        ["_Additive"] = 0f,
    };

    internal static readonly Dictionary<string, Vector4> DefaultVectors = new()
    {
        ["_InfluencerPosition"] = Vector4.Zero,
    };

    internal static readonly Dictionary<string, string[]> Properties = new()
    {
        [Structure] = new[] { "_Color", "_MainTex", "_EmissionMap", "_EmissionColor", "_Glossiness" },
        [Lit] = new[] { "_Color", "_MainTex", "_EmissionMap", "_EmissionColor", "_Glossiness" },
        [Unlit] = new[] { "_Color", "_MainTex" },
        [Sky] = new[] { "_Tint", "_MainTex", "_SkyTopColor", "_SkyHorizonColor", "_SkyBottomColor", "_Stars" },
        [Core] = new[] { "_Color", "_MainTex", "_EmissionColor", "_GlowColor", "_NormalPush", "_Shrink_Faces_Amplitude", "_InfluenceRadius", "_InfluencerPosition" },
        [Particles] = new[] { "_Color", "_MainTex", "_Additive" },
    };
}
