/*
 * Checks the triangles that StructureOutline builds from a map of cubes. Box and Map make the
 * input, Outline runs Build on a fresh instance, and Triangles turns the index list into corner
 * positions that the tests can measure. ExposedFaces works out the expected faces directly from
 * the map, by looking at each cube's six neighbours, so the outline is held against a result that
 * knows nothing of tiles or merging. The last comparison runs the same map through Build and
 * BuildSparse and expects identical triangles in identical order.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.structure;

/// <summary>The structure's collision outline: the flat outer faces of its cubes, merged per face-plane tile.</summary>
public sealed class StructureOutlineTests
{
    /// <summary>
    /// A null value marks a popped cell, which is still a key in the map. Popped cells are written
    /// last, so a cell given in both lists ends up popped.
    /// </summary>
    private static Dictionary<Vector3Int, CubicChunk.DefBlock?> Map(IEnumerable<Vector3Int> cells, IEnumerable<Vector3Int>? popped = null)
    {
        var map = new Dictionary<Vector3Int, CubicChunk.DefBlock?>();
        foreach (var c in cells) map[c] = new CubicChunk.DefBlock { BlockType = 0, Pos = c.ToVector3() };
        foreach (var c in popped ?? Array.Empty<Vector3Int>()) map[c] = null;
        return map;
    }

    private static IEnumerable<Vector3Int> Box(int sx, int sy, int sz, int ox = 0, int oy = 0, int oz = 0)
    {
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
                for (var z = 0; z < sz; z++)
                    yield return new Vector3Int(ox + x, oy + y, oz + z);
    }

    private static StructureOutline Outline(Dictionary<Vector3Int, CubicChunk.DefBlock?> map)
    {
        var o = new StructureOutline();
        o.Build(map);
        return o;
    }

    /// <summary>
    /// Each run of three indices is one triangle. Looking the corners up here lets tests compare
    /// positions without depending on how vertices are numbered.
    /// </summary>
    private static List<(Vector3 a, Vector3 b, Vector3 c)> Triangles(StructureOutline o)
    {
        var v = o.Vertices.ToArray();
        var t = o.Triangles.ToArray();
        return Enumerable.Range(0, t.Length / 3).Select(i => (v[t[3 * i]], v[t[3 * i + 1]], v[t[3 * i + 2]])).ToList();
    }

    /// <summary>The exposed faces of a map: the cell and the outward direction.</summary>
    private static List<(Vector3Int cell, Vector3Int n)> ExposedFaces(Dictionary<Vector3Int, CubicChunk.DefBlock?> map)
    {
        var dirs = new[] { new Vector3Int(1, 0, 0), new Vector3Int(-1, 0, 0), new Vector3Int(0, 1, 0), new Vector3Int(0, -1, 0), new Vector3Int(0, 0, 1), new Vector3Int(0, 0, -1) };
        var faces = new List<(Vector3Int, Vector3Int)>();
        foreach (var (cell, block) in map)
        {
            if (block is null) continue;
            // A face is open when the neighbouring cell is missing or popped; both count as empty
            // space.
            foreach (var n in dirs)
                if (!map.TryGetValue(new Vector3Int(cell.x + n.x, cell.y + n.y, cell.z + n.z), out var next) || next is null) faces.Add((cell, n));
        }
        return faces;
    }

    [Fact]
    public void A_lone_cube_is_six_squares_of_two_triangles_each_facing_outwards_on_its_faces()
    {
        var tris = Triangles(Outline(Map(new[] { new Vector3Int(2, -1, 5) })));
        Assert.Equal(12, tris.Count);
        var centre = new Vector3(2, -1, 5);
        foreach (var (a, b, c) in tris)
        {
            // The winding order decides the direction of the cross product. A triangle on a face
            // of this unit cube has its middle 0.5 out along the normal, so a correct one gives
            // 0.5 here and a reversed one gives -0.5.
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(normal, mid - centre) > 0.3f, $"a triangle faces inwards: {a} {b} {c}");
            // The largest offset along any axis is 0.5 exactly when a point lies on the surface of
            // the cube.
            foreach (var p in new[] { a, b, c }) Assert.Equal(0.5f, MathF.Max(MathF.Abs(p.X - 2), MathF.Max(MathF.Abs(p.Y + 1), MathF.Abs(p.Z - 5))), 5);
        }
    }

    /// <summary>
    /// For the 8-long bar, four long sides of two rectangles and two ends of one make 10
    /// rectangles, or 20 triangles.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 4, 12)]
    [InlineData(4, 4, 4, 12)]
    [InlineData(8, 1, 1, 20)]
    [InlineData(3, 2, 1, 12)]
    public void Faces_of_one_plane_merge_into_rectangles_within_each_tile(int sx, int sy, int sz, int triangles)
    {
        // Each tile of a face plane holds one rectangle here: a 4-cell block has one per side; an 8-long bar two per long side.
        var o = Outline(Map(Box(sx, sy, sz)));
        Assert.Equal(triangles, o.IndexCount / 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rectangles_cover_every_exposed_face_exactly_once_and_nothing_else(int seed)
    {
        var random = new Random(seed);
        // The list must be fixed here: the filter draws random numbers, so enumerating it again
        // for Except would pick different cells. The box runs from -4 to 4 and from -3 to 3, so
        // tiles on both sides of zero are used.
        var cells = Box(9, 7, 9, -4, -3, -4).Where(_ => random.NextDouble() < 0.6).ToList();
        var popped = Box(9, 7, 9, -4, -3, -4).Except(cells).Where(_ => random.NextDouble() < 0.5);
        var map = Map(cells, popped);
        var tris = Triangles(Outline(map));
        var faces = ExposedFaces(map);

        // Each exposed face has area 1, so the total area must equal the face count. An overlap
        // could make up for a gap in this sum, which is why each face is also probed below.
        var area = tris.Sum(t => Vector3.Cross(t.b - t.a, t.c - t.a).Length() / 2f);
        Assert.Equal(faces.Count, area, 2);
        foreach (var (cell, n) in faces)
        {
            // A point of the face off its centre and diagonals, just in front of it.
            var normal = new Vector3(n.x, n.y, n.z);
            // Inside accepts points on an edge, so a probe on the line shared by two triangles
            // would be counted twice.
            var offset = n.x != 0 ? new Vector3(0, 0.21f, -0.13f) : n.y != 0 ? new Vector3(0.21f, 0, -0.13f) : new Vector3(0.21f, -0.13f, 0);
            var point = cell.ToVector3() + normal * 0.5f + offset;
            var covering = tris.Count(t => Vector3.Dot(Vector3.Normalize(Vector3.Cross(t.b - t.a, t.c - t.a)), normal) > 0.99f && Inside(point, t));
            Assert.Equal(1, covering);
        }
    }

    /// <summary>
    /// The point must lie in the triangle's plane and on the inner side of all three edges. The
    /// edge tests only need a sign, so they use the normal at its raw length; the distance to the
    /// plane needs it at unit length.
    /// </summary>
    private static bool Inside(Vector3 p, (Vector3 a, Vector3 b, Vector3 c) t)
    {
        var n = Vector3.Cross(t.b - t.a, t.c - t.a);
        if (MathF.Abs(Vector3.Dot(p - t.a, Vector3.Normalize(n))) > 1e-4f) return false;
        var s0 = Vector3.Dot(Vector3.Cross(t.b - t.a, p - t.a), n);
        var s1 = Vector3.Dot(Vector3.Cross(t.c - t.b, p - t.b), n);
        var s2 = Vector3.Dot(Vector3.Cross(t.a - t.c, p - t.c), n);
        return s0 >= 0 && s1 >= 0 && s2 >= 0;
    }

    [Fact]
    public void The_same_cubes_give_the_same_triangles_whatever_the_order_they_were_added_in()
    {
        var cells = Box(6, 5, 7, -3, 0, -2).Where(c => (c.x * 7 + c.y * 3 + c.z) % 4 != 0).ToList();
        var forwards = Outline(Map(cells));
        var backwards = Outline(Map(Enumerable.Reverse(cells)));
        // The raw arrays are compared, so the numbering of the vertices must agree as well as the
        // shape.
        Assert.Equal(forwards.Vertices.ToArray(), backwards.Vertices.ToArray());
        Assert.Equal(forwards.Triangles.ToArray(), backwards.Triangles.ToArray());
    }

    [Fact]
    public void Popping_a_cube_changes_only_the_tiles_around_it()
    {
        // With tiles of 4 cells the slab has 9 rectangles on top, 9 below and 3 on each of its
        // four sides: 30 rectangles, 60 triangles. Popping a top cube opens a pit and breaks up
        // one top tile.
        var cells = Box(12, 4, 12).ToList();
        var before = Triangles(Outline(Map(cells)));
        var after = Triangles(Outline(Map(cells.Where(c => c != new Vector3Int(10, 3, 10)), new[] { new Vector3Int(10, 3, 10) })));
        static string Key((Vector3 a, Vector3 b, Vector3 c) t) => $"{t.a}{t.b}{t.c}";
        // Counts triangles that appeared plus triangles that vanished.
        var changed = after.Select(Key).Except(before.Select(Key)).Count() + before.Select(Key).Except(after.Select(Key)).Count();
        Assert.InRange(changed, 1, 24);
        Assert.True(before.Count > 40);
    }

    [Fact]
    public void Popped_cells_and_an_empty_map_give_no_triangles()
    {
        Assert.Equal(0, Outline(Map(Array.Empty<Vector3Int>(), new[] { new Vector3Int(0, 0, 0) })).IndexCount);
        Assert.Equal(0, Outline(new Dictionary<Vector3Int, CubicChunk.DefBlock?>()).VertexCount);
    }

    [Fact]
    public void Negative_cells_fall_into_their_own_tiles()
    {
        // Cells -4 to 3 along x span two tiles (-4..-1 and 0..3): the long sides split at 0.
        var o = Outline(Map(Box(8, 1, 1, -4)));
        Assert.Equal(20, o.IndexCount / 3);
        // Cells are centred on whole numbers, so cells -1 and 0 meet at -0.5. The count alone
        // would not prove the split: rounding towards zero would part the bar between -4 and -3
        // and still give 20 triangles.
        Assert.Contains(o.Vertices.ToArray(), v => v.X == -0.5f);
    }

    [Theory]
    [InlineData(12, 3, 0)]
    [InlineData(20, 7, 3)]
    [InlineData(9, 11, 2)]
    public void The_tile_arrays_give_the_same_triangles_as_the_map_of_tiles(int n, int seed, int popEvery)
    {
        var map = StructureFixtures.RandomSculpture(n, seed);
        if (popEvery > 0) map = StructureFixtures.WithPopped(map, popEvery);
        var dense = Outline(map);

        var builder = new StructureMeshBuilder();
        builder.SetCubes(map);
        // The builder needs its cubes before it can find their open sides, and BuildSparse then
        // reads the builder.
        builder.FindOpenSidesOnly();
        var sparse = new StructureOutline();
        sparse.BuildSparse(builder);

        // Two empty outlines would also be equal, so this makes sure there is something to
        // compare.
        Assert.True(dense.IndexCount > 0);
        Assert.Equal(Triangles(sparse), Triangles(dense));
    }

    [Fact]
    public void Cubes_strewn_millions_of_cells_apart_still_get_their_six_faces_each()
    {
        var o = Outline(Map(new[] { new Vector3Int(0, 0, 0), new Vector3Int(5_000_000, -3_000_000, 4_000_000) }));
        Assert.Equal(24, o.IndexCount / 3);
        // At this size floats are 0.5 apart, so the face position is held exactly and can be
        // compared without a tolerance.
        Assert.Contains(o.Vertices.ToArray(), v => v.X == 5_000_000.5f);
    }
}
