using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private const uint InstanceSlot = 10;

    /// <summary>The instances of one mesh drawn with one (representative) material.</summary>
    private sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Matrices = System.Buffers.ArrayPool<Matrix4x4>.Shared.Rent(16);
        public float[] Keys = System.Buffers.ArrayPool<float>.Shared.Rent(16);
        public int Count;
        public int Offset;

        /// <summary>Instances before this index are nearer than the frame's middle distance (opaque batches only).</summary>
        public int Split;
        public int LastFrame;

        public void Add(in Matrix4x4 m, float key)
        {
            if (Count == Matrices.Length)
            {
                // From the shared pool, where the arrays outgrown go back: a hit's debris grows a batch by doubling
                // every time it comes up, and the sizes it passes through are then there to take.
                Grow(ref Matrices, Count * 2);
                Grow(ref Keys, Count * 2);
            }
            Matrices[Count] = m;
            Keys[Count] = key;
            Count++;
        }

        /// <summary>Gives the arrays back to the shared pool; the batch is not used again.</summary>
        public void Release()
        {
            System.Buffers.ArrayPool<Matrix4x4>.Shared.Return(Matrices);
            System.Buffers.ArrayPool<float>.Shared.Return(Keys);
            (Matrices, Keys) = (Array.Empty<Matrix4x4>(), Array.Empty<float>());
        }

        private void Grow<T>(ref T[] array, int size)
        {
            var bigger = System.Buffers.ArrayPool<T>.Shared.Rent(size);
            Array.Copy(array, bigger, Count);
            System.Buffers.ArrayPool<T>.Shared.Return(array);
            array = bigger;
        }
    }

    private readonly Dictionary<(Mesh, Material), Batch> batches = new();
    private readonly List<Batch> active = new();
    private readonly List<(Mesh, Material)> deadBatches = new();

    /// <summary>
    /// Batches unused for a second, kept with the room their arrays grew to for the next mesh and material to come
    /// up: a shot's cube or a hit's debris in a colour not drawn for a while would otherwise make a batch and grow
    /// its arrays again, by doubling, in the frames it appears (2 to 23 KB).
    /// </summary>
    private readonly Stack<Batch> spareBatches = new();

    /// <summary>Batches kept for reuse, at most.</summary>
    private const int SpareBatchesKept = 32;
    private uint instanceBuffer;
    private int instanceCapacity;
    private Matrix4x4[] instanceData = new Matrix4x4[1024];

    /// <summary>Switches of the lit and unlit programs.</summary>
    private const int Textured = 1, Emission = 2, EmissionMap = 4;

    private void LoadPrograms()
    {
        litFamily = new ShaderFamily("structure", ShaderSources.SurfaceVertex, ShaderSources.LitFragment, "TEXTURED", "EMISSION", "EMISSION_MAP");
        unlitFamily = new ShaderFamily("unlit", ShaderSources.SurfaceVertex, ShaderSources.UnlitFragment, "TEXTURED");
        coreFamily = new ShaderFamily("core", ShaderSources.CoreVertex, ShaderSources.CoreFragment);
        particleFamily = new ShaderFamily("particles", ShaderSources.ParticleVertex, ShaderSources.ParticleFragment, "SOFT_DOT", "RIBBON");
        families[ShaderNames.Structure] = litFamily;
        families[ShaderNames.Lit] = litFamily;
        families[ShaderNames.Unlit] = unlitFamily;
        families[ShaderNames.Core] = coreFamily;
        families[ShaderNames.Particles] = unlitFamily;
        // The programs nearly every level draws from its first frame on.
        litFamily.Get(Textured);
        litFamily.Get(Textured | Emission | EmissionMap);
        skyFamily.Get(0);
        skyFamily.Get(SkyStars);
    }

    /// <summary>
    /// The program that draws <paramref name="m"/>: its family's combination for the features the material has,
    /// with its main texture and emission map uploaded (0 for none). A glow of no colour adds nothing to a pixel, so
    /// it is drawn without the glow's texture fetch.
    /// </summary>
    private ShaderProgram ProgramFor(Material m, out uint main, out uint map)
    {
        var family = families.TryGetValue(m.ShaderName, out var f) ? f : litFamily;
        main = cache.Texture(m.MainTexture2D);
        map = 0;
        if (family == coreFamily) return family.Get(0);
        if (family == unlitFamily) return family.Get(main != 0 ? Textured : 0);
        var e = m.GetColor("_EmissionColor");
        var emission = (e.R != 0f || e.G != 0f || e.B != 0f)
            && (m.IsKeywordEnabled("_EMISSION") || m.IsKeywordEnabled("_EMISSIONCOLOR") || m.IsKeywordEnabled("_EMISSIONMAP"));
        if (emission) map = cache.Texture(m.GetTexture("_EmissionMap"));
        return family.Get((main != 0 ? Textured : 0) | (emission ? Emission : 0) | (map != 0 ? EmissionMap : 0));
    }

    private static bool IsTransparent(Material m) => m.RenderQueue >= 3000 || m.ShaderName == ShaderNames.Particles;

    private readonly Frustum frustum = new();

    /// <summary>Objects left out by the view frustum in the last frame.</summary>
    public int CulledLastFrame { get; private set; }

    private void CollectBatches(Engine engine, Vector3 camPos, in Matrix4x4 viewProj)
    {
        var frame = Time.FrameCount;
        frustum.Set(viewProj);
        var culled = 0;
        foreach (var b in active) b.Count = 0;
        active.Clear();
        var renderers = engine.Presentation.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            var mesh = r.DrawnMesh;
            var material = r.SharedMaterial;
            if (mesh is null || material is null || mesh.IndexCount == 0) continue;
            if (material.ShaderName == ShaderNames.Sky) continue;
            var m = r.WorldMatrix;
            var bounds = mesh.Bounds;
            var centre = Vector3.Transform(bounds.Center, m);
            var scale = MathF.Sqrt(MathF.Max(MathF.Max(
                m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            // The core's shader pushes vertices outward: give every mesh some slack.
            var radius = bounds.Extents.Length() * scale * 1.5f + 0.5f;
            if (!frustum.Intersects(centre, radius)) { culled++; continue; }
            var rep = canon.Canonical(material);
            if (!batches.TryGetValue((mesh, rep), out var batch))
            {
                batch = spareBatches.TryPop(out var spare) ? spare : new Batch();
                (batch.Mesh, batch.Material) = (mesh, rep);
                batches[(mesh, rep)] = batch;
            }
            if (batch.Count == 0)
            {
                active.Add(batch);
                batch.LastFrame = frame;
            }
            batch.Add(m, (centre - camPos).LengthSquared());
        }
        CulledLastFrame = culled;

        if (frame % 60 == 0)
        {
            deadBatches.Clear();
            foreach (var kv in batches) if (frame - kv.Value.LastFrame > 60) deadBatches.Add(kv.Key);
            foreach (var k in deadBatches)
            {
                batches.Remove(k, out var dead);
                if (spareBatches.Count >= SpareBatchesKept)
                {
                    dead!.Release();
                    continue;
                }
                (dead!.Mesh, dead.Material) = (null!, null!);
                spareBatches.Push(dead);
            }
        }

        // Opaque batches by program then material (fewer state changes), transparent ones far to near.
        active.Sort(static (a, b) =>
        {
            var ta = IsTransparent(a.Material);
            var tb = IsTransparent(b.Material);
            if (ta != tb) return ta ? 1 : -1;
            if (ta) return (b.Material.RenderQueue, b.Keys[0]).CompareTo((a.Material.RenderQueue, a.Keys[0]));
            var s = string.CompareOrdinal(a.Material.ShaderName, b.Material.ShaderName);
            return s != 0 ? s : a.Material.Id.CompareTo(b.Material.Id);
        });
    }

    /// <summary>Batches with at least this many instances are drawn in a near and a far half.</summary>
    private const int SplitMinimum = 256;

    private float[] keySample = new float[256];

    private void UploadInstances()
    {
        var total = 0;
        foreach (var b in active)
        {
            if (SortFrontToBack && b.Count > 1 && !IsTransparent(b.Material)) Array.Sort(b.Keys, b.Matrices, 0, b.Count);
            b.Offset = total;
            b.Split = b.Count;
            total += b.Count;
        }
        if (SortFrontToBack) SplitNearFar();
        if (total == 0) return;
        if (instanceData.Length < total) instanceData = new Matrix4x4[Math.Max(total, instanceData.Length * 2)];
        foreach (var b in active) Array.Copy(b.Matrices, 0, instanceData, b.Offset, b.Count);
        if (total > instanceCapacity)
        {
            DisposeInstanceBuffer();
            CreateInstanceBuffer(Math.Max(total, instanceCapacity * 2));
        }
        fixed (Matrix4x4* p = instanceData) Rlgl.UpdateVertexBuffer(instanceBuffer, p, total * sizeof(Matrix4x4), 0);
    }

    /// <summary>
    /// Front-to-back order only helps within a draw; with several large batches, the far instances of the first
    /// would still be shaded before the near ones of the next. So every large opaque batch is cut at the frame's
    /// median distance: all near halves are drawn first, then all far halves, and hidden surfaces are mostly
    /// rejected by the depth test before shading.
    /// </summary>
    private void SplitNearFar()
    {
        var n = 0;
        foreach (var b in active)
        {
            if (IsTransparent(b.Material) || b.Count < SplitMinimum) continue;
            var step = Math.Max(1, b.Count / 64);
            for (var i = 0; i < b.Count; i += step)
            {
                if (n == keySample.Length) Array.Resize(ref keySample, n * 2);
                keySample[n++] = b.Keys[i];
            }
        }
        if (n == 0) return;
        Array.Sort(keySample, 0, n);
        var middle = keySample[n / 2];
        foreach (var b in active)
        {
            if (IsTransparent(b.Material) || b.Count < SplitMinimum) continue;
            var i = Array.BinarySearch(b.Keys, 0, b.Count, middle);
            b.Split = i >= 0 ? i : ~i;
        }
    }

    private void DrawOpaque(in FrameUniforms frame)
    {
        DrawBatches(opaque: true, frame, nearHalf: true);
        DrawBatches(opaque: true, frame, nearHalf: false);
    }

    private void DrawBatches(bool opaque, in FrameUniforms frame, bool nearHalf = true)
    {
        ShaderProgram? current = null;
        if (!opaque)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
        foreach (var b in active)
        {
            if (IsTransparent(b.Material) == opaque || b.Count == 0) continue;
            var first = opaque && !nearHalf ? b.Split : 0;
            var count = opaque ? (nearHalf ? b.Split : b.Count - b.Split) : b.Count;
            if (count == 0) continue;
            var program = ProgramFor(b.Material, out var main, out var map);
            if (program != current)
            {
                current = program;
                Rlgl.EnableShader(program.Id);
                program.Set("viewProj", frame.ViewProj);
                program.Set("viewPosition", frame.ViewPosition);
                program.Set("sunDirection", frame.SunDirection);
                program.Set("sunColor", frame.SunColor);
                program.Set("ambientColor", new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B));
            }
            ApplyMaterial(program, b.Material, main, map);
            var parts = cache.Mesh(b.Mesh, coreFamily.Owns(program)).Parts;
            // By index: walking the list through its interface would allocate an enumerator every draw.
            for (var p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                Rlgl.EnableVertexArray(part.Vao);
                Rlgl.EnableVertexBuffer(instanceBuffer);
                for (uint i = 0; i < 4; i++)
                {
                    Rlgl.SetVertexAttribute(InstanceSlot + i, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), (b.Offset + first) * sizeof(Matrix4x4) + (int)i * 16);
                    Rlgl.EnableVertexAttribute(InstanceSlot + i);
                    Rlgl.SetVertexAttributeDivisor(InstanceSlot + i, 1);
                }
                DrawPart(part, count == 1 && opaque ? b.Matrices[first] : null, frame.ViewPosition, count);
            }
            InstancesDrawn += count;
        }
        Rlgl.DisableVertexArray();
        if (!opaque)
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    /// <summary>
    /// Draws a part's triangles; for a single opaque instance (<paramref name="world"/> set) only the runs that can
    /// face the eye, which is all the culling would have kept anyway.
    /// </summary>
    private void DrawPart(in GpuMesh.Part part, Matrix4x4? world, Vector3 eye, int count)
    {
        Span<(int First, int Count)> runs = stackalloc (int, int)[FacingOrder.Sides + 1];
        var n = 0;
        // A mirroring transform turns the winding over, and with it which side the culling keeps.
        if (part.Facing is { } facing && facing.IndexCount == part.IndexCount && world is { } m && m.GetDeterminant() > 0f
            && Matrix4x4.Invert(m, out var toMesh))
            n = facing.Runs(Vector3.Transform(eye, toMesh), runs);
        else runs[n++] = (0, part.IndexCount);
        for (var r = 0; r < n; r++)
        {
            Rlgl.DrawVertexArrayElementsInstanced(runs[r].First, runs[r].Count, null, count);
            DrawCalls++;
        }
    }

    /// <summary>The material's uniforms and textures (<paramref name="main"/> and <paramref name="map"/> from <see cref="ProgramFor"/>).</summary>
    private void ApplyMaterial(ShaderProgram program, Material m, uint main, uint map)
    {
        program.Set("colDiffuse", m.Color);
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;
        program.Set("texTransform", new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        // Every texture was uploaded before any is bound: an upload binds its new texture on the active slot, so one
        // made after the atlas was bound would leave the atlas slot empty and the draw black for that frame.
        var core = coreFamily.Owns(program);
        if (main != 0 || core) program.SetTexture("texture0", 0, main != 0 ? main : Rlgl.GetTextureIdDefault());
        if (unlitFamily.Owns(program))
        {
            program.Set("lit", 0);
            return;
        }
        program.Set("lit", 1);
        program.Set("emissionOn", m.IsKeywordEnabled("_EMISSION") || m.IsKeywordEnabled("_EMISSIONCOLOR") || m.IsKeywordEnabled("_EMISSIONMAP") ? 1 : 0);
        program.Set("emissionColor", m.GetColor("_EmissionColor"));
        if (map != 0)
        {
            program.SetTexture("emissionMap", 1, map);
            Rlgl.ActiveTextureSlot(0);
        }
        program.Set("glossiness", m.GetFloat("_Glossiness"));
        if (core)
        {
            program.Set("normalPush", m.GetFloat("_NormalPush"));
            program.Set("shrinkFaces", m.GetFloat("_Shrink_Faces_Amplitude"));
            program.Set("influenceRadius", m.GetFloat("_InfluenceRadius"));
            var ip = m.GetVector("_InfluencerPosition");
            program.Set("influencerPosition", new Vector3(ip.X, ip.Y, ip.Z));
            program.Set("glowColor", m.GetColor("_GlowColor"));
        }
    }

    private void CreateInstanceBuffer(int capacity)
    {
        instanceCapacity = capacity;
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
    }

    private void DisposeInstanceBuffer()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        instanceCapacity = 0;
    }
}
