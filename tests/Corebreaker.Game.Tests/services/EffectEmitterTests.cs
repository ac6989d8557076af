/*
 * Checks the life of visual effects made through VFXManager: when a timed effect ends, how an
 * untimed one follows its parent, and what happens to the static Effects registry. The constructor
 * puts a manager in the scene and steps once, after which tests create effects through static
 * calls and let frames pass. Effect object and registry record can end at different moments, so
 * several tests check both after each step.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

[Collection("Engine")]
public sealed class EffectEmitterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ObjectTemplate spark = new("spark", () => new GameObject("spark"));

    public EffectEmitterTests()
    {
        // The registry is reached through static members, so it is reset before each test as well
        // as after.
        GameStatics.ResetAll();
        new GameObject("effects").AddComponent<VFXManager>();
        host.Step();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    /// <summary>
    /// The effect goes once the summed frame times are equal to or above its life: 0.125 * 4 = 0.5
    /// ends it in pass 4. Apart from 0.2, the values are exact in binary, so rounding cannot shift
    /// the equality by a pass.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.125f, 4)]
    [InlineData(0.5f, 0.25f, 2)]
    [InlineData(0.5f, 0.5f, 1)]
    [InlineData(0.5f, 0.2f, 3)] // 0.6 s is the first sum to reach 0.5
    [InlineData(0.5f, 1f, 1)]
    [InlineData(1f, 0.0625f, 16)]
    public void A_timed_effect_goes_in_the_first_pass_whose_summed_frame_times_reach_its_life(float life, float frame, int passes)
    {
        var parent = new GameObject("core");
        var e = VFXManager.CreateEffectOnObject(spark, parent, life)!;
        // Runs one pass fewer than needed, so the checks below prove the effect is still there
        // just before the deciding pass.
        for (var i = 1; i < passes; i++) host.Engine.Frame(frame);
        Assert.True(e.GO.Exists());
        Assert.Contains(e, VFXManager.Effects);
        host.Engine.Frame(frame);
        Assert.False(e.GO.Exists());
        Assert.DoesNotContain(e, VFXManager.Effects);
        Assert.True(parent.Exists());
    }

    /// <summary>
    /// A life of zero or less means no time limit, and the value is not counted down, as the check
    /// of lifespan after 500 frames shows.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void An_untimed_effect_stays_until_its_parent_goes_and_is_then_dropped(float life)
    {
        var parent = new GameObject("core");
        var e = VFXManager.CreateEffectOnObject(spark, parent, life)!;
        host.Step(500);
        Assert.True(e.GO.Exists());
        Assert.Equal(life, e.lifespan);
        EngineObject.Destroy(parent);
        // The parent takes the effect object with it at the end of this frame, after the manager's
        // pass, so the record survives until the next pass finds its object gone.
        host.Step();
        Assert.False(e.GO.Exists());
        Assert.Contains(e, VFXManager.Effects);
        host.Step();
        Assert.DoesNotContain(e, VFXManager.Effects);
    }

    /// <summary>
    /// The parent is moved and turned before the effect is made, so zero local values prove the
    /// effect adopts the parent's pose and not the world origin.
    /// </summary>
    [Fact]
    public void An_effect_sits_exactly_at_its_parents_origin_and_turns_with_it()
    {
        var parent = new GameObject("core");
        parent.Transform.Position = new Vector3(3, -1, 7);
        parent.Transform.Rotation = MathUtil.FromEuler(10, 45, 0);
        var e = VFXManager.CreateEffectOnObject(spark, parent, -1)!;
        Assert.Same(parent.Transform, e.GO!.Transform.Parent);
        Assert.Equal(Vector3.Zero, e.GO.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, e.GO.Transform.LocalRotation);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(parent.Transform.Rotation, e.GO.Transform.Rotation)), 4);
    }

    [Fact]
    public void No_template_or_no_parent_gives_no_effect()
    {
        Assert.Null(VFXManager.CreateEffectOnObject(null, new GameObject("core"), -1));
        Assert.Null(VFXManager.CreateEffectOnObject(spark, null, -1));
        Assert.Empty(VFXManager.Effects);
    }

    [Fact]
    public void A_random_template_is_drawn_from_the_list_and_an_empty_list_gives_none()
    {
        Assert.Null(VFXManager.RandomObjectFromList(new List<ObjectTemplate>()));
        Assert.Null(VFXManager.RandomObjectFromList(null));
        var list = new List<ObjectTemplate> { spark, new("glow", () => new GameObject("glow")) };
        var seen = new HashSet<ObjectTemplate>();
        // With two entries drawn evenly, 200 draws miss one of them with a chance of about 2 to
        // the power of -199, so the test is stable without a fixed seed.
        for (var i = 0; i < 200; i++) seen.Add(VFXManager.RandomObjectFromList(list)!);
        Assert.Equal(list.ToHashSet(), seen);
    }

    [Fact]
    public void The_registry_outlives_a_scene_change_and_drops_the_old_scenes_effects()
    {
        var e = VFXManager.CreateEffectOnObject(spark, new GameObject("core"), -1)!;
        var registry = VFXManager.Effects;
        SceneManager.Register("vfx-scene", () => new GameObject("effects").AddComponent<VFXManager>());
        // Loading destroys the old scene's objects but not the records. The same registry object
        // carries on, and the new manager's first pass clears the stale record.
        host.LoadScene("vfx-scene");
        Assert.Contains(e, VFXManager.Effects);
        host.Step();
        Assert.Same(registry, VFXManager.Effects);
        Assert.Empty(VFXManager.Effects);
    }
}
