namespace Corebreaker.Platform;

/// <summary>Base of the components that draw something with a material.</summary>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;
    private bool ownsInstance;

    /// <summary>The material drawn with, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            Wear(value);
            ownsInstance = false;
        }
    }

    /// <summary>
    /// This renderer's own material: reading it the first time replaces a shared material by a copy that only this
    /// renderer uses; setting it gives the renderer that material.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!ownsInstance && sharedMaterial is not null)
            {
                Wear(new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" });
                ownsInstance = true;
            }
            return sharedMaterial;
        }
        set
        {
            Wear(value);
            ownsInstance = value is not null;
        }
    }

    /// <summary>Takes <paramref name="material"/> as the one drawn with, keeping count of each material's wearers.</summary>
    private void Wear(Material? material)
    {
        if (!destroyed && !ReferenceEquals(sharedMaterial, material))
        {
            if (sharedMaterial is not null) sharedMaterial.wearers--;
            if (material is not null) material.wearers++;
        }
        sharedMaterial = material;
    }

    /// <summary>A destroyed renderer wears nothing any more (what it had stays readable).</summary>
    internal override void Released()
    {
        if (sharedMaterial is not null) sharedMaterial.wearers--;
    }

    /// <summary>False hides the renderer without disabling its object.</summary>
    public bool Visible { get; set; } = true;
}
