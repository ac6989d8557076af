/*
 * Checks when a component's entries run over an object's life: creation, start, steps and frames,
 * switching off and on, destroying, template building and scene loads, and also the garbage
 * collection requested after a build. Recorder writes its Id and the entry's name to the static
 * Log, which tests clear after their setup to look at a single stretch. Action_ makes a change
 * from inside the per-frame pass, where deferred work must still wait, and host.Step moves the
 * engine on by whole frames.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Scene;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static so that recorders can write to it without knowing the test; the constructor empties
    /// it before each test.
    /// </summary>
    private static readonly List<string> Log = new();
    private readonly HeadlessHost host = new();

    public LifecycleTests() => Log.Clear();
    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        public string Id = "";
        protected override void Awake() => Log.Add(Id + ".Awake");
        protected override void OnEnable() => Log.Add(Id + ".OnEnable");
        protected override void OnDisable() => Log.Add(Id + ".OnDisable");
        protected override void Start() => Log.Add(Id + ".Start");
        protected override void FixedUpdate() => Log.Add(Id + ".FixedUpdate");
        protected override void Update() => Log.Add(Id + ".Update");
        protected override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    private static Recorder Make(string id, GameObject? on = null)
    {
        var o = on ?? new GameObject(id);
        // The callback sets the Id before Awake runs, otherwise the first line would read ".Awake"
        // with no name.
        return o.AddComponent<Recorder>(r => r.Id = id);
    }

    [Fact]
    public void Creation_entry_runs_at_once_and_start_runs_before_the_first_frame_entry()
    {
        Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Log);
        host.Step();
        // Creation wrote entries 0 and 1, so index 2 is the first line the frame adds.
        Assert.Equal("a.Start", Log[2]);
        Assert.True(Log.IndexOf("a.Start") < Log.IndexOf("a.Update"));
    }

    [Fact]
    public void Physics_step_entries_run_before_the_frames_per_frame_entries()
    {
        Make("a");
        Log.Clear();
        // Three frames of 1/60 s hold two 0.02 s steps between them.
        host.Step(3);
        // Time adds up to 0.0167, 0.0333 and 0.05 s against steps of 0.02 s, so the first step
        // falls in the second frame and the other in the third. That leaves one update ahead of
        // the first step.
        var firstFixed = Log.IndexOf("a.FixedUpdate");
        Assert.True(firstFixed >= 0);
        var updatesBefore = Log.Take(firstFixed).Count(l => l == "a.Update");
        Assert.Equal(2, Log.Count(l => l == "a.FixedUpdate"));
        // The frame that runs a step runs it before its own per-frame entry.
        Assert.Equal("a.Update", Log[firstFixed + 1]);
        Assert.Equal(1, updatesBefore);
    }

    [Fact]
    public void Entry_points_of_different_components_run_in_creation_order()
    {
        // Made out of alphabetical order, so that sorting by name could not pass for creation
        // order.
        Make("b");
        Make("a");
        Make("c");
        host.Step();
        Assert.Equal(new[] { "b.Update", "a.Update", "c.Update" }, Log.Where(l => l.EndsWith(".Update")));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_the_children()
    {
        var parent = Make("p");
        var child = Make("c");
        child.Transform.SetParent(parent.Transform);
        host.Step();
        Log.Clear();
        // Made after p and c, so its entry runs after theirs in the pass.
        var killer = new GameObject("killer").AddComponent<Action_>();
        killer.OnUpdate = () =>
        {
            EngineObject.Destroy(parent.GameObject);
            // Checked inside the frame, straight after the request: the object is marked to go but
            // still exists.
            Assert.True(parent.GameObject.Exists());
        };
        host.Step();
        Assert.False(parent.GameObject.Exists());
        Assert.False(child.GameObject.Exists());
        Assert.False(child.Exists());
        Assert.Contains("p.OnDestroy", Log);
        Assert.Contains("c.OnDestroy", Log);
        // Both still had their per-frame entry in the frame of the destroy.
        Assert.Contains("p.Update", Log);
        Log.Clear();
        host.Step();
        // One more frame shows that neither component is still on a list of entries to call.
        Assert.DoesNotContain(Log, l => l.StartsWith("p.") || l.StartsWith("c."));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_switched_off_at_the_end_of_the_frame_runs_that_frame_and_one_also_destroyed_is_destroyed(bool destroyedToo)
    {
        var shot = Make("s");
        host.Step();
        Log.Clear();
        var caller = new GameObject("caller").AddComponent<Action_>();
        caller.OnUpdate = () =>
        {
            shot.GameObject.DeactivateAtEndOfFrame();
            // Asked twice on purpose; the count of OnDisable below must still be one.
            shot.GameObject.DeactivateAtEndOfFrame();
            if (destroyedToo) EngineObject.Destroy(shot.GameObject);
            Assert.True(shot.GameObject.ActiveSelf);
        };
        host.Step();
        Assert.Contains("s.Update", Log);
        // Destroying an object also disables it, so this shows that the switch-off and the destroy
        // together do not run the entry twice.
        Assert.Equal(1, Log.Count(l => l == "s.OnDisable"));
        Assert.Equal(!destroyedToo, shot.GameObject.Exists());
        Assert.Equal(destroyedToo, Log.Contains("s.OnDestroy"));
        Assert.False(shot.GameObject.ActiveSelf && shot.GameObject.Exists());
        Log.Clear();
        host.Step();
        Assert.DoesNotContain(Log, l => l.StartsWith("s."));
        if (destroyedToo) return;
        shot.GameObject.SetActive(true);
        host.Step();
        // The first line after switching on is OnEnable: Awake does not run again for an object
        // that has already had it.
        Assert.Equal("s.OnEnable", Log[0]);
        Assert.Contains("s.Update", Log);
    }

    [Fact]
    public void Destroy_immediate_runs_the_destroy_entry_at_once()
    {
        var a = Make("a");
        EngineObject.DestroyImmediate(a.GameObject);
        // No frame has run, so there is no Start, and OnDisable still comes before OnDestroy.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, Log);
        Assert.False(a.GameObject.Exists());
        Assert.Equal(0, host.Engine.LiveObjectCount);
    }

    [Fact]
    public void Inactive_objects_get_no_entries_until_activated()
    {
        var o = new GameObject("o");
        // Switched off before the component is added, which holds back Awake as well as the later
        // entries.
        o.SetActive(false);
        Make("a", o);
        host.Step(3);
        Assert.Empty(Log);
        o.SetActive(true);
        // Both entries run inside SetActive, before it returns; Start waits for the next frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Log);
        host.Step();
        Assert.Contains("a.Start", Log);
        Assert.Contains("a.Update", Log);
        Log.Clear();
        o.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable" }, Log);
        host.Step(3);
        Assert.Equal(new[] { "a.OnDisable" }, Log);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_in_the_hierarchy()
    {
        var p = new GameObject("p");
        var c = new GameObject("c", p.Transform);
        p.SetActive(false);
        Assert.True(c.ActiveSelf);
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also needs its parents to
        // be on.
        Assert.False(c.ActiveInHierarchy);
        Assert.Null(p.GetComponentInChildren<Recorder>());
        // Now there is a Recorder to find, but it sits on an inactive object, so the search has to
        // be told to include those.
        Make("x", c);
        Assert.Null(p.GetComponentInChildren<Recorder>());
        Assert.NotNull(p.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void A_template_runs_creation_entries_after_its_builder_has_set_the_fields()
    {
        var template = new ObjectTemplate("t", () =>
        {
            var root = new GameObject("root");
            // Added without a callback, so the Id is set one line after AddComponent. The log
            // still shows it in Awake, which proves that the entries wait until the builder has
            // returned.
            var r = root.AddComponent<Recorder>();
            r.Id = "set-late";
            new GameObject("child", root.Transform).AddComponent<Recorder>().Id = "child";
            return root;
        });
        var made = EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The root's component gets both of its entries before the child's gets its first.
        Assert.Equal(new[] { "set-late.Awake", "set-late.OnEnable", "child.Awake", "child.OnEnable" }, Log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
        var second = EngineObject.Instantiate(template);
        // Instantiate gives a new object on each call.
        Assert.NotSame(made, second);
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        SceneManager.Register("one", () => Make("one"));
        SceneManager.Register("two", () => Make("two"));
        host.LoadScene("one");
        var keeper = Make("keeper");
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        // Both the scene's recorder and the keeper match this search; the checks below need the
        // scene's own, which was created first.
        var first = EngineObject.FindFirstObjectOfType<Recorder>()!;
        host.Step();
        Log.Clear();
        var loader = new GameObject("loader").AddComponent<Action_>();
        loader.OnUpdate = () =>
        {
            SceneManager.LoadScene("two");
            // The load is only noted here; the active scene stays "one" until the frame ends.
            Assert.Equal("one", SceneManager.ActiveSceneName);
        };
        host.Step();
        Assert.Equal("two", SceneManager.ActiveSceneName);
        Assert.False(first.Exists());
        Assert.True(keeper.Exists());
        // The log was cleared before this frame, so the old scene's objects still had their entry
        // in it before being destroyed.
        Assert.Contains("one.Update", Log);
        Assert.Contains("one.OnDestroy", Log);
        Assert.Contains("two.Awake", Log);
        Assert.DoesNotContain("keeper.OnDestroy", Log);
        // The loader was not marked to survive, so it goes with the scene it asked to leave.
        Assert.False(loader.Exists());
    }

    [Fact]
    public void Component_lookup_covers_the_object_its_descendants_ancestors_and_the_scene()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var onMid = Make("mid", mid);
        Assert.Same(onMid, root.GetComponentInChildren<Recorder>());
        Assert.Same(onMid, leaf.GetComponentInParent<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        Assert.Same(onMid, EngineObject.FindFirstObjectOfType<Recorder>());
        onMid.Enabled = false;
        // A disabled component is passed over by the default search even though its object is
        // active.
        Assert.Null(EngineObject.FindFirstObjectOfType<Recorder>());
        Assert.Same(onMid, EngineObject.FindFirstObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Objects_created_during_a_frame_start_before_their_first_entry()
    {
        var spawner = new GameObject("spawner").AddComponent<Action_>();
        // Action_ runs this once, so the three frames hold a single late component and leave it
        // time for both Start and Update.
        spawner.OnUpdate = () => Make("late");
        host.Step(3);
        Assert.True(Log.IndexOf("late.Start") < Log.IndexOf("late.Update"));
        Assert.Equal(1, Log.Count(l => l == "late.Start"));
    }

    private sealed class Action_ : Component
    {
        /// <summary>Runs once, in the next per-frame pass.</summary>
        public Action? OnUpdate;
        protected override void Update()
        {
            var a = OnUpdate;
            // Cleared before the call, so an action may set the next one without having it wiped
            // afterwards.
            OnUpdate = null;
            a?.Invoke();
        }
    }

    private sealed class Quiet : Component
    {
        /// <summary>
        /// Counts in plain integers because building log text would allocate and spoil the
        /// zero-allocation check.
        /// </summary>
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void Switching_a_tree_off_and_on_reaches_every_component_and_allocates_nothing_once_warmed_up()
    {
        var root = new GameObject("root");
        var parts = new List<Quiet> { root.AddComponent<Quiet>(), root.AddComponent<Quiet>() };
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("child" + i, root.Transform);
            parts.Add(child.AddComponent<Quiet>());
            parts.Add(new GameObject("grandchild" + i, child.Transform).AddComponent<Quiet>());
        }
        // One round before measuring, so that whatever is allocated on first use is not counted.
        root.SetActive(false);
        root.SetActive(true);

        // Counts the current thread alone, so work on other threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Enabled once on creation, once in the warm-up and 50 times in the loop, 52 in all;
        // disabled 1 + 50 = 51 times.
        Assert.All(parts, p => Assert.Equal((52, 51), (p.Enables, p.Disables)));
    }

    private sealed class Builder : Component
    {
        public int CollectionsSeen = -1;
        protected override void Update()
        {
            GameObject.engine.CollectAfterBuild();
            // Read after the request, so a collection run on the spot would already be in this
            // number and a later one alone can raise it.
            CollectionsSeen = GC.CollectionCount(0);
        }
    }

    [Fact]
    public void A_collection_asked_for_after_a_build_runs_at_the_end_of_that_frame()
    {
        host.Engine.CollectsAfterBuilds = true;
        var builder = new GameObject("builder").AddComponent<Builder>();
        host.Step();
        // Generation 0 is counted in collections of higher generations too, so the check holds
        // whichever kind is run.
        Assert.True(GC.CollectionCount(0) > builder.CollectionsSeen, "no collection after the frame's entries");
    }

    [Fact]
    public void A_host_that_runs_collections_is_handed_the_one_a_build_asked_for_once()
    {
        host.Engine.CollectsAfterBuilds = true;
        host.Engine.HostRunsCollections = true;
        var builder = new GameObject("builder").AddComponent<Builder>();
        host.Step();
        // The builder asks every frame: each frame leaves exactly one to the host, none piles up.
        Assert.True(host.Engine.TakeCollection());
        // Taking the request clears it, so a second call in the same frame finds nothing.
        Assert.False(host.Engine.TakeCollection());
        // With the builder disabled nobody asks, so the next frame must leave no request behind.
        builder.Enabled = false;
        host.Step();
        Assert.False(host.Engine.TakeCollection());
    }
}
