/*
 * Follows a level from a described solid to a file: the shape's cells are moved to start at zero,
 * a core cell is chosen, a load position is worked out, and the record is written as XML that
 * LinearCubeArray reads back. The later tests cover the Solid operations that supply the cells.
 * Box corners are inclusive, so a box from 0 to 3 is four cells long.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.level;

public sealed class LevelFileBuilderTests
{
    /// <summary>
    /// Each axis moves back by half its highest index, in whole cells: 9 gives -4 and 10 gives -5,
    /// which keeps cells on whole coordinates.
    /// </summary>
    [Theory]
    [InlineData(9, 4, 6, -4, -2, -3)]
    [InlineData(10, 4, 6, -5, -2, -3)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void A_structure_stands_with_its_middle_at_the_origin(int mx, int my, int mz, int x, int y, int z)
        => Assert.Equal(new Vector3(x, y, z), LevelFileBuilder.StructureLoadPosition(new(mx, my, mz)));

    [Fact]
    public void A_shape_is_moved_to_the_origin_and_its_core_becomes_a_world_position_at_the_load_position()
    {
        // A 7 x 5 x 5 block from (10, 20, 30): the only cells walled in on all sides are x 11..15, y 21..23, z 31..33.
        var shape = new LevelShape("Block", "A block", () => Solid.Box(new(10, 20, 30), new(16, 24, 34)), new Vector3(20, 22, 32), new Vector3(10, 20, 0));
        var built = LevelFileBuilder.Build(shape);
        Assert.Equal((6, 4, 4), (built.Record.I, built.Record.J, built.Record.K));
        Assert.Equal(175, built.SolidCells);
        // The requested core (20, 22, 32) lies beyond the block, which ends at x = 16. The
        // enclosed cell (15, 22, 32) is used instead, and less the corner (10, 20, 30) that is (5,
        // 2, 2).
        Assert.Equal(new Vector3Int(5, 2, 2), built.CoreCell);
        Assert.Equal(new Vector3(-3, -2, -2), built.LoadPosition);
        // Core cell plus load position: (5 - 3, 2 - 2, 2 - 2).
        Assert.Equal(new Vector3(2, 0, 0), built.Record.CorePos);
        Assert.Equal(new Vector3(10, 20, 0), built.Record.StartCameraAngle);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_shape_too_thin_to_hide_the_core_is_refused(int thickness)
    {
        // A cell needs solid neighbours on all six sides to hide the core, which takes at least
        // three layers; two leave each cell exposed.
        var shape = new LevelShape("Slab", "A slab", () => Solid.Box(Vector3.Zero, new(9, 9, thickness - 1)), Vector3.Zero, Vector3.Zero);
        var e = Assert.Throws<InvalidOperationException>(() => LevelFileBuilder.Build(shape));
        Assert.Contains("Slab", e.Message);
    }

    [Fact]
    public void Building_writes_one_readable_file_per_shape()
    {
        var folder = Directory.CreateTempSubdirectory("corebreaker-levels-").FullName;
        try
        {
            var shapes = LevelShapes.All.Take(2).ToList();
            var built = LevelFileBuilder.BuildAll(folder, shapes);
            Assert.Equal(shapes.Select(s => s.FileName + ".xml").Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            var again = LinearCubeArray.Deserialize(Path.Combine(folder, shapes[0].FileName + ".xml"));
            Assert.Equal(built[0].Record.Cubes, again.Cubes);
            Assert.Equal(built[0].Record.CorePos, again.CorePos);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(4, 0, 0, true)]
    [InlineData(4, 2, 0, true)]
    [InlineData(4, 3, 0, false)]
    [InlineData(5, 0, 0, false)]
    public void A_ball_of_radius_four_and_a_half_holds_its_centre_and_not_its_rim(int x, int y, int z, bool solid)
    {
        var cells = Solid.Sphere(new(0, 0, 0), 4.5f).Cells();
        // Squared distance decides: 4.5 squared is 20.25, so (4, 2, 0) at 20 is inside and (4, 3,
        // 0) at 25 is not.
        Assert.Equal(solid, cells.Contains(new Vector3Int(x, y, z)));
    }

    [Fact]
    public void Combining_solids_unites_intersects_and_subtracts()
    {
        var a = Solid.Box(new(0, 0, 0), new(3, 0, 0));
        var b = Solid.Box(new(2, 0, 0), new(5, 0, 0));
        // Four cells each with x = 2 and 3 in common: 4 + 4 - 2 = 6.
        Assert.Equal(6, (a | b).Cells().Count);
        Assert.Equal(new[] { 2, 3 }, (a & b).Cells().Select(c => c.x).Order());
        Assert.Equal(new[] { 0, 1 }, (a - b).Cells().Select(c => c.x).Order());
    }

    [Fact]
    public void A_glyph_is_drawn_top_row_first_with_square_pixels()
    {
        // Each '#' becomes a 2 x 2 square. The first row is the upper one, so its mark fills x 0
        // to 1 and y 2 to 3, and the second row's mark fills x 2 to 3 and y 0 to 1.
        var cells = Solid.Glyph(new[] { "#.", ".#" }, 2, 0, 0, 0, 0).Cells();
        Assert.Equal(8, cells.Count);
        Assert.Contains(new Vector3Int(0, 3, 0), cells);
        Assert.Contains(new Vector3Int(3, 0, 0), cells);
        Assert.DoesNotContain(new Vector3Int(0, 0, 0), cells);
    }
}
