using System.Numerics;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// A mesh of one part in the GPU's formats, ready to upload: <see cref="VertexCount"/> entries in every vertex
/// channel and <see cref="IndexCount"/> 16-bit indices into them. Made by <see cref="MeshStaging.Stage(Mesh)"/>; valid until
/// the next stage or change of the mesh.
/// </summary>
public readonly ref struct StagedMesh
{
    public readonly ReadOnlySpan<Vector3> Positions, Normals;
    public readonly ReadOnlySpan<Vector2> Uvs, Uv2s;

    /// <summary>Four bytes a vertex: red, green, blue, alpha.</summary>
    public readonly ReadOnlySpan<byte> Colors;
    public readonly ReadOnlySpan<ushort> Indices;

    public StagedMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector2> uv2s, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Uv2s = uv2s;
        Colors = colors;
        Indices = indices;
    }

    public int VertexCount => Positions.Length;
    public int IndexCount => Indices.Length;
}
