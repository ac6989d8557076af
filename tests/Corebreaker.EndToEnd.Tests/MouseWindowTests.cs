using System.Diagnostics;
using System.Text.Json;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>A test that needs a window and xdotool to drive its mouse: skipped with the reason without them, unless CI=true.</summary>
public sealed class MouseWindowFactAttribute : FactAttribute
{
    public MouseWindowFactAttribute()
    {
        if (WindowEnvironment.InCi) return;
        if (WindowEnvironment.Unavailable is { } reason) Skip = reason;
        else if (WindowEnvironment.FindOnPath("xdotool") is null) Skip = "no xdotool (install the xdotool package to drive the window's mouse)";
    }
}

/// <summary>The real game in a window on its own X display, its mouse driven from outside by xdotool.</summary>
public sealed class MouseWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    public MouseWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [MouseWindowFact]
    public void A_right_click_shorter_than_a_frame_in_the_window_fires_a_shot()
    {
        var recording = Path.Combine(folder, "click.jsonl");
        var data = Path.Combine(folder, "window");
        // xdotool's click sends the press and the release at once: they reach the game between two frames.
        RunWithMouse(new[] { "--level", "0", "--seed", "3", "--frames", "400", "--record", recording, "--data-dir", data,
            "--width", "1280", "--height", "720" }, data, "mousemove 640 420 sleep 0.3 click 3");

        var frames = InputRecording.Load(recording).Frames;
        var clicks = frames.Select((f, i) => (f, i)).Where(x => (x.f.Quick ?? 0) == 2).Select(x => x.i).ToList();
        Assert.True(clicks.Count == 1, $"expected one short right click in the recording, found {clicks.Count}");
        Assert.DoesNotContain(frames, f => (f.Buttons & 2) != 0);

        // Completing the level right after the click and waiting for its statistics to be saved shows the shot.
        var completeAt = clicks[0] + 30;
        frames[completeAt].Keys = new List<Key> { Key.Alpha5 };
        var edited = Path.Combine(folder, "complete.jsonl");
        var header = InputRecording.Load(recording).Info;
        using (var writer = InputRecording.Create(edited, header))
            foreach (var f in frames) writer.Add(f.ToFrame(), f.Dt);
        var replay = Path.Combine(folder, "replay");
        var r = Executable.Run(new[] { "--headless", "--replay", edited, "--frames", (completeAt + CamScript.CompletionFrames + 20).ToString(),
            "--data-dir", replay }, window: false);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(replay, "store.json")));
        var key = StatisticsManager.Key(PlayScene.Catalogue[0].Name, "0", "__SF");
        Assert.True(store.RootElement.TryGetProperty(key, out var fired), $"no {key} in the store: {store.RootElement}");
        Assert.Equal(1, fired.GetInt32());
    }

    /// <summary>
    /// Runs the game in a window and, once its first frame is drawn, sends it <paramref name="xdotool"/>'s command on
    /// the same display; waits for the game to end by itself.
    /// </summary>
    private static void RunWithMouse(IEnumerable<string> args, string dataDir, string xdotool)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var game = string.Join(" ", new[] { dotnet, Executable.Dll }.Concat(args).Select(Quote));
        var log = Quote(Path.Combine(dataDir, "corebreaker.log"));
        var script = $"{game} & pid=$!; "
                     + $"for i in $(seq 1 1200); do grep -q 'First frame' {log} 2>/dev/null && break; sleep 0.05; done; "
                     + $"sleep 0.5; xdotool {xdotool}; wait $pid";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (WindowEnvironment.UseXvfb)
        {
            psi.FileName = WindowEnvironment.FindOnPath("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", script }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "bash";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(script);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within 180 s.");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
}
