using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.level;

/// <summary>
/// The inside fill done the plain way, for comparison: repeat <see cref="CubicChunk.FillInsedes"/> from (−1, −1, −1)
/// until the frontier is empty, then take every cell from 0 up to (not including) max that is neither solid nor air,
/// x outermost.
/// </summary>
public static class FloodStepFill
{
    public static List<Vector3Int> InsideCells(IEnumerable<Vector3Int> solidCells, Vector3Int max)
    {
        var solid = solidCells.ToHashSet();
        var air = new HashSet<Vector3Int>();
        var checkedCells = new HashSet<Vector3Int>();
        var toCheck = new HashSet<Vector3Int> { new(-1, -1, -1) };
        while (toCheck.Count > 0) toCheck = CubicChunk.FillInsedes(air, solid, checkedCells, toCheck, max);
        var inside = new List<Vector3Int>();
        for (var x = 0; x < max.x; x++)
            for (var y = 0; y < max.y; y++)
                for (var z = 0; z < max.z; z++)
                {
                    var p = new Vector3Int(x, y, z);
                    if (!solid.Contains(p) && !air.Contains(p)) inside.Add(p);
                }
        return inside;
    }
}
