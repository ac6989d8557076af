/*
 * Checks how a camera maps between screen pixels, rays, world points and clip space. The first
 * class works through the ray and screen methods and the choice of the main camera; the second
 * multiplies the matrices out by hand and compares. Both use a host of 800 × 600, and the pixel
 * numbers in the tests depend on that size. A camera is read only after one host step has followed
 * its creation.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(800, 600);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The transform is set before the camera is added, and one step runs before the camera is
    /// handed out.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var o = new GameObject("cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        host.Step();
        return cam;
    }

    [Fact]
    public void The_screen_centre_ray_runs_along_the_camera_forward()
    {
        // A yaw of 90° turns forward from +z to +x, and (400, 300) is the middle of the 800 × 600
        // screen.
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        Assert.Equal(1f, ray.Direction.X, 4);
        Assert.Equal(0f, ray.Direction.Y, 4);
    }

    [Theory]
    [InlineData(800, 300, 1)]
    [InlineData(0, 300, -1)]
    public void A_point_right_of_centre_gives_a_ray_to_the_right(float x, float y, int sign)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        Assert.Equal(sign, Math.Sign(ray.Direction.X));
    }

    [Fact]
    public void World_to_screen_inverts_screen_point_to_ray()
    {
        // The camera is moved, pitched and turned, and the pixel lies off centre, so swapped axes
        // or a wrong sign would not cancel out.
        var cam = MakeCamera(new Vector3(0, 0, -10), new Vector3(20, 30, 0));
        var screen = new Vector3(123, 456, 0);
        var ray = cam.ScreenPointToRay(screen);
        // Every point on the ray in front of the camera falls on the same pixel, so the distance
        // of 7 does not matter.
        var back = cam.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(123f, back.X, 2);
        Assert.Equal(456f, back.Y, 2);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Being enabled again gives the first camera its rank back, so the order does not depend
        // on which was enabled last.
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
    }
}

[Collection("Engine")]
public sealed class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost host = new(800, 600);
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f, 0f, 1)]   // +x is on the right of a camera looking along +z
    [InlineData(-1f, 0f, -1)]
    [InlineData(0f, 1f, 0)]   // +y is up
    public void The_view_and_projection_keep_the_left_handed_world_the_right_way_round(float x, float y, int expectedSign)
    {
        // The camera keeps its default pose at the origin, looking along +z, so the test point
        // lies 10 in front of it.
        var cam = new GameObject("cam").AddComponent<Camera>();
        host.Step();
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(x, y, 10f, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        // A sign of 0 marks the case of a point straight above: it must appear in the upper half
        // and not drift sideways.
        if (expectedSign == 0) Assert.True(ndc.Y > 0 && MathF.Abs(ndc.X) < 1e-5f);
        else Assert.Equal(expectedSign, Math.Sign(ndc.X));
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void The_projection_agrees_with_world_to_screen()
    {
        var o = new GameObject("cam");
        o.Transform.Position = new Vector3(3, 4, -12);
        o.Transform.EulerAngles = new Vector3(15, -20, 0);
        var cam = o.AddComponent<Camera>();
        host.Step();
        var p = new Vector3(1, 2, 3);
        var clip = Vector4.Transform(new Vector4(p, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var screen = cam.WorldToScreenPoint(p);
        // Clip coordinates run from −1 to 1, so (c + 1) / 2 · 800 gives the pixel: 0 lands at 400.
        // Y is not flipped, which means screen y grows upwards.
        Assert.Equal(screen.X, (clip.X / clip.W + 1) * 0.5f * 800, 2);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1) * 0.5f * 600, 2);
    }
}
