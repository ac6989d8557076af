/*
 * Checks the synthesized clips together with the component that plays them: synthesis must be
 * repeatable, configuration must fill the clip lists, and a finished sound must release its
 * emitter. Clip lists are found by reflection, so a new public `List<AudioClip>` field on
 * SoundsManager is tested without edits here. Statics are reset on both sides of each test,
 * because the service and the random generator are reached through static members.
 */
using System.Reflection;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

[Collection("Engine")]
public sealed class SoundServiceContentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SoundServiceContentTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    [Fact]
    public void Synthesis_repeats_exactly_and_leaves_the_games_random_draws_alone()
    {
        // `before` is the first draw after seed 5. `after` equals it only if the synthesis in
        // between leaves the generator where it found it; one stray draw would make `after` the
        // second number of the sequence.
        Rng.InitState(5);
        var before = Rng.Range(0, 1_000_000);
        Rng.InitState(5);
        var again = SoundRecipes.Break(1);
        var after = Rng.Range(0, 1_000_000);
        Assert.Equal(before, after);
        Assert.Equal(SoundBank.Samples("PlayerExplodeSounds")[1], again);
    }

    [Fact]
    public void A_configured_sound_service_has_clips_in_every_list_and_a_positional_emitter()
    {
        var sounds = new GameObject("sounds").AddComponent<SoundsManager>(SoundClips.Configure);
        foreach (var f in typeof(SoundsManager).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(List<AudioClip>)))
        {
            var clips = (List<AudioClip>)f.GetValue(sounds)!;
            Assert.NotEmpty(clips);
            Assert.All(clips, c => Assert.Equal(Synth.SampleRate, c.Frequency));
        }
        host.Step();
        var e = SoundsManager.CreateSpatialSoundOnPos(SoundsManager.RandomClipFromList(sounds.WinSounds), -1, true, default)!;
        Assert.True(e.AS!.IsPlaying);
        Assert.True(e.AS.SpatialBlend > 0f);
        Assert.False(e.AS.Loop);
    }

    [Fact]
    public void The_service_knows_every_clip_list_field_by_name_so_configuration_and_voice_caps_reach_them_all()
    {
        var fields = typeof(SoundsManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(List<AudioClip>)).Select(f => f.Name);
        // Sequences are compared in order, so ClipLists must follow the order in which reflection
        // returns the fields.
        Assert.Equal(fields, SoundsManager.ClipLists.Select(l => l.Name));
        var sounds = new GameObject("sounds").AddComponent<SoundsManager>(SoundClips.Configure);
        // The part of a clip's name before the first dot is its list's name, so a getter paired
        // with the wrong field shows up here.
        foreach (var (name, get, _) in SoundsManager.ClipLists)
            Assert.Equal(name, get(sounds)[0].Name.Split('.')[0]);
        Assert.Equal(SoundBank.Entries.Select(e => (e.List, e.Voices)), sounds.VoiceCaps.Select(c => (c.Key, c.Value)));
    }

    [Fact]
    public void A_fire_sound_plays_out_and_its_emitter_is_cleaned_up()
    {
        var sounds = new GameObject("sounds").AddComponent<SoundsManager>(SoundClips.Configure);
        host.Step();
        var clip = sounds.PlayerFireSounds[0];
        var e = SoundsManager.CreateSpatialSoundOnPos(clip, -1, true, default)!;
        // Clip seconds become frames at 60 per second, rounded up, with two to spare: 0.5 s gives
        // 32.
        var frames = (int)MathF.Ceiling(clip.Length * 60f) + 2;
        host.Step(frames);
        Assert.False(e.GO!.ActiveInHierarchy);
        Assert.Empty(SoundsManager.Sounds);
    }
}
