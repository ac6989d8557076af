using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Holds an overlay's card back for a moment each time the overlay is shown, then slides it into its place: the win
/// screen lets the player watch the sculpture blow apart and the core open before the card comes in.
/// </summary>
public sealed class OverlayIntro : Component
{
    /// <summary>The card that waits and then slides in (a child of the overlay).</summary>
    public GameObject? Card;

    /// <summary>Seconds from the overlay being shown to the card starting to come in.</summary>
    public float DelaySeconds = 2f;

    /// <summary>Seconds the slide takes.</summary>
    public float SlideSeconds = 0.35f;

    /// <summary>How far above its place the card starts (below it when negative), in reference-screen pixels.</summary>
    public float SlideFrom = 120f;

    private float shownFor;
    private Vector2 home;
    private bool homeKnown;

    /// <summary>Whether the card is in its place (the intro is over).</summary>
    public bool CardIn => Card.Exists() && Card.ActiveSelf && shownFor >= DelaySeconds + SlideSeconds;

    protected override void OnEnable()
    {
        shownFor = 0f;
        if (!Card.Exists()) return;
        if (Card.GetComponent<RectTransform>() is { } rect && !homeKnown)
        {
            home = rect.AnchoredPosition;
            homeKnown = true;
        }
        Card.SetActive(DelaySeconds <= 0f);
        Place();
    }

    protected override void Update()
    {
        if (!Card.Exists()) return;
        shownFor += Time.DeltaTime;
        if (shownFor < DelaySeconds) return;
        if (!Card.ActiveSelf) Card.SetActive(true);
        Place();
    }

    private void Place()
    {
        if (!homeKnown || Card!.GetComponent<RectTransform>() is not { } rect) return;
        var t = SlideSeconds <= 0f ? 1f : Math.Clamp((shownFor - DelaySeconds) / SlideSeconds, 0f, 1f);
        var eased = 1f - (1f - t) * (1f - t) * (1f - t);
        rect.AnchoredPosition = home + new Vector2(0f, SlideFrom * (1f - eased));
    }
}
