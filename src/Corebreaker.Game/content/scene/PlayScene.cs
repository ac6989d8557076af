using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The play scene "Camera_And_Generation_Scene", built in code: the level catalogue, the sound and effect services,
/// the sun, the camera rig, the overlays and the structure that loads the current level. Every level, retry and
/// New-Game-Plus cycle loads it anew; what must outlive a level lives in statics.
/// </summary>
public static class PlayScene
{
    public const string Name = "Camera_And_Generation_Scene";

    /// <summary>Vertical field of view of the play camera, in degrees.</summary>
    public const float FieldOfView = 50f;

    private static readonly Lazy<List<CubicChunk.LevelData>> catalogue = new(() => LevelCatalogue.CreateLevels(insideCore: InsideCoreArt.Template));

    /// <summary>
    /// The level records of the scene's catalogue, made once per process so that the play position's record
    /// (<see cref="CubicChunk.CurrentLevel"/>) stays one of them across scene loads and the skies are made once.
    /// </summary>
    public static List<CubicChunk.LevelData> Catalogue => onlyLevel ?? catalogue.Value;

    private static List<CubicChunk.LevelData>? onlyLevel;

    /// <summary>
    /// Plays <paramref name="level"/> (an imported level, or a level file given by path) as a catalogue of its own: its
    /// completion starts its next New-Game-Plus cycle. Null goes back to the shipped catalogue.
    /// </summary>
    public static void PlayOnly(CubicChunk.LevelData? level)
    {
        onlyLevel = level is null ? null : new List<CubicChunk.LevelData> { level };
        PlayProgress.RecordsPositions = level is null;
    }

    /// <summary>Back to the shipped catalogue (tests).</summary>
    internal static void ResetStatics() => onlyLevel = null;

    private static readonly Lazy<Material> sceneSky = new(() => SkyArt.Make(SkyArt.Moods[0]));

    /// <summary>The scene's own sky, shown until (or unless) the level picks one of its skies.</summary>
    public static Material SceneSky => sceneSky.Value;

    /// <summary>Registers the scene's builder under its name.</summary>
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// Registers the scene and starts a run at <paramref name="level"/> of the catalogue in New-Game-Plus cycle
    /// <paramref name="cycle"/>, the way the level flow enters every level (<see cref="CamScript.EnterLevel"/>): the
    /// scene is built at once, or at the end of this frame when <paramref name="atEndOfFrame"/>.
    /// </summary>
    public static void EnterLevel(int level, int cycle = 0, bool atEndOfFrame = false)
    {
        Register();
        CamScript.EnterLevel(Catalogue, level, cycle, atEndOfFrame);
    }

    /// <summary>
    /// Builds the scene's objects. Creation order is start order: the services and the catalogue come first, the
    /// structure (which loads the level when it starts) after them, the framing of the camera after the structure.
    /// </summary>
    public static void Build()
    {
        var levelIndex = LevelDirector.currentLevelId;
        RenderSettings.Skybox = SceneSky;

        BuildLevelDirector();
        MonetisationSetup.Build();
        BuildSoundsManager();
        BuildVfxManager();
        var sun = BuildSun();
        var rig = CameraRig.Build(FieldOfView);
        var overlays = PlayOverlays.Build();
        PauseMenu.Build();
        var failScreen = LoadFailedScreen.Build(overlays.StartLevelScreen);
        var structure = BuildStructure(levelIndex, rig, sun, failScreen);
        rig.Controller.CubicChunk = structure;
        ShootingSetup.Build(rig, structure);
        MeteoriteSpawning.Build();
        AmmoPanel.Build();
        DebrisCatchers.Build(structure, rig.CameraObject);

        rig.Pivot.AddComponent<CameraFraming>(f =>
        {
            f.Structure = structure;
            f.Camera = rig.Camera;
            f.CameraObject = rig.CameraObject;
            f.AnyYaw = CubicChunk.CurrentLevel is { RandomizeCameraAngle: true };
        });
    }

    private static LevelDirector BuildLevelDirector()
    {
        var o = new GameObject("LevelDirector");
        return o.AddComponent<LevelDirector>(d =>
        {
            d.allLevels = Catalogue;
            BlockGradients.Configure(d);
        });
    }

    private static void BuildSoundsManager()
    {
        var o = new GameObject("SoundsManager");
        o.AddComponent<SoundsManager>(SoundClips.Configure);
    }

    private static void BuildVfxManager()
    {
        var o = new GameObject("VFXManager");
        o.AddComponent<VFXManager>(EffectArt.Configure);
    }

    /// <summary>
    /// A warm key light from above the camera's usual start (the sculptures' front faces −z), with a cool ambient fill.
    /// Its colour is kept near the sky's neutral tint (0.5 grey) and its intensity doubled, because the structure's glow
    /// later sets the sun's colour to the sky's blended tint: the light then keeps its strength.
    /// </summary>
    private static Light BuildSun()
    {
        RenderSettings.AmbientColor = new Color(0.5f, 0.52f, 0.6f);
        var o = new GameObject("Sun");
        o.Transform.EulerAngles = new Vector3(38f, 38f, 0f);
        var sun = o.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(0.52f, 0.5f, 0.46f);
            l.Intensity = 2f;
        });
        RenderSettings.Sun = sun;
        return sun;
    }

    /// <summary>The core: the glowing faceted sphere of its art, tagged "core", with a solid sphere to be hit and its opening.</summary>
    public static readonly ObjectTemplate CoreTemplate = CoreArt.Template(core =>
    {
        core.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        core.AddComponent<CubeCore>(c => c.Influencer = core.Transform.Find(CoreArt.InfluencerName)?.GameObject);
    });

    private static CubicChunk BuildStructure(int levelIndex, CameraRig rig, Light sun, GameObject failScreen)
    {
        var look = LevelLooks.For(levelIndex);
        var o = new GameObject("CubicChunk");
        var filter = o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var collider = o.AddComponent<MeshCollider>();
        return o.AddComponent<CubicChunk>(c =>
        {
            c.LoadFromFile = true;
            c.MakeCubes = true;
            c.BlockTypes = BlockPalette.Count;
            c.FacesToGenerate = look.Faces;
            c.FaceBumpBounds = look.FaceBumpBounds;
            StructureArt.Configure(c);
            c.MyFilter = filter;
            c.MyCollider = collider;
            c.CoreObjectTemplate = CoreTemplate;
            c.CameraObject = rig.Pivot;
            c.SunLight = sun;
            c.LoadFailedScreen = failScreen;
        });
    }
}
