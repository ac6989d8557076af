/*
 * Checks that EffectsRecolorer gives an effect's particles and trail the gradients listed for its
 * block type. The constructor builds a LevelDirector with three trail and three particle
 * gradients, and Effect builds an object with the parts a test asks for. Each test steps the host
 * and compares gradients by reference, which tells an assigned gradient from one left alone. The
 * block type comes from the component itself or, on request, from the static
 * CamScript.CurrentAmmoBlockType.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

[Collection("Engine")]
public sealed class EffectsRecolorerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LevelDirector catalogue;

    public EffectsRecolorerTests()
    {
        GameStatics.ResetAll();
        // Both lists hold three entries, so valid block types are 0 to 2. The colours differ
        // between the lists, which keeps trail and particle gradients apart.
        catalogue = new GameObject("catalogue").AddComponent<LevelDirector>(d =>
        {
            d.TrailGradients = new List<Gradient> { new(Color.Red), new(Color.Green), new(Color.Blue) };
            d.ParticlesGradients = new List<Gradient> { new(Color.Yellow), new(Color.Black), new(Color.Gray) };
        });
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    /// <summary>
    /// One shared instance serves as the starting gradient, so Assert.Same against it proves that
    /// nothing was assigned, which comparing colours would not.
    /// </summary>
    private static readonly Gradient Original = new(Color.White, Color.Clear);

    /// <summary>
    /// The recolorer is added last, so the parts are already on the object when it looks for them;
    /// a part not asked for comes back as null.
    /// </summary>
    private (EffectsRecolorer recolorer, ParticleSystem? particles, TrailRenderer? trail) Effect(bool particles, bool trail, Action<EffectsRecolorer> setup)
    {
        var o = new GameObject("effect");
        var p = particles ? o.AddComponent<ParticleSystem>(s => s.ColorOverLifetime = Original) : null;
        var t = trail ? o.AddComponent<TrailRenderer>(s => s.ColorGradient = Original) : null;
        var r = o.AddComponent(setup);
        return (r, p, t);
    }

    [Fact]
    public void Following_the_held_cube_before_there_is_one_leaves_the_colours_alone()
    {
        CamScript.CurrentAmmoBlockType = -1;
        // The configured type 2 has gradients of its own. If the component used it instead of the
        // held -1, the colours would change and the test would fail.
        var (r, p, t) = Effect(true, true, e => { e.UseCurrentBlockType = true; e.BlockType = 2; });
        host.Step(3);
        Assert.Equal(-1, r.BlockType);
        Assert.Same(Original, p!.ColorOverLifetime);
        Assert.Same(Original, t!.ColorGradient);
    }

    [Fact]
    public void Following_the_held_cube_takes_its_colour_each_frame()
    {
        CamScript.CurrentAmmoBlockType = 1;
        var (r, p, t) = Effect(true, true, e => e.UseCurrentBlockType = true);
        host.Step();
        Assert.Same(catalogue.TrailGradients[1], t!.ColorGradient);
        Assert.Same(catalogue.ParticlesGradients[1], p!.ColorOverLifetime);
        // The held type changes without touching the recolorer, so the new colours can only come
        // from it reading the static value again in the next frame.
        CamScript.CurrentAmmoBlockType = 2;
        host.Step();
        Assert.Equal(2, r.BlockType);
        Assert.Same(catalogue.TrailGradients[2], t.ColorGradient);
    }

    /// <summary>
    /// The host must also step without an exception when one part is missing, so the single-part
    /// cases test the absent side too.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Only_the_parts_the_effect_has_are_coloured(bool particles, bool trail)
    {
        var (_, p, t) = Effect(particles, trail, e => e.BlockType = 0);
        host.Step();
        if (p is not null) Assert.Same(catalogue.ParticlesGradients[0], p.ColorOverLifetime);
        if (t is not null) Assert.Same(catalogue.TrailGradients[0], t.ColorGradient);
    }

    [Fact]
    public void The_gradients_are_set_again_every_frame()
    {
        var (_, p, _) = Effect(true, false, e => e.BlockType = 2);
        host.Step();
        // Undoes the recolouring by hand; the next frame has to restore it although the block type
        // has not changed.
        p!.ColorOverLifetime = Original;
        host.Step();
        Assert.Same(catalogue.ParticlesGradients[2], p.ColorOverLifetime);
    }

    [Fact]
    public void Configured_targets_are_kept_and_missing_ones_found_on_the_object()
    {
        var elsewhere = new GameObject("other").AddComponent<TrailRenderer>();
        var (r, p, _) = Effect(true, false, e => { e.BlockType = 1; });
        // The trail belongs to another object and is set before the first step. The effect has no
        // trail of its own, so a search must neither replace nor clear the configured one, while
        // the unset particles are still found.
        r.MyTrail = elsewhere;
        host.Step();
        Assert.Same(p, r.MyParticles);
        Assert.Same(elsewhere, r.MyTrail);
        Assert.Same(catalogue.TrailGradients[1], elsewhere.ColorGradient);
    }

    /// <summary>
    /// With three gradients in each list, 3 is the first index past the end, 40 lies far beyond and
    /// -1 lies below the start.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(40)]
    public void A_block_type_without_gradients_leaves_the_colours_alone(int type)
    {
        var (_, p, t) = Effect(true, true, e => e.BlockType = type);
        host.Step(2);
        Assert.Same(Original, p!.ColorOverLifetime);
        Assert.Same(Original, t!.ColorGradient);
    }
}
