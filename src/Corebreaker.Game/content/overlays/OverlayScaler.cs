using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The interface's one scale factor. Every canvas of the game is laid out in interface units against a reference
/// screen whose shorter side is <see cref="ReferenceShortSide"/> units; each frame the canvas scale is the screen's
/// shorter side over that, times the player's interface scale, so a landscape, a portrait or a huge window shows the
/// same layout, the longer side getting the extra room. A canvas whose content needs a given extent
/// (<see cref="MinShortUnits"/>: a menu card) never scales up beyond the point where that extent still fits.
/// Canvases add this component; elements that must stay clear of each other carry a <see cref="LayoutElement"/>.
/// </summary>
public sealed class OverlayScaler : Component
{
    public const float ReferenceShortSide = 720f;

    /// <summary>Kept for the layouts written against the 1280×720 reference screen.</summary>
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>Interface units the canvas's shorter side must keep, whatever the interface scale.</summary>
    public float MinShortUnits = ReferenceShortSide;

    /// <summary>The scale for a screen of the given size with the default interface scale.</summary>
    public static float ScaleFor(int width, int height) => ScaleFor(width, height, 1f, ReferenceShortSide);

    /// <summary>
    /// The screen's shorter side over the reference one, times <paramref name="interfaceScale"/>, capped so that the
    /// shorter side still holds <paramref name="minShortUnits"/> interface units.
    /// </summary>
    public static float ScaleFor(int width, int height, float interfaceScale, float minShortUnits)
    {
        if (width <= 0 || height <= 0) return 1f;
        var shortSide = (float)Math.Min(width, height);
        var k = shortSide / ReferenceShortSide * interfaceScale;
        return MathF.Min(k, shortSide / MathF.Max(1f, minShortUnits));
    }

    public override bool RunsWhilePaused => true;

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.ScaleFactor = ScaleFor(Input.ScreenWidth, Input.ScreenHeight, Settings.Current.InterfaceScale, MinShortUnits);
    }
}
