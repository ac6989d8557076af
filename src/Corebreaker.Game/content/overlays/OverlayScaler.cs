using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Keeps a canvas laid out for a 1280×720 reference screen: every frame the canvas scale follows the screen so that
/// the reference area fits, and the longer side of a differently shaped screen gets the extra room.
/// </summary>
public sealed class OverlayScaler : Component
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>The canvas scale that fits the reference area into a screen of the given size.</summary>
    public static float ScaleFor(int width, int height)
        => width <= 0 || height <= 0 ? 1f : MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.ScaleFactor = ScaleFor(Input.ScreenWidth, Input.ScreenHeight);
    }
}
