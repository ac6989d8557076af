using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>The text shown when a level's file cannot be read or is refused.</summary>
    public const string LevelLoadFailedText = "This level could not be loaded";

    /// <summary>
    /// Overlay shown (for good) when the level's file cannot be read or is refused; its text is
    /// <see cref="LevelLoadFailedText"/>. A scene setting; may be empty.
    /// </summary>
    public GameObject? LoadFailedScreen;

    /// <summary>True when the last load found no usable level: the structure is then empty and has no core.</summary>
    public bool LevelLoadFailed { get; private set; }

    /// <summary>
    /// Scene start: fills the shared mesh pool once per process; then, for the level sculpture, builds the current
    /// level (or, without <see cref="LoadFromFile"/>, voxelizes <see cref="VoxelizeThisMesh"/> with its inside filled,
    /// logs the number of cells and moves to the load position) and gives the structure's renderer its material, whose
    /// own instance becomes <see cref="ChangableMat"/>.
    /// </summary>
    protected override void Start()
    {
        if (MeshPool.Count == 0) MakeCubesMeshes(BlockTypes);
        if (ManualControll) return;

        if (LoadFromFile)
        {
            var level = CurrentLevel;
            if (level is null)
            {
                var levels = LevelDirector.AllLevels;
                if (levels is { Count: > 0 }) CurrentLevel = level = levels[0];
            }
            if (level is null) FailLoad("the level catalogue is empty, so there is no level to load");
            else LoadLevelWithData(level);
            // The level's cubes and pieces live as long as the level: have them moved on while the frame is a load.
            Engine.Current?.CollectAfterBuild();
        }
        else if (VoxelizeThisMesh is not null)
        {
            GenerateFromVoxelInfo(MakeVoxelInfo(VoxelizeThisMesh));
            Debug.Log(CubeStructure.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Transform.Position = LoadPosition(GetBoundaries());
        }

        MyRenderer = GetComponent<MeshRenderer>();
        if (MyRenderer is not null)
        {
            MyRenderer.SharedMaterial = SharedMat;
            ChangableMat = MyRenderer.Material;
        }
    }

    /// <summary>
    /// Builds level record <paramref name="LD"/> into this structure: reads its file, paints it into regions, builds
    /// the cubes with their hidden pieces and the mesh, centres the structure, creates the core at the file's core
    /// position, picks the sky, turns the camera rig to the file's start angle and starts the core's ambient effect.
    /// A file that cannot be read or is refused leaves an empty structure without a core and shows
    /// <see cref="LoadFailedScreen"/>.
    /// </summary>
    public void LoadLevelWithData(LevelData LD)
    {
        FrameNotes.Add("level build");
        LevelLoadFailed = false;
        CurrentLevel = LD;
        LoadFromFileName = LD.FileName;

        var cycle = LevelDirector.currentNGPCycle;
        var levels = LevelDirector.AllLevels;
        ActiveBlockTypes = cycle == 0 || levels is not { Count: > 0 } ? LD.ActiveColors : levels[^1].ActiveColors;
        RegionCount = LD.RegionCount + 10 * cycle;

        var record = string.IsNullOrEmpty(LD.FilePath) ? DeserializeCubeArray(LoadFromFileName) : DeserializeLevelFileAt(LD.FilePath);
        var startAngle = record.StartCameraAngle;
        CorePos = record.CorePos;

        if (!TryGetLinearArray(record, out var grid, out var problem))
        {
            FailLoad(record.Cubes is null ? "the file is missing, unreadable or refused" : problem);
            ChooseSky(LD);
            return;
        }
        if (ActiveBlockTypes is not { Count: > 0 })
        {
            FailLoad("the level has no active block types");
            ChooseSky(LD);
            return;
        }

        var painted = CubePainter.GetPaintedCube(grid, RegionCount);
        GenerateFromCubeArray(GetLinearCubeArrayFromLinear(painted));
        Transform.Position = LoadPosition(GetBoundaries());

        if (CoreObjectTemplate is not null)
        {
            CoreObject = Instantiate(CoreObjectTemplate);
            CoreObject.Transform.Position = CorePos;
            CoreObject.Transform.SetParent(Transform, true);
        }

        ChooseSky(LD);

        if (CameraObject.Exists()) CameraObject.Transform.EulerAngles = startAngle;

        if (VFXManager.Instance is { } effects && CoreObject.Exists())
        {
            var template = VFXManager.RandomObjectFromList(effects.CoreAmbientEffectTemplates);
            var emitter = VFXManager.CreateEffectOnObject(template, CoreObject, -1f);
            if (emitter is not null) CoreAmbientEffect = emitter.GO;
        }
    }

    /// <summary>
    /// Builds the keyed structure from a painted list-form record: region r becomes block type
    /// <c>ActiveBlockTypes[r mod count]</c>, air entries are skipped, every cube runs the piece attachment, and the
    /// mesh is rebuilt.
    /// </summary>
    public void GenerateFromCubeArray(LinearCubeArray LCA)
    {
        CubeStructure = new CubeMap();
        var active = ActiveBlockTypes;
        if (LCA.Cubes is { } cubes)
        {
            foreach (var c in cubes)
            {
                if (c.BlockType < 0) continue;
                var block = new DefBlock(active[c.BlockType % active.Count], new Vector3(c.Pos.x, c.Pos.y, c.Pos.z));
                AttachPiece(block, c.Pos);
                CubeStructure.Add(c.Pos, block);
            }
        }
        ConstructChunkStructureMesh();
    }

    /// <summary>An authoring aid: a solid test cube of Size³ cells, block type z mod 8, with pieces and mesh.</summary>
    public void GenerateStructure(int Size)
    {
        CubeStructure = new CubeMap();
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                for (var z = 0; z < Size; z++)
                {
                    var p = new Vector3Int(x, y, z);
                    var block = new DefBlock(z % 8, new Vector3(x, y, z));
                    AttachPiece(block, p);
                    CubeStructure.Add(p, block);
                }
        ConstructChunkStructureMesh();
    }

    /// <summary>
    /// Where a structure with this box stands when its level loads: minus half its largest cell index on each axis
    /// (integer division), so that the sculpture sits around the world origin.
    /// </summary>
    public static Vector3 LoadPosition(CubeArrayBoundary box)
    {
        var m = box.MaxBoundary;
        return new Vector3(-(m.x / 2), -(m.y / 2), -(m.z / 2));
    }

    private void ChooseSky(LevelData LD)
    {
        var skies = LD.Skyboxes;
        if (skies is not { Count: > 0 })
        {
            BaseSkybox = RenderSettings.Skybox;
            return;
        }
        BaseSkybox = skies[Rng.Range(0, skies.Count)];
        if (Skybox.Exists()) Skybox.BaseSkybox = BaseSkybox;
        RenderSettings.Skybox = BaseSkybox;
    }

    /// <summary>Ends a load that found no usable level: an error line naming the file, an empty structure, the notice.</summary>
    private void FailLoad(string reason)
    {
        LevelLoadFailed = true;
        var file = string.IsNullOrEmpty(LoadFromFileName) ? "(no file)" : LoadFromFileName + ".xml";
        Debug.LogError($"{LevelLoadFailedText}: {file}: {reason}. The structure stays empty.");
        CubeStructure = new CubeMap();
        Transform.Position = Vector3.Zero;
        ConstructChunkStructureMesh();
        if (!LoadFailedScreen.Exists()) return;
        if (CanvasManager.Instance is not null) CanvasManager.ShowCanvas(LoadFailedScreen, -1f);
        else LoadFailedScreen.SetActive(true);
    }
}
