using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

/// <summary>
/// Library bodies and box shapes are kept for reuse: a hit breaks tens of pieces out of the sculpture at a time, and
/// a new library body per piece costs its creation, its shape and fresh contact sets that grow again on its first
/// contacts. The library cannot take a removed body back, so a body that leaves play stays in the library parked:
/// static, without shapes, contacts, velocity, pending forces or owner, touching and found by nothing. The next body
/// to join takes it and is set up exactly as a new one (pose, motion type, mass, damping, gravity, continuous
/// collision, waking). The pool lives as long as the library world, across scene loads.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly Stack<RigidBody> parkedBodies = new();
    private readonly Stack<ColliderBoxShape> freeBoxShapes = new();
    private readonly List<Arbiter> parkScratch = new();

    /// <summary>Library bodies parked for reuse.</summary>
    internal int ParkedBodyCount => parkedBodies.Count;

    /// <summary>Box shapes kept for reuse.</summary>
    internal int FreeBoxShapeCount => freeBoxShapes.Count;

    /// <summary>A library body for a new simulated body: a parked one when there is one, otherwise a new one.</summary>
    private RigidBody TakeBody()
    {
        // The world first: made now, it may bring parked bodies of its own.
        var w = World;
        if (parkedBodies.TryPop(out var b)) return b;
        b = w.CreateRigidBody();
        // A box leaving the sculpture touches several of its triangles at once, each a contact of its own.
        ContactSet(b).EnsureCapacity(SimulatedContactRoom);
        b.BeginCollide += beginCollide;
        b.EndCollide += endCollide;
        return b;
    }

    /// <summary>
    /// Takes a body that left play out of the simulation and keeps it for the next one. Its shapes go first (box
    /// shapes are kept), then every contact the library still holds for it, then its motion.
    /// </summary>
    private void ParkBody(RigidBody b)
    {
        if (!Strip(world!, b, parkScratch, freeBoxShapes))
        {
            // Nothing here joins bodies, but a body tied to another cannot be handed on untied.
            DropBody(b);
            return;
        }
        parkedBodies.Push(b);
    }

    /// <summary>
    /// Makes a body of <paramref name="w"/> a parked one: its contacts and shapes go (box shapes of ours into
    /// <paramref name="keptShapes"/>), then its motion. False when it is tied to another: it keeps its motion, and is
    /// not to be parked.
    /// </summary>
    private static bool Strip(World w, RigidBody b, List<Arbiter> scratch, Stack<ColliderBoxShape>? keptShapes)
    {
        scratch.Clear();
        foreach (var arbiter in b.Contacts) scratch.Add(arbiter);
        foreach (var arbiter in scratch) w.Remove(arbiter);
        scratch.Clear();
        var shapes = b.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            var shape = shapes[i];
            b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (shape is ColliderBoxShape box) keptShapes?.Push(box);
        }
        if (b.Constraints.Count > 0) return false;
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = default;
            b.AngularVelocity = default;
        }
        b.Force = default;
        b.Torque = default;
        // Velocity changes the last step worked out for the next one (gravity, forces).
        ref var data = ref b.Data;
        data.DeltaVelocity = default;
        data.DeltaAngularVelocity = default;
        b.MotionType = MotionType.Static;
        b.Tag = null;
        return true;
    }

    /// <summary>Removes a body from the library for good.</summary>
    private void DropBody(RigidBody b)
    {
        b.BeginCollide -= beginCollide;
        b.EndCollide -= endCollide;
        world!.Remove(b);
    }

    /// <summary>A box shape of the given size for <paramref name="owner"/>: a kept one when there is one.</summary>
    internal ColliderBoxShape TakeBoxShape(Jitter2.LinearMath.JVector size, Collider owner)
    {
        if (!freeBoxShapes.TryPop(out var box)) return new ColliderBoxShape(size, owner);
        box.Size = size;
        box.Owner = owner;
        return box;
    }

    /// <summary>
    /// Empty contact sets of retired static bodies, each with the room it grew in play. A sculpture's mesh chunks are
    /// rebuilt at every hit, and a new chunk body's set would otherwise grow again, a few hundred bytes at a time, in
    /// the frames after, as debris first touches it; a new static body takes one of these instead.
    /// </summary>
    private readonly Stack<HashSet<Arbiter>> roomyContactSets = new();

    /// <summary>Contact sets kept for new static bodies, at most.</summary>
    internal const int RoomyContactSetsKept = 64;

    /// <summary>Contact sets kept for new static bodies.</summary>
    internal int RoomyContactSetCount => roomyContactSets.Count;

    /// <summary>The library keeps a body's contacts in a set it grows and never offers; this reaches it.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    /// <summary>
    /// Keeps the contact set of a static body that leaves play with no contacts left, when it has grown, and gives the
    /// body an empty one in its place (it touches nothing again).
    /// </summary>
    private void KeepContactRoom(RigidBody b)
    {
        ref var set = ref ContactSet(b);
        if (set.Count != 0 || set.EnsureCapacity(0) == 0 || roomyContactSets.Count >= RoomyContactSetsKept) return;
        roomyContactSets.Push(set);
        set = new HashSet<Arbiter>();
    }

    /// <summary>
    /// Contacts a static body that replaces another has room for from the start, when no kept set is left for it: a
    /// chunk of the sculpture is rebuilt where a hit broke it, and the hit's debris leaving it touches tens of its
    /// triangles at once (up to about 90 contacts in the bot's runs). Bodies of a level's build get no room ahead:
    /// most are never touched, and room for all of them would lengthen the load frame's collection.
    /// </summary>
    internal const int StaticContactRoom = 96;

    /// <summary>Contacts a new simulated body has room for from the start.</summary>
    internal const int SimulatedContactRoom = 16;

    /// <summary>
    /// Gives a new static body a kept contact set, or, when it replaces another, room for
    /// <see cref="StaticContactRoom"/> contacts.
    /// </summary>
    private void GiveContactRoom(RigidBody b, bool replacing)
    {
        ref var set = ref ContactSet(b);
        if (set.Count != 0) return;
        if (roomyContactSets.TryPop(out var roomy)) set = roomy;
        else if (replacing) set.EnsureCapacity(StaticContactRoom);
    }

    /// <summary>Bodies and box shapes a world made ahead holds for a hit's debris, and the contacts they make once, two a body.</summary>
    internal const int BodiesMadeAhead = 256;

    /// <summary>A library world made ahead, with its parked bodies and the box shapes made for them.</summary>
    internal sealed record WorldAhead(World World, RigidBody[] Bodies, ColliderBoxShape[] Shapes);

    /// <summary>
    /// Makes a library world on the warm-up's thread, while the window opens, and grows in it what the first hit's
    /// debris would otherwise grow through the frames after the hit (150 KB in the frame after the first hit of the
    /// first level, 70 to 100 KB in each of the next ones): bodies to park and box shapes, and the library's own
    /// contact objects, contact lists and islands, which it keeps once made but offers no way to reserve. Boxes are
    /// set down across the seam of two slabs and stepped once, so that each touches both; then they are parked and
    /// the slabs go. The world has no filters yet and nothing of ours: the physics world that takes it
    /// (<see cref="AdoptRoomAhead"/>) gives it those.
    /// </summary>
    internal static WorldAhead MakeWorldAhead()
    {
        var w = new World { SolveMode = SolveMode.Deterministic };
        const float row = 1.5f;
        var length = BodiesMadeAhead * row;
        var slabs = new RigidBody[2];
        for (var i = 0; i < slabs.Length; i++)
        {
            var slab = w.CreateRigidBody();
            slab.AddShape(new BoxShape(4f, 1f, length + 2f));
            slab.Position = new Jitter2.LinearMath.JVector(i == 0 ? -2f : 2f, 0f, length / 2f);
            slab.MotionType = MotionType.Static;
            slabs[i] = slab;
        }
        var bodies = new RigidBody[BodiesMadeAhead];
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            // 5 cm into both slab tops, across the seam between them.
            b.Position = new Jitter2.LinearMath.JVector(0f, 0.95f, i * row);
            bodies[i] = b;
        }
        w.Step(1f / 60f, false);
        var scratch = new List<Arbiter>();
        foreach (var b in bodies)
        {
            Strip(w, b, scratch, null);
            ContactSet(b).EnsureCapacity(SimulatedContactRoom);
        }
        foreach (var slab in slabs) w.Remove(slab);
        var shapes = new ColliderBoxShape[BodiesMadeAhead];
        for (var i = 0; i < shapes.Length; i++) shapes[i] = new ColliderBoxShape(Jitter2.LinearMath.JVector.One, null!);
        MakeTreeRoom(w.DynamicTree);
        return new WorldAhead(w, bodies, shapes);
    }

    /// <summary>
    /// Nodes of the library's shape tree a world made ahead has room for: enough for the largest level's sculpture
    /// triangles and debris boxes together (Castle: up to 4,842 shapes, 9,683 nodes).
    /// </summary>
    internal const int TreeNodesMadeAhead = 16384;

    /// <summary>
    /// Grows the tree's node array, and its stack of freed nodes, to <see cref="TreeNodesMadeAhead"/> now, as the tree
    /// would grow them itself when it runs out: the array doubles from 1,024 nodes and keeps its size, and its growth
    /// from 4,096 to 8,192 nodes (512 KB) came in a step of the second level's play, with no hit in that frame. Nodes
    /// are handed out as before, so nothing in the simulation changes.
    /// </summary>
    private static void MakeTreeRoom(Jitter2.Collision.DynamicTree tree)
    {
        ref var nodes = ref TreeNodes(tree);
        if (nodes.Length < TreeNodesMadeAhead) Array.Resize(ref nodes, TreeNodesMadeAhead);
        FreeTreeNodes(tree).EnsureCapacity(TreeNodesMadeAhead);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref Jitter2.Collision.DynamicTree.Node[] TreeNodes(Jitter2.Collision.DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeTreeNodes(Jitter2.Collision.DynamicTree tree);

    /// <summary>Takes a world made ahead's parked bodies and box shapes into the pools, and room for their contacts.</summary>
    private void AdoptRoomAhead(WorldAhead ahead)
    {
        // Last first, so that they are taken in the order they were made, as new ones would be: the library orders
        // a contact's two sides, and with them its solving, by the shapes' numbers.
        for (var i = ahead.Bodies.Length - 1; i >= 0; i--)
        {
            var b = ahead.Bodies[i];
            b.BeginCollide += beginCollide;
            b.EndCollide += endCollide;
            parkedBodies.Push(b);
        }
        for (var i = ahead.Shapes.Length - 1; i >= 0; i--) freeBoxShapes.Push(ahead.Shapes[i]);
        liveArbiters.EnsureCapacity(2 * BodiesMadeAhead);
        livePairs.EnsureCapacity(BodiesMadeAhead);
    }

    /// <summary>
    /// Whether the physics world takes the library world the warm-up made ahead with room for a hit's debris
    /// (<see cref="MakeWorldAhead"/>). The game's own runs set it; tests, which make worlds by the hundred and count
    /// what the pools hold, leave it off.
    /// </summary>
    public bool MakesRoomAhead { get; set; }

    private void ClearPools()
    {
        parkedBodies.Clear();
        freeBoxShapes.Clear();
        roomyContactSets.Clear();
    }
}
