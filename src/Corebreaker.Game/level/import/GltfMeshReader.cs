using System.Numerics;
using SharpGLTF.Schema2;

namespace Corebreaker.Game;

/// <summary>
/// Reads the triangles of every mesh primitive of a glTF 2.0 model's default scene (<c>.gltf</c> or <c>.glb</c>),
/// each placed by its node's world transform. Strips and fans come out as triangles; points and lines are left out.
/// </summary>
public static class GltfMeshReader
{
    /// <exception cref="InvalidDataException">The file is not a readable glTF model.</exception>
    /// <exception cref="IOException">The file, or a buffer it names, cannot be read.</exception>
    public static ModelMesh Read(string path)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(path);
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException and not OutOfMemoryException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        if (scene is not null)
            foreach (var node in scene.VisualChildren) Add(node, positions, triangles);
        return new ModelMesh(positions.ToArray(), triangles.ToArray());
    }

    private static void Add(Node node, List<Vector3> positions, List<int> triangles)
    {
        if (node.Mesh is { } mesh)
        {
            var world = node.WorldMatrix;
            foreach (var primitive in mesh.Primitives)
            {
                var accessor = primitive.GetVertexAccessor("POSITION");
                if (accessor is null) continue;
                IList<Vector3> vertices;
                try
                {
                    vertices = accessor.AsVector3Array();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidDataException($"mesh {mesh.Name ?? mesh.LogicalIndex.ToString()}: its positions do not read: {e.Message}", e);
                }
                var first = positions.Count;
                foreach (var v in vertices)
                {
                    var p = Vector3.Transform(v, world);
                    positions.Add(new Vector3(p.X, p.Y, -p.Z));
                }
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if ((uint)a >= (uint)vertices.Count || (uint)b >= (uint)vertices.Count || (uint)c >= (uint)vertices.Count)
                        throw new InvalidDataException($"mesh {mesh.Name ?? mesh.LogicalIndex.ToString()}: a triangle names a vertex that does not exist");
                    triangles.Add(first + a);
                    triangles.Add(first + b);
                    triangles.Add(first + c);
                }
            }
        }
        foreach (var child in node.VisualChildren) Add(child, positions, triangles);
    }
}
