using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>
/// A structure on a headless engine, for the hit and popping tests: a "World" object with the structure under it,
/// the structure's mesh filter and the mesh pool in place, and cubes added cell by cell, each with a hidden piece
/// placed as the structure's own pieces are.
/// </summary>
internal sealed class ChunkStage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject World;
    public readonly CubicChunk Chunk;

    public ChunkStage(Vector3 position = default, int seed = 1)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        Rng.InitState(seed);
        World = new GameObject("World");
        var structure = new GameObject("Structure", World.Transform);
        structure.Transform.Position = position;
        var filter = structure.AddComponent<MeshFilter>();
        Chunk = structure.AddComponent<CubicChunk>(c =>
        {
            c.ManualControll = true;
            c.MyFilter = filter;
        });
        Chunk.MakeCubesMeshes(Chunk.BlockTypes);
    }

    public Dictionary<Vector3Int, DefBlock?> Cubes => Chunk.CubeStructure;

    /// <summary>The structure's world position.</summary>
    public Vector3 W => Chunk.Transform.Position;

    /// <summary>The mesh the structure shows now.</summary>
    public Mesh? ShownMesh => Chunk.MyFilter!.SharedMesh;

    /// <summary>The shown mesh and its version: both stay the same until the structure is rebuilt.</summary>
    public (Mesh? Mesh, int Version) ShownMeshState => (ShownMesh, ShownMesh?.Version ?? -1);

    /// <summary>Adds a cube of <paramref name="type"/> at a cell, with a hidden piece unless told otherwise.</summary>
    public DefBlock Put(int x, int y, int z, int type, bool piece = true) => TestStructures.Put(Chunk, new Vector3Int(x, y, z), type, piece);

    /// <summary>Marks a cell as popped: its key stays with no cube.</summary>
    public void PutPopped(int x, int y, int z) => Cubes.Add(new Vector3Int(x, y, z), null);

    public DefBlock? At(int x, int y, int z) => Cubes.TryGetValue(new Vector3Int(x, y, z), out var b) ? b : null;

    public bool IsSolid(int x, int y, int z) => At(x, y, z) is not null;

    /// <summary>World position of the centre of a cell.</summary>
    public Vector3 CellCentre(int x, int y, int z) => W + new Vector3(x, y, z);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
