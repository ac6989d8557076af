/*
 * Checks what a structure sets up when it starts: its cubes, position, core, sky, camera angle,
 * ambient effect, materials and the notice shown when loading fails. Most tests write a level file
 * with Put and Box and call Build, which makes the scene objects, sets the static CurrentLevel and
 * steps the host once so that the start sequence runs. The tests then inspect the returned Scene
 * and the engine's static state. That state is shared by the whole process, so the constructor and
 * Dispose both reset it, and the "Engine" collection keeps these tests from running in parallel
 * with others that use it.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.level;

/// <summary>The structure's start sequence on small level files written to a temporary asset folder.</summary>
[Collection("Engine")]
public sealed class LevelLoadingTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("corebreaker-loading-").FullName;
    private readonly HeadlessHost host;

    /// <summary>
    /// The statics are reset first so that nothing left by an earlier test, such as a current
    /// level, reaches this one. The asset folder is then pointed at the temporary one before a
    /// structure can load from it.
    /// </summary>
    public LevelLoadingTests()
    {
        GameStatics.ResetAll();
        DataPaths.AssetFolder = assets;
        Directory.CreateDirectory(Path.Combine(assets, "Resources", "SavedCubeStructures"));
        host = new HeadlessHost();
    }

    /// <summary>
    /// The host goes first, while the statics and files it may use are still there, and the folder
    /// goes last.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
        Directory.Delete(assets, true);
    }

    /// <summary>
    /// A structure looks its file up in this folder by LevelData.FileName plus ".xml", so the name
    /// given here must match the one given to Level.
    /// </summary>
    private void Put(string name, LinearCubeArray record)
        => LinearCubeArray.Serialize(record, Path.Combine(assets, "Resources", "SavedCubeStructures", name + ".xml"));

    /// <summary>A record of a box with the given largest indices, solid only at the listed cells.</summary>
    private static LinearCubeArray Box(Vector3Int max, Vector3 core, Vector3 angle, params Vector3Int[] solid)
    {
        var set = solid.ToHashSet();
        var cubes = new List<SerializableCube>();
        // The bounds are inclusive because max holds the largest indices, not sizes: (3, 3, 3)
        // gives 4 × 4 × 4 = 64 cells, and (0, 0, 0) gives one.
        for (var x = 0; x <= max.x; x++)
            for (var y = 0; y <= max.y; y++)
                for (var z = 0; z <= max.z; z++)
                {
                    var p = new Vector3Int(x, y, z);
                    // Air is written out as -1 instead of being omitted, so the file describes the
                    // full box. A solid cell is 7 in the file, and loading replaces that with one
                    // of the level's active colours.
                    cubes.Add(new SerializableCube(set.Contains(p) ? 7 : -1, p));
                }
        return new LinearCubeArray { I = max.x, J = max.y, K = max.z, Cubes = cubes, CorePos = core, StartCameraAngle = angle };
    }

    /// <summary>
    /// With no skies given the list is empty, not null, which is the case where the scene's own sky
    /// is kept.
    /// </summary>
    private static LevelData Level(string file, params Material[] skies) => new()
    {
        Name = file, FileName = file, ActiveColors = new List<int> { 2, 5 }, RegionCount = 3, Skyboxes = skies.ToList(),
    };

    /// <summary>
    /// The three objects the tests look at after the start. Rig is returned even when it was not
    /// attached to the structure, so that a test can show it was left alone.
    /// </summary>
    private sealed record Scene(CubicChunk Structure, GameObject Rig, GameObject FailScreen);

    /// <summary>A catalogue, an effect service with one ambient effect, a rig and a structure loading <paramref name="level"/>.</summary>
    private Scene Build(LevelData level, bool makeCubes = true, bool withRig = true, bool withEffects = true)
    {
        var director = new GameObject("LevelDirector").AddComponent<LevelDirector>();
        director.allLevels = new List<LevelData> { level };
        if (withEffects)
        {
            var ambient = new ObjectTemplate("ambient", () => new GameObject("ambient effect"));
            new GameObject("VFXManager").AddComponent<VFXManager>(v => v.CoreAmbientEffectTemplates = new List<ObjectTemplate> { ambient });
        }
        var rig = new GameObject("rig");
        // A starting angle that differs from those in the files, so that a test can tell a rig
        // that was turned from one that was not.
        rig.Transform.EulerAngles = new Vector3(0f, 10f, 0f);
        var fail = LoadFailedScreen.Build();
        var o = new GameObject("structure");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        // The fields are set in the callback and the host is stepped only afterwards, so the start
        // sequence sees them all filled in.
        var structure = o.AddComponent<CubicChunk>(c =>
        {
            c.LoadFromFile = true;
            c.MakeCubes = makeCubes;
            c.SharedMat = new Material(ShaderNames.Structure) { Name = "structure" };
            c.CoreObjectTemplate = new ObjectTemplate("core", () => new GameObject("core") { Tag = "core" });
            c.CameraObject = withRig ? rig : null;
            c.LoadFailedScreen = fail;
        });
        // Must be set before the step: the start sequence reads it to choose the file, and without
        // it takes the catalogue's first level.
        CurrentLevel = level;
        host.Step();
        return new Scene(structure, rig, fail);
    }

    /// <summary>
    /// Values may be null, so the number of keys alone would not prove how many cubes there are.
    /// </summary>
    private static int Solid(CubicChunk s) => s.CubeStructure.Values.Count(b => b is not null);

    /// <summary>
    /// Halving drops the fraction: 9 gives -4, 10 gives -5 and 1 gives 0. A box with an even number
    /// of cells is therefore not centred exactly on the origin.
    /// </summary>
    [Theory]
    [InlineData(9, 4, 6, -4, -2, -3)]
    [InlineData(10, 4, 6, -5, -2, -3)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(1, 1, 1, 0, 0, 0)]
    [InlineData(3, 8, 2, -1, -4, -1)]
    public void The_load_position_is_minus_half_the_largest_index_rounded_towards_zero(int mx, int my, int mz, int px, int py, int pz)
    {
        var box = new CubeArrayBoundary { MaxBoundary = new Vector3Int(mx, my, mz) };
        Assert.Equal(new Vector3(px, py, pz), LoadPosition(box));
    }

    [Theory]
    [InlineData(9, 4, 6, -4, -2, -3)]
    [InlineData(10, 4, 6, -5, -2, -3)]
    public void A_loaded_structure_stands_at_its_load_position(int mx, int my, int mz, int px, int py, int pz)
    {
        // Solid cubes at two opposite corners make the structure reach the full box, since its
        // extent comes from the solid cells.
        Put("box", Box(new Vector3Int(mx, my, mz), Vector3.Zero, Vector3.Zero, new Vector3Int(0, 0, 0), new Vector3Int(mx, my, mz)));
        var scene = Build(Level("box"));
        Assert.Equal(2, Solid(scene.Structure));
        Assert.Equal(new Vector3(px, py, pz), scene.Structure.Transform.Position);
    }

    [Fact]
    public void A_single_cube_at_the_origin_stays_at_the_world_origin()
    {
        Put("one", Box(new Vector3Int(0, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3Int(0, 0, 0)));
        var scene = Build(Level("one"));
        Assert.Equal(1, Solid(scene.Structure));
        Assert.Equal(Vector3.Zero, scene.Structure.Transform.Position);
    }

    /// <summary>
    /// The solid cells reach (9, 4, 6), so the structure itself stands at (-4, -2, -3). The core is
    /// its child but the file gives the core's position in world space, so a core at the origin
    /// must sit at (4, 2, 3) relative to its parent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.25f, -1.5f, 2f)]
    [InlineData(-7f, 0.125f, 11.5f)]
    public void The_core_stands_exactly_at_the_files_core_position_whatever_the_load_position(float x, float y, float z)
    {
        var core = new Vector3(x, y, z);
        Put("core", Box(new Vector3Int(9, 4, 6), core, Vector3.Zero, new Vector3Int(9, 4, 6), new Vector3Int(1, 1, 1)));
        var scene = Build(Level("core"));
        var s = scene.Structure;
        Assert.True(s.CoreObject.Exists());
        Assert.Equal(core, s.CorePos);
        Assert.Equal(core, s.CoreObject.Transform.Position);
        Assert.Same(s.Transform, s.CoreObject.Transform.Parent);
        Assert.Equal("core", s.CoreObject.Tag);
    }

    /// <summary>
    /// No solid cells are passed to Box, so the file holds 64 cells of air. This must count as a
    /// successful load, unlike a file that cannot be read.
    /// </summary>
    [Fact]
    public void A_file_of_nothing_but_air_builds_an_empty_structure_and_still_sets_up_the_core_sky_camera_and_effect()
    {
        var sky = new Material(ShaderNames.Sky) { Name = "only sky" };
        Put("air", Box(new Vector3Int(3, 3, 3), new Vector3(1, 2, 3), new Vector3(20f, 45f, 0f)));
        var scene = Build(Level("air", sky));
        var s = scene.Structure;
        Assert.Empty(s.CubeStructure);
        // The file's largest indices of 3 would give (-1, -1, -1). Zero shows that the position
        // follows the solid cells, not the written box size.
        Assert.Equal(Vector3.Zero, s.Transform.Position);
        Assert.False(s.LevelLoadFailed);
        Assert.Equal(new Vector3(1, 2, 3), s.CoreObject!.Transform.Position);
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Same(sky, s.BaseSkybox);
        AssertAngles(new Vector3(20f, 45f, 0f), scene.Rig.Transform.EulerAngles);
        Assert.True(s.CoreAmbientEffect.Exists());
        Assert.Same(s.CoreObject.Transform, s.CoreAmbientEffect.Transform.Parent);
        Assert.False(scene.FailScreen.ActiveSelf);
    }

    /// <summary>
    /// The structure's CameraObject is null here. The start must cope with that, and the unattached
    /// rig must stay at the (0, 10, 0) that Build gave it.
    /// </summary>
    [Fact]
    public void Without_a_camera_rig_the_camera_keeps_its_rotation()
    {
        Put("angle", Box(new Vector3Int(1, 1, 1), Vector3.Zero, new Vector3(30f, 90f, 0f), new Vector3Int(0, 0, 0)));
        var scene = Build(Level("angle"), withRig: false);
        AssertAngles(new Vector3(0f, 10f, 0f), scene.Rig.Transform.EulerAngles);
    }

    [Fact]
    public void With_a_camera_rig_the_rig_takes_the_files_start_angle()
    {
        Put("angle", Box(new Vector3Int(1, 1, 1), Vector3.Zero, new Vector3(30f, 90f, 0f), new Vector3Int(0, 0, 0)));
        var scene = Build(Level("angle"));
        AssertAngles(new Vector3(30f, 90f, 0f), scene.Rig.Transform.EulerAngles);
    }

    /// <summary>
    /// The 16 cubes of the wall still exist as data. Only the debris objects that would otherwise
    /// be made for them are missing.
    /// </summary>
    [Fact]
    public void With_MakeCubes_off_no_cube_carries_a_piece_and_no_piece_is_made()
    {
        var cells = Enumerable.Range(0, 4).SelectMany(x => Enumerable.Range(0, 4).Select(y => new Vector3Int(x, y, 0))).ToArray();
        Put("wall", Box(new Vector3Int(3, 3, 0), Vector3.Zero, Vector3.Zero, cells));
        var scene = Build(Level("wall"), makeCubes: false);
        Assert.Equal(16, Solid(scene.Structure));
        Assert.All(scene.Structure.CubeStructure.Values, b => Assert.Null(b!.AssociatedBlock));
        Assert.Empty(scene.Structure.MyCubes);
    }

    /// <summary>
    /// The slab has 10 × 10 × 4 = 400 cubes, so about 300 pieces are expected. Which cubes get one
    /// is random, and the range of 260 to 340 leaves more than four standard deviations (about 9
    /// each) on either side for independent draws.
    /// </summary>
    [Fact]
    public void With_MakeCubes_on_about_three_cubes_in_four_carry_a_hidden_piece_at_their_cell()
    {
        var cells = new List<Vector3Int>();
        for (var x = 0; x < 10; x++) for (var y = 0; y < 10; y++) for (var z = 0; z < 4; z++) cells.Add(new Vector3Int(x, y, z));
        Put("slab", Box(new Vector3Int(9, 9, 3), Vector3.Zero, Vector3.Zero, cells.ToArray()));
        var scene = Build(Level("slab"));
        var s = scene.Structure;
        Assert.Equal(new Vector3(-4, -4, -1), s.Transform.Position);
        var withPiece = s.CubeStructure.Where(kv => kv.Value!.AssociatedBlock is not null).ToList();
        Assert.InRange(withPiece.Count, 260, 340);
        // MyCubes must list exactly as many pieces as there are cubes holding one.
        Assert.Equal(withPiece.Count, s.MyCubes.Count);
        foreach (var (cell, block) in withPiece)
        {
            var piece = block!.AssociatedBlock!;
            Assert.False(piece.ActiveSelf);
            Assert.Same(s.Transform, piece.Transform.Parent);
            // A piece waits at its cube's world position: cell (9, 0, 3) is at (5, -4, 2) with the
            // structure at (-4, -4, -1).
            Assert.Equal(s.Transform.Position + cell.ToVector3(), piece.Transform.Position);
            Assert.Equal("debris", piece.Tag);
        }
    }

    /// <summary>
    /// Each cube's type must come from the level's active colours, 2 and 5, and not be the 7 in the
    /// file. The region count and file name are taken from the level as well.
    /// </summary>
    [Fact]
    public void Regions_become_the_levels_block_types()
    {
        var cells = Enumerable.Range(0, 6).Select(x => new Vector3Int(x, 0, 0)).ToArray();
        Put("row", Box(new Vector3Int(5, 0, 0), Vector3.Zero, Vector3.Zero, cells));
        var scene = Build(Level("row"));
        Assert.All(scene.Structure.CubeStructure.Values, b => Assert.Contains(b!.BlockType, new[] { 2, 5 }));
        Assert.Equal(3, scene.Structure.RegionCount);
        Assert.Equal("row", scene.Structure.LoadFromFileName);
    }

    /// <summary>
    /// The sky is drawn at random at each start, so the test restarts with new seeds until all
    /// three have been seen. Fixed seeds make the outcome repeatable, and the cap of 40 ends the
    /// loop if one sky can never be drawn.
    /// </summary>
    [Fact]
    public void Each_of_three_skies_is_chosen_and_the_chosen_one_is_shown()
    {
        Put("sky", Box(new Vector3Int(0, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3Int(0, 0, 0)));
        var skies = new[] { new Material(ShaderNames.Sky), new Material(ShaderNames.Sky), new Material(ShaderNames.Sky) };
        var seen = new HashSet<Material>();
        for (var seed = 0; seed < 40 && seen.Count < 3; seed++)
        {
            Rng.InitState(seed);
            var s = new GameObject("s").AddComponent<CubicChunk>(c => { c.LoadFromFile = true; c.MakeCubes = false; });
            new GameObject("d").AddComponent<LevelDirector>(d => d.allLevels = new List<LevelData> { Level("sky", skies) });
            CurrentLevel = Level("sky", skies);
            host.Step();
            Assert.Contains(s.BaseSkybox!, skies);
            Assert.Same(s.BaseSkybox, RenderSettings.Skybox);
            seen.Add(s.BaseSkybox!);
            // The old structure is destroyed and the host stepped once more, so that it is gone
            // before the next seed builds its own.
            EngineObject.Destroy(s.GameObject);
            host.Step();
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_level_without_skies_keeps_the_scenes_sky()
    {
        var sceneSky = new Material(ShaderNames.Sky) { Name = "scene sky" };
        // Set before Build, because the start reads the current sky when the level brings none of
        // its own.
        RenderSettings.Skybox = sceneSky;
        Put("plain", Box(new Vector3Int(0, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3Int(0, 0, 0)));
        var scene = Build(Level("plain"));
        Assert.Same(sceneSky, RenderSettings.Skybox);
        Assert.Same(sceneSky, scene.Structure.BaseSkybox);
    }

    /// <summary>
    /// Covers a file that does not exist, a name that leads out of the level folder, and XML that
    /// breaks off in the middle. All three must end in the same failed state, with no exception
    /// leaving the start sequence.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("damaged")]
    public void An_unreadable_or_refused_level_file_gives_an_error_naming_it_an_empty_structure_and_the_notice(string file)
    {
        File.WriteAllText(Path.Combine(assets, "Resources", "SavedCubeStructures", "damaged.xml"), "<LinearCubeArray><I>oops");
        // Capture begins before Build because the error is logged during the step inside it.
        using var log = Debug.Capture();
        var scene = Build(Level(file));
        var s = scene.Structure;
        Assert.True(s.LevelLoadFailed);
        Assert.Empty(s.CubeStructure);
        Assert.False(s.CoreObject.Exists());
        Assert.Contains(log.Errors, e => e.Contains(LevelLoadFailedText) && e.Contains(file + ".xml"));
        Assert.True(scene.FailScreen.ActiveInHierarchy);
        Assert.Contains(scene.FailScreen.GetComponentsInChildren<Text>(), t => t.Value == LevelLoadFailedText);
        // Further frames with an empty, failed structure must not throw, and the working material
        // must exist even though loading failed.
        host.Step(3);
        Assert.NotNull(CubicChunk.ChangableMat);
    }

    /// <summary>
    /// Relies on the constructor's reset leaving no current level. Only "first" has a file on disk.
    /// </summary>
    [Fact]
    public void A_start_without_a_current_level_takes_the_first_level_of_the_catalogue()
    {
        Put("first", Box(new Vector3Int(0, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3Int(0, 0, 0)));
        var first = Level("first");
        new GameObject("d").AddComponent<LevelDirector>(d => d.allLevels = new List<LevelData> { first, Level("second") });
        var s = new GameObject("s").AddComponent<CubicChunk>(c => c.LoadFromFile = true);
        host.Step();
        Assert.Same(first, CurrentLevel);
        Assert.Equal("first", s.LoadFromFileName);
    }

    /// <summary>
    /// The structure works on the renderer's own material instance, so changes to ChangableMat do
    /// not alter SharedMat, which other objects may use. The copy must keep the same shader.
    /// </summary>
    [Fact]
    public void The_renderers_own_copy_of_the_shared_material_becomes_the_working_material()
    {
        Put("one", Box(new Vector3Int(0, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3Int(0, 0, 0)));
        var scene = Build(Level("one"));
        var renderer = scene.Structure.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer, scene.Structure.MyRenderer);
        Assert.NotNull(ChangableMat);
        Assert.NotSame(scene.Structure.SharedMat, ChangableMat);
        Assert.Same(ChangableMat, renderer.SharedMaterial);
        Assert.Equal(ShaderNames.Structure, ChangableMat!.ShaderName);
    }

    /// <summary>
    /// Filling the pool does not depend on loading a level. The exact count of 8 also relies on the
    /// pool not carrying meshes over from an earlier test.
    /// </summary>
    [Fact]
    public void A_structure_without_LoadFromFile_stays_empty_but_fills_the_mesh_pool()
    {
        var s = new GameObject("s").AddComponent<CubicChunk>();
        host.Step();
        Assert.Empty(s.CubeStructure);
        Assert.Equal(8, MeshPool.Count);
    }

    /// <summary>
    /// The structure is started first and generated by hand afterwards. Size 3 gives 3³ = 27 cubes,
    /// and each block type equals the cell's z, so (1, 0, 2) has type 2. Pos holds the cell's own
    /// coordinates.
    /// </summary>
    [Fact]
    public void The_test_cube_has_Size_cubed_cells_coloured_by_z()
    {
        var s = new GameObject("s").AddComponent<CubicChunk>(c => { c.ManualControll = true; c.MakeCubes = false; });
        host.Step();
        s.GenerateStructure(3);
        Assert.Equal(27, Solid(s));
        Assert.Equal(2, s.CubeStructure[new Vector3Int(1, 0, 2)]!.BlockType);
        Assert.Equal(new Vector3(1, 0, 2), s.CubeStructure[new Vector3Int(1, 0, 2)]!.Pos);
    }

    /// <summary>
    /// Compares each axis to two decimals, since angles can pick up small rounding errors when they
    /// are stored as a rotation and read back.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }
}
