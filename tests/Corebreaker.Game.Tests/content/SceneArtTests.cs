/*
 * Checks the art built in code: skies, the core's mesh and material, effect templates, glow tints
 * and the Configure steps that hand them to components. Templates are instantiated and the copies
 * inspected, without loading the play scene. Where an effect has to act, as with recolouring or
 * emitting particles, the host is stepped before the result is read. Game statics are reset before
 * and after each test, so a LevelDirector made in one does not serve the next.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps tests that share the
/// engine's static state apart.
/// </summary>
[Collection("Engine")]
public sealed class SceneArtTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SceneArtTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        // Statics are cleared while the host still exists, and the host is disposed after that.
        GameStatics.ResetAll();
        host.Dispose();
    }

    [Fact]
    public void There_are_at_least_six_distinct_skies_on_the_sky_program()
    {
        var skies = SkyArt.All();
        Assert.True(skies.Count >= 6);
        // Counting distinct names also catches duplicates: two moods of one name would leave fewer
        // names than skies.
        Assert.Equal(skies.Count, SkyArt.Moods.Select(m => m.Name).Distinct().Count());
        Assert.All(skies, s =>
        {
            Assert.Equal(ShaderNames.Sky, s.ShaderName);
            Assert.Equal(SkyArt.NeutralTint, s.GetColor(SkyboxChanger.TintProperty));
        });
        // Two moods may share a top or a horizon colour, but not both.
        var looks = SkyArt.Moods.Select(m => (m.Top, m.Horizon)).Distinct().Count();
        Assert.Equal(SkyArt.Moods.Count, looks);
        Assert.Contains(SkyArt.Moods, m => m.Stars >= 0.5f);
        Assert.Contains(SkyArt.Moods, m => m.Stars == 0f);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(4)] [InlineData(9)]
    public void Consecutive_levels_get_different_pairs_of_skies(int level)
    {
        var a = SkyArt.ForLevel(level).Select(m => m.Name).ToHashSet();
        var b = SkyArt.ForLevel(level + 1).Select(m => m.Name).ToHashSet();
        // A set drops repeats, so a count of 2 means the level's skies differ from each other.
        Assert.Equal(2, a.Count);
        // SetEquals ignores order, so the same pair swapped counts as no change; sharing one sky
        // is allowed.
        Assert.False(a.SetEquals(b));
    }

    [Fact]
    public void The_core_is_a_tagged_glowing_faceted_sphere_with_its_influencer()
    {
        var core = EngineObject.Instantiate(CoreArt.Template());
        Assert.Equal("core", core.Tag);
        var renderer = core.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShaderNames.Core, renderer.SharedMaterial!.ShaderName);
        var glow = renderer.SharedMaterial.GetColor("_EmissionColor");
        Assert.True(glow.R + glow.G + glow.B > 0.7f);
        Assert.True(renderer.SharedMaterial.IsKeywordEnabled("_EMISSION"));
        Assert.NotNull(core.Transform.Find(CoreArt.InfluencerName));
        var mesh = core.GetComponent<MeshFilter>()!.SharedMesh!;
        // 320 triangles with three vertices of their own, 960 in all. Corners are not shared
        // between faces, so each face can have its own flat normal.
        Assert.Equal(320 * 3, mesh.VertexCount);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // The cross product's direction follows the winding order, so this checks the
            // triangle's order and not just its stored normals.
            var facing = Vector3.Cross(b - a, c - a);
            // a + b + c is three times the face's centre, which points outwards from a sphere
            // around the origin. Only the sign of the dot product matters, so the length does no
            // harm.
            Assert.True(Vector3.Dot(facing, a + b + c) > 0f, "a face looks inwards");
            Assert.Equal(n[t[i]], n[t[i + 1]]);
            // A cosine above 0.999 lets the stored normal stray by at most about 2.6 degrees from
            // the face's own.
            Assert.True(Vector3.Dot(Vector3.Normalize(facing), n[t[i]]) > 0.999f);
        }
        // Flat faces may span slightly less than the full diameter of 1; the upper end leaves room
        // only for rounding.
        Assert.InRange(mesh.Bounds.Size.X, 0.95f, 1.0001f);
    }

    [Fact]
    public void A_finishing_step_can_add_the_cores_other_components()
    {
        // The step adds to the template, and the component must then turn up in the instantiated
        // copy.
        var core = EngineObject.Instantiate(CoreArt.Template(o => o.AddComponent<AudioSource>()));
        Assert.NotNull(core.GetComponent<AudioSource>());
    }

    [Fact]
    public void Each_effect_template_builds_a_visible_effect()
    {
        foreach (var template in EffectArt.All)
        {
            var o = EngineObject.Instantiate(template);
            var systems = o.GetComponentsInChildren<ParticleSystem>();
            var trails = o.GetComponentsInChildren<TrailRenderer>();
            // An effect may consist of particles, trails or both; the template's name tells which
            // one failed.
            Assert.True(systems.Count + trails.Count > 0, template.Name);
            Assert.All(systems, p =>
            {
                Assert.Equal(ShaderNames.Particles, p.Material!.ShaderName);
                // Alpha must reach 0 at the end of life, or particles would vanish abruptly
                // instead of fading.
                Assert.Equal(0f, p.ColorOverLifetime!.Evaluate(1f).A);
            });
        }
    }

    [Fact]
    public void Hit_sparks_and_trails_take_the_colour_they_are_given()
    {
        // The recoloured effects end up with this director's own gradients, so it has to exist
        // before they are stepped.
        var director = new GameObject("catalogue").AddComponent<LevelDirector>(d => BlockGradients.Configure(d));
        var sparks = EngineObject.Instantiate(EffectArt.HitSparks);
        var trail = EngineObject.Instantiate(EffectArt.ProjectileTrail);
        host.Step();
        // Taken before a block type is set, so that the match further down can only come from the
        // assignment.
        Assert.NotSame(director.ParticlesGradients[3], sparks.GetComponent<ParticleSystem>()!.ColorOverLifetime);
        sparks.GetComponentInChildren<EffectsRecolorer>()!.BlockType = 3;
        trail.GetComponentInChildren<EffectsRecolorer>()!.BlockType = 5;
        // The new block types are applied during a frame, so the gradients are compared only after
        // a step.
        host.Step();
        // Same and not Equal: the effect uses the director's gradient object itself, picked by
        // block type as the index.
        Assert.Same(director.ParticlesGradients[3], sparks.GetComponent<ParticleSystem>()!.ColorOverLifetime);
        Assert.Same(director.TrailGradients[5], trail.GetComponent<TrailRenderer>()!.ColorGradient);
    }

    [Fact]
    public void The_core_effects_show_particles_in_their_first_frames()
    {
        var parent = new GameObject("core");
        var ambient = EngineObject.Instantiate(EffectArt.CoreAmbient, parent.Transform);
        var open = EngineObject.Instantiate(EffectArt.CoreOpen, parent.Transform);
        // Particles are emitted over time, so some frames must pass before they can be counted.
        host.Step(30);
        Assert.True(ambient.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 3);
        Assert.True(open.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 100);
    }

    [Fact]
    public void Glow_tints_lean_towards_each_block_colour()
    {
        var tints = StructureArt.GlowSkyTints();
        // One tint per block type, and no two alike.
        Assert.Equal(8, tints.Count);
        Assert.Equal(8, tints.Distinct().Count());
        // The red block's tint is redder than neutral, the azure one's bluer.
        Assert.True(tints[0].R > tints[0].B);
        Assert.True(tints[1].B > tints[1].R);
    }

    [Fact]
    public void The_configure_steps_fill_the_services_catalogue_and_structure()
    {
        var o = new GameObject("scene services");
        var effects = o.AddComponent<VFXManager>(EffectArt.Configure);
        Assert.Single(effects.CoreAmbientEffectTemplates);
        Assert.Single(effects.CoreOpenEffectTemplates);
        var director = o.AddComponent<LevelDirector>(d => BlockGradients.Configure(d));
        Assert.Equal(8, director.emissionColors.Count);
        Assert.Equal(8, director.TrailGradients.Count);
        Assert.Equal(8, director.ParticlesGradients.Count);
        // No level is loaded here, so the material and both colour lists have to come from
        // StructureArt.Configure.
        var chunk = new GameObject("structure").AddComponent<CubicChunk>(c => { c.ManualControll = true; StructureArt.Configure(c); });
        Assert.Equal(ShaderNames.Structure, chunk.SharedMat!.ShaderName);
        Assert.Equal(8, chunk.EmissionColors!.Count);
        Assert.Equal(8, chunk.SkyboxColors!.Count);
    }
}
