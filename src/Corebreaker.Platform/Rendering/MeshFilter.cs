namespace Corebreaker.Platform;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;

    /// <summary>The mesh drawn; replacing it drops the old one (its GPU buffers go once nothing draws it).</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The same slot as <see cref="SharedMesh"/>: meshes are shared by reference and replaced, not edited.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }
}
