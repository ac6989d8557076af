using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Places an element by the screen's shape: one anchor, pivot and position on a landscape screen, another on a
/// portrait one (where the ammo column takes the right edge), checked every frame so a resized window follows.
/// </summary>
public sealed class ScreenShapePlacement : Component
{
    public Vector2 LandscapeAnchor, LandscapePosition, PortraitAnchor, PortraitPosition;

    public override bool RunsWhilePaused => true;

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        if (GetComponent<RectTransform>() is not { } r) return;
        var portrait = Input.ScreenWidth <= Input.ScreenHeight;
        var anchor = portrait ? PortraitAnchor : LandscapeAnchor;
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = portrait ? PortraitPosition : LandscapePosition;
    }
}
