/*
 * Checks what PopCubes does when a shot reaches a cube of the wrong colour while a penalty is set:
 * a rough sphere around the contact is recoloured, filled with new cubes, or both. The sphere's
 * edge is random, so the tests seed Rng and rebuild the expected cells from Draws and Offsets,
 * which have to follow the game's own draws and cell order step by step. Where the randomness
 * would only disturb, a shot power of 100 takes in the whole block of offsets.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>
/// Rng, MeshPool and DynamicCamera are static, so these tests must not run beside others that use
/// the engine; xUnit runs one collection in sequence.
/// </summary>
[Collection("Engine")]
public sealed class MissPenaltyTests : IDisposable
{
    private const int Seed = 4242;
    private readonly ChunkStage stage = new(new Vector3(10, -4, 3));

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The shot is of type 1 by default, and the tests put cubes of other types in its reach.
    /// Without any cube in reach there would be no penalty at all.
    /// </summary>
    private List<GameObject> Miss(Vector3 worldPos, float power, int type = 1)
        => stage.Chunk.PopCubes(worldPos, Vector3.UnitZ, type, 1f, power);

    /// <summary>The shared generator's float draws in [lo, hi] after seeding, as the game sees them.</summary>
    private static IEnumerable<float> Draws(int seed)
    {
        // The upper limit of Next is exclusive, so the quotient runs from 0 to 1 with both ends
        // possible. The sequence never ends; callers take only as many values as they need.
        var random = new Random(seed);
        while (true) yield return random.Next(0, 16777217) / 16777216.0f;
    }

    private static IEnumerable<Vector3Int> Offsets()
    {
        // The order matters: x outermost and z innermost, as the game walks the cells. In any
        // other order the draws would be matched to the wrong offsets.
        for (var x = -5; x <= 5; x++)
            for (var y = -5; y <= 5; y++)
                for (var z = -5; z <= 5; z++)
                    yield return new Vector3Int(x, y, z);
    }

    private static int SquaredLength(Vector3Int o) => o.x * o.x + o.y * o.y + o.z * o.z;

    [Theory]
    [InlineData(OnMissAction.Recolour, true, false)]
    [InlineData(OnMissAction.MakeSphere, false, true)]
    [InlineData(OnMissAction.RelourAndMakeSphere, true, true)]
    public void The_penalty_sphere_recolours_and_fills_as_its_action_says(OnMissAction action, bool recolours, bool fills)
    {
        // A shot power of 100 puts every one of the 11 x 11 x 11 offsets inside the sphere, whatever the draws.
        stage.Chunk.OnMissPenalti = action;
        // Stops new cubes from getting pieces; those the stage puts in itself still have theirs,
        // as the mesh checks below rely on.
        stage.Chunk.MakeCubes = false;
        var centre = stage.Put(0, 0, 0, 2);
        var near = stage.Put(2, 0, 0, 3);
        // A popped cell has its key but no block, so filling has to treat it like a missing cell.
        stage.PutPopped(0, 3, 0);
        // One cell beyond the largest offset of 5, so no power can bring it into the sphere.
        var outside = stage.Put(6, 0, 0, 2);
        stage.Chunk.ConstructChunkStructureMesh();
        var before = stage.ShownMeshState;
        DynamicCamera.shakeDurr = 5;

        var result = Miss(stage.CellCentre(0, 0, 0), 100f);

        Assert.Empty(result);
        Assert.Equal(recolours ? 1 : 2, centre.BlockType);
        Assert.Equal(recolours ? 1 : 3, near.BlockType);
        Assert.Same(MeshPool[recolours ? 1 : 3], near.AssociatedBlock!.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(2, outside.BlockType);
        Assert.Same(MeshPool[2], outside.AssociatedBlock!.GetComponent<MeshFilter>()!.SharedMesh);
        // Filling gives all 11 x 11 x 11 = 1331 offsets a key, and the cube at x = 6 is one more.
        // Without filling, the four original keys remain.
        Assert.Equal(fills ? 1332 : 4, stage.Cubes.Count);
        var popped = stage.At(0, 3, 0);
        if (fills)
        {
            Assert.Equal(1, popped!.BlockType);
            Assert.Equal(new Vector3(0, 3, 0), popped.Pos);
            Assert.Null(popped.AssociatedBlock);
            foreach (var o in Offsets()) Assert.True(stage.IsSolid(o.x, o.y, o.z));
        }
        else Assert.Null(popped);
        // Recolouring changes the block in place and filling leaves occupied cells alone, so the
        // object stays the same.
        Assert.Same(centre, stage.At(0, 0, 0));
        Assert.False(stage.Chunk.ChunkDirty);
        Assert.NotEqual(before, stage.ShownMeshState);
        Assert.Equal(5f, DynamicCamera.shakeDurr);
    }

    [Fact]
    public void With_shot_power_3_the_sphere_takes_exactly_the_offsets_whose_length_less_the_draw_stays_below_3()
    {
        stage.Chunk.OnMissPenalti = OnMissAction.MakeSphere;
        stage.Chunk.MakeCubes = false;
        stage.Put(0, 0, 0, 2);
        var draws = Draws(Seed).GetEnumerator();
        var expected = new HashSet<Vector3Int>();
        foreach (var o in Offsets())
        {
            draws.MoveNext();
            // The draw is stretched to a range from -3 to 2 and taken from the squared length, not
            // the length. The offset (2,0,0) has squared length 4, so it needs j above 1, a draw
            // above 0.8; (1,0,0) needs only a draw above 0.2.
            var j = -3f + 5f * draws.Current;
            if (SquaredLength(o) - j < 3f && o != Vector3Int.zero) expected.Add(o);
        }
        // Seeded right before the shot, so that nothing in the setup can use up a draw.
        Rng.InitState(Seed);

        Miss(stage.CellCentre(0, 0, 0), 3f);

        var added = stage.Cubes.Keys.Where(k => k != Vector3Int.zero).ToHashSet();
        Assert.Equal(expected, added);
        // As j is at most 2, the squared length must stay below 5. The lower limit is 1 because
        // the centre was filled from the start.
        Assert.All(added, k => Assert.InRange(SquaredLength(k), 1, 4));
    }

    [Fact]
    public void The_penalty_draws_once_for_every_one_of_the_1331_offsets()
    {
        stage.Chunk.OnMissPenalti = OnMissAction.Recolour;
        stage.Chunk.MakeCubes = false;
        stage.Put(0, 0, 0, 2);
        Rng.InitState(Seed);

        Miss(stage.CellCentre(0, 0, 0), 0f);

        // Index 1331 is the value after 1331 draws. Power 0 leaves nearly all offsets outside the
        // sphere, so this also shows that cells left out still take their draw.
        Assert.Equal(Draws(Seed).ElementAt(1331), Rng.Value);
    }

    [Fact]
    public void Cubes_grown_by_the_penalty_get_hidden_pieces_three_times_in_four_as_every_filled_cell_does()
    {
        stage.Chunk.OnMissPenalti = OnMissAction.MakeSphere;
        stage.Put(0, 0, 0, 2, piece: false);
        // Each offset draws its sphere test, then a new cube draws whether it gets a piece.
        var draws = Draws(Seed).GetEnumerator();
        var expected = new HashSet<Vector3Int>();
        foreach (var o in Offsets())
        {
            draws.MoveNext();
            // The centre already holds a cube, so it takes only the draw of the sphere test and
            // none for a piece.
            if (o == Vector3Int.zero) continue;
            draws.MoveNext();
            if (draws.Current < 0.75f) expected.Add(o);
        }
        Rng.InitState(Seed);

        Miss(stage.CellCentre(0, 0, 0), 100f);

        var withPiece = stage.Cubes.Where(e => e.Value!.AssociatedBlock is not null).Select(e => e.Key).ToHashSet();
        Assert.Equal(expected, withPiece);
        foreach (var cell in withPiece)
        {
            var piece = stage.Cubes[cell]!.AssociatedBlock!;
            Assert.False(piece.ActiveSelf);
            Assert.Same(stage.Chunk.Transform, piece.Transform.Parent);
            Assert.Equal(stage.W + cell.ToVector3(), piece.Transform.Position);
            Assert.Same(MeshPool[1], piece.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Contains(piece, stage.Chunk.MyCubes);
        }
    }

    [Theory]
    [InlineData(0.5f, 0, 0)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(2.5f, 2, 2)]
    [InlineData(-0.5f, 0, 0)]
    [InlineData(-1.5f, -1, -2)]
    public void The_sphere_is_centred_on_the_contacts_cell_with_halves_going_to_the_even_integer(
        float contactX, int cubeX, int centreX)
    {
        stage.Chunk.OnMissPenalti = OnMissAction.MakeSphere;
        stage.Chunk.MakeCubes = false;
        // The cube is half a unit from the contact and of another type, which makes the shot a
        // miss that triggers the penalty.
        stage.Put(cubeX, 0, 0, 2);

        Miss(stage.W + new Vector3(contactX, 0, 0), 100f);

        // Rounding 1.5 and 2.5 both gives 2, so the cells run from -3 to 7 in both rows; rounding
        // halves up would centre the second on 3.
        Assert.Equal(centreX - 5, stage.Cubes.Keys.Min(k => k.x));
        Assert.Equal(centreX + 5, stage.Cubes.Keys.Max(k => k.x));
        Assert.Equal(1331, stage.Cubes.Count);
    }

    [Fact]
    public void A_miss_grows_the_structure_beyond_its_box()
    {
        stage.Chunk.OnMissPenalti = OnMissAction.MakeSphere;
        stage.Chunk.MakeCubes = false;
        stage.Put(0, 0, 0, 2);

        Miss(stage.CellCentre(0, 0, 0), 100f);

        var box = stage.Chunk.GetBoundaries();
        Assert.Equal(new Vector3Int(-5, -5, -5), box.MinBoundary);
        Assert.Equal(new Vector3Int(5, 5, 5), box.MaxBoundary);
        // The result is a solid block with six sides of 11 x 11 free faces, four vertices each.
        // Faces between two cubes are left out.
        Assert.Equal(6 * 11 * 11 * 4, stage.ShownMesh!.VertexCount);
    }
}
