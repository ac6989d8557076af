using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Corebreaker.Platform;

/// <summary>
/// A static collider shaped by a triangle mesh (the sculpture's surface). Triangles are one-sided: they collide on the
/// side their winding faces, (v1 − v0) × (v2 − v0). A mesh collider is always static, even below a body. Giving it a
/// new mesh rebuilds only the parts of the shape that changed.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private int positionCount, indexCount;
    internal readonly MeshChunks chunks = new();
    private Mesh? sharedMesh;
    private int sharedMeshVersion;
    private Vector3 localMin, localMax;

    /// <summary>The mesh the shape is built from. Assigning a mesh (or the same mesh after changing it) rebuilds what changed.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (value == sharedMesh && (value is null || value.Version == sharedMeshVersion)) return;
            sharedMesh = value;
            sharedMeshVersion = value?.Version ?? 0;
            if (value is null) SetTriangles(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty);
            else SetTriangles(value.VertexSpan, value.TriangleSpan);
        }
    }

    /// <summary>Triangles in the current shape.</summary>
    public int TriangleCount => indexCount / 3;

    /// <summary>Chunks rebuilt by the last change of the mesh.</summary>
    internal int LastRebuiltChunks => chunks.LastRebuilt;

    /// <summary>Replaces the collision shape with the given triangles (positions in the object's local space, three indices per triangle).</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertexPositions, ReadOnlySpan<int> triangleIndices)
    {
        Room(ref positions, vertexPositions.Length);
        Room(ref triangles, triangleIndices.Length);
        vertexPositions.CopyTo(positions);
        triangleIndices.CopyTo(triangles);
        positionCount = vertexPositions.Length;
        indexCount = triangleIndices.Length - triangleIndices.Length % 3;
        localMin = vertexPositions.IsEmpty ? Vector3.Zero : new Vector3(float.MaxValue);
        localMax = vertexPositions.IsEmpty ? Vector3.Zero : new Vector3(float.MinValue);
        foreach (var v in vertexPositions)
        {
            localMin = Vector3.Min(localMin, v);
            localMax = Vector3.Max(localMax, v);
        }
        if (inSimulation && World is { } physics) UpdateChunks(physics, false);
        // Not yet simulated (a level being built): the chunks' meshes are made now, the bodies when it joins.
        else if (GameObject is not null) chunks.Prepare(positions.AsSpan(0, positionCount), triangles.AsSpan(0, indexCount), Vector3.Abs(Transform.LossyScale));
    }

    /// <summary>
    /// Makes <paramref name="storage"/> hold at least <paramref name="count"/> items, with a quarter more as headroom: a
    /// sculpture's outline grows by a few sides a hit, and a new large array on every hit would bring on full collections.
    /// </summary>
    private static void Room<T>(ref T[] storage, int count)
    {
        if (storage.Length < count) storage = GC.AllocateUninitializedArray<T>((int)Math.Min(Array.MaxLength, count + (long)count / 4));
    }

    public override Bounds Bounds => WorldBounds((localMin + localMax) * 0.5f, localMax - localMin);

    internal override void Attach(PhysicsWorld physics, Rigidbody? rb)
    {
        attached = null;
        UpdateChunks(physics, true);
    }

    internal override void Detach(PhysicsWorld physics)
    {
        chunks.Clear(physics);
        ClearSimulationState();
    }

    internal override void PushPose() => chunks.SetPose(Transform.Position, Transform.Rotation);

    internal override void ListPairsAnew(DynamicTree tree) => chunks.ListPairsAnew(tree);

    private void UpdateChunks(PhysicsWorld physics, bool force)
        => chunks.Update(physics, this, positions.AsSpan(0, positionCount), triangles.AsSpan(0, indexCount),
            Vector3.Abs(Transform.LossyScale), Transform.Position, Transform.Rotation, force);

    internal override RigidBodyShape BuildShape(Vector3 offset, Quaternion rotation, Vector3 scale)
        => throw new NotSupportedException("A mesh collider is built from chunks.");
}
