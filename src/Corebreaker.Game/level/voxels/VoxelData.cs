using System.Numerics;
using Corebreaker.Platform;

namespace MagicaVoxelTools;

/// <summary>
/// A dense box of voxels with a 256-entry palette and 256 materials, following the voxel editor's conventions: the
/// voxel at (x, y, z) is byte x + width × (y + height × z) of <see cref="voxelArray"/>; 0 is empty, 1 to 255 a colour
/// index v, whose colour is <c>palette[v − 1]</c> and whose material is <c>materials[v]</c>. Stored as the editor's
/// <c>.vox</c> file (<see cref="VoxFile"/>), with y up here and z up in the file.
/// </summary>
[Serializable]
public sealed class VoxelData
{
    public Vector3 pivot = Vector3.Zero;
    public float scale = 0.1f;
    public Color32[] palette = new Color32[256];
    public VoxMaterial[] materials = new VoxMaterial[256];
    public int width = 1;
    public int height = 1;
    public int depth = 1;
    public byte[] voxelArray = new byte[1];

    public VoxelData(int w, int h, int d) => Init(w, h, d);

    /// <summary>A copy of <paramref name="vd"/>'s size, voxels, palette and materials (the material objects are shared); pivot and scale keep their defaults.</summary>
    public VoxelData(VoxelData vd)
    {
        Init(vd.width, vd.height, vd.depth);
        for (var i = 0; i < voxelArray.Length; i++) voxelArray[i] = vd.voxelArray[i];
        for (var i = 0; i < palette.Length; i++) palette[i] = vd.palette[i];
        for (var i = 0; i < materials.Length; i++) materials[i] = vd.materials[i];
    }

    /// <summary>An empty volume whose palette and materials start with <paramref name="colors"/> and <paramref name="mats"/>.</summary>
    /// <exception cref="ArgumentException">More than 256 colours or materials.</exception>
    public VoxelData(int w, int h, int d, Color32[] colors, VoxMaterial[] mats)
    {
        Init(w, h, d);
        CopyPaletteAndMaterials(colors, mats);
    }

    /// <summary>A volume of the voxels of <paramref name="data"/> (indexed [x, y, z]) with the given palette and materials.</summary>
    /// <exception cref="ArgumentException">More than 256 colours or materials.</exception>
    public VoxelData(byte[,,] data, Color32[] colors, VoxMaterial[] mats)
    {
        Init(data.GetLength(0), data.GetLength(1), data.GetLength(2));
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                for (var z = 0; z < depth; z++)
                    SetVoxel(x, y, z, data[x, y, z]);
        CopyPaletteAndMaterials(colors, mats);
    }

    private void CopyPaletteAndMaterials(Color32[] colors, VoxMaterial[] mats)
    {
        if (colors.Length > palette.Length) throw new ArgumentException($"A volume has {palette.Length} colours, not {colors.Length}.", nameof(colors));
        if (mats.Length > materials.Length) throw new ArgumentException($"A volume has {materials.Length} materials, not {mats.Length}.", nameof(mats));
        colors.CopyTo(palette, 0);
        mats.CopyTo(materials, 0);
    }

    /// <summary>Clears the palette to transparent black, gives every slot a new material and makes w × h × d empty voxels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side below 1, or more voxels than an array holds.</exception>
    public void Init(int w, int h, int d)
    {
        if (w < 1 || h < 1 || d < 1) throw new ArgumentOutOfRangeException(nameof(w), $"A volume of {w} x {h} x {d} voxels has no voxels.");
        var count = (long)w * h * d;
        if (count > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(w), $"A volume of {w} x {h} x {d} voxels is too large.");
        for (var i = 0; i < palette.Length; i++) palette[i] = new Color32(0, 0, 0, 0);
        for (var i = 0; i < materials.Length; i++) materials[i] = new VoxMaterial();
        voxelArray = new byte[count];
        width = w;
        height = h;
        depth = d;
    }

    public bool ValidVoxel(Vector3Int p) => ValidVoxel(p.x, p.y, p.z);
    public bool ValidVoxel(int x, int y, int z) => x >= 0 && x < width && y >= 0 && y < height && z >= 0 && z < depth;

    private int Index(int x, int y, int z) => x + width * (y + height * z);

    public byte GetVoxel(Vector3Int p) => GetVoxel(p.x, p.y, p.z);
    public byte GetVoxel(int x, int y, int z) => ValidVoxel(x, y, z) ? voxelArray[Index(x, y, z)] : (byte)0;

    public void SetVoxel(Vector3Int p, byte val) => SetVoxel(p.x, p.y, p.z, val);
    public void SetVoxel(int x, int y, int z, byte val)
    {
        if (ValidVoxel(x, y, z)) voxelArray[Index(x, y, z)] = val;
    }

    /// <summary>Number of voxels that are not empty.</summary>
    public int VoxelCount()
    {
        var count = 0;
        foreach (var v in voxelArray)
            if (v != 0) count++;
        return count;
    }

    /// <summary>
    /// The colour of the voxel at p: <c>palette[v − 1]</c>; opaque black outside the volume. An empty voxel inside has
    /// no palette entry and gives transparent black.
    /// </summary>
    public Color32 VoxelColor(Vector3Int p) => VoxelColor(p.x, p.y, p.z);
    public Color32 VoxelColor(int x, int y, int z)
    {
        if (!ValidVoxel(x, y, z)) return new Color32(0, 0, 0, 255);
        var v = GetVoxel(x, y, z);
        return v == 0 ? new Color32(0, 0, 0, 0) : palette[v - 1];
    }

    /// <summary>The material of the voxel at p: <c>materials[v]</c>; <c>materials[0]</c> outside the volume.</summary>
    public VoxMaterial VoxelMaterial(Vector3Int p) => VoxelMaterial(p.x, p.y, p.z);
    public VoxMaterial VoxelMaterial(int x, int y, int z) => ValidVoxel(x, y, z) ? materials[GetVoxel(x, y, z)] : materials[0];

    public bool FilledVoxel(Vector3Int p) => FilledVoxel(p.x, p.y, p.z);
    public bool FilledVoxel(int x, int y, int z) => GetVoxel(x, y, z) != 0;

    /// <summary>How many of the six face neighbours are filled (outside counts as empty); 0 for a position outside.</summary>
    public int NeighborCount(Vector3Int p) => NeighborCount(p.x, p.y, p.z);
    public int NeighborCount(int x, int y, int z)
    {
        if (!ValidVoxel(x, y, z)) return 0;
        var count = 0;
        if (FilledVoxel(x + 1, y, z)) count++;
        if (FilledVoxel(x - 1, y, z)) count++;
        if (FilledVoxel(x, y + 1, z)) count++;
        if (FilledVoxel(x, y - 1, z)) count++;
        if (FilledVoxel(x, y, z + 1)) count++;
        if (FilledVoxel(x, y, z - 1)) count++;
        return count;
    }

    /// <summary>True for a filled voxel inside the volume with at least one empty face neighbour.</summary>
    public bool IsVisible(Vector3Int p) => IsVisible(p.x, p.y, p.z);
    public bool IsVisible(int x, int y, int z) => ValidVoxel(x, y, z) && FilledVoxel(x, y, z) && NeighborCount(x, y, z) != 6;

    /// <summary>With <paramref name="clearMatching"/> empties the voxels holding <paramref name="index"/>; without it every voxel holding another value.</summary>
    public void ClearByIndex(byte index, bool clearMatching)
    {
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                for (var z = 0; z < depth; z++)
                    if ((GetVoxel(x, y, z) == index) == clearMatching) SetVoxel(x, y, z, 0);
    }

    /// <summary>With <paramref name="clearMatching"/> empties the voxels whose material has <paramref name="type"/>; without it the others.</summary>
    public void ClearByMat(VoxMaterialType type, bool clearMatching)
    {
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                for (var z = 0; z < depth; z++)
                    if ((VoxelMaterial(x, y, z).type == type) == clearMatching) SetVoxel(x, y, z, 0);
    }
}
