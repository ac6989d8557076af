using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The region partition in two dimensions, drawn into a texture for a demo picture: random centroids with random
/// colours, every pixel coloured like its nearest centroid. The picture is shown on the object's image.
/// </summary>
public sealed class VoronoiDiagram : Component
{
    /// <summary>Width (x) and height (y) of the picture in pixels.</summary>
    public Vector2Int imageDim;

    /// <summary>Number of regions; at least one.</summary>
    public int regionAmount;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Texture = GetDiagram();
    }

    /// <summary>
    /// A new picture of the partition: centroids and colours drawn per region, then every pixel painted. Without
    /// regions the picture stays transparent.
    /// </summary>
    public Texture2D GetDiagram()
    {
        int width = imageDim.x, height = imageDim.y;
        var centroids = new Vector2Int[regionAmount];
        var regions = new Color[regionAmount];
        for (var i = 0; i < regionAmount; i++)
        {
            var x = Rng.Range(0, width);
            var y = Rng.Range(0, height);
            centroids[i] = new Vector2Int(x, y);
            var r = Rng.Range(0f, 1f);
            var g = Rng.Range(0f, 1f);
            var b = Rng.Range(0f, 1f);
            regions[i] = new Color(r, g, b, 1f);
        }
        var pixelColors = new Color[Math.Max(width, 0) * Math.Max(height, 0)];
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                pixelColors[x + y * width] = regions.Length == 0 ? Color.Clear : regions[GetClosestCentroidIndex(new Vector2Int(x, y), centroids)];
        return GetImageFromColorArray(pixelColors);
    }

    /// <summary>The index of the centroid nearest to a pixel; ties go to the lowest index, an empty list gives 0.</summary>
    public int GetClosestCentroidIndex(Vector2Int pixelPOs, Vector2Int[] centroinds)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        var p = pixelPOs.ToVector2();
        for (var i = 0; i < centroinds.Length; i++)
        {
            var d = Vector2.Distance(p, centroinds[i].ToVector2());
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A point-filtered texture of <see cref="imageDim"/> with the colours of the array (rows of width pixels, x fastest).</summary>
    public Texture2D GetImageFromColorArray(Color[] pixelColors)
    {
        int width = imageDim.x, height = imageDim.y;
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point, Name = "Voronoi diagram" };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, pixelColors[x + y * width]);
        texture.Apply();
        return texture;
    }
}
