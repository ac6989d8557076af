using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private readonly List<(Vector3 pos, float t)> trailPoints = new();

    /// <summary>Particles as camera-facing quads and trails as ribbons, through raylib's batch with our program.</summary>
    private void DrawEffects(Engine engine, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        var systems = engine.Presentation.ParticleSystems;
        var trails = engine.Presentation.Trails;
        var any = false;
        for (var i = 0; i < systems.Count && !any; i++) any = systems[i].ParticleCount > 0;
        for (var i = 0; i < trails.Count && !any; i++) any = trails[i].PositionCount > 0;
        var warm = effectFramesToWarm > 0 && --effectFramesToWarm == 0;
        if (!any && !warm) return;

        Rlgl.DrawRenderBatchActive();
        // rlgl's matrix stack does not guard the model-view matrix itself: keep both and put them back after.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var camPos = cam.Transform.Position;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0) continue;
            BeginEffect(ps.Material, ps.Material?.MainTexture2D is null ? SoftDot : 0);
            var local = ps.SimulationSpace == ParticleSpace.Local;
            var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var half = ps.SizeOf(p) * 0.5f;
                var c = ToRaylib(ps.ColorOf(p));
                var r = right * half;
                var u = up * half;
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Vertex(pos - r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(pos + r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(pos + r + u);
                Rlgl.TexCoord2f(0, 1); Vertex(pos - r + u);
                Rlgl.End();
            }
            EndEffect();
        }

        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.PositionCount == 0) continue;
            trailPoints.Clear();
            if (trail.Emitting) trailPoints.Add((trail.Transform.Position, 0f));
            for (var k = trail.Points.Count - 1; k >= 0; k--)
            {
                var p = trail.Points[k];
                if (trailPoints.Count > 0 && Vector3.DistanceSquared(trailPoints[^1].pos, p.Position) < 1e-8f) continue;
                trailPoints.Add((p.Position, trail.Time <= 0 ? 1f : p.Age / trail.Time));
            }
            if (trailPoints.Count < 2) continue;
            BeginEffect(trail.Material, Ribbon);
            Rlgl.Begin(DrawMode.Quads);
            for (var k = 0; k + 1 < trailPoints.Count; k++)
            {
                var (a, ta) = trailPoints[k];
                var (b, tb) = trailPoints[k + 1];
                var sa = Side(k, camPos) * (trail.WidthAt(ta) * 0.5f);
                var sb = Side(k + 1, camPos) * (trail.WidthAt(tb) * 0.5f);
                var ca = ToRaylib(trail.ColorGradient.Evaluate(ta));
                var cb = ToRaylib(trail.ColorGradient.Evaluate(tb));
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
                Rlgl.TexCoord2f(0, 0); Vertex(a - sa);
                Rlgl.TexCoord2f(0, 1); Vertex(a + sa);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Rlgl.TexCoord2f(1, 1); Vertex(b + sb);
                Rlgl.TexCoord2f(1, 0); Vertex(b - sb);
            }
            Rlgl.End();
            EndEffect();
        }

        if (warm) WarmEffects(camPos + cam.Transform.Forward);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private Vector3 Side(int k, Vector3 camPos)
    {
        var prev = trailPoints[Math.Max(0, k - 1)].pos;
        var next = trailPoints[Math.Min(trailPoints.Count - 1, k + 1)].pos;
        var dir = next - prev;
        var toCam = camPos - trailPoints[k].pos;
        var side = Vector3.Cross(dir, toCam);
        return MathUtil.NormalizedOrZero(side);
    }

    /// <summary>Switches of the particle programs: none draws the material's texture.</summary>
    private const int SoftDot = 1, Ribbon = 2;

    /// <summary>Starts a particle system or trail: its blend, program (<paramref name="look"/> a switch of it) and colour.</summary>
    private void BeginEffect(Material? material, int look)
    {
        var additive = material is not null && material.GetFloat("_Additive") > 0.5f;
        var tex = look == 0 ? cache.Texture(material!.MainTexture2D) : Rlgl.GetTextureIdDefault();
        BeginEffect(additive, material?.Color ?? Color.White, look, tex);
    }

    private void BeginEffect(bool additive, Color color, int look, uint texture)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var program = particleFamily.Get(look);
        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Raylib_cs.Raylib.SetShaderValue(program.Shader, program.Location("colDiffuse"), c, ShaderUniformDataType.Vec4);
        Rlgl.SetTexture(texture);
    }

    /// <summary>
    /// The effects frame that draws every particle look in both blends once, unseen, in its 3D pass: a software
    /// renderer compiles the machine code of a program and blend the first time they draw (10 to 14 ms with the
    /// driver's cache filled, about a fifth of a second before it is), which would otherwise stall the frame of the
    /// first shot, whose trail is the first ribbon, or of the first hit. The second frame, so that the first is shown
    /// at once.
    /// </summary>
    private int effectFramesToWarm = 2;

    /// <summary>Draws a quad of no area at <paramref name="at"/> in each particle look and blend (nothing shows).</summary>
    private void WarmEffects(Vector3 at)
    {
        foreach (var look in WarmedLooks)
            for (var additive = 0; additive < 2; additive++)
            {
                BeginEffect(additive == 1, Color.White, look, Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 0);
                for (var k = 0; k < 4; k++)
                {
                    Rlgl.TexCoord2f(0, 0);
                    Vertex(at);
                }
                Rlgl.End();
                EndEffect();
            }
    }

    private static readonly int[] WarmedLooks = { 0, SoftDot, Ribbon };

    private void EndEffect()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndBlendMode();
        DrawCalls++;
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}
