/*
 * Checks that warming up in the background leaves no trace in play, and that it picks the right
 * assemblies to compile. The first test seeds the shared generator, runs the warm-up and waits for
 * its physics part, then compares the next draw and drops a box in a new host. The second calls
 * the assembly search directly.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Hosting;

[Collection("Engine")]
public sealed class WarmUpTests
{
    [Fact]
    public void The_warm_up_leaves_the_shared_random_generator_alone_and_the_physics_world_then_steps_as_ever()
    {
        Rng.InitState(7);
        WarmUp.Start(typeof(List<Vector3Int>));
        // A second start, without types, has to be harmless too.
        WarmUp.Start();
        WarmUp.WaitForPhysics();
        Assert.True(WarmUp.Started);
        // The expected value is the first draw of a fresh generator with seed 7, so a single draw
        // taken by the warm-up would shift it. The upper bound is one above the divisor, which
        // lets the value reach exactly 1.
        Assert.Equal(new Random(7).Next(0, 16777217) / 16777216.0f, Rng.Value);

        using var host = new HeadlessHost();
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var body = box.AddComponent<Rigidbody>();
        host.Step(30);
        Assert.True(box.Transform.Position.Y < -0.5f, $"the box fell to {box.Transform.Position}");
        Assert.True(body.Velocity.Y < 0f);
    }

    private sealed record TestOnly(int Value);

    [Fact]
    public void The_warm_up_compiles_the_callers_assemblies_also_when_their_types_appear_only_as_type_arguments()
    {
        var platform = typeof(WarmUp).Assembly;
        var tests = typeof(TestOnly).Assembly;
        // The framework's own List and int add nothing; the platform assembly is found through
        // Vector3Int alone.
        Assert.Equal(new[] { platform }, WarmUp.OwnAssemblies(new[] { typeof(List<int>), typeof(List<Vector3Int>) }));
        // TestOnly sits two levels deep in type arguments, and the platform assembly is listed
        // first though no type given comes from it.
        Assert.Equal(new[] { platform, tests }, WarmUp.OwnAssemblies(new[] { typeof(Dictionary<string, List<TestOnly?>>) }));
        Assert.Equal(new[] { platform, tests }, WarmUp.OwnAssemblies(new[] { typeof(TestOnly), typeof(HashSet<TestOnly>) }));
    }
}
