/*
 * Checks how a CubicChunk turns the wanted glow slot into a strength, frame by frame, and what
 * that strength does to the emission material, the sky and the sun. The constructor wires a chunk
 * with four emission maps and four sky tints, so one slot number indexes both lists. A test then
 * sets selectedEmissionIndex, advances the host with Step and reads back the strength, the
 * renderer's material, the skybox and the light. The later tests follow who holds a material copy,
 * since that decides whether the glow may write into it again.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because they write static
/// state such as ChangableMat and RenderSettings.Skybox.
/// </summary>
[Collection("Engine")]
public sealed class StructureGlowTests : IDisposable
{
    private static readonly Color BaseTint = new(0.5f, 0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Slot 2 has a different value in each channel and slot 3 has alpha 0, so swapped channels or
    /// an ignored alpha show up in the blend.
    /// </summary>
    private static readonly Color[] SlotTints =
    {
        new(1f, 0f, 0f, 1f), new(0f, 1f, 0f, 1f), new(0.2f, 0.4f, 0.6f, 0.8f), new(0f, 0f, 1f, 0f),
    };

    private readonly ChunkStage stage = new();
    private readonly Material shared = new(ShaderNames.Structure) { Name = "shared" };
    private readonly Material baseSky = new(ShaderNames.Sky) { Name = "base sky" };
    private readonly Material sceneSky = new(ShaderNames.Sky) { Name = "scene sky" };
    private readonly List<Texture2D> maps = Enumerable.Range(0, 4).Select(k => new Texture2D(2, 2) { Name = $"map{k}" }).ToList();
    private readonly Light sun;
    private readonly MeshRenderer renderer;

    public StructureGlowTests()
    {
        baseSky.SetColor(SkyTintProperty, BaseTint);
        RenderSettings.Skybox = sceneSky;
        sun = new GameObject("sun").AddComponent<Light>(l => l.Color = Color.White);
        // The renderer starts without a material, so one found on it later was put there by the
        // glow.
        renderer = Chunk.GameObject.AddComponent<MeshRenderer>();
        Chunk.SharedMat = shared;
        Chunk.MyRenderer = renderer;
        Chunk.EmissionColors = maps;
        Chunk.SkyboxColors = SlotTints.ToList();
        Chunk.BaseSkybox = baseSky;
        Chunk.SunLight = sun;
        // This is static, so a copy left by an earlier test would otherwise still be here and
        // break the check for null before the first shot.
        ChangableMat = null;
    }

    private CubicChunk Chunk => stage.Chunk;

    public void Dispose() => stage.Dispose();

    private static Color Tint() => RenderSettings.Skybox!.GetColor(SkyTintProperty);

    /// <summary>
    /// No slot is selected here, so the index stays at -1 and three frames leave material, sky and
    /// sun as the constructor set them, while the dirty flag still gets its rebuild.
    /// </summary>
    [Fact]
    public void Before_the_first_shot_only_the_pending_rebuild_runs()
    {
        stage.Put(0, 0, 0, 1);
        Chunk.ChunkDirty = true;
        stage.Host.Step(3);
        Assert.False(Chunk.ChunkDirty);
        Assert.NotNull(stage.ShownMesh);
        Assert.Null(ChangableMat);
        Assert.Null(renderer.SharedMaterial);
        Assert.Same(sceneSky, RenderSettings.Skybox);
        Assert.Equal(Color.White, sun.Color);
        Assert.Equal((-1, 0f), (Chunk.currentEmissionIndex, Chunk.emissionValue));
    }

    /// <summary>
    /// The first frame only switches the slot from -1 to 2 at strength 0, and each later frame adds
    /// 0.01, so n frames give (n - 1) × 0.01: 51 frames give 0.5 and 100 give 0.99. From frame 102
    /// on the strength stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.01f)]
    [InlineData(51, 0.5f)]
    [InlineData(100, 0.99f)]
    [InlineData(101, 1f)]
    [InlineData(102, 1f)]
    [InlineData(150, 1f)]
    public void From_the_defaults_a_wanted_slot_takes_over_at_once_and_glows_in_over_a_hundred_and_one_frames(int frames, float strength)
    {
        Chunk.selectedEmissionIndex = 2;
        stage.Host.Step(frames);
        Assert.Equal(2, Chunk.currentEmissionIndex);
        Assert.Equal(strength, Chunk.emissionValue, 5);
        // The five-decimal comparison above cannot tell 0.99999 from 1. A hundred float additions
        // of 0.01 end slightly short, so full strength is reached exactly only one frame later.
        if (frames == 101) Assert.True(Chunk.emissionValue < 1f, "the hundredth step leaves the glow just below 1");
        if (frames >= 102) Assert.Equal(1f, Chunk.emissionValue);
        var v = Chunk.emissionValue;
        // The strength goes into all four channels, alpha included.
        Assert.Equal(new Color(v, v, v, v), ChangableMat!.GetColor(EmissionColorProperty));
        Assert.Same(maps[2], ChangableMat.GetTexture(EmissionMapProperty));
    }

    /// <summary>
    /// Fading out takes 0.06 a frame, so 8 frames leave 1 - 0.48 = 0.52 and 16 leave 0.04. The 17th
    /// would pass zero, so it stops at 0 and changes the slot in the same frame. Fading in then
    /// adds 0.01 a frame, and frame 118 is the 101st such step, which reaches 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0.94f)]
    [InlineData(8, 2, 0.52f)]
    [InlineData(16, 2, 0.04f)]
    [InlineData(17, 3, 0f)]
    [InlineData(18, 3, 0.01f)]
    [InlineData(118, 3, 1f)]
    public void A_new_slot_at_full_strength_fades_the_old_one_out_for_seventeen_frames_then_fades_in(int frames, int shown, float strength)
    {
        // It takes 102 frames to reach exactly 1, the strength from which the fade-out figures are
        // counted.
        Chunk.selectedEmissionIndex = 2;
        stage.Host.Step(102);
        Chunk.selectedEmissionIndex = 3;
        stage.Host.Step(frames);
        Assert.Equal(shown, Chunk.currentEmissionIndex);
        Assert.Equal(strength, Chunk.emissionValue, 5);
        Assert.Same(maps[shown], ChangableMat!.GetTexture(EmissionMapProperty));
        // The expected tint comes from GlowBlend itself, so this checks which base, slot and
        // strength are fed to it; the end points of the blend are pinned by other tests.
        var expected = GlowBlend(BaseTint, SlotTints[shown], strength);
        AssertColor(expected, Tint());
        AssertColor(expected, sun.Color);
    }

    [Fact]
    public void At_strength_zero_the_sky_and_the_sun_take_the_base_tint_and_at_full_strength_the_slots_tint()
    {
        Chunk.selectedEmissionIndex = 1;
        stage.Host.Step();
        Assert.Equal(BaseTint, Tint());
        Assert.Equal(BaseTint, sun.Color);
        // With the frame above this makes 102, so the strength is exactly 1 and the tints can be
        // compared without a tolerance.
        stage.Host.Step(101);
        Assert.Equal(SlotTints[1], Tint());
        Assert.Equal(SlotTints[1], sun.Color);
        // The blend is written into another material than the base sky, whose tint must stay
        // intact as the starting point of later frames.
        Assert.NotSame(baseSky, RenderSettings.Skybox);
        Assert.Equal(BaseTint, baseSky.GetColor(SkyTintProperty));
    }

    [Fact]
    public void Every_frame_makes_a_fresh_glowing_copy_that_the_renderer_wears_while_earlier_holders_keep_theirs()
    {
        Chunk.selectedEmissionIndex = 0;
        stage.Host.Step(5);
        // Reading ChangableMat hands the copy out, so the next frame has to dress the renderer in
        // another one and leave this one's glow alone.
        var taken = ChangableMat!;
        var strengthThen = taken.GetColor(EmissionColorProperty);
        stage.Host.Step();
        Assert.NotSame(taken, ChangableMat);
        Assert.NotSame(shared, ChangableMat);
        Assert.Same(ChangableMat, renderer.SharedMaterial);
        Assert.Equal(strengthThen, taken.GetColor(EmissionColorProperty));
        foreach (var k in new[] { EmissionKeyword, EmissionColorKeyword, EmissionMapKeyword })
            Assert.True(ChangableMat!.IsKeywordEnabled(k), k);
        // The keywords and the colour are set on the copies only; the shared material must stay
        // dark.
        Assert.False(shared.IsKeywordEnabled(EmissionKeyword));
        Assert.Equal(Color.Black, shared.GetColor(EmissionColorProperty));
    }

    [Fact]
    public void A_copy_nobody_took_is_refilled_and_draws_like_a_fresh_copy_of_that_frame()
    {
        Chunk.selectedEmissionIndex = 2;
        stage.Host.Step(3);
        // Taken from the renderer and not from ChangableMat, because reading that property would
        // count as taking the copy and keep it from being refilled.
        var worn = renderer.SharedMaterial!;
        // Changes to the base material and stray changes to the worn copy: the next frame starts again from the base.
        shared.SetColor(Material.MainColor, new Color(0.3f, 0.2f, 0.1f, 1f));
        // A refill that only updated the glow colour would leave this value and the disabled
        // keyword behind, and DrawsLike would then see a difference from the fresh copy.
        worn.SetFloat("_Stray", 5f);
        worn.DisableKeyword(EmissionKeyword);
        stage.Host.Step();
        var fresh = new Material(shared);
        foreach (var k in new[] { EmissionKeyword, EmissionColorKeyword, EmissionMapKeyword }) fresh.EnableKeyword(k);
        fresh.SetTexture(EmissionMapProperty, maps[2]);
        var v = Chunk.emissionValue;
        fresh.SetColor(EmissionColorProperty, new Color(v, v, v, v));
        Assert.True(renderer.SharedMaterial!.DrawsLike(fresh));
        Assert.Equal(shared.Name, renderer.SharedMaterial.Name);
        Assert.NotSame(shared, renderer.SharedMaterial);
        // Four frames give 0.03; at strength 0 the comparison would say little about the glow
        // colour.
        Assert.True(v > 0f);
    }

    [Fact]
    public void A_sky_someone_else_set_is_never_written_into_and_the_blend_starts_again_from_the_base()
    {
        Chunk.selectedEmissionIndex = 1;
        // Fifty frames give 0.49 and the next one 0.5, so the tint has to move between the two
        // readings.
        stage.Host.Step(50);
        var tintThen = Tint();
        var sceneTint = sceneSky.GetColor(SkyTintProperty);
        RenderSettings.Skybox = sceneSky;
        stage.Host.Step();
        Assert.NotSame(sceneSky, RenderSettings.Skybox);
        Assert.Equal(sceneTint, sceneSky.GetColor(SkyTintProperty));
        // Equality with a blend from BaseTint shows that neither the scene sky's tint nor the
        // previous frame's result was used as the start.
        Assert.Equal(GlowBlend(BaseTint, SlotTints[1], Chunk.emissionValue), Tint());
        Assert.NotEqual(tintThen, Tint());
        Assert.Equal(BaseTint, baseSky.GetColor(SkyTintProperty));
    }

    [Fact]
    public void A_wearer_a_frame_behind_keeps_last_frames_glow_through_the_frame_from_two_copies_in_turn_and_then_keeps_its_last()
    {
        // The held cube sliding into place takes the working material before the glow runs, every frame.
        Chunk.selectedEmissionIndex = 1;
        stage.Host.Step(3);
        // Compares by reference, so the final count is of material objects, whatever they look
        // like.
        var copies = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        for (var frame = 0; frame < 10; frame++)
        {
            // Read before the step, as a wearer that runs ahead of the glow would do. It promises
            // the copy only for the coming frame, which is why two copies are enough for ten
            // frames.
            var worn = ChangableMatWornThroughThisFrame!;
            var wornGlow = worn.GetColor(EmissionColorProperty);
            stage.Host.Step();
            Assert.Equal(wornGlow, worn.GetColor(EmissionColorProperty));
            Assert.NotSame(worn, renderer.SharedMaterial);
            var v = Chunk.emissionValue;
            Assert.Equal(new Color(v, v, v, v), renderer.SharedMaterial!.GetColor(EmissionColorProperty));
            // The strength is still climbing, from 0.02 to 0.12 over the loop, so a wearer sharing
            // the structure's copy would be noticed here.
            Assert.NotEqual(wornGlow, renderer.SharedMaterial.GetColor(EmissionColorProperty));
            copies.Add(worn);
            copies.Add(renderer.SharedMaterial);
        }
        Assert.Equal(2, copies.Count);

        // Unlike the accessor used in the loop, ChangableMat gives the copy away for good, so it
        // must still hold its glow five frames later.
        var kept = ChangableMat!;
        var keptGlow = kept.GetColor(EmissionColorProperty);
        stage.Host.Step(5);
        Assert.Equal(keptGlow, kept.GetColor(EmissionColorProperty));
        Assert.NotSame(kept, renderer.SharedMaterial);
        Assert.NotEqual(keptGlow, renderer.SharedMaterial!.GetColor(EmissionColorProperty));
    }

    [Fact]
    public void A_copy_a_wearer_kept_is_refilled_for_later_frames_once_no_renderer_wears_it_and_a_copy_read_out_never_is()
    {
        Chunk.selectedEmissionIndex = 1;
        stage.Host.Step(3);
        MeshRenderer Keeper(string name) => new GameObject(name).AddComponent<MeshRenderer>(WearChangableMat);
        Color Glow() => new(Chunk.emissionValue, Chunk.emissionValue, Chunk.emissionValue, Chunk.emissionValue);

        var first = Keeper("first");
        var kept = first.SharedMaterial!;
        var keptGlow = kept.GetColor(EmissionColorProperty);
        stage.Host.Step(5);
        Assert.NotSame(kept, renderer.SharedMaterial);
        Assert.Equal(keptGlow, kept.GetColor(EmissionColorProperty));

        // Worn by nobody once its wearer is gone: the next copy the glow needs is that one, with this frame's glow.
        EngineObject.Destroy(first.GameObject);
        stage.Host.Step();
        // The second keeper puts on the copy now in use, so the next frame has to switch to
        // another, and the one freed by the first keeper is available.
        var second = Keeper("second");
        var secondGlow = second.SharedMaterial!.GetColor(EmissionColorProperty);
        stage.Host.Step();
        Assert.Same(kept, renderer.SharedMaterial);
        Assert.Equal(Glow(), kept.GetColor(EmissionColorProperty));
        Assert.Equal(secondGlow, second.SharedMaterial!.GetColor(EmissionColorProperty));

        // A copy read out stays as it is, though no renderer wears it once the structure has moved on to the next.
        var read = ChangableMat!;
        var readGlow = read.GetColor(EmissionColorProperty);
        stage.Host.Step();
        Keeper("third");
        stage.Host.Step(3);
        // Being unworn would make the copy fit for reuse, as it did for the first keeper's; having
        // been read out through ChangableMat is what holds it back.
        Assert.False(read.IsWorn);
        Assert.NotSame(read, renderer.SharedMaterial);
        Assert.Equal(readGlow, read.GetColor(EmissionColorProperty));
    }

    /// <summary>A wearer that puts the working material on afresh every frame, and the renderer it puts it on.</summary>
    private static (Component Wearer, MeshRenderer Worn) EveryFrameWearer(string kind)
    {
        if (kind == "shot")
        {
            var shot = EngineObject.Instantiate(ShotTemplates.Projectile).GetComponent<CubeProjectile>()!;
            shot.Transform.Position = new Vector3(0f, 50f, 0f);
            shot.Speed = 0f;
            return (shot, shot.GetComponent<MeshRenderer>()!);
        }
        var ball = new GameObject("Piece").AddComponent<MeteoriteGenerator>(g =>
        {
            g.BlockTemplate = MeteoriteTemplates.BallCube;
            g.BlockType = 1;
            g.SqrRadius = 4f;
        });
        // The ball's renderers are looked up only after some frames have run, so the caller fills
        // in this null for the ball case.
        return (ball, null!);
    }

    [Theory]
    [InlineData("meteorite ball")]
    [InlineData("shot")]
    public void An_every_frame_wearer_glows_in_step_and_once_gone_keeps_the_glow_of_its_last_frame(string kind)
    {
        Chunk.selectedEmissionIndex = 1;
        stage.Host.Step(3);
        var (wearer, worn) = EveryFrameWearer(kind);
        stage.Host.Step(5);
        if (wearer is MeteoriteGenerator ball)
        {
            // The list can hold null entries, so the first real renderer is taken.
            worn = ball.MyCubesRenderers.First(r => r is not null)!;
            ball.PopCube();
        }
        Assert.Same(renderer.SharedMaterial, worn.SharedMaterial);
        var v = Chunk.emissionValue;
        Assert.Equal(new Color(v, v, v, v), worn.SharedMaterial!.GetColor(EmissionColorProperty));
        // A released ball's cubes stay; the shot's renderer is looked at after its object is gone.
        EngineObject.Destroy(wearer.GameObject);
        // One frame passes before the material is read, so kept is what the renderer was left with
        // once its wearer had gone. The five frames after that must not touch it.
        stage.Host.Step();
        var kept = worn.SharedMaterial!;
        var last = kept.GetColor(EmissionColorProperty);
        stage.Host.Step(5);
        Assert.Same(kept, worn.SharedMaterial);
        Assert.Equal(last, kept.GetColor(EmissionColorProperty));
        Assert.NotSame(kept, renderer.SharedMaterial);
        Assert.NotEqual(last, renderer.SharedMaterial!.GetColor(EmissionColorProperty));
    }

    /// <summary>
    /// Slot 4 is one past the end of both lists, and 7 lies further out. In the second case the map
    /// exists but the tints end at index 1; in the third the tint exists but the maps end there.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(2, 4, 2)]
    [InlineData(3, 2, 4)]
    [InlineData(7, 4, 4)]
    public void A_slot_missing_from_either_list_leaves_the_sky_alone_and_is_logged_once(int wanted, int emissionMaps, int skyTints)
    {
        Chunk.EmissionColors = maps.Take(emissionMaps).ToList();
        Chunk.SkyboxColors = SlotTints.Take(skyTints).ToList();
        using var log = Debug.Capture();
        Chunk.selectedEmissionIndex = wanted;
        stage.Host.Step(4);
        Assert.Same(sceneSky, RenderSettings.Skybox);
        Assert.Equal(Color.White, sun.Color);
        // Four frames ran with the slot missing, so a single entry shows that the message is not
        // repeated each frame. The slot still becomes current and the renderer still wears the
        // working copy.
        Assert.Contains($"glow slot {wanted}", Assert.Single(log.Errors));
        Assert.Same(ChangableMat, renderer.SharedMaterial);
        Assert.Equal(wanted, Chunk.currentEmissionIndex);
    }

    /// <summary>
    /// Factors outside 0 to 1 act as the nearer end. Unclamped, a factor of 3 would push red to 0.5
    /// + 3 × 0.5 = 2.
    /// </summary>
    [Fact]
    public void The_blend_factor_is_clamped()
    {
        Assert.Equal(SlotTints[0], GlowBlend(BaseTint, SlotTints[0], 3f));
        Assert.Equal(BaseTint, GlowBlend(BaseTint, SlotTints[0], -1f));
    }

    /// <summary>
    /// Allows for rounding, as the strength is built up by repeated float steps.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }
}
