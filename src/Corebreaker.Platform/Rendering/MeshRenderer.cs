namespace Corebreaker.Platform;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material at the object's transform. Renderers
/// that share a mesh and a material are drawn together in instanced draws.
/// </summary>
public sealed class MeshRenderer : Renderer, IRegisteredComponent
{
    private MeshFilter? filter;

    int IRegisteredComponent.RegistryIndex { get; set; } = -1;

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
