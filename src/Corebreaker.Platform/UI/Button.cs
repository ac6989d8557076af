namespace Corebreaker.Platform;

/// <summary>Visual state of a button, for its tint.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Runs <see cref="OnClick"/> when the left mouse button (or a touch) goes down and comes up again over the
/// button's rectangle. Its image, if any, is tinted by <see cref="State"/>.
/// </summary>
public sealed class Button : Component
{
    private RectTransform? rect;

    public UiEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable ignores the pointer and draws dimmed.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public ButtonState State { get; internal set; }

    /// <summary>The tint of the button's image in its state.</summary>
    public Color Tint => !Interactable ? DisabledColor : State switch
    {
        ButtonState.Highlighted => HighlightedColor,
        ButtonState.Pressed => PressedColor,
        _ => NormalColor,
    };

    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>Runs the click actions as a click would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
