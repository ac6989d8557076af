using System.Reflection;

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
    private readonly List<(EngineObject target, float seconds)> delayedDestroys = new();
    private List<Action>? pendingAwake;
    private int buildDepth;
    private long nextOrder;
    private float physicsAccumulator;
    private string? requestedScene;
    private bool quitRequested;
    private int deadComponents;
    private int deadObjects;

    public Engine()
    {
        Current?.Shutdown();
        Current = this;
        Time.Reset();
        Input.Source = new ScriptedInput();
        AddBuiltInSystems();
    }

    /// <summary>The running engine, or null before a host creates one.</summary>
    public static Engine? Current { get; private set; }

    internal static Engine Require() => Current ?? throw new InvalidOperationException("No engine is running: create an Engine first.");

    public IPhysicsSimulation? Physics { get; set; } = new PhysicsWorld();
    public IRenderer? Renderer { get; set; }
    public List<IFrameSystem> FrameSystems { get; } = new();

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Set by <see cref="Quit"/>: the host ends its loop after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    public int LiveObjectCount => objects.Count - deadObjects;

    /// <summary>Physics steps run by the last frame.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>Seconds the last frame spent inside the physics world's step.</summary>
    public double LastFramePhysicsSeconds { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds, in this order: input; zero or more physics steps of
    /// <see cref="Time.FixedDeltaTime"/> (each: physics-step entries, the world step, contact and trigger reports);
    /// per-frame entries, then late per-frame entries; frame systems; rendering; end of frame: deferred destroys,
    /// then a requested scene load. Start entries run before a component's first step of either kind.
    /// </summary>
    public void Frame(float dt)
    {
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.Elapsed += Time.DeltaTime;
        Time.FrameCount++;
        Input.BeginFrame();

        RunStarts();
        RunPhysicsSteps(Time.DeltaTime);

        RunStarts();
        Run(ComponentHooks.Update, static c => c.CallUpdate());
        Run(ComponentHooks.LateUpdate, static c => c.CallLateUpdate());
        foreach (var system in FrameSystems) system.OnFrame(this);

        Renderer?.RenderFrame(this);

        EndOfFrame();
    }

    private void RunPhysicsSteps(float dt)
    {
        physicsAccumulator += dt;
        var steps = 0;
        double physicsSeconds = 0;
        while (physicsAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.PhysicsSteps++;
            Time.InFixedStep = true;
            Run(ComponentHooks.FixedUpdate, static c => c.CallFixedUpdate());
            if (Physics is not null)
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Physics.Step(Time.FixedDeltaTime);
                physicsSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
                Physics.DispatchReports();
            }
            Time.InFixedStep = false;
            RunStarts();
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > Time.FixedDeltaTime)
            physicsAccumulator = 0f;
        LastFramePhysicsSteps = steps;
        LastFramePhysicsSeconds = physicsSeconds;
    }

    private void Run(ComponentHooks hook, Action<Component> call)
    {
        // Components created during the pass wait for the next one (their start entry runs first).
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if ((c.hooks & hook) == 0 || !c.started || !c.enabledState || c.destroyed) continue;
            call(c);
        }
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            Array.Sort(batch, static (a, b) => a.order.CompareTo(b.order));
            foreach (var c in batch)
            {
                c.inStartQueue = false;
                if (c.destroyed || c.started) continue;
                if (!c.enabledState) continue;
                c.started = true;
                c.CallStart();
            }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, left) = delayedDestroys[i];
                left -= Time.DeltaTime;
                if (left <= 0f || target.destroyed)
                {
                    delayedDestroys.RemoveAt(i);
                    if (!target.destroyed) QueueDestroy(target);
                }
                else delayedDestroys[i] = (target, left);
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        CompactComponents();
        if (requestedScene is { } scene)
        {
            requestedScene = null;
            LoadSceneNow(scene);
        }
    }

    internal void RequestSceneLoad(string name) => requestedScene = name;

    /// <summary>Destroys every object not marked to survive loads and builds the named scene, at once.</summary>
    public void LoadSceneNow(string name)
    {
        var builder = SceneManager.Builder(name) ?? throw new InvalidOperationException($"Scene '{name}' is not registered.");
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent is null && !o.SurvivesSceneLoad && !o.destroyed) DestroyNow(o);
        delayedDestroys.RemoveAll(d => d.target.destroyed);
        CompactComponents();
        ActiveSceneName = name;
        SceneLoads++;
        Build(() => { builder(); return 0; });
    }

    /// <summary>Scenes loaded since the engine was created.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Runs a builder with creation entries held back until it returns, then runs them in creation order.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        pendingAwake ??= new List<Action>();
        T result;
        try
        {
            result = builder();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushAwakes();
        return result;
    }

    private void FlushAwakes()
    {
        while (pendingAwake is { Count: > 0 })
        {
            var list = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var a in list) a();
        }
    }

    internal void Register(GameObject o) => objects.Add(o);

    internal void Attach(GameObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        c.GameObject = o;
        c.order = nextOrder++;
        c.hooks = HooksOf(c.GetType());
        o.components.Add(c);
        components.Add(c);
        if (buildDepth > 0) pendingAwake!.Add(() => RefreshComponent(c));
        else RefreshComponent(c);
    }

    /// <summary>Brings a component's entry-point state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.destroyed) return;
        var active = c.GameObject.ActiveInHierarchy;
        if (active && !c.awoken)
        {
            c.awoken = true;
            c.CallAwake();
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        var shouldEnable = active && c.Enabled && c.awoken;
        if (shouldEnable == c.enabledState) return;
        c.enabledState = shouldEnable;
        if (shouldEnable)
        {
            c.CallOnEnable();
            if (!c.started && !c.inStartQueue)
            {
                c.inStartQueue = true;
                startQueue.Add(c);
            }
        }
        else c.CallOnDisable();
    }

    internal void RefreshActive(Transform root)
    {
        var parentActive = root.Parent is null || root.Parent.GameObject.ActiveInHierarchy;
        Propagate(root, parentActive);
    }

    private void Propagate(Transform t, bool parentActive)
    {
        var o = t.GameObject;
        if (o.destroyed) return;
        var now = parentActive && o.ActiveSelf;
        var changed = now != o.activeInHierarchy;
        o.activeInHierarchy = now;
        if (changed && buildDepth == 0)
            foreach (var c in o.components.ToArray()) RefreshComponent(c);
        else if (changed)
            foreach (var c in o.components.ToArray()) pendingAwake!.Add(() => RefreshComponent(c));
        foreach (var child in t.children.ToArray()) Propagate(child, now);
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    internal void QueueDelayedDestroy(EngineObject target, float seconds) => delayedDestroys.Add((target, seconds));

    internal void DestroyNow(EngineObject target)
    {
        if (target.destroyed) return;
        switch (target)
        {
            case GameObject o:
                DestroyTree(o);
                o.Transform.DetachFromParentForDestroy();
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyTree(GameObject o)
    {
        foreach (var child in o.Transform.children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in o.components.ToArray()) DestroyComponent(c);
        o.destroyed = true;
        o.activeInHierarchy = false;
        deadObjects++;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledState)
        {
            c.enabledState = false;
            c.CallOnDisable();
        }
        if (c.awoken) c.CallOnDestroy();
        c.destroyed = true;
        deadComponents++;
    }

    private void CompactComponents()
    {
        if (deadObjects > 0)
        {
            objects.RemoveAll(static o => o.destroyed);
            deadObjects = 0;
        }
        if (deadComponents == 0) return;
        components.RemoveAll(static c => c.destroyed);
        deadComponents = 0;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var c in components)
        {
            if (c.destroyed || c is not T t) continue;
            if (includeInactive || c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (!o.destroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>Every live component, in creation order (read-only use).</summary>
    public IEnumerable<Component> Components
    {
        get
        {
            foreach (var c in components) if (!c.destroyed) yield return c;
        }
    }

    /// <summary>Destroys everything and releases the physics world, renderer and frame systems.</summary>
    public void Shutdown()
    {
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent is null && !o.destroyed) DestroyNow(o);
        CompactComponents();
        Physics?.Shutdown();
        Renderer?.Shutdown();
        foreach (var s in FrameSystems) s.Shutdown();
        FrameSystems.Clear();
        if (Current == this) Current = null;
    }

    private static readonly Dictionary<Type, ComponentHooks> hookCache = new();

    private static ComponentHooks HooksOf(Type type)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(type, out var h)) return h;
            h = ComponentHooks.None;
            if (Overrides(type, "FixedUpdate")) h |= ComponentHooks.FixedUpdate;
            if (Overrides(type, "Update")) h |= ComponentHooks.Update;
            if (Overrides(type, "LateUpdate")) h |= ComponentHooks.LateUpdate;
            if (Overrides(type, "OnCollisionEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"))
                h |= ComponentHooks.Contacts;
            hookCache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
