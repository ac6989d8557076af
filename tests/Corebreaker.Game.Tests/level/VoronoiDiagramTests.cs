/*
 * Tests the component that paints a Voronoi picture: its size and colours, the choice of the
 * nearest centroid, and its display on an Image of the same object. The tests call the component
 * directly, except the last, which lets the host step the scene. The static Rng is seeded before
 * and reset after each test, and the Engine collection keeps these tests from running in parallel
 * with others in it.
 */
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.level;

[Collection("Engine")]
public sealed class VoronoiDiagramTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public VoronoiDiagramTests() => Rng.InitState(5);

    public void Dispose()
    {
        Rng.Reset();
        host.Dispose();
    }

    [Fact]
    public void The_picture_has_the_size_asked_for_point_filtering_and_at_most_one_colour_per_region()
    {
        var d = new GameObject("Voronoi").AddComponent<VoronoiDiagram>(v => { v.imageDim = new(24, 16); v.regionAmount = 4; });
        var t = d.GetDiagram();
        Assert.Equal((24, 16, FilterMode.Point), (t.Width, t.Height, t.FilterMode));
        var colours = new HashSet<Color>();
        for (var x = 0; x < 24; x++) for (var y = 0; y < 16; y++) colours.Add(t.GetPixel(x, y));
        // Four is only an upper limit, since a region may own no pixel.
        Assert.InRange(colours.Count, 1, 4);
        Assert.All(colours, c => Assert.Equal(1f, c.A));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]   // halfway between 0 and 1: the lower index wins
    [InlineData(6, 1, 1)]
    [InlineData(3, 3, 2)]
    public void The_nearest_centroid_of_a_pixel_is_found_with_ties_to_the_lowest_index(int x, int y, int expected)
    {
        var d = new GameObject("Voronoi").AddComponent<VoronoiDiagram>();
        // Pixel (3, 3) has squared distances 18, 18 and 1, so index 2 wins; (6, 1) has 37, 1 and
        // 18.
        var centroids = new Vector2Int[] { new(0, 0), new(6, 0), new(3, 4) };
        Assert.Equal(expected, d.GetClosestCentroidIndex(new(x, y), centroids));
    }

    [Fact]
    public void Without_regions_the_picture_stays_transparent()
    {
        var d = new GameObject("Voronoi").AddComponent<VoronoiDiagram>(v => v.imageDim = new(3, 2));
        Assert.Equal(Color.Clear, d.GetDiagram().GetPixel(2, 1));
    }

    [Fact]
    public void When_the_scene_starts_the_picture_is_shown_on_the_objects_image()
    {
        var o = new GameObject("Voronoi");
        var image = o.AddComponent<Image>();
        o.AddComponent<VoronoiDiagram>(v => { v.imageDim = new(8, 8); v.regionAmount = 2; });
        // GetDiagram is not called here: stepping the host has to start the component, which then
        // fills the Image on its object.
        host.Step();
        Assert.NotNull(image.Texture);
        Assert.Equal(8, image.Texture!.Width);
    }
}
