/*
 * Tests VoxFile by writing a VoxelData volume to bytes and reading it back, and by damaging those
 * bytes to see the reader refuse them. Sample supplies the volume, IndexOf finds a chunk by its
 * four-letter id, and Broken overwrites one integer at an offset from there. The offsets rest on
 * the chunk layout: id, content size and size of children take 4 bytes each, so content starts 12
 * bytes after the start of the id.
 */
using System.Buffers.Binary;
using System.Text;
using Corebreaker.Platform;
using MagicaVoxelTools;

namespace Corebreaker.Game.Tests.level;

/// <summary>The voxel editor's .vox file: written, read back, its axes and palette conventions, and broken files refused.</summary>
public sealed class VoxFileTests
{
    private static VoxelData Sample()
    {
        // Three different sides make a swap of axes visible.
        var v = new VoxelData(3, 4, 2);
        v.SetVoxel(0, 0, 0, 1);
        v.SetVoxel(2, 3, 1, 200);
        v.SetVoxel(1, 2, 0, 7);
        // Colour indexes 1 to 255 need only entries 0 to 254. The cast wraps the blue value, so
        // entry 37 gets 259 - 256 = 3.
        for (var i = 0; i < 255; i++) v.palette[i] = new Color32((byte)i, (byte)(255 - i), (byte)(i * 7), 255);
        v.materials[7] = new VoxMaterial { type = VoxMaterialType._emit, _weight = 0.25f, _flux = 3.5f, _ior = 1.3f };
        v.materials[200] = new VoxMaterial { type = VoxMaterialType._glass, _rough = 0.1f };
        return v;
    }

    [Fact]
    public void A_written_file_reads_back_to_the_same_volume_and_writes_again_byte_for_byte()
    {
        var original = Sample();
        var bytes = VoxFile.Write(original);
        var read = VoxFile.Read(bytes);
        Assert.Empty(read.Notes);
        var v = read.Volume;
        Assert.Equal((3, 4, 2), (v.width, v.height, v.depth));
        Assert.Equal(original.voxelArray, v.voxelArray);
        Assert.Equal(original.palette, v.palette);
        Assert.Equal(VoxMaterialType._emit, v.materials[7].type);
        Assert.Equal(3.5f, v.materials[7]._flux);
        Assert.Equal(1.3f, v.materials[7]._ior);
        Assert.Equal(VoxMaterialType._glass, v.materials[200].type);
        // Material 1 was not set in the sample, so it has to come back as the default.
        Assert.True(v.materials[1].IsDefault);
        Assert.Equal(bytes, VoxFile.Write(v));
    }

    [Fact]
    public void The_files_z_is_the_volumes_y_and_colour_index_i_is_rgba_entry_i_minus_1()
    {
        var v = new VoxelData(2, 3, 4);
        v.SetVoxel(1, 2, 3, 5);
        v.palette[4] = new Color32(1, 2, 3, 4);
        var bytes = VoxFile.Write(v);
        var size = IndexOf(bytes, "SIZE");
        // A volume of width 2, height 3 and depth 4 is stored as 2, 4, 3, the height last.
        Assert.Equal(new[] { 2, 4, 3 }, Enumerable.Range(0, 3).Select(i => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(size + 12 + 4 * i))));
        var xyzi = IndexOf(bytes, "XYZI");
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(xyzi + 12)));
        // The first voxel follows the 4-byte voxel count. Its (1, 2, 3) becomes 1, 3, 2, and then
        // comes colour index 5.
        Assert.Equal(new byte[] { 1, 3, 2, 5 }, bytes.AsSpan(xyzi + 16, 4).ToArray());
        var rgba = IndexOf(bytes, "RGBA");
        // Colour index 5 is entry 4, which starts 4 * 4 bytes into the content.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, bytes.AsSpan(rgba + 12 + 4 * 4, 4).ToArray());
    }

    /// <summary>
    /// Gives the first match, or -1 when the id is absent.
    /// </summary>
    private static int IndexOf(byte[] bytes, string id) => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(id));

    /// <summary>The sample file with a change at a chunk: the chunk's content start and a function that breaks it.</summary>
    private static byte[] Broken(string chunk, int offset, int value)
    {
        // An offset of 4 hits the content size; 12, 16 and 20 hit the first three integers of the
        // content.
        var bytes = VoxFile.Write(Sample());
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(IndexOf(bytes, chunk) + offset), value);
        return bytes;
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // The cuts hit different places: 7 bytes end inside the 8-byte file header, and 30 end
        // inside the 12-byte chunk header that starts at byte 20.
        var good = VoxFile.Write(Sample());
        // The sample holds three voxels, so 99 and -1 are false counts. A first size of 2 shuts
        // out the voxel at x = 2. A content size of int.MaxValue overflows an int once a position
        // is added to it. The last case is a MAIN chunk with no content and no children.
        return new TheoryData<string, byte[]>
        {
            { "not a .vox file", Encoding.ASCII.GetBytes("PNG whatever") },
            { "truncated", good[..7] },
            { "truncated", good[..(good.Length - 10)] },
            { "truncated", good[..30] },
            { "announces 99 voxels", Broken("XYZI", 12, 99) },
            { "announces -1 voxels", Broken("XYZI", 12, -1) },
            { "lies outside the model's size", Broken("SIZE", 12, 2) },
            { "not from 1 to 256", Broken("SIZE", 16, 0) },
            { "not from 1 to 256", Broken("SIZE", 20, 257) },
            { "runs past", Broken("RGBA", 4, int.MaxValue) },
            { "holds no model", Encoding.ASCII.GetBytes("VOX ").Concat(BitConverter.GetBytes(150)).Concat(Encoding.ASCII.GetBytes("MAIN")).Concat(new byte[8]).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Truncated_files_and_sizes_that_do_not_match_the_data_are_refused_with_the_reason(string reason, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => VoxFile.Read(file));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_file_without_a_palette_gets_an_opaque_one_and_extra_models_are_noted()
    {
        var bytes = VoxFile.Write(Sample()).ToList();
        // Drop the RGBA chunk and repeat the model, then fix the MAIN chunk's size of children.
        var rgba = IndexOf(bytes.ToArray(), "RGBA");
        // The chunk is its 12-byte header and 256 colours of 4 bytes. The removal shifts what
        // follows, so the next positions are searched for afresh.
        bytes.RemoveRange(rgba, 12 + 1024);
        var size = IndexOf(bytes.ToArray(), "SIZE");
        var matl = IndexOf(bytes.ToArray(), "MATL");
        // Everything from SIZE up to the first MATL is copied, which is the whole model only while
        // the writer puts the voxels before the materials.
        bytes.InsertRange(matl, bytes.GetRange(size, matl - size));
        var file = bytes.ToArray();
        // The size of children sits at 8 + 4 + 4 = 16, and the children start at 20, after the
        // file header and MAIN's own header.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), file.Length - 20);
        var read = VoxFile.Read(file);
        Assert.Contains(read.Notes, n => n.Contains("2 models"));
        // Entry 255 is left out, as no colour index from 1 to 255 leads to it.
        Assert.All(read.Volume.palette.Take(255), c => Assert.Equal(255, c.a));
    }
}
