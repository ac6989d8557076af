using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests and benchmarks.</summary>
public static class PhysicsFixtures
{
    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public static void Steps(Engine engine, int steps)
    {
        for (var i = 0; i < steps; i++) engine.Frame(Time.FixedDeltaTime);
    }

    public static GameObject Box(string name, Vector3 position, Vector3? size = null, bool body = true, bool kinematic = false, bool gravity = true)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.Size = size ?? Vector3.One);
        if (body) o.AddComponent<Rigidbody>(r => { r.IsKinematic = kinematic; r.UseGravity = gravity; });
        return o;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius = 0.5f, bool body = true, bool trigger = false)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        if (body) o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>A filled block of <paramref name="n"/>×n×n unit cubes.</summary>
    public static bool[,,] Block(int n)
    {
        var cells = new bool[n, n, n];
        for (var x = 0; x < n; x++)
        for (var y = 0; y < n; y++)
        for (var z = 0; z < n; z++)
            cells[x, y, z] = true;
        return cells;
    }

    /// <summary>Empties a w×w×w region of cells starting at (x, y, z), as a hit that breaks one region does.</summary>
    public static void Carve(bool[,,] cells, int x0, int y0, int z0, int w)
    {
        for (var x = x0; x < x0 + w; x++)
        for (var y = y0; y < y0 + w; y++)
        for (var z = z0; z < z0 + w; z++)
            if (x < cells.GetLength(0) && y < cells.GetLength(1) && z < cells.GetLength(2)) cells[x, y, z] = false;
    }

    private static readonly (Vector3 normal, Vector3 u, Vector3 v)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>
    /// The outer surface of a set of unit cells (cell (x, y, z) spans [x, x+1] × … offset by <paramref name="min"/>):
    /// one quad of four vertices per face without a neighbour, wound so that the front faces outward.
    /// </summary>
    public static (Vector3[] positions, int[] indices) Surface(bool[,,] cells, Vector3 min)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        int nx = cells.GetLength(0), ny = cells.GetLength(1), nz = cells.GetLength(2);
        bool Filled(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < nx && y < ny && z < nz && cells[x, y, z];
        for (var x = 0; x < nx; x++)
        for (var y = 0; y < ny; y++)
        for (var z = 0; z < nz; z++)
        {
            if (!cells[x, y, z]) continue;
            foreach (var (n, u, v) in Faces)
            {
                if (Filled(x + (int)n.X, y + (int)n.Y, z + (int)n.Z)) continue;
                var centre = min + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) + n * 0.5f;
                var b = positions.Count;
                positions.Add(centre + (-u - v) * 0.5f);
                positions.Add(centre + (u - v) * 0.5f);
                positions.Add(centre + (u + v) * 0.5f);
                positions.Add(centre + (-u + v) * 0.5f);
                var front = Vector3.Dot(Vector3.Cross(positions[b + 1] - positions[b], positions[b + 2] - positions[b]), n) > 0f;
                if (front) indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
                else indices.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
            }
        }
        return (positions.ToArray(), indices.ToArray());
    }

    /// <summary>A static object with a mesh collider on the surface of an n³ block centred on the origin.</summary>
    public static MeshCollider Sculpture(int n, out Vector3 min)
    {
        min = new Vector3(-n / 2f);
        var (positions, indices) = Surface(Block(n), min);
        var o = new GameObject("Sculpture");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetTriangles(positions, indices);
        return mesh;
    }
}
