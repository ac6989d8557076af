/*
 * Checks the two modes of SkyboxChanger. In colour mode it fades the tint of the scene's sky
 * towards a chosen target, showing a fresh copy of the base material each frame; in offset mode it
 * slides the texture offset of its own object's material. ColourChanger and OffsetChanger build
 * one of each, SetSkybox picks the target by index, and stepping the host moves the change along.
 * The sky lives in the static RenderSettings.Skybox, so the constructor installs a known
 * red-tinted one for each test.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

[Collection("Engine")]
public sealed class SkyboxChangerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Material baseSky = new(ShaderNames.Sky) { Name = "base sky" };

    public SkyboxChangerTests()
    {
        GameStatics.ResetAll();
        baseSky.SetColor(SkyboxChanger.TintProperty, Color.Red);
        RenderSettings.Skybox = baseSky;
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    private SkyboxChanger ColourChanger(params Color[] targets)
    {
        var c = new GameObject("sky animator").AddComponent<SkyboxChanger>(s =>
        {
            s.UseColors = true;
            s.SkyboxColors = targets.ToList();
        });
        return c;
    }

    /// <summary>
    /// Looks the material up on every call, because colour mode replaces the sky each frame and a
    /// kept reference would show an old tint.
    /// </summary>
    private static Color Tint() => RenderSettings.Skybox!.GetColor(SkyboxChanger.TintProperty);

    /// <summary>
    /// Progress grows by 0.03 a frame and is capped at 1: frame 33 gives 0.99, and frame 34 would
    /// give 1.02 but ends at 1. From red to blue, red is therefore 1 minus the progress and blue is
    /// the progress.
    /// </summary>
    [Theory]
    [InlineData(1, 0.03f)]
    [InlineData(17, 0.51f)]
    [InlineData(33, 0.99f)]
    [InlineData(34, 1f)]
    [InlineData(60, 1f)]
    public void A_tint_change_fades_three_hundredths_a_frame_and_lands_on_its_target(int frames, float fraction)
    {
        var c = ColourChanger(Color.Blue);
        // Sets the starting colour by hand; without it the fade would begin at transparent black,
        // as the next test shows.
        c.LastColor = Color.Red;
        host.Step(frames);
        var tint = Tint();
        Assert.Equal(1f - fraction, tint.R, 4);
        Assert.Equal(fraction, tint.B, 4);
        Assert.Equal(1f, tint.A, 4);
        // From frame 34 on the tint has to equal the target exactly, with no tolerance.
        if (frames >= 34) Assert.Equal(Color.Blue, tint);
    }

    [Fact]
    public void Without_a_change_request_the_first_target_fades_in_from_transparent_black()
    {
        var target = new Color(0.2f, 0.4f, 0.6f, 1f);
        var c = ColourChanger(target);
        host.Step();
        var tint = Tint();
        // One frame is 3% of the way from zero in all four channels, alpha included: 0.03 * 0.2 =
        // 0.006 for red and 0.03 * 1 for alpha.
        Assert.Equal(0.03f * 0.2f, tint.R, 5);
        Assert.Equal(0.03f, tint.A, 5);
        Assert.Same(baseSky, c.BaseSkybox);
        host.Step(40);
        Assert.Equal(target, Tint());
    }

    [Fact]
    public void Every_frame_of_colour_mode_shows_a_fresh_copy_of_the_base_sky()
    {
        var c = ColourChanger(Color.Blue);
        host.Step();
        var first = RenderSettings.Skybox;
        host.Step();
        Assert.NotSame(first, RenderSettings.Skybox);
        Assert.NotSame(baseSky, RenderSettings.Skybox);
        Assert.Same(baseSky, c.BaseSkybox);
        // The base material keeps its red tint because the fade writes only to copies; otherwise
        // each fade would alter the sky the next copy is made from.
        Assert.Equal(Color.Red, baseSky.GetColor(SkyboxChanger.TintProperty));
        Assert.Equal(ShaderNames.Sky, RenderSettings.Skybox!.ShaderName);
    }

    [Fact]
    public void A_change_during_a_fade_restarts_from_the_tint_shown_at_that_moment()
    {
        var c = ColourChanger(Color.Blue, Color.Green);
        host.Step();
        c.SetSkybox(0);
        host.Step(10); // red → blue at 0.3
        // The tint is read partway through the fade and not computed, so the test holds whatever
        // colour the fade started from.
        var shown = Tint();
        c.SetSkybox(1);
        Assert.Equal(shown, c.LastColor);
        Assert.Equal(0f, c.emissionValue);
        host.Step();
        // After the switch the progress restarts at 0, so one frame later the tint is 3% of the
        // way from the colour just shown to green.
        var expected = Color.Lerp(shown, Color.Green, 0.03f);
        Assert.Equal(expected.R, Tint().R, 5);
        Assert.Equal(expected.G, Tint().G, 5);
        Assert.Equal(expected.B, Tint().B, 5);
    }

    [Fact]
    public void A_level_can_hand_the_animator_a_new_base_sky()
    {
        var c = ColourChanger(Color.Blue);
        host.Step();
        var levelSky = new Material(ShaderNames.Sky) { Name = "level sky" };
        levelSky.SetColor("_SkyTopColor", Color.Yellow);
        // Replacing the base during a running fade is enough: the next frame's copy is made from
        // the new material and carries its top colour.
        c.BaseSkybox = levelSky;
        host.Step();
        Assert.Equal(Color.Yellow, RenderSettings.Skybox!.GetColor("_SkyTopColor"));
    }

    /// <summary>
    /// The Y offset of 0.7 is there to prove that only X moves. The renderer is added before the
    /// changer, which works on that renderer's material.
    /// </summary>
    private SkyboxChanger OffsetChanger(float startX, params float[] targets)
    {
        var o = new GameObject("backdrop");
        var shared = new Material(ShaderNames.Unlit);
        shared.MainTextureOffset = new Vector2(startX, 0.7f);
        o.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        return o.AddComponent<SkyboxChanger>(s => s.XOffsets = targets.ToList());
    }

    /// <summary>
    /// A step is at most 0.005, in either direction: 0.5 to 0.4 stands at 0.48 after 4 frames and
    /// arrives after 20. The longer first case shows that it stays on target afterwards.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.21f, 1, 0.205f)]
    [InlineData(0.2f, 0.21f, 2, 0.21f)]
    [InlineData(0.2f, 0.21f, 10, 0.21f)]
    [InlineData(0.5f, 0.4f, 4, 0.48f)]
    [InlineData(0.5f, 0.4f, 20, 0.4f)]
    public void An_offset_slides_at_most_five_thousandths_a_frame_and_stays_on_target(float start, float target, int frames, float expectedX)
    {
        var c = OffsetChanger(start, target);
        host.Step(frames);
        Assert.Equal(expectedX, c.MaterialToChange!.MainTextureOffset.X, 5);
        Assert.Equal(0.7f, c.MaterialToChange.MainTextureOffset.Y, 5);
    }

    [Fact]
    public void Offset_mode_slides_the_objects_own_material_copy_and_leaves_the_sky_alone()
    {
        var c = OffsetChanger(0f, 0.3f, 0.6f);
        // Read before the first step, while the renderer still holds the material it was given;
        // after the step it holds a copy of its own.
        var shared = c.GetComponent<MeshRenderer>()!.SharedMaterial;
        host.Step();
        Assert.NotNull(c.MaterialToChange);
        Assert.Same(c.GetComponent<MeshRenderer>()!.SharedMaterial, c.MaterialToChange);
        c.SetSkybox(1);
        host.Step(3);
        // One frame towards 0.3 and three towards 0.6 make four steps of 0.005. A new target
        // therefore continues from the current offset and does not jump.
        Assert.Equal(0.02f, c.MaterialToChange!.MainTextureOffset.X, 5);
        Assert.Same(baseSky, RenderSettings.Skybox);
        Assert.NotSame(shared, c.MaterialToChange);
    }

    [Fact]
    public void A_target_index_the_lists_do_not_hold_changes_nothing()
    {
        var c = ColourChanger(Color.Blue);
        host.Step();
        var before = RenderSettings.Skybox;
        // Only index 0 exists. With 5 selected not even a new copy of the sky is made, so the very
        // same material stays in place.
        c.SetSkybox(5);
        host.Step(3);
        Assert.Same(before, RenderSettings.Skybox);
    }
}
