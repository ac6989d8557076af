/*
 * Checks what a projectile does when its own collider reports a contact: which cubes break, what
 * batch is queued in CamScript, which counter rises and which sounds play. A test builds a
 * structure or a plain object, fires a shot and passes a handmade contact to Contact, so the
 * outcome does not depend on flight; the last test flies a real shot instead. Results are read
 * from static state, and the ShotStage is created anew for each test and disposed after it.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

[Collection("Engine")]
public sealed class CubeProjectileContactTests : IDisposable
{
    private readonly ShotStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>Two cubes of type 3 side by side and one of type 1 above the first, at the origin.</summary>
    private CubicChunk TwoColours() => stage.Structure(Vector3.Zero, (0, 0, 0, 3), (1, 0, 0, 3), (0, 1, 0, 1));

    /// <summary>
    /// The contacts name the collider on the shot's side, and Contact reacts only when that
    /// collider is the projectile's own.
    /// </summary>
    private static Collider ColliderOf(Component c) => c.GetComponent<Collider>()!;

    [Fact]
    public void A_hit_of_the_shots_colour_breaks_the_region_into_a_batch_counted_right_with_the_explode_sound()
    {
        var chunk = TwoColours();
        var p = stage.Fire(new Vector3(0, 0, -3), Vector3.UnitZ, blockType: 3);
        var point = new Vector3(0, 0, -0.5f);
        var normal = -Vector3.UnitZ;
        p.Contact(TestStructures.Contact(ColliderOf(p), chunk.MyCollider!, point, normal));

        Assert.True(p.Collided);
        Assert.Null(chunk.CubeStructure[new Vector3Int(0, 0, 0)]);
        Assert.Null(chunk.CubeStructure[new Vector3Int(1, 0, 0)]);
        // The cube of type 1 touches the broken region but has another colour, so it has to stay.
        Assert.NotNull(chunk.CubeStructure[new Vector3Int(0, 1, 0)]);
        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(2, batch.Objects.Count);
        Assert.Equal(2f, batch.lifespanFloat);
        // The amount is a tenth of the pieces in whole numbers plus one: 2 / 10 + 1 = 1.
        Assert.Equal(1f, batch.RemoveAmountPerItteration);
        Assert.Equal(2, batch.explodeIn);
        Assert.Equal(0, batch.lifespan);
        // The contact's z of -0.5 moved 15 units along the shot's direction gives 14.5.
        Assert.Equal(new Vector3(0, 0, 14.5f), batch.ExplosionPoint);
        Assert.Equal((1, 0), (StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        // The order matters: the result of the hit is heard first and the general hit sound after
        // it.
        Assert.Equal(new[] { "explode", "hit" }, stage.Played());
        // The last sound is placed where the shot is, at z = -3, and not at the contact point.
        Assert.Equal(new Vector3(0, 0, -3), SoundsManager.Sounds[^1].GO!.Transform.Position);
    }

    [Fact]
    public void A_hit_of_another_colour_is_counted_wrong_with_the_penalty_sound_and_leaves_an_empty_batch()
    {
        var chunk = TwoColours();
        chunk.OnMissPenalti = CubicChunk.OnMissAction.Recolour;
        // No cube in the structure has type 6, so this shot cannot match whichever cube it
        // strikes.
        var p = stage.Fire(new Vector3(0, 0, -3), Vector3.UnitZ, blockType: 6);
        p.Contact(TestStructures.Contact(ColliderOf(p), chunk.MyCollider!, new Vector3(0, 0, -0.5f), -Vector3.UnitZ));

        var batch = Assert.Single(CamScript.Batches);
        Assert.Empty(batch.Objects);
        // With no pieces the amount is 0 / 10 + 1 = 1, so even an empty batch has a removal amount
        // above zero.
        Assert.Equal(1f, batch.RemoveAmountPerItteration);
        Assert.Equal((0, 1), (StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        Assert.Equal(new[] { "penalty", "hit" }, stage.Played());
        // The structure's own miss penalty turned the struck cube to the shot's colour.
        Assert.Equal(6, chunk.CubeStructure[new Vector3Int(0, 0, 0)]!.BlockType);
    }

    [Fact]
    public void The_batch_of_a_big_region_removes_a_tenth_of_its_pieces_plus_one_per_wave()
    {
        // Both corners are included, giving 5 × 5 × 1 = 25 cubes of one type.
        var chunk = stage.Block(Vector3.Zero, new Vector3Int(0, 0, 0), new Vector3Int(4, 4, 0), (_, _, _) => 2);
        var p = stage.Fire(new Vector3(0, 0, -3), Vector3.UnitZ, blockType: 2);
        p.Contact(TestStructures.Contact(ColliderOf(p), chunk.MyCollider!, new Vector3(2, 2, -0.5f), -Vector3.UnitZ));
        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(25, batch.Objects.Count);
        // The division drops the remainder: 25 / 10 is 2, and one more makes 3.
        Assert.Equal(3f, batch.RemoveAmountPerItteration);
    }

    [Fact]
    public void Touching_the_core_completes_the_level_and_counts_nothing()
    {
        var core = ShotStage.Thing("Core", tag: "core");
        var p = stage.Fire(new Vector3(0, 0, -3), Vector3.UnitZ);
        p.Contact(TestStructures.Contact(ColliderOf(p), core, Vector3.Zero, -Vector3.UnitZ));
        Assert.True(CamScript.LevelCompleted);
        // The core marks the shot as collided just as a structure does, although neither counter
        // moves.
        Assert.True(p.Collided);
        Assert.Equal((0, 0), (StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        Assert.Empty(CamScript.Batches);
    }

    [Fact]
    public void A_second_contact_reported_in_the_same_step_acts_on_nothing_but_still_plays_the_hit_sound()
    {
        var chunk = TwoColours();
        var p = stage.Fire(new Vector3(0, 0, -3), Vector3.UnitZ, blockType: 1);
        p.Contact(TestStructures.Contact(ColliderOf(p), chunk.MyCollider!, new Vector3(0, 1, -0.5f), -Vector3.UnitZ));
        // This contact strikes a cube of type 3 with a shot of type 1, so without the Collided
        // guard it would add a second batch for a miss.
        p.Contact(TestStructures.Contact(ColliderOf(p), chunk.MyCollider!, new Vector3(0, 0, -0.5f), -Vector3.UnitZ));
        Assert.Single(CamScript.Batches);
        Assert.NotNull(chunk.CubeStructure[new Vector3Int(0, 0, 0)]);
        Assert.Equal(new[] { "explode", "hit", "hit" }, stage.Played());
    }

    [Theory]
    [InlineData("debris")]
    [InlineData("Untagged")]
    public void Contacts_with_anything_else_act_on_nothing_and_end_the_shot_with_the_hit_sound(string tag)
    {
        var thing = ShotStage.Thing("Thing", tag: tag);
        var p = stage.Fire(new Vector3(0, 0, -3), Vector3.UnitZ);
        p.Contact(TestStructures.Contact(ColliderOf(p), thing, Vector3.Zero, -Vector3.UnitZ));
        // Collided stays false because nothing was acted on, yet the shot is still removed in the
        // next step.
        Assert.False(p.Collided);
        Assert.Empty(CamScript.Batches);
        Assert.Equal(new[] { "hit" }, stage.Played());
        stage.Host.Step();
        Assert.True(p.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_contact_of_a_child_collider_is_not_the_projectiles_own()
    {
        var chunk = TwoColours();
        // The shot has the colour of the struck cube, so a contact wrongly taken as its own would
        // break cubes and show up at once.
        var p = stage.Fire<OscilatingProjectile>(ShotTemplates.WeavingProjectile, new Vector3(0, 0, -3), Vector3.UnitZ, 3, false);
        var child = p.CCD!.GetComponent<Collider>()!;
        p.Contact(TestStructures.Contact(child, chunk.MyCollider!, new Vector3(0, 0, -0.5f), -Vector3.UnitZ));
        Assert.False(p.Collided);
        Assert.Empty(CamScript.Batches);
        // Even the hit sound must be missing, since the relay on the child handles this contact.
        Assert.Empty(stage.Played());
    }

    [Fact]
    public void A_real_shot_into_a_real_structure_breaks_the_region_it_flew_into()
    {
        // The block has 5 × 5 × 3 = 75 cells. Those with x of -2 or -1 are type 4, which makes 2 ×
        // 5 × 3 = 30, and the other 45 are type 5. The shot flies at x = -1 into the type 4 side.
        var chunk = stage.Block(Vector3.Zero, new Vector3Int(-2, -2, 0), new Vector3Int(2, 2, 2), (x, _, _) => x < 0 ? 4 : 5);
        var p = stage.Fire(new Vector3(-1, 0.2f, -10), Vector3.UnitZ, blockType: 4);
        Assert.True(stage.Host.StepUntil(() => p.GameObject.IsDestroyed, 120));
        Assert.Equal(1, StatisticsManager.ShotsRight);
        // Broken cells keep their key with a null value, so one pass checks both that the left
        // part is gone and that the right part is whole.
        Assert.All(chunk.CubeStructure, kv => Assert.Equal(kv.Key.x >= 0, kv.Value is not null));
        var batch = Assert.Single(CamScript.Batches);
        // Every cell of the fixture carries a piece: the thirty of the broken part are shown.
        Assert.Equal(30, batch.Objects.Count);
        Assert.All(batch.Objects, o => Assert.True(o.Transform.Position.X < 0f));
    }
}
