namespace Corebreaker.Platform;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material at the object's transform. Renderers
/// that share a mesh and a material are drawn together in instanced draws.
/// </summary>
public sealed class MeshRenderer : Renderer, IRegisteredComponent
{
    private MeshFilter? filter;

    int IRegisteredComponent.RegistryIndex { get; set; } = -1;

    // The renderer's cache of the local-to-world matrix, valid while the transform's version is unchanged.
    internal int cachedTransformVersion = int.MinValue;
    internal System.Numerics.Matrix4x4 cachedMatrix;

    /// <summary>The object's local-to-world matrix, recomputed only when its transform (or an ancestor) changed.</summary>
    public System.Numerics.Matrix4x4 WorldMatrix
    {
        get
        {
            var t = Transform;
            if (t.Version != cachedTransformVersion)
            {
                cachedMatrix = t.LocalToWorldMatrix;
                cachedTransformVersion = t.Version;
            }
            return cachedMatrix;
        }
    }

    /// <summary>The mesh this renderer draws (its object's mesh filter's), or null.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GameObject.GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    protected override void OnEnable() => GameObject.engine.Presentation.MeshRenderers.Add(this);
    protected override void OnDisable() => GameObject.engine.Presentation.MeshRenderers.Remove(this);
}
