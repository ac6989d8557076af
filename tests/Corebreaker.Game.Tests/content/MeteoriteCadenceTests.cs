/*
 * Checks the ranges that MeteoriteSpawning.For gives for a level index, a level count and a cycle.
 * The first class calls it directly with a count of 14, comparing both ends of each range between
 * neighbouring levels and neighbouring cycles. The second builds the real play scene and checks
 * that its spawner carries the ranges For gives with the catalogue's own length.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

/// <summary>Meteorites come sooner, faster and stronger along the catalogue and in every New-Game-Plus cycle.</summary>
public sealed class MeteoriteCadenceTests
{
    [Fact]
    public void The_first_level_keeps_the_gentle_ranges_and_the_last_gets_the_hardest_of_the_first_pass()
    {
        var first = MeteoriteSpawning.For(0, 14, 0);
        Assert.Equal((MeteoriteSpawning.MinMaxTime, MeteoriteSpawning.MinMaxSize, MeteoriteSpawning.MinMaxPlumpGenerated, MeteoriteSpawning.MinMaxSpeed),
            (first.Time, first.Size, first.Strength, first.Speed));
        // Levels count from zero, so 13 is the last of 14 and must hit Last exactly.
        Assert.Equal(MeteoriteSpawning.Last, MeteoriteSpawning.For(13, 14, 0));
        // With a single level, index 0 is both first and last, and the gentle ranges win. A
        // position worked out as level / (count − 1) would divide by zero here.
        Assert.Equal(first, MeteoriteSpawning.For(0, 1, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Along_the_catalogue_intervals_shrink_and_speeds_grow(int cycle)
    {
        for (var level = 1; level < 14; level++)
        {
            var before = MeteoriteSpawning.For(level - 1, 14, cycle);
            var now = MeteoriteSpawning.For(level, 14, cycle);
            // Equality passes, so ranges may stand still between two levels, but neither end may
            // move back.
            Assert.True(now.Time.X <= before.Time.X && now.Time.Y <= before.Time.Y, $"level {level}, cycle {cycle}: {now.Time} after {before.Time}");
            Assert.True(now.Speed.X >= before.Speed.X && now.Speed.Y >= before.Speed.Y);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(13)]
    public void Every_cycle_brings_meteorites_sooner_and_faster_until_the_limit(int level)
    {
        var previous = MeteoriteSpawning.For(level, 14, 0);
        for (var cycle = 1; cycle <= 12; cycle++)
        {
            var now = MeteoriteSpawning.For(level, 14, cycle);
            Assert.True(now.Time.X <= previous.Time.X && now.Time.Y <= previous.Time.Y);
            Assert.True(now.Speed.X >= previous.Speed.X && now.Speed.Y >= previous.Speed.Y);
            // Vector2.Max works on each component, so it returns now.Time unchanged only if both
            // ends are at or above the limit. An interval of (2, 5) against a limit of (1, 6)
            // would give (2, 6) and fail. The speed check below mirrors this with Min.
            Assert.True(Vector2.Max(now.Time, MeteoriteSpawning.Limit.Time) == now.Time, $"cycle {cycle}: {now.Time} is below the limit");
            Assert.True(Vector2.Min(now.Speed, MeteoriteSpawning.Limit.Speed) == now.Speed, $"cycle {cycle}: {now.Speed} is above the limit");
            previous = now;
        }
        // The loop accepts equal ranges and would pass even if the cycle had no effect, so the
        // first step up must be strictly harder at the upper ends.
        var cycle1 = MeteoriteSpawning.For(level, 14, 1);
        var cycle0 = MeteoriteSpawning.For(level, 14, 0);
        Assert.True(cycle1.Time.Y < cycle0.Time.Y && cycle1.Speed.Y > cycle0.Speed.Y, "the first New-Game-Plus cycle is no harder");
    }
}

/// <summary>The play scene's spawner takes the ranges of the level and cycle it is built for.</summary>
[Collection("Engine")]
public sealed class PlaySceneMeteoriteCadenceTests : IDisposable
{
    private readonly PlaySceneStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// These levels index the real catalogue, so the row (13, 0) needs at least 14 levels there.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(13, 0)]
    [InlineData(5, 2)]
    public void The_spawner_of_a_level_has_its_ranges(int level, int cycle)
    {
        stage.StartRun(level, 3, 1, cycle);
        // Inactive objects are searched too, so the spawner is found whether or not it is switched
        // on yet.
        var spawner = EngineObject.FindFirstObjectOfType<AsteroidSpawner>(includeInactive: true)!;
        var expected = MeteoriteSpawning.For(level, PlayScene.Catalogue.Count, cycle);
        Assert.Equal((expected.Time, expected.Size, expected.Strength, expected.Speed),
            (spawner.MinMaxTime, spawner.MinMaxSize, spawner.MinMaxPlumpGenerated, spawner.MinMaxSpeed));
    }
}
