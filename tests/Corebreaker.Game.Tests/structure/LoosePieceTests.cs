/*
 * Follows a loose piece from its mesh to its place in the structure. MakeCubesMeshes fills the
 * static MeshPool, MakeCube builds an object around the pool mesh at the index of its type, and
 * AttachPiece lets a random draw decide whether a block gets such an object, then hides it under
 * the structure. MakeCubesMeshes has to run first, because the other two take their mesh from the
 * pool by index. Tests that involve the draw seed Rng and replay the same sequence to know what to
 * expect.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>The shared cube meshes and the loose pieces made from them.</summary>
[Collection("Engine")]
public sealed class LoosePieceTests : IDisposable
{
    /// <summary>
    /// The offset from the world origin makes world and local positions of attached pieces differ,
    /// so the tests can tell them apart.
    /// </summary>
    private readonly StructureStage stage = new(new Vector3(-4, -2, -3));
    private CubicChunk Chunk => stage.Chunk;

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_pool_gets_one_cube_mesh_per_block_type_on_columns_of_the_atlas()
    {
        Chunk.MakeCubesMeshes(8);
        // The count is exact, so the pool has to be empty when a test begins, although it is
        // static.
        Assert.Equal(8, MeshPool.Count);
        var mesh = MeshPool[3];
        // Each of the 8 types owns an eighth of the atlas width, so type 3 covers u from 3/8 to
        // 4/8. The second channel holds the column after it, 4/8 to 5/8.
        Assert.Equal(new[] { 0.375f, 0.5f }, mesh.Uv.Select(t => t.X).Distinct().OrderBy(u => u));
        Assert.Equal(new[] { 0.5f, 0.625f }, mesh.Uv2.Select(t => t.X).Distinct().OrderBy(u => u));
        Assert.Equal(new[] { 0f, 1f }, mesh.Uv.Select(t => t.Y).Distinct().OrderBy(v => v));
    }

    [Fact]
    public void The_last_types_second_channel_lies_beyond_the_atlas()
    {
        Chunk.MakeCubesMeshes(4);
        // With 4 types the last one covers 0.75 to 1, so the column after it runs from 1 to 1.25.
        // It is neither wrapped nor clamped.
        Assert.Equal(new[] { 1f, 1.25f }, MeshPool[3].Uv2.Select(t => t.X).Distinct().OrderBy(u => u));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_meshes_are_made_for_no_block_types(int types)
    {
        Chunk.MakeCubesMeshes(types);
        Assert.Empty(MeshPool);
    }

    [Fact]
    public void Meshes_are_appended_to_what_the_pool_already_holds()
    {
        Chunk.MakeCubesMeshes(2);
        var first = MeshPool[0];
        // From here on an index in the pool is no longer the block type of this call: its type 0
        // sits at index 2. MakeCube looks meshes up by plain index, so a pool filled twice would
        // give it the first call's meshes for the low types.
        Chunk.MakeCubesMeshes(3);
        Assert.Equal(5, MeshPool.Count);
        Assert.Same(first, MeshPool[0]);
        // The second call's meshes split the atlas in three: its first mesh covers u from 0 to a third.
        Assert.Equal(new[] { 0f, 1f / 3f }, MeshPool[2].Uv.Select(t => t.X).Distinct().OrderBy(u => u));
    }

    [Fact]
    public void A_pool_mesh_is_the_flat_structure_mesh_of_a_lone_cube()
    {
        Chunk.MakeCubesMeshes(8);
        // The cube sits in cell (0,0,0) of the structure, so its vertices carry no cell offset and
        // can be compared directly with those of the pool mesh.
        stage.Cube(0, 0, 0, 5);
        Chunk.ConstructChunkStructureMesh();
        var structure = stage.Filter.SharedMesh!;
        var piece = MeshPool[5];
        Assert.Equal(structure.Vertices, piece.Vertices);
        Assert.Equal(structure.Triangles, piece.Triangles);
        Assert.Equal(structure.Uv, piece.Uv);
        Assert.Equal(structure.Normals, piece.Normals);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_is_a_debris_cube_with_a_small_box_and_no_gravity(bool kinematic)
    {
        Chunk.MakeCubesMeshes(8);
        var piece = Chunk.MakeCube(6, 123, kinematic);
        Assert.Equal("debris", piece.Tag);
        Assert.Equal(9, piece.Layer);
        Assert.True(piece.ActiveSelf);
        // A new piece has no parent and lies at the origin; placing and hiding it is the work of
        // AttachPiece.
        Assert.Null(piece.Transform.Parent);
        Assert.Equal(Vector3.Zero, piece.Transform.Position);
        Assert.Same(MeshPool[6], piece.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(stage.Material, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
        var box = piece.GetComponent<BoxCollider>()!;
        // Cells are one unit apart, so boxes of 0.8 leave a gap of 0.2 between the pieces of
        // neighbouring cells and do not touch while they wait in place.
        Assert.Equal(new Vector3(0.8f), box.Size);
        Assert.Equal(Vector3.Zero, box.Center);
        var body = piece.GetComponent<Rigidbody>()!;
        Assert.Equal(kinematic, body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Same(piece, Chunk.MyCubes.Single());
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_piece_of_a_type_without_a_pool_mesh_is_refused_and_nothing_is_left_behind(int type)
    {
        Chunk.MakeCubesMeshes(8);
        // The live objects are counted because a refused call must not leave a half-built object
        // in the engine, which an empty MyCubes alone would not reveal.
        var before = stage.Host.Engine.LiveObjectCount;
        Assert.Throws<ArgumentOutOfRangeException>(() => Chunk.MakeCube(type, 0, true));
        Assert.Equal(before, stage.Host.Engine.LiveObjectCount);
        Assert.Empty(Chunk.MyCubes);
    }

    [Fact]
    public void A_kinematic_piece_stays_put_under_a_falling_box_that_pushes_a_dynamic_one_away()
    {
        Chunk.MakeCubesMeshes(8);
        var held = Chunk.MakeCube(0, 0, true);
        var loose = Chunk.MakeCube(0, 0, false);
        // Both pieces are created at the origin, so one is moved away to keep them from
        // overlapping.
        loose.Transform.Position = new Vector3(5, 0, 0);
        foreach (var x in new[] { 0f, 5f })
        {
            var falling = new GameObject("falling");
            falling.Transform.Position = new Vector3(x, 2.5f, 0);
            falling.AddComponent<BoxCollider>();
            falling.AddComponent<Rigidbody>();
        }
        stage.Host.Step(90);
        Assert.Equal(Vector3.Zero, held.Transform.Position);
        // The dynamic piece has no gravity of its own, so only the push of the falling box can
        // have moved it down.
        Assert.True(loose.Transform.Position.Y < -0.3f, $"the dynamic piece stayed at {loose.Transform.Position}");
    }

    [Fact]
    public void Filled_cells_get_a_hidden_piece_exactly_when_the_draw_is_below_three_quarters()
    {
        Chunk.MakeCubesMeshes(8);
        Rng.InitState(99);
        var draws = Enumerable.Range(0, 200).Select(_ => Rng.Range(0f, 1f)).ToArray();
        // Seeding again replays the same draws for AttachPiece. The comparison by index works only
        // while each call takes exactly one draw; an extra one would shift all later cells.
        Rng.InitState(99);
        var blocks = new List<DefBlock>();
        for (var i = 0; i < 200; i++)
        {
            var cell = new Vector3Int(i % 10, i / 10, 1);
            var block = new DefBlock(i % 8, cell.ToVector3());
            Chunk.AttachPiece(block, cell);
            blocks.Add(block);
        }
        for (var i = 0; i < 200; i++)
            Assert.Equal(draws[i] < 0.75f, blocks[i].AssociatedBlock is not null);
        // About 150 of 200 are expected at three in four. The range guards against a generator
        // that gives nearly all or nearly no pieces, which the comparison with the draws would
        // accept.
        Assert.InRange(Chunk.MyCubes.Count, 120, 180);
        Assert.Equal(blocks.Count(b => b.AssociatedBlock is not null), Chunk.MyCubes.Count);
    }

    [Fact]
    public void An_attached_piece_waits_hidden_at_its_cells_world_position_under_the_structure()
    {
        Chunk.MakeCubesMeshes(8);
        var block = new DefBlock(4, new Vector3(2, 3, 5));
        // An attempt leaves the block without a piece one time in four, so it is repeated until
        // one is attached. The limit keeps the loop from running forever if none ever comes.
        for (var tries = 0; block.AssociatedBlock is null && tries < 100; tries++) Chunk.AttachPiece(block, new Vector3Int(2, 3, 5));
        var piece = block.AssociatedBlock!;
        // The cell (2,3,5) plus the structure's position (-4,-2,-3) gives (-2,1,2).
        Assert.Equal(new Vector3(-2, 1, 2), piece.Transform.Position);
        Assert.Equal(new Vector3(2, 3, 5), piece.Transform.LocalPosition);
        Assert.Same(stage.Object.Transform, piece.Transform.Parent);
        Assert.False(piece.ActiveSelf);
        Assert.True(piece.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(MeshPool[4], piece.GetComponent<MeshFilter>()!.SharedMesh);

        // Moving the structure carries its waiting pieces along.
        stage.Object.Transform.Position = Vector3.Zero;
        Assert.Equal(new Vector3(2, 3, 5), piece.Transform.Position);
    }

    [Fact]
    public void With_pieces_switched_off_no_piece_is_made_and_nothing_is_drawn()
    {
        Chunk.MakeCubesMeshes(8);
        Chunk.MakeCubes = false;
        Rng.InitState(5);
        // The first value after seeding. Getting it again after AttachPiece shows that the call
        // returned before drawing, so switching pieces off also changes the random sequence for
        // later users.
        var expected = Rng.Range(0f, 1f);
        Rng.InitState(5);
        var block = new DefBlock(1, Vector3.Zero);
        Chunk.AttachPiece(block, Vector3Int.zero);
        Assert.Null(block.AssociatedBlock);
        Assert.Empty(Chunk.MyCubes);
        Assert.Equal(expected, Rng.Range(0f, 1f));
    }
}
