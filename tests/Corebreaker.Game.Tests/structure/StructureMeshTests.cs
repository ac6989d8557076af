/*
 * Checks ConstructChunkStructureMesh from end to end: cubes are placed on a StructureStage, the
 * chunk rebuilds, and the results are read from the mesh filter and the collider. The drawn mesh
 * follows the chosen style and its random bumps, while the collider keeps to the flat cube
 * outline. A rebuild rewrites the same mesh object and clears ChunkDirty. Each test gets its own
 * stage, which Dispose tears down.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>The structure's rebuild: what reaches the renderer and the collider.</summary>
[Collection("Engine")]
public sealed class StructureMeshTests : IDisposable
{
    private readonly StructureStage stage = new();
    private CubicChunk Chunk => stage.Chunk;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Each figure is six times that of one side. A flat side has 4 vertices, a diamond 5 with a
    /// shared centre or 12 with separate triangles, and extrusion adds four walls of 4 each, so the
    /// last style has 12 + 16 = 28 per side and 168 in all.
    /// </summary>
    [Theory]
    [InlineData(FaceType.Flat, 24, 12)]
    [InlineData(FaceType.Diamond, 30, 24)]
    [InlineData(FaceType.Extruded, 120, 60)]
    [InlineData((FaceType)3, 126, 72)]
    [InlineData(FaceType.IndividualNormals, 24, 12)]
    [InlineData(FaceType.DiamondsIndividualNormals, 72, 24)]
    [InlineData((FaceType)6, 120, 60)]
    [InlineData(FaceType.ExtrudedDiamondsIndividualNormals, 168, 72)]
    public void A_single_cube_is_drawn_with_the_styles_vertices_and_triangles_and_collided_as_its_flat_outline(FaceType style, int vertices, int triangles)
    {
        stage.Cube(0, 0, 0, 2);
        Chunk.FacesToGenerate = style;
        Chunk.FaceBumpBounds = new Vector2(0.05f, 0.2f);
        Chunk.ConstructChunkStructureMesh();
        var mesh = stage.Filter.SharedMesh!;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.IndexCount);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.Empty(mesh.Uv2);
        Assert.Equal(vertices, mesh.Normals.Length);
        // Whatever the style, the collider is the cube's flat outline: two triangles per side.
        Assert.Equal(12, stage.Collider.TriangleCount);
    }

    [Theory]
    [InlineData(FaceType.Diamond)]
    [InlineData(FaceType.ExtrudedDiamondsIndividualNormals)]
    public void Shots_meet_the_flat_faces_of_the_cubes_whatever_bumps_the_drawn_mesh_gets_at_each_rebuild(FaceType style)
    {
        // A plate of 5 × 5 cubes, one thick, whose near side lies at z = -0.5.
        for (var x = -2; x <= 2; x++)
            for (var y = -2; y <= 2; y++) stage.Cube(x, y, 0, 1);
        Chunk.FacesToGenerate = style;
        Chunk.FaceBumpBounds = new Vector2(0.15f, 0.3f);
        var drawn = new List<Vector3[]>();
        for (var rebuild = 0; rebuild < 3; rebuild++)
        {
            Chunk.ConstructChunkStructureMesh();
            drawn.Add(stage.Filter.SharedMesh!.Vertices);
            foreach (var (x, y) in new[] { (0.13f, 0.21f), (-1.7f, 0.4f), (1.2f, -1.9f) })
            {
                Assert.True(Physics.Raycast(new Vector3(x, y, -10f), Vector3.UnitZ, out var hit, 20f));
                // The bumps are positive, so the drawn surface stands out in front of this plane;
                // a ray meeting that surface would stop short of -0.5 or hit a tilted face.
                Assert.Equal(-0.5f, hit.Point.Z, 4);
                Assert.Equal(-1f, hit.Normal.Z, 3);
            }
        }
        // Confirms that the bumps did change between rebuilds, without which the repeated hits
        // would prove little.
        Assert.NotEqual(drawn[0], drawn[1]);
    }

    /// <summary>
    /// Whoever holds the mesh sees the new geometry without fetching it again, and the higher
    /// Version tells that it was rewritten. Two touching cubes show 10 faces: 40 vertices and 60
    /// indices.
    /// </summary>
    [Fact]
    public void A_rebuild_clears_the_dirty_flag_and_rewrites_the_structures_one_mesh_with_the_new_cubes()
    {
        stage.Cube(0, 0, 0);
        Chunk.ChunkDirty = true;
        Chunk.ConstructChunkStructureMesh();
        var first = stage.Filter.SharedMesh;
        Assert.False(Chunk.ChunkDirty);
        Assert.NotNull(first);
        var version = first!.Version;
        Assert.Equal(24, first.VertexCount);

        stage.Cube(1, 0, 0);
        Chunk.ConstructChunkStructureMesh();
        Assert.Same(first, stage.Filter.SharedMesh);
        Assert.True(first.Version > version);
        Assert.Equal(40, first.VertexCount);
        Assert.Equal(40, first.NormalSpan.Length);
        Assert.Equal(40, first.UvSpan.Length);
        Assert.Equal(60, first.IndexCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_structure_still_hands_an_empty_mesh_on(bool onlyPoppedCells)
    {
        // A type of -1 places a cell that holds no cube, so the map has entries but there is
        // nothing to draw.
        if (onlyPoppedCells) stage.Cube(0, 0, 0, -1).Cube(1, 0, 0, -1);
        Chunk.ConstructChunkStructureMesh();
        Assert.NotNull(stage.Filter.SharedMesh);
        Assert.Equal(0, stage.Filter.SharedMesh!.VertexCount);
        Assert.Equal(0, stage.Collider.TriangleCount);
    }

    /// <summary>
    /// With a cube above, each of the two loses the shared side: 12 - 2 = 10. An empty cell neither
    /// hides the side below it nor adds faces, which leaves 6.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 10)]
    [InlineData(3, -1, 6)]
    public void A_neighbour_covers_a_side_only_while_it_holds_a_cube(int firstType, int neighbourType, int faces)
    {
        stage.Cube(0, 0, 0, firstType).Cube(0, 1, 0, neighbourType);
        Chunk.ConstructChunkStructureMesh();
        Assert.Equal(faces * 4, stage.Filter.SharedMesh!.VertexCount);
    }

    [Fact]
    public void The_flat_top_face_of_the_cube_at_the_origin_is_in_the_documented_order()
    {
        stage.Cube(0, 0, 0, 3);
        Chunk.ConstructChunkStructureMesh();
        var v = stage.Filter.SharedMesh!.Vertices;
        Assert.Equal(
            new[] { new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f) },
            v[16..20]);
    }

    [Theory]
    [InlineData(8, 3, 0.375f, 0.5f)]
    [InlineData(8, 7, 0.875f, 1f)]
    [InlineData(5, 2, 0.4f, 0.6f)]
    public void A_cubes_texture_runs_across_its_block_types_atlas_column(int blockTypes, int type, float u0, float u1)
    {
        stage.Cube(0, 0, 0, type);
        Chunk.BlockTypes = blockTypes;
        Chunk.ConstructChunkStructureMesh();
        var us = stage.Filter.SharedMesh!.Uv.Select(t => t.X).Distinct().OrderBy(u => u).ToArray();
        // Compared without a tolerance, using the product of the column width and the type. The
        // literals below get six decimals, since a width such as 1/5 has no exact float.
        Assert.Equal(new[] { 1f / blockTypes * type, 1f / blockTypes * (type + 1) }, us);
        Assert.Equal(u0, us[0], 6);
        Assert.Equal(u1, us[1], 6);
    }

    [Fact]
    public void The_mesh_lies_in_the_structures_own_space_wherever_the_structure_is()
    {
        using var moved = new StructureStage(new Vector3(10, -4, 7));
        moved.Cube(0, 0, 0);
        moved.Chunk.ConstructChunkStructureMesh();
        var bounds = moved.Filter.SharedMesh!.Bounds;
        // World coordinates would give 9.5 to 10.5 in x for this position.
        Assert.Equal(new Vector3(-0.5f), bounds.Min);
        Assert.Equal(new Vector3(0.5f), bounds.Max);
    }

    /// <summary>
    /// The cubes do not touch, so all 12 sides are drawn with five vertices each. The seed is set
    /// only once, so the second rebuild goes on to new random numbers.
    /// </summary>
    [Fact]
    public void Each_rebuild_of_an_unchanged_structure_draws_new_bumps()
    {
        stage.Cube(0, 0, 0).Cube(4, 0, 0);
        Chunk.FacesToGenerate = FaceType.Diamond;
        Chunk.FaceBumpBounds = new Vector2(-0.5f, 0.5f);
        Rng.InitState(3);
        Chunk.ConstructChunkStructureMesh();
        var first = stage.Filter.SharedMesh!.Vertices;
        Chunk.ConstructChunkStructureMesh();
        var second = stage.Filter.SharedMesh!.Vertices;
        Assert.NotEqual(first, second);
        // Only the diamond centres (every fifth vertex) move.
        for (var i = 0; i < first.Length; i++)
            if (i % 5 != 4) Assert.Equal(first[i], second[i]);
    }

    /// <summary>
    /// The flag is cleared all the same, so the chunk does not stay marked for rebuilding, and the
    /// detached filter receives no mesh.
    /// </summary>
    [Fact]
    public void Without_a_filter_or_collider_the_rebuild_skips_handing_the_mesh_on()
    {
        stage.Cube(0, 0, 0);
        Chunk.MyFilter = null;
        Chunk.MyCollider = null;
        Chunk.ChunkDirty = true;
        Chunk.ConstructChunkStructureMesh();
        Assert.False(Chunk.ChunkDirty);
        Assert.Null(stage.Filter.SharedMesh);
    }
}
