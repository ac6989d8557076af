namespace Corebreaker.Platform;

/// <summary>
/// Mixes every playing source into one stereo stream of float samples, which a sound device pulls with
/// <see cref="Mix"/>. Loops wrap sample-exactly, a stopped or destroyed source fades out over
/// <see cref="FadeSeconds"/> instead of cutting mid-waveform, gain and balance changes glide, at most
/// <see cref="MaxVoices"/> voices sound at once (the oldest one-shot makes way), a pause fades the whole mix out and
/// holds every voice in place, and a soft limiter with a short look-ahead keeps the sum within <see cref="Ceiling"/>
/// without a step in its gain (the output lags the voices by <see cref="LatencyFrames"/>).
/// The audio system calls it on the main thread; the device may pull from its own thread, which never waits for the
/// main thread: changes are queued and taken up at the start of a pull, or of the next one if the main thread is
/// queueing just then.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Length of the fade that ends a stopped voice, and of the pause fade.</summary>
    public const float FadeSeconds = 0.005f;

    /// <summary>Release time of the limiter: how fast the gain comes back after a loud peak.</summary>
    public const float LimiterReleaseSeconds = 0.12f;

    /// <summary>How early the limiter starts to lower its gain before a loud peak: the mix's added latency.</summary>
    public const float LimiterLookAheadSeconds = 0.0015f;

    // Taken by the main thread only to queue a change and by the device only to swap the queue, never while mixing.
    private readonly object queueGate = new();
    // Held while mixing, so two pulls never interleave; the main thread takes it only to clear the mix.
    private readonly object mixGate = new();
    private List<MixerCommand> queued = new(64);
    private List<MixerCommand> applying = new(64);
    // Touched only under mixGate.
    private readonly List<MixerVoice> voices = new(64);
    private readonly Dictionary<AudioSource, MixerVoice> bySource = new(64, ReferenceEqualityComparer.Instance);
    private volatile int voiceCount;
    private readonly float fadeStep;
    private readonly float rampStep;
    private readonly SoftLimiter limiter;
    private float[] scratch = Array.Empty<float>();
    private long nextOrder;
    private float pauseGain = 1f;
    private volatile bool paused;

    /// <param name="sampleRate">Output sample frames per second.</param>
    /// <param name="maxVoices">The most voices that sound at once.</param>
    /// <param name="lookAheadSeconds">The limiter's look-ahead; 0 leaves the voices' samples where they fall.</param>
    public AudioMixer(int sampleRate = 44100, int maxVoices = 32, float lookAheadSeconds = LimiterLookAheadSeconds)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices), "At least one voice must be allowed.");
        SampleRate = sampleRate;
        MaxVoices = maxVoices;
        fadeStep = 1f / MathF.Max(1f, FadeSeconds * sampleRate);
        rampStep = fadeStep;
        limiter = new SoftLimiter(Ceiling, (int)MathF.Round(MathF.Max(0f, lookAheadSeconds) * sampleRate), LimiterReleaseSeconds * sampleRate);
    }

    /// <summary>Output sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>The most voices that sound at once.</summary>
    public int MaxVoices { get; }

    /// <summary>The limiter keeps every output sample within ±Ceiling (−1 dBFS).</summary>
    public float Ceiling => 0.891f;

    /// <summary>Frames by which the output lags the voices (the limiter's look-ahead).</summary>
    public int LatencyFrames => limiter.LookAheadFrames;

    /// <summary>Voices still sounding (fading ones included) after the last pull.</summary>
    public int VoiceCount => voiceCount;

    /// <summary>While true the mix fades out and every voice holds its position; false fades it back in.</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Starts <paramref name="clip"/> from its beginning for <paramref name="source"/>; whatever the source played fades out.</summary>
    public void Start(AudioSource source, AudioClip clip, float volume, float pan, float pitch, bool loop)
        => Queue(new(MixerCommandKind.Start, source, NewVoice(clip, source, volume, pan, pitch, loop), 0f, 0f, 0f, false));

    /// <summary>Plays <paramref name="clip"/> once, tied to no source.</summary>
    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch)
        => Queue(new(MixerCommandKind.OneShot, null, NewVoice(clip, null, volume, pan, pitch, false), 0f, 0f, 0f, false));

    /// <summary>New volume, balance, pitch and loop switch of the source's voice; gain and balance glide there.</summary>
    public void Update(AudioSource source, float volume, float pan, float pitch, bool loop)
        => Queue(new(MixerCommandKind.Update, source, null, Math.Max(0f, volume), Math.Clamp(pan, -1f, 1f), pitch, loop));

    /// <summary>Fades the source's voice out (a stop, a disabled or destroyed source).</summary>
    public void Stop(AudioSource source) => Queue(new(MixerCommandKind.Stop, source, null, 0f, 0f, 0f, false));

    /// <summary>Lets the source's voice play on to its own end without the source (the source's clip time is up).</summary>
    public void Detach(AudioSource source) => Queue(new(MixerCommandKind.Detach, source, null, 0f, 0f, 0f, false));

    /// <summary>Silences everything at once (the device closes).</summary>
    public void Clear()
    {
        lock (mixGate)
        {
            lock (queueGate) queued.Clear();
            voices.Clear();
            bySource.Clear();
            limiter.Reset();
            voiceCount = 0;
        }
    }

    private void Queue(MixerCommand command)
    {
        lock (queueGate) queued.Add(command);
    }

    /// <summary>Takes up the queued changes, unless the main thread is queueing at this very moment.</summary>
    private void ApplyQueued()
    {
        if (!Monitor.TryEnter(queueGate)) return;
        try
        {
            (queued, applying) = (applying, queued);
        }
        finally
        {
            Monitor.Exit(queueGate);
        }
        foreach (var c in applying)
        {
            MixerVoice? v;
            switch (c.Kind)
            {
                case MixerCommandKind.Start:
                    if (bySource.Remove(c.Source!, out var old)) Release(old);
                    Add(c.Voice!);
                    bySource[c.Source!] = c.Voice!;
                    break;
                case MixerCommandKind.OneShot:
                    Add(c.Voice!);
                    break;
                case MixerCommandKind.Update:
                    if (!bySource.TryGetValue(c.Source!, out v)) break;
                    v.TargetVolume = c.Volume;
                    v.TargetPan = c.Pan;
                    v.Pitch = c.Pitch;
                    v.Loop = c.Loop;
                    break;
                case MixerCommandKind.Stop:
                    if (bySource.Remove(c.Source!, out v)) Release(v);
                    break;
                case MixerCommandKind.Detach:
                    if (!bySource.Remove(c.Source!, out v)) break;
                    v.Source = null;
                    if (v.Loop) Release(v);
                    break;
            }
        }
        applying.Clear();
    }

    /// <summary>
    /// Fills <paramref name="output"/> with the next interleaved stereo frames (left, right) of the mix. Safe to call
    /// from the device's thread.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        if (frames == 0) return;
        lock (mixGate)
        {
            ApplyQueued();
            var done = 0;
            while (done < frames)
            {
                var run = frames - done;
                var chunk = output.Slice(2 * done, 2 * run);
                if (scratch.Length < chunk.Length) scratch = new float[Math.Max(chunk.Length, 2 * 4096)];
                var sum = scratch.AsSpan(0, chunk.Length);
                sum.Clear();
                // While paused and silent, voices hold still (only the pause fade itself advances them); silence still
                // runs through the limiter so the end of the fade leaves its delay line.
                if (paused && pauseGain <= 0f) { }
                else if (paused || pauseGain < 1f) run = Math.Min(run, MixFade(sum, run));
                else MixVoices(sum, run);
                limiter.Process(sum[..(2 * run)], chunk);
                done += run;
            }
            voices.RemoveAll(v => v.Finished);
            voiceCount = voices.Count;
        }
    }

    private void MixVoices(Span<float> sum, int frames)
    {
        foreach (var v in voices)
            if (!v.Finished) v.MixInto(sum, frames, SampleRate, fadeStep, rampStep);
    }

    /// <summary>Mixes up to the end of the pause fade with the fade applied; returns the frames done.</summary>
    private int MixFade(Span<float> sum, int frames)
    {
        var target = paused ? 0f : 1f;
        var left = (int)MathF.Ceiling(MathF.Abs(target - pauseGain) / fadeStep);
        var run = Math.Max(1, Math.Min(frames, left));
        MixVoices(sum, run);
        for (var f = 0; f < run; f++)
        {
            pauseGain = paused ? MathF.Max(0f, pauseGain - fadeStep) : MathF.Min(1f, pauseGain + fadeStep);
            sum[2 * f] *= pauseGain;
            sum[2 * f + 1] *= pauseGain;
        }
        return run;
    }

    /// <summary>Adds a voice; beyond the cap the oldest one-shot makes way.</summary>
    private void Add(MixerVoice voice)
    {
        var playing = 0;
        foreach (var v in voices) if (!v.Stopping) playing++;
        if (playing >= MaxVoices)
        {
            MixerVoice? oldest = null;
            foreach (var v in voices)
                if (v.Stealable && (oldest is null || v.Order < oldest.Order)) oldest = v;
            if (oldest is not null)
            {
                if (oldest.Source is not null) bySource.Remove(oldest.Source);
                Release(oldest);
            }
        }
        voices.Add(voice);
    }

    /// <summary>A voice made on the main thread, so the device's thread allocates nothing.</summary>
    private MixerVoice NewVoice(AudioClip clip, AudioSource? source, float volume, float pan, float pitch, bool loop)
        => new(clip, source, Interlocked.Increment(ref nextOrder))
        {
            Loop = loop,
            Pitch = pitch,
            Volume = Math.Max(0f, volume),
            TargetVolume = Math.Max(0f, volume),
            Pan = Math.Clamp(pan, -1f, 1f),
            TargetPan = Math.Clamp(pan, -1f, 1f),
        };

    private static void Release(MixerVoice v)
    {
        v.Source = null;
        v.Stopping = true;
    }
}
