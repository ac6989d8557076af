using Corebreaker.Platform;
using MagicaVoxelTools;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Writes a level as a <c>.vox</c> volume for the voxel editor: its file is painted into the level's regions as when
/// it loads (first cycle), and every cube becomes colour index block type + 1, the palette holding the game's block
/// colours; air stays empty. Importing the file back gives the same cells.
/// </summary>
public static class LevelVoxExport
{
    /// <summary>The volume of a level record and its file; the painting draws from the shared random generator.</summary>
    /// <exception cref="LevelImportException">The level file cannot be read, or is larger than a <c>.vox</c> model can be.</exception>
    public static VoxelData ToVolume(LevelData level)
    {
        var path = string.IsNullOrEmpty(level.FilePath) ? LevelFilePath(level.FileName) : level.FilePath;
        LinearCubeArray record;
        try
        {
            record = LinearCubeArray.Deserialize(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new LevelImportException($"cannot read the level file {path}: {e.Message}", e);
        }
        if (!TryGetLinearArray(record, out var grid, out var problem)) throw new LevelImportException($"the level file {path} is refused: {problem}");
        int w = grid.GetLength(0), h = grid.GetLength(1), d = grid.GetLength(2);
        if (w > VoxFile.MaxSide || h > VoxFile.MaxSide || d > VoxFile.MaxSide)
            throw new LevelImportException($"the level is {w} x {h} x {d} cells; a .vox model is at most {VoxFile.MaxSide} on a side");
        if (level.ActiveColors.Count == 0) throw new LevelImportException($"the level {level.Name} has no colours");

        var painted = CubePainter.GetPaintedCube(grid, level.RegionCount);
        var palette = new Color32[BlockPalette.Count];
        for (var b = 0; b < palette.Length; b++) palette[b] = Color32.From(BlockPalette.Colors[b]);
        var volume = new VoxelData(w, h, d, palette, Array.Empty<VoxMaterial>());
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                for (var z = 0; z < d; z++)
                {
                    var region = painted[x, y, z];
                    if (region < 0) continue;
                    var blockType = level.ActiveColors[region % level.ActiveColors.Count];
                    volume.SetVoxel(x, y, z, (byte)(blockType + 1));
                }
        return volume;
    }

    /// <summary>Writes the level's volume to <paramref name="path"/> through a temporary file beside it.</summary>
    /// <exception cref="LevelImportException">See <see cref="ToVolume"/>; or the file cannot be written.</exception>
    public static VoxelData Export(LevelData level, string path)
    {
        var volume = ToVolume(level);
        var bytes = VoxFile.Write(volume);
        var full = Path.GetFullPath(path);
        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LevelImporter.TryDelete(temporary);
            throw new LevelImportException($"cannot write {path}: {e.Message}", e);
        }
        return volume;
    }
}
