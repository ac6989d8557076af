using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>Chance that a filled cell gets a hidden loose piece made in advance.</summary>
    private const float PieceChance = 0.75f;

    /// <summary>Edge of a loose piece's box collider, a little smaller than its cube so that piled pieces settle.</summary>
    private const float PieceColliderSize = 0.8f;

    /// <summary>Physics layer of loose pieces.</summary>
    private const int DebrisLayer = 9;

    // The 24 corners of a unit cube at the origin, four per side in the order +z, -z, +x, -x, +y, -y: the flat
    // structure faces' c0, c1, c3, c2 of a lone cube, so that a piece looks exactly like the cube it replaces.
    private static readonly Vector3[] PieceCorners =
    {
        new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f),
        new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, -0.5f),
        new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
    };

    private static readonly Vector3[] PieceSideNormals =
    {
        Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY,
    };

    /// <summary>Appends <paramref name="Types"/> single-cube meshes to <see cref="MeshPool"/>, for block types 0 to Types − 1.</summary>
    public void MakeCubesMeshes(int Types)
    {
        for (var i = 0; i < Types; i++) MeshPool.Add(MakeCubeMesh(i, Types));
    }

    /// <summary>
    /// The unit-cube mesh of block type <paramref name="type"/> out of <paramref name="types"/>: channel 0 maps every
    /// side onto the type's atlas column, channel 1 onto the next column; normals are the sides' own axes.
    /// </summary>
    internal static Mesh MakeCubeMesh(int type, int types)
    {
        var column = 1f / types;
        var triangles = new int[36];
        var uv = new Vector2[24];
        var uv2 = new Vector2[24];
        var normals = new Vector3[24];
        for (var s = 0; s < 6; s++)
        {
            var k = 4 * s;
            triangles[6 * s] = k;
            triangles[6 * s + 1] = k + 1;
            triangles[6 * s + 2] = k + 2;
            triangles[6 * s + 3] = k + 1;
            triangles[6 * s + 4] = k + 3;
            triangles[6 * s + 5] = k + 2;
            Column(uv, k, column * type, column * (type + 1));
            Column(uv2, k, column * (type + 1), column * (type + 2));
            for (var j = 0; j < 4; j++) normals[k + j] = PieceSideNormals[s];
        }
        return new Mesh("Cube " + type)
        {
            Vertices = PieceCorners,
            Triangles = triangles,
            Uv = uv,
            Uv2 = uv2,
            Normals = normals,
        };

        static void Column(Vector2[] uvs, int k, float u0, float u1)
        {
            uvs[k] = new Vector2(u0, 1);
            uvs[k + 1] = new Vector2(u1, 1);
            uvs[k + 2] = new Vector2(u0, 0);
            uvs[k + 3] = new Vector2(u1, 0);
        }
    }

    /// <summary>
    /// Makes a loose cube piece of block type <paramref name="type"/>: tagged "debris" on layer 9, wearing the pool's
    /// mesh and <see cref="SharedMat"/>, with a 0.8 box and a body without gravity, kinematic when
    /// <paramref name="spawnKinematic"/> is set. It is active, unparented at the origin, and listed in <see cref="MyCubes"/>.
    /// <paramref name="img"/> is not read.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">No mesh of <paramref name="type"/> is in <see cref="MeshPool"/>.</exception>
    public GameObject MakeCube(int type, int img, bool spawnKinematic)
    {
        // Fetched first, so that a bad type leaves no half-made object behind.
        var mesh = MeshPool[type];
        var piece = new GameObject("Cube") { Tag = "debris", Layer = DebrisLayer };
        piece.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        piece.AddComponent<MeshRenderer>(r => r.SharedMaterial = SharedMat);
        piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(PieceColliderSize));
        piece.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = spawnKinematic;
            b.UseGravity = false;
        });
        MyCubes.Add(piece);
        return piece;
    }

    /// <summary>
    /// Gives the new cube <paramref name="block"/> of cell <paramref name="cell"/> its hidden loose piece, with a chance
    /// of three in four when <see cref="MakeCubes"/> is set: a kinematic piece at the cell's world position, parented
    /// to the structure and inactive, stored in <see cref="DefBlock.AssociatedBlock"/>. Every code that fills a cell
    /// calls this.
    /// </summary>
    internal void AttachPiece(DefBlock block, Vector3Int cell)
    {
        if (!MakeCubes) return;
        if (!(Rng.Range(0f, 1f) < PieceChance)) return;
        var piece = MakeCube(block.BlockType, 0, true);
        piece.Transform.Position = Transform.Position + cell.ToVector3();
        piece.Transform.SetParent(Transform, true);
        piece.SetActive(false);
        block.AssociatedBlock = piece;
    }
}
