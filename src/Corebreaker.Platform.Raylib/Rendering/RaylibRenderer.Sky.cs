/*
 * Draws the sky as a single triangle held in a vertex array of its own. CreateSkyTriangle has to
 * run before DrawSky, and DisposeSkyTriangle frees both handles, which are 0 before creation and
 * after disposal. DrawSky picks a program from the material's texture and star amount, passes it
 * the inverse view-projection and the colours, and turns depth writes and culling back on after
 * the draw.
 */
using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private uint skyVao, skyVbo;

    /// <summary>Switches of the sky's programs.</summary>
    private const int SkyTextured = 1, SkyStars = 2;

    private readonly ShaderFamily skyFamily = new("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, "TEXTURED", "STARS");

    private void CreateSkyTriangle()
    {
        // The long edge from (3, -1) to (-1, 3) passes through (1, 1), so these three corners
        // cover the whole -1 to 1 square.
        var corners = stackalloc float[] { -1f, -1f, 0f, 3f, -1f, 0f, -1f, 3f, 0f };
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        skyVbo = Rlgl.LoadVertexBuffer(corners, 9 * sizeof(float), false);
        // Stride 0 means tightly packed: three floats, 12 bytes, per corner.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    private void DisposeSkyTriangle()
    {
        if (skyVao != 0) Rlgl.UnloadVertexArray(skyVao);
        if (skyVbo != 0) Rlgl.UnloadVertexBuffer(skyVbo);
        // Zeroed handles make a second call do nothing.
        skyVao = skyVbo = 0;
    }

    /// <summary>
    /// The sky fills what the opaque pass left empty: a full-screen triangle just inside the far plane, depth-tested
    /// but not written, so covered pixels are never shaded twice.
    /// </summary>
    private void DrawSky(Material sky, Matrix4x4 viewProj, Vector3 camPos)
    {
        Matrix4x4.Invert(viewProj, out var inverse);
        var tex = cache.Texture(sky.MainTexture2D);
        var stars = sky.GetFloat("_Stars");
        // The switches are bits: a texture with stars at 0.5 gives 1 | 2 = 3, neither gives 0.
        var program = skyFamily.Get((tex != 0 ? SkyTextured : 0) | (stars > 0f ? SkyStars : 0));
        Rlgl.EnableShader(program.Id);
        program.Set("inverseViewProj", inverse);
        program.Set("viewPosition", camPos);
        program.Set("tint", sky.GetColor("_Tint"));
        program.Set("topColor", sky.GetColor("_SkyTopColor"));
        program.Set("horizonColor", sky.GetColor("_SkyHorizonColor"));
        program.Set("bottomColor", sky.GetColor("_SkyBottomColor"));
        program.Set("stars", stars);
        if (tex != 0) program.SetTexture("texture0", 0, tex);
        var scale = sky.MainTextureScale;
        var offset = sky.MainTextureOffset;
        program.Set("texTransform", new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }
}
