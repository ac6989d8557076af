using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

/// <summary>
/// Compiles, on background threads while the window opens and the first level builds, the code that the first
/// frames, the first hit and the first completion would otherwise wait for: precompiled images cannot hold the
/// physics library's code that needs the machine's vector instructions, nor generic collections over our own and the
/// library's value types. It steps a scratch physics world (a box landing on a triangle mesh, a fast box fired into
/// it, rays and sweeps) and compiles every method of the collection types the hot paths use. Nothing it does is seen
/// by the game: the scratch world is thrown away, and the shared random generator is never touched.
/// </summary>
public static class WarmUp
{
    private static Thread? thread, compiler;
    private static readonly List<Assembly> assemblies = new();
    private static readonly ManualResetEventSlim physicsDone = new(true);
    private static readonly List<Type> types = new();

    /// <summary>Whether a warm-up was started in this process.</summary>
    public static bool Started => thread is not null;

    /// <summary>Collection types of our own and the physics layer's hot paths (frames, contacts, hits).</summary>
    private static readonly Type[] PlatformTypes =
    {
        typeof(Dictionary<ArbiterKey, PhysicsWorld.ColliderPair>),
        typeof(Dictionary<PhysicsWorld.ColliderPair, int>),
        typeof(Dictionary<PhysicsWorld.ColliderPair, object>),
        typeof(List<PhysicsWorld.TriggerReport>),
        typeof(List<ContactPoint>),
        typeof(List<Vector3>),
        typeof(List<Vector2>),
        typeof(List<JVector>),
        typeof(Dictionary<Vector3, int>),
        typeof(Dictionary<JVector, int>),
        typeof(Dictionary<(int, int, int), object>),
        typeof(List<(int, int, int)>),
        typeof(Dictionary<(int dir, int plane, int tu, int tv), ushort>),
        typeof(List<(int dir, int plane, int tu, int tv)>),
        typeof(HashSet<Vector3Int>),
        typeof(List<Vector3Int>),
        typeof(Dictionary<Vector3Int, object>),
        typeof(Dictionary<string, Color>),
        typeof(Dictionary<string, Vector4>),
        typeof(Dictionary<string, float>),
        typeof(SortedDictionary<string, object>),
        typeof(SortedDictionary<string, int>),
        typeof(Stack<int>),
        typeof(List<int>),
        typeof(List<(int, object)>),
        typeof(Dictionary<(int, int), int>),
        typeof(List<(int, int, int, int)>),
        typeof(Dictionary<string, Vector2>),
        typeof(List<Key>),
        typeof(List<Touch>),
        typeof(List<Color>),
        typeof(List<(Vector3, float)>),
        typeof(List<(object, float)>),
        typeof(List<(int, bool)>),
    };

    /// <summary>Keys the interface looks its fonts up by (boldness and size, size and boldness), besides the collections' own.</summary>
    private static readonly Type[] CacheKeys = { typeof((bool, int)), typeof((int, bool)) };

    /// <summary>
    /// Starts the warm-up (once a process), with the hot collection types of the caller besides our own. The
    /// physics world of the game waits for the scratch world to finish before it is made, so that the two never run
    /// at once.
    /// </summary>
    public static void Start(params Type[] more)
    {
        if (thread is not null) return;
        types.AddRange(more);
        assemblies.AddRange(OwnAssemblies(more));
        physicsDone.Reset();
        // The physics on a thread of its own, the compiling on others (see CompilerThreads): the level's build needs
        // the collections at once, the physics world only a frame later.
        thread = new Thread(RunPhysics) { IsBackground = true, Name = "Warm-up physics" };
        compiler = new Thread(RunCompilers) { IsBackground = true, Name = "Warm-up compiler" };
        thread.Start();
        compiler.Start();
    }

    /// <summary>
    /// Ours and the caller's assemblies, whose methods the warm-up compiles: the assemblies of the caller's types,
    /// including those that appear only as type arguments (the game's hot types are the framework's collections over
    /// the game's types); the framework's own is left out.
    /// </summary>
    internal static List<Assembly> OwnAssemblies(IEnumerable<Type> callerTypes)
    {
        var found = new List<Assembly> { typeof(WarmUp).Assembly };
        void Add(Type t)
        {
            if (t.Assembly != typeof(object).Assembly && !found.Contains(t.Assembly)) found.Add(t.Assembly);
            if (t.IsGenericType)
                foreach (var argument in t.GetGenericArguments()) Add(argument);
        }
        foreach (var t in callerTypes) Add(t);
        return found;
    }

    /// <summary>Blocks until the scratch physics world is gone (at once when none was started).</summary>
    internal static void WaitForPhysics() => physicsDone.Wait();

    private static PhysicsWorld.WorldAhead? worldAhead;

    /// <summary>Hands <paramref name="ahead"/> to the next physics world made, as the warm-up does (tests).</summary>
    internal static void OfferWorldAhead(PhysicsWorld.WorldAhead? ahead) => worldAhead = ahead;

    /// <summary>
    /// The game's library world, made on the warm-up's thread with room for a hit's debris (see
    /// <see cref="PhysicsWorld.MakeWorldAhead"/>), once, after <see cref="WaitForPhysics"/>; null when none was made.
    /// </summary>
    internal static PhysicsWorld.WorldAhead? TakeWorldAhead()
    {
        var ahead = worldAhead;
        worldAhead = null;
        return ahead;
    }

    private static void RunPhysics()
    {
        try
        {
            StepScratchWorld();
            worldAhead = PhysicsWorld.MakeWorldAhead();
        }
        catch (Exception e)
        {
            Debug.Log("Warm-up of the physics skipped: " + e.Message);
        }
        finally
        {
            physicsDone.Set();
        }
    }

    /// <summary>
    /// Threads that compile, besides the physics one: the level's build and the first frame need the first uses, our
    /// own refused methods and the collections together, and one thread had done its list only after the first frame.
    /// </summary>
    private static int CompilerThreads => Math.Clamp(Environment.ProcessorCount / 2 - 1, 2, 3);

    private static Action[] work = Array.Empty<Action>();
    private static int nextWork = -1;

    private static void RunCompilers()
    {
        // In the order the first frames need them: the class constructors, comparers and pools that the main thread
        // otherwise compiled between the window opening and the first drawn frame (about 70 small methods, 25 to 30 ms),
        // the JSON writing of the first analytics event and of the store, our own methods whose precompiled code the
        // runtime refuses (vector code for a newer instruction set; the rest is found precompiled, which costs little),
        // then every method of the collections.
        var items = new List<Action> { () => FirstUses(types.Concat(PlatformTypes)), WriteJson, SineAndCosine, FirstFrameSortsAndComparers };
        foreach (var a in assemblies)
            foreach (var t in SafeTypes(a))
                if (!t.ContainsGenericParameters && !t.IsInterface) items.Add(() => PrepareAll(t));
        foreach (var t in types.Concat(PlatformTypes)) items.Add(() => PrepareAll(t));
        work = items.ToArray();
        for (var i = 1; i < CompilerThreads; i++) new Thread(CompileWork) { IsBackground = true, Name = "Warm-up compiler" }.Start();
        CompileWork();
    }

    private static void CompileWork()
    {
        for (int i; (i = Interlocked.Increment(ref nextWork)) < work.Length;)
        {
            try
            {
                work[i]();
            }
            catch (Exception e)
            {
                Debug.Log("Part of the warm-up skipped: " + e.Message);
            }
        }
    }

    /// <summary>
    /// What a collection's first use makes besides its methods: its class constructor, and for each value type it
    /// holds the default equality comparer (made when first asked for) and the empty array. Then the first frames'
    /// counting over whole numbers, sorted settings and pooled drawing arrays.
    /// </summary>
    private static void FirstUses(IEnumerable<Type> hot)
    {
        var empty = typeof(Array).GetMethod(nameof(Array.Empty))!;
        var seen = new HashSet<Type>();
        void Element(Type element)
        {
            if (!element.IsValueType || !seen.Add(element)) return;
            var comparer = typeof(EqualityComparer<>).MakeGenericType(element).GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null)!;
            PrepareAll(comparer.GetType());
            empty.MakeGenericMethod(element).Invoke(null, null);
        }
        foreach (var t in hot)
        {
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (var element in t.GetGenericArguments()) Element(element);
        }
        foreach (var key in CacheKeys) Element(key);
        var odd = Enumerable.Range(0, 4).Where(i => i % 2 == 1).Select(i => (object)i).ToList();
        var all = Enumerable.Range(0, 3).Select(i => (object)i).ToList();
        var numbers = Enumerable.Range(0, 3).ToArray();
        var sorted = new SortedDictionary<string, int> { ["b"] = 1, ["a"] = 2 };
        var sum = odd.Count + all.Count + numbers.Length;
        foreach (var pair in sorted) sum += pair.Value;
        ArrayPool<Matrix4x4>.Shared.Return(ArrayPool<Matrix4x4>.Shared.Rent(16));
        ArrayPool<float>.Shared.Return(ArrayPool<float>.Shared.Rent(16));
        sum += (int)float.MultiplyAddEstimate(sum, 0.5f, 1f) + (int)double.MultiplyAddEstimate(sum, 0.5, 1.0);
        GC.KeepAlive(sum);
    }

    /// <summary>
    /// The drawing's sort of instances by distance and the comparer of touching colliders, which the first frames
    /// compiled (about 3 ms): a comparer is made on its first use, which compiling its type's methods does not do.
    /// </summary>
    private static void FirstFrameSortsAndComparers()
    {
        Array.Sort(new[] { 3f, 1f, 2f, 0f }, new Matrix4x4[4], 0, 4);
        Array.Sort(new[] { 3f, 1f, 2f }, 0, 3);
        var pair = default(PhysicsWorld.ColliderPair);
        GC.KeepAlive(EqualityComparer<PhysicsWorld.ColliderPair>.Default.Equals(pair, pair) ? pair.GetHashCode() : 0);
    }

    /// <summary>
    /// Sines and cosines of vectors (rotations made from angles, inlined into our precompiled code, end there): their
    /// code is picked for the machine's vector instructions, so it is compiled on first use, about 6 ms for each of
    /// its two parts, which fell in a frame of play. Small and huge angles take different parts.
    /// </summary>
    private static void SineAndCosine()
    {
        var sum = 0f;
        foreach (var angle in new[] { 0.3f, 1e6f, 1e9f })
        {
            var (s4, c4) = Vector128.SinCos(Vector128.Create(angle, 2f, -angle, 0.1f));
            var (s8, c8) = Vector256.SinCos(Vector256.Create(angle));
            var (s3, c3) = Vector3.SinCos(new Vector3(angle));
            var (s1, c1) = MathF.SinCos(angle);
            sum += s4.GetElement(0) + c4.GetElement(0) + s8.GetElement(0) + c8.GetElement(0) + s3.X + c3.X + s1 + c1;
        }
        GC.KeepAlive(sum);
    }

    /// <summary>An analytics line and a store file written to memory: the encoder's tables, number and GUID formatting.</summary>
    private static void WriteJson()
    {
        try
        {
            LocalEventLog.Line("warm-up", "warm-up", new KeyValuePair<string, object?>[]
            {
                new("id", Guid.NewGuid().ToString()), new("text", "<\"é\">"), new("count", 1), new("share", 0.5f), new("none", null),
            });
            // The line of a level's outcome, the first event with values, reported in the frame that completes the level.
            LocalEventLog.Line(LocalAttributionSdk.ServiceName, "warm-up", LocalAttributionSdk.Parameters(new Dictionary<string, string> { ["Level"] = "0-0" }));
            using var stream = new MemoryStream();
            KeyValueStore.Write(stream, new KeyValuePair<string, int>[] { new("warm-up", 1) });
        }
        catch (Exception e)
        {
            Debug.Log("Warm-up of the JSON writing skipped: " + e.Message);
        }
    }

    private static Type[] SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    /// <summary>Compiles every method of a closed generic type (and of its nested enumerators and comparers).</summary>
    private static void PrepareAll(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            }
            catch (Exception)
            {
                // Some methods cannot be prepared on their own (intrinsics, unusual signatures): the JIT takes them later.
            }
        }
        if (!type.IsGenericType) return;
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != type.GetGenericArguments().Length) continue;
            try
            {
                PrepareAll(nested.MakeGenericType(type.GetGenericArguments()));
            }
            catch (ArgumentException)
            {
                // A nested type whose constraints these arguments do not meet.
            }
        }
    }

    /// <summary>A box settling on a small triangle-mesh floor and a fast box with continuous collision fired into it, then queries.</summary>
    private static void StepScratchWorld()
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        var vertices = new List<JVector>();
        var indices = new List<int>();
        for (var x = -3; x <= 3; x++)
            for (var z = -3; z <= 3; z++) vertices.Add(new JVector(x, 0, z));
        for (var x = 0; x < 6; x++)
            for (var z = 0; z < 6; z++)
            {
                int a = x * 7 + z, b = a + 1, c = a + 7, d = c + 1;
                indices.AddRange(new[] { a, b, c, b, d, c });
            }
        var mesh = new TriangleMesh(vertices.ToArray(), indices.ToArray(), true);
        floor.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);

        var resting = world.CreateRigidBody();
        resting.AddShape(new BoxShape(0.8f));
        resting.Position = new JVector(0.3f, 1.5f, 0.2f);
        var fast = world.CreateRigidBody();
        fast.AddShape(new BoxShape(0.8f));
        fast.EnableCcd = true;
        fast.Position = new JVector(-1.1f, 6f, 0.4f);
        fast.Velocity = new JVector(0, -40f, 0);
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(1.6f, 2f, -1.2f);
        for (var i = 0; i < 60; i++)
        {
            world.Step(0.02f, false);
            if (i == 30) resting.MotionType = MotionType.Kinematic;
            if (i == 31) resting.MotionType = MotionType.Dynamic;
        }
        world.DynamicTree.RayCast(new JVector(0, 5, 0), new JVector(0, -1, 0), null, null, out _, out _, out _);
        world.DynamicTree.SweepCastSphere(0.4f, new JVector(0, 5, 0), new JVector(0, -1, 0), null, null, out _, out _, out _, out _, out _);
        world.Remove(ball);
    }
}
