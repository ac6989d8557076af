namespace Corebreaker.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds. The frame's contract, which every component relies on:
    /// <list type="number">
    /// <item>Time: <see cref="Time.DeltaTime"/> becomes <paramref name="dt"/> × <see cref="Time.TimeScale"/> (0 pauses),
    /// <see cref="Time.Elapsed"/> grows by it and <see cref="Time.FrameCount"/> by one.</item>
    /// <item>Input: the frame's input is read once, before anything else runs.</item>
    /// <item>Start entries of components enabled since the last pass.</item>
    /// <item>Physics: the scaled frame time is added to a backlog, and while it holds a whole step of
    /// <see cref="Time.FixedDeltaTime"/>, one step runs, at most <see cref="MaxPhysicsStepsPerFrame"/> per frame;
    /// whole steps still left after a capped frame are dropped, so a slow frame slows the game down instead of
    /// snowballing. Each step: every physics-step entry, the world's step, then its contact reports (in the creation
    /// order of the two colliders) and trigger reports, then start entries of components made meanwhile. Inside the
    /// physics-step entries and reports <see cref="Time.DeltaTime"/> is the step's length and
    /// <see cref="Time.InFixedStep"/> is true.</item>
    /// <item>Start entries, then every per-frame entry, then every late per-frame entry.</item>
    /// <item>Frame systems, in the order they were added to <see cref="FrameSystems"/> (audio, particles, interface
    /// events: whatever the host added).</item>
    /// <item>Rendering.</item>
    /// <item>End of frame: objects queued to be switched off are switched off; timed destroys count down by the
    /// scaled frame time; deferred destroys take effect (children with their parents, destroy entries run); then a
    /// requested scene load replaces the scene.</item>
    /// </list>
    /// Entries of different components run in creation order; a component created during a pass waits for the next
    /// pass, and its start entry runs before its first entry of either kind. Disabled components and inactive objects
    /// get no entries. A collection asked for by <see cref="CollectAfterBuild"/> runs after the deferred destroys, before
    /// a requested scene load, once the physics world has taken in the new bodies and colliders (or, with <see cref="HostRunsCollections"/>, is left to the host). In the <see cref="FramesWithoutCatchUpAfterLoad"/> frames after a scene load the backlog holds at
    /// most one step, so the load's long frame causes no catch-up steps. While <see cref="Paused"/>, the frame's scaled
    /// time is 0, no physics step runs and only components that run while paused get their entries; the interface, the
    /// frame systems and the rendering go on.
    /// </summary>
    public void Frame(float dt)
    {
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = Paused ? 0f : dt * Time.TimeScale;
        Time.Elapsed += Time.DeltaTime;
        Time.FrameCount++;
        Notes.Clear();
        Input.BeginFrame(interfaceAt ??= p => Ui.IsOverInterface(this, p));

        RunStarts();
        RunPhysicsSteps(Time.DeltaTime);

        RunStarts();
        Run(ComponentHooks.Update, static c => c.CallUpdate());
        Run(ComponentHooks.LateUpdate, static c => c.CallLateUpdate());
        foreach (var system in FrameSystems) system.OnFrame(this);

        if (Renderer is { } renderer)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            renderer.RenderFrame(this);
            LastFrameRenderSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }

        EndOfFrame();
    }

    private Func<System.Numerics.Vector2, bool>? interfaceAt;

    /// <summary>
    /// Frames after a scene load whose time is not caught up by extra physics steps: their time went into the load,
    /// the level's build and its first step, and catching it up would only make the next frames slow as well.
    /// </summary>
    public const int FramesWithoutCatchUpAfterLoad = 3;

    private void RunPhysicsSteps(float dt)
    {
        // A step is due when the backlog holds one, give or take the rounding of summed frame times.
        const float slack = 1e-6f;
        var step = Time.FixedDeltaTime;
        physicsAccumulator += dt;
        if (framesWithoutCatchUp > 0)
        {
            framesWithoutCatchUp--;
            physicsAccumulator = Math.Min(physicsAccumulator, Time.FixedDeltaTime);
        }
        var steps = 0;
        double physicsSeconds = 0;
        var frameDelta = Time.DeltaTime;
        while (physicsAccumulator >= step - slack && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= step;
            steps++;
            Time.PhysicsSteps++;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            Run(ComponentHooks.FixedUpdate, static c => c.CallFixedUpdate());
            Input.EndFixedStep();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Simulation.Step(step);
            physicsSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Simulation.DispatchReports();
            Time.DeltaTime = frameDelta;
            Time.InFixedStep = false;
            RunStarts();
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator >= step - slack)
            physicsAccumulator -= MathF.Floor((physicsAccumulator + slack) / step) * step;
        if (physicsAccumulator < 0f) physicsAccumulator = 0f;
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
            if (Paused && !c.RunsWhilePaused) continue;
            call(c);
        }
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            using var snapshot = PooledSnapshot<Component>.Of(startQueue);
            startQueue.Clear();
            var batch = snapshot.Items;
            batch.Sort(static (a, b) => a.order.CompareTo(b.order));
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
        if (deactivateQueue.Count > 0) RunDeactivations();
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
            using var batch = PooledSnapshot<EngineObject>.Of(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in batch.Items) DestroyNow(o);
        }
        CompactComponents();
        if (buildEnded)
        {
            buildEnded = false;
            Physics.Sync();
        }
        if (collectionRequested)
        {
            collectionRequested = false;
            if (HostRunsCollections) collectionLeftToHost = true;
            else GC.Collect();
        }
        if (requestedScene is { } scene)
        {
            requestedScene = null;
            LoadSceneNow(scene);
        }
    }

    private bool collectionRequested, buildEnded;

    /// <summary>
    /// Whether <see cref="CollectAfterBuild"/> collects (the game's own runs turn it on; tests and batch tools, which
    /// build levels by the hundred and have no frames to keep short, leave it off).
    /// </summary>
    public bool CollectsAfterBuilds { get; set; }

    /// <summary>
    /// Asks for a full collection at the end of this frame, when <see cref="CollectsAfterBuilds"/> is set. For the
    /// frame that built thousands of objects that live on (a level's cubes and pieces): the first collection after it
    /// copies them all to an older generation, 3 to 20 ms on this game's levels, and without this it comes whenever
    /// allocation next runs out, often in a hit's frame. Asked for here, it is paid in the loading frame. It is a full
    /// one because by the end of a new scene's first frame the old scene is garbage too, its last holders (shared lists
    /// of live effects and sounds that outlive scenes) having let go in that frame's entries: the same collection frees
    /// it, large mesh and physics arrays included, which a young one leaves until some later full collection, and the
    /// collections in play then find only play's own garbage. Before it the new bodies and colliders join the physics
    /// world, as the first step or query would have them join (a sculpture's mesh chunk bodies take milliseconds): the
    /// next frame's first step only steps, and what they made is moved on with the rest.
    /// </summary>
    public void CollectAfterBuild()
    {
        buildEnded = true;
        if (CollectsAfterBuilds) collectionRequested = true;
    }

    private bool collectionLeftToHost;

    /// <summary>
    /// Set by a host that shows its frames (the window's): a collection asked for by <see cref="CollectAfterBuild"/>
    /// is then not run at the end of the frame but left to the host, which takes it with <see cref="TakeCollection"/>
    /// and runs it while the frame is being shown (the graphics driver's own threads then draw the frame during the
    /// collection, which stops only the program's own threads).
    /// </summary>
    public bool HostRunsCollections { get; set; }

    /// <summary>True, once, when the frame just run left a collection to the host (<see cref="HostRunsCollections"/>).</summary>
    public bool TakeCollection()
    {
        var taken = collectionLeftToHost;
        collectionLeftToHost = false;
        return taken;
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
        Paused = false;
        ActiveSceneName = name;
        SceneLoads++;
        physicsAccumulator = 0f;
        framesWithoutCatchUp = FramesWithoutCatchUpAfterLoad;
        Notes.Note("scene load");
        Build(() => { builder(); return 0; });
    }

    /// <summary>Scenes loaded since the engine was created.</summary>
    public int SceneLoads { get; private set; }
}
