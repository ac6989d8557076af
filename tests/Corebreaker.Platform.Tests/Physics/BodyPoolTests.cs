/*
 * Checks that physics bodies and box shapes left by destroyed objects, or made ahead of time, act
 * like new ones when reused. The main tests drop the same piece twice, once in a new world and
 * once with a recycled body, and compare the recorded poses, first contact and sleep. Other tests
 * look at the pool counts, at which collider a query reports, at scene loads and at the memory the
 * shape tree needs. Removed bodies reach the pool during the next step, so a step follows each
 * destroy before the pool is examined.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Platform.Tests.Physics.PhysicsFixtures;

namespace Corebreaker.Platform.Tests.Physics;

/// <summary>Library bodies left by removed bodies are reused: a reused body must behave exactly as a new one.</summary>
[Collection("Engine")]
public sealed class BodyPoolTests : IDisposable
{
    /// <summary>
    /// Not readonly, since some tests dispose it halfway and make another to get an untouched
    /// world. Engine below reads it anew each time and so follows the change.
    /// </summary>
    private HeadlessHost host = new();
    private Engine Engine => host.Engine;

    public void Dispose() => host.Dispose();

    /// <summary>What the body before the piece did, each leaving something behind in a library body that is not reset.</summary>
    public static TheoryData<string> EarlierLives => new() { "flew", "spun", "slept on the floor", "rested on another body", "kinematic mover", "heavy, dragged, continuous, no gravity" };

    /// <summary>
    /// Gives a body one kind of past before it is destroyed, so that it is parked with that state:
    /// speed, spin, sleep, contacts, kinematic mode or changed mass and damping. The asserts inside
    /// make sure that the past really happened, as the comparison would prove nothing otherwise.
    /// </summary>
    private static void Live(string life, Engine engine)
    {
        switch (life)
        {
            case "flew":
            {
                var rb = Box("old", new Vector3(-3, 6, 2)).GetComponent<Rigidbody>()!;
                rb.Velocity = new Vector3(5, 12, -3);
                Steps(engine, 30);
                break;
            }
            case "spun":
            {
                var rb = Box("old", new Vector3(4, 6, 0), gravity: false).GetComponent<Rigidbody>()!;
                rb.AngularVelocity = new Vector3(3, 8, -2);
                Steps(engine, 30);
                break;
            }
            case "slept on the floor":
            {
                var rb = Box("old", new Vector3(0, 1.5f, 0)).GetComponent<Rigidbody>()!;
                Steps(engine, 400);
                Assert.True(rb.IsSleeping, "the earlier body never fell asleep");
                break;
            }
            case "rested on another body":
            {
                // The lower box rests on the floor, so the old body has a contact with another
                // moving body and not only with a static shape.
                Box("under", new Vector3(0, 1.1f, 0), new Vector3(2, 1, 2));
                var log = Box("old", new Vector3(0, 2.5f, 0)).AddComponent<ContactLog>();
                Steps(engine, 60);
                Assert.Contains("enter under", log.Events);
                break;
            }
            case "kinematic mover":
            {
                var o = Box("old", new Vector3(0, 3, 0), kinematic: true);
                for (var i = 0; i < 20; i++)
                {
                    // Moved through its transform in small steps, 2 units in all, as a kinematic
                    // body does not move by forces.
                    o.Transform.Position += new Vector3(0.1f, 0, 0);
                    Steps(engine, 1);
                }
                break;
            }
            case "heavy, dragged, continuous, no gravity":
            {
                // Everything set here differs from a plain box, so any setting that outlives the
                // body would change how the next piece falls.
                var rb = Box("old", new Vector3(0, 5, 0), gravity: false).GetComponent<Rigidbody>()!;
                (rb.Mass, rb.Drag, rb.AngularDrag, rb.ContinuousCollision) = (7f, 4f, 3f, true);
                rb.Velocity = new Vector3(0, -20, 0);
                Steps(engine, 25);
                break;
            }
        }
    }

    /// <summary>A 0.8 piece dropped tilted onto a floor: its pose every step, when it first touches, when it sleeps.</summary>
    private static (List<(Vector3, Quaternion, bool)> trace, int firstContact) DropPiece(Engine engine)
    {
        var o = Box("piece", new Vector3(0.3f, 4, 0.2f), new Vector3(0.8f, 0.8f, 0.8f));
        // The tilt makes the piece land on a corner and tumble, which brings out small differences
        // that a flat landing would hide.
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        var log = o.AddComponent<ContactLog>();
        var rb = o.GetComponent<Rigidbody>()!;
        var trace = new List<(Vector3, Quaternion, bool)>();
        // Stays -1 if the piece never touches the floor, so a missing contact also shows up when
        // two runs are compared.
        var firstContact = -1;
        for (var i = 0; i < 400; i++)
        {
            Steps(engine, 1);
            trace.Add((o.Transform.Position, o.Transform.Rotation, rb.IsSleeping));
            if (firstContact < 0 && log.Events.Contains("enter floor")) firstContact = i;
        }
        return (trace, firstContact);
    }

    /// <summary>
    /// One unit thick around the origin, so its top is at 0.5. It has no rigid body and therefore
    /// takes none from the pool.
    /// </summary>
    private static void Floor() => Box("floor", Vector3.Zero, new Vector3(20, 1, 20), body: false);

    [Theory]
    [MemberData(nameof(EarlierLives))]
    public void A_reused_body_falls_collides_and_sleeps_as_a_new_one(string life)
    {
        Floor();
        var (fresh, freshContact) = DropPiece(Engine);
        // Without this, two runs that both failed to sleep would agree and pass.
        Assert.True(fresh[^1].Item3, "the new piece never fell asleep");

        // The reference run gets a world of its own; nothing from it may reach the pool tested
        // below.
        host.Dispose();
        host = new HeadlessHost();
        Floor();
        Live(life, Engine);
        var old = EngineObject.FindObjectsOfType<Rigidbody>().ToList();
        // The library bodies are noted down before the objects are destroyed, to recognise them
        // again in the piece.
        var bodies = old.Select(rb => rb.body).ToList();
        foreach (var rb in old) EngineObject.Destroy(rb.GameObject);
        Steps(Engine, 1);
        // Every body of the earlier life must be parked, two of them in the case with a box
        // underneath.
        Assert.Equal(old.Count, Engine.Physics.ParkedBodyCount);

        var (reused, reusedContact) = DropPiece(Engine);
        var piece = EngineObject.FindFirstObjectOfType<ContactLog>()!.GetComponent<Rigidbody>()!;
        // Proves that the piece did get a used body; if it had a new one, the comparison below
        // would say nothing about reuse.
        Assert.Contains(piece.body, bodies);
        Assert.Equal(freshContact, reusedContact);
        for (var i = 0; i < fresh.Count; i++)
        {
            Assert.True(Vector3.Distance(fresh[i].Item1, reused[i].Item1) < 1e-4f, $"step {i}: at {reused[i].Item1}, a new body at {fresh[i].Item1}");
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows a turn of about 0.16 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(fresh[i].Item2, reused[i].Item2)) > 1f - 1e-6f, $"step {i}: turned {reused[i].Item2}, a new body {fresh[i].Item2}");
            Assert.True(fresh[i].Item3 == reused[i].Item3, $"step {i}: asleep {reused[i].Item3}, a new body {fresh[i].Item3}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_made_ahead_is_taken_only_when_asked_for_and_its_bodies_fall_collide_and_sleep_as_new_ones(bool asked)
    {
        Floor();
        var (fresh, freshContact) = DropPiece(Engine);

        host.Dispose();
        var ahead = PhysicsWorld.MakeWorldAhead();
        WarmUp.OfferWorldAhead(ahead);
        host = new HeadlessHost();
        // Set before the floor is made, so that the choice is in place when the first physics
        // object needs a world.
        Engine.PhysicsRoomAhead = asked;
        Floor();
        var (later, laterContact) = DropPiece(Engine);

        // The offered world is gone in both cases: used when asked for, and otherwise not left for
        // a later host.
        Assert.Null(WarmUp.TakeWorldAhead());
        Assert.Equal(asked, Engine.Physics.World == ahead.World);
        var piece = EngineObject.FindFirstObjectOfType<ContactLog>()!.GetComponent<Rigidbody>()!;
        Assert.Equal(asked, ahead.Bodies.Contains(piece.body));
        // The piece takes one body from the stock and the floor, having none, takes nothing. When
        // not asked for, the pool starts empty.
        Assert.Equal(asked ? PhysicsWorld.BodiesMadeAhead - 1 : 0, Engine.Physics.ParkedBodyCount);
        // The piece's box and the floor's.
        Assert.Equal(asked ? PhysicsWorld.BodiesMadeAhead - 2 : 0, Engine.Physics.FreeBoxShapeCount);
        // Nothing of the boxes and slabs it was grown with is left to touch or find.
        Assert.Equal(freshContact, laterContact);
        Assert.True(Vector3.Distance(fresh[^1].Item1, later[^1].Item1) < 1e-4f, $"came to rest at {later[^1].Item1}, a new body at {fresh[^1].Item1}");
        Assert.True(later[^1].Item3, "the piece never fell asleep");
        // The ray runs below the floor, whose underside is at -0.5, so a hit could come only from
        // something left over from preparing the world.
        Assert.False(Platform.Physics.Raycast(new Vector3(0, -1, 2), Vector3.UnitZ, out _, 400f));
    }

    /// <summary>A shape in the library's tree, far from every other: all a tree needs to place a leaf.</summary>
    private sealed class LoneProxy(int i) : Jitter2.Collision.IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public Jitter2.LinearMath.JVector Velocity => Jitter2.LinearMath.JVector.Zero;
        /// <summary>
        /// Boxes one unit wide, placed every 4 units, so no two overlap.
        /// </summary>
        public Jitter2.LinearMath.JBoundingBox WorldBoundingBox { get; } =
            new(new Jitter2.LinearMath.JVector(i * 4f, 0f, 0f), new Jitter2.LinearMath.JVector(i * 4f + 1f, 1f, 1f));
    }

    /// <summary>
    /// The case with an ordinary world is the control: it must allocate over 1 MB, which shows that
    /// the measurement would notice a tree that grows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shape_tree_of_a_world_made_ahead_holds_the_largest_level_without_growing(bool madeAhead)
    {
        // Castle's sculpture triangles and debris boxes together, at their most.
        var proxies = Enumerable.Range(0, 4900).Select(i => new LoneProxy(i)).ToArray();
        var world = madeAhead ? PhysicsWorld.MakeWorldAhead().World : new Jitter2.World();
        try
        {
            // Taken after the proxies and the world exist, so only the work of adding and removing
            // is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var p in proxies) world.DynamicTree.AddProxy(p);
            foreach (var p in proxies) world.DynamicTree.RemoveProxy(p);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Growing the tree's nodes from 1,024 to 16,384 makes arrays of 1.9 MB; the list of its shapes alone
            // grows to 64 KB (120 KB made on the way).
            if (madeAhead) Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated");
            else Assert.True(allocated > 1024 * 1024, $"only {allocated} bytes allocated: does a new tree start bigger now?");
        }
        finally
        {
            world.Dispose();
        }
    }

    [Fact]
    public void Queries_and_contacts_report_the_new_owner_of_a_reused_body_and_shape()
    {
        Floor();
        // Half of 0.8 above the floor's top at 0.5 is 0.9, so the box rests on the floor from the
        // start.
        var old = Box("old", new Vector3(5, 0.9f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        var oldLog = old.AddComponent<ContactLog>();
        Steps(Engine, 30);
        Assert.Contains("enter floor", oldLog.Events);
        // Emptied so that whatever appears later must have been sent to the old owner by mistake.
        oldLog.Events.Clear();
        EngineObject.Destroy(old);
        Steps(Engine, 1);
        // Passes if the ray hits nothing or just the floor; any other collider means that the
        // removed shape can still be found.
        Assert.False(Platform.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var atOld, 10f) && atOld.Collider.Name != "floor",
            "a ray finds something where the removed body was");

        var piece = Box("piece", new Vector3(-5, 3, 0), new Vector3(0.8f, 0.8f, 0.8f));
        var log = piece.AddComponent<ContactLog>();
        Steps(Engine, 90);
        // Both counts at zero show that the piece took the one parked body and the one free box
        // shape, which the checks below depend on.
        Assert.Equal(0, Engine.Physics.ParkedBodyCount);
        Assert.Equal(0, Engine.Physics.FreeBoxShapeCount);
        Assert.Contains("enter floor", log.Events);
        Assert.Empty(oldLog.Events);
        Assert.True(Platform.Physics.Raycast(new Vector3(-5, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The shape is reused, so the link back to its collider must have been changed to the new
        // piece, and through it the rigid body.
        Assert.Same(piece.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(piece.GetComponent<Rigidbody>(), hit.Collider.AttachedRigidbody);
    }

    [Fact]
    public void A_scene_load_keeps_the_parked_bodies_for_the_next_scene()
    {
        SceneManager.Register("pool-one", () => { for (var i = 0; i < 3; i++) Box($"piece {i}", new Vector3(i * 2, 3, 0)); });
        SceneManager.Register("pool-two", () => Box("next", new Vector3(0, 3, 0)));
        host.LoadScene("pool-one");
        Steps(Engine, 5);
        // Collected before the second load destroys their owners; the pool belongs to the engine's
        // physics and has to outlast the scene.
        var bodies = EngineObject.FindObjectsOfType<Rigidbody>().Select(rb => rb.body).ToList();
        host.LoadScene("pool-two");
        Steps(Engine, 1);
        var next = EngineObject.FindFirstObjectOfType<Rigidbody>()!;
        Assert.Equal("next", next.Name);
        Assert.Contains(next.body, bodies);
        // Three bodies were parked by the first scene and the new one took one of them, which
        // leaves two.
        Assert.Equal(2, Engine.Physics.ParkedBodyCount);
    }
}
