using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The GPU copies of meshes and textures. A copy is made when first drawn, refreshed when its source's version
/// changes, and released once nothing has drawn it for <see cref="MeshKeepFrames"/> frames (a mesh replaced after
/// every hit leaves nothing behind; meshes shared by many objects stay while any of them is drawn). Textures stay
/// <see cref="TextureKeepFrames"/> frames, so an overlay hidden for a moment need not upload again.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    public const int MeshKeepFrames = 3;
    public const int TextureKeepFrames = 90;

    private readonly Dictionary<(Mesh, bool), GpuMesh> meshes = new();
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Mesh, bool)> deadMeshes = new();
    private readonly List<Texture2D> deadTextures = new();
    private int frame;

    public sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        public int LastUsedFrame;
        public int Width, Height;
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;
    public long MeshBytes
    {
        get
        {
            long sum = 0;
            foreach (var m in meshes.Values) sum += m.ByteSize;
            return sum;
        }
    }

    private int releasedInPlaceUpdates;

    /// <summary>Mesh uploads made into existing buffers since the cache was made.</summary>
    public int InPlaceUpdates
    {
        get
        {
            var sum = releasedInPlaceUpdates;
            foreach (var m in meshes.Values) sum += m.InPlaceUpdates;
            return sum;
        }
    }

    public void BeginFrame(int frameNumber) => frame = frameNumber;

    public GpuMesh Mesh(Mesh mesh, bool triangleCentres)
    {
        if (!meshes.TryGetValue((mesh, triangleCentres), out var gpu))
        {
            gpu = new GpuMesh(mesh, triangleCentres);
            meshes[(mesh, triangleCentres)] = gpu;
        }
        else gpu.Refresh();
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>The GL id of a texture, uploaded or refreshed as needed; 0 for none.</summary>
    public uint Texture(Texture2D? texture)
    {
        if (texture is null) return 0;
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Width = texture.Width, Height = texture.Height };
            Upload(gpu, texture);
            textures[texture] = gpu;
        }
        else if (gpu.Version != texture.Version)
        {
            if (texture.FilterMode == FilterMode.Trilinear)
            {
                // Its smaller copies change too: the texture is made anew with all of them.
                Rlgl.UnloadTexture(gpu.Id);
                Upload(gpu, texture);
            }
            else
            {
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                gpu.Version = texture.Version;
                Parameters(gpu.Id, texture, 1);
            }
        }
        gpu.LastUsedFrame = frame;
        return gpu.Id;
    }

    /// <summary>A raylib texture value for 2D drawing of one of ours.</summary>
    public Raylib_cs.Texture2D RaylibTexture(Texture2D texture) => new()
    {
        Id = Texture(texture), Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static byte[] mipScratch = Array.Empty<byte>();

    /// <summary>
    /// Makes the GPU copy of <paramref name="texture"/>; a trilinear one gets its smaller copies with it, made on the
    /// CPU (<see cref="MipChain"/>) in a buffer kept for the next (the structure's eight emission maps are uploaded in
    /// the play frames that first glow in their colours, 700 KB each).
    /// </summary>
    private static void Upload(GpuTexture gpu, Texture2D texture)
    {
        var levels = 1;
        if (texture.FilterMode == FilterMode.Trilinear)
        {
            // Faces seen edge-on or far away sample a smaller copy instead of shimmering between texels.
            var bytes = MipChain.ByteCount(texture.Width, texture.Height);
            if (mipScratch.Length < bytes) mipScratch = new byte[bytes];
            levels = MipChain.BuildInto(texture.Pixels, texture.Width, texture.Height, mipScratch);
            fixed (byte* p = mipScratch)
                gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, levels);
        }
        else
        {
            fixed (byte* p = texture.Pixels)
                gpu.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        gpu.Version = texture.Version;
        Parameters(gpu.Id, texture, levels);
    }

    private static void Parameters(uint id, Texture2D t, int levels)
    {
        var filter = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var minFilter = t.FilterMode == FilterMode.Trilinear && levels > 1 ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : filter;
        var wrap = t.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, minFilter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>Releases the copies nothing has drawn for a while (cheap: run it every frame).</summary>
    public void Collect()
    {
        deadMeshes.Clear();
        foreach (var kv in meshes)
            if (frame - kv.Value.LastUsedFrame > MeshKeepFrames) deadMeshes.Add(kv.Key);
        foreach (var k in deadMeshes)
        {
            releasedInPlaceUpdates += meshes[k].InPlaceUpdates;
            meshes[k].Dispose();
            meshes.Remove(k);
        }
        deadTextures.Clear();
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsedFrame > TextureKeepFrames) deadTextures.Add(kv.Key);
        foreach (var k in deadTextures)
        {
            Rlgl.UnloadTexture(textures[k].Id);
            textures.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) m.Dispose();
        meshes.Clear();
        foreach (var t in textures.Values) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
    }
}
