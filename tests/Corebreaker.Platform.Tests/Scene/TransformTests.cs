/*
 * Checks the transform hierarchy and the Euler and look-rotation helpers against poses worked out
 * by hand. The tests build small parent and child trees in a fresh HeadlessHost and compare world
 * and local values within a tolerance. Together they fix the conventions that other code depends
 * on: a left-handed world with +z forward, yaw turning forward towards +x, and positive pitch
 * turning it down.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Scene;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, since rotations leave rounding errors that an exact comparison would
    /// reject. The default tolerance suits positions and unit vectors; angles in degrees are passed
    /// a wider one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Setting_a_parent_keeps_the_world_pose_when_asked()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        // The parent's scale is 2, so the child's local scale has to become 0.5 for its world
        // scale to stay 1.
        Near(new Vector3(1, 1, 1), child.Transform.LossyScale);
        // A quaternion and its negation are the same rotation, so a dot product near either 1 or
        // -1 counts as unrotated.
        Assert.True(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation) > 0.9999f || Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation) < -0.9999f);
    }

    [Fact]
    public void Setting_a_parent_without_keeping_the_world_pose_keeps_the_local_one()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        // The local position is left alone, so the world position moves by the parent's offset: 10
        // + 1 = 11 on x.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Near(new Vector3(11, 2, 3), child.Transform.Position);
    }

    [Fact]
    public void A_child_follows_a_moved_and_rotated_parent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        parent.Transform.Position = new Vector3(1, 1, 1);
        // Yaw 90° turns forward (+z) to +x in the left-handed world.
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The local offset (0, 0, 5) turns into (5, 0, 0) under the yaw, and the parent's position
        // (1, 1, 1) is added.
        Near(new Vector3(6, 1, 1), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        child.Transform.Position = new Vector3(1, 1, -4);
        // Yaw 90° turns local +x to world -z.
        Near(new Vector3(5, 0, 0), child.Transform.LocalPosition);
    }

    /// <summary>
    /// A rotation has more than one Euler triple, so the read-back can only match when the inputs
    /// use the form ToEuler returns. The pitches here stay within 90 degrees of level, with 350 and
    /// 300 standing for -10 and -60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 270, 5)]
    [InlineData(300, 120, 359)]
    [InlineData(10, 0, 90)]
    public void Euler_angles_read_back_in_0_to_360_and_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Near(new Vector3(x, y, z), e, 0.01f);
        var back = MathUtil.FromEuler(e);
        // The sign is ignored because q and -q turn vectors alike.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new GameObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, -1, 0)]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_up(float dx, float dy, float dz)
    {
        var d = Vector3.Normalize(new Vector3(dx, dy, dz));
        // The (0, -1, 0) case looks along the up axis, where up alone does not determine a right
        // vector; the result must still have a level one.
        var q = MathUtil.LookRotation(d, Vector3.UnitY);
        Near(d, Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-4f, "right stays level");
        if (MathF.Abs(d.Y) < 0.99f) Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
