namespace MagicaVoxelTools;

/// <summary>The material of one colour index: its kind and the properties of the same names in the voxel editor's format.</summary>
[Serializable]
public sealed class VoxMaterial
{
    public VoxMaterialType type = VoxMaterialType._diffuse;
    public float _weight;
    public float _rough;
    public float _spec;
    public float _ior;
    public float _att;
    public float _flux;

    /// <summary>True when every property still has the value of a new material.</summary>
    public bool IsDefault => type == VoxMaterialType._diffuse && _weight == 0f && _rough == 0f && _spec == 0f
                             && _ior == 0f && _att == 0f && _flux == 0f;
}
