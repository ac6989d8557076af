using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Voxels;

/// <summary>The one-pass inside fill: what the outside air reaches through faces, and what it does not.</summary>
public sealed class OutsideFillTests
{
    private static byte[] Grid(int n, Func<int, int, int, bool> solid)
    {
        var cells = new byte[n * n * n];
        for (var z = 0; z < n; z++)
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                    if (solid(x, y, z)) cells[x + n * (y + n * z)] = 1;
        return cells;
    }

    [Fact]
    public void A_closed_shell_encloses_its_inside_and_a_face_sized_hole_lets_the_air_in()
    {
        static bool Shell(int x, int y, int z) => x is 0 or 4 || y is 0 or 4 || z is 0 or 4;
        var closed = OutsideFill.Inside(Grid(5, Shell), 5, 5, 5);
        Assert.Equal(27, closed.Count(c => c));
        var holed = OutsideFill.Inside(Grid(5, (x, y, z) => Shell(x, y, z) && !(x == 2 && y == 2 && z == 0)), 5, 5, 5);
        Assert.DoesNotContain(true, holed);
    }

    [Fact]
    public void Cells_that_meet_only_along_an_edge_still_keep_the_air_out()
    {
        // A diamond-shaped ring in every z layer: neighbouring ring cells share only an edge.
        static bool Ring(int x, int y, int z) => z is 0 or 4 || Math.Abs(x - 2) + Math.Abs(y - 2) == 2;
        var inside = OutsideFill.Inside(Grid(5, Ring), 5, 5, 5);
        Assert.True(inside[2 + 5 * (2 + 5 * 2)]);
        Assert.False(inside[0]);
    }
}
