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
        b.SetColor("_EmissionColor", Color.Blue);
        b.DisableKeyword("_EMISSION");
        Assert.Equal(Color.Red, a.GetColor("_EmissionColor"));
        Assert.True(a.IsKeywordEnabled("_EMISSION"));
        Assert.False(b.IsKeywordEnabled("_EMISSION"));
    }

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
        b.Color = Color.Red; b.SetFloat("_Glossiness", 0.5f);
        Assert.True(a.DrawsLike(b));
        Assert.Equal(a.DrawHash(), b.DrawHash());
        b.MainTextureOffset = new Vector2(0.1f, 0);
        Assert.False(a.DrawsLike(b));
    }
}
