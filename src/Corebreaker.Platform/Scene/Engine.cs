namespace Corebreaker.Platform;

/// <summary>
/// The scene runtime: owns every object and component, runs their entry points and advances one frame at a time.
/// One engine is current at a time (hosts and tests create it); scene objects belong to the current engine.
/// </summary>
public sealed partial class Engine
{
    /// <summary>The most physics steps one frame may run; a slow frame cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<GameObject> deactivateQueue = new();
    private readonly List<(EngineObject target, float seconds)> delayedDestroys = new();
    private List<Component>? pendingAwake;
    private int buildDepth;
    private long nextOrder;
    private float physicsAccumulator;
    private int framesWithoutCatchUp;
    private string? requestedScene;
    private bool quitRequested;
    private int deadComponents;
    private int deadObjects;

    public Engine()
    {
        Current?.Shutdown();
        Current = this;
        Simulation = Physics;
        Time.Reset();
        AudioListener.ResetSettings();
        Input.Source = new ScriptedInput();
        AddBuiltInSystems();
    }

    /// <summary>The running engine, or null before a host creates one.</summary>
    public static Engine? Current { get; private set; }

    internal static Engine Require() => Current ?? throw new InvalidOperationException("No engine is running: create an Engine first.");

    /// <summary>The physics world: bodies, colliders and the queries of <see cref="Platform.Physics"/>.</summary>
    internal PhysicsWorld Physics { get; } = new();

    /// <summary>
    /// Whether the physics world takes the library world the warm-up made ahead, with room for a hit's debris (the
    /// game's own runs set it, as they set <see cref="CollectsAfterBuilds"/>; tests leave it off).
    /// </summary>
    public bool PhysicsRoomAhead
    {
        get => Physics.MakesRoomAhead;
        set => Physics.MakesRoomAhead = value;
    }

    /// <summary>What the frame loop steps and asks for reports: the physics world, or a test's wrapper around it.</summary>
    internal IPhysicsSimulation Simulation { get; set; }
    public IRenderer? Renderer { get; set; }
    public List<IFrameSystem> FrameSystems { get; } = new();

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Set by <see cref="Quit"/>: the host ends its loop after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>
    /// While true nothing of the scene moves on: no physics step, a scaled frame time of 0, no entries except those of
    /// components that run while paused, and every sound holds its place. Loading a scene ends the pause.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            AudioListener.Pause = value;
        }
    }

    private bool paused;

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>The title a host with a window shows on it (the game names the level being played there).</summary>
    public string WindowTitle { get; set; } = "Corebreaker";

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    public int LiveObjectCount => objects.Count - deadObjects;

    /// <summary>Physics steps run by the last frame.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>Seconds the last frame spent inside the physics world's step.</summary>
    public double LastFramePhysicsSeconds { get; private set; }

    /// <summary>Seconds the last frame's rendering took (the renderer's own work; none without a renderer).</summary>
    public double LastFrameRenderSeconds { get; private set; }

    /// <summary>What heavy work ran in the current (or, between frames, the last) frame.</summary>
    public FrameNotes Notes { get; } = new();

    /// <summary>Destroys everything and releases the physics world, renderer and frame systems.</summary>
    public void Shutdown()
    {
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent is null && !o.destroyed) DestroyNow(o);
        CompactComponents();
        Physics.Shutdown();
        Renderer?.Shutdown();
        foreach (var s in FrameSystems) s.Shutdown();
        FrameSystems.Clear();
        if (Current == this) Current = null;
    }
}
