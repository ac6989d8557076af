/*
 * Checks the ball of cubes that MeteoriteGenerator builds around a piece, and its release through
 * PopCube. Ball reseeds Rng and steps the host so the generator builds, while Expected replays the
 * same seed through an independent copy of the cell rule; the two agree only if draws are taken in
 * the same number and order. The remaining tests check the limits of that rule, the shared
 * material and the popped cubes. No controller is created, as the generator runs on a bare object.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>The cube ball of a meteorite piece: which cells it fills and how it is released.</summary>
[Collection("Engine")]
public sealed class MeteoriteGeneratorTests : IDisposable
{
    private readonly MeteorStage stage = new(withController: false);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The seed is set right before the build so that the generator's draws start from a known
    /// state. The object stands away from the origin, so mixing up local and world cube positions
    /// would show.
    /// </summary>
    private MeteoriteGenerator Ball(float sqrRadius, int seed)
    {
        Rng.InitState(seed);
        var o = new GameObject("Piece");
        o.Transform.Position = new Vector3(3f, 4f, 5f);
        var g = o.AddComponent<MeteoriteGenerator>(g =>
        {
            g.BlockTemplate = MeteoriteTemplates.BallCube;
            g.BlockType = 1;
            g.SqrRadius = sqrRadius;
        });
        stage.Host.Step();
        return g;
    }

    /// <summary>The cells the rule picks with the same draws: one draw in [−3, 1] per cell, x outermost, z innermost.</summary>
    private static List<Vector3> Expected(float sqrRadius, int seed)
    {
        Rng.InitState(seed);
        var cells = new List<Vector3>();
        for (var x = -5; x <= 5; x++)
        for (var y = -5; y <= 5; y++)
        for (var z = -5; z <= 5; z++)
        {
            // The draw is taken for each of the 11³ cells, filled or not; skipping one would shift
            // the draws of the cells after it. With a squared radius of 0.25 the centre cell is
            // filled only when r is above −0.25, and a direct neighbour only above 0.75.
            var r = Rng.Range(-3f, 1f);
            if (x * x + y * y + z * z - r < sqrRadius) cells.Add(new Vector3(x, y, z));
        }
        return cells;
    }

    [Theory]
    [InlineData(0.25f, 11)]
    [InlineData(1f, 12)]
    [InlineData(4f, 13)]
    [InlineData(6.25f, 14)]
    [InlineData(100f, 15)]
    public void The_ball_fills_the_cells_whose_jittered_squared_distance_is_below_its_squared_radius_in_build_order(float sqrRadius, int seed)
    {
        var ball = Ball(sqrRadius, seed);
        var expected = Expected(sqrRadius, seed);

        Assert.Equal(expected, ball.MyCubes.Select(c => c.Transform.LocalPosition));
        Assert.Equal(ball.MyCubes.Count, ball.MyCubesRenderers.Count);
        Assert.All(ball.MyCubes, c => Assert.Same(CubicChunk.MeshPool[1], c.GetComponent<MeshFilter>()!.SharedMesh));
        Assert.All(ball.MyCubes, c => Assert.Same(ball.Transform, c.Transform.Parent));
    }

    /// <summary>
    /// A cell needs a squared distance below the squared radius plus at most 1. For 0.25 that is
    /// below 1.25 and for 1 below 2, so whole-number cells stop at 1; for 100 the grid itself stops
    /// at its corners, 3 × 25 = 75.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1)]
    [InlineData(1f, 1)]
    [InlineData(100f, 75)]
    public void A_ball_never_uses_cells_beyond_what_its_radius_and_jitter_allow(float sqrRadius, int maxSqrDistance)
    {
        for (var seed = 0; seed < 8; seed++)
        {
            var ball = Ball(sqrRadius, seed);
            Assert.All(ball.MyCubes, c => Assert.True(c.Transform.LocalPosition.LengthSquared() <= maxSqrDistance));
        }
    }

    /// <summary>
    /// Even a corner cell with the lowest draw gives 75 + 3 = 78, still below 100, so no seed can
    /// leave a gap.
    /// </summary>
    [Fact]
    public void A_squared_radius_of_100_fills_every_one_of_the_1331_cells()
        => Assert.Equal(1331, Ball(100f, 3).MyCubes.Count);

    /// <summary>
    /// The material is swapped after the ball is built, so a renderer that took it only once would
    /// still wear the old one.
    /// </summary>
    [Fact]
    public void The_ball_wears_the_structures_working_material_every_frame()
    {
        var ball = Ball(4f, 2);
        var next = new Material(ShaderNames.Structure) { Name = "next glow" };
        CubicChunk.ChangableMat = next;
        stage.Host.Step();
        Assert.All(ball.MyCubesRenderers, r => Assert.Same(next, r!.SharedMaterial));
    }

    [Fact]
    public void Popping_an_empty_ball_logs_popped_and_adds_no_batch()
    {
        using var log = Debug.Capture();
        // The lowest value the rule can give is 0 − 1 = −1 at the centre, never below −10, so this
        // ball is empty for any seed.
        var ball = Ball(-10f, 1);
        Assert.Empty(ball.MyCubes);
        CamScript.Batches.Clear();

        ball.PopCube();

        Assert.Contains("POPPED", log.Infos);
        Assert.Empty(CamScript.Batches);
    }

    [Fact]
    public void Popping_a_ball_sets_its_cubes_loose_and_blows_them_away_from_its_centre()
    {
        var ball = Ball(4f, 5);
        CamScript.Batches.Clear();

        ball.PopCube();
        stage.Host.Step();

        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(ball.MyCubes, batch.Objects);
        foreach (var cube in ball.MyCubes)
        {
            var body = cube.GetComponent<Rigidbody>()!;
            Assert.Null(cube.Transform.Parent);
            Assert.False(body.IsKinematic);
            var away = cube.Transform.Position - ball.Transform.Position;
            // The cube in the centre cell has no outward direction, so cubes almost at the centre
            // are left out of the velocity check.
            if (away.LengthSquared() > 0.01f) Assert.True(Vector3.Dot(body.Velocity, away) > 0f, $"a cube at {away} is not flying outwards");
        }
    }
}
