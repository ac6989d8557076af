using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The effect templates: the core's ambient shimmer, its opening burst and fountain, the spark spray of a hit and
/// the trail of a fired cube. Effects that belong to a cube colour carry an <see cref="EffectsRecolorer"/> with no
/// block type yet (-1), so they keep their own colours until someone gives them one.
/// </summary>
public static class EffectArt
{
    private static readonly Color Gold = new(1f, 0.84f, 0.45f, 1f);

    /// <summary>A soft additive glow material for particles and trails.</summary>
    public static Material MakeGlowMaterial(string name = "Glow")
    {
        var m = new Material(ShaderNames.Particles) { Name = name, RenderQueue = 3100 };
        m.SetFloat("_Additive", 1f);
        m.SetColor("_Color", Color.White);
        return m;
    }

    /// <summary>Rises in, holds, fades away: the alpha shape of a calm particle.</summary>
    private static Gradient FadeInOut(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new Gradient.ColorKey(from, 0f), new Gradient.ColorKey(to, 1f) },
            new[] { new Gradient.AlphaKey(0f, 0f), new Gradient.AlphaKey(1f, 0.2f), new Gradient.AlphaKey(0.8f, 0.6f), new Gradient.AlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>Motes drifting around the core and a slowly breathing halo: the core is alive and worth reaching.</summary>
    public static readonly ObjectTemplate CoreAmbient = new("CoreAmbientEffect", () =>
    {
        var root = new GameObject("CoreAmbientEffect");
        root.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true; p.Duration = 4f; p.EmissionRate = 22f;
            p.StartLifetime = 2.6f; p.LifetimeRandomness = 0.4f;
            p.StartSpeed = 0.45f; p.StartSpeedMin = 0.1f;
            p.StartSize = 0.38f; p.StartSizeMin = 0.14f;
            p.StartColor = Gold;
            p.ColorOverLifetime = FadeInOut(Color.White, new Color(1f, 0.6f, 0.25f));
            p.SizeOverLifetime = AnimationCurve.EaseInOut(0f, 0.6f, 1f, 1.1f);
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.9f;
            p.Drag = 0.3f; p.MaxParticles = 150;
            p.SimulationSpace = ParticleSpace.Local;
            p.Material = MakeGlowMaterial("CoreMotes");
        });
        var halo = new GameObject("Halo", root.Transform);
        halo.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true; p.Duration = 3f; p.EmissionRate = 2.5f; p.BurstCount = 1;
            p.StartLifetime = 1.8f; p.StartSpeed = 0f;
            p.StartSize = 2.1f; p.StartSizeMin = 1.7f;
            p.StartColor = new Color(1f, 0.72f, 0.35f, 0.35f);
            p.ColorOverLifetime = FadeInOut(Color.White, Color.White);
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 1.2f);
            p.Shape = ParticleShape.Point; p.MaxParticles = 8;
            p.SimulationSpace = ParticleSpace.Local;
            p.Material = MakeGlowMaterial("CoreHalo");
        });
        return root;
    });

    /// <summary>The core bursts open: a flash of sparks thrown far out, then a steady fountain of light while the level ends.</summary>
    public static readonly ObjectTemplate CoreOpen = new("CoreOpenEffect", () =>
    {
        var root = new GameObject("CoreOpenEffect");
        root.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = false; p.Duration = 1.5f; p.EmissionRate = 45f; p.BurstCount = 220;
            p.StartLifetime = 1.8f; p.LifetimeRandomness = 0.5f;
            p.StartSpeed = 11f; p.StartSpeedMin = 3f;
            p.StartSize = 0.9f; p.StartSizeMin = 0.3f;
            p.StartColor = Color.White;
            p.ColorOverLifetime = Fade(new Color(1f, 0.95f, 0.8f), new Color(1f, 0.55f, 0.15f));
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.4f;
            p.Drag = 0.9f; p.MaxParticles = 600;
            p.Material = MakeGlowMaterial("CoreBurst");
        });
        var fountain = new GameObject("Fountain", root.Transform);
        fountain.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true; p.Duration = 2f; p.EmissionRate = 35f;
            p.StartLifetime = 2.2f; p.LifetimeRandomness = 0.3f;
            p.StartSpeed = 3.5f; p.StartSpeedMin = 1.2f;
            p.StartSize = 1.2f; p.StartSizeMin = 0.5f;
            p.StartColor = Gold;
            p.ColorOverLifetime = FadeInOut(Color.White, new Color(1f, 0.5f, 0.2f));
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.3f;
            p.Drag = 0.4f; p.MaxParticles = 300;
            p.Material = MakeGlowMaterial("CoreFountain");
        });
        return root;
    });

    /// <summary>A spray of sparks in the hit cube's colour, falling as they fade.</summary>
    public static readonly ObjectTemplate HitSparks = new("HitSparks", () =>
    {
        var root = new GameObject("HitSparks");
        root.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = false; p.Duration = 0.1f; p.EmissionRate = 0f; p.BurstCount = 40;
            p.StartLifetime = 0.6f; p.LifetimeRandomness = 0.5f;
            p.StartSpeed = 7f; p.StartSpeedMin = 2f;
            p.StartSize = 0.32f; p.StartSizeMin = 0.1f;
            p.StartColor = Color.White;
            p.ColorOverLifetime = Fade(Color.White, Gold);
            p.GravityModifier = 0.8f; p.Drag = 1.6f;
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.2f;
            p.MaxParticles = 80;
            p.Material = MakeGlowMaterial("Sparks");
        });
        root.AddComponent<EffectsRecolorer>(r => r.BlockType = -1);
        return root;
    });

    /// <summary>A short glowing ribbon behind a fired cube, in the cube's colour.</summary>
    public static readonly ObjectTemplate ProjectileTrail = new("ProjectileTrail", () =>
    {
        var root = new GameObject("ProjectileTrail");
        root.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.35f; t.StartWidth = 0.45f; t.EndWidth = 0f; t.MinVertexDistance = 0.05f;
            t.ColorGradient = Fade(Color.White, Gold);
            t.Material = MakeGlowMaterial("Trail");
        });
        root.AddComponent<EffectsRecolorer>(r => r.BlockType = -1);
        return root;
    });

    /// <summary>Full at birth, fading out over the life.</summary>
    private static Gradient Fade(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new Gradient.ColorKey(from, 0f), new Gradient.ColorKey(to, 1f) },
            new[] { new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(0.7f, 0.5f), new Gradient.AlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>Gives the effect service the core's ambient and opening effects.</summary>
    public static void Configure(VFXManager effects)
    {
        effects.CoreAmbientEffectTemplates = new List<ObjectTemplate> { CoreAmbient };
        effects.CoreOpenEffectTemplates = new List<ObjectTemplate> { CoreOpen };
    }

    /// <summary>Every effect template, for the effect service's lists and for tests.</summary>
    public static IReadOnlyList<ObjectTemplate> All => new[] { CoreAmbient, CoreOpen, HitSparks, ProjectileTrail };
}
