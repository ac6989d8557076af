using System.Numerics;

namespace Corebreaker.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(800, 600);
    public void Dispose() => host.Dispose();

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
        var cam = MakeCamera(new Vector3(0, 0, -10), new Vector3(20, 30, 0));
        var screen = new Vector3(123, 456, 0);
        var ray = cam.ScreenPointToRay(screen);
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
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
    }
}
