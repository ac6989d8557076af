using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

/// <summary>
/// The engine's physics world on Jitter2. Bodies and colliders register here as they are enabled and leave as they
/// are disabled; attachments are resolved lazily (<see cref="Sync"/>) before every step and every query, so changes
/// made anywhere on the main thread, reports included, take effect safely between steps. The Jitter2 world itself is
/// created on first use. A step: resolve attachments; push poses that code changed; step the world (deterministic
/// solve, multi-threaded when many bodies are awake); write dynamic bodies' poses to their transforms; find trigger overlaps.
/// Bodies without collision detection are moved by the world itself (see <see cref="MoveFreeBodies"/>).
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsSimulation
{
    private World? world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly uint[] ignoredLayers = new uint[32];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool stepping;
    private Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool>? pairFilter;

    /// <summary>Step the world on Jitter2's worker threads once enough bodies are awake (default true).</summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>
    /// Awake bodies from which a step runs on worker threads. Below it one thread steps faster: handing out and
    /// waiting for the work costs more than it saves, and the idle workers spin on cores the window's software
    /// renderer needs.
    /// </summary>
    public int MultiThreadedFromBodies { get; set; } = DefaultMultiThreadedFromBodies;

    public const int DefaultMultiThreadedFromBodies = 6000;

    /// <summary>Worker threads (the calling one included) of a multi-threaded step: half the cores, at most four.</summary>
    public static int WorkerThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private static bool poolSized;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value.ToJ();
        }
    }

    /// <summary>The Jitter2 world, created on first use.</summary>
    internal World World => world ??= CreateWorld();

    internal bool HasWorld => world is not null;

    /// <summary>Bodies in the simulation, those flying free included.</summary>
    public int BodyCount => bodies.Count + freeBodies.Count;

    private World CreateWorld()
    {
        // A warm-up's scratch world shares the physics library's static state: never step both at once.
        WarmUp.WaitForPhysics();
        var ahead = WarmUp.TakeWorldAhead();
        if (ahead is not null && !MakesRoomAhead)
        {
            ahead.World.Dispose();
            ahead = null;
        }
        var filter = new LayerFilter(this);
        var w = ahead?.World ?? new World();
        w.SolveMode = SolveMode.Deterministic;
        w.Gravity = gravity.ToJ();
        w.BroadPhaseFilter = filter;
        w.DynamicTree.Filter = pairFilter = filter.Admits;
        if (ahead is not null) AdoptRoomAhead(ahead);
        return w;
    }

    public void Step(float dt)
    {
        Sync();
        MoveFreeBodies(dt);
        if (world is null) return;
        RemoveRetired(RetiredShapesPerStep);
        PushPoses();
        stepping = true;
        try
        {
            var parallel = MultiThreaded && world.RigidBodies.ActiveCount >= MultiThreadedFromBodies;
            if (parallel && !poolSized)
            {
                Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(WorkerThreads);
                poolSized = true;
            }
            world.Step(dt, parallel);
            // Workers left running between steps only spin.
            if (parallel) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        }
        finally
        {
            stepping = false;
        }
        PullPoses();
        FindTriggerOverlaps();
    }

    public void Shutdown()
    {
        foreach (var rb in bodies.ToArray()) RemoveBody(rb);
        ClearPools();
        foreach (var rb in freeBodies.ToArray()) RemoveFree(rb);
        foreach (var c in staticColliders.ToArray()) c.Detach(this);
        RemoveRetired(int.MaxValue);
        dirtyBodies.Clear();
        dirtyColliders.Clear();
        ClearContactState();
        world?.Dispose();
        world = null;
    }

    /// <summary>Moves bodies whose transforms code changed since the last step, and resizes shapes whose scale changed.</summary>
    private void PushPoses()
    {
        var rescaled = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (t.Version == rb.poseVersion) continue;
            rb.poseVersion = t.Version;
            var b = rb.body!;
            var position = t.Position;
            var rotation = t.Rotation;
            ref var data = ref b.Data;
            // A pose that only went through the transform's round trip is left alone: setting it would drop the
            // body's cached contacts and wake it.
            if (Vector3.DistanceSquared(data.Position.ToV(), position) > 1e-12f || MathF.Abs(Quaternion.Dot(data.Orientation.ToQ(), rotation)) < 1f - 1e-7f)
            {
                b.Position = position.ToJ();
                b.Orientation = rotation.ToJ();
            }
            rescaled |= RescaleColliders(rb);
        }
        if (rescaled) Sync();
        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var v = c.Transform.Version;
            if (v == c.poseVersion) continue;
            c.poseVersion = v;
            c.PushPose();
        }
    }

    private bool RescaleColliders(Rigidbody rb)
    {
        var rebuild = false;
        var resized = false;
        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            var scale = Vector3.Abs(c.Transform.LossyScale);
            if (scale == c.attachedScale) continue;
            if (c.TryRescale(scale))
            {
                c.attachedScale = scale;
                resized = true;
            }
            else rebuild = true;
        }
        if (resized) rb.body!.SetMassInertia(rb.Mass);
        if (!rebuild) return false;
        foreach (var c in rb.colliders.ToArray())
            if (Vector3.Abs(c.Transform.LossyScale) != c.attachedScale) ColliderChanged(c);
        return true;
    }

    private void PullPoses()
    {
        // No allocation per body: poses are read straight from Jitter2's body data.
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isDynamic) continue;
            var b = rb.body!;
            if (!b.IsActive) continue;
            ref var data = ref b.Data;
            var t = rb.Transform;
            t.SetPositionAndRotation(data.Position.ToV(), data.Orientation.ToQ());
            rb.poseVersion = t.Version;
        }
    }

    private void ThrowIfStepping()
    {
        if (stepping) throw new InvalidOperationException("The physics world cannot be changed while it steps.");
    }

    /// <summary>Layer collision matrix: true when bodies on layers <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
        // The library lists the potential pairs anew under the changed matrix.
        if (world is not null && pairFilter is not null)
        {
            ThrowIfStepping();
            world.DynamicTree.Filter = pairFilter;
        }
    }

    /// <summary>
    /// An object's layer changed: its shapes' potential pairs are listed anew, so that pairs the matrix ignored under
    /// the old layer and allows under the new one are found (pairs it now ignores are rejected every step).
    /// </summary>
    internal void LayerChanged(GameObject o)
    {
        if (world is null) return;
        foreach (var component in o.components)
        {
            if (component is not Collider { inSimulation: true } c) continue;
            ThrowIfStepping();
            c.ListPairsAnew(world.DynamicTree);
        }
    }

    /// <summary>Whether contacts between the two colliders are possible at all (triggers never touch, the matrix may forbid it).</summary>
    internal bool CanTouch(Collider a, Collider b)
        => !a.IsTrigger && !b.IsTrigger && (ignoredLayers[a.Layer] & (1u << b.Layer)) == 0;

    /// <summary>
    /// Creates a static body for a collider with no body above it; <paramref name="replacing"/> when it takes the place
    /// of one just retired (a rebuilt mesh chunk).
    /// </summary>
    internal RigidBody CreateStaticBody(Collider owner, Vector3 position, Quaternion rotation, bool replacing = false)
    {
        ThrowIfStepping();
        var b = World.CreateRigidBody();
        GiveContactRoom(b, replacing);
        b.MotionType = MotionType.Static;
        b.Tag = owner;
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        return b;
    }

    internal void RemoveStaticBody(RigidBody b)
    {
        ThrowIfStepping();
        EndContactsOfBody(b);
        world?.Remove(b);
    }

    /// <summary>
    /// Triangles removed from the library per step, at most, from retired mesh chunks (about a millisecond's work):
    /// a sculpture blown apart at once retires thousands of triangles, and removing them all would take the frame.
    /// </summary>
    public const int RetiredShapesPerStep = 1024;

    private readonly Queue<RigidBody> retired = new();
    private readonly List<Jitter2.Dynamics.Arbiter> retiredContacts = new();

    /// <summary>Mesh chunk bodies retired and not yet removed.</summary>
    internal int RetiredBodyCount => retired.Count;

    /// <summary>
    /// Takes a static mesh chunk body out of play at once and out of the library over the next steps: its contacts
    /// end (and the library forgets them, so nothing rests on it any more), and its triangles touch and are found by
    /// nothing from now on.
    /// </summary>
    internal void RetireStaticBody(RigidBody b)
    {
        ThrowIfStepping();
        EndContactsOfBody(b);
        retiredContacts.Clear();
        foreach (var arbiter in b.Contacts) retiredContacts.Add(arbiter);
        foreach (var arbiter in retiredContacts) world?.Remove(arbiter);
        retiredContacts.Clear();
        KeepContactRoom(b);
        foreach (var shape in b.Shapes)
            if (shape is ColliderTriangleShape triangle) triangle.Retired = true;
        retired.Enqueue(b);
    }

    /// <summary>Removes retired chunk bodies, oldest first, until about <paramref name="shapeBudget"/> triangles have gone.</summary>
    private void RemoveRetired(int shapeBudget)
    {
        var removed = 0;
        while (removed < shapeBudget && retired.TryDequeue(out var b))
        {
            removed += b.Shapes.Count;
            world?.Remove(b);
        }
    }
}
