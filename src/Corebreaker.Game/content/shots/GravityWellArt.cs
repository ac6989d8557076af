using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The gravity well's template: a spherical trigger volume on the wells' layer carrying the <see cref="GravityWell"/>,
/// with a faint drift of motes falling towards its centre so that the player can see the pull. <see cref="Build"/>
/// sizes it.
/// </summary>
public static class GravityWellArt
{
    /// <summary>Seconds a mote takes to fall from where it appears to the centre.</summary>
    private const float MoteFall = 3.2f;

    /// <summary>Makes a well of trigger radius <paramref name="radius"/> pulling with <paramref name="power"/> units per second².</summary>
    public static GameObject Build(float radius, float power)
    {
        var well = new GameObject("GravityWell") { Layer = PlayLayers.GravityWell };
        well.AddComponent<SphereCollider>(s =>
        {
            s.Radius = radius;
            s.IsTrigger = true;
        });
        well.AddComponent<GravityWell>(w => w.Power = power);
        well.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true; p.Duration = 4f; p.EmissionRate = 18f + radius * 2f;
            p.StartLifetime = MoteFall; p.LifetimeRandomness = 0.3f;
            // Motes appear anywhere in the volume and move inwards; none outlives its fall to the centre.
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = radius;
            p.StartSpeed = -radius / MoteFall * 0.7f; p.StartSpeedMin = -radius / MoteFall * 0.3f;
            p.StartSize = 0.22f; p.StartSizeMin = 0.08f;
            p.StartColor = new Color(0.75f, 0.85f, 1f, 0.5f);
            p.ColorOverLifetime = FadeInOut();
            p.MaxParticles = 400;
            p.SimulationSpace = ParticleSpace.World;
            p.Material = EffectArt.MakeGlowMaterial("WellMotes");
        });
        return well;
    }

    private static Gradient FadeInOut()
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new Gradient.ColorKey(new Color(0.6f, 0.75f, 1f), 0f), new Gradient.ColorKey(new Color(0.95f, 0.9f, 1f), 1f) },
            new[] { new Gradient.AlphaKey(0f, 0f), new Gradient.AlphaKey(0.7f, 0.3f), new Gradient.AlphaKey(0f, 1f) });
        return g;
    }
}
