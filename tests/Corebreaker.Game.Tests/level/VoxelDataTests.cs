/*
 * Tests VoxelData, a volume with one byte per voxel. The byte is a colour index: 0 is empty, and
 * another value picks a colour and a material. The tests fill small volumes and read them back
 * through the accessors or straight from voxelArray. The last one passes a volume to CubicChunk,
 * which is run with a HeadlessHost and freshly reset GameStatics.
 */
using Corebreaker.Game;
using Corebreaker.Platform;
using MagicaVoxelTools;

namespace Corebreaker.Game.Tests.level;

/// <summary>The voxel volume: layout, palette and material conventions, bounds, neighbours, clearing and building from it.</summary>
[Collection("Engine")]
public sealed class VoxelDataTests
{
    /// <summary>
    /// Fills the whole n x n x n volume with one value, so only voxels on its surface lack
    /// neighbours.
    /// </summary>
    private static VoxelData SolidBlock(int n, byte value)
    {
        var v = new VoxelData(n, n, n);
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                for (var z = 0; z < n; z++)
                    v.SetVoxel(x, y, z, value);
        return v;
    }

    [Fact]
    public void A_voxel_is_stored_x_fastest_then_y_then_z()
    {
        var v = new VoxelData(4, 3, 2);
        v.SetVoxel(new Vector3Int(1, 2, 1), 9);
        Assert.Equal(24, v.voxelArray.Length);
        // x + width * (y + height * z) = 1 + 4 * (2 + 3 * 1) = 21.
        Assert.Equal(9, v.voxelArray[21]);
        Assert.Equal(1, v.VoxelCount());
    }

    [Fact]
    public void Colour_index_v_takes_palette_entry_v_minus_1_and_material_v()
    {
        var colors = new[] { new Color32(10, 20, 30, 255), new Color32(40, 50, 60, 255) };
        var mats = new[] { new VoxMaterial(), new VoxMaterial { type = VoxMaterialType._metal }, new VoxMaterial { type = VoxMaterialType._glass } };
        var v = new VoxelData(2, 1, 1, colors, mats);
        v.SetVoxel(0, 0, 0, 1);
        // Index 1 reads colors[0] but mats[1]: the palette is shifted by one and the materials are
        // not.
        Assert.Equal(colors[0], v.VoxelColor(0, 0, 0));
        Assert.Same(mats[1], v.VoxelMaterial(0, 0, 0));
        // Slots past the given arrays are padded, the palette with transparent black and the
        // materials with diffuse ones.
        Assert.Equal(new Color32(0, 0, 0, 0), v.palette[2]);
        Assert.Equal(VoxMaterialType._diffuse, v.materials[3].type);
    }

    [Fact]
    public void Positions_outside_read_as_empty_black_and_material_0_and_writes_there_change_nothing()
    {
        var v = new VoxelData(4, 1, 1);
        // Width is 4, so x runs from 0 to 3 and the two writes miss the volume, one on either
        // side.
        v.SetVoxel(4, 0, 0, 9);
        v.SetVoxel(-1, 0, 0, 9);
        Assert.Equal(0, v.VoxelCount());
        Assert.Equal(0, v.GetVoxel(-1, 0, 0));
        // The axes have their own limits: x = 0 fits, but y = 1 is past a height of 1.
        Assert.False(v.ValidVoxel(new Vector3Int(0, 1, 0)));
        // Outside reads as opaque black, unlike unused palette slots, which are transparent.
        Assert.Equal(new Color32(0, 0, 0, 255), v.VoxelColor(9, 9, 9));
        Assert.Same(v.materials[0], v.VoxelMaterial(-1, -1, -1));
        Assert.Equal(0, v.NeighborCount(7, 0, 0));
        Assert.False(v.IsVisible(7, 0, 0));
    }

    /// <summary>
    /// In a 3 x 3 x 3 block the centre has 6 neighbours, a corner 3, the middle of an edge 4 and
    /// the middle of a face 5. Positions beyond the block count as empty, so a voxel on the border
    /// stays visible.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 6, false)]
    [InlineData(0, 0, 0, 3, true)]
    [InlineData(1, 0, 0, 4, true)]
    [InlineData(1, 1, 0, 5, true)]
    public void Neighbours_count_the_filled_face_neighbours_and_a_voxel_with_six_is_hidden(int x, int y, int z, int neighbours, bool visible)
    {
        var v = SolidBlock(3, 2);
        Assert.Equal(neighbours, v.NeighborCount(x, y, z));
        Assert.Equal(visible, v.IsVisible(new Vector3Int(x, y, z)));
    }

    [Fact]
    public void Clearing_by_index_keeps_or_removes_the_matching_voxels()
    {
        var v = new VoxelData(3, 1, 1);
        v.SetVoxel(0, 0, 0, 5);
        v.SetVoxel(1, 0, 0, 6);
        v.SetVoxel(2, 0, 0, 5);
        // ClearByIndex changes the volume in place, so the copy is taken before either call. With
        // false the voxels of index 5 are the ones that stay; with true they are the ones removed.
        var keep = new VoxelData(v);
        keep.ClearByIndex(5, false);
        Assert.Equal(new byte[] { 5, 0, 5 }, keep.voxelArray);
        v.ClearByIndex(5, true);
        Assert.Equal(new byte[] { 0, 6, 0 }, v.voxelArray);
    }

    [Fact]
    public void Clearing_by_material_type_goes_by_the_material_of_each_voxel()
    {
        var mats = new[] { new VoxMaterial(), new VoxMaterial { type = VoxMaterialType._emit }, new VoxMaterial() };
        // The first dimension of the array is x, so this is a 2 x 1 x 1 volume with value 1 at x =
        // 0 and value 2 at x = 1. Only value 1 leads to the emitting material.
        var v = new VoxelData(new byte[,,] { { { 1 } }, { { 2 } } }, Array.Empty<Color32>(), mats);
        v.ClearByMat(VoxMaterialType._emit, true);
        Assert.Equal(new byte[] { 0, 2 }, v.voxelArray);
    }

    [Fact]
    public void The_copy_shares_the_materials_and_keeps_the_default_pivot_and_scale()
    {
        var v = new VoxelData(2, 2, 2) { pivot = new System.Numerics.Vector3(1, 2, 3), scale = 5f };
        v.SetVoxel(1, 1, 1, 3);
        var copy = new VoxelData(v);
        Assert.Equal(v.voxelArray, copy.voxelArray);
        Assert.NotSame(v.voxelArray, copy.voxelArray);
        // The voxels are the copy's own, but a change made to a material object through one volume
        // shows in the other.
        Assert.Same(v.materials[3], copy.materials[3]);
        Assert.Equal(0.1f, copy.scale);
        Assert.Equal(System.Numerics.Vector3.Zero, copy.pivot);
    }

    [Fact]
    public void More_than_256_colours_or_materials_are_refused()
    {
        // The other array is empty in both calls, so only the one of length 257 can be the cause.
        Assert.Throws<ArgumentException>(() => new VoxelData(1, 1, 1, new Color32[257], Array.Empty<VoxMaterial>()));
        Assert.Throws<ArgumentException>(() => new VoxelData(1, 1, 1, Array.Empty<Color32>(), new VoxMaterial[257]));
    }

    [Fact]
    public void A_structure_built_from_a_volume_takes_block_type_z_mod_8()
    {
        // GameStatics outlives a single test, so it is cleared before the host starts and again at
        // the end.
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        var v = new VoxelData(1, 1, 10);
        // The voxels share one value, 200, so the differing block types can only come from z: 8
        // gives 0 and 9 gives 1.
        for (var z = 0; z < 10; z++) v.SetVoxel(0, 0, z, 200);
        var chunk = new GameObject("s").AddComponent<CubicChunk>(c => { c.ManualControll = true; c.MakeCubes = false; });
        chunk.GenerateFromVoxelData(v);
        var types = Enumerable.Range(0, 10).Select(z => chunk.CubeStructure[new Vector3Int(0, 0, z)]!.BlockType);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1 }, types);
        GameStatics.ResetAll();
    }
}
