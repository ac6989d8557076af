/*
 * Checks how DynamicCamera shakes and lags behind its rig, and how DynamicCube lags without
 * shaking. A test sets the static shake request or moves the rig, steps the headless host, then
 * reads the offsets the component left. Shake values are random, so a test seeds Rng just before
 * the frame of interest and afterwards replays the same draws through Draws to learn what to
 * expect. The shake request and the generator are shared static state, which is why the order of
 * seeding, stepping and replaying matters.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the shake request and Rng are static.
/// </summary>
[Collection("Engine")]
public sealed class CameraShakeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears a shake request left in the static
    /// fields before the test sets its own; Dispose clears it again for whichever class runs next.
    /// </summary>
    public CameraShakeTests() => DynamicCamera.ResetStatics();

    public void Dispose()
    {
        DynamicCamera.ResetStatics();
        host.Dispose();
    }

    /// <summary>
    /// The camera is a child of the rig, so its LocalPosition shows only the base position plus
    /// shake and lag, while moving the rig is what produces lag.
    /// </summary>
    private (GameObject rig, DynamicCamera cam) Rig(float maxDist = 1f, Vector3? basePos = null)
    {
        var rig = new GameObject("rig");
        var camObject = new GameObject("camera", rig.Transform);
        var cam = camObject.AddComponent<DynamicCamera>();
        cam.maxDist = maxDist;
        cam.Position = basePos ?? new Vector3(0, 0, -10);
        return (rig, cam);
    }

    /// <summary>The three draws the shake makes for amplitude <paramref name="a"/> right after seeding with <paramref name="seed"/>.</summary>
    private static Vector3 Draws(int seed, float a)
    {
        // Seeding here overwrites the shared generator, so call this only after the frame under
        // test has run. The order x, y, z has to match the order in which the shake draws, or the
        // values land on the wrong axes.
        Rng.InitState(seed);
        var x = Rng.Range(-a, a);
        var y = Rng.Range(-a, a);
        var z = Rng.Range(-a, a);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The amplitude is the power times the share of frames left once the current one is counted:
    /// frame 1 gives 0.1 * 19 / 20 = 0.095, frame 10 gives 0.1 * 10 / 20 = 0.05 and frame 20 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.095f)]
    [InlineData(2, 0.09f)]
    [InlineData(10, 0.05f)]
    [InlineData(19, 0.005f)]
    [InlineData(20, 0f)]
    public void A_twenty_frame_shake_falls_linearly_to_nothing(int frame, float amplitude)
    {
        var (_, cam) = Rig();
        DynamicCamera.shakeDurr = 20;
        DynamicCamera.shakePower = 0.1f;
        // The earlier frames draw from Rng too, so the seed is set only after they have run; for
        // frame 1 this steps zero frames.
        host.Step(frame - 1);
        Rng.InitState(1234);
        host.Step();
        var expected = Draws(1234, amplitude);
        Assert.Equal(expected.X, cam.ShakeOffset.X, 5);
        Assert.Equal(expected.Y, cam.ShakeOffset.Y, 5);
        Assert.Equal(expected.Z, cam.ShakeOffset.Z, 5);
        Assert.InRange(MathF.Abs(cam.ShakeOffset.X), 0f, amplitude + 1e-6f);
        // The full length stays the divisor up to and including the last frame; it is cleared one
        // frame later, as the next test shows.
        Assert.Equal(20f, cam.lastMaxDurr);
    }

    [Fact]
    public void After_the_last_shake_frame_the_camera_rests_and_forgets_the_shake()
    {
        var (_, cam) = Rig();
        DynamicCamera.shakeDurr = 20;
        DynamicCamera.shakePower = 0.1f;
        // Frame 20 already has amplitude 0, but the remembered length is dropped only in frame 21,
        // hence the separate step before the state is checked.
        host.Step(20);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        host.Step();
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        Assert.Equal(0f, cam.lastMaxDurr);
        Assert.Equal(0f, DynamicCamera.shakeDurr);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.LocalPosition);
    }

    [Fact]
    public void The_shake_never_moves_the_camera_along_its_z()
    {
        var (_, cam) = Rig();
        DynamicCamera.shakeDurr = 60;
        DynamicCamera.shakePower = 0.15f;
        // Thirty of the sixty frames keep the shake running throughout. The rig stands still and
        // the base X and Y are 0, so the local X and Y must equal the shake offset alone.
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(-10f, cam.Transform.LocalPosition.Z);
            Assert.Equal(cam.ShakeOffset.X, cam.Transform.LocalPosition.X, 6);
            Assert.Equal(cam.ShakeOffset.Y, cam.Transform.LocalPosition.Y, 6);
        }
    }

    [Theory]
    // A request longer than the running shake restarts the decay from the new power: 29 left of 30.
    [InlineData(30f, 0.2f, 0.2f * 29f / 30f)]
    // A shorter one keeps the old measure (20): 9 left of 20 at the new power.
    [InlineData(10f, 0.2f, 0.2f * 9f / 20f)]
    public void A_new_request_during_a_shake_replaces_its_length(float newDurr, float newPower, float expectedAmplitude)
    {
        var (_, cam) = Rig();
        DynamicCamera.shakeDurr = 20;
        DynamicCamera.shakePower = 0.1f;
        // Five frames use up part of the 20, so the new request arrives while a shake is still
        // running and its length is remembered.
        host.Step(5);
        DynamicCamera.shakeDurr = newDurr;
        DynamicCamera.shakePower = newPower;
        Rng.InitState(99);
        host.Step();
        var expected = Draws(99, expectedAmplitude);
        Assert.Equal(expected.X, cam.ShakeOffset.X, 5);
        Assert.Equal(expected.Y, cam.ShakeOffset.Y, 5);
        // The divisor is the larger of the old and the new length: 30 for the longer request,
        // giving about 0.193, and still 20 for the shorter one, giving 0.09.
        Assert.Equal(MathF.Max(20f, newDurr), cam.lastMaxDurr);
    }

    /// <summary>
    /// Lag is a thirtieth of the rig's movement, pointing the other way: 3 units give -0.1. Twenty
    /// still frames then leave it unchanged, unlike the cube, which eases back.
    /// </summary>
    [Fact]
    public void A_rig_moving_three_units_pulls_the_camera_a_tenth_back_and_the_lag_stays()
    {
        var (rig, cam) = Rig(maxDist: 1f, basePos: Vector3.Zero);
        host.Step();
        rig.Transform.Position = new Vector3(3, 0, 0);
        host.Step();
        Assert.Equal(-0.1f, cam.Transform.LocalPosition.X, 5);
        Assert.Equal(0f, cam.Transform.LocalPosition.Y, 5);
        host.Step(20);
        Assert.Equal(-0.1f, cam.CamOffset.X, 5);
        Assert.Equal(-0.1f, cam.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void A_long_movement_leaves_the_lag_at_exactly_its_limit()
    {
        var (rig, cam) = Rig(maxDist: 0.5f);
        host.Step();
        // Each move of (2, 1) adds about 2.236 / 30 = 0.075 of lag, so the limit of 0.5 is reached
        // at the seventh move and the remaining moves press against it.
        for (var i = 1; i <= 40; i++)
        {
            rig.Transform.Position = new Vector3(i * 2f, i * 1f, 0);
            host.Step();
        }
        Assert.Equal(0.5f, cam.CamOffset.Length(), 5);
    }

    /// <summary>
    /// The previous position starts at the origin, so a rig placed elsewhere counts as having
    /// moved: 6 / 30 = 0.2 and 3 / 30 = 0.1. In the second case 30 / 30 = 1 is cut to the limit of
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(6f, 3f, 10f, -0.2f, -0.1f)]
    [InlineData(30f, 0f, 0.5f, -0.5f, 0f)]
    public void In_its_first_frame_the_camera_lags_behind_the_origin(float px, float py, float maxDist, float ex, float ey)
    {
        var (rig, cam) = Rig(maxDist);
        rig.Transform.Position = new Vector3(px, py, 0);
        host.Step();
        Assert.Equal(ex, cam.CamOffset.X, 5);
        Assert.Equal(ey, cam.CamOffset.Y, 5);
        Assert.Equal(rig.Transform.Position, cam.lastPos);
    }

    /// <summary>
    /// From -0.1 the cube recovers 0.05 a frame, reaching -0.05 and then 0; the case of 5 frames
    /// proves it stops there and does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0, -0.1f)]
    [InlineData(1, -0.05f)]
    [InlineData(2, 0f)]
    [InlineData(5, 0f)]
    public void A_following_cube_eases_back_by_five_hundredths_a_frame(int framesAfter, float expectedX)
    {
        var rig = new GameObject("rig");
        var cube = new GameObject("held", rig.Transform).AddComponent<DynamicCube>();
        cube.maxDist = 1f;
        host.Step();
        rig.Transform.Position = new Vector3(3, 0, 0);
        host.Step();
        Assert.Equal(-0.1f, cube.Transform.LocalPosition.X, 5);
        host.Step(framesAfter);
        Assert.Equal(expectedX, cube.Transform.LocalPosition.X, 5);
    }

    /// <summary>
    /// The rig never moves, so there is no lag either, and any difference from the base position
    /// could only come from the shake.
    /// </summary>
    [Fact]
    public void A_following_cube_does_not_shake()
    {
        var rig = new GameObject("rig");
        var cube = new GameObject("held", rig.Transform).AddComponent<DynamicCube>();
        cube.Position = new Vector3(0.5f, -0.4f, 2f);
        DynamicCamera.shakeDurr = 30;
        DynamicCamera.shakePower = 0.15f;
        host.Step(5);
        Assert.Equal(new Vector3(0.5f, -0.4f, 2f), cube.Transform.LocalPosition);
    }
}
