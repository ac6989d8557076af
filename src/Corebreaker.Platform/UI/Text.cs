namespace Corebreaker.Platform;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label drawn in its rectangle with the system's TrueType font.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown; line breaks start new lines.</summary>
    public string Value { get; set; } = "";

    /// <summary>Letter height in interface units.</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Draws the bold face of the font.</summary>
    public bool Bold { get; set; }

    /// <summary>A dark outline around the letters, for legibility over the 3D view.</summary>
    public bool Outline { get; set; }

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f);

    /// <summary>
    /// The letter height in pixels of a label of <paramref name="fontSize"/> interface units on a canvas of
    /// <paramref name="scale"/> (a scale of 0 or less counts as 1): the size its font is rasterised at.
    /// </summary>
    public static int PixelSize(int fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * (scale <= 0 ? 1f : scale)));
}
