using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The result of voxelizing a mesh: a regular grid of <see cref="Width"/> × <see cref="Height"/> × <see cref="Depth"/>
/// samples whose centres lie on whole multiples of <see cref="UnitLength"/> from <see cref="Origin"/> (the mesh's
/// minimum corner). Sample (x, y, z) is entry x + Width × (y + Height × z) of <see cref="GetData"/>.
/// <see cref="Dispose"/> releases its buffers; a released result has no samples.
/// </summary>
public sealed class VoxelizedMesh : IDisposable
{
    // Per sample: 0 when unset, else 1 + the index of the triangle through it (the highest such index, so the result
    // does not depend on thread timing); -1 marks a sample filled as the inside of the mesh.
    private int[]? cells;
    private readonly Vector3[] positions;
    private readonly int[] triangles;
    private readonly Vector2[] uvs;

    internal VoxelizedMesh(int width, int height, int depth, Vector3 origin, float unitLength, int[] cells,
        Vector3[] positions, int[] triangles, Vector2[] uvs)
    {
        Width = width;
        Height = height;
        Depth = depth;
        Origin = origin;
        UnitLength = unitLength;
        this.cells = cells;
        this.positions = positions;
        this.triangles = triangles;
        this.uvs = uvs;
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// <summary>Centre of sample (0, 0, 0): the mesh's minimum corner.</summary>
    public Vector3 Origin { get; }

    /// <summary>Distance between neighbouring sample centres, in mesh units.</summary>
    public float UnitLength { get; }

    /// <summary>Number of samples in the grid.</summary>
    public int Length => cells?.Length ?? 0;

    /// <summary>True when sample (x, y, z) is set; false outside the grid or after release.</summary>
    public bool IsSet(int x, int y, int z)
        => cells is { } c && (uint)x < (uint)Width && (uint)y < (uint)Height && (uint)z < (uint)Depth
           && c[x + Width * (y + Height * z)] != 0;

    /// <summary>The set flags of every sample in array order (1 set, 0 not); empty after release.</summary>
    public byte[] GetFillFlags()
    {
        if (cells is not { } c) return Array.Empty<byte>();
        var flags = new byte[c.Length];
        for (var i = 0; i < c.Length; i++) flags[i] = c[i] != 0 ? (byte)1 : (byte)0;
        return flags;
    }

    /// <summary>Every sample of the grid in array order; empty after release.</summary>
    public VoxelSample[] GetData()
    {
        if (cells is not { } c) return Array.Empty<VoxelSample>();
        var data = new VoxelSample[c.Length];
        Parallel.For(0, Depth, z =>
        {
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    var i = x + Width * (y + Height * z);
                    ref var s = ref data[i];
                    s.position = Origin + new Vector3(x, y, z) * UnitLength;
                    var mark = c[i];
                    if (mark == 0) continue;
                    s.fill = 1;
                    if (mark < 0) continue;
                    var t = (mark - 1) * 3;
                    int a = triangles[t], b = triangles[t + 1], d = triangles[t + 2];
                    if (uvs.Length == positions.Length) s.uv = (uvs[a] + uvs[b] + uvs[d]) / 3f;
                    var normal = Vector3.Cross(positions[b] - positions[a], positions[d] - positions[a]);
                    s.front = normal.Z < 0f ? 1u : 0u;
                }
        });
        return data;
    }

    /// <summary>Releases the sample buffers.</summary>
    public void Dispose() => cells = null;
}
