using System.Globalization;
using System.Numerics;
using System.Text;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.level;

/// <summary>Closed meshes and the model files that hold them, shared by the voxel and import tests and the benchmarks.</summary>
public static class MeshFixtures
{
    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>: the unit cube primitive stretched over it.</summary>
    public static ModelMesh Box(Vector3 min, Vector3 max)
    {
        var cube = Primitives.Cube();
        return new ModelMesh(cube.Vertices.Select(v => min + (v + new Vector3(0.5f)) * (max - min)).ToArray(), cube.Triangles);
    }

    /// <summary>The same box with its top face (+y) left out: a mesh that is not closed.</summary>
    public static ModelMesh OpenBox(Vector3 min, Vector3 max)
    {
        var box = Box(min, max);
        var kept = new List<int>();
        for (var t = 0; t < box.Triangles.Length; t += 3)
        {
            var top = Enumerable.Range(0, 3).All(k => box.Positions[box.Triangles[t + k]].Y == max.Y);
            if (!top) kept.AddRange(box.Triangles.AsSpan(t, 3).ToArray());
        }
        return new ModelMesh(box.Positions, kept.ToArray());
    }

    /// <summary>A closed ring (torus) of 2 × <paramref name="around"/> × <paramref name="across"/> triangles around the y axis.</summary>
    public static ModelMesh Torus(int around, int across, float radius, float thickness)
    {
        var positions = new Vector3[around * across];
        for (var i = 0; i < around; i++)
            for (var j = 0; j < across; j++)
            {
                float u = MathF.Tau * i / around, v = MathF.Tau * j / across;
                var r = radius + thickness * MathF.Cos(v);
                positions[i * across + j] = new Vector3(r * MathF.Cos(u), thickness * MathF.Sin(v), r * MathF.Sin(u));
            }
        var triangles = new int[around * across * 6];
        var t = 0;
        for (var i = 0; i < around; i++)
            for (var j = 0; j < across; j++)
            {
                int a = i * across + j, b = (i + 1) % around * across + j, c = (i + 1) % around * across + (j + 1) % across, d = i * across + (j + 1) % across;
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
            }
        return new ModelMesh(positions, triangles);
    }

    /// <summary>The 100,000-triangle closed ring the benchmarks voxelize at 128 (thin enough to stay within a level's cubes).</summary>
    public static ModelMesh BenchmarkRing() => Torus(500, 100, 1f, 0.15f);

    /// <summary>
    /// The mesh as <c>.obj</c> text, with the file's right-handed z (the reader mirrors it back) and each face written
    /// with negative indices, so the reader's handling of them is part of every round trip.
    /// </summary>
    public static string Obj(ModelMesh mesh)
    {
        var s = new StringBuilder("# a test model\no model\n");
        foreach (var p in mesh.Positions) s.Append(CultureInfo.InvariantCulture, $"v {p.X:R} {p.Y:R} {-p.Z:R}\n");
        var n = mesh.Positions.Length;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
            s.Append(CultureInfo.InvariantCulture, $"f {mesh.Triangles[t] - n} {mesh.Triangles[t + 1] - n}/1 {mesh.Triangles[t + 2] - n}//1\n");
        return s.ToString();
    }

    /// <summary>
    /// The mesh as a glTF 2.0 document with its buffer inline, its positions moved by −<paramref name="offset"/> and
    /// halved, under a node that doubles and moves them back (so the node transform is part of every read).
    /// </summary>
    public static string Gltf(ModelMesh mesh, Vector3 offset)
    {
        var (json, _) = GltfParts(mesh, offset, inlineBuffer: true);
        return json;
    }

    /// <summary>The same document as a binary <c>.glb</c>: a JSON chunk and a BIN chunk, each padded to 4 bytes.</summary>
    public static byte[] Glb(ModelMesh mesh, Vector3 offset)
    {
        var (json, buffer) = GltfParts(mesh, offset, inlineBuffer: false);
        var text = Encoding.UTF8.GetBytes(json).ToList();
        while (text.Count % 4 != 0) text.Add((byte)' ');
        var bin = buffer.ToList();
        while (bin.Count % 4 != 0) bin.Add(0);
        var file = new List<byte>();
        file.AddRange(Encoding.ASCII.GetBytes("glTF"));
        file.AddRange(BitConverter.GetBytes(2u));
        file.AddRange(BitConverter.GetBytes((uint)(12 + 8 + text.Count + 8 + bin.Count)));
        file.AddRange(BitConverter.GetBytes((uint)text.Count));
        file.AddRange(Encoding.ASCII.GetBytes("JSON"));
        file.AddRange(text);
        file.AddRange(BitConverter.GetBytes((uint)bin.Count));
        file.AddRange(Encoding.ASCII.GetBytes("BIN\0"));
        file.AddRange(bin);
        return file.ToArray();
    }

    private static (string json, byte[] buffer) GltfParts(ModelMesh mesh, Vector3 offset, bool inlineBuffer)
    {
        var positions = mesh.Positions.Select(p => (p - offset) / 2f).Select(p => new Vector3(p.X, p.Y, -p.Z)).ToArray();
        var bytes = new List<byte>();
        foreach (var p in positions)
        {
            bytes.AddRange(BitConverter.GetBytes(p.X));
            bytes.AddRange(BitConverter.GetBytes(p.Y));
            bytes.AddRange(BitConverter.GetBytes(p.Z));
        }
        var positionLength = bytes.Count;
        foreach (var i in mesh.Triangles) bytes.AddRange(BitConverter.GetBytes((uint)i));
        var min = positions.Aggregate(Vector3.Min);
        var max = positions.Aggregate(Vector3.Max);
        string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
        var o = new Vector3(offset.X, offset.Y, -offset.Z);
        var uri = inlineBuffer ? $", \"uri\": \"data:application/octet-stream;base64,{Convert.ToBase64String(bytes.ToArray())}\"" : "";
        var json = $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0 ] } ],
          "nodes": [ { "translation": [ {{F(o.X)}}, {{F(o.Y)}}, {{F(o.Z)}} ], "scale": [ 2, 2, 2 ], "mesh": 0 } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
          "buffers": [ { "byteLength": {{bytes.Count}}{{uri}} } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": {{positionLength}} },
            { "buffer": 0, "byteOffset": {{positionLength}}, "byteLength": {{bytes.Count - positionLength}} }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": {{positions.Length}}, "type": "VEC3",
              "min": [ {{F(min.X)}}, {{F(min.Y)}}, {{F(min.Z)}} ], "max": [ {{F(max.X)}}, {{F(max.Y)}}, {{F(max.Z)}} ] },
            { "bufferView": 1, "componentType": 5125, "count": {{mesh.Triangles.Length}}, "type": "SCALAR" }
          ]
        }
        """;
        return (json, bytes.ToArray());
    }
}
