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
        WarmUp.Start();
        WarmUp.WaitForPhysics();
        Assert.True(WarmUp.Started);
        Assert.Equal(new Random(7).Next(0, 16777217) / 16777216.0f, Rng.Value);

        using var host = new HeadlessHost();
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var body = box.AddComponent<Rigidbody>();
        host.Step(30);
        Assert.True(box.Transform.Position.Y < -0.5f, $"the box fell to {box.Transform.Position}");
        Assert.True(body.Velocity.Y < 0f);
    }
}
