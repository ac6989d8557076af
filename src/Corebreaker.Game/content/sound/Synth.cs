namespace Corebreaker.Game;

/// <summary>
/// Small building blocks for the game's sounds: mono float buffers at <see cref="SampleRate"/>, oscillators with
/// pitch sweeps, filtered noise, envelopes and the finishing pass that keeps every clip soft and click-free.
/// Noise comes from a generator of its own, so making the sounds never disturbs the game's random draws.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>An envelope with a linear attack and an exponential decay of time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static float Glide(float t, float from, float to, float seconds)
    {
        if (t >= seconds) return to;
        if (t <= 0f) return from;
        return from * MathF.Pow(to / from, t / seconds);
    }

    /// <summary>
    /// Adds a tone whose pitch follows <paramref name="hz"/> (a function of time) with the given partials
    /// (amplitude of harmonic 1, 2, 3, ...) shaped by <paramref name="envelope"/>, starting at <paramref name="start"/> seconds.
    /// </summary>
    public static void AddTone(float[] buf, float start, float length, Func<float, float> hz, Func<float, float> envelope,
        float gain, params float[] partials)
    {
        if (partials.Length == 0) partials = new[] { 1f };
        var s0 = Samples(start);
        var n = Samples(length);
        var taper = Math.Min(Samples(0.006f), n / 2);
        double phase = 0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            if (s0 + i < 0) continue;
            var t = i / (float)SampleRate;
            // A tone cut off mid-decay would click: its last few milliseconds ramp down to zero.
            var tail = n - i <= taper ? (n - i) / (float)taper : 1f;
            var f = hz(t);
            var v = 0f;
            for (var p = 0; p < partials.Length; p++)
                if (partials[p] != 0f && f * (p + 1) < SampleRate * 0.45f)
                    v += partials[p] * MathF.Sin((float)(phase * (p + 1)));
            buf[s0 + i] += v * envelope(t) * gain * tail;
            phase += 2 * Math.PI * f / SampleRate;
            if (phase > 2 * Math.PI * 1000) phase -= 2 * Math.PI * 1000;
        }
    }

    /// <summary>A plain sine tone at a fixed pitch with an attack-decay envelope.</summary>
    public static void AddBell(float[] buf, float start, float length, float hz, float attack, float decay, float gain, params float[] partials)
        => AddTone(buf, start, length, _ => hz, t => AttackDecay(t, attack, decay), gain, partials);

    /// <summary>
    /// Adds white noise through a band-pass whose centre follows <paramref name="centreHz"/>, shaped by
    /// <paramref name="envelope"/>.
    /// </summary>
    public static void AddBandNoise(float[] buf, Random rng, float start, float length, Func<float, float> centreHz, float q,
        Func<float, float> envelope, float gain)
        => AddFilteredNoise(buf, rng, start, length, (ref Biquad f, float t) => f.SetBandPass(centreHz(t), q, SampleRate), envelope, gain);

    /// <summary>Adds white noise through a low-pass whose cutoff follows <paramref name="cutoffHz"/>.</summary>
    public static void AddLowNoise(float[] buf, Random rng, float start, float length, Func<float, float> cutoffHz,
        Func<float, float> envelope, float gain)
        => AddFilteredNoise(buf, rng, start, length, (ref Biquad f, float t) => f.SetLowPass(cutoffHz(t), 0.707f, SampleRate), envelope, gain);

    /// <summary>Sets a noise filter up for the time <paramref name="t"/> in seconds.</summary>
    private delegate void FilterTuning(ref Biquad f, float t);

    /// <summary>Adds white noise through a filter that <paramref name="tune"/> sets for the time every 32 samples.</summary>
    private static void AddFilteredNoise(float[] buf, Random rng, float start, float length, FilterTuning tune,
        Func<float, float> envelope, float gain)
    {
        var s0 = Samples(start);
        var n = Samples(length);
        var f = new Biquad();
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            if ((i & 31) == 0) tune(ref f, t);
            var x = (float)(rng.NextDouble() * 2 - 1);
            if (s0 + i >= 0) buf[s0 + i] += f.Process(x) * envelope(t) * gain;
        }
    }

    /// <summary>
    /// Adds a struck resonance: a short noise click exciting a ringing partial pair, like a small hard object
    /// hitting another.
    /// </summary>
    public static void AddClack(float[] buf, Random rng, float start, float hz, float decay, float gain)
    {
        var ratio = 1.47f + (float)rng.NextDouble() * 0.4f;
        AddBell(buf, start, decay * 6f, hz, 0.0008f, decay, gain, 1f);
        AddBell(buf, start, decay * 4f, hz * ratio, 0.0008f, decay * 0.6f, gain * 0.5f, 1f);
        AddBandNoise(buf, rng, start, 0.006f, _ => hz * 2f, 1.2f, t => AttackDecay(t, 0.0005f, 0.0015f), gain * 0.8f);
    }

    /// <summary>Soft saturation: rounds peaks off instead of clipping them.</summary>
    public static void Saturate(float[] buf, float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
    }

    /// <summary>A gentle low-pass over the whole buffer, taking the edge off harsh highs.</summary>
    public static void Soften(float[] buf, float cutoffHz)
    {
        var f = Biquad.LowPass(cutoffHz, 0.707f, SampleRate);
        for (var i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i]);
    }

    /// <summary>
    /// The finishing pass of every one-shot clip: removes any offset below hearing, scales the loudest sample to
    /// <paramref name="peak"/>, and fades the first and last few milliseconds so that no clip starts or ends with a click.
    /// </summary>
    public static float[] Finish(float[] buf, float peak, float fadeIn = 0.003f, float fadeOut = 0.02f)
    {
        var hp = Biquad.HighPass(25f, 0.707f, SampleRate);
        for (var i = 0; i < buf.Length; i++) buf[i] = hp.Process(buf[i]);
        Normalize(buf, peak);
        var fi = Math.Min(Samples(fadeIn), buf.Length / 2);
        for (var i = 0; i < fi; i++) buf[i] *= i / (float)fi;
        var fo = Math.Min(Samples(fadeOut), buf.Length / 2);
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
        return buf;
    }

    /// <summary>Scales the buffer so that its loudest sample has magnitude <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
