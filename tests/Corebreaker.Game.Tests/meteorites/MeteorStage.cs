using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>
/// A headless engine for the meteorite tests: the loose-cube meshes and glow material, the play layers, a catalogue
/// of one level in colours 0, 1 and 2 with emission colours, a controller whose ammo queue is filled, and a sound
/// service with one named clip per list. Builders make meteorites at rest and structures with a real collider.
/// </summary>
internal sealed class MeteorStage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Material Glow = new(ShaderNames.Structure) { Name = "glow" };
    public readonly List<Color> Emission = new() { new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f) };
    public CamScript Controller = null!;

    public MeteorStage(int seed = 1, bool withController = true)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        Debug.ConsoleOutput = false;
        Rng.InitState(seed);
        for (var i = 0; i < 8; i++) MeshPool.Add(MakeCubeMesh(i, 8));
        ChangableMat = Glow;
        PlayLayers.Configure();
        MeteoriteTemplates.ConfigureLayers();
        new GameObject("Catalogue").AddComponent<LevelDirector>(d =>
        {
            d.allLevels = new List<LevelData> { new() { Name = "Level0", ActiveColors = new List<int> { 0, 1, 2 }, RegionCount = 3, FileName = "l0" } };
            d.emissionColors = Emission;
        });
        new GameObject("Sounds").AddComponent<SoundsManager>(s =>
        {
            s.soundEmitterTemplate = TestSounds.Emitter();
            s.MeteorHitSounds = TestSounds.One("meteor hit");
            s.MeteorExplodeSounds = TestSounds.One("meteor pop");
            s.ProjectileHitSounds = TestSounds.One("hit");
        });
        if (withController)
        {
            var pivot = new GameObject("Pivot");
            var camera = new GameObject("Camera", pivot.Transform);
            camera.Transform.LocalPosition = new Vector3(0f, 0f, -60f);
            Controller = pivot.AddComponent<CamScript>(c =>
            {
                c.CameraObject = camera;
                c.EnqueuedBlockTemplate = ShotTemplates.QueueCube;
            });
        }
        Host.Step();
    }

    /// <summary>Names of the clips of the live emitters, in creation order.</summary>
    public List<string> Played() => TestSounds.Played();

    /// <summary>The ammo queue's count of each block type 0 to 2.</summary>
    public (int, int, int) Ammo() => (CamScript.AmmoLeft![0], CamScript.AmmoLeft[1], CamScript.AmmoLeft[2]);

    /// <summary>
    /// A meteorite from the play scene's template at <paramref name="position"/> facing <paramref name="forward"/>,
    /// standing still unless given a speed, started (its first piece is spawned).
    /// </summary>
    public MeteoriteChunk Meteorite(Vector3 position, Vector3 forward, float speed = 0f, float size = 1f, float strength = 1f)
    {
        var o = EngineObject.Instantiate(MeteoriteTemplates.Meteorite, position, MathUtil.LookRotation(forward, Vector3.UnitY));
        var chunk = o.GetComponent<MeteoriteChunk>()!;
        chunk.Speed = speed;
        chunk.startSize = size;
        chunk.startPenaltiSize = strength;
        Host.Step();
        return chunk;
    }

    /// <summary>The first piece of a meteorite, recoloured to <paramref name="type"/>.</summary>
    public static MeteoritePiece First(MeteoriteChunk chunk, int type)
    {
        var piece = chunk.MyPieces[0]!;
        piece.BlockType = type;
        return piece;
    }

    /// <summary>A structure of one type filling the cells from <paramref name="min"/> to <paramref name="max"/>, with a real collider.</summary>
    public CubicChunk Block(Vector3 position, Vector3Int min, Vector3Int max, int type, bool manual = true)
        => TestStructures.Build(position, Glow, TestStructures.Box(min, max, (_, _, _) => type), manual);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
