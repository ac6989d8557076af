using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>Cube structures shared by the structure tests and benchmarks, built in x, y, z order from a fixed seed.</summary>
public static class StructureFixtures
{
    /// <summary>A solid n × n × n block with random block types.</summary>
    public static Dictionary<Vector3Int, DefBlock?> SolidBlock(int n, int seed = 1)
        => Shape(n, seed, (_, _, _) => true);

    /// <summary>A hollow ball of diameter d with a shell two cells thick.</summary>
    public static Dictionary<Vector3Int, DefBlock?> HollowSphere(int d, int seed = 2)
    {
        var c = (d - 1) / 2f;
        var outer = d / 2f;
        var inner = outer - 2f;
        return Shape(d, seed, (x, y, z) =>
        {
            var r = new Vector3(x - c, y - c, z - c).Length();
            return r <= outer && r > inner;
        });
    }

    /// <summary>An n × n × n box of which about three cells in five are filled at random.</summary>
    public static Dictionary<Vector3Int, DefBlock?> RandomSculpture(int n, int seed = 3)
    {
        var fill = new Random(seed + 1000);
        return Shape(n, seed, (_, _, _) => fill.NextDouble() < 0.6);
    }

    /// <summary>A copy of <paramref name="map"/> in which every other cell of <paramref name="popEvery"/> is popped (kept with an empty value).</summary>
    public static Dictionary<Vector3Int, DefBlock?> WithPopped(Dictionary<Vector3Int, DefBlock?> map, int popEvery)
    {
        var copy = new Dictionary<Vector3Int, DefBlock?>(map.Count);
        var i = 0;
        foreach (var (key, value) in map) copy.Add(key, i++ % popEvery == 0 ? null : value);
        return copy;
    }

    private static Dictionary<Vector3Int, DefBlock?> Shape(int n, int seed, Func<int, int, int, bool> solid)
    {
        var types = new Random(seed);
        var map = new Dictionary<Vector3Int, DefBlock?>();
        for (var x = 0; x < n; x++)
        for (var y = 0; y < n; y++)
        for (var z = 0; z < n; z++)
            if (solid(x, y, z))
                map.Add(new Vector3Int(x, y, z), new DefBlock(types.Next(0, 8), new Vector3(x, y, z)));
        return map;
    }
}
