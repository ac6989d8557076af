/*
 * Follows a meteorite to its end: striking a structure, hitting something else, or missing and
 * leaving the play area. Most tests place a resting meteorite at z −10 facing the origin, call
 * ColapseMeteor themselves and then look at the structure's cells, the ammo counts and
 * CamScript.Batches. Two let the host fly the meteorite instead, so contact and distance decide.
 * Batches is static and also filled by earlier work, so tests that count batches clear it just
 * before the action.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>A meteorite reaching the structure: the collapse of its pieces, and its end far out.</summary>
[Collection("Engine")]
public sealed class MeteoriteCollapseTests : IDisposable
{
    private readonly MeteorStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>A 5³ block of one type centred on the origin; its faces are at ±2.5.</summary>
    private CubicChunk Block(int type) => stage.Block(Vector3.Zero, new Vector3Int(-2, -2, -2), new Vector3Int(2, 2, 2), type);

    /// <summary>
    /// The striker looks straight at the near face, 7.5 units ahead at z −2.5. The passer flies
    /// parallel at x 12, well outside the face at x 2.5, so nothing lies in its path.
    /// </summary>
    [Fact]
    public void Only_the_piece_that_finds_the_structure_within_20_units_collapses_and_the_other_flies_on()
    {
        var block = Block(0);
        var chunk = stage.Meteorite(new Vector3(0f, 0f, -10f), Vector3.UnitZ);
        var striker = MeteorStage.First(chunk, 0);
        chunk.BornMeteorite(1, new Vector3(12f, 0f, -10f), striker, 1f, 1f);
        var passer = chunk.MyPieces[1]!;
        stage.Host.Step();
        CamScript.Batches.Clear();

        chunk.ColapseMeteor();
        stage.Host.Step();

        Assert.False(striker.Exists());
        Assert.True(passer.Exists(), "the piece that found nothing ahead was lost");
        Assert.True(chunk.Exists());
        Assert.All(block.CubeStructure.Values, b => Assert.Null(b));
        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(125, batch.Objects.Count);
        // All 125 cubes of the 5³ block go into one batch. The division is between integers, so
        // 125 / 10 gives 12 and the removal amount is 13, not 13.5.
        Assert.Equal((240, 125 / 10 + 1f), (batch.lifespan, batch.RemoveAmountPerItteration));
        // The expected point lies 15 units beyond the near face at z −2.5 along the flight
        // direction, which is 10 units behind the far face.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 12.5f), batch.ExplosionPoint) < 0.05f, $"explosion at {batch.ExplosionPoint}");
    }

    /// <summary>
    /// The grown piece sits at y 30, clear of the block, so it does not collapse itself. Had it
    /// kept the collapsed striker as parent, it would pop in a later frame and pay a type 2 cube;
    /// three steps leave time for that, and the unchanged ammo shows it did not happen.
    /// </summary>
    [Fact]
    public void A_collapsing_piece_hands_the_pieces_grown_from_it_their_own_root_so_they_do_not_pop()
    {
        Block(0);
        var chunk = stage.Meteorite(new Vector3(0f, 0f, -10f), Vector3.UnitZ);
        var striker = MeteorStage.First(chunk, 0);
        chunk.BornMeteorite(2, new Vector3(0f, 30f, -10f), striker, 1f, 1f);
        var grown = chunk.MyPieces[1]!;
        stage.Host.Step();
        var ammo = stage.Ammo();

        chunk.ColapseMeteor();
        stage.Host.Step(3);

        Assert.False(striker.Exists());
        Assert.True(grown.Exists(), "the grown piece popped with its collapsed parent");
        Assert.Same(grown, grown.ParentPiece);
        Assert.Equal(ammo, stage.Ammo());
    }

    /// <summary>
    /// Strength 2 gives a strike power of 2 × 3 = 6. The block starts with type 1 only and no cell
    /// below z −2, so a type 0 cube and a key with a lower z can only come from the strike. Both
    /// are there without a step, as the strike runs inside ColapseMeteor.
    /// </summary>
    [Fact]
    public void A_wrong_coloured_piece_strikes_with_its_strength_and_grows_its_colour_on_the_structure()
    {
        var block = Block(1);
        block.OnMissPenalti = CubicChunk.OnMissAction.RelourAndMakeSphere;
        var chunk = stage.Meteorite(new Vector3(0f, 0f, -10f), Vector3.UnitZ, strength: 2f);
        MeteorStage.First(chunk, 0);

        chunk.ColapseMeteor();

        Assert.Contains(block.CubeStructure.Values, b => b is { BlockType: 0 });
        Assert.Contains(block.CubeStructure.Keys, c => c.z < -2);
    }

    /// <summary>
    /// For a reward of 1.5 the power is 1.5 × 2.5 = 3.75; a reward of zero strikes with nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 6f)]
    [InlineData(1.5f, 3.75f)]
    [InlineData(0f, 0f)]
    public void A_piece_strikes_with_the_shot_power_R_times_R_plus_one(float reward, float power)
    {
        var chunk = stage.Meteorite(new Vector3(0f, 40f, 0f), Vector3.UnitZ, strength: reward);
        Assert.Equal(power, chunk.MyPieces[0]!.ColapsePower, 5);
    }

    /// <summary>
    /// The box collider stands in the flight path but belongs to no structure. The piece then ends
    /// as if popped: one cube of its type 2 is paid, and the only batch is its own released ball,
    /// recognised by explodeIn −1.
    /// </summary>
    [Fact]
    public void A_cast_that_meets_something_other_than_a_structure_explodes_the_piece_and_with_no_main_structure_strikes_nothing()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 0f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(5f, 5f, 1f));
        var chunk = stage.Meteorite(new Vector3(0f, 0f, -10f), Vector3.UnitZ, size: 1.5f);
        var piece = MeteorStage.First(chunk, 2);
        stage.Host.Step();
        var ammo = stage.Ammo();
        CamScript.Batches.Clear();

        chunk.ColapseMeteor();
        stage.Host.Step();

        Assert.False(piece.Exists());
        Assert.Equal((ammo.Item1, ammo.Item2, ammo.Item3 + 1), stage.Ammo());
        var ball = Assert.Single(CamScript.Batches);
        Assert.Equal(-1, ball.explodeIn);
    }

    /// <summary>
    /// Nothing here calls ColapseMeteor; the flight over the 9.5 units to the near face must
    /// trigger it. The 240 steps are a cap, so a meteorite that never collapses fails the test
    /// instead of hanging it.
    /// </summary>
    [Fact]
    public void A_meteorite_flying_into_the_structure_collapses_onto_it_by_contact_with_the_hit_sound()
    {
        var block = Block(0);
        var chunk = stage.Meteorite(new Vector3(0f, 0f, -12f), Vector3.UnitZ, speed: 8f, size: 1.6f);
        var piece = MeteorStage.First(chunk, 0);

        Assert.True(stage.Host.StepUntil(() => !piece.Exists(), 240), "the meteorite never collapsed");

        Assert.All(block.CubeStructure.Values, b => Assert.Null(b));
        Assert.Contains("meteor hit", stage.Played());
        // The chunk outlives its last piece briefly and needs this further step to be removed.
        stage.Host.Step();
        Assert.False(chunk.Exists(), "a meteorite without pieces stays");
    }

    /// <summary>
    /// The limit is a distance of about 118.3, the root of 14000, so a start at z 110 leaves some
    /// 8.3 units to fly.
    /// </summary>
    [Fact]
    public void A_meteorite_that_misses_is_removed_once_its_squared_distance_from_the_origin_exceeds_14000()
    {
        var chunk = stage.Meteorite(new Vector3(0f, 0f, 110f), Vector3.UnitZ, speed: 30f);
        while (chunk.Exists())
        {
            // Existence is demanded only when the chunk was within the limit both before and after
            // the step, since the crossing frame may already remove it. The z bound below also
            // ends the loop if removal never comes.
            var inside = chunk.Transform.Position.LengthSquared() <= 14000f;
            stage.Host.Step();
            if (inside && chunk.Transform.Position.LengthSquared() <= 14000f) Assert.True(chunk.Exists());
            Assert.True(chunk.Transform.Position.Z < 121f, "it flew on past the limit");
        }
        Assert.True(chunk.Transform.Position.LengthSquared() > 14000f);
    }
}
