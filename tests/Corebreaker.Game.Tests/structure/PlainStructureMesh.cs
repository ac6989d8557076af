/*
 * Turns a map of cells into mesh data by visiting each filled cell and adding a face on every side
 * without a filled neighbour. Build walks the map and passes each free side to Face, which appends
 * to the shared vertex, coordinate and index lists; BuildMesh wraps the result in a Mesh. Bumpy
 * and extruded styles draw from the static Rng, so equal output needs the same seed and the same
 * order of cells and sides.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>
/// The straightforward way to build the structure's geometry, kept as the reference the fast builder is checked and
/// timed against: six map lookups per cube, lists grown from empty, every corner computed from its side's vectors.
/// </summary>
public static class PlainStructureMesh
{
    /// <summary>
    /// N points out of the cube, while A and B span the face. In every row B x A equals N; the
    /// winding of the triangles in Face relies on that, so a row that broke it would turn its faces
    /// inside out.
    /// </summary>
    private static readonly (Vector3Int N, Vector3 A, Vector3 B)[] Sides =
    {
        (new Vector3Int(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)),
        (new Vector3Int(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0)),
        (new Vector3Int(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0)),
        (new Vector3Int(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0)),
        (new Vector3Int(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1)),
        (new Vector3Int(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1)),
    };

    /// <summary>The finished mesh the plain way: the geometry below, then normals recomputed by the mesh.</summary>
    public static Mesh BuildMesh(Dictionary<Vector3Int, DefBlock?> map, FaceType style, Vector2 bumps, int blockTypes)
    {
        var (vertices, uvs, triangles) = Build(map, style, bumps, blockTypes);
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles, Uv = uvs };
        // Needs the vertices and triangles to be set already, since the normals are computed from
        // them.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The geometry of <paramref name="map"/>: positions, channel-0 coordinates and triangle indices.</summary>
    public static (Vector3[] Vertices, Vector2[] Uvs, int[] Triangles) Build(Dictionary<Vector3Int, DefBlock?> map,
        FaceType style, Vector2 bumps, int blockTypes)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // The dictionary's enumeration order sets the order of the faces and of the random draws
        // made for them.
        foreach (var (cell, block) in map)
        {
            if (block is null) continue;
            var p = cell.ToVector3();
            // Each type has one column of the texture: with 8 types, type 3 covers u from 0.375 to
            // 0.5. blockTypes must be above zero.
            var u0 = 1f / blockTypes * block.BlockType;
            var u1 = 1f / blockTypes * (block.BlockType + 1);
            foreach (var (ni, a, b) in Sides)
            {
                // A popped neighbour, whose key is there with a null value, leaves the face as
                // open as a missing key does.
                if (map.TryGetValue(cell + ni, out var neighbour) && neighbour is not null) continue;
                Face(vertices, uvs, triangles, p, ni.ToVector3(), a, b, u0, u1, style, bumps);
            }
        }
        return (vertices.ToArray(), uvs.ToArray(), triangles.ToArray());
    }

    private static void Face(List<Vector3> vertices, List<Vector2> uvs, List<int> triangles, Vector3 p, Vector3 n,
        Vector3 a, Vector3 b, float u0, float u1, FaceType style, Vector2 bumps)
    {
        var first = vertices.Count;
        // The corners run around the face. For the +z side of a cube at the origin they are
        // (0.5,0.5,0.5), (-0.5,0.5,0.5), (-0.5,-0.5,0.5) and (0.5,-0.5,0.5).
        var c0 = p + n / 2 + (b - a) / 2;
        var c1 = p + n / 2 + (a + b) / 2;
        var c2 = p + n / 2 + (a - b) / 2;
        var c3 = p + n / 2 - (a + b) / 2;
        var t0 = new Vector2(u0, 1);
        var t1 = new Vector2(u1, 1);
        var t2 = new Vector2(u1, 0);
        var t3 = new Vector2(u0, 0);
        var tc = new Vector2(u0 + (u1 - u0) / 2, 0.5f);
        var diamond = (style & FaceType.Diamond) != 0;
        if (!diamond)
        {
            // The last two corners are stored swapped, so index 2 is c3 and index 3 is c2. The
            // diamond with shared vertices uses the same layout.
            vertices.AddRange([c0, c1, c3, c2]);
            uvs.AddRange([t0, t1, t3, t2]);
            triangles.AddRange([first, first + 1, first + 2, first + 1, first + 3, first + 2]);
        }
        else
        {
            var r = Rng.Range(bumps.X, bumps.Y);
            // With r = 0 the centre lies in the plane of the face, 0.5 from the cube's centre; r =
            // 0.2 moves it out to 0.6, and a negative r makes a dent.
            var centre = p + (1 + r) * n / 2;
            if ((style & FaceType.IndividualNormals) == 0)
            {
                vertices.AddRange([c0, c1, c3, c2, centre]);
                uvs.AddRange([t0, t1, t3, t2, tc]);
                foreach (var k in new[] { 0, 1, 4, 1, 3, 4, 3, 2, 4, 2, 0, 4 }) triangles.Add(first + k);
            }
            else
            {
                // Each of the four triangles gets its own three vertices, so recomputed normals
                // stay flat per triangle. The five shared vertices above blend them instead.
                vertices.AddRange([c0, c1, centre, c1, c2, centre, c2, c3, centre, c3, c0, centre]);
                uvs.AddRange([t0, t1, tc, t1, t2, tc, t2, t3, tc, t3, t0, tc]);
                for (var k = 0; k < 12; k++) triangles.Add(first + k);
            }
        }
        if ((style & FaceType.Extruded) == 0) return;

        // A second draw, separate from the diamond's, so a face with both styles takes two draws
        // in this order.
        var e = Rng.Range(bumps.X, bumps.Y);
        // Only the face's own vertices move, so this must come before the walls are appended. c0
        // to c3 keep their old positions and serve as the foot of the walls.
        for (var k = first; k < vertices.Count; k++) vertices[k] += e * n;
        var lift = e * n;
        // Four walls join the old outline to the lifted one, so a flat extruded face has 4 + 16 =
        // 20 vertices. With a negative e the face sinks, and the same winding makes the walls look
        // into the hollow.
        foreach (var (from, to) in new[] { (c0, c1), (c1, c2), (c2, c3), (c3, c0) })
        {
            var k = vertices.Count;
            vertices.AddRange([from, to, from + lift, to + lift]);
            uvs.AddRange([new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u0, 0), new Vector2(u1, 0)]);
            triangles.AddRange([k, k + 1, k + 2, k + 1, k + 3, k + 2]);
        }
    }
}
