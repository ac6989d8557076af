/*
 * Covers the conversions between the forms of a voxel structure: a dictionary keyed by position, a
 * LinearCubeArray record that lists cells, and an integer grid. A block type of 0 or more is solid
 * and -1 is air. I, J and K do not always mean the same: a record made from the dictionary holds
 * the highest index on each axis, while one made from a grid holds the lengths. GetLinearArray
 * reads them as highest indices and allocates one more cell per axis. The conversions are static,
 * so no engine host is needed.
 */
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;
using static Corebreaker.Game.Tests.level.LevelFixtures;

namespace Corebreaker.Game.Tests.level;

public sealed class CubeStructureConversionTests
{
    private static Vector3Int V(int x, int y, int z) => new(x, y, z);

    [Fact]
    public void Two_cubes_convert_to_a_box_of_six_cells_four_of_them_air()
    {
        var record = CubeHashtableToLinear(Structure(3, V(0, 0, 0), V(2, 1, 0)));
        // These are highest indices, so the box has 3 x 2 x 1 = 6 cells.
        Assert.Equal((2, 1, 0), (record.I, record.J, record.K));
        Assert.Equal(6, record.Cubes!.Count);
        Assert.Equal(4, record.Cubes.Count(c => c.BlockType == -1));
        // The list ends at the far corner of the box, which is solid here.
        Assert.Equal(new SerializableCube(3, new(2, 1, 0)), record.Cubes[^1]);
    }

    [Fact]
    public void A_structure_away_from_the_origin_keeps_the_origin_in_its_box()
    {
        var record = CubeHashtableToLinear(Structure(1, V(3, 3, 3)));
        // The box runs from the origin to the cell and not around the cell alone, so one cube at
        // (3, 3, 3) gives 4 x 4 x 4 = 64 entries.
        Assert.Equal((3, 3, 3), (record.I, record.J, record.K));
        Assert.Equal(64, record.Cubes!.Count);
        Assert.Single(record.Cubes, c => c.BlockType >= 0);
        Assert.Equal(new Vector3Int(3, 3, 3), record.Cubes.Single(c => c.BlockType >= 0).Pos);
    }

    [Fact]
    public void Negative_positions_are_moved_so_the_box_starts_at_zero()
    {
        var record = CubeHashtableToLinear(Structure(2, V(-2, 0, 0), V(1, 0, 0)));
        // x runs from -2 to 1 and is shifted by 2, giving 0 to 3; the highest index is 3 for four
        // cells.
        Assert.Equal(3, record.I);
        Assert.NotNull(record.Cubes);
        Assert.Equal(new[] { 0, 1, 2, 3 }, record.Cubes.Select(c => c.Pos.x));
        Assert.Equal(new[] { 2, -1, -1, 2 }, record.Cubes.Select(c => c.BlockType));
    }

    [Fact]
    public void A_popped_cell_counts_as_air_for_the_box_and_the_list()
    {
        var map = Structure(5, V(0, 0, 0), V(1, 0, 0));
        // A null value is a key whose cube is gone. It must not stretch the box to x = 4.
        map[new(4, 0, 0)] = null;
        var box = GetBoundaries(map);
        Assert.Equal(new Vector3Int(1, 0, 0), box.MaxBoundary);
        map[new(1, 0, 0)] = null;
        var record = CubeHashtableToLinear(map);
        Assert.Equal(0, record.I);
        Assert.Equal(new[] { 5 }, record.Cubes!.Select(c => c.BlockType));
    }

    [Fact]
    public void An_empty_structure_has_the_box_of_the_origin_alone()
    {
        var box = GetBoundaries(new Dictionary<Vector3Int, DefBlock?>());
        Assert.Equal(Vector3Int.zero, box.MinBoundary);
        Assert.Equal(Vector3Int.zero, box.MaxBoundary);
        // Even with no keys the record lists one cell, the origin, as air.
        var record = CubeHashtableToLinear(new Dictionary<Vector3Int, DefBlock?>());
        Assert.Equal(new[] { -1 }, record.Cubes!.Select(c => c.BlockType));
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(2, 1, 0, 6)]
    [InlineData(4, 4, 4, 125)]
    public void A_record_from_the_keyed_form_gives_a_grid_exactly_the_size_of_the_box(int x, int y, int z, int cells)
    {
        // The asserted cell has type 0, the same value an untouched grid cell has; the size checks
        // are what separate a correct box. For (4, 4, 4) that is 5 x 5 x 5 = 125.
        var grid = GetLinearArray(CubeHashtableToLinear(Structure(0, V(0, 0, 0), V(x, y, z))));
        Assert.Equal((x + 1, y + 1, z + 1), (grid.GetLength(0), grid.GetLength(1), grid.GetLength(2)));
        Assert.Equal(cells, grid.Length);
        Assert.Equal(0, grid[x, y, z]);
    }

    [Fact]
    public void Cells_no_entry_names_are_solid_and_a_later_entry_overwrites_an_earlier_one()
    {
        // I = 1 gives two cells, and all three entries name the first, with -1, then 4, then -1,
        // so the last one counts. The second cell is never written and keeps the integer default
        // 0, which is a solid type.
        var record = new LinearCubeArray
        {
            I = 1, J = 0, K = 0,
            Cubes = new() { new(-1, new(0, 0, 0)), new(4, new(0, 0, 0)), new(-1, new(0, 0, 0)) },
        };
        var grid = GetLinearArray(record);
        Assert.Equal(-1, grid[0, 0, 0]);
        Assert.Equal(0, grid[1, 0, 0]);
    }

    [Fact]
    public void A_grid_converts_to_one_entry_per_cell_with_its_lengths_as_the_size()
    {
        var grid = new int[2, 1, 3];
        grid[1, 0, 2] = -1;
        grid[0, 0, 1] = 9;
        var record = GetLinearCubeArrayFromLinear(grid);
        // Lengths this time, not highest indices. Read back by GetLinearArray, this record would
        // give a 3 x 2 x 4 grid.
        Assert.Equal((2, 1, 3), (record.I, record.J, record.K));
        Assert.NotNull(record.Cubes);
        // z runs fastest, then y, then x: cell (0, 0, 1) lands at index 1 and cell (1, 0, 2) at 1
        // * 3 + 2 = 5.
        Assert.Equal(new[] { 0, 9, 0, 0, 0, -1 }, record.Cubes.Select(c => c.BlockType));
        Assert.Equal(new Vector3Int(1, 0, 2), record.Cubes[5].Pos);
    }

    [Fact]
    public void A_record_without_a_cell_list_has_no_grid_form()
    {
        // The Try form reports a bad record through its result and message, while GetLinearArray
        // throws for the same input.
        Assert.False(TryGetLinearArray(new LinearCubeArray(), out _, out var error));
        Assert.Contains("no cell list", error);
        Assert.Throws<ArgumentException>(() => GetLinearArray(new LinearCubeArray()));
    }

    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, 5)]
    public void An_entry_outside_the_grid_fails_the_conversion(int x, int y, int z)
    {
        // Highest index 1 allows 0 and 1 on each axis, so 2, -1 and 5 all fall outside.
        var record = new LinearCubeArray { I = 1, J = 1, K = 1, Cubes = new() { new(0, new(x, y, z)) } };
        Assert.False(TryGetLinearArray(record, out _, out var error));
        Assert.Contains("outside the box", error);
        // Callers can tell a misplaced entry from a missing cell list by the exception type.
        Assert.Throws<IndexOutOfRangeException>(() => GetLinearArray(record));
    }

    /// <summary>
    /// Arguments are highest indices: 255 on each axis is 256 x 256 x 256 = 16,777,216 cells, the
    /// largest cube accepted, and one more layer gives 16,842,752. The int.MaxValue case must be
    /// refused and not wrap round to a small count.
    /// </summary>
    [Theory]
    [InlineData(255, 255, 255, true)]
    [InlineData(256, 255, 255, false)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, false)]
    [InlineData(-1, 0, 0, false)]
    [InlineData(0, -5, 0, false)]
    public void Boxes_up_to_sixteen_million_cells_are_accepted(int i, int j, int k, bool accepted)
        => Assert.Equal(accepted, IsAcceptableBox(i, j, k, out _));

    [Fact]
    public void A_round_trip_through_every_form_keeps_the_structure()
    {
        var map = Structure(6, V(0, 0, 0), V(1, 2, 3), V(2, 0, 1));
        var record = CubeHashtableToLinear(map);
        var again = LinearCubeArray.Deserialize(Document(record));
        var grid = GetLinearArray(again);
        var fromGrid = GetLinearCubeArrayFromLinear(grid);
        // Dictionary order is not guaranteed, so both sides are sorted by x, then y, then z. The
        // structure starts at the origin, so its positions are not shifted and can be compared
        // directly.
        var solid = fromGrid.Cubes!.Where(c => c.BlockType >= 0).Select(c => c.Pos).OrderBy(p => (p.x, p.y, p.z));
        Assert.Equal(map.Keys.OrderBy(p => (p.x, p.y, p.z)), solid);
        Assert.All(fromGrid.Cubes!.Where(c => c.BlockType >= 0), c => Assert.Equal(6, c.BlockType));
    }
}
