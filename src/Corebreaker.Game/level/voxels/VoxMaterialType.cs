namespace MagicaVoxelTools;

/// <summary>The kinds of material of the voxel editor's format.</summary>
public enum VoxMaterialType
{
    _diffuse = 0,
    _metal = 1,
    _glass = 2,
    _emit = 3,
    _plastic = 4,
    _clouds = 5,
}
