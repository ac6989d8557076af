using System.Text.RegularExpressions;
using Corebreaker.Game;
using Corebreaker.Platform;
using Xunit.Abstractions;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>
/// The bot plays the first level in a real window, recorded; replays of that recording in the window show the frame
/// before its first shot, the frame after that shot's hit and a frame just after the level is won.
/// </summary>
public sealed class AutoplayWindowTests : IClassFixture<AutoplayWindowTests.BotRun>
{
    private const int Level = 0;

    /// <summary>One window run of the bot with its input recorded, and the frames its log names.</summary>
    public sealed class BotRun : IDisposable
    {
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
        private Executable.Result? result;

        public string Recording => Path.Combine(Folder, "bot.jsonl");

        public Executable.Result Result => result ??= Executable.Run(new[]
        {
            // Paced, so that the recording's 700 frames hold the seconds after the win whatever the machine's speed
            // (unpaced, a quiet machine runs the frames so fast that the win's aftermath falls past the end).
            "--autoplay", "--seed", "4", "--level", Level.ToString(), "--frames", "700", "--fps", "60", "--record", Recording,
            "--width", "1280", "--height", "720", "--data-dir", Path.Combine(Folder, "bot"),
        });

        public string Log
        {
            get
            {
                var r = Result;
                Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
                return File.ReadAllText(Path.Combine(Folder, "bot", "corebreaker.log"));
            }
        }

        /// <summary>The bot's decisions in order: frame and what it did.</summary>
        public List<(int frame, string what)> Decisions
            => Regex.Matches(Log, @"^Autoplay: frame (\d+), (.*)\.$", RegexOptions.Multiline)
                .Select(m => (int.Parse(m.Groups[1].Value), m.Groups[2].Value)).ToList();

        private readonly Dictionary<int, PngImage> shots = new();

        /// <summary>Frame <paramref name="frame"/> of the recorded run, replayed in a window.</summary>
        public PngImage Replayed(int frame)
        {
            if (shots.TryGetValue(frame, out var image)) return image;
            var png = Path.Combine(Folder, $"frame{frame}.png");
            var data = Path.Combine(Folder, $"replay{frame}");
            var r = Executable.Run(new[]
            {
                "--replay", Recording, "--frames", (frame + 1).ToString(), "--screenshot", png, "--screenshot-frame", frame.ToString(),
                "--data-dir", data,
            });
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.True(File.Exists(png), "no screenshot was written\n" + r.Stdout + r.Stderr);
            Assert.DoesNotContain("Autoplay:", File.ReadAllText(Path.Combine(data, "corebreaker.log")));
            return shots[frame] = PngImage.Load(png);
        }

        public void Dispose()
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly BotRun run;
    private readonly ITestOutputHelper output;

    public AutoplayWindowTests(BotRun run, ITestOutputHelper output)
    {
        this.run = run;
        this.output = output;
    }

    private static IReadOnlyList<int> Colours => PlayScene.Catalogue[Level].ActiveColors;

    [WindowFact]
    public void The_bot_wins_the_first_level_in_the_window_and_logs_what_it_did()
    {
        var log = run.Log;
        foreach (var d in run.Decisions) output.WriteLine($"{d.frame}: {d.what}");
        Assert.Contains($"Level #{Level} completed.", log);
        Assert.Contains(run.Decisions, d => d.what.StartsWith("shot at a cube", StringComparison.Ordinal));
        Assert.Contains(run.Decisions, d => d.what == "shot at the core");
        Assert.Contains(run.Decisions, d => d.what == "the level is complete");
    }

    [WindowFact]
    public void The_first_hit_takes_a_region_of_the_shot_colour_out_of_the_sculpture()
    {
        var decisions = run.Decisions;
        var first = decisions.FindIndex(d => d.what.StartsWith("shot at a cube of colour ", StringComparison.Ordinal));
        Assert.True(first >= 0 && first + 1 < decisions.Count, "the bot never shot at a cube and looked again");
        var colour = int.Parse(decisions[first].what["shot at a cube of colour ".Length..]);
        // The press is in the frame's input; the scene still shows everything before the shot.
        var before = SculptureCoverage.Measure(run.Replayed(decisions[first].frame), Colours);
        // The bot's next decision waits for the shot to land and the camera to come to rest.
        var after = SculptureCoverage.Measure(run.Replayed(decisions[first + 1].frame), Colours);
        output.WriteLine($"colour {colour}; before: {before}; after: {after}");

        Assert.True(before.ByType[colour] >= 0.03, $"the shot colour hardly shows before the shot: {before}");
        // The camera is at rest in both frames, so without a break the colour's share stays as it was. The first
        // level's regions are a few dozen cubes, and the cubes they hid show other colours, so a tenth of it going
        // is a region gone.
        Assert.True(after.ByType[colour] < before.ByType[colour] * 0.9, $"no region went: before {before}, after {after}");
        Assert.True(after.Total >= 0.1, $"the rest of the sculpture should still be there: {after}");
    }

    [WindowFact]
    public void No_frame_around_the_first_shot_turns_the_sculpture_dark()
    {
        // The first shot is the first frame the structure glows: its emission map is uploaded to the GPU then.
        var shot = run.Decisions.First(d => d.what.StartsWith("shot at ", StringComparison.Ordinal)).frame;
        var before = SculptureCoverage.Measure(run.Replayed(shot), Colours);
        output.WriteLine($"frame {shot} (the press): {before}");
        for (var frame = shot + 1; frame <= shot + 4; frame++)
        {
            var now = SculptureCoverage.Measure(run.Replayed(frame), Colours);
            output.WriteLine($"frame {frame}: {now}");
            Assert.True(now.Dark < before.Dark + 0.05, $"frame {frame} is dark: {now}; before the shot: {before}");
            Assert.True(now.Total > before.Total * 0.6, $"the sculpture's colours went in frame {frame}: {now}; before the shot: {before}");
        }
    }

    [WindowFact]
    public void The_win_leaves_the_blow_apart_in_full_view_then_brings_its_card_in_without_dimming_the_scene()
    {
        var complete = run.Decisions.First(d => d.what == "the level is complete").frame;
        var before = run.Replayed(complete - 2);
        var early = run.Replayed(complete + 20);
        var late = run.Replayed(FrameAfterSeconds(complete, 2.6));

        var hues = Colours.Select(t => Hue(BlockPalette.ColorOf(t))).ToArray();
        var debris = Count(early, (_, y) => y > 90,
            c => Saturation(c) > 0.3f && Value(c) > 0.18f && hues.Any(h => HueNear(c, h, 16f)));
        var earlyCard = Count(early, (_, _) => true, IsCardGreen);
        var lateCard = Count(late, (_, _) => true, IsCardGreen);
        // The middle of the view, where the core opens, keeps its light: no veil over the scene.
        var middle = (x0: 320, y0: 160, x1: 960, y1: 400);
        bool InMiddle(int x, int y) => x >= middle.x0 && x < middle.x1 && y >= middle.y0 && y < middle.y1;
        var lightBefore = MeanValue(before, InMiddle);
        var lightLate = MeanValue(late, InMiddle);
        output.WriteLine($"debris pixels {debris}; card pixels early {earlyCard}, late {lateCard}; middle light {lightBefore:F3} → {lightLate:F3}");

        Assert.True(earlyCard < 200, $"the win card is already up a third of a second after the win ({earlyCard} pixels)");
        Assert.True(debris > early.Width * early.Height * 0.01, $"too little debris in view ({debris} pixels)");
        Assert.True(lateCard > 3000, $"the win card's green title and button are missing ({lateCard} pixels)");
        Assert.True(lightLate > lightBefore * 0.85, $"the scene is dimmed behind the card: {lightBefore:F3} → {lightLate:F3}");
    }

    /// <summary>The first frame of the recording that starts at least <paramref name="seconds"/> after <paramref name="frame"/>.</summary>
    private int FrameAfterSeconds(int frame, double seconds)
    {
        var dts = InputRecording.Load(run.Recording).Frames.Select(f => (double)f.Dt).ToList();
        var t = 0.0;
        var i = frame;
        while (i < dts.Count && t < seconds) t += dts[i++];
        Assert.True(t >= seconds, "the recording ends too soon after the win");
        return i;
    }

    private static bool IsCardGreen(Color c) => HueNear(c, OverlayHue, 14f) && Saturation(c) > 0.45f && Value(c) > 0.45f;

    private static double MeanValue(PngImage image, Func<int, int, bool> where)
    {
        double sum = 0;
        var n = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                if (!where(x, y)) continue;
                var (r, g, b, _) = image[x, y];
                sum += Value(Color.FromBytes(r, g, b));
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    private static readonly float OverlayHue = Hue(Color.FromHex("#2fbf71"));

    private static int Count(PngImage image, Func<int, int, bool> where, Func<Color, bool> what)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                if (!where(x, y)) continue;
                var (r, g, b, _) = image[x, y];
                if (what(Color.FromBytes(r, g, b))) n++;
            }
        return n;
    }

    private static float Value(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));

    private static float Saturation(Color c)
    {
        var max = Value(c);
        return max <= 0f ? 0f : (max - MathF.Min(c.R, MathF.Min(c.G, c.B))) / max;
    }

    private static float Hue(Color c)
    {
        var max = Value(c);
        var d = max - MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (d <= 1e-6f) return 0f;
        float h;
        if (max == c.R) h = 60f * (((c.G - c.B) / d) % 6f);
        else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
        else h = 60f * ((c.R - c.G) / d + 4f);
        return h < 0f ? h + 360f : h;
    }

    private static bool HueNear(Color c, float hue, float tolerance)
    {
        var d = MathF.Abs(Hue(c) - hue);
        return MathF.Min(d, 360f - d) <= tolerance;
    }
}
