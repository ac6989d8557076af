/*
 * Checks how materials hold, copy and compare their properties, and when a material counts as worn
 * by a renderer. The first class needs no engine, since it works on materials alone. The second
 * creates renderers in a HeadlessHost and follows IsWorn while they change material, are switched
 * off or are destroyed.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void A_copy_keeps_properties_and_changes_stay_apart()
    {
        var a = new Material(ShaderNames.Structure);
        a.EnableKeyword("_EMISSION");
        a.SetColor("_EmissionColor", Color.Red);
        var b = new Material(a);
        // Both the colour and the keyword are changed on the copy, so that neither of the two
        // stores can be shared with the source.
        b.SetColor("_EmissionColor", Color.Blue);
        b.DisableKeyword("_EMISSION");
        Assert.Equal(Color.Red, a.GetColor("_EmissionColor"));
        Assert.True(a.IsKeywordEnabled("_EMISSION"));
        Assert.False(b.IsKeywordEnabled("_EMISSION"));
    }

    /// <summary>
    /// A property is known through its shader, not through having been set: each material here is
    /// fresh when it is asked.
    /// </summary>
    [Theory]
    [InlineData(ShaderNames.Sky, "_Tint", true)]
    [InlineData(ShaderNames.Core, "_NormalPush", true)]
    [InlineData(ShaderNames.Core, "_InfluenceRadius", true)]
    [InlineData(ShaderNames.Unlit, "_Tint", false)]
    public void Shader_properties_exist_before_they_are_set(string shader, string property, bool expected)
        => Assert.Equal(expected, new Material(shader).HasProperty(property));

    [Fact]
    public void Materials_set_alike_draw_alike_and_hash_alike()
    {
        var a = new Material(ShaderNames.Lit);
        a.SetFloat("_Glossiness", 0.5f); a.Color = Color.Red;
        var b = new Material(ShaderNames.Lit);
        // Set in the opposite order to the first material, so neither the comparison nor the hash
        // may depend on the order of assignment.
        b.Color = Color.Red; b.SetFloat("_Glossiness", 0.5f);
        Assert.True(a.DrawsLike(b));
        Assert.Equal(a.DrawHash(), b.DrawHash());
        b.MainTextureOffset = new Vector2(0.1f, 0);
        Assert.False(a.DrawsLike(b));
    }
}

/// <summary>Who wears a material: what lets the glow hand a copy on once nobody can see it any more.</summary>
[Collection("Engine")]
public sealed class MaterialWearerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The material is assigned while the component is being added; null gives a renderer that
    /// wears nothing.
    /// </summary>
    private static MeshRenderer Wearer(string name, Material? material)
        => new GameObject(name).AddComponent<MeshRenderer>(r => r.SharedMaterial = material);

    [Fact]
    public void A_material_is_worn_while_a_renderer_that_is_not_destroyed_draws_with_it()
    {
        var glow = new Material(ShaderNames.Structure);
        var other = new Material(ShaderNames.Structure);
        Assert.False(glow.IsWorn);

        var a = Wearer("a", glow);
        var b = Wearer("b", glow);
        // Assigning the same material again must not count as a second wearer. Otherwise glow
        // would still be worn at the end, after both renderers have let go of it.
        a.SharedMaterial = glow;
        a.SharedMaterial = other;
        Assert.True(glow.IsWorn, "b still wears it");
        Assert.True(other.IsWorn);

        b.GameObject.SetActive(false);
        Assert.True(glow.IsWorn, "a switched-off renderer is drawn again once switched on");
        EngineObject.Destroy(b.GameObject);
        host.Step();
        Assert.False(glow.IsWorn);
        // The destroyed renderer still refers to the material, so IsWorn cannot be worked out from
        // references alone.
        Assert.Same(glow, b.SharedMaterial);
        b.SharedMaterial = glow;
        Assert.False(glow.IsWorn, "a destroyed renderer wears nothing");

        // The renderer's own copy is worn in place of what it shared.
        var own = a.Material!;
        // Reading Material gives the renderer a copy of its own, which takes over from the shared
        // one; setting it to null then releases that copy.
        Assert.NotSame(other, own);
        Assert.True(own.IsWorn);
        Assert.False(other.IsWorn);
        a.Material = null;
        Assert.False(own.IsWorn);
    }
}
