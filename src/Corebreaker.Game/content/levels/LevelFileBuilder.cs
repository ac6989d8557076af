using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Turns the shape definitions of <see cref="LevelShapes"/> into level files: the solid is cut into cells, moved so
/// that its box starts at the origin, given a core in the nearest cell to the shape's hint whose 26 neighbours are
/// all solid, and written through <see cref="CubeHashtableToLinear(Dictionary{Vector3Int, DefBlock?})"/> and
/// <see cref="LinearCubeArray.Serialize"/>. The core position is a world position with the structure standing at
/// its load position.
/// </summary>
public static class LevelFileBuilder
{
    /// <summary>The value every solid cell of a written file holds (painting replaces it).</summary>
    public const int SolidValue = 7;

    /// <summary>What one built level came to.</summary>
    public sealed record BuiltLevel(LevelShape Shape, LinearCubeArray Record, int SolidCells, Vector3Int CoreCell, Vector3 LoadPosition);

    /// <summary>The folder of the level files inside an asset folder.</summary>
    public static string LevelFolderIn(string assetFolder) => Path.Combine(assetFolder, LevelFolder[0], LevelFolder[1]);

    /// <summary>Writes every shape's level file into <paramref name="levelFolder"/> and returns what was built.</summary>
    public static List<BuiltLevel> BuildAll(string levelFolder, IEnumerable<LevelShape>? shapes = null)
    {
        Directory.CreateDirectory(levelFolder);
        var built = new List<BuiltLevel>();
        foreach (var shape in shapes ?? LevelShapes.All)
        {
            var level = Build(shape);
            LinearCubeArray.Serialize(level.Record, Path.Combine(levelFolder, shape.FileName + ".xml"));
            built.Add(level);
        }
        return built;
    }

    /// <summary>Builds the record of one shape without writing it.</summary>
    /// <exception cref="InvalidOperationException">The shape is empty, or nowhere thick enough to hide the core.</exception>
    public static BuiltLevel Build(LevelShape shape)
    {
        var cells = shape.Build().Cells();
        if (cells.Count == 0) throw new InvalidOperationException($"The shape {shape.FileName} has no cells.");
        var min = cells.Aggregate(Vector3Int.Min);
        var map = new Dictionary<Vector3Int, DefBlock?>(cells.Count);
        foreach (var c in cells)
        {
            var p = c - min;
            map.Add(p, new DefBlock(SolidValue, p.ToVector3()));
        }

        var core = PickCoreCell(map, shape.CoreHint - min.ToVector3(), shape.FileName);
        var record = CubeHashtableToLinear(map);
        var load = StructureLoadPosition(GetBoundaries(map).MaxBoundary);
        record.CorePos = load + core.ToVector3();
        record.StartCameraAngle = shape.StartCameraAngle;
        return new BuiltLevel(shape, record, map.Count, core, load);
    }

    /// <summary>
    /// Where a loaded structure stands: its box maximum M gives the position (−(M.x div 2), −(M.y div 2), −(M.z div 2)),
    /// which puts the structure's middle at the world origin.
    /// </summary>
    public static Vector3 StructureLoadPosition(Vector3Int max) => new(-(max.x / 2), -(max.y / 2), -(max.z / 2));

    /// <summary>The cell nearest to <paramref name="hint"/> whose 26 neighbours are all solid (ties: lowest x, y, z).</summary>
    public static Vector3Int PickCoreCell(Dictionary<Vector3Int, DefBlock?> map, Vector3 hint, string name)
    {
        Vector3Int? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (p, block) in map)
        {
            if (block is null || !IsEnclosed(map, p)) continue;
            var d = Vector3.DistanceSquared(p.ToVector3(), hint);
            if (d < bestDistance || (d == bestDistance && best is { } b && (p.x, p.y, p.z).CompareTo((b.x, b.y, b.z)) < 0))
            {
                best = p;
                bestDistance = d;
            }
        }
        return best ?? throw new InvalidOperationException($"The shape {name} has no cell with solid cells all around to hide the core in.");
    }

    /// <summary>True when the cell and its 26 neighbours are all solid.</summary>
    public static bool IsEnclosed(Dictionary<Vector3Int, DefBlock?> map, Vector3Int p)
    {
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dz = -1; dz <= 1; dz++)
                    if (!map.TryGetValue(new Vector3Int(p.x + dx, p.y + dy, p.z + dz), out var b) || b is null) return false;
        return true;
    }
}
