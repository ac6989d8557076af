using System.Numerics;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Cuts a mesh into GPU-ready parts of at most <see cref="MaxPartVertices"/> vertices each, so that 16-bit indices
/// address them; a vertex used by triangles of two parts is copied into both. Missing normals are computed, missing
/// colours are white. The core's variant gives every triangle its own three vertices and the triangle's centre; the
/// plain variant's triangles are then ordered by the way they face (<see cref="FacingOrder"/>), so that a draw can
/// leave out those turned away from the eye.
/// </summary>
public static class MeshParts
{
    public const int MaxPartVertices = 65535;

    /// <summary>The arrays of one part, not interleaved.</summary>
    public sealed class Part
    {
        public readonly float[] Positions, Uvs, Normals, Uv2s, Centres;
        public readonly byte[] Colors;
        public readonly ushort[] Indices;
        public int VertexCount, IndexCount;

        /// <summary>Where the triangles facing each way are (the plain variant's parts, not the core's).</summary>
        internal FacingOrder? Facing;

        public Part(int vertexCapacity, int indexCapacity)
        {
            Positions = new float[vertexCapacity * 3];
            Uvs = new float[vertexCapacity * 2];
            Normals = new float[vertexCapacity * 3];
            Uv2s = new float[vertexCapacity * 2];
            Centres = new float[vertexCapacity * 3];
            Colors = new byte[vertexCapacity * 4];
            Indices = new ushort[indexCapacity];
        }

        public int VertexCapacity => Indices.Length == 0 ? 0 : Positions.Length / 3;
        public int IndexCapacity => Indices.Length;

        public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);

        internal int AddVertex(Vector3 p, Vector2 uv, Vector3 n, Color c, Vector2 uv2, Vector3 centre)
        {
            var i = VertexCount++;
            Positions[i * 3] = p.X; Positions[i * 3 + 1] = p.Y; Positions[i * 3 + 2] = p.Z;
            Uvs[i * 2] = uv.X; Uvs[i * 2 + 1] = uv.Y;
            Normals[i * 3] = n.X; Normals[i * 3 + 1] = n.Y; Normals[i * 3 + 2] = n.Z;
            Uv2s[i * 2] = uv2.X; Uv2s[i * 2 + 1] = uv2.Y;
            Centres[i * 3] = centre.X; Centres[i * 3 + 1] = centre.Y; Centres[i * 3 + 2] = centre.Z;
            Colors[i * 4] = c.R8; Colors[i * 4 + 1] = c.G8; Colors[i * 4 + 2] = c.B8; Colors[i * 4 + 3] = c.A8;
            return i;
        }

        internal void AddIndex(int i) => Indices[IndexCount++] = (ushort)i;
    }

    [ThreadStatic] private static int[]? remapBuffer, stampBuffer;

    public static List<Part> Split(Mesh mesh, bool triangleCentres = false, int maxVertices = MaxPartVertices)
    {
        var parts = new List<Part>();
        Split(mesh, triangleCentres, maxVertices, parts);
        return parts;
    }

    /// <summary>
    /// Splits into <paramref name="parts"/>, reusing the parts already in it where they are large enough (a mesh
    /// rewritten at about the same size allocates nothing); parts left over are removed.
    /// </summary>
    public static void Split(Mesh mesh, bool triangleCentres, int maxVertices, List<Part> parts)
    {
        // Parts are taken in order: the n-th part reuses the n-th old one when that is large enough. A new part gets
        // a quarter more room, so that a mesh growing by a few faces a rebuild does not make new arrays every time.
        var taken = 0;
        Part Take(int vertexCapacity, int indexCapacity)
        {
            var i = taken++;
            if (i < parts.Count && parts[i].VertexCapacity >= vertexCapacity && parts[i].IndexCapacity >= indexCapacity)
            {
                var p = parts[i];
                p.VertexCount = p.IndexCount = 0;
                return p;
            }
            var made = new Part(Math.Max(vertexCapacity, Math.Min(maxVertices, vertexCapacity + vertexCapacity / 4)), indexCapacity + indexCapacity / 4);
            if (i < parts.Count) parts[i] = made;
            else parts.Add(made);
            return made;
        }

        var vertices = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        if (vertices.Length == 0 || tris.Length < 3)
        {
            parts.Clear();
            return;
        }
        maxVertices = Math.Clamp(maxVertices, 3, MaxPartVertices);
        var uv = mesh.UvSpan;
        var uv2 = mesh.Uv2Span;
        var colors = mesh.ColorSpan;
        var normals = mesh.NormalSpan;
        Vector3[]? computed = null;
        if (normals.Length != vertices.Length) normals = computed = ComputeNormals(vertices, tris);
        var usable = tris.Length - tris.Length % 3;

        if (triangleCentres)
        {
            var perPart = maxVertices / 3 * 3;
            for (var start = 0; start < usable; start += perPart)
            {
                var end = Math.Min(usable, start + perPart);
                var b = Take(end - start, end - start);
                for (var t = start; t < end; t += 3)
                {
                    var centre = (vertices[tris[t]] + vertices[tris[t + 1]] + vertices[tris[t + 2]]) / 3f;
                    for (var k = 0; k < 3; k++)
                    {
                        var v = tris[t + k];
                        b.AddIndex(b.AddVertex(vertices[v], At(uv, v), normals[v], v < colors.Length ? colors[v] : Color.White, At(uv2, v), centre));
                    }
                }
            }
            parts.RemoveRange(taken, parts.Count - taken);
            return;
        }

        if (remapBuffer is null || remapBuffer.Length < vertices.Length)
        {
            remapBuffer = new int[vertices.Length];
            stampBuffer = new int[vertices.Length];
        }
        var remap = remapBuffer;
        var stamp = stampBuffer!;
        Array.Clear(stamp, 0, vertices.Length);
        var partNo = 0;
        var next = 0;
        while (next < usable)
        {
            partNo++;
            var b = Take(Math.Min(vertices.Length, maxVertices), usable - next);
            var t = next;
            for (; t < usable; t += 3)
            {
                var fresh = 0;
                for (var k = 0; k < 3; k++) if (stamp[tris[t + k]] != partNo) fresh++;
                if (b.VertexCount + fresh > maxVertices) break;
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[t + k];
                    if (stamp[v] != partNo)
                    {
                        stamp[v] = partNo;
                        remap[v] = b.AddVertex(vertices[v], At(uv, v), normals[v], v < colors.Length ? colors[v] : Color.White, At(uv2, v), default);
                    }
                    b.AddIndex(remap[v]);
                }
            }
            next = t;
            // A small part costs the driver little to draw whole; pieces drawn many at a time are drawn whole anyway.
            if (b.IndexCount >= FacingOrder.MinimumIndices) (b.Facing ??= new FacingOrder()).Sort(b.Indices, b.IndexCount, b.Positions);
            else b.Facing = null;
        }
        parts.RemoveRange(taken, parts.Count - taken);
    }

    private static Vector2 At(ReadOnlySpan<Vector2> a, int i) => i < a.Length ? a[i] : default;

    private static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            var len = face.Length();
            if (len < 1e-20f) continue;
            face /= len;
            n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
