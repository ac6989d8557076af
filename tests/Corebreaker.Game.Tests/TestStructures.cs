using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests;

/// <summary>Builders shared by the stages: structures with a real mesh collider, their cubes, and contact reports.</summary>
internal static class TestStructures
{
    /// <summary>
    /// A structure at <paramref name="position"/> with a cube of the given type at every listed cell, a hidden piece on
    /// each, its mesh and collider built.
    /// </summary>
    public static CubicChunk Build(Vector3 position, Material glow, IEnumerable<(int x, int y, int z, int type)> cubes, bool manual = true)
    {
        var o = new GameObject("Structure");
        o.Transform.Position = position;
        var filter = o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var collider = o.AddComponent<MeshCollider>();
        var chunk = o.AddComponent<CubicChunk>(c =>
        {
            c.ManualControll = manual;
            c.MyFilter = filter;
            c.MyCollider = collider;
            c.SharedMat = glow;
        });
        foreach (var (x, y, z, type) in cubes) Put(chunk, new Vector3Int(x, y, z), type, piece: true);
        chunk.ConstructChunkStructureMesh();
        return chunk;
    }

    /// <summary>Adds a cube of <paramref name="type"/> at a cell of <paramref name="chunk"/>, with a hidden piece if asked.</summary>
    public static DefBlock Put(CubicChunk chunk, Vector3Int cell, int type, bool piece)
    {
        var block = new DefBlock(type, cell.ToVector3());
        if (piece)
        {
            var p = chunk.MakeCube(type, 0, true);
            p.Transform.Position = chunk.Transform.Position + cell.ToVector3();
            p.Transform.SetParent(chunk.Transform, true);
            p.SetActive(false);
            block.AssociatedBlock = p;
        }
        chunk.CubeStructure.Add(cell, block);
        return block;
    }

    /// <summary>The cells of the box from <paramref name="min"/> to <paramref name="max"/>, each with the type <paramref name="type"/> gives it.</summary>
    public static IEnumerable<(int x, int y, int z, int type)> Box(Vector3Int min, Vector3Int max, Func<int, int, int, int> type)
    {
        for (var x = min.x; x <= max.x; x++)
            for (var y = min.y; y <= max.y; y++)
                for (var z = min.z; z <= max.z; z++)
                    yield return (x, y, z, type(x, y, z));
    }

    /// <summary>A contact report as the physics makes it for <paramref name="self"/>: the other collider, one point, its normal.</summary>
    public static Collision Contact(Collider self, Collider other, Vector3 point, Vector3 normal)
        => new(other.GameObject, other, self, new[] { new ContactPoint(point, normal) });
}
