/*
 * Tests a MeshCollider made from the outer surface of a block of unit cells: what bodies and rays
 * hit, and what happens when the mesh is replaced while the engine runs. Sculpture supplies the
 * block with its collider; Block, Carve and Surface prepare a changed mesh for SetTriangles.
 * Queries must follow a replacement at once, while the old bodies leave over later steps, so
 * whether a check stands before or after Steps is part of what it proves.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Platform.Tests.Physics.PhysicsFixtures;
using P = Corebreaker.Platform.Physics;

namespace Corebreaker.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class MeshColliderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private Engine Engine => host.Engine;

    public void Dispose() => host.Dispose();

    /// <summary>Flies straight at constant speed, as a fired cube does, and ends on its first contact.</summary>
    private sealed class Shot : Component
    {
        public Vector3 Velocity;
        public Collision? FirstContact;

        /// <summary>
        /// Set again on each fixed step, so an earlier push cannot bend the path or slow the shot.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.Velocity = Velocity;

        protected override void OnCollisionEnter(Collision collision)
        {
            // Keeps the first report should another begin before the destruction takes effect; the
            // test reads it after the object is gone.
            FirstContact ??= collision;
            Destroy(GameObject);
        }
    }

    [Fact]
    public void Two_hundred_fast_boxes_from_random_directions_all_report_a_contact_on_the_blocks_surface()
    {
        Sculpture(20, out _);
        const int shotLayer = 9;
        // Paths may cross, so the shots' layer ignores itself; otherwise a shot could end on
        // another one and never reach the block.
        P.IgnoreLayerCollision(shotLayer, shotLayer);
        var random = new Random(1234);
        var shots = new List<Shot>();
        for (var i = 0; i < 200; i++)
        {
            Vector3 from;
            // Draws again until the point lies within a ball of radius 1 and at least 0.1 from its
            // centre. The ball keeps directions from crowding towards the cube's corners, and the
            // lower bound keeps Normalize away from near-zero lengths.
            do from = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            while (from.LengthSquared() is < 0.01f or > 1f);
            var start = Vector3.Normalize(from) * 28f;
            // The aim point is within 8 of the centre on each axis, inside the block's half size
            // of 10, so each straight path has to cross the surface. At 0.6 per step, 100 steps
            // cover 60 units, more than the longest path of about 42.
            var aim = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 16 - 8, random.NextSingle() * 16 - 8);
            var o = new GameObject($"shot{i}") { Layer = shotLayer };
            o.Transform.Position = start;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.ContinuousCollision = true; });
            shots.Add(o.AddComponent<Shot>(s => s.Velocity = Vector3.Normalize(aim - start) * 30f));
        }
        Steps(Engine, 100);
        var missed = shots.Count(s => s.FirstContact is null);
        Assert.Equal(0, missed);
        foreach (var s in shots)
        {
            var contact = s.FirstContact!;
            Assert.Equal("Sculpture", contact.GameObject.Name);
            Assert.NotEmpty(contact.Contacts);
            var p = contact.GetContact(0).Point;
            // On the block's surface the largest coordinate by size is 10: (10, 3, −4) gives 10,
            // while a point inside gives less.
            var outer = MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
            Assert.True(MathF.Abs(outer - 10f) < 0.05f, $"{s.Name} touched at {p}, off the surface");
            // The normal points out of the block towards the shot (at an edge, out of either face).
            var n = contact.GetContact(0).Normal;
            // Keeps only the axes on which the point lies at a face. At (10, 10, 2) outward is (1,
            // 1, 0), and a normal of (1, 0, 0) scores 1, so the normal of either face passes.
            static float Out(float c) => MathF.Abs(c) > 9.95f ? MathF.Sign(c) : 0f;
            var outward = new Vector3(Out(p.X), Out(p.Y), Out(p.Z));
            Assert.True(Vector3.Dot(n, outward) > 0.5f, $"{s.Name} normal {n} at {p}");
        }
    }

    [Fact]
    public void A_box_rests_on_the_mesh_and_a_ray_from_behind_passes_through_its_one_sided_triangles()
    {
        Sculpture(4, out _);
        var box = Box("box", new Vector3(0.3f, 4, 0.2f), new Vector3(0.8f));
        Steps(Engine, 100);
        Assert.Equal(2.4f, box.Transform.Position.Y, 1);
        Assert.True(P.Raycast(new Vector3(0.3f, 10, 0.25f), -Vector3.UnitY, out var hit, 100, ~(1 << 9)));
        Assert.Same(box.Transform, hit.Transform);
        // Starts inside the block, so the bottom face is met from behind and must not be hit.
        Assert.False(P.Raycast(new Vector3(0.3f, 0.1f, 0.25f), -Vector3.UnitY, out _, 100));
    }

    [Fact]
    public void Replacing_the_mesh_after_a_hit_rebuilds_only_the_chunks_that_changed_and_moves_the_surface()
    {
        var collider = Sculpture(20, out var min);
        Steps(Engine, 1);
        var all = collider.chunks.ChunkCount;
        var cells = Block(20);
        Carve(cells, 0, 17, 0, 3);
        var (positions, indices) = Surface(cells, min);
        collider.SetTriangles(positions, indices);
        Assert.InRange(collider.LastRebuiltChunks, 1, all / 10);
        // The carve took 3 cells from the corner whose pit floor is at −10 + 17 = 7, so the first
        // ray lands at 7 and the second, over an untouched spot, at 10. No step runs in between:
        // queries have to see the new mesh at once.
        Assert.True(P.Raycast(new Vector3(-9.3f, 20, -9.6f), -Vector3.UnitY, out var hit));
        Assert.Equal(7f, hit.Point.Y, 3);
        Assert.True(P.Raycast(new Vector3(5.3f, 20, 5.6f), -Vector3.UnitY, out hit));
        Assert.Equal(10f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_given_its_mesh_before_it_joins_the_simulation_collides_as_it_stands_when_it_joins(bool changedAfter)
    {
        // The chunks' meshes are made when the mesh is given; a mesh given again, or a scale changed, before the first
        // step must still collide where it then is.
        var collider = Sculpture(20, out var min);
        if (changedAfter)
        {
            var cells = Block(20);
            Carve(cells, 0, 17, 0, 3);
            var (positions, indices) = Surface(cells, min);
            collider.SetTriangles(positions, indices);
            // Halves the heights on top of the new mesh: the pit floor goes from 7 to 3.5 and the
            // top from 10 to 5, so the expected values prove both late changes.
            collider.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        }
        Steps(Engine, 1);

        Assert.True(P.Raycast(new Vector3(-9.3f, 20, -9.6f), -Vector3.UnitY, out var hit));
        Assert.Equal(changedAfter ? 3.5f : 10f, hit.Point.Y, 3);
        Assert.True(P.Raycast(new Vector3(5.3f, 20, 5.6f), -Vector3.UnitY, out hit));
        Assert.Equal(changedAfter ? 5f : 10f, hit.Point.Y, 3);
    }

    [Fact]
    public void Triangles_that_go_touch_nothing_at_once_and_leave_the_library_over_the_next_steps()
    {
        var collider = Sculpture(20, out _);
        var box = Box("box", new Vector3(0.3f, 11, 0.2f), new Vector3(0.8f));
        Steps(Engine, 100);
        var resting = box.Transform.Position.Y;
        Assert.Equal(10.4f, resting, 1);
        // Empty spans remove the whole surface. Both queries below run before any step, while the
        // old triangles are still waiting to leave the library.
        collider.SetTriangles(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty);
        Assert.False(P.Raycast(new Vector3(5.3f, 20, 5.6f), -Vector3.UnitY, out _), "a ray still finds the old surface");
        Assert.False(P.SphereCast(new Vector3(5.3f, 20, 5.6f), 0.5f, -Vector3.UnitY, out _, 100f), "a sweep still finds the old surface");
        Steps(Engine, 1);
        Assert.True(Engine.Physics.RetiredBodyCount > 0, "4,800 triangles left in one step");
        Steps(Engine, 9);
        // Ten steps of free fall from rest: nothing holds the box up any more.
        Assert.True(resting - box.Transform.Position.Y > 0.2f, $"held at {box.Transform.Position.Y}");
        Assert.Equal(0, Engine.Physics.RetiredBodyCount);
    }

    /// <summary>Counts the contacts that begin.</summary>
    private sealed class ContactCounter : Component
    {
        public int Begun;

        protected override void OnCollisionEnter(Collision collision) => Begun++;
    }

    [Fact]
    public void Boxes_resting_on_chunks_that_are_all_rebuilt_rest_on_the_new_bodies_which_take_the_old_ones_contact_sets()
    {
        var collider = Sculpture(20, out var min);
        // One box over the middle of each chunk of the top face (chunks are 4 units wide, from -8 to 8 here).
        var boxes = new List<GameObject>();
        for (var x = -6f; x <= 6f; x += 4f)
        for (var z = -6f; z <= 6f; z += 4f)
            boxes.Add(Box($"box {x} {z}", new Vector3(x, 11, z), new Vector3(0.8f)));
        var counters = boxes.Select(b => b.AddComponent<ContactCounter>()).ToList();
        Steps(Engine, 100);
        Assert.All(boxes, b => Assert.Equal(10.4f, b.Transform.Position.Y, 1));
        Assert.All(counters, c => Assert.Equal(1, c.Begun));

        // The whole surface a thousandth of a unit higher, with a pit at a corner of every top chunk, away from its
        // box: every chunk is rebuilt, its body retired and a new one made at once, which takes the old body's contact
        // set. The 4,800 triangles of the old bodies leave the library over several steps while the new bodies
        // already carry the boxes.
        var cells = Block(20);
        // Cell 2 starts at −10 + 2 = −8, so the pits begin at −8, −4, 0, 4 and 8 and are one unit
        // wide. The first box starts at −6.4, past the pit that ends at −7, and keeps its support.
        for (var x = 2; x < 20; x += 4)
        for (var z = 2; z < 20; z += 4)
            Carve(cells, x, 19, z, 1);
        var (positions, indices) = Surface(cells, min + new Vector3(0, 1e-3f, 0));
        collider.SetTriangles(positions, indices);
        Assert.Equal(0, Engine.Physics.RoomyContactSetCount);
        Steps(Engine, 1);
        Assert.True(Engine.Physics.RetiredBodyCount > 0, "every old body left in one step");
        Steps(Engine, 60);
        Assert.Equal(0, Engine.Physics.RetiredBodyCount);
        Assert.All(boxes, b => Assert.Equal(10.4f, b.Transform.Position.Y, 1));
        // Once on the new body, and never again.
        Assert.All(counters, c => Assert.Equal(2, c.Begun));
    }

    [Fact]
    public void A_mesh_given_through_a_shared_mesh_is_what_collides()
    {
        var (positions, indices) = Surface(Block(2), new Vector3(-1));
        var mesh = new Mesh();
        mesh.SetVertices(positions);
        mesh.SetTriangles(indices);
        var o = new GameObject("holder");
        var collider = o.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        // 2 × 2 cell faces on each of 6 sides, two triangles a face, make 48.
        Assert.Equal(48, collider.TriangleCount);
        Assert.True(P.Raycast(new Vector3(0.3f, 5, 0.6f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal(new Vector3(2), collider.Bounds.Size);
        collider.SharedMesh = null;
        Assert.False(P.Raycast(new Vector3(0.3f, 5, 0.6f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_static_mesh_whose_object_moves_collides_where_it_now_is()
    {
        var collider = Sculpture(2, out _);
        Steps(Engine, 1);
        // Only the transform changes; the next step has to carry the collider along, and the last
        // ray checks that nothing stays behind at the old place.
        collider.Transform.Position = new Vector3(10, 0, 0);
        Steps(Engine, 1);
        Assert.True(P.Raycast(new Vector3(10.3f, 5, 0.6f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.False(P.Raycast(new Vector3(0.3f, 5, 0.6f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Replacing_the_mesh_collider_many_times_keeps_memory_flat()
    {
        var collider = Sculpture(20, out var min);
        var variants = new List<(Vector3[] positions, int[] indices)>();
        for (var i = 0; i < 4; i++)
        {
            var cells = Block(20);
            Carve(cells, i * 4, 17, 5, 3);
            variants.Add(Surface(cells, min));
        }
        void Replace(int times)
        {
            for (var i = 0; i < times; i++)
            {
                var (positions, indices) = variants[i % variants.Count];
                collider.SetTriangles(positions, indices);
                Steps(Engine, 1);
            }
        }
        // Ten rounds over the four variants come before the baseline, so memory that is allocated
        // once and then kept does not count as growth.
        Replace(40);
        var before = GC.GetTotalMemory(true);
        Replace(400);
        var after = GC.GetTotalMemory(true);
        // 512 KiB over 400 replacements allows about 1.3 KiB each. An index array for some 4,800
        // triangles alone takes about 56 KiB, so holding on to one per replacement would fail the
        // test by far.
        Assert.True(after - before < 512 * 1024, $"grew by {(after - before) / 1024} KiB");
    }
}
