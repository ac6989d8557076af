using Corebreaker.Game;
using Corebreaker.Platform;
using Xunit.Abstractions;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>Yellow blocks in the window, with the sculpture glowing in the held colour: yellow held and not.</summary>
public sealed class BlockColourWindowTests : IDisposable
{
    private const int Yellow = 2;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public BlockColourWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Frame 250 of the first level with <paramref name="seed"/>: one shot into the sky at frame 10, then four seconds
    /// for the glow of the new held colour to come up fully.
    /// </summary>
    private PngImage AfterOneShot(int seed)
    {
        var recording = Path.Combine(folder, $"seed{seed}.jsonl");
        using (var writer = InputRecording.Create(recording, new InputRecording.Header { Seed = seed, Level = 0, Width = 1280, Height = 720 }))
            for (var i = 0; i < 260; i++)
            {
                var frame = new InputFrame { MousePosition = new System.Numerics.Vector2(1230f, 300f), ScreenWidth = 1280, ScreenHeight = 720 };
                frame.Buttons[1] = i is 10 or 11;
                writer.Add(frame, 1f / 60f);
            }
        var png = Path.Combine(folder, $"seed{seed}.png");
        var r = Executable.Run(new[] { "--replay", recording, "--screenshot", png, "--screenshot-frame", "250", "--data-dir", Path.Combine(folder, $"data{seed}") });
        Assert.True(r.ExitCode == 0 && File.Exists(png), $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return PngImage.Load(png);
    }

    /// <summary>Median hue and saturation, and the darker quarter's value, of the yellow-looking pixels of the middle.</summary>
    private static (float hue, float saturation, float darkValue, int count) YellowPixels(PngImage image)
    {
        var hues = new List<float>();
        var saturations = new List<float>();
        var values = new List<float>();
        for (var y = image.Height / 5; y < image.Height * 4 / 5; y += 2)
            for (var x = image.Width / 4; x < image.Width * 3 / 4; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                var (h, s, v) = Hsv(r / 255f, g / 255f, b / 255f);
                if (h < 35f || h > 70f || s < 0.25f || v < 0.25f) continue;
                hues.Add(h);
                saturations.Add(s);
                values.Add(v);
            }
        hues.Sort();
        saturations.Sort();
        values.Sort();
        float At(List<float> l, float q) => l.Count == 0 ? 0f : l[(int)(q * (l.Count - 1))];
        return (At(hues, 0.5f), At(saturations, 0.5f), At(values, 0.25f), hues.Count);
    }

    [WindowFact]
    public void Yellow_blocks_stay_a_clear_yellow_when_held_and_glowing_and_when_another_colour_glows()
    {
        Assert.Contains(Yellow, PlayScene.Catalogue[0].ActiveColors);
        // As the first level deals its cubes, seed 2 holds yellow after the first shot and seed 5 azure.
        var held = YellowPixels(AfterOneShot(2));
        var other = YellowPixels(AfterOneShot(5));
        output.WriteLine($"yellow held: {held}; azure held: {other}");

        Assert.True(held.count > 1000 && other.count > 1000, "too few yellow pixels in view");
        // Held and glowing: still saturated, not washed towards white.
        Assert.True(held.saturation >= 0.8f, $"glowing yellow washes out: {held}");
        // Not held, under the other colour's glow and in shade: a yellow, not an olive.
        Assert.InRange(other.hue, 38f, 56f);
        Assert.True(other.darkValue >= 0.45f, $"yellow in shade is too dark (olive): {other}");
    }

    private static (float h, float s, float v) Hsv(float r, float g, float b)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var d = max - MathF.Min(r, MathF.Min(g, b));
        var s = max <= 0f ? 0f : d / max;
        if (d <= 1e-6f) return (0f, s, max);
        float h;
        if (max == r) h = 60f * (((g - b) / d) % 6f);
        else if (max == g) h = 60f * ((b - r) / d + 2f);
        else h = 60f * ((r - g) / d + 4f);
        return (h < 0f ? h + 360f : h, s, max);
    }
}
