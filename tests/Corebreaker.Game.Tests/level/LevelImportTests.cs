/*
 * Runs the importer on small model and volume files and checks the result by reading the written
 * level file and its record back from disk. xUnit makes a new instance for each test case, so each
 * case has its own temporary folder, which Dispose deletes. The Put helpers write the inputs
 * there, Import writes under Levels, and UserLevels and LinearCubeArray read the output. The last
 * test goes on to play an imported level with the bot, which needs the engine's static state, so
 * the class belongs to the "Engine" collection, whose tests do not run in parallel with each
 * other.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;
using MagicaVoxelTools;
using static Corebreaker.Game.CubicChunk;
using static Corebreaker.Game.LevelImporter;

namespace Corebreaker.Game.Tests.level;

/// <summary>Importing models and volumes as levels: what is written, what is refused (writing nothing), and playing one.</summary>
[Collection("Engine")]
public sealed class LevelImportTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("corebreaker-import-").FullName;
    /// <summary>
    /// The test class does not create this folder itself. The refusal tests therefore accept either
    /// a missing folder or an empty one as proof that nothing was written.
    /// </summary>
    private string Levels => Path.Combine(work, "data", UserLevels.FolderName);

    public void Dispose() => Directory.Delete(work, true);

    private string Put(string name, string text)
    {
        var path = Path.Combine(work, name);
        File.WriteAllText(path, text);
        return path;
    }

    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(work, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A 6-unit cube as an .obj file: at resolution 7 it fills 7 x 7 x 7 cells.</summary>
    private string CubeObj() => Put("cube.obj", MeshFixtures.Obj(MeshFixtures.Box(Vector3.Zero, new Vector3(6, 6, 6))));

    /// <summary>
    /// A set, so that two records compare equal whatever order their cells are listed in. Air cells
    /// have a negative type and are left out.
    /// </summary>
    private static HashSet<Vector3Int> SolidCells(LinearCubeArray record)
        => record.Cubes!.Where(c => c.BlockType >= 0).Select(c => c.Pos).ToHashSet();

    /// <summary>
    /// The cube fills 7 × 7 × 7 = 343 cells with indices 0 to 6, so the record's I, J and K are 6
    /// and the deepest cell is (3, 3, 3), with three solid cells on each side of it.
    /// </summary>
    [Fact]
    public void An_imported_model_becomes_a_level_file_of_7s_with_the_core_deep_inside_and_a_record()
    {
        var progress = new List<string>();
        var result = Import(new ImportRequest(CubeObj(), "My Cube", Resolution: 7, Regions: 5, Colours: 3), Levels, progress.Add);

        var record = LinearCubeArray.Deserialize(UserLevels.LevelFile(Levels, "My Cube"));
        Assert.Equal((6, 6, 6), (record.I, record.J, record.K));
        Assert.Equal(343, record.Cubes!.Count);
        Assert.All(record.Cubes, c => Assert.Equal(LevelFileBuilder.SolidValue, c.BlockType));
        Assert.Equal(new Vector3Int(3, 3, 3), result.CoreCell);
        // CoreCell is a grid index while CorePos is a world position, so the structure's load
        // position has to be added to it.
        Assert.Equal(LevelFileBuilder.StructureLoadPosition(new Vector3Int(6, 6, 6)) + new Vector3(3, 3, 3), record.CorePos);
        Assert.Equal(StartCameraAngle, record.StartCameraAngle);

        var saved = UserLevels.Find(Levels, "My Cube", out _)!;
        Assert.Equal(new List<int> { 1, 0, 2 }, saved.ActiveColors);
        Assert.Equal((5, 343, "cube.obj", 7), (saved.RegionCount, saved.Cubes, saved.Source, saved.Resolution));
        Assert.False(result.Replaced);
        Assert.Empty(result.Warnings);
        // A box has 6 faces of 2 triangles each, which makes 12.
        Assert.Contains(progress, l => l.StartsWith("Read 12 triangles"));

        // Importing under a name already in use overwrites it. The folder then still holds two
        // files, the level and its record.
        Assert.True(Import(new ImportRequest(CubeObj(), "My Cube", Resolution: 7), Levels).Replaced);
        Assert.Equal(2, Directory.GetFiles(Levels).Length);
    }

    /// <summary>
    /// Takes a ring from model to level, to volume and back to a level. The solid cells, box size
    /// and core position must all survive the trip.
    /// </summary>
    [Fact]
    public void A_level_exported_as_a_volume_imports_back_to_the_same_cells()
    {
        Import(new ImportRequest(Put("ring.obj", MeshFixtures.Obj(MeshFixtures.Torus(40, 16, 4f, 1.6f))), "Ring", Resolution: 24), Levels);
        var level = UserLevels.ToLevelData(UserLevels.Find(Levels, "Ring", out _)!, Levels);
        // Seeding here makes any random draws during the export repeat from run to run.
        Rng.InitState(3);
        var vox = Path.Combine(work, "ring.vox");
        var volume = LevelVoxExport.Export(level, vox);
        var colours = volume.voxelArray.Where(v => v != 0).Distinct().Order().ToArray();
        // Voxel value 0 means an empty cell, so block type b is stored as b + 1: type 2 becomes
        // voxel 3. The palette array counts from 0, so that voxel's colour is at palette[2], the
        // block type itself.
        Assert.Equal(level.ActiveColors.Select(b => (byte)(b + 1)).Order(), colours);
        Assert.Equal(Color32.From(BlockPalette.Colors[level.ActiveColors[0]]), volume.palette[level.ActiveColors[0]]);

        Import(new ImportRequest(vox, "Ring again"), Levels);
        var before = LinearCubeArray.Deserialize(UserLevels.LevelFile(Levels, "Ring"));
        var after = LinearCubeArray.Deserialize(UserLevels.LevelFile(Levels, "Ring again"));
        Assert.Equal((before.I, before.J, before.K), (after.I, after.J, after.K));
        Assert.Equal(SolidCells(before), SolidCells(after));
        Assert.Equal(before.CorePos, after.CorePos);
        // A volume already has its own cells and is imported without a resolution, which the
        // record shows as 0.
        Assert.Equal(0, UserLevels.Find(Levels, "Ring again", out _)!.Resolution);
    }

    /// <summary>
    /// Leaving out the top of the box leaves 4 edges that belong to one face only. The walls alone
    /// give the core no enclosed cell, so the import is also refused. Import throws and returns no
    /// result, so the warning can be seen only through the callback.
    /// </summary>
    [Fact]
    public void A_model_that_is_not_closed_is_warned_about_as_a_hollow_shell()
    {
        var warnings = new List<string>();
        var open = Put("open.obj", MeshFixtures.Obj(MeshFixtures.OpenBox(Vector3.Zero, new Vector3(6, 6, 6))));
        var e = Assert.Throws<LevelImportException>(() => Import(new ImportRequest(open, "Open", Resolution: 7), Levels, null, warnings.Add));
        Assert.Contains("hollow shell", Assert.Single(warnings));
        Assert.Contains("4 edges", warnings[0]);
        Assert.Contains("not closed", e.Message);
        Assert.False(Directory.Exists(Levels) && Directory.EnumerateFileSystemEntries(Levels).Any());
    }

    /// <summary>
    /// Each row has one fault and is otherwise valid, and its last value must appear in the error
    /// message. Resolutions 0 and 257 lie just outside the range. 256 passes the range check but
    /// fills 256³ = 16,777,216 cells, over the limit, and 2 gives a 2 × 2 × 2 block in which no
    /// cell is surrounded.
    /// </summary>
    public static TheoryData<string, string, int, int, int, string> BadInput => new()
    {
        // file, name, resolution, regions, colours, reason
        { "cube", "Fine", 0, 12, 4, "--resolution must be from 1 to 256" },
        { "cube", "Fine", 257, 12, 4, "--resolution must be from 1 to 256" },
        { "cube", "Fine", 7, 0, 4, "--regions" },
        { "cube", "Fine", 7, 12, 9, "--colours" },
        { "cube", "../escape", 7, 12, 4, "path separator" },
        { "cube", "up..there", 7, 12, 4, "\"..\"" },
        { "cube", "sub/level", 7, 12, 4, "path separator" },
        { "cube", "sub\\level", 7, 12, 4, "path separator" },
        { "cube", "bell\u0007", 7, 12, 4, "control character" },
        { "cube", ".hidden", 7, 12, 4, "full stop" },
        { "cube", "", 7, 12, 4, "empty" },
        { "cube", "12", 7, 12, 4, "is a number" },
        { "cube", "pebble", 7, 12, 4, "built-in level" },
        { "missing.obj", "Fine", 7, 12, 4, "no such file" },
        { "no-triangles.obj", "Fine", 7, 12, 4, "holds no triangles" },
        { "nan.obj", "Fine", 7, 12, 4, "not a finite number" },
        { "flat.obj", "Fine", 7, 12, 4, "no cell with solid cells all around" },
        { "point.obj", "Fine", 7, 12, 4, "no extent" },
        { "truncated.glb", "Fine", 7, 12, 4, "cannot read" },
        { "truncated.vox", "Fine", 7, 12, 4, "truncated" },
        { "mismatch.vox", "Fine", 7, 12, 4, "announces" },
        { "cube", "Fine", 2, 12, 4, "try a higher --resolution" },
        { "cube", "Fine", 256, 12, 4, $"more than the {MaxSolidCells} a level may have" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_the_reason_and_writes_nothing(string file, string name, int resolution, int regions, int colours, string reason)
    {
        // A valid 3 × 3 × 3 volume of 27 voxels, from which the two damaged .vox inputs are made.
        var vox = VoxFile.Write(new VoxelData(new byte[3, 3, 3] { { { 1, 1, 1 }, { 1, 1, 1 }, { 1, 1, 1 } }, { { 1, 1, 1 }, { 1, 1, 1 }, { 1, 1, 1 } }, { { 1, 1, 1 }, { 1, 1, 1 }, { 1, 1, 1 } } }, Array.Empty<Color32>(), Array.Empty<VoxMaterial>()));
        var mismatch = vox.ToArray();
        // In a .vox file the XYZI tag is followed by two 4-byte sizes, so the voxel count starts
        // 12 bytes after the start of the tag. Changing its low byte from 27 to 200 announces more
        // voxels than the chunk holds.
        mismatch[vox.AsSpan().IndexOf("XYZI"u8) + 12] = 200;
        // Builds only the input that the row names. The flat triangle yields a single layer of
        // cells, the point triangle has three equal corners, and the .glb stops after its version,
        // before the length field. "missing.obj" reaches the default arm and is never written.
        var path = file switch
        {
            "cube" => CubeObj(),
            "no-triangles.obj" => Put(file, "v 0 0 0\nv 1 0 0\n"),
            "nan.obj" => Put(file, "v 0 0 0\nv NaN 0 0\nv 0 1 0\nf 1 2 3\n"),
            "flat.obj" => Put(file, "v 0 0 0\nv 6 0 0\nv 0 6 0\nf 1 2 3\n"),
            "point.obj" => Put(file, "v 1 1 1\nv 1 1 1\nv 1 1 1\nf 1 2 3\n"),
            "truncated.glb" => Put(file, "glTF\u0002\0\0\0"),
            "truncated.vox" => Put(file, vox[..(vox.Length / 2)]),
            "mismatch.vox" => Put(file, mismatch),
            _ => Path.Combine(work, file),
        };
        var e = Assert.Throws<LevelImportException>(() => Import(new ImportRequest(path, name, resolution, regions, colours), Levels));
        Assert.Contains(reason, e.Message);
        Assert.False(Directory.Exists(Levels) && Directory.EnumerateFileSystemEntries(Levels).Any());
    }

    /// <summary>
    /// One bad record must not hide the good ones: List reports it through the problems list and
    /// carries on. Find returns null for an unknown name and gives the reason in its out parameter.
    /// </summary>
    [Fact]
    public void The_levels_folder_lists_good_records_and_skips_broken_ones_with_the_reason()
    {
        Import(new ImportRequest(CubeObj(), "Alpha", Resolution: 7), Levels);
        File.WriteAllText(UserLevels.RecordFile(Levels, "Broken"), "{ not json");
        var problems = new List<string>();
        var records = UserLevels.List(Levels, problems);
        Assert.Equal("Alpha", Assert.Single(records).Name);
        Assert.Contains("Broken.json", Assert.Single(problems));
        Assert.Null(UserLevels.Find(Levels, "Gamma", out var problem));
        Assert.Contains("no level named \"Gamma\"", problem);
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until something opens it for writing, so a
    /// listing that simply opened each record would never return.
    /// </summary>
    [Fact]
    public void A_pipe_in_place_of_a_record_is_skipped_with_the_reason_instead_of_hanging_the_list()
    {
        Import(new ImportRequest(CubeObj(), "Alpha", Resolution: 7), Levels);
        Corebreaker.Platform.Tests.Storage.NonRegularFiles.MakeFifo(UserLevels.RecordFile(Levels, "Piped"));
        var problems = new List<string>();
        Assert.Equal("Alpha", Assert.Single(UserLevels.List(Levels, problems)).Name);
        Assert.Contains("pipe", Assert.Single(problems));
    }

    [Fact]
    public void The_bot_completes_an_imported_level()
    {
        Import(new ImportRequest(Put("ring.obj", MeshFixtures.Obj(MeshFixtures.Torus(40, 16, 4f, 1.6f))), "Ring", Resolution: 20, Regions: 8, Colours: 3), Levels);
        var level = UserLevels.ToLevelData(UserLevels.Find(Levels, "Ring", out _)!, Levels);
        using var stage = new PlaySceneStage();
        PlayScene.PlayOnly(level);
        stage.StartRun(0, seed: 21, settleFrames: 1);
        var structure = EngineObject.FindFirstObjectOfType<CubicChunk>()!;
        Assert.False(structure.LevelLoadFailed);
        // Guards against a nearly empty structure, which the bot could finish without proving
        // anything.
        Assert.True(structure.CubeStructure.Count > 100);
        Input.Source = new AutoPlayer(stage.Host.Input, seed: 21);
        // Stops as soon as the completion line is logged, and gives up after 200 × 150 = 30,000
        // steps so that a stuck bot fails the test instead of running for ever.
        var done = stage.Host.StepUntil(() => stage.Log.Infos.Contains("Level #0 completed."), 200 * 150);
        Assert.True(done, "the bot did not complete the imported level");
    }
}
