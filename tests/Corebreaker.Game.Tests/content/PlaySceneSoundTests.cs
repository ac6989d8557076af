using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

/// <summary>What a player hears of the real play scene: the mix pulled frame by frame as a sound device would.</summary>
[Collection("Engine")]
public sealed class PlaySceneSoundTests : IDisposable
{
    private const int Rate = 44100;
    private readonly PlaySceneStage stage = new();
    private readonly AudioMixer mixer = new(Rate);

    public PlaySceneSoundTests() => stage.Host.Engine.Audio.Output = mixer;

    public void Dispose() => stage.Dispose();

    /// <summary>Runs <paramref name="frames"/> frames, mixing 1/60 s of sound after each; the left channel.</summary>
    private List<float> Play(int frames)
    {
        var heard = new List<float>();
        var block = new float[2 * Rate / 60];
        for (var f = 0; f < frames; f++)
        {
            stage.Host.Step();
            mixer.Mix(block);
            for (var i = 0; i < block.Length; i += 2) heard.Add(block[i]);
        }
        return heard;
    }

    /// <summary>The longest run of samples within −80 dBFS of silence.</summary>
    private static int LongestSilence(IEnumerable<float> samples)
    {
        int longest = 0, run = 0;
        foreach (var x in samples)
        {
            run = MathF.Abs(x) < 1e-4f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    [Fact]
    public void The_held_cube_hum_sounds_on_without_a_break_across_its_loop()
    {
        stage.StartRun(0, seed: 4, settleFrames: 5);
        CamScript.RaiseScreenClick(Vector2.Zero);
        var heard = Play(4 * 60);
        Assert.Contains(SoundsManager.Sounds, s => s.AC!.Name.StartsWith("PlayerHoldSounds", StringComparison.Ordinal) && s.AS!.Loop);
        // From a little after the shot to well past the hum's first loop join, something is always heard.
        Assert.InRange(LongestSilence(heard.Skip(Rate / 10)), 0, Rate / 1000);
    }

    [Fact]
    public void The_completion_is_loud_and_the_limiter_keeps_it_under_full_scale()
    {
        stage.StartRun(0, seed: 4, settleFrames: 5);
        stage.Host.Input.PressKey(Key.Alpha5);
        var heard = Play(90);
        Assert.True(CamScript.LevelCompleted);
        Assert.InRange(heard.Max(MathF.Abs), 0.3f, mixer.Ceiling);
    }
}
