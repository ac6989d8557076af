using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The play scene's controller. Its object is the camera's orbit pivot, with the camera hanging under it. It owns
/// the ammo queue, the per-scene state the other play components read (debris batches, ammo counts, the level
/// flags) and the two program-wide events <see cref="ScreenClick"/> and <see cref="OnSceneInited"/>.
/// </summary>
public sealed partial class CamScript : Component
{
    /// <summary>The camera, a child of this object; queue cubes hang under it.</summary>
    public GameObject? CameraObject;
    /// <summary>While set, one-finger and mouse input is ignored.</summary>
    public bool twoFingerMode = true;
    public CamMoveType CurrentMoveType;
    /// <summary>Camera distance: the camera's local z under the pivot.</summary>
    public float CurrZoom;
    /// <summary>Clamp range of <see cref="CurrZoom"/>: x lower, y upper.</summary>
    public Vector2 ZoomBounds;
    public float lastSqrMagn;
    public float startSqrMagn;
    public float magnThrh;
    public Vector2 lastDir;
    public Vector2 startDir;
    public float angleThrh;
    public AnimationCurve? PitchCurve;
    public float currCamDist;
    public Vector2 lastCenterPos;
    public Vector2 startCenterPos;
    public float dragMagn;
    public float scaleMagn;
    public int ScreenWidth;
    public int ScreenHeight;
    /// <summary>The shorter screen side in pixels; pointer positions are measured in units of it.</summary>
    public int minDim;
    public bool wasInOneFinger;
    public bool gestureWasUsed;
    public ObjectTemplate? BulletProjectileTemplate;
    public ObjectTemplate? EnqueuedBlockTemplate;
    /// <summary>The ammo queue; the head is the held cube.</summary>
    public Queue<EnqueuedBlock> CubeQueue = new();
    /// <summary>Every queue cube of this scene in enqueue order; fired cubes leave destroyed entries behind.</summary>
    public List<GameObject> VisibleCubes = new();
    /// <summary>Index in <see cref="VisibleCubes"/> of the held cube.</summary>
    public int CurrentVisibleCubeId;
    /// <summary>The structure whose glow follows the held colour; may be empty.</summary>
    public CubicChunk? CubicChunk;
    /// <summary>False until the first-frame initialisation has run.</summary>
    public bool inited;
    public GameObject? Core;
    public float lastTotalMoveDelta;
    /// <summary>Frames between two shots.</summary>
    public int ShootCooldown = 30;
    /// <summary>Frames still to wait before the next shot; 0 = ready.</summary>
    public int currShootCooldown;
    /// <summary>Physics layers the aiming ray may hit.</summary>
    public int ScreenTapMask;
    public ObjectTemplate? DebrisBurnEffect;
    /// <summary>Loose cubes taken out of batches that shrink and vanish.</summary>
    public List<GameObject> ColapseDebris = new();

    /// <summary>The level was failed; only a reload clears it, so it carries into the next scene otherwise.</summary>
    public static bool isFail;
    /// <summary>Cubes of each block type waiting in the queue (32 entries); replaced at every scene's initialisation.</summary>
    public static List<int>? AmmoLeft;
    /// <summary>Block type of the held cube as of the last shot; -1 before the first.</summary>
    public static int CurrentAmmoBlockType = -1;
    private static CamScript? _instance;
    /// <summary>Debris batches of the current scene; creators append, the controller processes them every frame.</summary>
    public static List<CubeBatch> Batches = new();
    /// <summary>Frames from level completion to the automatic transition.</summary>
    public static int completionTimer = 900;
    public static bool LevelCompleted;
    public static bool LevelTransitionStarted;
    /// <summary>Reset when a scene starts; nothing sets it.</summary>
    public static bool LevelTransitionCompleted;

    private static CameraClickEvent? screenClick;
    private static SceneControllerInitedEvent? onSceneInited;

    /// <summary>A recognised tap. Handlers run in subscription order; subscribing is safe from any thread.</summary>
    public static event CameraClickEvent ScreenClick
    {
        add => AtomicEvent.Add(ref screenClick, value);
        remove => AtomicEvent.Remove(ref screenClick, value);
    }

    /// <summary>Raised once per scene, right after the ammo queue is filled. Late subscribers read <see cref="SceneInited"/>.</summary>
    public static event SceneControllerInitedEvent OnSceneInited
    {
        add => AtomicEvent.Add(ref onSceneInited, value);
        remove => AtomicEvent.Remove(ref onSceneInited, value);
    }

    /// <summary>The scene's controller, or null when the scene has none.</summary>
    public static CamScript? Instance => SceneService.Find(ref _instance);

    /// <summary>True once the scene's controller has filled its queue.</summary>
    public static bool SceneInited => Instance is { } controller && controller.inited;

    /// <summary>Raises <see cref="ScreenClick"/> with the raw pointer position.</summary>
    internal static void RaiseScreenClick(Vector2 clickPos) => Volatile.Read(ref screenClick)?.Invoke(clickPos);

    private static void RaiseSceneInited(CamScript controller) => Volatile.Read(ref onSceneInited)?.Invoke(controller);

    internal static void RaiseSceneInitedForTests(CamScript controller) => RaiseSceneInited(controller);

    /// <summary>The handlers of <see cref="ScreenClick"/> in subscription order.</summary>
    internal static Delegate[] ScreenClickHandlers => Volatile.Read(ref screenClick)?.GetInvocationList() ?? Array.Empty<Delegate>();

    protected override void Start()
    {
        ScreenWidth = Input.ScreenWidth;
        ScreenHeight = Input.ScreenHeight;
        minDim = Math.Min(ScreenWidth, ScreenHeight);
        ScreenClick += ScreenShooting;
        completionTimer = 900;
        LevelCompleted = false;
        LevelTransitionStarted = false;
        LevelTransitionCompleted = false;
        CurrentVisibleCubeId = 0;
        Batches = new List<CubeBatch>();
    }

    /// <summary>
    /// One frame, in this order: the first-frame initialisation when due; the debris batches, then the shrinking
    /// debris; the queue's reload or hold animation with the shot cooldown; the completion countdown; the
    /// developer key 5, which completes the level.
    /// </summary>
    protected override void Update()
    {
        if (!inited && CubicChunk.MeshPool.Count >= 1) InitScene();
        ShowStartBannerWhenClear();
        ProcessBatches();
        ShrinkDebris();
        if (currShootCooldown >= 1)
        {
            ReloadAnimation();
            currShootCooldown -= 1;
        }
        else HeldAnimation();
        CompletionCountdown();
        if (Input.GetKeyDown(Key.Alpha5)) initLevelComplition();
    }

    /// <summary>
    /// Fills the queue with 200 random cubes, shows the held one, announces the ready queue, has the start banner
    /// shown (<see cref="ShowStartBannerWhenClear"/>) and, when the level asks for it, turns the pivot to a random
    /// whole-degree yaw.
    /// </summary>
    private void InitScene()
    {
        AmmoLeft = new List<int>(new int[32]);
        inited = true;
        for (var i = 0; i < 200; i++) EnqueueNewBlock(-1);
        ShowHeldCube(HeldRestingPosition);
        RaiseSceneInited(this);
        startBannerDue = true;
        var levels = LevelDirector.Instance?.allLevels;
        if (levels is not null && LevelDirector.currentLevelId >= 0 && LevelDirector.currentLevelId < levels.Count
            && levels[LevelDirector.currentLevelId] is { RandomizeCameraAngle: true })
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, Rng.Range(-360, 360), e.Z);
        }
    }

    private bool startBannerDue;

    /// <summary>
    /// Shows the start banner for its two seconds once the queue is ready, or, when an advertisement's card covers
    /// the screen (the one shown on leaving the last level), as soon as that card closes, so its time is not spent
    /// unseen under the card.
    /// </summary>
    private void ShowStartBannerWhenClear()
    {
        if (!startBannerDue || AdsController.AdOnScreen) return;
        startBannerDue = false;
        if (CanvasManager.Instance is { } canvases) CanvasManager.ShowCanvas(canvases.StartLevelScreen, 2f);
    }

    protected override void OnDestroy() => ScreenClick -= ScreenShooting;

    /// <summary>Program-start values of the statics, handlers included (tests).</summary>
    internal static void ResetStatics()
    {
        isFail = false;
        AmmoLeft = null;
        CurrentAmmoBlockType = -1;
        _instance = null;
        Batches = new List<CubeBatch>();
        completionTimer = 900;
        LevelCompleted = false;
        LevelTransitionStarted = false;
        LevelTransitionCompleted = false;
        screenClick = null;
        onSceneInited = null;
    }
}
