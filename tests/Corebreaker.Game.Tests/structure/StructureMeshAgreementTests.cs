/*
 * Runs the plain mesh builder and the fast one over the same cube maps, face styles and random
 * seed, and demands identical output. The first test compares the raw vertex, uv and index
 * buffers, the second the finished meshes with normals and bounds. Both builders draw bumps from
 * the shared Rng, so the seed must be set again before each build.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>The fast builder gives exactly the geometry of the straightforward one, random draws included.</summary>
[Collection("Engine")]
public sealed class StructureMeshAgreementTests
{
    /// <summary>
    /// Four shapes times eight styles give 32 cases; the cast also reaches the style values 3 and
    /// 6.
    /// </summary>
    public static TheoryData<string, FaceType> Cases()
    {
        var data = new TheoryData<string, FaceType>();
        foreach (var shape in new[] { "block", "sphere", "sculpture", "popped" })
            for (var style = 0; style < 8; style++)
                data.Add(shape, (FaceType)style);
        return data;
    }

    /// <summary>
    /// The popped shape keeps every third cell as a key with a null value, so both builders must
    /// treat such cells as empty.
    /// </summary>
    private static Dictionary<Vector3Int, DefBlock?> Shape(string name) => name switch
    {
        "block" => StructureFixtures.SolidBlock(6),
        "sphere" => StructureFixtures.HollowSphere(12),
        "sculpture" => StructureFixtures.RandomSculpture(8),
        _ => StructureFixtures.WithPopped(StructureFixtures.RandomSculpture(8), 3),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fast_builder_matches_the_plain_builder(string shape, FaceType style)
    {
        var map = Shape(shape);
        var bumps = new Vector2(-0.3f, 0.45f);

        Rng.InitState(42);
        var plain = PlainStructureMesh.Build(map, style, bumps, 8);
        // One more draw after each build gives the same number only if both builders advanced the
        // generator equally far.
        var afterPlain = Rng.Range(0f, 1f);

        Rng.InitState(42);
        var builder = new StructureMeshBuilder();
        CubicChunk.FillBuilder(builder, map);
        builder.Build(style, bumps, 8);
        var afterFast = Rng.Range(0f, 1f);

        Assert.Equal(plain.Vertices, builder.Vertices.ToArray());
        Assert.Equal(plain.Uvs, builder.Uvs.ToArray());
        Assert.Equal(plain.Triangles, builder.Triangles.ToArray());
        Assert.Equal(afterPlain, afterFast);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_built_normals_are_those_the_mesh_recomputes_from_its_triangles(string shape, FaceType style)
    {
        var map = Shape(shape);
        // Zero bumps give the block walls without area, whose normals must agree too.
        var bumps = shape == "block" ? Vector2.Zero : new Vector2(-0.3f, 0.45f);

        Rng.InitState(7);
        var plain = PlainStructureMesh.BuildMesh(map, style, bumps, 8);
        Rng.InitState(7);
        var ours = CubicChunk.BuildStructureMesh(new StructureMeshBuilder(), map, style, bumps, 8);

        Assert.Equal(plain.Vertices, ours.Vertices);
        Assert.Equal(plain.Triangles, ours.Triangles);
        Assert.Equal(plain.Uv, ours.Uv);
        Assert.Equal(plain.Normals, ours.Normals);
        Assert.Equal(plain.Bounds, ours.Bounds);
    }
}
