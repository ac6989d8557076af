/*
 * Checks when an AudioSource counts as playing and how loudly and from which side it is heard,
 * with no mixer attached. Playing time follows the host's steps: 30 of them make up half a second,
 * so the tests step to just before a clip's end and then once more. Volume and pan are read
 * straight from AudioSystem.Heard, with the listener at the origin and unturned.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.Audio;

/// <summary>
/// The volumes and the pause on AudioListener are static, so these tests share a collection, which
/// xUnit does not run in parallel with itself.
/// </summary>
[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The samples are silent because only the length matters: at 1000 samples a second, 0.5 s is
    /// 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("beep", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void A_source_plays_until_its_clip_would_have_ended_without_a_sound_device()
    {
        var src = new GameObject("s").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = Clip(0.5f); });
        src.Play();
        host.Step(29);
        Assert.True(src.IsPlaying);
        host.Step();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Starts its source from inside the first frame's Update, where the other tests call Play
    /// between steps.
    /// </summary>
    private sealed class PlaysInUpdate : Component
    {
        public AudioSource? Source;
        protected override void Update()
        {
            if (Time.FrameCount == 1) Source!.Play();
        }
    }

    [Fact]
    public void The_frame_a_source_starts_in_does_not_count_towards_its_length()
    {
        var o = new GameObject("s");
        var src = o.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = Clip(0.5f); });
        o.AddComponent<PlaysInUpdate>(p => p.Source = src);
        // The first of these steps is the frame that starts the source. Only 29 of the 30 count,
        // so the clip ends on the 31st.
        host.Step(30);
        Assert.True(src.IsPlaying);
        host.Step();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_source_keeps_playing()
    {
        // PlayOnAwake is left alone here, and the source is already playing once it has been
        // added.
        var src = new GameObject("s").AddComponent<AudioSource>(a => { a.Clip = Clip(0.1f); a.Loop = true; });
        Assert.True(src.IsPlaying);
        // A 0.1 s clip lasts 6 steps, so this covers ten times its length.
        host.Step(60);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_source_on_an_inactive_object_does_not_play()
    {
        var o = new GameObject("s");
        var src = o.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = Clip(1f); });
        o.SetActive(false);
        // Play has no effect while the object is inactive, and deactivating the object later stops
        // a source that is playing.
        src.Play();
        Assert.False(src.IsPlaying);
        o.SetActive(true);
        src.Play();
        Assert.True(src.IsPlaying);
        o.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Destroying_the_object_stops_its_source()
    {
        var o = new GameObject("s");
        var src = o.AddComponent<AudioSource>(a => { a.Clip = Clip(1f); });
        EngineObject.Destroy(o);
        // The source is checked after a step, once the frame has processed the destruction.
        host.Step();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// In the last case the source is 20 away with a min distance of 10, so the volume is 10 / 20 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f, 1f)]     // to the right, within min distance
    [InlineData(-5f, 0f, 1f, -1f)]   // to the left
    [InlineData(0f, 20f, 0.5f, 0f)]  // ahead at twice min distance: half volume, centred
    public void Positional_sources_are_panned_and_attenuated_from_the_listener(float x, float z, float volume, float pan)
    {
        var src = new GameObject("s").AddComponent<AudioSource>(a => { a.SpatialBlend = 1f; a.MinDistance = 10f; a.PlayOnAwake = false; });
        src.Transform.Position = new Vector3(x, 0, z);
        var (v, p) = AudioSystem.Heard(src, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(volume, v, 3);
        Assert.Equal(pan, p, 3);
    }

    /// <summary>
    /// The effects case gives 0.5 × 0.8 = 0.4, the music case 0.5 × 0.3 = 0.15.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.8f, 0.3f, 0.4f)]  // effects: master × effects volume
    [InlineData(true, 0.5f, 0.8f, 0.3f, 0.15f)]  // a looping source is music: master × music volume
    public void The_master_and_group_volumes_scale_what_is_heard(bool loop, float master, float effects, float music, float heard)
    {
        var src = new GameObject("s").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = loop; });
        AudioListener.Volume = master;
        AudioListener.EffectsVolume = effects;
        AudioListener.MusicVolume = music;
        var (v, _) = AudioSystem.Heard(src, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(heard, v, 3);
    }

    [Fact]
    public void A_paused_listener_holds_every_source_in_place_until_the_pause_ends()
    {
        var src = new GameObject("s").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = Clip(0.5f); });
        src.Play();
        host.Step(10);
        AudioListener.Pause = true;
        host.Step(100);
        Assert.True(src.IsPlaying);
        AudioListener.Pause = false;
        // 10 steps before the pause and 19 after make 29, one short of the clip's 30; the 100
        // paused steps do not count.
        host.Step(19);
        Assert.True(src.IsPlaying);
        host.Step();
        Assert.False(src.IsPlaying);
    }
}
