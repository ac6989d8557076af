namespace Corebreaker.Platform;

/// <summary>
/// One clip being played by the <see cref="AudioMixer"/>: its read position in clip samples, its gain and balance
/// (moved smoothly towards the latest targets), and the fade that ends it.
/// </summary>
internal sealed class MixerVoice
{
    public MixerVoice(AudioClip clip, AudioSource? source, long order)
    {
        Clip = clip;
        Source = source;
        Order = order;
    }

    public AudioClip Clip { get; }

    /// <summary>The source this voice plays for; null for a one-shot or once the source has let it go.</summary>
    public AudioSource? Source { get; set; }

    /// <summary>Start order, for stealing the oldest voice.</summary>
    public long Order { get; }

    /// <summary>Read position in clip sample frames (fractional when the pitch or the rates differ).</summary>
    public double Position;

    public bool Loop;
    public float Pitch = 1f;
    public float Volume, TargetVolume;
    public float Pan, TargetPan;

    /// <summary>1 while playing; falls to 0 over the stop fade once <see cref="Stopping"/> is set.</summary>
    public float Fade = 1f;

    public bool Stopping;

    /// <summary>Played to its end or faded out: the mixer drops it.</summary>
    public bool Finished;

    /// <summary>Whether the listener would miss it least (a one-shot, oldest first) when the voice cap is reached.</summary>
    public bool Stealable => !Stopping && !Loop;

    /// <summary>Adds this voice's next <paramref name="frames"/> stereo frames into <paramref name="mix"/>.</summary>
    public void MixInto(Span<float> mix, int frames, int outputRate, float fadeStep, float rampStep)
    {
        var data = Clip.Data;
        var channels = Clip.Channels;
        var length = Clip.Samples;
        if (length == 0) { Finished = true; return; }
        var step = Clip.Frequency / (double)outputRate * Math.Max(0f, Pitch);
        // Once gain and balance have reached their targets they hold: the per-sample glide is skipped.
        var steady = !Stopping && Volume == TargetVolume && Pan == TargetPan;
        var (gl, gr) = Gains();
        for (var f = 0; f < frames; f++)
        {
            if (Position >= length)
            {
                if (!Loop) { Finished = true; return; }
                Position -= length * Math.Floor(Position / length);
            }
            var i = (int)Position;
            var frac = (float)(Position - i);
            // The sample after the last one is the first one when looping, silence otherwise.
            var next = i + 1 < length ? i + 1 : Loop ? 0 : -1;
            float left, right;
            if (channels == 1)
            {
                var a = data[i];
                var b = next >= 0 ? data[next] : 0f;
                left = right = a + (b - a) * frac;
            }
            else
            {
                var a = data[2 * i];
                var b = next >= 0 ? data[2 * next] : 0f;
                left = a + (b - a) * frac;
                a = data[2 * i + 1];
                b = next >= 0 ? data[2 * next + 1] : 0f;
                right = a + (b - a) * frac;
            }
            if (!steady)
            {
                Volume = Towards(Volume, TargetVolume, rampStep);
                Pan = Towards(Pan, TargetPan, rampStep);
                if (Stopping)
                {
                    Fade -= fadeStep;
                    if (Fade <= 0f) { Finished = true; return; }
                }
                (gl, gr) = Gains();
            }
            mix[2 * f] += left * gl;
            mix[2 * f + 1] += right * gr;
            Position += step;
        }
    }

    /// <summary>Left and right gain: the far side falls off linearly with the balance, the near side keeps full level.</summary>
    private (float left, float right) Gains()
    {
        var g = Volume * Fade;
        return (g * MathF.Min(1f, 1f - Pan), g * MathF.Min(1f, 1f + Pan));
    }

    private static float Towards(float value, float target, float step)
        => value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
