using System.Numerics;
using System.Text;
using Corebreaker.Game;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.level;

/// <summary>Small builders of structures, records and documents shared by the level tests and benchmarks.</summary>
public static class LevelFixtures
{
    /// <summary>A keyed structure with a cube of type <paramref name="type"/> at each position (a repeated position counts once).</summary>
    public static Dictionary<Vector3Int, DefBlock?> Structure(int type, params Vector3Int[] cells)
    {
        var map = new Dictionary<Vector3Int, DefBlock?>();
        foreach (var c in cells) map[c] = new DefBlock(type, c.ToVector3());
        return map;
    }

    /// <summary>A record of a full box of n × n × n cells, a ball inside solid (of radius n / 2 unless given) and the rest air.</summary>
    public static LinearCubeArray Ball(int n, float? radius = null)
    {
        var r = radius ?? n / 2f;
        var cubes = new List<SerializableCube>(n * n * n);
        var centre = (n - 1) / 2f;
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                for (var z = 0; z < n; z++)
                {
                    var d = new Vector3(x - centre, y - centre, z - centre).Length();
                    cubes.Add(new SerializableCube(d <= r ? 7 : -1, new Vector3Int(x, y, z)));
                }
        return new LinearCubeArray
        {
            I = n - 1, J = n - 1, K = n - 1, Cubes = cubes,
            CorePos = new Vector3(0.5f, -1.25f, 3e-5f), StartCameraAngle = new Vector3(20f, 45f, 0f),
        };
    }

    /// <summary>A grid of the given size with every cell solid (0).</summary>
    public static int[,,] SolidGrid(int x, int y, int z) => new int[x, y, z];

    /// <summary>The bytes of a record written as a level file.</summary>
    public static byte[] Document(LinearCubeArray record)
    {
        using var m = new MemoryStream();
        LevelFileWriter.Write(record, m);
        return m.ToArray();
    }

    /// <summary>A document made from a hand-written body inside the root element.</summary>
    public static byte[] Document(string rootBody, string root = "LinearCubeArray")
        => Encoding.ASCII.GetBytes($"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<{root} xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">{rootBody}</{root}>");

    /// <summary>The text of one cell element.</summary>
    public static string Cell(int type, int x, int y, int z)
        => $"<SerializableCube><BlockType>{type}</BlockType><Pos><x>{x}</x><y>{y}</y><z>{z}</z></Pos></SerializableCube>";
}
