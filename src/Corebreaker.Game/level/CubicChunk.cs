using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The level's sculpture: a structure of unit cubes on an integer grid, drawn and collided as one mesh. Cell
/// (x, y, z) is centred at the structure's world position plus (x, y, z); the structure is never rotated or scaled.
/// This file holds the component's data and the conversions between the keyed, grid and list forms; loading,
/// meshing, hits and glow live in the other partial files.
/// </summary>
public sealed partial class CubicChunk : Component
{
    /// <summary>Mesh to voxelize when the structure is not loaded from a level file.</summary>
    public Mesh? VoxelizeThisMesh;

    /// <summary>Voxel grid resolution handed to the voxelizer.</summary>
    public int VoxelResolution = 64;

    /// <summary>Scale from mesh units to cells.</summary>
    public float MeshResolution = 1.0f;

    /// <summary>File name of the level last loaded.</summary>
    public string LoadFromFileName = "";

    /// <summary>When set, scene start loads the current level from its level file; otherwise it voxelizes a mesh.</summary>
    public bool LoadFromFile;

    /// <summary>The core created when the level loads.</summary>
    public GameObject? CoreObject;

    /// <summary>Core position read from the level file (a world position).</summary>
    public Vector3 CorePos;

    /// <summary>Camera rig whose rotation the level file's start angle sets.</summary>
    public GameObject? CameraObject;

    /// <summary>Number of colour slots: block types 0 to BlockTypes − 1.</summary>
    public int BlockTypes = 8;

    /// <summary>Emission maps the structure's glow can show.</summary>
    public List<Texture2D>? EmissionColors;

    /// <summary>Sky tint belonging to each emission map.</summary>
    public List<Color>? SkyboxColors;

    /// <summary>Emission map currently shown.</summary>
    public int currentEmissionIndex = -1;

    /// <summary>Emission map to change to; -1 means the glow animation is off.</summary>
    public int selectedEmissionIndex = -1;

    /// <summary>Glow strength from 0 to 1.</summary>
    public float emissionValue;

    /// <summary>One single-cube mesh per block type, shared by the whole process and filled once.</summary>
    public static List<Mesh> MeshPool = new();

    /// <summary>The structure's material, shared with its loose cube pieces.</summary>
    public Material? SharedMat;

    /// <summary>Every loose cube piece this structure has made; destroyed pieces stay as dead entries.</summary>
    public List<GameObject> MyCubes = new();

    /// <summary>
    /// The keyed form: integer cell position to its cube, or to null for a popped cell (keys are never removed).
    /// Starts empty rather than absent so that a structure that was never built behaves as one with no cubes.
    /// </summary>
    public CubeMap CubeStructure = new();

    /// <summary>Declared; no behaviour uses it.</summary>
    public Dictionary<Vector3Int, GameObject>? CreatedCubeObject;

    /// <summary>Declared; no behaviour uses it.</summary>
    public int Size;

    /// <summary>Number of regions the level is painted into (set at load).</summary>
    public int RegionCount = 30;

    /// <summary>The block types of the loaded level (set at load; shared with the level record, not copied).</summary>
    public List<int> ActiveBlockTypes = new();

    /// <summary>Holds the structure mesh; configured in the scene.</summary>
    public MeshFilter? MyFilter;

    /// <summary>Collider of the structure mesh; configured in the scene.</summary>
    public MeshCollider? MyCollider;

    /// <summary>Draws the structure mesh.</summary>
    public MeshRenderer? MyRenderer;

    /// <summary>The structure mesh must be rebuilt; set when cells change.</summary>
    public bool ChunkDirty;

    /// <summary>What a wrong-colour hit does.</summary>
    public OnMissAction OnMissPenalti = OnMissAction.DoNothing;

    /// <summary>Declared; no behaviour reads it (the miss penalty's reach is the shot power).</summary>
    public float PenaltiSquareRadius = 11f;

    /// <summary>Template of the core.</summary>
    public ObjectTemplate? CoreObjectTemplate;

    /// <summary>The level to load; set by the level flow before the game scene loads. Survives scene loads.</summary>
    public static LevelData? CurrentLevel;

    /// <summary>Face style of the structure mesh.</summary>
    public FaceType FacesToGenerate = FaceType.Flat;

    /// <summary>Random range of face bumps: lower bound in x, upper in y.</summary>
    public Vector2 FaceBumpBounds;

    /// <summary>The sky animator that level loading hands the chosen sky to, when the scene has one.</summary>
    public SkyboxChanger? Skybox;

    /// <summary>
    /// The structure renderer's own material instance, which glow and reload animations recolour. Whoever reads it
    /// keeps that very copy: the glow then never writes into it again.
    /// </summary>
    public static Material? ChangableMat
    {
        get
        {
            changableMatTaken = true;
            changableMatHeld = true;
            return changableMat;
        }
        set
        {
            changableMat = value;
            changableMatTaken = false;
            changableMatHeld = false;
            changableMatWornThisFrame = false;
        }
    }

    /// <summary>
    /// Puts the working material on <paramref name="renderer"/>, which keeps that copy as it is: the glow never writes
    /// into it while a renderer wears it, and refills it for later frames once none does.
    /// </summary>
    internal static void WearChangableMat(Renderer renderer)
    {
        renderer.SharedMaterial = changableMat;
        changableMatTaken = true;
    }

    /// <summary>The working material was read through <see cref="ChangableMat"/>, by a holder the glow cannot see letting go.</summary>
    private static bool changableMatHeld;

    private static Material? changableMat;

    /// <summary>
    /// The working material for a wearer that puts it on afresh every frame: reading it here leaves the glow free to
    /// refill it next frame, which such a wearer would take anyway. A wearer that stops (a ball released as debris)
    /// calls <see cref="KeepChangableMat"/> so that what it wears stays as it is.
    /// </summary>
    internal static Material? ChangableMatWornEveryFrame => changableMat;

    /// <summary>
    /// The working material for a wearer that puts it on afresh every frame before the glow has run (the held cube
    /// sliding into place): it wears last frame's copy through this frame, so this frame's glow goes into another copy,
    /// and the one worn now is free again once the wearer takes the next.
    /// </summary>
    internal static Material? ChangableMatWornThroughThisFrame
    {
        get
        {
            changableMatWornThisFrame = true;
            return changableMat;
        }
    }

    /// <summary>The working material was read for <see cref="ChangableMatWornThroughThisFrame"/> since it was last set.</summary>
    private static bool changableMatWornThisFrame;

    /// <summary>
    /// Whoever wears the working material now keeps it as it is, as long as they wear it: the glow takes another copy
    /// next frame.
    /// </summary>
    internal static void KeepChangableMat() => changableMatTaken = true;

    /// <summary>The working material was read since it was last set.</summary>
    private static bool changableMatTaken;

    /// <summary>The structure is not the level sculpture: scene start only fills the mesh pool.</summary>
    public bool ManualControll;

    /// <summary>When set, every filled cell gets a hidden loose cube piece with a chance of 0.75.</summary>
    public bool MakeCubes = true;

    /// <summary>The sky material chosen when the level loads.</summary>
    public Material? BaseSkybox;

    /// <summary>Light tinted together with the sky.</summary>
    public Light? SunLight;

    /// <summary>Ambient effect created on the core.</summary>
    public GameObject? CoreAmbientEffect;

    /// <summary>What a wrong-colour hit does; used as a bit set.</summary>
    [Flags]
    public enum OnMissAction
    {
        DoNothing = 0,
        Recolour = 1,
        MakeSphere = 2,
        RelourAndMakeSphere = 3,
    }

    /// <summary>Face style of the structure mesh; used as a bit set (1 diamond, 2 extruded, 4 individual normals).</summary>
    [Flags]
    public enum FaceType
    {
        Flat = 0,
        Diamond = 1,
        Extruded = 2,
        IndividualNormals = 4,
        DiamondsIndividualNormals = 5,
        ExtrudedDiamondsIndividualNormals = 7,
    }

    /// <summary>Resets the statics of the structure model (tests; the game keeps them for the whole run).</summary>
    internal static void ResetStatics()
    {
        CurrentLevel = null;
        MeshPool = new List<Mesh>();
        ChangableMat = null;
        LevelRequestTimeout = DefaultLevelRequestTimeout;
        ForgetPrefetchedLevelFile();
    }
}
