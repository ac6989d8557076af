/*
 * Checks what rays, sphere casts and sphere overlaps report about colliders placed in an otherwise
 * empty scene. xUnit builds a new instance for each test case, so every case gets its own
 * HeadlessHost before any object is made and disposes it afterwards. The scenes come from Wall and
 * the PhysicsFixtures builders, and the queries run straight after building, without a physics
 * step in between. A collider must therefore be visible to queries as soon as it has been created.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Platform.Tests.Physics.PhysicsFixtures;
using P = Corebreaker.Platform.Physics;

namespace Corebreaker.Platform.Tests.Physics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. That matters here
/// because queries and settings go through static members of Physics.
/// </summary>
[Collection("Engine")]
public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The wall is 1 thick, so a ray from the origin along +x meets it at x − 0.5. It has no
    /// rigidbody.
    /// </summary>
    private static GameObject Wall(string name, float x, int layer, bool trigger = false)
    {
        var o = Box(name, new Vector3(x, 0, 0), new Vector3(1, 4, 4), body: false);
        o.Layer = layer;
        o.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Layer 5 holds "trigger" and "near", layer 6 holds "far". ~(1 &lt;&lt; 5) thus removes the
    /// first two and leaves "far", while 1 &lt;&lt; 7 matches no wall and expects a miss.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, "near")]
    [InlineData(~(1 << 5), QueryTriggerInteraction.Ignore, "far")]
    [InlineData(1 << 6, QueryTriggerInteraction.Collide, "far")]
    [InlineData(1 << 7, QueryTriggerInteraction.Collide, null)]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_setting_allow(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        Wall("trigger", 2, 5, trigger: true);
        Wall("near", 4, 5);
        Wall("far", 8, 6);
        var hit = P.Raycast(Vector3.Zero, Vector3.UnitX, out var info, 100, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is not null) Assert.Equal(expected, info.Collider.Name);
    }

    [Fact]
    public void Queries_skip_triggers_when_told_to_globally()
    {
        Wall("trigger", 2, 0, trigger: true);
        Wall("near", 4, 0);
        P.QueriesHitTriggers = false;
        // No trigger setting is passed here, so the global flag alone decides that the nearer
        // trigger is skipped.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var info));
        Assert.Equal("near", info.Collider.Name);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    public void A_ray_hit_gives_the_surface_normal_facing_the_ray_and_the_distance_along_it(float x, float y, float z)
    {
        // A cube of side 2 has its faces 1 from the origin. The ray starts 10 away, so it travels
        // 9 and hits at the unit vector it came from.
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2), body: false);
        var towards = new Vector3(x, y, z);
        Assert.True(P.Raycast(towards * 10, -towards, out var hit, 50));
        Assert.Equal(towards, hit.Normal);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(towards, hit.Point) < 1e-3f);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_ray_shorter_than_the_gap_misses_and_a_ray_from_inside_ignores_the_shape()
    {
        Box("box", new Vector3(5, 0, 0), body: false);
        // The near face is at 5 − 0.5 = 4.5, so 4.4 falls just short and 4.6 just reaches it.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out _, 4.4f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out _, 4.6f));
        Assert.False(P.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out _, 10f));
    }

    [Fact]
    public void A_ray_hit_names_the_body_and_its_transform()
    {
        var box = Box("box", new Vector3(0, 0, 5), gravity: false);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(box.Transform, hit.Transform);
    }

    [Fact]
    public void A_sphere_cast_reports_where_the_sphere_touches_and_how_far_its_centre_went()
    {
        Box("wall", new Vector3(10, 0, 0), new Vector3(2, 10, 10), body: false);
        // The wall's near face is at x = 9. A sphere of radius 1 touches it when its centre is at
        // x = 8, so the distance is 8 while the contact point is at 9.
        Assert.True(P.SphereCast(new Vector3(0, 0.3f, 0), 1f, Vector3.UnitX, out var hit, 20));
        Assert.Equal(8f, hit.Distance, 2);
        Assert.Equal(9f, hit.Point.X, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Equal("wall", hit.Collider.Name);
        Assert.False(P.SphereCast(new Vector3(0, 0.3f, 0), 1f, Vector3.UnitX, out _, 7.9f));
        // The wall was never given layer 3, so this mask must filter it out although the cast is
        // long enough.
        Assert.False(P.SphereCast(new Vector3(0, 0.3f, 0), 1f, Vector3.UnitX, out _, 20, 1 << 3));
    }

    [Fact]
    public void A_sphere_overlap_finds_every_collider_in_it_once_on_the_mask()
    {
        var a = Box("a", new Vector3(1, 0, 0), body: false);
        var b = Sphere("b", new Vector3(0, 1.2f, 0), 0.5f, body: false);
        b.Layer = 8;
        Box("far", new Vector3(5, 0, 0), body: false);
        var sculpture = Sculpture(4, out _);
        // The 4³ block reaches 2 from its centre, so its front face lies at z = −1.5, inside the
        // query radius of 2. Several of its triangles are in range, yet the collider may be listed
        // only once.
        sculpture.Transform.Position = new Vector3(0, 0, -3.5f);
        var all = P.OverlapSphere(Vector3.Zero, 2f);
        // The comparison is ordered, so the result must also come in this sequence, which is the
        // order of creation.
        Assert.Equal(new[] { "a", "b", "Sculpture" }, all.Select(c => c.Name));
        Assert.Equal(new[] { "b" }, P.OverlapSphere(Vector3.Zero, 2f, 1 << 8).Select(c => c.Name));
        Assert.Empty(P.OverlapSphere(new Vector3(20, 0, 0), 1f));
    }
}
