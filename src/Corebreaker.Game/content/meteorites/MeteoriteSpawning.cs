using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The play scene's meteorite spawner and its ranges. Meteorites are a side target and a slow threat. On the first
/// level of the first pass: one every 14 to 26 seconds (the first no sooner than 14 seconds into a level), a ball of
/// 1.6 to 2.6 cubes' radius, drifting in at 5 to 9 units per second, so it takes 9 to 17 seconds to reach the
/// sculpture and can be shot on the way; one that lands strikes with a strength of 1 to 2: a matching region breaks,
/// or a blob of about two to three cubes' radius grows, which a few shots clear again. Along the catalogue they come
/// more often, faster, bigger and stronger, up to one every 9 to 16 seconds at 6 to 11 units per second on the last
/// level; every New-Game-Plus cycle brings them sooner and faster again.
/// </summary>
public static class MeteoriteSpawning
{
    public static readonly Vector2 MinMaxTime = new(14f, 26f);
    public static readonly Vector2 MinMaxSize = new(1.6f, 2.6f);
    public static readonly Vector2 MinMaxPlumpGenerated = new(1f, 2f);
    public static readonly Vector2 MinMaxSpeed = new(5f, 9f);

    /// <summary>The ranges on the last level of the catalogue in the first pass.</summary>
    public static readonly Ranges Last = new(new(9f, 16f), new(1.8f, 3f), new(1.2f, 2.5f), new(6f, 11f));

    /// <summary>Each New-Game-Plus cycle shortens the intervals by this factor and speeds meteorites up by its inverse.</summary>
    public const float CycleHurry = 0.85f;

    /// <summary>The shortest intervals and the highest speeds later cycles come to.</summary>
    public static readonly Ranges Limit = new(new(5f, 9f), new(1.8f, 3f), new(1.2f, 2.5f), new(10f, 16f));

    /// <summary>A spawner's ranges: interval, ball size, strength, speed.</summary>
    public readonly record struct Ranges(Vector2 Time, Vector2 Size, Vector2 Strength, Vector2 Speed);

    /// <summary>
    /// The ranges for level <paramref name="level"/> of a catalogue of <paramref name="levelCount"/> in cycle
    /// <paramref name="cycle"/>: from the first level's to <see cref="Last"/> along the catalogue, then hurried by
    /// <see cref="CycleHurry"/> per cycle, no further than <see cref="Limit"/>.
    /// </summary>
    public static Ranges For(int level, int levelCount, int cycle)
    {
        var t = levelCount <= 1 ? 0f : Math.Clamp(level / (float)(levelCount - 1), 0f, 1f);
        var hurry = MathF.Pow(CycleHurry, Math.Max(0, cycle));
        var time = Vector2.Max(Vector2.Lerp(MinMaxTime, Last.Time, t) * hurry, Limit.Time);
        var speed = Vector2.Min(Vector2.Lerp(MinMaxSpeed, Last.Speed, t) / hurry, Limit.Speed);
        return new Ranges(time, Vector2.Lerp(MinMaxSize, Last.Size, t), Vector2.Lerp(MinMaxPlumpGenerated, Last.Strength, t), speed);
    }

    /// <summary>
    /// Adds the spawner to the scene being built, switched on once play begins, and sets the meteorites' layers.
    /// </summary>
    public static AsteroidSpawner Build()
    {
        MeteoriteTemplates.ConfigureLayers();
        var root = new GameObject("Meteorites");
        var o = new GameObject("AsteroidSpawner", root.Transform);
        o.SetActive(false);
        var ranges = For(LevelDirector.currentLevelId, LevelDirector.Instance is { } catalogue ? catalogue.allLevels.Count : 1, LevelDirector.currentNGPCycle);
        var spawner = o.AddComponent<AsteroidSpawner>(s =>
        {
            s.ProjPref = MeteoriteTemplates.Meteorite;
            s.MinMaxTime = ranges.Time;
            s.MinMaxSize = ranges.Size;
            s.MinMaxPlumpGenerated = ranges.Strength;
            s.MinMaxSpeed = ranges.Speed;
        });
        root.AddComponent<MeteoriteSpawnerSwitch>(w => w.Spawner = o);
        BuildWarning(root.Transform);
        return spawner;
    }

    /// <summary>Sort order of the warning's canvas: over the ammo panel, under the overlay screens.</summary>
    public const int WarningSortOrder = 6;

    /// <summary>The canvas of the meteorite warning (markers laid out on the reference screen) and its alarm.</summary>
    private static void BuildWarning(Transform parent)
    {
        var canvas = OverlayBuilder.Canvas("MeteoriteWarning", WarningSortOrder, parent, shown: true);
        canvas.AddComponent<MeteoriteWarning>(w => w.WarningSound = MeteoriteWarningSound.Clip);
    }
}
