/*
 * Runs each row of the Promises table as its own test case against a real engine. The constructor
 * resets the platform's statics, creates the host, then wraps its simulation and input and
 * installs a tracing renderer and frame system. A row builds objects with Make and Box, drives
 * Engine.Frame with chosen lengths of time, and compares the static Trace and Deltas lists with
 * what it expects. Rows often run a frame of zero seconds and clear the lists first, so that start
 * lines stay out of the comparison.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Platform.Tests.Physics.PhysicsFixtures;

namespace Corebreaker.Platform.Tests.Scene;

/// <summary>
/// The frame's promises, one row each: the order of its phases, the step cap, time scale, the step's delta time,
/// the order of contact reports and the start of components made mid-frame. Every input read, physics step, world
/// step, report pass, entry, frame system, render, destroy and scene build writes one line to a trace.
/// </summary>
[Collection("Engine")]
public sealed class FrameContractTests : IDisposable
{
    /// <summary>
    /// Static because the probes and tracers write to it without a reference to the test; the
    /// constructor empties it for each case.
    /// </summary>
    private static readonly List<string> Trace = new();
    /// <summary>The delta time each entry saw, kept apart from the trace.</summary>
    private static readonly List<string> Deltas = new();
    private readonly HeadlessHost host;

    public FrameContractTests()
    {
        PlatformStatics.ResetAll();
        host = new HeadlessHost();
        // The wrapper takes the engine's present simulation as its inner one, so the host has to
        // exist before this line.
        Engine.Simulation = new TracingSimulation(Engine.Simulation);
        Engine.Renderer = new TracingRenderer();
        Engine.FrameSystems.Add(new TracingSystem());
        Platform.Input.Source = new TracingInput(host.Input);
        Trace.Clear();
        Deltas.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
        PlatformStatics.ResetAll();
    }

    private Engine Engine => host.Engine;

    /// <summary>
    /// The key is both the name a case is shown under and the way it is looked up. The rows are
    /// static, so each is handed the test instance to reach its engine.
    /// </summary>
    private static readonly Dictionary<string, Action<FrameContractTests>> Promises = new()
    {
        ["a frame runs input, physics steps (entries, world step, reports), per-frame entries, late entries, frame systems, rendering, destroys, then the scene load"] = t =>
        {
            SceneManager.Register("next", () => Trace.Add("scene built"));
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), body: false);
            var box = Box("box", new Vector3(0, 0.4f, 0));
            box.AddComponent<ContactProbe>(p => p.Id = "box");
            var doomed = Make("doomed", quiet: true);
            var a = Make("a");
            // Zero seconds run the start entries but no physics step, so the first contact is
            // still to come when the trace is cleared.
            t.Engine.Frame(0f);
            Trace.Clear();
            // Set after the warm-up frame so that it runs in the measured one. Both requests are
            // made in the middle of the frame, yet their lines must come after the render line.
            a.OnFrame = _ =>
            {
                EngineObject.Destroy(doomed.GameObject);
                SceneManager.LoadScene("next");
            };

            t.Engine.Frame(2 * Time.FixedDeltaTime);

            // Two steps' worth of time repeats the whole step block. The box has a contact line in
            // the first block alone, because its contact begins there and merely goes on in the
            // second.
            Assert.Equal(new[]
            {
                "input",
                "a step", "world step", "reports", "box contact",
                "a step", "world step", "reports",
                "a frame", "a late", "system", "render", "doomed destroyed", "scene built",
            }, Trace);
        },
        ["a slow frame runs no more than the step cap and drops the whole steps it could not run"] = t =>
        {
            Make("a");
            // One second asks for 50 steps of 0.02 s, more than the cap lets through.
            t.Engine.Frame(1f);
            Assert.Equal(Engine.MaxPhysicsStepsPerFrame, Steps("a"));
            Assert.Equal(Engine.MaxPhysicsStepsPerFrame, t.Engine.LastFramePhysicsSteps);
            Trace.Clear();

            // Had the dropped steps been saved up, this frame would run more than the one step its
            // own time pays for.
            t.Engine.Frame(Time.FixedDeltaTime);

            Assert.Equal(1, Steps("a"));
        },
        ["frame time adds up into whole steps and the remainder carries to the next frame"] = t =>
        {
            Make("a");
            for (var i = 0; i < 60; i++) t.Engine.Frame(1f / 60f);
            // Sixty frames of 1/60 s add up to one second, or 50 steps of 0.02 s. A single frame
            // is shorter than a step, so losing the remainder would leave no steps at all.
            Assert.Equal(50, Steps("a"));
        },
        ["inside a physics step and its reports the delta time is the step's length; elsewhere it is the frame's"] = t =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), body: false);
            Box("box", new Vector3(0, 0.4f, 0)).AddComponent<ContactProbe>(p => p.Id = "box");
            Make("a");
            t.Engine.Frame(0f);
            Deltas.Clear();

            // 0.1 s holds five steps of 0.02 s. The contact is reported within the first, before
            // the second step's entry, and so sees the step's delta time.
            t.Engine.Frame(0.1f);

            Assert.Equal(new[]
            {
                "step 0.02 in step", "contact 0.02 in step",
                "step 0.02 in step", "step 0.02 in step", "step 0.02 in step", "step 0.02 in step",
                "frame 0.1",
            }, Deltas);
        },
        ["time scale 0 stops physics steps, frame time and timed destroys while per-frame entries go on"] = t =>
        {
            var timed = Make("timed", quiet: true);
            EngineObject.Destroy(timed.GameObject, 0.05f);
            Make("a");
            var elapsed = Time.Elapsed;
            Time.TimeScale = 0f;

            // Half a second of real time, ten times the delay of the timed destroy, which must not
            // fire because scaled time stands still.
            for (var i = 0; i < 30; i++) t.Engine.Frame(1f / 60f);

            Assert.Equal(0, Steps("a"));
            Assert.Equal(30, Trace.Count(l => l == "a frame"));
            Assert.Equal(Enumerable.Repeat("frame 0", 30), Deltas);
            Assert.Equal(elapsed, Time.Elapsed);
            Assert.True(timed.Exists());

            Time.TimeScale = 1f;
            // Six frames make 0.1 s of scaled time: five steps, and enough to pass the 0.05 s the
            // destroy was waiting for.
            for (var i = 0; i < 6; i++) t.Engine.Frame(1f / 60f);
            Assert.Equal(5, Steps("a"));
            Assert.False(timed.Exists());
        },
        ["while paused no physics step runs and only components that run while paused get entries; systems and rendering go on"] = t =>
        {
            Make("a");
            new GameObject("menu").AddComponent<MenuProbe>();
            t.Engine.Frame(0f);
            Trace.Clear();
            t.Engine.Paused = true;

            t.Engine.Frame(0.1f);

            // The probe called a is silent, and the menu sees a delta time of 0 although the frame
            // was given 0.1 s.
            Assert.Equal(new[] { "input", "menu frame 0", "system", "render" }, Trace);
            t.Engine.Paused = false;
            Trace.Clear();
            t.Engine.Frame(Time.FixedDeltaTime);
            // The paused 0.1 s would have held five steps; a single one shows that paused time is
            // not made up later.
            Assert.Equal(1, Steps("a"));
        },
        ["time scale one half runs half the physics steps"] = t =>
        {
            Make("a");
            // The scale is static and this row leaves it at 0.5, so other rows depend on ResetAll.
            Time.TimeScale = 0.5f;
            for (var i = 0; i < 60; i++) t.Engine.Frame(1f / 60f);
            // One second at half scale is 0.5 s, or 25 steps of 0.02 s.
            Assert.Equal(25, Steps("a"));
        },
        ["contact reports of one step go out in the creation order of the colliders, wherever the bodies are"] = t =>
        {
            var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), body: false);
            var log = ground.AddComponent<Physics.ContactLog>();
            // Created in an order that has nothing to do with where they are.
            var xs = new[] { 7, -3, 12, 0, -11, 5, -7, 15, -15, 2, 9, -5 };
            // The depth runs through -6, 0 and 6, spreading the boxes over three rows. ToList
            // creates them all before the frame, in the order the reports must follow.
            var names = xs.Select((x, i) => Box($"box{i}", new Vector3(x, 0.4f, (i % 3 - 1) * 6)).Name).ToList();

            t.Engine.Frame(Time.FixedDeltaTime);

            Assert.Equal(names, log.Contacts.Select(c => c.GameObject.Name));
        },
        ["a component made in a physics step starts before the next step's entries"] = t =>
        {
            var made = false;
            Make("a", onStep: _ =>
            {
                // The flag lets the first step alone make a component; without it the second step
                // would add another.
                if (made) return;
                made = true;
                Make("late");
            });
            t.Engine.Frame(0f);
            Trace.Clear();
            t.Engine.Frame(2 * Time.FixedDeltaTime);
            // Keeps the step and start lines of the two probes and leaves out the world step,
            // which also ends in " step".
            Assert.Equal(new[] { "a step", "late start", "a step", "late step" }, Trace.Where(l => l.EndsWith(" step") || l.EndsWith(" start")).Where(l => !l.StartsWith("world")));
        },
    };

    public static TheoryData<string> FramePromises => new(Promises.Keys);

    [Theory]
    [MemberData(nameof(FramePromises))]
    public void The_frame_keeps_its_promise(string promise) => Promises[promise](this);

    private static int Steps(string id) => Trace.Count(l => l == id + " step");

    /// <summary>
    /// The invariant culture and at most three decimals give the same text on every machine, such
    /// as "step 0.02 in step".
    /// </summary>
    private static string Delta(string entry)
        => $"{entry} {Time.DeltaTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}{(Time.InFixedStep ? " in step" : "")}";

    /// <summary>
    /// The callback fills the fields while the component is being added, so they are set before its
    /// start, step and frame entries run.
    /// </summary>
    private static Probe Make(string id, bool quiet = false, Action<Probe>? onStep = null, Action<Probe>? onFrame = null)
        => new GameObject(id).AddComponent<Probe>(p =>
        {
            p.Id = id;
            p.Quiet = quiet;
            p.OnStep = onStep;
            p.OnFrame = onFrame;
        });

    /// <summary>Writes its entries to the trace (a quiet one only its destroy entry) and runs a test's action in them.</summary>
    private sealed class Probe : Component
    {
        public string Id = "";
        public bool Quiet;
        public Action<Probe>? OnStep, OnFrame;

        protected override void Start() => Write("start");

        protected override void FixedUpdate()
        {
            Write("step");
            // Taken before the test's action runs, so an action that changes the time cannot alter
            // the value noted.
            if (!Quiet) Deltas.Add(Delta("step"));
            OnStep?.Invoke(this);
        }

        protected override void Update()
        {
            Write("frame");
            if (!Quiet) Deltas.Add(Delta("frame"));
            OnFrame?.Invoke(this);
        }

        protected override void LateUpdate() => Write("late");

        protected override void OnDestroy()
        {
            // A probe that is not quiet writes nothing when destroyed, so teardown and scene
            // changes add no lines for it.
            if (Quiet) Trace.Add(Id + " destroyed");
        }

        private void Write(string entry)
        {
            if (!Quiet) Trace.Add(Id + " " + entry);
        }
    }

    /// <summary>An interface component that keeps running while the game is paused.</summary>
    private sealed class MenuProbe : Component
    {
        public override bool RunsWhilePaused => true;
        protected override void Update() => Trace.Add("menu frame " + Time.DeltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class ContactProbe : Component
    {
        public string Id = "";

        protected override void OnCollisionEnter(Collision collision)
        {
            Trace.Add(Id + " contact");
            Deltas.Add(Delta("contact"));
        }
    }

    /// <summary>
    /// Writes its line before passing the call on, so contact lines written during the inner
    /// dispatch follow "reports" in the trace.
    /// </summary>
    private sealed class TracingSimulation(IPhysicsSimulation inner) : IPhysicsSimulation
    {
        public void Step(float dt)
        {
            Trace.Add("world step");
            inner.Step(dt);
        }

        public void DispatchReports()
        {
            Trace.Add("reports");
            inner.DispatchReports();
        }

        public void Shutdown() => inner.Shutdown();
    }

    /// <summary>
    /// Draws nothing; it marks the place of rendering in the frame.
    /// </summary>
    private sealed class TracingRenderer : IRenderer
    {
        public void RenderFrame(Engine engine) => Trace.Add("render");
        public void Shutdown() { }
    }

    private sealed class TracingSystem : IFrameSystem
    {
        public void OnFrame(Engine engine) => Trace.Add("system");
        public void Shutdown() { }
    }

    private sealed class TracingInput(IInputSource inner) : IInputSource
    {
        public InputFrame NextFrame()
        {
            Trace.Add("input");
            return inner.NextFrame();
        }
    }
}
