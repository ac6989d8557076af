using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The play scene's meteorite spawner and its ranges. Meteorites are a side target and a slow threat: one every 14
/// to 26 seconds (the first no sooner than 14 seconds into a level), a ball of 1.6 to 2.6 cubes' radius, drifting
/// in at 5 to 9 units per second, so it takes 9 to 17 seconds to reach the sculpture and can be shot on the way.
/// One that lands strikes with a strength of 1 to 2: a matching region breaks, or a blob of about two to three cubes'
/// radius grows, which a few shots clear again.
/// </summary>
public static class MeteoriteSpawning
{
    public static readonly Vector2 MinMaxTime = new(14f, 26f);
    public static readonly Vector2 MinMaxSize = new(1.6f, 2.6f);
    public static readonly Vector2 MinMaxPlumpGenerated = new(1f, 2f);
    public static readonly Vector2 MinMaxSpeed = new(5f, 9f);

    /// <summary>
    /// Adds the spawner to the scene being built, switched on once play begins, and sets the meteorites' layers.
    /// </summary>
    public static AsteroidSpawner Build()
    {
        MeteoriteTemplates.ConfigureLayers();
        var root = new GameObject("Meteorites");
        var o = new GameObject("AsteroidSpawner", root.Transform);
        o.SetActive(false);
        var spawner = o.AddComponent<AsteroidSpawner>(s =>
        {
            s.ProjPref = MeteoriteTemplates.Meteorite;
            s.MinMaxTime = MinMaxTime;
            s.MinMaxSize = MinMaxSize;
            s.MinMaxPlumpGenerated = MinMaxPlumpGenerated;
            s.MinMaxSpeed = MinMaxSpeed;
        });
        root.AddComponent<MeteoriteSpawnerSwitch>(w => w.Spawner = o);
        return spawner;
    }
}
