using System.Reflection;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

public sealed class SynthesizedSoundTests
{
    public static TheoryData<string, int> Takes()
    {
        var data = new TheoryData<string, int>();
        foreach (var e in SoundBank.Entries)
            for (var v = 0; v < e.Variants; v++) data.Add(e.List, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Takes))]
    public void Every_take_is_short_audible_and_never_clips(string list, int variant)
    {
        var s = SoundBank.Samples(list)[variant];
        var seconds = s.Length / (float)Synth.SampleRate;
        Assert.InRange(seconds, 0.05f, 2.5f);
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.8f);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        var rms = MathF.Sqrt(s.Sum(x => x * x) / s.Length);
        Assert.True(rms > 0.015f, $"{list}.{variant} is nearly silent (rms {rms})");
    }

    [Theory]
    [MemberData(nameof(Takes))]
    public void One_shots_fade_in_and_out_and_loops_join_without_a_jump(string list, int variant)
    {
        var s = SoundBank.Samples(list)[variant];
        if (SoundBank.EntryOf(list).Loop)
        {
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.01f, "the loop point jumps");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 1e-3f, "starts with a click");
            Assert.True(MathF.Abs(s[^1]) < 1e-3f, "ends with a click");
            // The last 5 ms stay quiet: the sound has died away or been faded.
            var tail = s.AsSpan(s.Length - Synth.SampleRate / 200).ToArray();
            Assert.True(tail.Max(MathF.Abs) < 0.2f, "ends abruptly");
        }
    }

    [Fact]
    public void The_takes_of_a_list_differ_from_each_other()
    {
        foreach (var e in SoundBank.Entries)
        {
            var takes = SoundBank.Samples(e.List);
            Assert.InRange(takes.Count, 2, 4);
            for (var a = 0; a < takes.Count; a++)
                for (var b = a + 1; b < takes.Count; b++)
                    Assert.False(takes[a].AsSpan().SequenceEqual(takes[b]), $"{e.List} takes {a} and {b} are the same");
        }
    }

    [Fact]
    public void There_is_a_recipe_for_every_clip_list_of_the_sound_service_and_no_other()
    {
        var fields = typeof(SoundsManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(List<AudioClip>))
            .Select(f => f.Name)
            .ToArray();
        Assert.Equal(13, fields.Length);
        Assert.Equal(fields, SoundBank.Entries.Select(e => e.List));
    }

    [Fact]
    public void The_held_cube_hum_is_the_quietest_and_the_win_jingle_the_longest_one_shot()
    {
        var humPeak = SoundBank.Samples("PlayerHoldSounds").Max(t => t.Max(MathF.Abs));
        foreach (var e in SoundBank.Entries.Where(e => !e.Loop))
            Assert.True(SoundBank.Samples(e.List).Max(t => t.Max(MathF.Abs)) > humPeak, e.List);
        var win = SoundBank.Samples("WinSounds").Min(t => t.Length);
        Assert.All(SoundBank.Entries.Where(e => e.List != "WinSounds" && e.List != "MainStructExplodeSounds" && e.List != "FailSounds" && !e.Loop),
            e => Assert.True(SoundBank.Samples(e.List).Max(t => t.Length) < win, e.List));
    }
}
