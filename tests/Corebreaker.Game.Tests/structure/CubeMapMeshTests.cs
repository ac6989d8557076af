/*
 * Runs one CubeMap through an ordered list of edits and, after each, builds its mesh twice: with a
 * StructureMeshBuilder kept for the whole run, and with PlainStructureMesh as the reference. Both
 * builds start from the same random seed, so their output can be compared element by element. The
 * outline is then built from the builder's cubes and compared with one built from a plain
 * dictionary copy, as is the bounding box. Because the map, builder, mesh and outline live through
 * the whole list, anything stale from an earlier step shows up as a difference in a later one.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>
/// A structure changed through its cube map the ways play changes it (cubes popped, popped cells filled again, cubes
/// recoloured in place, cubes grown beside it and far from it, keys removed and added, the map emptied) builds, after
/// every change, exactly the mesh, collision outline and box that the plain map reading gives, in the same order.
/// </summary>
[Collection("Engine")]
public sealed class CubeMapMeshTests
{
    /// <summary>
    /// Three shapes times eight face styles give 24 cases, each of which runs the whole list of
    /// changes.
    /// </summary>
    public static TheoryData<string, FaceType> Cases()
    {
        var data = new TheoryData<string, FaceType>();
        foreach (var shape in new[] { "block", "sphere", "popped sculpture" })
            for (var style = 0; style < 8; style++)
                data.Add(shape, (FaceType)style);
        return data;
    }

    /// <summary>
    /// Returns a new map on each call, because the changes write to the map and to its blocks. A
    /// name other than the first two gives the sculpture with popped cells.
    /// </summary>
    private static CubeMap Shape(string name) => new(name switch
    {
        "block" => StructureFixtures.SolidBlock(6),
        "sphere" => StructureFixtures.HollowSphere(12),
        _ => StructureFixtures.WithPopped(StructureFixtures.RandomSculpture(8), 3),
    });

    /// <summary>The changes, applied one after the other to the same map; each is followed by a rebuild.</summary>
    private static readonly (string Name, Action<CubeMap> Change)[] Changes =
    {
        ("nothing yet", _ => { }),
        ("every third cube popped", map =>
        {
            var i = 0;
            // Keys are copied first so that the loop does not write to the map it is enumerating.
            foreach (var key in map.Keys.ToList())
                if (i++ % 3 == 0) map[key] = null;
        }),
        ("popped cells filled again", map =>
        {
            var i = 0;
            // The counter advances for popped cells alone, since the null test comes first, so
            // every second popped cell is filled and solid ones are left as they are.
            foreach (var (key, block) in map.ToList())
                if (block is null && i++ % 2 == 0) map[key] = new DefBlock(5, key.ToVector3());
        }),
        ("cubes recoloured in place", map =>
        {
            var i = 0;
            // The colour is set on the block itself and no key is written, so the map gets no call
            // that tells it of the change. The remainder keeps types in 0 to 7: type 6 becomes 1.
            foreach (var block in map.Values)
                if (block is not null && i++ % 4 == 0) block.BlockType = (block.BlockType + 3) % 8;
        }),
        ("cubes grown beside the box, below zero", map =>
        {
            // TryAdd leaves keys that are already present untouched, so where the shape reaches x
            // = 0 its own cubes stay.
            for (var x = -3; x <= 0; x++)
                for (var y = -1; y <= 2; y++)
                    map.TryAdd(new Vector3Int(x, y, 2), new DefBlock(1, new Vector3(x, y, 2)));
            // Through the indexer as well: a new key and a key already present.
            map[new Vector3Int(2, -2, 2)] = new DefBlock(2, new Vector3(2, -2, 2));
            map[new Vector3Int(0, 0, 2)] = new DefBlock(6, new Vector3(0, 0, 2));
        }),
        ("a cube far from the rest", map => map.Add(new Vector3Int(40, 3, -35), new DefBlock(4, new Vector3(40, 3, -35)))),
        ("two keys removed", map =>
        {
            var keys = map.Keys.ToList();
            // Uses both Remove overloads, each of which has to keep the map's own bookkeeping
            // right.
            map.Remove(keys[1]);
            map.Remove(keys[keys.Count / 2], out _);
        }),
        ("new keys, which a plain map lists in the removed keys' places", map =>
        {
            // Three keys follow two removals, so at least one cannot take a freed place. One goes
            // in popped, and one through the indexer.
            map.Add(new Vector3Int(3, 3, -1), new DefBlock(0, new Vector3(3, 3, -1)));
            map.Add(new Vector3Int(3, 4, -1), null);
            map[new Vector3Int(3, 5, -1)] = new DefBlock(7, new Vector3(3, 5, -1));
        }),
        ("a popped cube between the grown ones", map => map[new Vector3Int(3, 3, -1)] = null),
        ("emptied and built again", map =>
        {
            map.Clear();
            for (var x = 0; x < 3; x++)
                for (var z = 0; z < 3; z++)
                    map.Add(new Vector3Int(x, 0, z), new DefBlock(x + z, new Vector3(x, 0, z)));
        }),
        ("its last cubes popped", map =>
        {
            // Leaves nine keys and no solid cube, so mesh, outline and box are compared for a map
            // that is not empty but has nothing to show.
            foreach (var key in map.Keys.ToList()) map[key] = null;
        }),
        ("cubes millions of cells apart, too far for a grid", map =>
        {
            // This cell is still a key, popped in the step before, so it is refilled in place
            // while the far cube is a new key.
            map[new Vector3Int(1, 0, 1)] = new DefBlock(3, new Vector3(1, 0, 1));
            map.Add(new Vector3Int(3_000_000, 1, -2_000_000), new DefBlock(2, new Vector3(3_000_000, 1, -2_000_000)));
        }),
        ("one of them popped and a neighbour filled", map =>
        {
            map[new Vector3Int(1, 0, 1)] = null;
            map[new Vector3Int(2, 0, 1)] = new DefBlock(4, new Vector3(2, 0, 1));
        }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_change_rebuilds_the_mesh_and_outline_the_plain_reading_gives(string shape, FaceType style)
    {
        var map = Shape(shape);
        var bumps = new Vector2(-0.3f, 0.45f);
        // Shared by all the steps on purpose: new objects for each step would hide data left over
        // from the one before.
        var builder = new StructureMeshBuilder();
        var kept = new Mesh("Structure");
        var outline = new StructureOutline();
        var plainOutline = new StructureOutline();
        foreach (var (name, change) in Changes)
        {
            change(map);

            Rng.InitState(11);
            var plain = PlainStructureMesh.BuildMesh(map, style, bumps, 8);
            // One extra draw after each build shows whether both used up equally many random
            // numbers. If one drew more, the two values would differ even with equal meshes.
            var afterPlain = Rng.Range(0f, 1f);
            Rng.InitState(11);
            var ours = CubicChunk.BuildStructureMesh(builder, map, style, bumps, 8, kept);
            var afterOurs = Rng.Range(0f, 1f);

            Assert.True(plain.Vertices.SequenceEqual(ours.Vertices), $"{name}: vertices");
            Assert.True(plain.Uv.SequenceEqual(ours.Uv), $"{name}: coordinates");
            Assert.True(plain.Triangles.SequenceEqual(ours.Triangles), $"{name}: triangles");
            Assert.True(plain.Normals.SequenceEqual(ours.Normals), $"{name}: normals");
            // The kept mesh is written again at each step, so channels this build does not use
            // have to end up empty.
            Assert.True(ours.Colors.Length == 0 && ours.Uv2.Length == 0, $"{name}: colours or second coordinates left");
            Assert.Equal(plain.Bounds, ours.Bounds);
            Assert.Equal(afterPlain, afterOurs);

            var box = CubicChunk.GetBoundaries(map);
            // The copy has the same entries but is a plain dictionary, so the box is worked out
            // without anything a CubeMap may keep.
            var plainBox = CubicChunk.GetBoundaries(new Dictionary<Vector3Int, DefBlock?>(map));
            Assert.Equal((plainBox.MinBoundary, plainBox.MaxBoundary), (box.MinBoundary, box.MaxBoundary));

            // Needs the builder as the mesh build just left it, since the outline takes its cubes
            // from there and not from the map.
            outline.Build(builder);
            plainOutline.Build(new Dictionary<Vector3Int, DefBlock?>(map));
            Assert.True(plainOutline.Vertices.SequenceEqual(outline.Vertices), $"{name}: outline vertices");
            Assert.True(plainOutline.Triangles.SequenceEqual(outline.Triangles), $"{name}: outline triangles");
        }
    }

    /// <summary>
    /// AddCube has to come between SetCubes and Build. The same calls on a plain copy of the map
    /// give the expected arrays, so the added cube must also land in the same place in the order.
    /// </summary>
    [Fact]
    public void Cubes_added_to_a_builder_that_took_a_cube_map_join_its_solid_cubes()
    {
        var map = Shape("popped sculpture");
        var builder = new StructureMeshBuilder();
        builder.SetCubes(map);
        builder.AddCube(-1, 0, 0, 6);
        builder.Build(FaceType.Flat, default, 8);

        var plain = new StructureMeshBuilder();
        plain.SetCubes(new Dictionary<Vector3Int, DefBlock?>(map));
        plain.AddCube(-1, 0, 0, 6);
        plain.Build(FaceType.Flat, default, 8);

        Assert.Equal(plain.Vertices.ToArray(), builder.Vertices.ToArray());
        Assert.Equal(plain.Uvs.ToArray(), builder.Uvs.ToArray());
        Assert.Equal(plain.Triangles.ToArray(), builder.Triangles.ToArray());
    }
}
