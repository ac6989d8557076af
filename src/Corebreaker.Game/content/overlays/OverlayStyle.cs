/*
 * Shared palette and type sizes that the screen builders pass to veils, panels, labels and
 * buttons, so changing one value restyles each place that uses it.
 */
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>The overlays' colours and type sizes, in reference-screen units (1280×720).</summary>
internal static class OverlayStyle
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.6f);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.15f, 0.97f);
    /// <summary>
    /// Fills a rectangle 4 units larger than the body drawn over it, so it shows as a 2-unit rim.
    /// </summary>
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Title = new(1f, 1f, 1f);
    public static readonly Color Soft = new(0.78f, 0.82f, 0.9f);
    public static readonly Color Win = Color.FromHex("#2fbf71");
    public static readonly Color Fail = Color.FromHex("#e84a3c");
    public static readonly Color Accent = Color.FromHex("#f5c630");
    /// <summary>
    /// Dark, for captions on the bright Win and Accent fills; Quiet buttons take Title instead.
    /// </summary>
    public static readonly Color ButtonText = new(0.05f, 0.06f, 0.1f);
    public static readonly Color Quiet = new(0.16f, 0.19f, 0.28f, 0.85f);

    public const int HeadingSize = 60;
    public const int NumberSize = 96;
    public const int LabelSize = 30;
    public const int ValueSize = 44;
    /// <summary>
    /// Must stay const, as it is the default value of a parameter in OverlayBuilder.Button.
    /// </summary>
    public const int ButtonSize = 36;
    public const int SmallSize = 24;
}
