/*
 * Drives the weaving projectile through a headless engine and checks its path, its facing, its
 * impact and the forces it ignores. Each test launches a shot with Fire, may give it a Trajectory
 * curve, steps the host by frames and then reads the transform. xUnit builds a new instance of the
 * class per test, so each test has its own ShotStage, whose disposal also resets the static game
 * state.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

[Collection("Engine")]
public sealed class OscilatingProjectileTests : IDisposable
{
    private readonly ShotStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// ShotStage.Fire puts EndPos and TravelDist 200 units out, so both are replaced here, before
    /// the first step. The two points must differ, because their difference gives the facing. The
    /// travel distance is passed separately from them: 0 means there is no path to follow.
    /// </summary>
    private OscilatingProjectile Fire(Vector3 from, Vector3 to, float travel, int type = 2)
    {
        var p = stage.Fire<OscilatingProjectile>(ShotTemplates.WeavingProjectile, from, to - from, type, true, speed: 30f);
        p.EndPos = to;
        p.TravelDist = travel;
        return p;
    }

    [Fact]
    public void Creation_draws_a_unit_sideways_direction_and_gives_the_relay_the_shots_colour()
    {
        var p = Fire(new Vector3(0, 0, -20), Vector3.Zero, 20f, type: 6);
        stage.Host.Step();
        Assert.Equal(1f, p.RndOscilatingDir.Length(), 4);
        // Sideways: in the plane of the shot's up and right, across its flight.
        Assert.Equal(0f, Vector3.Dot(p.RndOscilatingDir, Vector3.UnitZ), 4);
        Assert.Equal(6, p.CCD!.BlockType);
        Assert.Same(CubicChunk.MeshPool[6], p.MyFilter!.SharedMesh);
    }

    [Fact]
    public void It_follows_the_line_at_half_speed_pushed_sideways_by_its_curve()
    {
        var p = Fire(new Vector3(0, 0, -20), Vector3.Zero, 20f);
        p.Trajectory = AnimationCurve.Constant(0.5f);
        stage.Host.Step(40);
        // 40 frames at 15 units per second along the line: a third of it, half a power (2 units) sideways.
        var expected = new Vector3(0, 0, -20 + 10f) + p.RndOscilatingDir * 2f;
        Assert.Equal(10f, p.curDist, 3);
        Assert.True(Vector3.Distance(expected, p.Transform.Position) < 1e-3f, $"at {p.Transform.Position}, expected {expected}");
        // The shot has moved 10 units while its body's velocity is still zero, so the motion does
        // not come from the physics velocity.
        Assert.Equal(p.Transform.Position, p.LastPos);
        Assert.Equal(Vector3.Zero, p.MyRB!.Velocity);
    }

    [Fact]
    public void It_faces_along_the_step_it_just_made()
    {
        var p = Fire(new Vector3(0, 0, -20), Vector3.Zero, 20f);
        // A rising curve makes the sideways offset grow, so the step differs from the line of
        // flight. With a constant curve, facing along the line would pass as well.
        p.Trajectory = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        stage.Host.Step(10);
        var before = p.Transform.Position;
        stage.Host.Step();
        var step = Vector3.Normalize(p.Transform.Position - before);
        Assert.True(Vector3.Dot(step, p.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Past_the_end_of_its_path_it_flies_straight_on_at_full_speed()
    {
        var p = Fire(new Vector3(0, 0, -20), Vector3.Zero, 20f);
        p.Trajectory = AnimationCurve.EaseInOut(0f, 0f, 1f, 0f);
        // At 15 units per second the 20-unit path takes 80 frames, so 90 frames end well past it.
        // From there a frame covers 30 / 60 = 0.5 units.
        stage.Host.Step(90);
        Assert.True(p.curDist > p.TravelDist);
        var before = p.Transform.Position;
        stage.Host.Step();
        Assert.Equal(30f / 60f, (p.Transform.Position - before).Length(), 3);
        Assert.True(Vector3.Dot(Vector3.UnitZ, p.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void With_no_path_to_follow_it_flies_straight_on_at_full_speed_from_its_first_frame()
    {
        var p = Fire(new Vector3(0, 0, -20), new Vector3(0, 0, 10), 0f);
        stage.Host.Step();
        // Half speed would give only 0.25 units in this frame.
        Assert.Equal(new Vector3(0, 0, -20 + 0.5f), p.Transform.Position);
    }

    [Fact]
    public void It_ignores_wells_and_the_distance_limit()
    {
        var p = Fire(new Vector3(0, 200, 0), new Vector3(0, 400, 0), 0f);
        var well = new GameObject("well").AddComponent<GravityWell>(w => w.Power = 100f);
        p.ActingWells.Add(well);
        stage.Host.Step(3);
        Assert.False(p.GameObject.IsDestroyed);
        Assert.Equal(0f, p.Transform.Position.X, 5);
        Assert.Equal(0f, p.Transform.Position.Z, 5);
    }

    [Fact]
    public void Its_relay_breaks_what_it_flies_into_and_removes_the_whole_shot()
    {
        var chunk = stage.Block(Vector3.Zero, new Vector3Int(-1, -1, 0), new Vector3Int(1, 1, 1), (_, _, _) => 3);
        var p = Fire(new Vector3(0, 0, -10), new Vector3(0, 0, -0.5f), 9.5f, type: 3);
        // A zero curve keeps the shot on its line. The 9.5 units take about 38 frames, well within
        // the limit of 120.
        p.Trajectory = AnimationCurve.Constant(0f);
        Assert.True(stage.Host.StepUntil(() => p.GameObject.IsDestroyed, 120));
        Assert.All(chunk.CubeStructure.Values, Assert.Null);
        var batch = Assert.Single(CamScript.Batches);
        // The block is 3 x 3 x 2 = 18 cubes, all of the shot's type, so one hit takes them all.
        Assert.Equal(18, batch.Objects.Count);
        Assert.Equal(240, batch.lifespan);
        // The relay counts nothing and plays nothing.
        Assert.Equal((0, 0), (StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        Assert.Empty(stage.Played());
    }
}
