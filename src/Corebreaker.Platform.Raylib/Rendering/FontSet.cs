using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The interface's fonts: a TrueType sans-serif face found on the system at run time (DejaVu Sans, Noto Sans and
/// the usual desktop faces), rasterised once per pixel size; raylib's own font when none is found. A size can be
/// rasterised ahead (<see cref="Prepare"/>) on worker threads, its glyphs split among them, so that the frame that
/// first draws it only uploads the atlas: raylib's loader does the same work in the same order, one glyph after another.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private const int MaxCachedSizes = 24;

    private readonly Dictionary<(bool bold, int size), (Font font, int lastUse)> fonts = new();
    private readonly int[] codepoints;
    private int uses;

    public FontSet()
    {
        RegularPath = Find(RegularCandidates, "Sans");
        BoldPath = Find(BoldCandidates, "Sans-Bold") ?? RegularPath;
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E });
        for (var c = 0x400; c < 0x460; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7 });
        codepoints = cps.Distinct().ToArray();
        if (RegularPath is null) Debug.Log("No TrueType system font found; the interface uses raylib's built-in font.");
    }

    /// <summary>The regular face in use, or null for raylib's font.</summary>
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    public Font Get(int pixelSize, bool bold)
    {
        var path = bold ? BoldPath : RegularPath;
        if (path is null) return Raylib_cs.Raylib.GetFontDefault();
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        uses++;
        if (fonts.TryGetValue((bold, pixelSize), out var entry))
        {
            fonts[(bold, pixelSize)] = (entry.font, uses);
            return entry.font;
        }
        Prepare(pixelSize, bold);
        var font = Keep((bold, pixelSize), preparing[(bold, pixelSize)]);
        return font;
    }

    /// <summary>Fonts made since the set was (by <see cref="Get"/> or <see cref="FinishOneReady"/>).</summary>
    public int Made { get; private set; }

    /// <summary>
    /// Makes the font of one size rasterised ahead whose work is done, its atlas uploaded now, so that the frame that
    /// first draws it does not: an atlas of a large size takes a few milliseconds to upload, and a card that opens with
    /// half a dozen new sizes would pay for all of them at once. Only while the cache has room, so that no size in use
    /// is pushed out for one that may be drawn later. True when it made one.
    /// </summary>
    public bool FinishOneReady()
    {
        if (fonts.Count >= MaxCachedSizes) return false;
        foreach (var (key, task) in preparing)
        {
            if (!task.IsCompleted) continue;
            Keep(key, task);
            return true;
        }
        return false;
    }

    /// <summary>Makes the font of a prepared size and keeps it, pushing out the size used longest ago when the cache is full.</summary>
    private Font Keep((bool bold, int size) key, Task<Rasterised> task)
    {
        if (fonts.Count >= MaxCachedSizes)
        {
            var oldest = fonts.MinBy(kv => kv.Value.lastUse);
            Raylib_cs.Raylib.UnloadFont(oldest.Value.font);
            fonts.Remove(oldest.Key);
        }
        var font = Finish(task);
        preparing.Remove(key);
        if (!Raylib_cs.Raylib.IsFontValid(font)) font = Raylib_cs.Raylib.GetFontDefault();
        else Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[key] = (font, uses);
        Made++;
        return font;
    }

    /// <summary>
    /// Starts rasterising the face at <paramref name="pixelSize"/> on worker threads, unless it is ready or under way;
    /// <see cref="Get"/> then waits for it and uploads its atlas.
    /// </summary>
    public void Prepare(int pixelSize, bool bold)
    {
        var path = bold ? BoldPath : RegularPath;
        if (path is null) return;
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (fonts.ContainsKey((bold, pixelSize)) || preparing.ContainsKey((bold, pixelSize))) return;
        preparing[(bold, pixelSize)] = StartRasterising(FileData(path), pixelSize);
    }

    // A method of its own: the closure would otherwise be made on every call, also by the sizes already ready,
    // and labels ask every frame.
    private Task<Rasterised> StartRasterising((nint data, int length) file, int pixelSize) =>
        Task.Run(() => Rasterise(file, pixelSize));

    /// <summary>Glyph data of one size and its atlas image, made off the window's thread (raylib's CPU steps only).</summary>
    private readonly record struct Rasterised(nint Glyphs, int GlyphCount, nint Recs, Raylib_cs.Image Atlas, int BaseSize);

    /// <summary>How many glyphs one worker rasterises at least: below that a thread costs more than it saves.</summary>
    private const int GlyphsPerWorker = 48;

    /// <summary>Font padding around each glyph in the atlas: raylib's own loader's.</summary>
    private const int GlyphPadding = 4;

    private readonly Dictionary<(bool bold, int size), Task<Rasterised>> preparing = new();
    private readonly Dictionary<string, (nint data, int length)> files = new();

    private (nint data, int length) FileData(string path)
    {
        if (files.TryGetValue(path, out var file)) return file;
        var length = 0;
        var data = (nint)Raylib_cs.Raylib.LoadFileData(path, ref length);
        return files[path] = (data, length);
    }

    private Rasterised Rasterise((nint data, int length) file, int pixelSize)
    {
        if (file.data == 0) return default;
        var parts = Math.Clamp(codepoints.Length / GlyphsPerWorker, 1, Math.Max(1, Environment.ProcessorCount / 2));
        var chunk = (codepoints.Length + parts - 1) / parts;
        var pieces = new nint[parts];
        Parallel.For(0, parts, p =>
        {
            var from = p * chunk;
            var count = Math.Min(chunk, codepoints.Length - from);
            fixed (int* cps = &codepoints[from])
                pieces[p] = (nint)Raylib_cs.Raylib.LoadFontData((byte*)file.data, file.length, pixelSize, cps, count, FontType.Default);
        });
        // One glyph array as raylib's loader makes it, in the codepoints' order: the pieces' entries move over, images and all.
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        var ok = true;
        for (var p = 0; p < parts; p++)
        {
            var from = p * chunk;
            var count = Math.Min(chunk, codepoints.Length - from);
            if (pieces[p] == 0) { ok = false; continue; }
            Buffer.MemoryCopy((void*)pieces[p], glyphs + from, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            Raylib_cs.Raylib.MemFree((void*)pieces[p]);
        }
        if (!ok)
        {
            for (var p = 0; p < parts; p++)
                if (pieces[p] != 0)
                    for (var i = p * chunk; i < Math.Min((p + 1) * chunk, codepoints.Length); i++) Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            Raylib_cs.Raylib.MemFree(glyphs);
            return default;
        }
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        return new Rasterised((nint)glyphs, codepoints.Length, (nint)recs, atlas, pixelSize);
    }

    /// <summary>Waits for a prepared size and makes its font: the atlas goes up as a texture, as raylib's loader does it.</summary>
    private static Font Finish(Task<Rasterised> task)
    {
        var r = task.GetAwaiter().GetResult();
        if (r.Glyphs == 0) return default;
        var font = new Font
        {
            BaseSize = r.BaseSize,
            GlyphCount = r.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib_cs.Raylib.UnloadImage(r.Atlas);
        return font;
    }

    /// <summary>Frees a prepared size that was never drawn.</summary>
    private static void Free(Task<Rasterised> task)
    {
        var r = task.GetAwaiter().GetResult();
        if (r.Glyphs == 0) return;
        Raylib_cs.Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.GlyphCount);
        Raylib_cs.Raylib.MemFree((void*)r.Recs);
        Raylib_cs.Raylib.UnloadImage(r.Atlas);
    }

    private static string? Find(string[] candidates, string hint)
    {
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories)
                    .Where(f => Path.GetFileName(f).Contains(hint, StringComparison.OrdinalIgnoreCase) && !f.Contains("Mono", StringComparison.OrdinalIgnoreCase))
                    .OrderBy(f => f.Length).FirstOrDefault();
                if (hit is not null) return hit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var (font, _) in fonts.Values) Raylib_cs.Raylib.UnloadFont(font);
        fonts.Clear();
        foreach (var task in preparing.Values) Free(task);
        preparing.Clear();
        foreach (var (data, _) in files.Values) Raylib_cs.Raylib.UnloadFileData((byte*)data);
        files.Clear();
    }
}
