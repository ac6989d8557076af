/*
 * Checks popping by radius: which cubes leave the map, which pieces are returned, and that the
 * mesh is rebuilt. Each test fills a new stage, calls PopCubes with a world point and a radius,
 * then reads the cube map and shown mesh back through the stage. The stage resets global game
 * state, so the class sits in the Engine collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

[Collection("Engine")]
public sealed class AreaPoppingTests : IDisposable
{
    private readonly ChunkStage stage = new(new Vector3(-3, 2, 5));

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Cubes where x + 2y + 3z divides by four get no piece: (1, 0, 1) has none, (1, 0, 0) has one.
    /// </summary>
    private void PutBlock(int n, int types = 4)
    {
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                for (var z = 0; z < n; z++)
                    stage.Put(x, y, z, (x + y + z) % types, piece: (x + 2 * y + 3 * z) % 4 != 0);
    }

    [Fact]
    public void Popping_around_the_origin_with_radius_100_breaks_away_every_cube_whatever_its_colour()
    {
        PutBlock(4);
        stage.PutPopped(9, 9, 9);
        var gone = stage.At(1, 0, 0)!.AssociatedBlock!;
        EngineObject.DestroyImmediate(gone);
        // Must be read before the pop, which nulls the cubes. Of 64 cubes, 16 have no piece and
        // one piece is destroyed, leaving 47 in map order.
        var expected = stage.Cubes.Values.Where(b => b?.AssociatedBlock.Exists() == true)
            .Select(b => b!.AssociatedBlock!).ToList();

        var result = stage.Chunk.PopCubes(Vector3.Zero, 100f);

        Assert.Equal(expected, result);
        // 64 cubes plus the cell popped beforehand: popping keeps the keys.
        Assert.Equal(65, stage.Cubes.Count);
        Assert.All(stage.Cubes.Values, v => Assert.Null(v));
        Assert.Equal(0, stage.ShownMesh!.VertexCount);
        Assert.False(stage.Chunk.ChunkDirty);
        foreach (var piece in result)
        {
            Assert.True(piece.ActiveInHierarchy);
            Assert.Same(stage.World.Transform, piece.Transform.Parent);
        }
    }

    [Fact]
    public void Popping_where_no_cube_is_in_reach_returns_nothing_changes_no_cell_and_still_rebuilds()
    {
        PutBlock(3);
        stage.Chunk.ConstructChunkStructureMesh();
        var before = stage.ShownMeshState;
        var vertices = stage.ShownMesh!.VertexCount;
        var cubes = stage.Cubes.ToDictionary(e => e.Key, e => e.Value);

        // The nearest centre is 18 away, well outside the radius of 5.
        var result = stage.Chunk.PopCubes(stage.W + new Vector3(20, 0, 0), 5f);

        Assert.Empty(result);
        Assert.Equal(cubes, stage.Cubes);
        Assert.NotEqual(before, stage.ShownMeshState);
        Assert.Equal(vertices, stage.ShownMesh!.VertexCount);
    }

    /// <summary>
    /// The centres are exactly 2 apart, so the rows pin a strict comparison: 2 is not less than 2.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.001f, true)]
    [InlineData(1.999f, false)]
    public void A_cube_exactly_at_the_radius_stays(float rad, bool popped)
    {
        stage.Put(0, 0, 0, 1);
        stage.Put(2, 0, 0, 1);

        var result = stage.Chunk.PopCubes(stage.CellCentre(0, 0, 0), rad);

        Assert.False(stage.IsSolid(0, 0, 0));
        Assert.Equal(!popped, stage.IsSolid(2, 0, 0));
        Assert.Equal(popped ? 2 : 1, result.Count);
    }

    [Fact]
    public void Popping_measures_from_the_world_point_not_from_the_structures_own_origin()
    {
        stage.Put(0, 0, 0, 1);
        stage.Put(5, 0, 0, 1);

        // The point is (2, 2, 5) in world space. Read as a local position it would lie about 6.2
        // from cell (5, 0, 0), and nothing would pop.
        stage.Chunk.PopCubes(stage.CellCentre(5, 0, 0), 1f);

        Assert.True(stage.IsSolid(0, 0, 0));
        Assert.False(stage.IsSolid(5, 0, 0));
    }
}
