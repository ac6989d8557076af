namespace Corebreaker.Platform;

public sealed partial class Engine
{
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
        Notes.Clear();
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
        Notes.Note("scene load");
        Build(() => { builder(); return 0; });
    }

    /// <summary>Scenes loaded since the engine was created.</summary>
    public int SceneLoads { get; private set; }
}
