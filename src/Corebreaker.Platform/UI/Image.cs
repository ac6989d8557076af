namespace Corebreaker.Platform;

/// <summary>A rectangle filled with a colour, or a texture tinted by it.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Radius of rounded corners, as a fraction (0..1) of half the shorter side.</summary>
    public float Roundness { get; set; }
}
