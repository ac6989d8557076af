/*
 * Starts the game executable as a child process through Executable.Run and judges it by exit code,
 * output and the files in its data folder. Some tests prepare that folder first, with a saved
 * position or a held lock, and read the store back afterwards. The window refusals are provoked
 * through the child's environment: Mesa overrides, or a DISPLAY that points at a server the test
 * runs itself. OwnXServer supplies that server and OneConnectionProxy stands in front of it, so
 * the server must be up before the proxy is built; the using declarations dispose them in reverse
 * order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corebreaker.Platform;
using Corebreaker.Platform.Raylib;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The executable as a desktop player meets it: progress kept, one game per data folder, clear words when the window cannot open.</summary>
public sealed class DesktopRunTests
{
    /// <summary>
    /// Only composes a unique path and creates nothing, so a test that writes a store beforehand
    /// has to create the directory itself.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_second_run_continues_at_the_level_and_cycle_the_first_one_reached()
    {
        // The two runs share nothing but this folder, so whatever the second one knows of the
        // first was read from it.
        var data = NewFolder();
        var count = Corebreaker.Game.PlayScene.Catalogue.Count;
        // The last level of cycle 1, won at once (developer key 5): after the countdown the first level of cycle 2 loads.
        var first = Executable.Run(new[]
        {
            "--headless", "--level", (count - 1).ToString(), "--cycle", "1", "--press", "5@20", "--frames", "960", "--data-dir", data,
        }, window: false);
        // The child's output is the failure message, since an exit code alone would not tell why
        // the run failed. The win comes at frame 20 and the level moves on 900 frames later, so
        // 960 frames leave about 40 for loading the next one.
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        Assert.Contains("Loading level #0", first.Stdout);

        // No --level: it starts where the first run got to, and winning that level saves its statistics under cycle 2.
        var second = Executable.Run(new[] { "--headless", "--press", "5@20", "--frames", "960", "--data-dir", data }, window: false);
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        var store = File.ReadAllText(Path.Combine(data, KeyValueStore.FileName));
        var firstLevel = Corebreaker.Game.PlayScene.Catalogue[0].Name;
        // The key carries the cycle after the level's name, so a second run that had started over
        // in cycle 1 would have written a key ending in _1__SF and failed here.
        Assert.Contains($"\"{firstLevel}_2__SF\"", store);
        // Winning level 0 moves the saved position on to index 1, while the cycle stays at 2.
        Assert.Contains("\"Progress__Level\": 1", store);
        Assert.Contains("\"Progress__Cycle\": 2", store);
    }

    [Fact]
    public void A_bot_run_starts_at_the_first_level_and_leaves_the_players_position_as_it_was()
    {
        var data = NewFolder();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, KeyValueStore.FileName), "{ \"Progress__Level\": 3, \"Progress__Cycle\": 1 }");

        // No --level is passed, so the saved level 3 is the start a bot run could wrongly pick up;
        // the log must show #0 and the store must still say 3.
        var r = Executable.Run(new[] { "--headless", "--autoplay", "--seed", "1", "--frames", "30", "--data-dir", data }, window: false);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Loading level #0", r.Stdout);
        var store = File.ReadAllText(Path.Combine(data, KeyValueStore.FileName));
        Assert.Contains("\"Progress__Level\": 3", store);
        Assert.Contains("\"Progress__Cycle\": 1", store);
    }

    [Fact]
    public void A_second_game_on_a_locked_data_folder_exits_non_zero_with_one_line_and_leaves_the_store_untouched()
    {
        var data = NewFolder();
        Directory.CreateDirectory(data);
        var storeFile = Path.Combine(data, KeyValueStore.FileName);
        File.WriteAllText(storeFile, "{ \"Tower_0__SF\": 12 }");
        // Held by the test process until the method ends, so the child meets a lock whose owner is
        // alive. That is why the message is expected to name Environment.ProcessId.
        using var held = DataFolderLock.TryAcquire(data, out _);
        Assert.NotNull(held);

        var r = Executable.Run(new[] { "--headless", "--level", "0", "--frames", "30", "--data-dir", data }, window: false);
        Assert.Equal(Corebreaker.Launcher.DataFolderBusyExitCode, r.ExitCode);
        // Splitting leaves an empty piece after the final newline, which RemoveEmptyEntries drops;
        // Assert.Single then fails on silence as well as on a second line, such as a stack trace.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.GetFullPath(data), line);
        Assert.Contains($"process {Environment.ProcessId}", line);
        Assert.Contains("--data-dir", line);
        Assert.Equal("{ \"Tower_0__SF\": 12 }", File.ReadAllText(storeFile));
        // A refused run must not leave its log in a folder that another process holds.
        Assert.False(File.Exists(Path.Combine(data, Corebreaker.Launcher.LogFileName)));
    }

    [Fact]
    public void Without_a_home_folder_or_a_data_folder_the_game_refuses_with_one_clear_line()
    {
        // The setup relies on HOME and XDG_DATA_HOME deciding the data folder; on other systems
        // the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var r = Executable.Run(new[] { "--headless", "--level", "0", "--frames", "5" }, window: false,
            environment: new Dictionary<string, string?> { ["HOME"] = "/nonexistent-home-" + Guid.NewGuid().ToString("N"), ["XDG_DATA_HOME"] = null });
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--data-dir", line);
        Assert.Contains("HOME", line);
    }

    [WindowFact]
    public void Without_OpenGL_3_3_the_window_refuses_with_one_line_and_exit_code_3()
    {
        // Mesa reports the versions given in these variables instead of its own, so the context
        // looks like OpenGL 2.1 with GLSL 1.20 on a machine that can do more.
        var r = Executable.Run(new[] { "--level", "0", "--frames", "5", "--data-dir", NewFolder() },
            environment: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1", ["MESA_GLSL_VERSION_OVERRIDE"] = "120" });
        Assert.Equal(DesktopHost.NoDisplayExitCode, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("OpenGL 3.3", line);
        Assert.Contains("MESA_GL_VERSION_OVERRIDE", line);
    }

    [Fact]
    public void On_an_X_server_without_GLX_the_window_refuses_with_one_line_and_exit_code_3()
    {
        // For an X server, "-extension GLX" switches the extension off: the display accepts
        // connections but offers no OpenGL.
        using var server = OwnXServer.TryStart("-extension", "GLX");
        // TryStart gives null off Linux, without Xvfb or when no display number worked. That fails
        // the test in CI, where Xvfb is expected, and lets it pass elsewhere.
        if (server is null) { Assert.False(WindowEnvironment.InCi, "Xvfb is needed for this test"); return; }
        var r = Executable.Run(new[] { "--level", "0", "--frames", "5", "--data-dir", NewFolder() }, window: false,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
        Assert.Equal(DesktopHost.NoDisplayExitCode, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("GLX", line);
    }

    [Fact]
    public void A_display_that_refuses_the_window_library_after_the_check_ends_in_exit_code_3_not_a_crash()
    {
        using var server = OwnXServer.TryStart();
        if (server is null) { Assert.False(WindowEnvironment.InCi, "Xvfb is needed for this test"); return; }
        // The check's connection gets through; the window library's, and every later one, is refused.
        using var proxy = new OneConnectionProxy(server.SocketPath);
        var r = Executable.Run(new[] { "--level", "0", "--frames", "5", "--data-dir", NewFolder() }, window: false,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = proxy.Display });
        Assert.Equal(DesktopHost.NoDisplayExitCode, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Cannot open a window (no display", line);
        Assert.Contains("--headless", line);
        // The window library's failure was seen and the run started once more before giving up.
        Assert.Contains("raylib: GLFW: Failed to initialize", r.Stdout);
    }

    /// <summary>An Xvfb of the test's own on a free display number, for server options xvfb-run does not take.</summary>
    private sealed class OwnXServer : IDisposable
    {
        private readonly Process process;
        public string Display { get; }
        public string SocketPath { get; }

        private OwnXServer(Process process, int number)
        {
            this.process = process;
            Display = ":" + number;
            SocketPath = $"/tmp/.X11-unix/X{number}";
        }

        /// <summary>
        /// Returns a server that already has its socket, or null; the caller owns it and must
        /// dispose it to end the process.
        /// </summary>
        public static OwnXServer? TryStart(params string[] options)
        {
            if (!OperatingSystem.IsLinux() || WindowEnvironment.FindOnPath("Xvfb") is not { } xvfb) return null;
            // Starts at a random number from 140 to 339 and goes up in steps of 7, so that test
            // processes running side by side seldom try the same one. From 140 that gives 123
            // candidates, the last being 994.
            for (var n = 140 + Random.Shared.Next(200); n < 1000; n += 7)
            {
                // Either file marks the number as taken, so it is skipped without starting a
                // process.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n, "-screen", "0", "640x480x24", "-nolisten", "tcp" }.Concat(options)) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                // The output is read and thrown away: with both streams redirected, an unread pipe
                // could fill up and block the server.
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // Waits at most 100 × 50 ms = 5 seconds for the socket, and stops early when the
                // server exits, for instance because the number was taken meanwhile.
                for (var i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
                // Both conditions count: the socket alone could belong to another server that won
                // the same number after the check above.
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new OwnXServer(p, n);
                if (!p.HasExited) p.Kill();
            }
            return null;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// An X display on a TCP port that passes its first connection on to a real server and closes every later one at
    /// once: the window library's connection fails after our check's has passed.
    /// </summary>
    private sealed class OneConnectionProxy : IDisposable
    {
        private readonly TcpListener listener;
        private readonly CancellationTokenSource stop = new();
        public string Display { get; }

        public OneConnectionProxy(string socketPath)
        {
            for (var n = 40 + Random.Shared.Next(300); ; n += 3)
            {
                try
                {
                    listener = new TcpListener(IPAddress.Loopback, 6000 + n);
                    listener.Start();
                    Display = "127.0.0.1:" + n;
                    break;
                }
                catch (SocketException) when (n < 1000) { }
            }
            // The listener has already started, so a client that connects before this task reaches
            // its first accept waits in the backlog.
            _ = Task.Run(() => Serve(socketPath));
        }

        private async Task Serve(string socketPath)
        {
            var first = true;
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Dispose ends this wait by cancelling the token and stopping the listener; the
                // exception is the normal way out of the loop.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                // Later connections are accepted and then closed, so the client sees its
                // connection drop instead of waiting for an answer.
                if (!first) { client.Dispose(); continue; }
                first = false;
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(socketPath));
                var a = client.GetStream();
                var b = new NetworkStream(server, ownsSocket: true);
                // The two copies run unawaited, one for each direction, so that the loop can go
                // back and turn the next connection away while the first is still open. When one
                // direction ends, it disposes the stream or client the other depends on, which
                // ends that one too.
                _ = Task.Run(async () => { try { await a.CopyToAsync(b); } catch (Exception) { } finally { b.Dispose(); } });
                _ = Task.Run(async () => { try { await b.CopyToAsync(a); } catch (Exception) { } finally { client.Dispose(); } });
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }
}
