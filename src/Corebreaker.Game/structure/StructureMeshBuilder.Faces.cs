using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class StructureMeshBuilder
{
    // Sides S = 0..5: +z, -z, +x, -x, +y, -y, each with its outward normal N and in-plane A and B, N = B x A.
    private static readonly Vector3[] SideN =
    {
        new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
    };
    private static readonly Vector3[] SideA =
    {
        new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(1, 0, 0),
    };
    private static readonly Vector3[] SideB =
    {
        new(0, 1, 0), new(0, 1, 0), new(0, 1, 0), new(0, 1, 0), new(0, 0, 1), new(0, 0, -1),
    };

    // The face's corners as offsets from the cell centre, four per side: c0 = N/2 + (B - A)/2, c1 = N/2 + (A + B)/2,
    // c2 = N/2 + (A - B)/2, c3 = N/2 - (A + B)/2. Halves of small integers, so P + offset is exact.
    private static readonly Vector3[] Corners = new Vector3[24];

    // A flat face's four positions (c0, c1, c3, c2) and four normals as twelve floats each, three vectors per side:
    // a face is written as three vector stores of each, the positions as the cell's (x y z x), (y z x y), (z x y z)
    // plus these offsets, which are the very float sums the corners take one by one.
    private static readonly Vector128<float>[] FlatCorners = new Vector128<float>[18];
    private static readonly Vector128<float>[] FlatNormals = new Vector128<float>[18];

    static StructureMeshBuilder()
    {
        for (var s = 0; s < 6; s++)
        {
            Vector3 n = SideN[s] / 2f, a = SideA[s], b = SideB[s];
            Corners[4 * s] = n + (b - a) / 2f;
            Corners[4 * s + 1] = n + (a + b) / 2f;
            Corners[4 * s + 2] = n + (a - b) / 2f;
            Corners[4 * s + 3] = n - (a + b) / 2f;
            Span<Vector3> order = [Corners[4 * s], Corners[4 * s + 1], Corners[4 * s + 3], Corners[4 * s + 2]];
            Span<Vector3> normal = [SideN[s], SideN[s], SideN[s], SideN[s]];
            var corners = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(order);
            var normals = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(normal);
            for (var k = 0; k < 3; k++)
            {
                FlatCorners[3 * s + k] = Vector128.Create(corners.Slice(4 * k, 4));
                FlatNormals[3 * s + k] = Vector128.Create(normals.Slice(4 * k, 4));
            }
        }
    }

    /// <summary>
    /// Bit k set when cube <paramref name="at"/> + k (k below 32, and below <paramref name="count"/>) has an open side:
    /// 32 cubes tested at once, so that the cubes buried inside the structure cost next to nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe uint OpenMask(byte* sides, int at, int count)
    {
        if (at + 32 <= count) return ~Vector256.Equals(Vector256.Load(sides + at), Vector256<byte>.Zero).ExtractMostSignificantBits();
        var mask = 0u;
        for (var k = 0; at + k < count; k++)
            if (sides[at + k] != 0) mask |= 1u << k;
        return mask;
    }

    /// <summary>
    /// Writes every open side's face in the flat style, cube by cube in order, each face as whole vectors: the same
    /// values, in the same places, as <see cref="Flat"/> writes one by one. Returns the smallest and largest position
    /// written on each axis: those of the open cubes' centres less and plus a half (every solid cube at an end of the
    /// structure's box shows a face there), the very float sums its corners take.
    /// </summary>
    private unsafe (Vector3 Min, Vector3 Max) EmitFlatFaces(float column)
    {
        var lo = Vector128.Create(float.PositiveInfinity);
        var hi = Vector128.Create(float.NegativeInfinity);
        fixed (Cell* first = cells)
        fixed (byte* sides = openSides)
        fixed (Vector128<float>* cornerStart = FlatCorners, normalStart = FlatNormals)
        fixed (Vector3* vertexStart = vertices, normalsStart = normals)
        fixed (Vector2* uvStart = uvs)
        fixed (int* indexStart = triangles)
        {
            float* v = (float*)vertexStart, n = (float*)normalsStart, t = (float*)uvStart;
            var blocks = sharedBlocks;
            var tri = indexStart;
            var b = 0;
            var quad = Vector128.Create(0, 1, 2, 1);
            for (var at = 0; at < cellCount; at += 32)
            for (var mask = OpenMask(sides, at, cellCount); mask != 0; mask &= mask - 1)
            {
                var i = at + BitOperations.TrailingZeroCount(mask);
                var cell = first + i;
                float x = cell->X, y = cell->Y, z = cell->Z;
                Vector128<float> p0 = Vector128.Create(x, y, z, x), p1 = Vector128.Create(y, z, x, y), p2 = Vector128.Create(z, x, y, z);
                lo = Vector128.Min(lo, p0);
                hi = Vector128.Max(hi, p0);
                var type = blocks is null ? cell->Type : blocks[i]!.BlockType;
                var u0 = column * type;
                var u1 = column * (type + 1);
                Vector128<float> top = Vector128.Create(u0, 1f, u1, 1f), bottom = Vector128.Create(u0, 0f, u1, 0f);
                for (uint open = sides[i]; open != 0; open &= open - 1)
                {
                    var s = BitOperations.TrailingZeroCount(open);
                    var corner = cornerStart + 3 * s;
                    var normal = normalStart + 3 * s;
                    (p0 + corner[0]).Store(v);
                    (p1 + corner[1]).Store(v + 4);
                    (p2 + corner[2]).Store(v + 8);
                    normal[0].Store(n);
                    normal[1].Store(n + 4);
                    normal[2].Store(n + 8);
                    top.Store(t);
                    bottom.Store(t + 4);
                    (Vector128.Create(b) + quad).Store(tri);
                    tri[4] = b + 3;
                    tri[5] = b + 2;
                    v += 12;
                    n += 12;
                    t += 8;
                    tri += 6;
                    b += 4;
                }
            }
        }
        var half = Vector128.Create(0.5f);
        return ((lo + -half).AsVector3(), (hi + half).AsVector3());
    }

    /// <summary>
    /// Writes every open side's face, cube by cube in order, straight into the buffers; returns the smallest and
    /// largest position written on each axis.
    /// </summary>
    private unsafe (Vector3 Min, Vector3 Max) EmitFaces(bool diamond, bool individual, bool extruded, float lo, float hi, float column)
    {
        // The box of the positions written, kept from the faces' own vertices. The walls' other corners lie on the cube
        // surface and never reach past it: where a wall's foot lies on the box's side, so do the moved corners of a
        // face across it, on the edge of the structure's outermost layer, moved along the side's plane.
        var least = Vector128.Create(float.PositiveInfinity);
        var most = Vector128.Create(float.NegativeInfinity);
        fixed (Cell* first = cells)
        fixed (byte* sides = openSides)
        fixed (Vector3* corners = Corners, sideN = SideN, sideA = SideA, sideB = SideB)
        fixed (Vector3* vertexStart = vertices, normalStart = normals)
        fixed (Vector2* uvStart = uvs)
        fixed (int* indexStart = triangles)
        {
            Vector3* v = vertexStart, n = normalStart;
            Vector2* t = uvStart;
            var blocks = sharedBlocks;
            var tri = indexStart;
            var b = 0;
            for (var at = 0; at < cellCount; at += 32)
            for (var mask = OpenMask(sides, at, cellCount); mask != 0; mask &= mask - 1)
            {
                var i = at + BitOperations.TrailingZeroCount(mask);
                int open = sides[i];
                var cell = first + i;
                var p = new Vector3(cell->X, cell->Y, cell->Z);
                var type = blocks is null ? cell->Type : blocks[i]!.BlockType;
                var u0 = column * type;
                var u1 = column * (type + 1);
                var uv = new FaceUvs(u0, u1);
                for (var s = 0; s < 6; s++)
                {
                    if ((open & (1 << s)) == 0) continue;
                    var normal = sideN[s];
                    var corner = corners + 4 * s;
                    var c0 = p + corner[0];
                    var c1 = p + corner[1];
                    var c2 = p + corner[2];
                    var c3 = p + corner[3];

                    int count;
                    if (!diamond)
                    {
                        count = Flat(v, n, t, tri, b, c0, c1, c2, c3, normal, uv);
                        tri += 6;
                    }
                    else
                    {
                        var r = Rng.Range(lo, hi);
                        var centre = p + normal * ((1f + r) * 0.5f);
                        count = individual
                            ? SplitDiamond(v, t, tri, b, c0, c1, c2, c3, centre, uv)
                            : SharedDiamond(v, t, tri, b, c0, c1, c2, c3, centre, uv);
                        tri += 12;
                    }
                    if (extruded)
                    {
                        // Drawn after the bump, so the pair of draws per face is (bump, extrusion).
                        var lift = normal * Rng.Range(lo, hi);
                        for (var k = 0; k < count; k++) v[k] += lift;
                        Walls(v + count, n + count, t + count, tri, b + count, c0, c1, c2, c3, lift, normal, sideA[s], sideB[s], uv);
                        tri += 24;
                    }
                    if (diamond) DiamondNormals(v, n, individual);
                    for (var k = 0; k < count; k++) Widen(ref least, ref most, v[k]);
                    if (extruded) count += 16;
                    v += count;
                    n += count;
                    t += count;
                    b += count;
                }
            }
        }
        return (least.AsVector3(), most.AsVector3());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Widen(ref Vector128<float> least, ref Vector128<float> most, Vector3 point)
    {
        var q = point.AsVector128Unsafe();
        least = Vector128.Min(least, q);
        most = Vector128.Max(most, q);
    }

    /// <summary>Texture coordinates of a face on the atlas column [u0, u1].</summary>
    private readonly struct FaceUvs(float u0, float u1)
    {
        public readonly Vector2 C0 = new(u0, 1), C1 = new(u1, 1), C2 = new(u1, 0), C3 = new(u0, 0);
        public readonly Vector2 Centre = new(u0 + (u1 - u0) / 2f, 0.5f);
    }

    // Flat: c0, c1, c3, c2 with triangles (0, 1, 2), (1, 3, 2); both lie in the side's plane, so every normal is N.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe int Flat(Vector3* v, Vector3* n, Vector2* t, int* tri, int b,
        Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 normal, in FaceUvs uv)
    {
        v[0] = c0;
        v[1] = c1;
        v[2] = c3;
        v[3] = c2;
        n[0] = normal;
        n[1] = normal;
        n[2] = normal;
        n[3] = normal;
        t[0] = uv.C0;
        t[1] = uv.C1;
        t[2] = uv.C3;
        t[3] = uv.C2;
        tri[0] = b;
        tri[1] = b + 1;
        tri[2] = b + 2;
        tri[3] = b + 1;
        tri[4] = b + 3;
        tri[5] = b + 2;
        return 4;
    }

    // Diamond around a shared centre: c0, c1, c3, c2, centre; facets (0, 1, 4), (1, 3, 4), (3, 2, 4), (2, 0, 4).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe int SharedDiamond(Vector3* v, Vector2* t, int* tri, int b,
        Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 centre, in FaceUvs uv)
    {
        v[0] = c0;
        v[1] = c1;
        v[2] = c3;
        v[3] = c2;
        v[4] = centre;
        t[0] = uv.C0;
        t[1] = uv.C1;
        t[2] = uv.C3;
        t[3] = uv.C2;
        t[4] = uv.Centre;
        tri[0] = b;
        tri[1] = b + 1;
        tri[2] = b + 4;
        tri[3] = b + 1;
        tri[4] = b + 3;
        tri[5] = b + 4;
        tri[6] = b + 3;
        tri[7] = b + 2;
        tri[8] = b + 4;
        tri[9] = b + 2;
        tri[10] = b;
        tri[11] = b + 4;
        return 5;
    }

    // Diamond of four separate triangles: (c0, c1, centre), (c1, c2, centre), (c2, c3, centre), (c3, c0, centre).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe int SplitDiamond(Vector3* v, Vector2* t, int* tri, int b,
        Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 centre, in FaceUvs uv)
    {
        v[0] = c0;
        v[1] = c1;
        v[2] = centre;
        v[3] = c1;
        v[4] = c2;
        v[5] = centre;
        v[6] = c2;
        v[7] = c3;
        v[8] = centre;
        v[9] = c3;
        v[10] = c0;
        v[11] = centre;
        t[0] = uv.C0;
        t[1] = uv.C1;
        t[2] = uv.Centre;
        t[3] = uv.C1;
        t[4] = uv.C2;
        t[5] = uv.Centre;
        t[6] = uv.C2;
        t[7] = uv.C3;
        t[8] = uv.Centre;
        t[9] = uv.C3;
        t[10] = uv.C0;
        t[11] = uv.Centre;
        for (var k = 0; k < 12; k++) tri[k] = b + k;
        return 12;
    }

    /// <summary>
    /// The four walls from the cell surface to the face moved by <paramref name="lift"/>: corners (c0, c1), (c1, c2),
    /// (c2, c3), (c3, c0), each as the two surface corners and the two moved ones, triangles (0, 1, 2), (1, 3, 2).
    /// </summary>
    /// <remarks>
    /// A wall is a rectangle whose edges run exactly along A or B and along N, so the mesh's rule gives all four of its
    /// vertices the wall's outward axis (+B, +A, −B, −A) times the sign of the height actually stored, or zero for a
    /// wall of no height. That is set here directly instead of being computed triangle by triangle.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Walls(Vector3* v, Vector3* n, Vector2* t, int* tri, int b,
        Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 lift, Vector3 normal, Vector3 a, Vector3 bAxis, in FaceUvs uv)
    {
        var height = Vector3.Dot(c0 + lift - c0, normal);
        var sign = height >= 1e-20f ? 1f : height <= -1e-20f ? -1f : 0f;
        Wall(v, n, t, tri, b, c0, c1, lift, bAxis * sign, uv);
        Wall(v + 4, n + 4, t + 4, tri + 6, b + 4, c1, c2, lift, a * sign, uv);
        Wall(v + 8, n + 8, t + 8, tri + 12, b + 8, c2, c3, lift, bAxis * -sign, uv);
        Wall(v + 12, n + 12, t + 12, tri + 18, b + 12, c3, c0, lift, a * -sign, uv);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Wall(Vector3* v, Vector3* n, Vector2* t, int* tri, int b,
        Vector3 from, Vector3 to, Vector3 lift, Vector3 outward, in FaceUvs uv)
    {
        v[0] = from;
        v[1] = to;
        v[2] = from + lift;
        v[3] = to + lift;
        n[0] = outward;
        n[1] = outward;
        n[2] = outward;
        n[3] = outward;
        t[0] = uv.C0;
        t[1] = uv.C1;
        t[2] = uv.C3;
        t[3] = uv.C2;
        tri[0] = b;
        tri[1] = b + 1;
        tri[2] = b + 2;
        tri[3] = b + 1;
        tri[4] = b + 3;
        tri[5] = b + 2;
    }

    /// <summary>
    /// Normals of a diamond's vertices once they are in place, by the mesh's rule: the normalised sum of the unit
    /// normals of the triangles using each vertex, degenerate triangles left out.
    /// </summary>
    private static unsafe void DiamondNormals(Vector3* v, Vector3* n, bool individual)
    {
        if (individual)
        {
            for (var k = 0; k < 12; k += 3)
            {
                var unit = UnitNormal(v[k], v[k + 1], v[k + 2]);
                var normal = MathUtil.NormalizedOrZero(unit);
                n[k] = normal;
                n[k + 1] = normal;
                n[k + 2] = normal;
            }
            return;
        }
        // Facets (0, 1, 4), (1, 3, 4), (3, 2, 4), (2, 0, 4): each corner is shared by two, the centre by all four.
        var f0 = UnitNormal(v[0], v[1], v[4]);
        var f1 = UnitNormal(v[1], v[3], v[4]);
        var f2 = UnitNormal(v[3], v[2], v[4]);
        var f3 = UnitNormal(v[2], v[0], v[4]);
        n[0] = MathUtil.NormalizedOrZero(f0 + f3);
        n[1] = MathUtil.NormalizedOrZero(f0 + f1);
        n[2] = MathUtil.NormalizedOrZero(f2 + f3);
        n[3] = MathUtil.NormalizedOrZero(f1 + f2);
        n[4] = MathUtil.NormalizedOrZero(f0 + f1 + f2 + f3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 UnitNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        var length = cross.Length();
        return length < 1e-20f ? Vector3.Zero : cross / length;
    }
}
