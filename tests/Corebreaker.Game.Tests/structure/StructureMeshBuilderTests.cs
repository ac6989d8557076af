/*
 * Feeds cubes to a StructureMeshBuilder and checks the vertices, uvs, triangles and normals it
 * produces. Cubes are added first, Build then makes the faces, and the buffers are read
 * afterwards. Many checks rely on the fixed layout: sides come in the order +z, -z, +x, -x, +y,
 * -y, each with the same number of vertices for a given style. The class shares the Engine
 * collection because bumped styles draw from the static Rng.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>The geometry of the structure mesh, built straight from cells.</summary>
[Collection("Engine")]
public sealed class StructureMeshBuilderTests
{
    private static StructureMeshBuilder Build(FaceType style, Vector2 bumps, int blockTypes, params (int X, int Y, int Z, int Type)[] cubes)
    {
        var builder = new StructureMeshBuilder();
        foreach (var c in cubes) builder.AddCube(c.X, c.Y, c.Z, c.Type);
        builder.Build(style, bumps, blockTypes);
        return builder;
    }

    /// <summary>
    /// Type 3 of 8 covers the atlas from 3/8 = 0.375 to 4/8 = 0.5, while v runs from 1 at the +z
    /// edge to 0 at the -z edge.
    /// </summary>
    [Fact]
    public void The_flat_top_face_of_the_cube_at_the_origin_has_the_four_corners_in_order()
    {
        var b = Build(FaceType.Flat, default, 8, (0, 0, 0, 3));
        // +y is the fifth side: vertices 16 to 19, triangles 24 to 29.
        Assert.Equal(
            new[] { new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f) },
            b.Vertices.Slice(16, 4).ToArray());
        Assert.Equal(
            new[] { new Vector2(0.375f, 1), new Vector2(0.5f, 1), new Vector2(0.375f, 0), new Vector2(0.5f, 0) },
            b.Uvs.Slice(16, 4).ToArray());
        // The winding sets the visible side: from vertex 16 the edges to 17 and 18 are (1, 0, 0)
        // and (0, 0, -1), and their cross product is (0, 1, 0), out of the cube.
        Assert.Equal(new[] { 16, 17, 18, 17, 19, 18 }, b.Triangles.Slice(24, 6).ToArray());
        Assert.All(b.Normals.Slice(16, 4).ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_flat_cube_lists_its_sides_in_the_order_plus_z_minus_z_plus_x_minus_x_plus_y_minus_y()
    {
        var b = Build(FaceType.Flat, default, 8, (0, 0, 0, 0));
        var expected = new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };
        for (var s = 0; s < 6; s++)
        {
            Assert.Equal(expected[s], b.Normals[4 * s]);
            // Every corner of the face lies on the side's plane.
            for (var k = 0; k < 4; k++) Assert.Equal(0.5f, Vector3.Dot(b.Vertices[4 * s + k], expected[s]));
        }
    }

    /// <summary>
    /// Two lone cubes have 12 sides; the touching pair drops one from each, leaving 10, although
    /// the types differ.
    /// </summary>
    [Fact]
    public void Two_adjacent_cubes_of_different_types_hide_their_shared_side()
    {
        var b = Build(FaceType.Flat, default, 8, (0, 0, 0, 1), (1, 0, 0, 5));
        Assert.Equal(10, b.FaceCount);
        // No face lies in the plane x = 0.5 between them.
        for (var f = 0; f < b.FaceCount; f++)
        {
            var quad = b.Vertices.Slice(4 * f, 4).ToArray();
            // Side faces of both cubes also touch this plane, but only with two corners, so all
            // four must lie in it to count.
            Assert.False(quad.All(v => v.X == 0.5f));
        }
    }

    [Fact]
    public void A_cube_enclosed_on_all_six_sides_emits_nothing()
    {
        var cubes = new List<(int, int, int, int)> { (0, 0, 0, 0) };
        foreach (var d in new[] { (0, 0, 1), (0, 0, -1), (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0) })
            cubes.Add((d.Item1, d.Item2, d.Item3, 2));
        var b = Build(FaceType.Flat, default, 8, cubes.ToArray());
        // Each outer cube loses just the side towards the middle, as the outer six meet one
        // another only along edges.
        Assert.Equal(6 * 5, b.FaceCount);
        // A face of the middle cube would be centred half a unit from the origin.
        for (var f = 0; f < b.FaceCount; f++)
        {
            var quad = b.Vertices.Slice(4 * f, 4);
            var centre = (quad[0] + quad[1] + quad[2] + quad[3]) / 4f;
            // The nearest faces that may exist are centred at points like (1, 0.5, 0), about 1.12
            // from the origin.
            Assert.True(centre.Length() > 0.5f);
        }
    }

    [Theory]
    [InlineData(8, 3, 0.375f, 0.5f)]
    [InlineData(8, 0, 0f, 0.125f)]
    [InlineData(8, 7, 0.875f, 1f)]
    [InlineData(4, 1, 0.25f, 0.5f)]
    public void A_cube_spans_its_block_types_atlas_column(int blockTypes, int type, float u0, float u1)
    {
        var b = Build(FaceType.ExtrudedDiamondsIndividualNormals, new Vector2(0.1f, 0.2f), blockTypes, (0, 0, 0, type));
        var us = b.Uvs.ToArray().Select(t => t.X).Distinct().OrderBy(u => u).ToArray();
        // The middle value belongs to the diamond centres. For type 3 of 8 the three values are
        // 0.375, 0.4375 and 0.5.
        Assert.Equal(new[] { u0, u0 + (u1 - u0) / 2f, u1 }, us);
    }

    [Fact]
    public void Diamond_centres_and_walls_with_zero_bumps_lie_on_the_cube_surface()
    {
        var b = Build(FaceType.ExtrudedDiamondsIndividualNormals, Vector2.Zero, 8, (0, 0, 0, 0));
        // Six sides of 28 vertices: four diamond triangles with three each, then four walls with
        // four each. That puts the first side's walls at vertices 12 to 27.
        Assert.Equal(168, b.VertexCount);
        // Every vertex is on the cube's surface: its largest coordinate is 0.5 in magnitude, or it is a face centre.
        Assert.All(b.Vertices.ToArray(), v => Assert.Equal(0.5f, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)))));
        // Walls of zero height have no area and so no normal, as the mesh's own recomputation gives.
        Assert.All(b.Normals.Slice(12, 16).ToArray(), n => Assert.Equal(Vector3.Zero, n));
    }

    /// <summary>
    /// A flat quad already has four vertices to itself, so there is nothing to split, and the bump
    /// range given has no effect.
    /// </summary>
    [Fact]
    public void Individual_normals_alone_build_the_same_mesh_as_flat()
    {
        var cubes = new[] { (0, 0, 0, 1), (1, 0, 0, 2), (1, 1, 0, 3) };
        var flat = Build(FaceType.Flat, new Vector2(0.1f, 0.4f), 8, cubes);
        var individual = Build(FaceType.IndividualNormals, new Vector2(0.1f, 0.4f), 8, cubes);
        Assert.Equal(flat.Vertices.ToArray(), individual.Vertices.ToArray());
        Assert.Equal(flat.Uvs.ToArray(), individual.Uvs.ToArray());
        Assert.Equal(flat.Triangles.ToArray(), individual.Triangles.ToArray());
        Assert.Equal(flat.Normals.ToArray(), individual.Normals.ToArray());
    }

    /// <summary>
    /// The cube is centred on the origin and its bumps are positive, so a triangle faces outwards
    /// when its normal points the same way as its centroid.
    /// </summary>
    [Theory]
    [InlineData(FaceType.Flat)]
    [InlineData(FaceType.Diamond)]
    [InlineData(FaceType.Extruded)]
    [InlineData((FaceType)3)]
    [InlineData(FaceType.DiamondsIndividualNormals)]
    [InlineData((FaceType)6)]
    [InlineData(FaceType.ExtrudedDiamondsIndividualNormals)]
    public void Every_triangle_of_a_raised_lone_cube_shows_its_outside(FaceType style)
    {
        var b = Build(style, new Vector2(0.1f, 0.4f), 8, (0, 0, 0, 0));
        var v = b.Vertices;
        var t = b.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(cross, centroid) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void The_walls_of_a_sunk_face_line_the_pit()
    {
        var b = Build(FaceType.Extruded, new Vector2(-0.4f, -0.1f), 8, (0, 0, 0, 0));
        var v = b.Vertices;
        var t = b.Triangles;
        // The +z face: its flat part (indices 0..5) faces +z, its walls (6..29) face back towards the face's middle.
        for (var i = 6; i < 30; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Dropping z leaves the direction from the face's axis to the wall; a wall seen from
            // inside the pit has its normal against that direction.
            var fromAxis = centroid with { Z = 0 };
            Assert.True(Vector3.Dot(cross, fromAxis) < 0f, $"wall triangle {i / 3} faces out of the pit");
        }
        // The sunk face lies at 0.5 plus an extrusion between -0.4 and -0.1.
        Assert.InRange(v[0].Z, 0.1f, 0.4f);
    }

    [Fact]
    public void Each_face_draws_its_bump_then_its_extrusion_from_the_shared_generator()
    {
        Rng.InitState(1234);
        // The two draws are repeated here in the order the builder must use. With r = 0.2 and e =
        // -0.1 the centre would lie at 1.2 × 0.5 - 0.1 = 0.5.
        var r = Rng.Range(-0.5f, 0.5f);
        var e = Rng.Range(-0.5f, 0.5f);
        Rng.InitState(1234);
        var b = Build((FaceType)3, new Vector2(-0.5f, 0.5f), 8, (0, 0, 0, 0));
        // +z face: the centre is vertex 4, raised by (1 + r)/2 and then moved by e along +z.
        Assert.Equal(new Vector3(0, 0, (1f + r) * 0.5f + e), b.Vertices[4]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f + e), b.Vertices[0]);
        // The first wall starts at the unmoved corner c0 and ends at c1 moved by e.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), b.Vertices[5]);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f + e), b.Vertices[8]);
    }

    /// <summary>
    /// The bump range is not empty, so a stray draw would shift the generator and change the number
    /// that follows.
    /// </summary>
    [Fact]
    public void Flat_faces_draw_nothing_from_the_shared_generator()
    {
        Rng.InitState(77);
        var expected = Rng.Range(0f, 1f);
        Rng.InitState(77);
        Build(FaceType.Flat, new Vector2(0f, 1f), 8, (0, 0, 0, 0), (3, 0, 0, 1));
        Assert.Equal(expected, Rng.Range(0f, 1f));
    }

    [Fact]
    public void No_cubes_give_no_geometry()
    {
        var b = Build(FaceType.ExtrudedDiamondsIndividualNormals, new Vector2(0.1f, 0.2f), 8);
        Assert.Equal(0, b.VertexCount);
        Assert.Equal(0, b.IndexCount);
    }

    /// <summary>
    /// Both sets hold a touching pair and a lone cube: 10 + 6 = 16 faces. The far set spans four
    /// million cells in x and two million in y, so storage sized by the bounding box would not do.
    /// </summary>
    [Fact]
    public void Cubes_strewn_far_apart_are_meshed_like_close_ones()
    {
        var near = Build(FaceType.Flat, default, 8, (0, 0, 0, 0), (1, 0, 0, 0), (5, 5, 5, 1));
        var far = Build(FaceType.Flat, default, 8, (-2_000_000, 0, 0, 0), (-1_999_999, 0, 0, 0), (2_000_000, 2_000_000, 5, 1));
        Assert.Equal(near.FaceCount, far.FaceCount);
        Assert.Equal(16, far.FaceCount);
    }

    [Fact]
    public void A_rebuild_with_fewer_cubes_reuses_the_builder_and_forgets_the_old_faces()
    {
        var builder = new StructureMeshBuilder();
        for (var x = 0; x < 4; x++)
        for (var y = 0; y < 4; y++)
        for (var z = 0; z < 4; z++)
            builder.AddCube(x, y, z, 0);
        builder.Build(FaceType.Flat, default, 8);
        // Only the outer sides remain: 6 × 16.
        Assert.Equal(96, builder.FaceCount);
        builder.Clear();
        builder.AddCube(10, 10, 10, 0);
        builder.Build(FaceType.Flat, default, 8);
        Assert.Equal(6, builder.FaceCount);
        Assert.Equal(24, builder.VertexCount);
        // Corners left from the old block would have x below 4.
        Assert.All(builder.Vertices.ToArray(), v => Assert.InRange(v.X, 9.5f, 10.5f));
    }
}
