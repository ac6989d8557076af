/*
 * Plays sources through an AudioMixer set as the engine's audio output and examines the samples it
 * produces. Most tests start a source, step the host so that the game side runs, and then call
 * Left, which pulls the next frames as a device would. The game's clock and the mixer's position
 * advance separately: Step moves the first, Mix the second. Several tests rely on that gap, for
 * instance to let a source end in the game before any of it has been heard. The last test pulls
 * from a second thread while the game side changes the voices.
 */
namespace Corebreaker.Platform.Tests.Audio;

/// <summary>The mix a sound device plays, pulled sample by sample without a device.</summary>
[Collection("Engine")]
public sealed class AudioMixerTests : IDisposable
{
    private const int Rate = 44100;
    /// <summary>
    /// Rounded up, so a fade that ends partway through a frame counts that frame as well.
    /// </summary>
    private static readonly int FadeFrames = (int)MathF.Ceiling(AudioMixer.FadeSeconds * Rate);

    private readonly HeadlessHost host = new();
    // Without the limiter's look-ahead the output lines up with the voices sample for sample.
    private readonly AudioMixer mixer = new(Rate, maxVoices: 3, lookAheadSeconds: 0f);

    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own host and mixer.
    /// </summary>
    public AudioMixerTests() => host.Engine.Audio.Output = mixer;

    public void Dispose() => host.Dispose();

    private static AudioClip Level(float value, int frames) => AudioClip.Create("level", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    /// <summary>A sine of whole cycles that starts off zero, so its last sample leads smoothly into its first.</summary>
    private static AudioClip Sine(int frames, int cycles, float amplitude = 0.5f)
        => AudioClip.Create("sine", Enumerable.Range(0, frames).Select(i => amplitude * MathF.Sin(2 * MathF.PI * cycles * i / frames + 1f)).ToArray(), 1, Rate);

    /// <summary>
    /// PlayOnAwake is turned off in the set-up callback, so nothing sounds until the test calls
    /// Play.
    /// </summary>
    private AudioSource Source(AudioClip clip, bool loop = false)
        => new GameObject("s").AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = clip; a.Loop = loop; });

    /// <summary>
    /// Each call continues where the last one stopped, so successive calls return consecutive
    /// pieces of one stream. Samples are interleaved, left at the even indices.
    /// </summary>
    private float[] Left(int frames)
    {
        var stereo = new float[frames * 2];
        mixer.Mix(stereo);
        return Enumerable.Range(0, frames).Select(i => stereo[2 * i]).ToArray();
    }

    /// <summary>
    /// A click or a cut shows up as a large jump between neighbouring samples, so this is how the
    /// tests measure smoothness.
    /// </summary>
    private static float LargestStep(IReadOnlyList<float> s)
    {
        var largest = 0f;
        for (var i = 1; i < s.Count; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }

    [Fact]
    public void A_source_set_to_loop_after_it_started_repeats_its_clip_sample_for_sample_across_the_joins()
    {
        var clip = Sine(1000, 5);
        var src = Source(clip);
        src.Play();
        src.Loop = true;
        host.Step();
        // 3500 frames of a 1000-frame clip cross three joins.
        var heard = Left(3500);
        for (var i = 0; i < heard.Length; i++)
            Assert.Equal(clip.Data[i % 1000], heard[i], 5);
        Assert.True(LargestStep(heard) <= LargestStep(clip.Data) * 1.001f, "the loop joins with a step");
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_and_loops_without_a_gap()
    {
        // 22050 is half the output rate, so the clip advances half a sample per output frame. At k
        // = 1199 the expected value lies halfway between sample 599 and sample 0, which covers the
        // join.
        var clip = AudioClip.Create("slow", Sine(600, 3).Data, 1, 22050);
        Source(clip, loop: true).Play();
        host.Step();
        var heard = Left(4000);
        // Every clip sample lasts two output samples; halfway between two the output lies halfway between them.
        for (var k = 0; k < heard.Length; k++)
        {
            var i = k / 2 % 600;
            var next = clip.Data[(i + 1) % 600];
            var expected = k % 2 == 0 ? clip.Data[i] : (clip.Data[i] + next) / 2f;
            Assert.Equal(expected, heard[k], 5);
        }
    }

    [Fact]
    public void Stopping_a_source_fades_it_out_over_a_few_milliseconds_instead_of_cutting_it()
    {
        var src = Source(Level(0.5f, Rate), loop: true);
        src.Play();
        host.Step();
        Assert.All(Left(100), x => Assert.Equal(0.5f, x, 5));
        src.Stop();
        // No step comes between Stop and this pull, so the fade must begin from the call to Stop
        // itself.
        var tail = Left(FadeFrames + 50);
        Assert.True(tail[0] > 0.4f, "the fade starts from the level played");
        for (var i = 1; i < tail.Length; i++) Assert.True(tail[i] <= tail[i - 1] + 1e-6f, "the fade rises again");
        // A straight fade from 0.5 to 0 over FadeFrames frames falls by 0.5 / FadeFrames each
        // frame; 5% is allowed on top.
        Assert.True(LargestStep(tail) <= 0.5f / FadeFrames * 1.05f, "the fade has a step");
        Assert.All(tail.Skip(FadeFrames + 1), x => Assert.Equal(0f, x));
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Destroying_the_object_of_a_playing_source_fades_its_sound_out()
    {
        var src = Source(Level(0.5f, Rate), loop: true);
        src.Play();
        host.Step();
        // Some frames must be heard first, so that there is a sounding voice to fade.
        Left(10);
        EngineObject.Destroy(src.GameObject);
        host.Step();
        var tail = Left(FadeFrames + 10);
        Assert.True(tail[0] > 0.4f && LargestStep(tail) <= 0.5f / FadeFrames * 1.05f, "the sound is cut");
        Assert.Equal(0f, tail[^1]);
    }

    [Fact]
    public void A_one_shot_whose_time_is_up_in_the_game_plays_on_to_the_end_of_its_clip()
    {
        var src = Source(Level(0.25f, 1000));
        src.Play();
        host.Step(5); // the game's clock passes the clip's end before the device has played any of it
        Assert.False(src.IsPlaying);
        var heard = Left(1100);
        Assert.All(heard.Take(1000), x => Assert.Equal(0.25f, x, 5));
        Assert.All(heard.Skip(1001), x => Assert.Equal(0f, x));
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Beyond_the_voice_cap_the_oldest_one_shot_fades_out_and_loops_are_kept()
    {
        var hum = Source(Level(0.1f, Rate), loop: true);
        hum.Play();
        host.Step();
        // The hum and four shots make five voices against a cap of three. The two oldest shots
        // fade out, leaving the hum and two shots at 0.1 each, hence the 0.3 below.
        var shots = Enumerable.Range(0, 4).Select(_ => Source(Level(0.1f, Rate))).ToList();
        foreach (var s in shots) s.Play();
        host.Step();
        // Pulling past the fade matters: voices that are still fading out would add to the level.
        var heard = Left(FadeFrames + 100);
        Assert.Equal(3, mixer.VoiceCount);
        Assert.Equal(0.3f, heard[^1], 4);
        hum.Stop();
        Left(FadeFrames + 10);
        // The shots last a full second, so stopping the hum leaves the two that survived the cap.
        Assert.Equal(2, mixer.VoiceCount);
    }

    [Theory]
    [InlineData(1, 0.2f)]  // quiet: untouched
    [InlineData(3, 0.5f)]  // a sum of 1.5: held at the ceiling
    public void The_limiter_keeps_the_sum_within_the_ceiling_and_leaves_quiet_mixes_alone(int voices, float level)
    {
        // The sources start together with the same sine, so their peaks coincide and add up to
        // voices × level.
        for (var i = 0; i < voices; i++) Source(Sine(441, 4, level), loop: true).Play();
        host.Step();
        var stereo = new float[2 * 8000];
        mixer.Mix(stereo);
        var peak = stereo.Max(MathF.Abs);
        var sum = voices * level;
        if (sum <= mixer.Ceiling) Assert.Equal(sum, peak, 2);
        else Assert.InRange(peak, mixer.Ceiling * 0.95f, mixer.Ceiling + 1e-5f);
    }

    /// <summary>
    /// At -0.5 the left side is near and stays at 0.5, while the right is scaled by 1 - 0.5 to
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(-0.5f, 0.5f, 0.25f)]
    public void Balance_lowers_the_far_side_and_keeps_the_near_side(float pan, float left, float right)
    {
        mixer.PlayOneShot(Level(0.5f, 100), 1f, pan, 1f);
        var stereo = new float[20];
        mixer.Mix(stereo);
        // Indices 10 and 11 are the left and right samples of frame 5.
        Assert.Equal(left, stereo[10], 4);
        Assert.Equal(right, stereo[11], 4);
    }

    [Fact]
    public void A_pause_fades_the_mix_out_holds_every_voice_in_place_and_fades_back_in()
    {
        // Each sample is its own index divided by 40000, so the value heard tells how far the clip
        // has advanced: 0.025 means frame 1000.
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 20000).Select(i => i / 40000f).ToArray(), 1, Rate);
        var src = Source(ramp);
        src.Play();
        host.Step();
        Left(1000);
        AudioListener.Pause = true;
        host.Step();
        var paused = Left(5000);
        Assert.True(LargestStep(paused) < 0.3f / FadeFrames, "the pause cuts the sound");
        Assert.All(paused.Skip(FadeFrames + 1), x => Assert.Equal(0f, x));
        AudioListener.Pause = false;
        host.Step();
        var resumed = Left(FadeFrames + 100);
        // Only the fades advanced the clip: it carries on from just after where the pause began.
        var expected = (1000 + 2 * FadeFrames + 100) / 40000f;
        Assert.InRange(resumed[^1], expected - 3 / 40000f, expected + 3 / 40000f);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// A looping source follows the music volume, here 0. Were the voice first mixed as an effect
    /// and only later treated as music, its opening samples would be audible.
    /// </summary>
    [Fact]
    public void A_source_set_to_loop_right_after_it_started_is_heard_at_the_music_volume_from_its_first_sample()
    {
        AudioListener.MusicVolume = 0f;
        var hum = Source(Level(0.5f, Rate));
        hum.Play();
        hum.Loop = true;
        host.Step();
        Assert.All(Left(500), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_clip_shorter_than_a_frame_is_still_heard_whole()
    {
        var click = Source(Level(0.25f, 300));
        click.Play();
        // 300 frames last about 7 ms, so the source has ended in the game before the mixer is
        // first pulled; its voice must outlive it.
        host.Step(3);
        Assert.False(click.IsPlaying);
        var heard = Left(400);
        Assert.All(heard.Take(300), x => Assert.Equal(0.25f, x, 5));
    }

    [Fact]
    public void The_game_can_change_the_mix_while_the_device_pulls_it_from_another_thread()
    {
        var clip = Sine(441, 4, 0.2f);
        var sources = Enumerable.Range(0, 8).Select(_ => Source(clip, loop: true)).ToList();
        Exception? failure = null;
        var pulling = true;
        var device = new Thread(() =>
        {
            // The device thread pulls small blocks for as long as the flag is set, while the test
            // thread starts, updates and stops voices.
            var block = new float[2 * 256];
            try
            {
                while (Volatile.Read(ref pulling))
                {
                    mixer.Mix(block);
                    foreach (var x in block)
                        if (!(MathF.Abs(x) <= mixer.Ceiling)) throw new InvalidOperationException($"the device got {x}");
                }
            }
            catch (Exception e)
            {
                // An exception that escaped the thread would end the test process, so it is kept
                // and asserted after Join.
                failure = e;
            }
        });
        device.Start();
        for (var round = 0; round < 2000 && failure is null; round++)
        {
            // The offsets 3 and 5 make start, update and stop hit different sources within a
            // round.
            var s = sources[round % sources.Count];
            mixer.Start(s, clip, 0.5f, 0f, 1f, loop: true);
            mixer.Update(sources[(round + 3) % sources.Count], 0.3f, 0.5f, 1f, loop: true);
            if (round % 3 == 0) mixer.Stop(sources[(round + 5) % sources.Count]);
            mixer.PlayOneShot(clip, 0.4f, -0.5f, 1.2f);
        }
        foreach (var s in sources) mixer.Stop(s);
        // The flag must be cleared before Join, or the device loop would not end and Join would
        // wait forever.
        Volatile.Write(ref pulling, false);
        device.Join();
        Assert.Null(failure);
        // Once everything is stopped and the one-shots have run out, nothing is left sounding.
        Left(Rate / 10);
        Assert.Equal(0, mixer.VoiceCount);
    }
}
