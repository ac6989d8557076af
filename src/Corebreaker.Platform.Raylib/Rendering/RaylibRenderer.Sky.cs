using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private uint skyVao, skyVbo;

    private void CreateSkyTriangle()
    {
        var corners = stackalloc float[] { -1f, -1f, 0f, 3f, -1f, 0f, -1f, 3f, 0f };
        skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skyVao);
        skyVbo = Rlgl.LoadVertexBuffer(corners, 9 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    private void DisposeSkyTriangle()
    {
        if (skyVao != 0) Rlgl.UnloadVertexArray(skyVao);
        if (skyVbo != 0) Rlgl.UnloadVertexBuffer(skyVbo);
        skyVao = skyVbo = 0;
    }

    /// <summary>
    /// The sky fills what the opaque pass left empty: a full-screen triangle just inside the far plane, depth-tested
    /// but not written, so covered pixels are never shaded twice.
    /// </summary>
    private void DrawSky(Material sky, Matrix4x4 viewProj, Vector3 camPos)
    {
        Matrix4x4.Invert(viewProj, out var inverse);
        Rlgl.EnableShader(skyProgram.Id);
        skyProgram.Set("inverseViewProj", inverse);
        skyProgram.Set("viewPosition", camPos);
        skyProgram.Set("tint", sky.GetColor("_Tint"));
        skyProgram.Set("topColor", sky.GetColor("_SkyTopColor"));
        skyProgram.Set("horizonColor", sky.GetColor("_SkyHorizonColor"));
        skyProgram.Set("bottomColor", sky.GetColor("_SkyBottomColor"));
        skyProgram.Set("stars", sky.GetFloat("_Stars"));
        var tex = cache.Texture(sky.MainTexture2D);
        skyProgram.Set("textureOn", tex != 0 ? 1 : 0);
        skyProgram.SetTexture("texture0", 0, tex != 0 ? tex : Rlgl.GetTextureIdDefault());
        var scale = sky.MainTextureScale;
        var offset = sky.MainTextureOffset;
        skyProgram.Set("texTransform", new Vector4(scale.X, scale.Y, offset.X, offset.Y));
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
