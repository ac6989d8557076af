using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Animates the sky. In offset mode it slides its own material's main texture sideways towards
/// <c>XOffsets[currentOffsetId]</c> by at most 0.005 a frame. In colour mode it replaces the scene's sky, every
/// frame, by a copy of <see cref="BaseSkybox"/> whose "_Tint" fades from <see cref="LastColor"/> to
/// <c>SkyboxColors[currentOffsetId]</c> by 0.03 a frame. <see cref="SetSkybox"/> starts a change.
/// </summary>
public sealed class SkyboxChanger : Component
{
    public const string TintProperty = "_Tint";

    /// <summary>This object's own material, taken when the component starts.</summary>
    public Material? MaterialToChange;

    /// <summary>Target horizontal texture offsets, by index (offset mode).</summary>
    public List<float> XOffsets = new();

    /// <summary>Index of the current target in <see cref="XOffsets"/> or <see cref="SkyboxColors"/>.</summary>
    public int currentOffsetId;

    /// <summary>False: offset mode; true: colour mode.</summary>
    public bool UseColors;

    /// <summary>Target tints, by index (colour mode).</summary>
    public List<Color> SkyboxColors = new();

    /// <summary>The sky material the per-frame copies are made from.</summary>
    public Material? BaseSkybox;

    /// <summary>Fade progress, 0 to 1, of the current tint change.</summary>
    public float emissionValue;

    /// <summary>The tint the fade starts from.</summary>
    public Color LastColor = new(0f, 0f, 0f, 0f);

    /// <summary>Starts a change to target <paramref name="i"/>, fading from the sky's tint at this moment.</summary>
    public void SetSkybox(int i)
    {
        emissionValue = 0f;
        currentOffsetId = i;
        // Without a sky there is no tint to start from; the fade keeps its old start.
        if (RenderSettings.Skybox is { } sky) LastColor = sky.GetColor(TintProperty);
    }

    protected override void Start()
    {
        MaterialToChange = GetComponent<MeshRenderer>()?.Material;
        BaseSkybox = RenderSettings.Skybox;
    }

    protected override void Update()
    {
        if (!UseColors) SlideOffset();
        else FadeTint();
    }

    private void SlideOffset()
    {
        // A target the list does not hold, or no renderer to slide, leaves the picture as it is.
        if (MaterialToChange is null || (uint)currentOffsetId >= (uint)XOffsets.Count) return;
        var offset = MaterialToChange.MainTextureOffset;
        offset.X = MathUtil.MoveTowards(offset.X, XOffsets[currentOffsetId], 0.005f);
        MaterialToChange.MainTextureOffset = offset;
    }

    private void FadeTint()
    {
        if (BaseSkybox is null || (uint)currentOffsetId >= (uint)SkyboxColors.Count) return;
        var sky = new Material(BaseSkybox);
        emissionValue = MathUtil.MoveTowards(emissionValue, 1f, 0.03f);
        sky.SetColor(TintProperty, Blend(LastColor, SkyboxColors[currentOffsetId], emissionValue));
        RenderSettings.Skybox = sky;
    }

    private static Color Blend(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
