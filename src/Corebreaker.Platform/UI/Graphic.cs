namespace Corebreaker.Platform;

/// <summary>Base of what the interface draws in its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    /// <summary>The colour drawn (an image's fill, a label's letters).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (buttons use their own image).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }
}
