using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Colours an effect by block type: every frame its trail takes <c>TrailGradients[BlockType]</c> and its particles
/// <c>ParticlesGradients[BlockType]</c> from the level catalogue. Below 0 the colours are left as they are. With
/// <see cref="UseCurrentBlockType"/> it follows the colour of the cube the player holds.
/// </summary>
public sealed class EffectsRecolorer : Component
{
    /// <summary>The particle system to colour; the one on this object when unset.</summary>
    public ParticleSystem? MyParticles;

    /// <summary>The trail to colour; the one on this object when unset.</summary>
    public TrailRenderer? MyTrail;

    /// <summary>The block type whose gradients are used; below 0 leaves the colours alone.</summary>
    public int BlockType;

    /// <summary>Follow the block type of the cube the player holds.</summary>
    public bool UseCurrentBlockType;

    protected override void Start()
    {
        if (!MyParticles.Exists()) MyParticles = GetComponent<ParticleSystem>();
        if (!MyTrail.Exists()) MyTrail = GetComponent<TrailRenderer>();
    }

    protected override void Update()
    {
        if (UseCurrentBlockType) BlockType = CamScript.CurrentAmmoBlockType;
        if (BlockType < 0) return;
        var catalogue = LevelDirector.Instance;
        if (catalogue is null) return;
        // A block type the catalogue has no gradient for cannot be coloured; the effect keeps its colours.
        if (MyTrail.Exists() && BlockType < catalogue.TrailGradients.Count)
            MyTrail.ColorGradient = catalogue.TrailGradients[BlockType];
        if (MyParticles.Exists() && BlockType < catalogue.ParticlesGradients.Count)
            MyParticles.ColorOverLifetime = catalogue.ParticlesGradients[BlockType];
    }
}
