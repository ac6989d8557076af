/*
 * Checks which entries the engine finds on a component type, first by asking Component.HooksOf and
 * then by running a real frame. The small private components override, overload, hide or inherit
 * entries, and each method adds a word to the shared Calls list. The constructor empties that
 * list, so a test sees the calls of its own objects.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Scene;

/// <summary>The frame loop calls the step, frame and contact entries of exactly the components that override them.</summary>
[Collection("Engine")]
public sealed class EntryPointTests : IDisposable
{
    /// <summary>
    /// Static because the nested components have no reference to the test instance.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly HeadlessHost host = new();

    public EntryPointTests() => Calls.Clear();

    public void Dispose() => host.Dispose();

    private sealed class LateOnly : Component
    {
        protected override void LateUpdate() => Calls.Add("late");
    }

    private sealed class WithOverloads : Component
    {
        protected override void Update() => Calls.Add("update");
        /// <summary>
        /// Same names as entries but other parameters, so these three are overloads; the override
        /// above is what the engine should find.
        /// </summary>
        public void Update(int times) => Calls.Add("update " + times);
        public void FixedUpdate(float dt) => Calls.Add("fixed " + dt);
        public void OnCollisionEnter(string other) => Calls.Add("contact " + other);
    }

    private sealed class Hiding : Component
    {
        /// <summary>
        /// A new method does not replace the base's virtual one, so a call made through Component
        /// never lands here.
        /// </summary>
        public new void Update() => Calls.Add("hidden update");
        public new void FixedUpdate() => Calls.Add("hidden fixed");
    }

    private class StepBase : Component
    {
        protected override void FixedUpdate() => Calls.Add("fixed");
    }

    private sealed class StepDerived : StepBase
    {
        /// <summary>
        /// Hides LateUpdate while inheriting a real FixedUpdate override, so the search must look
        /// at the base class and still pass over this method.
        /// </summary>
        public new void LateUpdate() => Calls.Add("hidden late");
    }

    private sealed class TriggerExitOnly : Component
    {
        protected override void OnTriggerExit(Collider other) => Calls.Add("exit");
    }

    private sealed class StartOnly : Component
    {
        protected override void Start() => Calls.Add("start");
    }

    private sealed class Plain : Component
    {
        protected override void OnEnable() => Calls.Add("enable");
    }

    /// <summary>
    /// The expected text is the name of the value HooksOf returns. OnTriggerExit comes back under
    /// the shared name Contacts, while a component that overrides just OnEnable gives None.
    /// </summary>
    public static TheoryData<Type, string> Cases => new()
    {
        { typeof(LateOnly), "LateUpdate" },
        { typeof(WithOverloads), "Update" },
        { typeof(Hiding), "None" },
        { typeof(StepDerived), "FixedUpdate" },
        { typeof(TriggerExitOnly), "Contacts" },
        { typeof(StartOnly), "Start" },
        { typeof(Plain), "None" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Entry_points_are_found_by_their_exact_signature_including_a_bases_overrides(Type type, string expected)
        => Assert.Equal(expected, Component.HooksOf(type).ToString());

    [Fact]
    public void Overloads_and_hiding_methods_neither_break_adding_the_component_nor_get_called_as_entries()
    {
        new GameObject("overloads").AddComponent<WithOverloads>();
        new GameObject("hiding").AddComponent<Hiding>();
        new GameObject("derived").AddComponent<StepDerived>();
        new GameObject("late").AddComponent<LateOnly>();

        // One step's length of frame time gives one physics step, followed by the per-frame and
        // late entries.
        host.Engine.Frame(Time.FixedDeltaTime);

        // The phase decides the order, not creation: the third object's step comes before the
        // first object's update. The hiding object adds nothing.
        Assert.Equal(new[] { "fixed", "update", "late" }, Calls);
    }

    [Fact]
    public void A_component_without_start_or_step_entries_is_started_as_it_is_enabled_and_others_still_wait_for_the_start_pass()
    {
        var o = new GameObject("pieces");
        var plain = o.AddComponent<Plain>();
        var start = o.AddComponent<StartOnly>();
        var late = o.AddComponent<LateOnly>();
        // Read before a frame has run: Plain has no hooks and counts as started already, while
        // Start or LateUpdate alone is enough to make a component wait.
        Assert.True(plain.started);
        Assert.False(start.started);
        Assert.False(late.started);
        host.Engine.Frame(Time.FixedDeltaTime);
        Assert.Equal(new[] { "enable", "start", "late" }, Calls);
        Assert.True(start.started && late.started);
    }
}
