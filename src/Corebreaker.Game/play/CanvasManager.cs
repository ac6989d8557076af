using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Shows the play scene's full-screen overlays, for a number of seconds or until the scene is left, and hides
/// timed ones when their time runs out. The digit keys 1 to 5 show each overlay (a developer aid).
/// </summary>
public sealed partial class CanvasManager : Component
{
    public GameObject? WinScreen;
    public GameObject? FailScreen;
    public GameObject? StartLevelScreen;
    public GameObject? GoodShotScreen;
    public GameObject? BadShotScreen;

    /// <summary>One record per showing in this scene, in showing order; records are never removed.</summary>
    public static List<CreatedCanvas> Canvases = new();

    private static CanvasManager? _instance;

    /// <summary>The scene's overlay manager, or null when the scene has none.</summary>
    public static CanvasManager? Instance => SceneService.Find(ref _instance);

    protected override void Start() => Canvases = new List<CreatedCanvas>();

    /// <summary>
    /// Activates <paramref name="Canvas"/> and records the showing. A positive lifespan hides it again after that many
    /// seconds; 0 or a negative one keeps it up until the scene is left. An empty overlay gives null.
    /// </summary>
    public static CreatedCanvas? ShowCanvas(GameObject? Canvas, float LifespanSeconds)
    {
        if (!Canvas.Exists()) return null;
        var record = new CreatedCanvas { GO = Canvas, LifespanSeconds = LifespanSeconds };
        Canvas.SetActive(true);
        Canvases.Add(record);
        return record;
    }

    protected override void Update()
    {
        RunTimers(Time.DeltaTime);
        if (Input.GetKeyDown(Key.Alpha1)) ShowCanvas(WinScreen, 4f);
        if (Input.GetKeyDown(Key.Alpha2)) ShowCanvas(FailScreen, 2f);
        if (Input.GetKeyDown(Key.Alpha3)) ShowCanvas(StartLevelScreen, 2f);
        if (Input.GetKeyDown(Key.Alpha4)) ShowCanvas(GoodShotScreen, 2f);
        if (Input.GetKeyDown(Key.Alpha5)) ShowCanvas(BadShotScreen, 2f);
    }

    private static void RunTimers(float dt)
    {
        for (var i = 0; i < Canvases.Count; i++)
        {
            var record = Canvases[i];
            if (record.LifespanSeconds <= 0f) continue;
            if (record.Tick(dt) && record.GO.Exists()) record.GO.SetActive(false);
        }
    }

    /// <summary>Program-start values (tests).</summary>
    internal static void ResetStatics()
    {
        Canvases = new List<CreatedCanvas>();
        _instance = null;
    }
}
