using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Corebreaker.Platform;

namespace MagicaVoxelTools;

/// <summary>
/// Reads and writes <see cref="VoxelData"/> as the voxel editor's <c>.vox</c> file: little-endian, the header
/// <c>VOX </c> and a version, then a <c>MAIN</c> chunk whose children are <c>SIZE</c> and <c>XYZI</c> (the model),
/// <c>RGBA</c> (entry i is the colour of colour index i + 1) and one <c>MATL</c> per material, keyed by its colour
/// index. The file's z is up, the volume's y: file (x, y, z) is voxel (x, z, y). Unknown chunks are skipped by their
/// sizes, and no size is trusted past the end of the file.
/// </summary>
public static class VoxFile
{
    /// <summary>The largest side of a model the editor opens.</summary>
    public const int MaxSide = 256;

    private const int Version = 150;

    /// <summary>What a read gave: the volume and notes on what it left out (extra models).</summary>
    public sealed record ReadResult(VoxelData Volume, IReadOnlyList<string> Notes);

    /// <summary>Reads a <c>.vox</c> file from memory.</summary>
    /// <exception cref="InvalidDataException">The file is truncated, not a <c>.vox</c> file, or its sizes do not match its data.</exception>
    public static ReadResult Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || !file[..4].SequenceEqual("VOX "u8))
            throw new InvalidDataException("not a .vox file: it does not start with \"VOX \"");
        if (file.Length < 8) throw new InvalidDataException("the file is truncated: it ends inside its header");
        var (id, content, children, _) = ChunkAt(file, 8, file.Length);
        if (id != "MAIN") throw new InvalidDataException($"the first chunk is \"{id}\", not \"MAIN\"");
        var childStart = 8 + 12 + content;
        var childEnd = childStart + children;

        VoxelData? volume = null;
        int sx = 0, sy = 0, sz = 0, models = 0;
        var paletteAt = -1;
        var notes = new List<string>();
        var pending = new List<(int index, VoxMaterial material)>();
        for (var at = childStart; at < childEnd;)
        {
            var (chunk, size, _, next) = ChunkAt(file, at, childEnd);
            var body = file.Slice(at + 12, size);
            switch (chunk)
            {
                case "SIZE":
                    if (size < 12) throw new InvalidDataException("the SIZE chunk is shorter than 12 bytes");
                    if (volume is null)
                    {
                        sx = Int(body, 0); sy = Int(body, 4); sz = Int(body, 8);
                        if (sx < 1 || sy < 1 || sz < 1 || sx > MaxSide || sy > MaxSide || sz > MaxSide)
                            throw new InvalidDataException($"the model's size {sx} x {sy} x {sz} is not from 1 to {MaxSide} on every side");
                    }
                    break;
                case "XYZI":
                    models++;
                    if (sx == 0) throw new InvalidDataException("an XYZI chunk comes before any SIZE chunk");
                    if (size < 4) throw new InvalidDataException("the XYZI chunk is shorter than 4 bytes");
                    var count = Int(body, 0);
                    if (count < 0 || (long)count * 4 > size - 4)
                        throw new InvalidDataException($"the XYZI chunk announces {count} voxels but holds {(size - 4) / 4}");
                    if (volume is not null) break;
                    volume = new VoxelData(sx, sz, sy);
                    for (var i = 0; i < count; i++)
                    {
                        int x = body[4 + 4 * i], y = body[5 + 4 * i], z = body[6 + 4 * i], colour = body[7 + 4 * i];
                        if (x >= sx || y >= sy || z >= sz)
                            throw new InvalidDataException($"voxel {i} at ({x}, {y}, {z}) lies outside the model's size {sx} x {sy} x {sz}");
                        volume.SetVoxel(x, z, y, (byte)colour);
                    }
                    break;
                case "RGBA":
                    if (size < 1024) throw new InvalidDataException("the RGBA chunk is shorter than 256 colours");
                    paletteAt = at + 12;
                    break;
                case "MATL":
                    if (ReadMaterial(body) is { } m) pending.Add(m);
                    break;
            }
            at = next;
        }
        if (volume is null) throw new InvalidDataException("the file holds no model (no SIZE and XYZI chunks)");
        if (models > 1) notes.Add($"the file holds {models} models; only the first is read");

        // The palette and materials are applied after the model, whatever the order of the chunks.
        if (paletteAt < 0) DefaultPalette().CopyTo(volume.palette, 0);
        else
            for (var i = 0; i < 256; i++)
            {
                var c = file.Slice(paletteAt + 4 * i, 4);
                volume.palette[i] = new Color32(c[0], c[1], c[2], c[3]);
            }
        foreach (var (index, material) in pending)
            volume.materials[index] = material;
        return new ReadResult(volume, notes);
    }

    /// <summary>Reads a <c>.vox</c> file from a path.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">See <see cref="Read(ReadOnlySpan{byte})"/>.</exception>
    public static ReadResult Read(string path) => Read(File.ReadAllBytes(path));

    /// <summary>The volume as a <c>.vox</c> file in memory.</summary>
    /// <exception cref="ArgumentException">A side of the volume is larger than <see cref="MaxSide"/>.</exception>
    public static byte[] Write(VoxelData volume)
    {
        if (volume.width > MaxSide || volume.height > MaxSide || volume.depth > MaxSide)
            throw new ArgumentException($"A .vox model is at most {MaxSide} voxels on a side; this one is {volume.width} x {volume.height} x {volume.depth}.", nameof(volume));
        using var children = new MemoryStream();
        var size = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(size, volume.width);
        BinaryPrimitives.WriteInt32LittleEndian(size.AsSpan(4), volume.depth);
        BinaryPrimitives.WriteInt32LittleEndian(size.AsSpan(8), volume.height);
        WriteChunk(children, "SIZE", size);

        var count = volume.VoxelCount();
        var xyzi = new byte[4 + 4 * count];
        BinaryPrimitives.WriteInt32LittleEndian(xyzi, count);
        var at = 4;
        for (var y = 0; y < volume.height; y++)
            for (var z = 0; z < volume.depth; z++)
                for (var x = 0; x < volume.width; x++)
                {
                    var v = volume.GetVoxel(x, y, z);
                    if (v == 0) continue;
                    xyzi[at++] = (byte)x;
                    xyzi[at++] = (byte)z;
                    xyzi[at++] = (byte)y;
                    xyzi[at++] = v;
                }
        WriteChunk(children, "XYZI", xyzi);

        var rgba = new byte[1024];
        for (var i = 0; i < 256; i++)
        {
            var c = volume.palette[i];
            rgba[4 * i] = c.r; rgba[4 * i + 1] = c.g; rgba[4 * i + 2] = c.b; rgba[4 * i + 3] = c.a;
        }
        WriteChunk(children, "RGBA", rgba);

        for (var i = 0; i < volume.materials.Length; i++)
            if (volume.materials[i] is { IsDefault: false } m) WriteChunk(children, "MATL", MaterialBytes(i, m));

        using var file = new MemoryStream();
        file.Write("VOX "u8);
        WriteInt(file, Version);
        file.Write("MAIN"u8);
        WriteInt(file, 0);
        WriteInt(file, (int)children.Length);
        children.Position = 0;
        children.CopyTo(file);
        return file.ToArray();
    }

    private static (string id, int content, int children, int next) ChunkAt(ReadOnlySpan<byte> file, int at, int end)
    {
        if (end - at < 12) throw new InvalidDataException($"the file is truncated: a chunk header at byte {at} is cut short");
        var id = Encoding.ASCII.GetString(file.Slice(at, 4));
        int content = Int(file, at + 4), children = Int(file, at + 8);
        if (content < 0 || children < 0 || (long)at + 12 + content + children > end)
            throw new InvalidDataException($"the file is truncated: the {id} chunk at byte {at} runs past the end of its data");
        return (id, content, children, at + 12 + content + children);
    }

    private static int Int(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at, 4));

    private static readonly (string key, VoxMaterialType type)[] TypeNames =
    {
        ("_diffuse", VoxMaterialType._diffuse), ("_metal", VoxMaterialType._metal), ("_glass", VoxMaterialType._glass),
        ("_emit", VoxMaterialType._emit), ("_plastic", VoxMaterialType._plastic), ("_media", VoxMaterialType._clouds),
    };

    /// <summary>A MATL chunk: the colour index it belongs to and its dictionary of text keys and values.</summary>
    private static (int, VoxMaterial)? ReadMaterial(ReadOnlySpan<byte> body)
    {
        if (body.Length < 8) throw new InvalidDataException("a MATL chunk is shorter than 8 bytes");
        var index = Int(body, 0);
        var pairs = Int(body, 4);
        var at = 8;
        var m = new VoxMaterial();
        var plastic = false;
        for (var i = 0; i < pairs; i++)
        {
            var key = ReadString(body, ref at);
            var value = ReadString(body, ref at);
            float Number() => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
            switch (key)
            {
                case "_type":
                    m.type = TypeNames.FirstOrDefault(t => t.key == value).type;
                    break;
                case "_weight": m._weight = Number(); break;
                case "_rough": m._rough = Number(); break;
                case "_spec": m._spec = Number(); break;
                case "_ior": m._ior = Number(); break;
                case "_att": m._att = Number(); break;
                case "_flux": m._flux = Number(); break;
                case "_plastic": plastic = Number() != 0f; break;
            }
        }
        // Newer files write plastic as a metal with the _plastic property set.
        if (plastic && m.type == VoxMaterialType._metal) m.type = VoxMaterialType._plastic;
        return index is >= 0 and < 256 ? (index, m) : null;
    }

    private static string ReadString(ReadOnlySpan<byte> body, ref int at)
    {
        if (body.Length - at < 4) throw new InvalidDataException("a MATL chunk is cut short");
        var length = Int(body, at);
        at += 4;
        if (length < 0 || length > body.Length - at) throw new InvalidDataException("a MATL chunk's text runs past its end");
        var text = Encoding.ASCII.GetString(body.Slice(at, length));
        at += length;
        return text;
    }

    private static byte[] MaterialBytes(int index, VoxMaterial m)
    {
        var pairs = new (string, string)[]
        {
            ("_type", TypeNames.First(t => t.type == m.type).key),
            ("_weight", Text(m._weight)), ("_rough", Text(m._rough)), ("_spec", Text(m._spec)),
            ("_ior", Text(m._ior)), ("_att", Text(m._att)), ("_flux", Text(m._flux)),
        };
        using var s = new MemoryStream();
        WriteInt(s, index);
        WriteInt(s, pairs.Length);
        foreach (var (key, value) in pairs)
        {
            WriteString(s, key);
            WriteString(s, value);
        }
        return s.ToArray();
    }

    private static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        WriteInt(s, bytes.Length);
        s.Write(bytes);
    }

    private static void WriteChunk(Stream s, string id, byte[] content)
    {
        s.Write(Encoding.ASCII.GetBytes(id));
        WriteInt(s, content.Length);
        WriteInt(s, 0);
        s.Write(content);
    }

    private static void WriteInt(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        s.Write(b);
    }

    /// <summary>
    /// The palette of a file without an RGBA chunk: a ramp of hues in eight brightness steps, ours (the editor's own
    /// default is not reproduced).
    /// </summary>
    public static Color32[] DefaultPalette()
    {
        var palette = new Color32[256];
        for (var i = 0; i < 255; i++)
        {
            float hue = (i % 32) / 32f, value = 1f - (i / 32) * 0.11f;
            var c = FromHsv(hue, i % 32 == 31 ? 0f : 0.7f, value);
            palette[i] = new Color32(c.r, c.g, c.b, 255);
        }
        return palette;
    }

    private static Color32 FromHsv(float h, float s, float v)
    {
        var k = (int)(h * 6f) % 6;
        var f = h * 6f - MathF.Floor(h * 6f);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        var (r, g, b) = k switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return Color32.From(new Color(r, g, b));
    }
}
