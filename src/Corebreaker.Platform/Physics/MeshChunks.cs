using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

/// <summary>
/// A triangle mesh collider split into spatial chunks, each a static body of its own. Replacing the mesh groups its
/// triangles by chunk, fingerprints each chunk's triangles (independently of their order) and rebuilds only the
/// chunks whose fingerprint changed: a hit that reshapes one region touches a few chunks instead of the whole mesh.
/// </summary>
internal sealed class MeshChunks
{
    /// <summary>Edge of a chunk's cell in the collider's (scaled) local units.</summary>
    public const float ChunkSize = 4f;

    private sealed class Chunk
    {
        public RigidBody? Body;
        public ulong HashA, HashB, NewHashA, NewHashB;
        public int Count, NewCount;
        public readonly List<int> Triangles = new();
    }

    /// <summary>A chunk's triangle mesh made ahead (<see cref="Prepare"/>) and what it was made from.</summary>
    private sealed record PreparedMesh(TriangleMesh Mesh, ulong HashA, ulong HashB, Vector3 Scale, int[] Triangles)
    {
        /// <summary>Whether it is the mesh the chunk's triangles make now: the same triangles in the same order at the same places.</summary>
        public bool Fits(Chunk chunk, Vector3 scale)
            => Scale == scale && HashA == chunk.NewHashA && HashB == chunk.NewHashB && Triangles.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(chunk.Triangles));
    }

    private readonly Dictionary<(int, int, int), PreparedMesh> prepared = new();

    private readonly Dictionary<(int, int, int), Chunk> chunks = new();
    private readonly List<(int, int, int)> emptied = new();
    private readonly List<JVector> vertices = new();
    private readonly List<int> indices = new();
    private readonly Dictionary<Vector3, int> weld = new();
    private readonly List<RigidBodyShape> shapes = new();

    /// <summary>Chunks that hold triangles.</summary>
    public int ChunkCount => chunks.Count;

    /// <summary>Chunks rebuilt by the last update.</summary>
    public int LastRebuilt { get; private set; }

    /// <summary>Brings the chunk bodies in line with the mesh; with <paramref name="force"/> every chunk is rebuilt.</summary>
    public void Update(PhysicsWorld physics, MeshCollider owner, ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangleIndices,
        Vector3 scale, Vector3 position, Quaternion rotation, bool force)
    {
        Group(positions, triangleIndices, scale);

        LastRebuilt = 0;
        emptied.Clear();
        foreach (var (key, chunk) in chunks)
        {
            if (chunk.NewCount == 0)
            {
                RemoveBody(physics, chunk);
                emptied.Add(key);
                continue;
            }
            if (!force && chunk.Body is not null && chunk.NewCount == chunk.Count && chunk.NewHashA == chunk.HashA && chunk.NewHashB == chunk.HashB)
                continue;
            Rebuild(physics, owner, key, chunk, positions, triangleIndices, scale, position, rotation);
            LastRebuilt++;
        }
        foreach (var key in emptied) chunks.Remove(key);
        prepared.Clear();
    }

    /// <summary>
    /// Makes the chunks' triangle meshes ahead, before the collider takes part in the simulation (the frame that builds
    /// a level, so that the first physics step only makes the bodies). A chunk whose triangles have changed by then
    /// makes its mesh anew.
    /// </summary>
    public void Prepare(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangleIndices, Vector3 scale)
    {
        foreach (var chunk in chunks.Values)
            if (chunk.Body is not null) return;
        prepared.Clear();
        Group(positions, triangleIndices, scale);
        foreach (var (key, chunk) in chunks)
            if (chunk.NewCount > 0)
                prepared[key] = new PreparedMesh(MakeMesh(chunk, positions, triangleIndices, scale), chunk.NewHashA, chunk.NewHashB, scale, chunk.Triangles.ToArray());
        // The chunks themselves are made when the collider joins, in the order of its triangles then, as without this.
        chunks.Clear();
    }

    /// <summary>Sorts the triangles into chunks and fingerprints each chunk's new content.</summary>
    private void Group(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangleIndices, Vector3 scale)
    {
        foreach (var chunk in chunks.Values)
        {
            chunk.NewHashA = chunk.NewHashB = 0;
            chunk.NewCount = 0;
            chunk.Triangles.Clear();
        }

        var triangleCount = triangleIndices.Length / 3;
        // Neighbouring triangles (a quad's two halves) mostly share a chunk: remember the last one.
        var lastKey = (int.MinValue, 0, 0);
        Chunk? last = null;
        for (var t = 0; t < triangleCount; t++)
        {
            int i0 = triangleIndices[3 * t], i1 = triangleIndices[3 * t + 1], i2 = triangleIndices[3 * t + 2];
            if ((uint)i0 >= (uint)positions.Length || (uint)i1 >= (uint)positions.Length || (uint)i2 >= (uint)positions.Length) continue;
            var a = positions[i0] * scale;
            var b = positions[i1] * scale;
            var c = positions[i2] * scale;
            var centre = (a + b + c) * (1f / (3f * ChunkSize));
            var key = ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            Chunk chunk;
            if (last is not null && key == lastKey) chunk = last;
            else
            {
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(chunks, key, out _);
                chunk = slot ??= new Chunk();
                last = chunk;
                lastKey = key;
            }
            chunk.Triangles.Add(t);
            var h = Fingerprint(a, b, c);
            // Sums do not depend on the order in which the mesh lists its triangles.
            chunk.NewHashA += h;
            chunk.NewHashB += Mix(h ^ 0x5851F42D4C957F2DUL);
            chunk.NewCount++;
        }
    }

    private void Rebuild(PhysicsWorld physics, MeshCollider owner, (int, int, int) key, Chunk chunk, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<int> triangleIndices, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var replacing = chunk.Body is not null;
        RemoveBody(physics, chunk);
        chunk.HashA = chunk.NewHashA;
        chunk.HashB = chunk.NewHashB;
        chunk.Count = chunk.NewCount;

        var mesh = prepared.Remove(key, out var ahead) && ahead.Fits(chunk, scale) ? ahead.Mesh : MakeMesh(chunk, positions, triangleIndices, scale);
        var count = mesh.Indices.Length;
        if (count == 0) return;
        var body = physics.CreateStaticBody(owner, position, rotation, replacing);
        shapes.Clear();
        for (var i = 0; i < count; i++) shapes.Add(new ColliderTriangleShape(mesh, i, owner));
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        shapes.Clear();
        chunk.Body = body;
    }

    /// <summary>The chunk's triangles as a triangle mesh: welding shared corners gives it its triangle neighbours, which smooth contacts over inner edges.</summary>
    private TriangleMesh MakeMesh(Chunk chunk, ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangleIndices, Vector3 scale)
    {
        weld.Clear();
        vertices.Clear();
        indices.Clear();
        foreach (var t in chunk.Triangles)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = positions[triangleIndices[3 * t + k]] * scale;
                if (!weld.TryGetValue(v, out var id))
                {
                    id = vertices.Count;
                    weld.Add(v, id);
                    vertices.Add(v.ToJ());
                }
                indices.Add(id);
            }
        }
        return new TriangleMesh(CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices), true);
    }

    private static void RemoveBody(PhysicsWorld physics, Chunk chunk)
    {
        if (chunk.Body is null) return;
        physics.RetireStaticBody(chunk.Body);
        chunk.Body = null;
    }

    /// <summary>Removes every chunk body.</summary>
    public void Clear(PhysicsWorld physics)
    {
        foreach (var chunk in chunks.Values) RemoveBody(physics, chunk);
        chunks.Clear();
        prepared.Clear();
    }

    /// <summary>Has the library's tree list the potential pairs of every chunk's triangles anew.</summary>
    public void ListPairsAnew(DynamicTree tree)
    {
        foreach (var chunk in chunks.Values)
        {
            if (chunk.Body is not { } b) continue;
            foreach (var shape in b.Shapes) tree.Update(shape);
        }
    }

    /// <summary>Moves every chunk body to the collider's pose.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        foreach (var chunk in chunks.Values)
        {
            if (chunk.Body is not { } b) continue;
            b.Position = position.ToJ();
            b.Orientation = rotation.ToJ();
        }
    }

    private static ulong Fingerprint(Vector3 a, Vector3 b, Vector3 c)
    {
        var h = 0x9E3779B97F4A7C15UL;
        h = Mix(h ^ Pack(a.X, a.Y));
        h = Mix(h ^ Pack(a.Z, b.X));
        h = Mix(h ^ Pack(b.Y, b.Z));
        h = Mix(h ^ Pack(c.X, c.Y));
        return Mix(h ^ Pack(c.Z, 0f));
    }

    // Adding zero turns −0 into +0 so that equal positions give equal bits.
    private static ulong Pack(float x, float y)
        => ((ulong)BitConverter.SingleToUInt32Bits(x + 0f) << 32) | BitConverter.SingleToUInt32Bits(y + 0f);

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33;
        x *= 0xC4CEB9FE1A85EC53UL;
        x ^= x >> 33;
        return x;
    }
}
