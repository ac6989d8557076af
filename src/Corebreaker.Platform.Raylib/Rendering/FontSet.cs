using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The interface's fonts: a TrueType sans-serif face found on the system at run time (DejaVu Sans, Noto Sans and
/// the usual desktop faces), rasterised once per pixel size; raylib's own font when none is found.
/// </summary>
internal sealed class FontSet : IDisposable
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
        if (fonts.Count >= MaxCachedSizes)
        {
            var oldest = fonts.MinBy(kv => kv.Value.lastUse);
            Raylib_cs.Raylib.UnloadFont(oldest.Value.font);
            fonts.Remove(oldest.Key);
        }
        var font = Raylib_cs.Raylib.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font)) font = Raylib_cs.Raylib.GetFontDefault();
        else Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, pixelSize)] = (font, uses);
        return font;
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
    }
}
