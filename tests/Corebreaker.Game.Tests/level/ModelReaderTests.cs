/*
 * Checks that a model written as .obj, .gltf or .glb reads back to the same mesh and voxelizes to
 * the same cells, and that malformed files are refused. Fixture text or bytes go into a temporary
 * folder, ModelMesh.Read turns the path into a mesh, and LevelImporter.Voxelize turns the mesh
 * into a SolidGrid. The .obj syntax tests skip the folder and hand text straight to ObjMeshReader.
 * xUnit builds a new instance for every test, so no two tests share a folder.
 */
using System.Numerics;
using Corebreaker.Game;

namespace Corebreaker.Game.Tests.level;

/// <summary>The .obj and glTF readers: the same model gives the same cells, and broken files say where.</summary>
public sealed class ModelReaderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("corebreaker-models-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private string Put(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>An L of two boxes: an 8 x 2 x 4 slab with a 2 x 6 x 4 post on one end.</summary>
    private static ModelMesh Ell()
    {
        // The two boxes meet in the plane y = 2 and together span 8 x 8 x 4.
        var slab = MeshFixtures.Box(new Vector3(0, 0, 0), new Vector3(8, 2, 4));
        var post = MeshFixtures.Box(new Vector3(0, 2, 0), new Vector3(2, 8, 4));
        var positions = slab.Positions.Concat(post.Positions).ToArray();
        // The post's indexes count from its own first vertex, so they move up by the number of
        // slab vertices that now stand before them.
        var triangles = slab.Triangles.Concat(post.Triangles.Select(i => i + slab.Positions.Length)).ToArray();
        return new ModelMesh(positions, triangles);
    }

    /// <summary>
    /// The results are flat indexes, which name the same cell only in grids of equal dimensions.
    /// </summary>
    private static HashSet<int> Cells(SolidGrid g) => Enumerable.Range(0, g.Cells.Length).Where(i => g.Cells[i] != 0).ToHashSet();

    [Fact]
    public void An_obj_a_gltf_and_a_glb_of_the_same_model_give_the_same_cells()
    {
        var model = Ell();
        var obj = ModelMesh.Read(Put("ell.obj", MeshFixtures.Obj(model)));
        // The vector given to both glTF fixtures must leave no trace: the positions read back
        // equal those of the model itself.
        var gltf = ModelMesh.Read(Put("ell.gltf", MeshFixtures.Gltf(model, new Vector3(4, 2, 6))));
        var glbPath = Path.Combine(folder, "ell.glb");
        File.WriteAllBytes(glbPath, MeshFixtures.Glb(model, new Vector3(4, 2, 6)));
        var glb = ModelMesh.Read(glbPath);
        Assert.Equal(model.Positions, obj.Positions);
        Assert.Equal(model.Triangles, obj.Triangles);
        Assert.Equal(model.Positions, gltf.Positions);
        Assert.Equal(model.Positions, glb.Positions);
        Assert.Equal(model.Triangles, glb.Triangles);

        // Nine samples over the longest side, 8, lie 1 apart, so the sides 8, 8 and 4 give 9, 9
        // and 5 cells.
        var fromObj = LevelImporter.Voxelize(obj, 9, "ell.obj");
        var fromGltf = LevelImporter.Voxelize(gltf, 9, "ell.gltf");
        Assert.Equal((9, 9, 5), (fromObj.Width, fromObj.Height, fromObj.Depth));
        Assert.Equal(Cells(fromObj), Cells(fromGltf));
        // The far end of the slab and the top of the post are solid; the third cell lies in the
        // empty notch of the L.
        Assert.True(fromObj.IsSolid(8, 0, 0) && fromObj.IsSolid(0, 8, 4) && !fromObj.IsSolid(8, 8, 0));
    }

    [Fact]
    public void Obj_polygons_are_fanned_and_every_vertex_form_and_negative_index_reads()
    {
        var mesh = ObjMeshReader.Read(new StringReader("""
            # a square and a triangle
            mtllib x.mtl
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0 1.0
            vt 0 0
            vn 0 0 1
            usemtl a
            f 1/1/1 2//1 3/1 4
            f -1 -2 -4
            """));
        // The square fans out from its first corner into 0 1 2 and 0 2 3. Negative numbers count
        // back from the latest of the four vertices, so -1 -2 -4 become 3 2 0.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 3, 2, 0 }, mesh.Triangles);
        Assert.Equal(new Vector3(1, 1, -0f), mesh.Positions[2]);
    }

    /// <summary>
    /// Line and vertex numbers in the messages count from 1. The whole message is compared, so
    /// rewording one in the reader breaks its case here.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n", "line 4: vertex 9 does not exist (there are 3 vertices so far)")]
    [InlineData("v 0 0 0\nv nan 0 0\n", "line 2: the coordinate nan is not a finite number")]
    [InlineData("v 0 0\n", "line 1: a vertex needs three coordinates")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "line 3: a face needs at least three vertices")]
    [InlineData("v 0 0 0\nf 1 x 1\n", "line 2: \"x\" is not a vertex number")]
    [InlineData("v 0 zero 0\n", "line 1: \"zero\" is not a number")]
    public void A_broken_obj_line_is_refused_with_its_number(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjMeshReader.Read(new StringReader(text)));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a JSON parser's own exception must not escape
    /// from the reader.
    /// </summary>
    [Theory]
    [InlineData("broken.gltf", "{ \"asset\": ")]
    [InlineData("broken.glb", "glTF....")]
    [InlineData("model.stl", "solid x")]
    public void A_broken_or_unknown_model_file_is_refused(string name, string text)
    {
        Assert.Throws<InvalidDataException>(() => ModelMesh.Read(Put(name, text)));
    }

    [Fact]
    public void A_closed_mesh_has_no_open_edges_and_a_box_without_its_lid_has_four()
    {
        Assert.Equal(0, MeshFixtures.Box(Vector3.Zero, Vector3.One).OpenEdges());
        Assert.Equal(0, MeshFixtures.Torus(12, 6, 2f, 0.5f).OpenEdges());
        // The four sides of the missing lid each belong to one remaining wall only.
        Assert.Equal(4, MeshFixtures.OpenBox(Vector3.Zero, Vector3.One).OpenEdges());
    }
}
