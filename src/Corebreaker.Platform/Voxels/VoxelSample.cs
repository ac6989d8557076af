using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// One sample of a voxelized mesh: its centre in the mesh's own coordinates, a texture coordinate, the fill flag
/// (non-zero when the sample is set) and the front flag (non-zero when the surface through it faces −z, towards a
/// viewer looking along +z).
/// </summary>
public struct VoxelSample
{
    public Vector3 position;
    public Vector2 uv;
    public uint fill;
    public uint front;
}
