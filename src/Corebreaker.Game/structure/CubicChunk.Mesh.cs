using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>This structure's mesh builder; its buffers are kept from one rebuild to the next.</summary>
    private StructureMeshBuilder? meshBuilder;

    /// <summary>This structure's collision outline; its buffers are kept from one rebuild to the next.</summary>
    private StructureOutline? outline;

    /// <summary>
    /// Rebuilds the structure mesh from <see cref="CubeStructure"/> in the style <see cref="FacesToGenerate"/>, with new
    /// random bumps and extrusions, and gives the new mesh to <see cref="MyFilter"/>. <see cref="MyCollider"/> gets the
    /// cubes' flat outline instead: it changes only where cubes changed, so the collider rebuilds only the chunks a hit
    /// reshaped, where the drawn mesh, with its bumps drawn anew, would make it rebuild all of them after every hit.
    /// </summary>
    public void ConstructChunkStructureMesh()
    {
        ChunkDirty = false;
        FrameNotes.Add("mesh rebuild");
        var mesh = BuildStructureMesh(meshBuilder ??= new StructureMeshBuilder(), CubeStructure, FacesToGenerate, FaceBumpBounds, BlockTypes);
        if (MyFilter.Exists()) MyFilter.SharedMesh = mesh;
        if (MyCollider.Exists())
        {
            outline ??= new StructureOutline();
            outline.Build(CubeStructure);
            MyCollider.SetTriangles(outline.Vertices, outline.Triangles);
        }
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
