/*
 * Checks that particles and trail points appear, change colour and expire on time. The tests build
 * one effect object, advance the host by whole frames and count what is alive, so the numbers
 * depend on the frame length of the host.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_particle_system_emits_at_its_rate_and_particles_die_at_their_lifetime()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>(p => { p.EmissionRate = 60f; p.StartLifetime = 0.5f; });
        host.Step(15);
        // 15 frames at 60 particles per second make 15; rounding in the summed time may hold the
        // last one back.
        Assert.InRange(ps.ParticleCount, 14, 15);
        ps.Stop();
        // A lifetime of 0.5 s is 30 frames, so one more frame outlasts even the youngest particle.
        host.Step(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particle_colour_follows_the_gradient_over_lifetime()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false; p.StartLifetime = 1f; p.ColorOverLifetime = new Gradient(Color.Red, Color.Blue);
        });
        ps.Emit(1);
        host.Step(30);
        var c = ps.ColorOf(ps.Particles[0]);
        // Halfway through its life the particle is half red and half blue.
        Assert.Equal(0.5f, c.R, 1);
        Assert.Equal(0.5f, c.B, 1);
    }

    [Fact]
    public void A_trail_records_points_as_its_object_moves_and_forgets_them_after_its_time()
    {
        var o = new GameObject("t");
        var trail = o.AddComponent<TrailRenderer>(t => t.Time = 0.1f);
        for (var i = 0; i < 5; i++) { o.Transform.Position = new Vector3(i, 0, 0); host.Step(); }
        Assert.True(trail.PositionCount >= 5);
        host.Step(10);
        // The old points have expired; a single one remains while the object rests.
        Assert.Equal(1, trail.PositionCount);
    }
}
