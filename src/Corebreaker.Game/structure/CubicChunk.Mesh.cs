using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>This structure's mesh builder; its buffers are kept from one rebuild to the next.</summary>
    private StructureMeshBuilder? meshBuilder;

    /// <summary>This structure's one mesh, rewritten in place by every rebuild.</summary>
    private Mesh? structureMesh;

    /// <summary>This structure's collision outline; its buffers are kept from one rebuild to the next.</summary>
    private StructureOutline? outline;

    /// <summary>
    /// Rebuilds the structure mesh from <see cref="CubeStructure"/> in the style <see cref="FacesToGenerate"/>, with new
    /// random bumps and extrusions, into the structure's one mesh (rewritten in place: a rebuild allocates nothing once
    /// the mesh is big enough) and gives it to <see cref="MyFilter"/>. <see cref="MyCollider"/> gets the
    /// cubes' flat outline instead: it changes only where cubes changed, so the collider rebuilds only the chunks a hit
    /// reshaped, where the drawn mesh, with its bumps drawn anew, would make it rebuild all of them after every hit.
    /// </summary>
    public void ConstructChunkStructureMesh()
    {
        ChunkDirty = false;
        FrameNotes.Add("mesh rebuild");
        var mesh = BuildStructureMesh(meshBuilder ??= new StructureMeshBuilder(), CubeStructure, FacesToGenerate, FaceBumpBounds, BlockTypes,
            structureMesh ??= new Mesh("Structure"));
        if (MyFilter.Exists()) MyFilter.SharedMesh = mesh;
        if (MyCollider.Exists())
        {
            outline ??= new StructureOutline();
            // The builder has just found every open side: the outline takes them from it.
            outline.Build(meshBuilder);
            MyCollider.SetTriangles(outline.Vertices, outline.Triangles);
        }
    }

    /// <summary>
    /// The mesh of the solid cubes of <paramref name="map"/>, built with <paramref name="builder"/> in place into
    /// <paramref name="into"/> (a new mesh when none is given), which is returned.
    /// </summary>
    internal static Mesh BuildStructureMesh(StructureMeshBuilder builder, Dictionary<Vector3Int, DefBlock?> map,
        FaceType style, Vector2 bumps, int blockTypes, Mesh? into = null)
    {
        FillBuilder(builder, map);
        var mesh = into ?? new Mesh("Structure");
        builder.Build(style, bumps, blockTypes, mesh);
        return mesh;
    }

    /// <summary>Adds the solid cubes of <paramref name="map"/> to <paramref name="builder"/> in the map's own order.</summary>
    internal static void FillBuilder(StructureMeshBuilder builder, Dictionary<Vector3Int, DefBlock?> map)
    {
        builder.SetCubes(map);
    }
}
