using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.projectiles;

/// <summary>
/// A headless engine for the projectile tests: the loose-cube meshes, a sound service whose every list holds one
/// named clip (so a test can tell which sound played where), the shooting layers, and builders for small structures
/// with a real mesh collider, for fired cubes and for contact reports.
/// </summary>
internal sealed class ShotStage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SoundsManager Sounds;
    public readonly Material Glow = new(ShaderNames.Structure) { Name = "glow" };

    public ShotStage(int seed = 1)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        Debug.ConsoleOutput = false;
        Rng.InitState(seed);
        for (var i = 0; i < 8; i++) MeshPool.Add(MakeCubeMesh(i, 8));
        ChangableMat = Glow;
        PlayLayers.Configure();
        Sounds = new GameObject("Sounds").AddComponent<SoundsManager>(s =>
        {
            s.soundEmitterTemplate = TestSounds.Emitter();
            s.PlayerFireSounds = TestSounds.One("fire");
            s.PlayerExplodeSounds = TestSounds.One("explode");
            s.PlayerPenaltiSounds = TestSounds.One("penalty");
            s.PlayerHoldSounds = TestSounds.One("hold");
            s.ProjectileHitSounds = TestSounds.One("hit");
            s.ProjectileFlyingSounds = TestSounds.One("flying");
            s.MainStructExplodeSounds = TestSounds.One("blast");
            s.WinSounds = TestSounds.One("win");
            s.FailSounds = TestSounds.One("fail");
        });
        Host.Step();
    }

    /// <summary>Names of the clips of the live emitters, in creation order.</summary>
    public List<string> Played() => TestSounds.Played();

    /// <summary>A structure at <paramref name="position"/> with a cube of the given type at every listed cell, a piece on each, its mesh and collider built.</summary>
    public CubicChunk Structure(Vector3 position, params (int x, int y, int z, int type)[] cubes)
        => TestStructures.Build(position, Glow, cubes);

    /// <summary>A solid block of one type filling the cells from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public CubicChunk Block(Vector3 position, Vector3Int min, Vector3Int max, Func<int, int, int, int> type)
        => TestStructures.Build(position, Glow, TestStructures.Box(min, max, type));

    /// <summary>A fired cube from <paramref name="template"/> at a position, facing a direction, configured as the shooter would.</summary>
    public T Fire<T>(ObjectTemplate template, Vector3 position, Vector3 forward, int blockType, bool feelGravity, float? speed = null)
        where T : CubeProjectile
    {
        var shot = EngineObject.Instantiate(template);
        shot.Transform.Position = position;
        shot.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        var p = shot.GetComponent<T>()!;
        p.BlockType = blockType;
        p.FeelGravity = feelGravity;
        if (speed is { } s) p.Speed = s;
        p.StartPos = position;
        p.EndPos = position + Vector3.Normalize(forward) * 200f;
        p.TravelDist = 200f;
        return p;
    }

    public CubeProjectile Fire(Vector3 position, Vector3 forward, int blockType = 0, bool feelGravity = false, float? speed = null)
        => Fire<CubeProjectile>(ShotTemplates.Projectile, position, forward, blockType, feelGravity, speed);

    /// <summary>A tagged object with a box collider, for core and debris contacts.</summary>
    public static BoxCollider Thing(string name, string tag = "Untagged", int layer = 0)
    {
        var o = new GameObject(name) { Tag = tag, Layer = layer };
        return o.AddComponent<BoxCollider>();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
