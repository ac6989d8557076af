using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Marks an interface element (a card, a banner, a button) that must lie on the screen and clear of every other
/// element shown with it; <see cref="LayoutCheck"/> finds the clashes. Elements of a canvas with a veil (a menu, the
/// win and fail cards) cover the elements of the canvases below it by design and are checked among themselves.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>The canvas darkens everything below it, so the elements below are covered rather than clashing.</summary>
    public bool Veiled;
}
