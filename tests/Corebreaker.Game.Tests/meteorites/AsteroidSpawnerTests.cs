/*
 * Checks when AsteroidSpawner launches, where its meteorites start and which settings they draw.
 * The timing tests step a headless MeteorStage and count live chunks or read the next interval;
 * the others call Launch directly, under an interval too long to fire by itself. The stage works
 * on static engine state, so the class sits in the Engine collection, whose tests do not run in
 * parallel with one another, and xUnit builds a fresh stage for each test.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>The spawner: when it launches, from where, and with what.</summary>
[Collection("Engine")]
public sealed class AsteroidSpawnerTests : IDisposable
{
    private readonly MeteorStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Equal ends in time pin the interval to one value, which the timing tests need; the other
    /// ranges stay random.
    /// </summary>
    private AsteroidSpawner Spawner(Vector2 time) => new GameObject("Spawner").AddComponent<AsteroidSpawner>(s =>
    {
        s.ProjPref = MeteoriteTemplates.Meteorite;
        s.MinMaxTime = time;
        s.MinMaxSize = new Vector2(1f, 2f);
        s.MinMaxPlumpGenerated = new Vector2(1f, 3f);
        s.MinMaxSpeed = new Vector2(4f, 6f);
    });

    private static int Meteorites => EngineObject.FindObjectsOfType<MeteoriteChunk>().Count;

    /// <summary>
    /// The launch frame is the first whole number of frames to reach two seconds. At 0.3 six frames
    /// give 1.8 and seven give 2.1, hence 7; a single 2.5 frame is enough by itself.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 8)]
    [InlineData(0.125f, 16)]
    [InlineData(1f / 64f, 128)]
    [InlineData(0.3f, 7)]
    [InlineData(0.7f, 3)]
    [InlineData(2.5f, 1)]
    public void With_an_interval_of_two_seconds_a_meteorite_is_launched_in_the_first_frame_in_which_two_seconds_have_elapsed(float frame, int launchFrame)
    {
        Spawner(new Vector2(2f, 2f));
        for (var i = 1; i < launchFrame; i++)
        {
            stage.Host.Step(frame);
            Assert.Equal(0, Meteorites);
        }
        stage.Host.Step(frame);
        Assert.Equal(1, Meteorites);
    }

    /// <summary>
    /// Three frames of 0.7 reach 2.1, a launch 0.1 late, yet the next interval is again 2 and not
    /// 1.9.
    /// </summary>
    [Fact]
    public void The_next_interval_starts_afresh_without_the_overshoot()
    {
        var spawner = Spawner(new Vector2(2f, 2f));
        stage.Host.Step(0.7f);
        stage.Host.Step(0.7f);
        stage.Host.Step(0.7f);
        Assert.Equal(2f, spawner.NextAsteroidSeconds);
    }

    [Fact]
    public void Every_launched_meteorite_starts_90_units_out_facing_the_origin_with_its_settings_drawn_from_the_ranges()
    {
        var spawner = Spawner(new Vector2(100f, 100f));
        stage.Host.Step();
        var launched = Enumerable.Range(0, 40).Select(_ => spawner.Launch()!).ToList();
        foreach (var o in launched)
        {
            var p = o.Transform.Position;
            Assert.Equal(90f, p.Length(), 3);
            Assert.True(Vector3.Dot(o.Transform.Forward, -Vector3.Normalize(p)) > 0.99999f);
            var chunk = o.GetComponent<MeteoriteChunk>()!;
            Assert.InRange(chunk.startSize, 1f, 2f);
            Assert.InRange(chunk.startPenaltiSize, 1f, 3f);
            Assert.InRange(chunk.Speed, 4f, 6f);
        }
        // A chunk gets its first piece during a step, so MyPieces is read only after this one.
        stage.Host.Step();
        foreach (var o in launched)
        {
            var piece = o.GetComponent<MeteoriteChunk>()!.MyPieces[0]!;
            Assert.Equal(piece.AmmoReward, o.GetComponent<MeteoriteChunk>()!.startPenaltiSize);
        }
    }

    [Fact]
    public void A_meteorite_template_that_is_also_a_projectile_gets_a_level_colour()
    {
        // Type 7 lies outside the level's colours 0 to 2, so the check passes only if Launch
        // replaces it.
        var template = new ObjectTemplate("Shooting meteorite", () =>
        {
            var o = EngineObject.Instantiate(MeteoriteTemplates.Meteorite);
            o.AddComponent<CubeProjectile>(p => p.BlockType = 7);
            return o;
        });
        var spawner = Spawner(new Vector2(100f, 100f));
        spawner.ProjPref = template;
        var launched = spawner.Launch()!;
        Assert.Contains(launched.GetComponent<CubeProjectile>()!.BlockType, new[] { 0, 1, 2 });
    }
}
