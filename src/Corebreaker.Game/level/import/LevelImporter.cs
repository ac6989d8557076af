using System.Numerics;
using Corebreaker.Platform;
using MagicaVoxelTools;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// Turns a model (<c>.obj</c>, <c>.gltf</c>, <c>.glb</c>) or a voxel volume (<c>.vox</c>) into a playable level in the
/// user's levels folder: the model is voxelized with <see cref="ImportRequest.Resolution"/> cells along its longest
/// side (a volume is taken cell for cell), the inside is filled, a core is hidden in the cell deepest inside, and the
/// level file (every solid cell 7) and its record are written. Nothing is written unless all of it succeeds.
/// </summary>
public static class LevelImporter
{
    public const int DefaultResolution = 32;
    public const int MaxResolution = 256;
    public const int DefaultRegions = 12;
    public const int MaxRegions = 1000;
    public const int DefaultColours = 4;

    /// <summary>The block types an imported level takes its colours from, first ones first.</summary>
    public static readonly int[] ColourOrder = { 1, 0, 2, 3, 4, 5, 6, 7 };

    /// <summary>The camera's start angle on an imported level: a little from above and to the side.</summary>
    public static readonly Vector3 StartCameraAngle = new(20f, 30f, 0f);

    public sealed record ImportRequest(string SourceFile, string Name, int Resolution = DefaultResolution,
        int Regions = DefaultRegions, int Colours = DefaultColours);

    /// <summary>What an import wrote, and the warnings it gave.</summary>
    public sealed record ImportResult(UserLevelRecord Record, string LevelFile, Vector3Int CoreCell, IReadOnlyList<string> Warnings, bool Replaced);

    /// <summary>The first <paramref name="count"/> block types of <see cref="ColourOrder"/>.</summary>
    public static List<int> ColoursFor(int count) => ColourOrder.Take(Math.Clamp(count, 1, ColourOrder.Length)).ToList();

    /// <summary>Imports a model or volume as the level <see cref="ImportRequest.Name"/> into <paramref name="levelsFolder"/>.</summary>
    /// <exception cref="LevelImportException">Bad input or a folder that cannot be written; nothing was written.</exception>
    /// <param name="request">The source file, the level's name and how to voxelize it.</param>
    /// <param name="levelsFolder">The folder of imported levels: their level files and records.</param>
    /// <param name="progress">Receives a line for every step.</param>
    /// <param name="warn">Receives each warning as soon as it is known (also when the import then fails).</param>
    public static ImportResult Import(ImportRequest request, string levelsFolder, Action<string>? progress = null, Action<string>? warn = null)
    {
        progress ??= _ => { };
        Check(request);
        var warnings = new List<string>();
        var grid = ReadSolid(request, progress, out var openEdges);
        var added = grid.FillInside();
        progress($"Filled the inside: {added} cells.");
        if (openEdges > 0)
        {
            var warning = added == 0
                ? $"Warning: the model is not closed ({openEdges} edges border a single triangle): nothing inside it was filled, so the sculpture is a hollow shell."
                : $"Warning: the model is not closed ({openEdges} edges border a single triangle); its gaps are narrower than a cell and its inside was filled, but look at the result.";
            warnings.Add(warning);
            warn?.Invoke(warning);
        }
        var solid = grid.Cropped() ?? throw new LevelImportException("the model gives no cubes");
        var cubes = solid.SolidCount();
        if (cubes > MaxSolidCells)
            throw new LevelImportException($"the sculpture has {cubes} cubes, more than the {MaxSolidCells} a level may have; try a lower --resolution");

        var (core, depth) = solid.DeepestCell();
        if (depth < 2)
            throw new LevelImportException(
                $"the sculpture ({solid.Width} x {solid.Height} x {solid.Depth} cells) has no cell with solid cells all around to hide the core in; "
                + (warnings.Count > 0 ? "the model is not closed" : "try a higher --resolution"));
        progress($"Core in cell {core}, {depth - 1} cells deep.");

        var record = ToRecord(solid, core);
        var userRecord = new UserLevelRecord
        {
            Name = request.Name,
            ActiveColors = ColoursFor(request.Colours),
            RegionCount = request.Regions,
            Source = Path.GetFileName(request.SourceFile),
            Resolution = IsVolume(request.SourceFile) ? 0 : request.Resolution,
            Width = solid.Width,
            Height = solid.Height,
            Depth = solid.Depth,
            Cubes = cubes,
        };
        var replaced = Write(record, userRecord, levelsFolder);
        var levelFile = UserLevels.LevelFile(levelsFolder, request.Name);
        progress($"Wrote {levelFile}.");
        return new ImportResult(userRecord, levelFile, core, warnings, replaced);
    }

    private static void Check(ImportRequest r)
    {
        if (UserLevels.CheckName(r.Name) is { } bad) throw new LevelImportException($"--name \"{r.Name}\" cannot be used: {bad}");
        if (r.Resolution < 1 || r.Resolution > MaxResolution) throw new LevelImportException($"--resolution must be from 1 to {MaxResolution}, not {r.Resolution}");
        if (r.Regions < 1 || r.Regions > MaxRegions) throw new LevelImportException($"--regions must be from 1 to {MaxRegions}, not {r.Regions}");
        if (r.Colours < 1 || r.Colours > ColourOrder.Length) throw new LevelImportException($"--colours must be from 1 to {ColourOrder.Length}, not {r.Colours}");
        if (!File.Exists(r.SourceFile)) throw new LevelImportException($"no such file: {r.SourceFile}");
    }

    private static bool IsVolume(string path) => Path.GetExtension(path).Equals(".vox", StringComparison.OrdinalIgnoreCase);

    private static SolidGrid ReadSolid(ImportRequest r, Action<string> progress, out int openEdges)
    {
        openEdges = 0;
        if (IsVolume(r.SourceFile))
        {
            VoxFile.ReadResult volume;
            try
            {
                volume = VoxFile.Read(r.SourceFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new LevelImportException($"cannot read {r.SourceFile}: {e.Message}", e);
            }
            foreach (var note in volume.Notes) progress("Note: " + note + ".");
            var v = volume.Volume;
            var cells = new byte[v.voxelArray.Length];
            for (var i = 0; i < cells.Length; i++) cells[i] = v.voxelArray[i] != 0 ? (byte)1 : (byte)0;
            progress($"Read a volume of {v.width} x {v.height} x {v.depth} voxels, {v.VoxelCount()} filled.");
            return new SolidGrid(v.width, v.height, v.depth, cells);
        }

        ModelMesh model;
        try
        {
            model = ModelMesh.Read(r.SourceFile);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not LevelImportException)
        {
            throw new LevelImportException($"cannot read {r.SourceFile}: {e.Message}", e);
        }
        if (model.TriangleCount == 0) throw new LevelImportException($"{r.SourceFile} holds no triangles");
        progress($"Read {model.TriangleCount} triangles.");
        var grid = Voxelize(model, r.Resolution, r.SourceFile);
        openEdges = model.OpenEdges();
        progress($"Voxelized at {r.Resolution}: {grid.Width} x {grid.Height} x {grid.Depth} cells, {grid.SolidCount()} on the surface.");
        return grid;
    }

    /// <summary>The cells the model's surface passes through, <paramref name="resolution"/> along its longest side.</summary>
    /// <exception cref="LevelImportException">A coordinate that is not a number, or a model with no extent.</exception>
    public static SolidGrid Voxelize(ModelMesh model, int resolution, string source)
    {
        Voxelizer.Grid plan;
        try
        {
            plan = Voxelizer.Plan(model.Positions, model.Triangles, resolution);
        }
        catch (ArgumentException e)
        {
            throw new LevelImportException($"cannot voxelize {source}: {e.Message}", e);
        }
        var marks = new int[plan.Width * plan.Height * plan.Depth];
        Voxelizer.Rasterize(model.Positions, model.Triangles, plan, marks, parallel: true);
        var cells = new byte[marks.Length];
        for (var i = 0; i < marks.Length; i++) cells[i] = marks[i] != 0 ? (byte)1 : (byte)0;
        return new SolidGrid(plan.Width, plan.Height, plan.Depth, cells);
    }

    /// <summary>The level record of a grid: every cell of its box, 7 or -1, and the core at its world position once the structure stands at its load position.</summary>
    public static LinearCubeArray ToRecord(SolidGrid grid, Vector3Int core)
    {
        var cubes = new List<SerializableCube>(grid.Cells.Length);
        for (var x = 0; x < grid.Width; x++)
            for (var y = 0; y < grid.Height; y++)
                for (var z = 0; z < grid.Depth; z++)
                    cubes.Add(new SerializableCube(grid.IsSolid(x, y, z) ? LevelFileBuilder.SolidValue : -1, new Vector3Int(x, y, z)));
        var max = new Vector3Int(grid.Width - 1, grid.Height - 1, grid.Depth - 1);
        return new LinearCubeArray
        {
            I = max.x, J = max.y, K = max.z, Cubes = cubes,
            CorePos = LevelFileBuilder.StructureLoadPosition(max) + core.ToVector3(),
            StartCameraAngle = StartCameraAngle,
        };
    }

    /// <summary>Writes the level file and its record through temporary files, then moves both into place; true when a level of that name was replaced.</summary>
    private static bool Write(LinearCubeArray record, UserLevelRecord userRecord, string folder)
    {
        var levelFile = UserLevels.LevelFile(folder, userRecord.Name);
        var recordFile = UserLevels.RecordFile(folder, userRecord.Name);
        var stamp = "." + Guid.NewGuid().ToString("N") + ".importing";
        string levelTemp = levelFile + stamp, recordTemp = recordFile + stamp;
        try
        {
            Directory.CreateDirectory(folder);
            var replaced = File.Exists(recordFile) || File.Exists(levelFile);
            LinearCubeArray.Serialize(record, levelTemp);
            UserLevels.WriteRecord(userRecord, recordTemp);
            File.Move(levelTemp, levelFile, overwrite: true);
            File.Move(recordTemp, recordFile, overwrite: true);
            return replaced;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(levelTemp);
            TryDelete(recordTemp);
            throw new LevelImportException($"cannot write the level into {folder}: {e.Message}", e);
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
