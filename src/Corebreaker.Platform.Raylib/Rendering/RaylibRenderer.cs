using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Draws a frame in the window: clear, opaque meshes in instanced batches (one draw per distinct mesh part and
/// material), the sky in the pixels nothing covered, transparent meshes, particles and trails, then the interface
/// on top. Must live on the thread that opened the window. The frame stays open after <see cref="RenderFrame"/>
/// so the host can time it and swap with <see cref="EndFrame"/>.
/// </summary>
internal sealed partial class RaylibRenderer : IRenderer
{
    private readonly GpuCache cache = new();
    private readonly MaterialCanon canon = new();
    private readonly FontSet fonts = new();
    private readonly Dictionary<string, ShaderFamily> families = new();
    private ShaderFamily litFamily = null!, unlitFamily = null!, coreFamily = null!, particleFamily = null!;
    private bool frameOpen;

    public RaylibRenderer()
    {
        LoadPrograms();
        CreateInstanceBuffer(1024);
        CreateSkyTriangle();
    }

    /// <summary>Draw calls issued by the last frame (meshes, sky, effects and interface flushes).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh instances drawn by the last frame.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>GPU meshes alive now (a rebuilt mesh must not grow this).</summary>
    public int GpuMeshCount => cache.MeshCount;

    public long GpuMeshBytes => cache.MeshBytes;

    /// <summary>Materials and draw kinds the material cache remembers now.</summary>
    public (int Materials, int Kinds) MaterialCacheSize => (canon.MaterialCount, canon.KindCount);

    /// <summary>Mesh uploads made into existing GPU buffers since the renderer started.</summary>
    public int GpuInPlaceUpdates => cache.InPlaceUpdates;

    /// <summary>When set, the frame with this number is written as a PNG to <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotFrame { get; set; } = -1;
    public string? ScreenshotPath { get; set; }

    /// <summary>True once the screenshot has been written.</summary>
    public bool ScreenshotTaken { get; private set; }

    /// <summary>Sort the instances of each opaque batch front to back (cheaper shading under a software renderer).</summary>
    public bool SortFrontToBack { get; set; } = true;

    public void RenderFrame(Engine engine)
    {
        var frame = Time.FrameCount;
        cache.BeginFrame(frame);
        canon.BeginFrame(frame);
        DrawCalls = 0;
        InstancesDrawn = 0;

        Raylib_cs.Raylib.BeginDrawing();
        frameOpen = true;
        var cam = Camera.Main;
        Clear(cam);

        if (cam is not null) Draw3D(engine, cam);
        DrawInterface(engine);

        if (ScreenshotPath is not null && frame == ScreenshotFrame && !ScreenshotTaken) TakeScreenshot(ScreenshotPath);
        cache.Collect();
    }

    /// <summary>Presents the frame (and polls the window's events).</summary>
    public void EndFrame()
    {
        if (!frameOpen) return;
        Raylib_cs.Raylib.EndDrawing();
        frameOpen = false;
    }

    /// <summary>
    /// Clears depth and stencil together (clearing depth alone makes a software renderer keep every pixel's stencil
    /// bits one by one), and the colour only when no sky will cover every pixel anyway.
    /// </summary>
    private static void Clear(Camera? cam)
    {
        var c = ToRaylib(cam?.ClearColor ?? Color.Black);
        if (!GlClear.Available)
        {
            Raylib_cs.Raylib.ClearBackground(c);
            return;
        }
        var mask = GlClear.DepthBit | GlClear.StencilBit;
        if (!SkyCovers(cam))
        {
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            mask |= GlClear.ColorBit;
        }
        GlClear.Clear(mask);
    }

    /// <summary>True when the frame draws the sky, which fills every pixel the scene leaves empty.</summary>
    private static bool SkyCovers(Camera? cam) => cam is not null && RenderSettings.Skybox is not null && cam.ClearFlags == CameraClearFlags.Skybox;

    private void Draw3D(Engine engine, Camera cam)
    {
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var viewProj = view * proj;
        var camPos = cam.Transform.Position;
        var frame = new FrameUniforms(viewProj, camPos, SunDirection(), SunColor(), RenderSettings.AmbientColor);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The z mirror of the view turns outward faces clockwise on screen: cull the other side.
        Rlgl.SetCullFace(0);

        CollectBatches(engine, camPos, viewProj);
        UploadInstances();
        DrawOpaque(frame);
        if (SkyCovers(cam)) DrawSky(RenderSettings.Skybox!, viewProj, camPos);
        DrawBatches(opaque: false, frame);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);

        DrawEffects(engine, cam, view, proj);

        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static Vector3 SunDirection()
    {
        var sun = RenderSettings.Sun;
        return sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f)) : MathUtil.NormalizedOrZero(sun.Direction);
    }

    private static Vector3 SunColor()
    {
        var sun = RenderSettings.Sun;
        if (sun is null) return Vector3.Zero;
        return new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
    }

    private void TakeScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib_cs.Raylib.ExportImage(image, full)) Debug.Log($"Screenshot of frame {Time.FrameCount} written to {full}");
            else Debug.LogError($"Could not write the screenshot {full}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        ScreenshotTaken = true;
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private readonly record struct FrameUniforms(Matrix4x4 ViewProj, Vector3 ViewPosition, Vector3 SunDirection, Vector3 SunColor, Color Ambient);

    public void Shutdown()
    {
        if (frameOpen) EndFrame();
        cache.Dispose();
        fonts.Dispose();
        foreach (var f in new[] { litFamily, unlitFamily, coreFamily, particleFamily, skyFamily }) f?.Dispose();
        families.Clear();
        DisposeInstanceBuffer();
        DisposeSkyTriangle();
    }
}
