/*
 * Checks what happens when something other than the projectile's own collider reports a contact:
 * the relay on a weaving shot's child collider, and the detector that fails the level. Most tests
 * build a contact by hand and pass it to Contact, then read the static results in CamScript and
 * StatisticsManager; two let the physics produce the contact. Destroyed objects only count as gone
 * after the host's next step, so the tests step before asserting removal. The fixture holds a new
 * ShotStage for each test and disposes it afterwards.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

[Collection("Engine")]
public sealed class CollisionRoutingTests : IDisposable
{
    private readonly ShotStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>The scene controller, on whose object the level's outcome sounds play.</summary>
    private static void Controller() => new GameObject("Controller").AddComponent<CamScript>();

    /// <summary>
    /// Fires from z = -5 along +z and runs one step before returning the shot, its relay and the
    /// relay's collider. The contacts need that child collider, because it stands for the side of
    /// the collision that belongs to the shot.
    /// </summary>
    private (OscilatingProjectile Shot, ChildCollisionDetector Relay, Collider Collider) Weaving(int type)
    {
        var p = stage.Fire<OscilatingProjectile>(ShotTemplates.WeavingProjectile, new Vector3(0, 0, -5), Vector3.UnitZ, type, false);
        stage.Host.Step();
        return (p, p.CCD!, p.CCD!.GetComponent<Collider>()!);
    }

    [Fact]
    public void Two_contacts_of_the_child_collider_in_one_step_are_both_resolved_before_the_shot_goes()
    {
        // Each tuple is a cell's x, y and z followed by its block type. Both structures match the
        // type 2 shot, with two cubes on the left and one on the right, so the batch sizes tell
        // which contact made which batch.
        var left = stage.Structure(new Vector3(-3, 0, 0), (0, 0, 0, 2), (0, 1, 0, 2));
        var right = stage.Structure(new Vector3(3, 0, 0), (0, 0, 0, 2));
        var (shot, relay, collider) = Weaving(2);
        relay.Contact(TestStructures.Contact(collider, left.MyCollider!, new Vector3(-3, 0, -0.5f), -Vector3.UnitZ));
        relay.Contact(TestStructures.Contact(collider, right.MyCollider!, new Vector3(3, 0, -0.5f), -Vector3.UnitZ));

        Assert.Equal(2, CamScript.Batches.Count);
        Assert.Equal(2, CamScript.Batches[0].Objects.Count);
        Assert.Single(CamScript.Batches[1].Objects);
        Assert.All(left.CubeStructure.Values, Assert.Null);
        Assert.All(right.CubeStructure.Values, Assert.Null);
        foreach (var b in CamScript.Batches)
        {
            // These settings differ from those of a direct hit, which gives a lifespan of 0, a
            // lifespanFloat of 2 and a removal amount of at least 1.
            Assert.Equal(240, b.lifespan);
            Assert.Equal(0f, b.lifespanFloat);
            Assert.Equal(0f, b.RemoveAmountPerItteration);
            Assert.Equal(2, b.explodeIn);
        }
        // The explosion point lies 15 units past the contact along +z: -0.5 + 15 = 14.5.
        Assert.Equal(new Vector3(-3, 0, 14.5f), CamScript.Batches[0].ExplosionPoint);
        // The shot must outlive both contacts, as removal at the first one would lose the second;
        // it takes effect in the following step.
        Assert.False(shot.GameObject.IsDestroyed);
        stage.Host.Step();
        Assert.True(shot.GameObject.IsDestroyed);
        Assert.True(relay.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_child_collider_touching_the_core_completes_the_level_without_any_statistic()
    {
        var core = ShotStage.Thing("Core", tag: "core");
        var (shot, relay, collider) = Weaving(0);
        relay.Contact(TestStructures.Contact(collider, core, Vector3.Zero, -Vector3.UnitZ));
        Assert.True(CamScript.LevelCompleted);
        // Completing the level through the relay leaves the shot counters alone, as does a wrong
        // colour hit further down.
        Assert.Equal((0, 0, 0), (StatisticsManager.ShotsFired, StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        Assert.Empty(CamScript.Batches);
        stage.Host.Step();
        Assert.True(shot.GameObject.IsDestroyed);
    }

    [Fact]
    public void Reaching_the_core_plays_the_blast_of_the_sculpture_with_the_win_jingle()
    {
        Controller();
        var core = ShotStage.Thing("Core", tag: "core");
        var (_, relay, collider) = Weaving(0);
        relay.Contact(TestStructures.Contact(collider, core, Vector3.Zero, -Vector3.UnitZ));
        var played = stage.Played();
        Assert.Contains("blast", played);
        Assert.Contains("win", played);
    }

    [Fact]
    public void A_wrong_colour_child_hit_leaves_an_empty_batch_and_the_structures_own_penalty()
    {
        var chunk = stage.Structure(Vector3.Zero, (0, 0, 0, 1));
        // Recolour gives the penalty a visible result: the cube of type 1 takes the shot's type 4.
        chunk.OnMissPenalti = CubicChunk.OnMissAction.Recolour;
        var (_, relay, collider) = Weaving(4);
        relay.Contact(TestStructures.Contact(collider, chunk.MyCollider!, new Vector3(0, 0, -0.5f), -Vector3.UnitZ));
        // A miss still adds a batch, so code that reads Batches has to accept one without objects.
        Assert.Empty(Assert.Single(CamScript.Batches).Objects);
        Assert.Equal(4, chunk.CubeStructure[Vector3Int.zero]!.BlockType);
        Assert.Equal(0, StatisticsManager.ShotsWrong);
    }

    [Fact]
    public void Anything_else_touching_the_child_collider_only_removes_the_shot()
    {
        // The touched object is neither the core nor a structure, so neither a batch nor
        // completion may follow.
        var (shot, relay, collider) = Weaving(4);
        relay.Contact(TestStructures.Contact(collider, ShotStage.Thing("piece", "debris"), Vector3.Zero, Vector3.UnitY));
        Assert.Empty(CamScript.Batches);
        Assert.False(CamScript.LevelCompleted);
        stage.Host.Step();
        Assert.True(shot.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_relay_without_a_parent_removes_itself()
    {
        // With no parent there is no projectile to pass the contact to, and the relay's own object
        // is what goes.
        var lone = new GameObject("relay");
        var collider = lone.AddComponent<BoxCollider>();
        var relay = lone.AddComponent<ChildCollisionDetector>();
        relay.Contact(TestStructures.Contact(collider, ShotStage.Thing("x"), Vector3.Zero, Vector3.UnitY));
        stage.Host.Step();
        Assert.True(lone.IsDestroyed);
    }

    [Fact]
    public void A_fail_collider_touched_by_a_loose_cube_fails_the_level_once_and_goes()
    {
        Controller();
        var fail = new GameObject("Fail");
        fail.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 1, 10));
        fail.AddComponent<ColliderFailDetector>();
        // The structure is here to supply a loose piece through MakeCube. Gravity is switched on
        // for the piece, which then drops from y = 3 onto the box, whose top is at y = 0.5.
        var chunk = stage.Structure(new Vector3(0, 3, 0), (0, 0, 0, 1));
        var piece = chunk.MakeCube(1, 0, false);
        piece.GetComponent<Rigidbody>()!.UseGravity = true;
        piece.Transform.Position = new Vector3(0, 3, 0);

        // The limit of 120 steps turns a contact that does not come into a failed assertion
        // instead of an endless loop.
        Assert.True(stage.Host.StepUntil(() => CamScript.isFail, 120));
        Assert.Contains("fail", stage.Played());
        stage.Host.Step();
        Assert.True(fail.IsDestroyed);
    }

    [Fact]
    public void A_fail_collider_touched_by_a_shot_fails_the_level()
    {
        // The box spans z from -0.5 to 0.5, so the shot coming from z = -6 flies straight into it.
        var fail = new GameObject("Fail");
        fail.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 4, 1));
        fail.AddComponent<ColliderFailDetector>();
        var shot = stage.Fire(new Vector3(0, 0, -6), Vector3.UnitZ);
        Assert.True(stage.Host.StepUntil(() => CamScript.isFail, 120));
        stage.Host.Step();
        Assert.True(shot.GameObject.IsDestroyed);
    }

    [Fact]
    public void Several_contacts_in_the_same_step_each_fail_the_level()
    {
        Controller();
        var fail = new GameObject("Fail");
        var collider = fail.AddComponent<BoxCollider>();
        var detector = fail.AddComponent<ColliderFailDetector>();
        // The detector is still there for the second contact because no step runs in between, so
        // the fail sound is played twice.
        detector.Contact(TestStructures.Contact(collider, ShotStage.Thing("a"), Vector3.Zero, Vector3.UnitY));
        detector.Contact(TestStructures.Contact(collider, ShotStage.Thing("b"), Vector3.Zero, Vector3.UnitY));
        Assert.Equal(2, stage.Played().Count(n => n == "fail"));
    }
}
