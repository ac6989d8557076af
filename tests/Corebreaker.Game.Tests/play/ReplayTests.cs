using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>A bot's run recorded frame by frame and played back without the bot gives the same game.</summary>
[Collection("Engine")]
public sealed class ReplayTests : IDisposable
{
    private const int Seed = 21;
    private readonly string recording = Path.Combine(Path.GetTempPath(), "cb-replay-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public void Dispose()
    {
        if (File.Exists(recording)) File.Delete(recording);
    }

    /// <summary>What the run left: level, counters, queue, camera, every cell of the structure and every loose piece's pose.</summary>
    private sealed record Outcome(int Level, int Fired, int Right, int Wrong, bool Completed, string Ammo, Vector3 Pivot, string Cells, string Pieces, int Frames);

    /// <summary>Runs a fresh game from level 0 with the given input source wrapped around the host's own.</summary>
    private Outcome Run(Func<ScriptedInput, IInputSource> source, int frames, Func<float> frameTime)
    {
        using var stage = new PlaySceneStage();
        var host = stage.Host;
        Rng.InitState(Seed);
        stage.EnterLevel(0);
        var input = source(host.Input);
        Input.Source = input;
        for (var i = 0; i < frames; i++) host.Step(frameTime());
        (input as IDisposable)?.Dispose();
        return Snapshot(frames);
    }

    private static Outcome Snapshot(int frames)
    {
        var structure = EngineObject.FindFirstObjectOfType<CubicChunk>()!;
        var cells = string.Join(";", structure.CubeStructure.OrderBy(kv => (kv.Key.x, kv.Key.y, kv.Key.z))
            .Select(kv => $"{kv.Key.x},{kv.Key.y},{kv.Key.z}:{kv.Value?.BlockType ?? -1}"));
        var pieces = string.Join(";", structure.MyCubes.Where(p => p.Exists() && p.ActiveSelf)
            .Select(p => $"{p.Transform.Position.X:R},{p.Transform.Position.Y:R},{p.Transform.Position.Z:R}"));
        return new Outcome(LevelDirector.currentLevelId, StatisticsManager.ShotsFired, StatisticsManager.ShotsRight,
            StatisticsManager.ShotsWrong, CamScript.LevelCompleted, string.Join(",", CamScript.AmmoLeft ?? new List<int>()),
            CamScript.Instance!.Transform.EulerAngles, cells, pieces, frames);
    }

    /// <summary>Records whatever the bot sends the game and closes the file at the end of the run.</summary>
    private sealed class Recorder : IInputSource, IDisposable
    {
        private readonly InputRecording.Writer writer;
        private readonly RecordingInput inner;

        public Recorder(IInputSource bot, string path)
        {
            writer = InputRecording.Create(path, new InputRecording.Header { Seed = Seed, Width = 1280, Height = 720 });
            inner = new RecordingInput(bot, writer);
        }

        public InputFrame NextFrame() => inner.NextFrame();
        public (int Width, int Height) StartScreenSize => inner.StartScreenSize;
        public void Dispose() => writer.Dispose();
    }

    [Fact]
    public void A_recorded_bot_run_played_back_without_the_bot_ends_in_the_same_structure_state()
    {
        // Into the third level, past the advertisement that follows the second (the bot waits for it to close).
        const int frames = 3200;
        var recorded = Run(h => new Recorder(new AutoPlayer(h, seed: 3), recording), frames, () => HeadlessHost.FrameSeconds);
        Assert.True(recorded.Fired >= 2, "the bot should have fired a few shots");
        Assert.True(recorded.Level >= 1, "the run should reach the second level, so that a scene load is replayed too");

        var file = InputRecording.Load(recording);
        Assert.Equal(frames, file.Frames.Count);
        Assert.Equal(Seed, file.Info.Seed);
        ReplayInput? replay = null;
        var replayed = Run(_ => replay = new ReplayInput(file), frames, () => replay!.NextDt);

        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void A_replay_with_other_input_does_not_end_in_the_same_state()
    {
        const int frames = 900;
        var recorded = Run(h => new Recorder(new AutoPlayer(h, seed: 3), recording), frames, () => HeadlessHost.FrameSeconds);
        var file = InputRecording.Load(recording);
        // Dropping the right button from every frame leaves only the pointer's wandering: no shot is ever fired.
        foreach (var f in file.Frames) f.Buttons &= ~2;
        ReplayInput? replay = null;
        var replayed = Run(_ => replay = new ReplayInput(file), frames, () => replay!.NextDt);

        Assert.True(recorded.Fired >= 1);
        Assert.Equal(0, replayed.Fired);
        Assert.NotEqual(recorded.Cells, replayed.Cells);
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_are_recorded_and_replayed_as_shots()
    {
        const int frames = 200;
        var recorded = Run(h =>
        {
            foreach (var at in new[] { 60, 120 })
                h.At(at, i =>
                {
                    i.MoveMouse(new Vector2(640, 380));
                    i.Click(1);
                });
            return new Recorder(h, recording);
        }, frames, () => HeadlessHost.FrameSeconds);
        Assert.Equal(2, recorded.Fired);

        var file = InputRecording.Load(recording);
        Assert.Equal(2, file.Frames.Count(f => f.Quick == 2));
        Assert.All(file.Frames, f => Assert.Equal(0, f.Buttons));
        ReplayInput? replay = null;
        var replayed = Run(_ => replay = new ReplayInput(file), frames, () => replay!.NextDt);

        Assert.Equal(recorded, replayed);
    }
}
