/*
 * Checks a projectile's movement between being fired and hitting something: its start-up, the
 * deceleration, the pull of gravity wells, the removal far from the origin and the material it
 * wears. The tests fire through ShotStage and advance the host by a known number of frames,
 * because the expected speeds and distances follow from 60 frames per second. Shots and wells
 * refer to each other, through ActingWells on the shot and Projectiles on the well, and the tests
 * check that both lists agree.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

[Collection("Engine")]
public sealed class CubeProjectileFlightTests : IDisposable
{
    private readonly ShotStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Creation_puts_on_the_mesh_of_the_shots_colour_and_starts_the_gravity_model_along_its_forward()
    {
        // Firing along +x instead of the usual +z shows that the starting velocity follows the
        // shot's own forward direction.
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitX, blockType: 5, feelGravity: true, speed: 30f);
        stage.Host.Step();
        Assert.Same(CubicChunk.MeshPool[5], p.MyFilter!.SharedMesh);
        Assert.Same(p.GetComponent<Rigidbody>(), p.MyRB);
        Assert.Same(p.GetComponent<MeshRenderer>(), p.MyRenderer);
        // One frame of deceleration after the start at 30 units per second along +x.
        Assert.Equal(30f - 6.2f / 60f, p.AdditionalVelocity.X, 4);
        Assert.Equal(0f, p.AdditionalVelocity.Y, 6);
        Assert.Equal(0f, p.AdditionalVelocity.Z, 6);
    }

    [Fact]
    public void A_shot_aimed_at_empty_space_slows_down_and_stops_after_about_four_point_eight_seconds()
    {
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitZ, feelGravity: true, speed: 30f);
        // Losing 6.2 units per second each second, a speed of 30 lasts 30 / 6.2 ≈ 4.84 seconds, or
        // 290.3 frames. After 290 frames about 0.03 is left, and the next frame must end at
        // exactly zero instead of turning the shot back.
        stage.Host.Step(290);
        Assert.True(p.AdditionalVelocity.Z > 0f, "still moving after 290 frames");
        Assert.Equal(p.AdditionalVelocity, p.MyRB!.Velocity);
        stage.Host.Step(1);
        Assert.Equal(Vector3.Zero, p.AdditionalVelocity);
        Assert.Equal(Vector3.Zero, p.MyRB.Velocity);
        // Travelled about v²/2a from the start, and left where it stopped.
        var z = p.Transform.Position.Z;
        // The distance is 30² / (2 × 6.2) ≈ 72.6 units, with one unit of tolerance for the
        // frame-by-frame steps.
        Assert.InRange(z, -20f + 72.6f - 1f, -20f + 72.6f + 1f);
        stage.Host.Step(60);
        Assert.Equal(z, p.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_shot_that_aimed_at_something_flies_straight_at_constant_speed_even_inside_a_well()
    {
        var well = GravityWellArt.Build(50f, 500f).GetComponent<GravityWell>()!;
        well.Transform.Position = new Vector3(10, 0, 0);
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitZ, feelGravity: false, speed: 30f);
        stage.Host.Step(30);
        // Being listed proves that the shot is inside the well, so its unchanged velocity comes
        // from feelGravity being false and not from the well being out of reach.
        Assert.Contains(well, p.ActingWells);
        Assert.Equal(new Vector3(0, 0, 30f), p.MyRB!.Velocity);
        Assert.Equal(0f, p.Transform.Position.X, 3);
        // Half a second of frames, less the physics step that ran before the first frame set the velocity.
        Assert.InRange(p.Transform.Position.Z, -20f + 30f * 0.46f, -20f + 30f * 0.5f);
    }

    [Fact]
    public void The_pulls_of_the_wells_a_shot_is_in_are_added_to_its_velocity_every_frame()
    {
        // These wells have no collider; the test adds them to ActingWells by hand, so only the
        // adding of pulls is tested and not the entering.
        var a = new GameObject("a").AddComponent<GravityWell>(w => w.Power = 3f);
        a.Transform.Position = new Vector3(10, 0, -20);
        var b = new GameObject("b").AddComponent<GravityWell>(w => w.Power = 5f);
        b.Transform.Position = new Vector3(0, 10, -20);
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitZ, feelGravity: true, speed: 30f);
        p.ActingWells.Add(a);
        p.ActingWells.Add(b);
        stage.Host.Step();
        var dt = 1f / 60f;
        // In one frame each well adds its power × 1/60 towards itself: 3 gives 0.05 along x and 5
        // gives about 0.083 along y. The deceleration takes about 0.103 off z in the same frame.
        Assert.Equal(3f * dt, p.AdditionalVelocity.X, 4);
        Assert.Equal(5f * dt, p.AdditionalVelocity.Y, 4);
        Assert.Equal(30f - 6.2f * dt, p.AdditionalVelocity.Z, 4);
    }

    [Fact]
    public void Two_wells_act_in_the_order_the_shot_entered_them()
    {
        var first = GravityWellArt.Build(3f, 1f).GetComponent<GravityWell>()!;
        first.Transform.Position = new Vector3(0, 0, -14);
        var second = GravityWellArt.Build(3f, 1f).GetComponent<GravityWell>()!;
        second.Transform.Position = new Vector3(0, 0, -11);
        // The second well is created later; the shot reaches the first one first.
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitZ, feelGravity: true, speed: 20f);
        Assert.True(stage.Host.StepUntil(() => p.ActingWells.Count == 2, 120));
        // Sequence equality compares the order too, so the well entered first has to come first.
        Assert.Equal(new[] { first, second }, p.ActingWells);
        Assert.Equal(new[] { p }, first.Projectiles);
        Assert.Equal(new[] { p }, second.Projectiles);
    }

    [Fact]
    public void A_shot_leaving_a_wells_volume_stops_feeling_it()
    {
        // The well lies on the shot's path, so the shot flies in at one side and out at the other.
        var well = GravityWellArt.Build(2f, 1f).GetComponent<GravityWell>()!;
        well.Transform.Position = new Vector3(0, 0, -15);
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitZ, feelGravity: true, speed: 20f);
        Assert.True(stage.Host.StepUntil(() => p.ActingWells.Count == 1, 60));
        // Waiting for the list to empty only means something after the entry above has been seen;
        // before that it is empty anyway.
        Assert.True(stage.Host.StepUntil(() => p.ActingWells.Count == 0, 60));
        Assert.Empty(well.Projectiles);
        Assert.True(p.Transform.Position.Z > -13f);
    }

    [Fact]
    public void A_well_keeps_its_position_up_to_date_and_ignores_colliders_without_a_shot()
    {
        var well = GravityWellArt.Build(3f, 1f).GetComponent<GravityWell>()!;
        // The first step lets the well take its starting position, so the next one shows that a
        // later move is followed.
        stage.Host.Step();
        well.Transform.Position = new Vector3(4, 5, 6);
        stage.Host.Step();
        Assert.Equal(new Vector3(4, 5, 6), well.Pos);

        // A loose piece drifting through the volume is no shot (and on the debris layer the well does not even see it).
        var piece = new GameObject("piece") { Layer = PlayLayers.Projectile };
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Rigidbody>(r => r.UseGravity = false);
        piece.Transform.Position = well.Pos;
        // The piece sits at the well's centre for three steps, which gives the overlap time to be
        // reported before the list is checked.
        stage.Host.Step(3);
        Assert.Empty(well.Projectiles);
    }

    /// <summary>
    /// The limit lies between the two distances. The speed of 0.001 keeps the shot practically in
    /// place during the step, so the starting distance alone decides.
    /// </summary>
    [Theory]
    [InlineData(118.2f, false)]
    [InlineData(118.4f, true)]
    public void A_shot_farther_than_about_118_units_from_the_origin_is_removed(float distance, bool removed)
    {
        var p = stage.Fire(new Vector3(0, distance, 0), Vector3.UnitY, feelGravity: false, speed: 0.001f);
        stage.Host.Step();
        Assert.Equal(removed, p.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_shot_wears_the_structures_working_material()
    {
        var p = stage.Fire(new Vector3(0, 0, -20), Vector3.UnitZ);
        var other = new Material(ShaderNames.Lit);
        // The foreign material is put on before the step, so finding Glow afterwards shows that
        // the shot set it itself.
        p.GetComponent<MeshRenderer>()!.SharedMaterial = other;
        stage.Host.Step();
        Assert.Same(stage.Glow, p.MyRenderer!.SharedMaterial);
    }
}
