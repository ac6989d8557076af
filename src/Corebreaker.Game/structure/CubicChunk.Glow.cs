using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColorKeyword = "_EMISSIONCOLOR";
    public const string EmissionMapKeyword = "_EMISSIONMAP";
    public const string EmissionMapProperty = "_EmissionMap";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string SkyTintProperty = "_Tint";

    /// <summary>Glow gained per frame while the shown slot is the wanted one.</summary>
    public const float GlowFadeInStep = 0.01f;

    /// <summary>Glow lost per frame while the shown slot is not the wanted one.</summary>
    public const float GlowFadeOutStep = 0.06f;

    private bool glowSlotErrorLogged;

    /// <summary>The glow's last copies of the structure's material and of the sky.</summary>
    private Material? glowCopy, skyCopy;

    /// <summary>A copy of the structure's material worn through an earlier frame and by nobody since: the next to refill.</summary>
    private Material? spareGlowCopy;

    /// <summary>
    /// Copies that wearers kept (a fired cube, the held cube, a meteorite's ball), each free to refill once no renderer
    /// wears it any more: shooting then makes no new copies once a few are around.
    /// </summary>
    private readonly List<Material> keptGlowCopies = new();

    /// <summary>Kept copies watched for reuse, at most; one kept beyond that is left to the wearers alone.</summary>
    internal const int KeptGlowCopiesWatched = 32;

    /// <summary>
    /// One frame: finishes a pending mesh rebuild, then, once a glow slot is wanted, fades the structure's glow
    /// (fading out to switch slots, then in again) and tints the sky and the sun towards the shown slot's colours.
    /// </summary>
    protected override void Update()
    {
        if (ChunkDirty) ConstructChunkStructureMesh();
        if (selectedEmissionIndex == -1) return;
        AnimateGlow();
    }

    /// <summary>The glow steps of one frame (the wanted slot is set).</summary>
    internal void AnimateGlow()
    {
        if (SharedMat is null) return;
        // A fresh copy every frame, except that a copy nobody else holds is refilled in place: nobody can tell the
        // two apart, and steady play then allocates nothing.
        var mat = NextGlowCopy(SharedMat);
        mat.EnableKeyword(EmissionKeyword);
        mat.EnableKeyword(EmissionColorKeyword);
        mat.EnableKeyword(EmissionMapKeyword);
        changableMat = mat;
        changableMatTaken = false;

        if (currentEmissionIndex == selectedEmissionIndex)
            emissionValue = MathUtil.MoveTowards(emissionValue, 1f, GlowFadeInStep);
        else
        {
            emissionValue = MathUtil.MoveTowards(emissionValue, 0f, GlowFadeOutStep);
            if (emissionValue <= 0f) currentEmissionIndex = selectedEmissionIndex;
        }

        // Both lists need a slot for every block type the ammo can hold; a slot they lack is a fault of the
        // scene's configuration. The frame then keeps the plain copy and the sky as they are, once logged.
        if (!HasGlowSlot(currentEmissionIndex))
        {
            if (!glowSlotErrorLogged)
                Debug.LogError($"The structure has no glow slot {currentEmissionIndex} (emission maps and sky tints are needed for every block type)");
            glowSlotErrorLogged = true;
            if (MyRenderer is not null) MyRenderer.SharedMaterial = mat;
            return;
        }

        var v = emissionValue;
        mat.SetTexture(EmissionMapProperty, EmissionColors![currentEmissionIndex]);
        mat.SetColor(EmissionColorProperty, new Color(v, v, v, v));
        if (MyRenderer is not null) MyRenderer.SharedMaterial = mat;

        if (BaseSkybox is null) return;
        var sky = ReuseOrCopy(ref skyCopy, BaseSkybox, ReferenceEquals(RenderSettings.Skybox, skyCopy));
        var t = sky.GetColor(SkyTintProperty);
        var blend = GlowBlend(t, SkyboxColors![currentEmissionIndex], v);
        sky.SetColor(SkyTintProperty, blend);
        if (SunLight is not null) SunLight.Color = blend;
        RenderSettings.Skybox = sky;
    }

    /// <summary>
    /// This frame's copy of the structure's material: last frame's, refilled, while nothing but the structure's
    /// renderer has it; when a wearer keeps it, or wears it through this frame, the spare copy refilled (or a new one).
    /// A copy worn through this frame becomes the spare, free from the next frame on, when its wearer takes the next.
    /// </summary>
    private Material NextGlowCopy(Material source)
    {
        var last = ReferenceEquals(changableMat, glowCopy) ? glowCopy : null;
        if (last is not null && !changableMatTaken && !changableMatWornThisFrame)
        {
            last.CopyFrom(source);
            return last;
        }
        var mat = spareGlowCopy ?? TakeUnwornKeptCopy();
        if (mat is null) mat = new Material(source);
        else mat.CopyFrom(source);
        if (last is not null && changableMatTaken && !changableMatHeld && keptGlowCopies.Count < KeptGlowCopiesWatched)
            keptGlowCopies.Add(last);
        spareGlowCopy = last is not null && !changableMatTaken ? last : null;
        return glowCopy = mat;
    }

    /// <summary>A copy only wearers kept and none wears any more, taken off the watch list; null when there is none.</summary>
    private Material? TakeUnwornKeptCopy()
    {
        for (var i = 0; i < keptGlowCopies.Count; i++)
        {
            var copy = keptGlowCopies[i];
            if (copy.IsWorn) continue;
            keptGlowCopies[i] = keptGlowCopies[^1];
            keptGlowCopies.RemoveAt(keptGlowCopies.Count - 1);
            return copy;
        }
        return null;
    }

    /// <summary>
    /// A copy of <paramref name="source"/>: <paramref name="last"/> refilled when <paramref name="reusable"/>, else a
    /// new material, which becomes <paramref name="last"/>.
    /// </summary>
    private static Material ReuseOrCopy(ref Material? last, Material source, bool reusable)
    {
        if (reusable && last is not null)
        {
            last.CopyFrom(source);
            return last;
        }
        return last = new Material(source);
    }

    private bool HasGlowSlot(int slot)
        => EmissionColors is not null && SkyboxColors is not null
           && (uint)slot < (uint)EmissionColors.Count && (uint)slot < (uint)SkyboxColors.Count;

    /// <summary>Per component t + (s − t) · f, with the factor clamped to [0, 1].</summary>
    internal static Color GlowBlend(Color t, Color s, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        return new Color(t.R + (s.R - t.R) * f, t.G + (s.G - t.G) * f, t.B + (s.B - t.B) * f, t.A + (s.A - t.A) * f);
    }
}
