/*
 * Dirties the program-wide statics of the platform layer, calls PlatformStatics.ResetAll and
 * checks that each is back at its start-up value. Because those statics are shared by the whole
 * process, the class belongs to the "Engine" collection, whose test classes xUnit does not run in
 * parallel with one another. The tests cover settings and services, folders and the key-value
 * store, logging and input listeners, the input source of a live host, and random seeds. Files go
 * into a temporary folder of the test's own.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.Core;

/// <summary>The engine layer's one reset point puts every program-wide static back, whatever a run left there.</summary>
[Collection("Engine")]
public sealed class PlatformStaticsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cb-statics-").FullName;

    public void Dispose()
    {
        // Reset comes before the delete, so that the log, the event log and the store no longer
        // point into the folder when it goes.
        PlatformStatics.ResetAll();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Reset_puts_time_scenes_drawing_volume_and_services_back_to_their_start_up_values()
    {
        Time.TimeScale = 0.25f;
        Time.FrameCount = 42;
        SceneManager.Register("left over", () => { });
        RenderSettings.Skybox = new Material(ShaderNames.Sky);
        RenderSettings.AmbientColor = Color.Red;
        AudioListener.Volume = 0.2f;
        AudioListener.MusicVolume = 0.3f;
        AudioListener.Pause = true;
        var ads = new HouseAdsSdk();
        Sdks.Ads = ads;
        LocalEventLog.FilePath = Path.Combine(folder, "events.jsonl");

        PlatformStatics.ResetAll();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.False(SceneManager.IsRegistered("left over"));
        Assert.Null(RenderSettings.Skybox);
        // Only a change away from the test's red is asked for, which leaves the default ambient
        // colour free to change without breaking this test.
        Assert.NotEqual(Color.Red, RenderSettings.AmbientColor);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, AudioListener.MusicVolume);
        Assert.False(AudioListener.Pause);
        Assert.NotSame(ads, Sdks.Ads);
        // Compared with the path built from the current DataFolder, so the event log has to follow
        // the data folder's default as well.
        Assert.Equal(Path.Combine(DataPaths.DataFolder, LocalEventLog.FileName), LocalEventLog.FilePath);
    }

    [Fact]
    public void Reset_forgets_the_folders_and_the_store_a_run_chose()
    {
        DataPaths.DataFolder = Path.Combine(folder, "data");
        DataPaths.AssetFolder = Path.Combine(folder, "assets");
        KeyValueStore.FilePath = Path.Combine(folder, "store.json");
        KeyValueStore.SetInt("left over", 3);

        PlatformStatics.ResetAll();

        Assert.Equal(DataPaths.DefaultDataFolder(), DataPaths.DataFolder);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), DataPaths.AssetFolder);
        Assert.Equal(Path.Combine(DataPaths.DataFolder, KeyValueStore.FileName), KeyValueStore.FilePath);
        // The key was set while the store pointed at the test's file; the reset must also drop
        // values held in memory, not just the path.
        Assert.False(KeyValueStore.HasKey("left over"));
    }

    [Fact]
    public void Reset_closes_the_log_file_drops_captures_and_listeners_and_turns_the_console_back_on()
    {
        var logFile = Path.Combine(folder, "run.log");
        Debug.SetLogFile(logFile);
        Debug.ConsoleOutput = false;
        var capture = Debug.Capture();
        var frames = 0;
        Platform.Input.FrameRead += _ => frames++;

        PlatformStatics.ResetAll();

        Assert.True(Debug.ConsoleOutput);
        // Switched off again once checked, so the next line logged does not show up in the test
        // run's output.
        Debug.ConsoleOutput = false;
        Debug.Log("after the reset");
        // Reads one frame after the reset: had the listener survived, frames would now be 1.
        Platform.Input.BeginFrame();
        Assert.DoesNotContain("after the reset", File.ReadAllText(logFile));
        Assert.Empty(capture.Lines);
        Assert.Equal(0, frames);
    }

    [Fact]
    public void Reset_keeps_the_running_hosts_input_source()
    {
        // The reset happens while the host is alive, so the host's own input object must still be
        // the source and still deliver the button set afterwards.
        using var host = new HeadlessHost(640, 480);
        PlatformStatics.ResetAll();
        host.Input.SetButton(0, true);
        host.Step();
        Assert.Same(host.Input, Platform.Input.Source);
        Assert.True(Platform.Input.GetMouseButton(0));
    }

    [Fact]
    public void After_a_reset_the_shared_generator_is_unseeded_and_particle_systems_draw_the_start_up_seeds_again()
    {
        Rng.InitState(7);
        var seeded = Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 1_000_000_000)).ToArray();
        // The three extra systems are made after the burst and use up further seeds. The last call
        // can match these positions only if a reset starts the seeds over.
        var first = BurstPositions(extraSystems: 3);

        // Seeding with 7 again means that, without the reset, the next eight draws would repeat
        // the seeded ones exactly. Eight draws from a billion values make a chance match
        // negligible.
        Rng.InitState(7);
        PlatformStatics.ResetAll();

        Assert.NotEqual(seeded, Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 1_000_000_000)).ToArray());
        Assert.Equal(first, BurstPositions(extraSystems: 0));
    }

    /// <summary>Resets, then makes one particle system with a burst and returns where its particles start.</summary>
    private static Vector3[] BurstPositions(int extraSystems)
    {
        PlatformStatics.ResetAll();
        using var host = new HeadlessHost();
        // The positions are copied out before more systems are made and before the host is
        // disposed, so the returned array stands on its own.
        var positions = new GameObject("burst").AddComponent<ParticleSystem>(p => p.BurstCount = 5).Particles.ToArray().Select(p => p.Position).ToArray();
        for (var i = 0; i < extraSystems; i++) new GameObject("more").AddComponent<ParticleSystem>();
        return positions;
    }
}
