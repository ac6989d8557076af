using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>A headless engine with one structure object set up as the scene sets up the sculpture's.</summary>
public sealed class StructureStage : IDisposable
{
    public StructureStage(Vector3 position = default)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        Object = new GameObject("Structure");
        Object.Transform.Position = position;
        Filter = Object.AddComponent<MeshFilter>();
        Object.AddComponent<MeshRenderer>();
        Collider = Object.AddComponent<MeshCollider>();
        Material = new Material(ShaderNames.Structure) { Name = "structure" };
        // Manual control keeps the scene start from loading a level into the fixture.
        Chunk = Object.AddComponent<CubicChunk>(c =>
        {
            c.ManualControll = true;
            c.MyFilter = Filter;
            c.MyCollider = Collider;
            c.SharedMat = Material;
        });
    }

    public HeadlessHost Host { get; }
    public GameObject Object { get; }
    public CubicChunk Chunk { get; }
    public MeshFilter Filter { get; }
    public MeshCollider Collider { get; }
    public Material Material { get; }

    /// <summary>Puts a cube of <paramref name="type"/> at cell (x, y, z), or a popped cell when type is negative.</summary>
    public StructureStage Cube(int x, int y, int z, int type = 0)
    {
        Chunk.CubeStructure[new Vector3Int(x, y, z)] = type < 0 ? null : new DefBlock(type, new Vector3(x, y, z));
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
