/*
 * Drives a headless engine step by step and checks which collision and trigger reports reach
 * components, in what order and with what content. Each test builds its scene with
 * PhysicsFixtures, hangs ContactLog components on the objects, runs Steps and then reads the logs.
 * xUnit constructs the class anew for each test and disposes it afterwards, so the host field
 * gives each test a fresh engine. A log holds only what arrived after it was attached, so it has
 * to be in place before the steps that matter.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Platform.Tests.Physics.PhysicsFixtures;

namespace Corebreaker.Platform.Tests.Physics;

/// <summary>
/// Physics is called statically and objects are created without naming an engine, so these tests
/// must not overlap; xUnit runs the tests of one collection in turn.
/// </summary>
[Collection("Engine")]
public sealed class ContactReportTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private Engine Engine => host.Engine;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Centred at −0.5 and one unit high, so its top is y = 0 and a unit box at rest has its centre
    /// at 0.5.
    /// </summary>
    private static GameObject Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), body: false);

    [Fact]
    public void A_landing_box_reports_one_contact_begin_to_each_side_with_the_other_collider()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 2, 0));
        var boxLog = box.AddComponent<ContactLog>();
        Steps(Engine, 80);
        var hit = Assert.Single(boxLog.Contacts);
        Assert.Same(ground, hit.GameObject);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.ThisCollider);
        var other = Assert.Single(groundLog.Contacts);
        Assert.Same(box, other.GameObject);
    }

    [Fact]
    public void A_later_landing_reports_only_its_own_pair_and_points()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var early = Box("early", new Vector3(-3, 1, 0));
        var late = Box("late", new Vector3(3, 6, 0));
        var lateLog = late.AddComponent<ContactLog>();
        Steps(Engine, 150);

        // Early starts at height 1 and late at 6, so the ground's entries come in landing order
        // and can be matched to the boxes by index below.
        Assert.Equal(new[] { early, late }, groundLog.Contacts.Select(c => c.GameObject));
        var landing = Assert.Single(lateLog.Contacts);
        Assert.Same(ground, landing.GameObject);
        Assert.NotEmpty(landing.Contacts);
        // A unit box centred at x = 3 covers 2.5 to 3.5; a point near −3 here would belong to the
        // early box's resting contact.
        Assert.All(landing.Contacts, p => Assert.InRange(p.Point.X, 2f, 4f));
        Assert.Equal(landing.Contacts.Count, groundLog.Contacts[1].Contacts.Count);
        Assert.All(groundLog.Contacts[0].Contacts, p => Assert.InRange(p.Point.X, -4f, -2f));
    }

    [Fact]
    public void Contact_normals_point_out_of_the_other_collider_towards_this_one()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(0, 2, 0));
        var boxLog = box.AddComponent<ContactLog>();
        Steps(Engine, 80);
        var boxContact = Assert.Single(boxLog.Contacts);
        Assert.NotEmpty(boxContact.Contacts);
        foreach (var p in boxContact.Contacts)
        {
            Assert.True(p.Normal.Y > 0.99f, $"box side normal {p.Normal}");
            Assert.Equal(0f, p.Point.Y, 1);
        }
        foreach (var p in Assert.Single(groundLog.Contacts).Contacts) Assert.True(p.Normal.Y < -0.99f, $"ground side normal {p.Normal}");
    }

    [Fact]
    public void A_child_colliders_contact_reaches_the_childs_and_the_bodys_components()
    {
        Ground();
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rootLog = root.AddComponent<ContactLog>();
        // The body sits on the root, which has no collider of its own. Both colliders are on
        // children, so the report has to travel from the child up to the root's components.
        root.AddComponent<Rigidbody>();
        var child = new GameObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var childLog = child.AddComponent<ContactLog>();
        var childCollider = child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        var top = new GameObject("top", root.Transform);
        top.Transform.LocalPosition = new Vector3(0, 1, 0);
        top.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        Steps(Engine, 100);
        Assert.Same(root.GetComponent<Rigidbody>(), childCollider.AttachedRigidbody);
        var c1 = Assert.Single(childLog.Contacts);
        var c2 = Assert.Single(rootLog.Contacts);
        Assert.Same(childCollider, c1.ThisCollider);
        Assert.Same(c1, c2);
        // The compound body rests on its lower child: the root is a unit above the ground's top plus half the child.
        Assert.Equal(1.25f, root.Transform.Position.Y, 1);
    }

    [Fact]
    public void Contacts_between_layers_the_matrix_ignores_are_not_made()
    {
        Platform.Physics.IgnoreLayerCollision(3, 4);
        // Asked with the layers swapped, because the setting holds for the pair in either order.
        Assert.True(Platform.Physics.GetIgnoreLayerCollision(4, 3));
        var ground = Ground();
        ground.Layer = 3;
        var box = Box("box", new Vector3(0, 1, 0));
        box.Layer = 4;
        var log = box.AddComponent<ContactLog>();
        Steps(Engine, 60);
        Assert.Empty(log.Contacts);
        // The ground spans y = −1 to 0, so a centre below −1 shows that the box passed into and
        // beyond it, not merely that no report came.
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("matrix")]
    public void Bodies_the_matrix_kept_apart_touch_once_a_layer_or_the_matrix_allows_it(string change)
    {
        Platform.Physics.IgnoreLayerCollision(3, 4);
        var ground = Ground();
        ground.Layer = 3;
        // Sunk into the ground and still: nothing moves it until the two may touch.
        var box = Box("box", new Vector3(0, 0.3f, 0), gravity: false);
        box.Layer = 4;
        var log = box.AddComponent<ContactLog>();
        Steps(Engine, 5);
        Assert.Empty(log.Contacts);
        // The box's bottom is at 0.3 − 0.5 = −0.2, inside the ground, so an unchanged height shows
        // that an ignored pair is not pushed apart.
        Assert.Equal(0.3f, box.Transform.Position.Y, 4);

        // Layer 5 is outside the ignored pair, so either branch frees the same two bodies. Neither
        // is moved or recreated: the change alone has to bring the overlapping pair back.
        if (change == "layer") box.Layer = 5;
        else Platform.Physics.IgnoreLayerCollision(3, 4, false);
        Steps(Engine, 20);
        Assert.Same(ground, Assert.Single(log.Contacts).GameObject);
        Assert.True(box.Transform.Position.Y > 0.4f, "the ground pushes the box out");
    }

    [Fact]
    public void A_trigger_reports_stay_every_step_while_overlapped_then_exit_once()
    {
        var trigger = Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), body: false);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = trigger.AddComponent<ContactLog>();
        var ball = Sphere("ball", new Vector3(-3, 0, 0), 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        // It travels 0.2 per step: enters near x = −1.25, leaves near x = 1.25.
        Steps(Engine, 40);
        var stays = zoneLog.Events.Count(e => e == "stay ball");
        // The overlap is 2.5 units long, which is 2.5 / 0.2 = 12.5 steps; the range leaves room
        // for where steps fall at each end.
        Assert.InRange(stays, 12, 15);
        Assert.Equal("exit ball", zoneLog.Events[^1]);
        Assert.Single(zoneLog.Events, e => e.StartsWith("exit"));
        // With the names swapped the two logs must match entry for entry, so both sides get the
        // same reports in the same order.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("ball", "zone")), ballLog.Events);
        Assert.Empty(zoneLog.Contacts);
        Assert.True(ball.Transform.Position.X > 4f, "a trigger does not stop bodies");
    }

    [Fact]
    public void A_static_trigger_reports_nothing_about_static_colliders_in_it()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        Box("rock", Vector3.Zero, body: false);
        // The kinematic crate stands still, yet it is reported on each of the three steps; the
        // rock has no body and, like the zone, is static, so it must not appear.
        Box("crate", new Vector3(1, 0, 0), kinematic: true);
        Steps(Engine, 3);
        Assert.Equal(new[] { "stay crate", "stay crate", "stay crate" }, log.Events);
    }

    [Fact]
    public void A_trigger_on_a_deactivated_object_stops_reporting_without_an_exit()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var crate = Box("crate", Vector3.Zero, kinematic: true);
        Steps(Engine, 2);
        // It is the crate that is deactivated, not the zone. The two steps without it add neither
        // a stay nor an exit, so code that tracks overlaps cannot rely on an exit here.
        crate.SetActive(false);
        Steps(Engine, 2);
        Assert.Equal(new[] { "stay crate", "stay crate" }, log.Events);
        crate.SetActive(true);
        Steps(Engine, 1);
        Assert.Equal("stay crate", log.Events[^1]);
    }

    [Fact]
    public void Destroying_and_creating_objects_and_switching_bodies_inside_a_report_is_safe()
    {
        var ground = Ground();
        var sleeper = Box("sleeper", new Vector3(5, 0.5f, 0), kinematic: true);
        var box = Box("box", new Vector3(0, 2, 0));
        var log = box.AddComponent<ContactLog>();
        GameObject? spawned = null;
        // Runs in the middle of a report: it removes the very object being reported, turns another
        // body dynamic and adds a new one.
        log.OnContact = c =>
        {
            EngineObject.DestroyImmediate(c.GameObject);
            sleeper.GetComponent<Rigidbody>()!.IsKinematic = false;
            spawned = Box("spawned", new Vector3(-5, 2, 0));
            // With the ground gone, only the box just spawned lies under this ray, so a query has
            // to see a new collider before the next step.
            Assert.True(Platform.Physics.Raycast(new Vector3(-5, 5, 0), -Vector3.UnitY, out _));
        };
        Steps(Engine, 120);
        Assert.True(ground.IsDestroyed);
        Assert.Single(log.Contacts);
        Assert.True(box.Transform.Position.Y < -2f, "the box falls once the ground is gone");
        Assert.True(sleeper.Transform.Position.Y < -2f, "the body switched to dynamic falls");
        Assert.True(spawned!.Transform.Position.Y < -2f);
    }

    [Fact]
    public void Reports_arrive_in_the_same_order_in_every_run()
    {
        string Run()
        {
            using var h = new HeadlessHost();
            var order = new List<string>();
            Ground();
            for (var i = 0; i < 12; i++)
            {
                // Integer division fills three rows of four: i = 5 gives (−0.5, 2.5, 0). Columns
                // and rows are 1.5 apart, so unit boxes start clear of each other.
                var b = Box($"b{i}", new Vector3((i % 4) * 1.5f - 2f, 1 + i * 0.3f, (i / 4) * 1.5f - 1.5f));
                b.AddComponent<ContactLog>().OnContact = c => order.Add($"{c.ThisCollider.Name}>{c.Collider.Name}");
            }
            Steps(h.Engine, 60);
            var positions = string.Join(";", h.Engine.Objects.Select(o => o.Transform.Position.ToString("F4", null)));
            return string.Join(",", order) + "|" + positions;
        }
        var first = Run();
        // Guards against two runs that agree only because neither reported a landing.
        Assert.Contains(">ground", first);
        Assert.Equal(first, Run());
    }
}
