using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>This structure's mesh builder; its buffers are kept from one rebuild to the next.</summary>
    private StructureMeshBuilder? meshBuilder;

    /// <summary>
    /// Rebuilds the structure mesh from <see cref="CubeStructure"/> in the style <see cref="FacesToGenerate"/>, with new
    /// random bumps and extrusions, and gives the new mesh to <see cref="MyFilter"/> and <see cref="MyCollider"/>.
    /// </summary>
    public void ConstructChunkStructureMesh()
    {
        ChunkDirty = false;
        var mesh = BuildStructureMesh(meshBuilder ??= new StructureMeshBuilder(), CubeStructure, FacesToGenerate, FaceBumpBounds, BlockTypes);
        if (MyFilter.Exists()) MyFilter.SharedMesh = mesh;
        if (MyCollider.Exists()) MyCollider.SetTriangles(mesh.VertexSpan, mesh.TriangleSpan);
    }

    /// <summary>A new mesh of the solid cubes of <paramref name="map"/>, built with <paramref name="builder"/>.</summary>
    internal static Mesh BuildStructureMesh(StructureMeshBuilder builder, Dictionary<Vector3Int, DefBlock?> map,
        FaceType style, Vector2 bumps, int blockTypes)
    {
        FillBuilder(builder, map);
        builder.Build(style, bumps, blockTypes);
        var mesh = new Mesh("Structure");
        builder.WriteTo(mesh);
        return mesh;
    }

    /// <summary>Adds the solid cubes of <paramref name="map"/> to <paramref name="builder"/> in the map's own order.</summary>
    internal static void FillBuilder(StructureMeshBuilder builder, Dictionary<Vector3Int, DefBlock?> map)
    {
        builder.SetCubes(map);
    }
}
