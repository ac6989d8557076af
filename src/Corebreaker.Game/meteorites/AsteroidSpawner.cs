using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Launches meteorites at random intervals from a random point 90 units from the centre, aimed at the centre, each
/// with a random first-piece size, strength and speed drawn from the scene's ranges.
/// </summary>
public sealed class AsteroidSpawner : Component
{
    /// <summary>Distance from the world's origin at which meteorites are launched.</summary>
    public const float LaunchDistance = 90f;

    /// <summary>Template of a meteorite: a <see cref="MeteoriteChunk"/>, optionally a <see cref="CubeProjectile"/>.</summary>
    public ObjectTemplate? ProjPref;
    /// <summary>Not read or written by any operation.</summary>
    public int NextAsteroid;
    /// <summary>Seconds left until the next launch.</summary>
    public float NextAsteroidSeconds;
    /// <summary>Range of the interval between launches, in seconds.</summary>
    public Vector2 MinMaxTime;
    /// <summary>Range of the meteorite's first-piece size (<see cref="MeteoriteChunk.startSize"/>).</summary>
    public Vector2 MinMaxSize;
    /// <summary>Range of the meteorite's first-piece strength (<see cref="MeteoriteChunk.startPenaltiSize"/>).</summary>
    public Vector2 MinMaxPlumpGenerated;
    /// <summary>Range of the meteorite's speed, in units per second.</summary>
    public Vector2 MinMaxSpeed;

    protected override void Start() => NextAsteroidSeconds = Rng.Range(MinMaxTime.X, MinMaxTime.Y);

    /// <summary>Counts the time down and launches one meteorite when it runs out.</summary>
    protected override void Update()
    {
        NextAsteroidSeconds -= Time.DeltaTime;
        if (NextAsteroidSeconds > 0f) return;
        NextAsteroidSeconds = Rng.Range(MinMaxTime.X, MinMaxTime.Y);
        Launch();
    }

    /// <summary>Launches one meteorite towards the origin; returns it (nothing without a template).</summary>
    public GameObject? Launch()
    {
        var x = Rng.Range(-1f, 1f);
        var y = Rng.Range(-1f, 1f);
        var z = Rng.Range(-1f, 1f);
        var d = MathUtil.NormalizedOrZero(new Vector3(x, y, z));
        // The all-zero draw has no direction; any direction serves.
        if (d == Vector3.Zero) d = Vector3.UnitZ;
        if (ProjPref is null) return null;
        var meteorite = Instantiate(ProjPref, d * LaunchDistance, MathUtil.LookRotation(-d, Vector3.UnitY));
        if (meteorite.GetComponent<CubeProjectile>() is { } projectile
            && MeteoriteChunk.CurrentLevelColors() is { Count: > 0 } colors)
            projectile.BlockType = colors[Rng.Range(0, colors.Count)];
        if (meteorite.GetComponent<MeteoriteChunk>() is { } chunk)
        {
            chunk.startSize = Rng.Range(MinMaxSize.X, MinMaxSize.Y);
            chunk.startPenaltiSize = Rng.Range(MinMaxPlumpGenerated.X, MinMaxPlumpGenerated.Y);
            chunk.Speed = Rng.Range(MinMaxSpeed.X, MinMaxSpeed.Y);
        }
        else Debug.LogError("The meteorite template has no MeteoriteChunk.");
        return meteorite;
    }
}
