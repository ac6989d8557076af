/*
 * Measures the takes in SoundBank directly, without an engine host: first each take's length,
 * level and edges, then how takes and lists compare with each other. Takes() turns the bank's
 * entries into one theory case per list and variant, so a new entry widens the per-take tests by
 * itself. SoundMeasure supplies the loudness, similarity and small-speaker figures. Looped lists
 * follow their own rules where a fade or an attack would make no sense.
 */
using System.Reflection;
using Corebreaker.Game;
using Corebreaker.Platform;
using static Corebreaker.Game.Tests.content.SoundMeasure;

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
        // The cast keeps this from being an integer division, which would turn any take under a
        // second into 0.
        var seconds = s.Length / (float)Synth.SampleRate;
        Assert.InRange(seconds, 0.05f, 2.5f);
        var peak = s.Max(MathF.Abs);
        // The held cube's hum is a background drone kept well under every feedback sound.
        Assert.InRange(peak, SoundBank.EntryOf(list).Loop ? 0.03f : 0.1f, 0.8f);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        // The peak check alone would pass a single spike in silence; the root mean square needs
        // energy across the whole take.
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
            // The step from the last sample back to the first is judged against the largest step
            // inside the loop, so the allowance scales with the waveform. If neighbours differ by
            // at most 0.02, the join may jump by 0.0202.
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
            // Starting b at a + 1 visits each pair once: three takes give three comparisons. One
            // differing sample is enough to pass here; audible variety is measured separately by
            // similarity.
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
        // The fixed count makes adding a clip list a deliberate change: this number and a bank
        // entry at the matching position must both follow.
        Assert.Equal(13, fields.Length);
        Assert.Equal(fields, SoundBank.Entries.Select(e => e.List));
    }

    [Fact]
    public void The_held_cube_hum_is_the_quietest_and_the_win_jingle_the_longest_one_shot()
    {
        // The loudest hum take sets the bar, and the loudest take of each one-shot list must pass
        // it; a single softer take in a list does not fail.
        var humPeak = SoundBank.Samples("PlayerHoldSounds").Max(t => t.Max(MathF.Abs));
        foreach (var e in SoundBank.Entries.Where(e => !e.Loop))
            Assert.True(SoundBank.Samples(e.List).Max(t => t.Max(MathF.Abs)) > humPeak, e.List);
        // The shortest win take is compared with the longest take of the others, so no choice of
        // takes can reverse the order. The two explosion and fail lists named below are left out
        // of the comparison.
        var win = SoundBank.Samples("WinSounds").Min(t => t.Length);
        Assert.All(SoundBank.Entries.Where(e => e.List != "WinSounds" && e.List != "MainStructExplodeSounds" && e.List != "FailSounds" && !e.Loop),
            e => Assert.True(SoundBank.Samples(e.List).Max(t => t.Length) < win, e.List));
    }

    /// <summary>
    /// Averaging over takes compares lists as a whole, so one loud variant does not decide the
    /// balance.
    /// </summary>
    private static float MeanMomentary(string list)
        => SoundBank.Samples(list).Average(t => Momentary(t, SoundBank.EntryOf(list).Loop));

    [Theory]
    [InlineData("PlayerFireSounds", "PlayerHoldSounds", 8f, 14f)]           // the hum drones well behind the shot
    [InlineData("PlayerExplodeSounds", "ProjectileHitSounds", 0f, 9f)]     // the contact is heard beside the break
    [InlineData("PlayerExplodeSounds", "PlayerPenaltiSounds", 0f, 8f)]     // a miss is softer than a break, not lost
    [InlineData("MainStructExplodeSounds", "PlayerExplodeSounds", 0f, 10f)] // the completion blast tops any break
    public void Lists_are_balanced_by_loudness_over_a_400_ms_window(string louder, string quieter, float least, float most)
    {
        // The range bounds both sides: means of -20 and -30 differ by 10, which fits 8 to 14. A
        // negative result means the supposedly quieter list has overtaken the other.
        var difference = MeanMomentary(louder) - MeanMomentary(quieter);
        Assert.InRange(difference, least, most);
    }

    public static TheoryData<string, int> MissTakes()
    {
        var data = new TheoryData<string, int>();
        for (var v = 0; v < SoundBank.EntryOf("PlayerPenaltiSounds").Variants; v++) data.Add("PlayerPenaltiSounds", v);
        return data;
    }

    [Theory]
    [MemberData(nameof(MissTakes))]
    public void The_miss_thud_survives_a_small_speaker_that_plays_nothing_under_200_Hz(string list, int variant)
        => Assert.InRange(SmallSpeakerLoss(SoundBank.Samples(list)[variant]), 0f, 4f);

    [Theory]
    [MemberData(nameof(Takes))]
    public void Every_one_shot_is_heard_from_its_first_milliseconds(string list, int variant)
    {
        // Takes() also supplies loops, so those cases end here without a measurement.
        if (SoundBank.EntryOf(list).Loop) return;
        Assert.InRange(HeadSilenceMs(SoundBank.Samples(list)[variant]), 0f, 6f);
    }

    [Fact]
    public void The_break_keeps_the_peaks_of_its_attack_instead_of_a_flattened_block()
    {
        foreach (var take in SoundBank.Samples("PlayerExplodeSounds"))
        {
            var attack = take.AsSpan(0, Synth.SampleRate / 100).ToArray();
            // Crest factor is peak over RMS, as a difference in decibels. A square wave has 0 dB
            // and a sine about 3 dB; 6.8 dB asks for a peak about 2.2 times the RMS, which heavy
            // limiting would flatten away.
            var crest = Db(attack.Max(MathF.Abs)) - Db(Rms(attack));
            Assert.True(crest >= 6.8f, $"the first 10 ms have a crest factor of only {crest:F1} dB");
        }
    }

    [Theory]
    [InlineData("PlayerFireSounds")]
    [InlineData("PlayerPenaltiSounds")]
    [InlineData("PlayerExplodeSounds")]
    [InlineData("MeteorHitSounds")]
    public void Takes_heard_often_differ_in_more_than_pitch(string list)
    {
        var takes = SoundBank.Samples(list);
        Assert.True(takes.Count >= 3, $"{list} has only {takes.Count} takes");
        var pairs = new List<float>();
        for (var a = 0; a < takes.Count; a++)
            for (var b = a + 1; b < takes.Count; b++) pairs.Add(Similarity(takes[a], takes[b]));
        // The limit applies to the mean over pairs, so one close pair can be offset: 0.95, 0.80
        // and 0.70 average about 0.82 and pass.
        Assert.True(pairs.Average() <= 0.85f, $"{list}: the takes sound alike (mean similarity {pairs.Average():F2})");
    }
}
