/*
 * Checks BoxTriangleSeparation.Separated, which says whether a gap lies between a turned box and a
 * triangle, in two ways. Hand-placed poses pin the answer close to the margin, and random poses
 * are compared with Jitter's NarrowPhase.MprEpa. Both use the same half size and triangle, so
 * changing those fields also changes the distances on which the hand-placed cases rest.
 */
using System.Numerics;
using Corebreaker.Platform;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corebreaker.Platform.Tests.Physics;

public sealed class BoxTriangleSeparationTests
{
    private static readonly Vector3 Half = new(0.4f);

    // A unit right triangle in the plane y = 0, facing +y, with its right angle at the origin.
    private static readonly Vector3 A = new(0, 0, 0), B = new(0, 0, 1), C = new(1, 0, 0);

    /// <summary>
    /// A 45° turn about y points a side of the box at the edge x + z = 1. Centre (0.95, 0.95) lies
    /// 0.9 / √2 ≈ 0.64 from that edge, more than 0.4; (0.75, 0.75) lies about 0.35 from it and
    /// overlaps. Turned about the xy diagonal, the box reaches 0.4 × 1.5 = 0.6 down, so heights
    /// 0.65 and 0.55 put its lowest corner 0.05 above and below the face.
    /// </summary>
    [Theory]
    [InlineData("above the face", 0.25f, 0.45f, 0.25f, "y", 0f, true)]
    [InlineData("resting on the face", 0.25f, 0.4f, 0.25f, "y", 0f, false)]
    [InlineData("within the margin of the face", 0.25f, 0.4005f, 0.25f, "y", 0f, false)]
    [InlineData("through the face", 0.25f, 0.2f, 0.25f, "y", 0f, false)]
    [InlineData("beside the triangle", -0.45f, 0f, 0.5f, "y", 0f, true)]
    [InlineData("beyond the long edge, turned to face it", 0.95f, 0f, 0.95f, "y", 45f, true)]
    [InlineData("across the long edge", 0.75f, 0f, 0.75f, "y", 45f, false)]
    [InlineData("tilted, its lowest corner above the face", 0.3f, 0.65f, 0.3f, "xy", 45f, true)]
    [InlineData("tilted, its lowest corner through the face", 0.3f, 0.55f, 0.3f, "xy", 45f, false)]
    public void Boxes_are_apart_only_when_a_gap_over_the_margin_separates_them(string what, float x, float y, float z, string axis, float degrees, bool apart)
    {
        var turnAxis = axis == "y" ? Vector3.UnitY : Vector3.Normalize(new Vector3(1, 1, 0));
        var orientation = Quaternion.CreateFromAxisAngle(turnAxis, degrees * MathF.PI / 180f);
        Assert.True(apart == BoxTriangleSeparation.Separated(new Vector3(x, y, z), orientation, Half, A, B, C), what);
    }

    [Fact]
    public void Pairs_called_apart_are_pairs_the_library_finds_not_touching()
    {
        // The filter may only skip what the narrow phase would have rejected: boxes scattered around and through a
        // triangle, turned at random, compared with the library's own test.
        var random = new Random(7);
        var mesh = new TriangleMesh(new[] { new JTriangle(A.ToJ(), B.ToJ(), C.ToJ()) });
        var triangle = new TriangleShape(mesh, 0);
        // BoxShape takes full edge lengths but Separated takes half extents; without the doubling
        // they would judge different boxes.
        var box = new BoxShape((Half * 2f).ToJ());
        int apart = 0, touching = 0;
        for (var i = 0; i < 20000; i++)
        {
            var centre = new Vector3(Next(-1f, 2f), Next(-1f, 1f), Next(-1f, 2f));
            var orientation = Quaternion.Normalize(new Quaternion(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f)));
            var separated = BoxTriangleSeparation.Separated(centre, orientation, Half, A, B, C);
            var identity = JQuaternion.Identity;
            var zero = JVector.Zero;
            var hit = NarrowPhase.MprEpa(in box, in triangle, orientation.ToJ(), in identity, centre.ToJ(), in zero,
                out _, out _, out _, out _);
            // Only this combination is an error. A pair that is neither called apart nor touching
            // is allowed, and the count below limits how many there are.
            Assert.False(separated && hit, $"box at {centre} turned {orientation} touches the triangle but was called apart");
            if (separated) apart++;
            if (hit) touching++;
        }
        // Both kinds were tried, and most pairs that do not touch are recognised.
        Assert.InRange(touching, 1000, 19000);
        Assert.True(apart > (20000 - touching) * 0.9, $"{apart} called apart of {20000 - touching} not touching");

        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
    }
}
