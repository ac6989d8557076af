using Corebreaker.Game;

namespace Corebreaker.Game.Tests.content;

/// <summary>Measurements of mono clips at <see cref="Synth.SampleRate"/>, as a sound engineer would take them.</summary>
internal static class SoundMeasure
{
    /// <summary>Level in dB of full scale of an RMS value (a floor of −120 dB for silence).</summary>
    public static float Db(float rms) => 20f * MathF.Log10(MathF.Max(rms, 1e-6f));

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The loudest RMS level over a 400 ms window (a momentary loudness without the weighting filter), in dBFS. A
    /// clip shorter than the window counts as followed by silence; a loop counts as repeating.
    /// </summary>
    public static float Momentary(float[] s, bool loop = false)
    {
        var window = Synth.SampleRate * 2 / 5;
        if (loop) return Db(Rms(s));
        var padded = new float[Math.Max(s.Length, window)];
        s.CopyTo(padded, 0);
        var best = 0f;
        for (var start = 0; start + window <= padded.Length; start += Synth.SampleRate / 100)
            best = MathF.Max(best, Rms(padded.AsSpan(start, window)));
        return Db(best);
    }

    /// <summary>How many dB the clip's RMS drops through a 200 Hz high-pass, as a small laptop speaker plays it.</summary>
    public static float SmallSpeakerLoss(float[] s)
    {
        var hp = Biquad.HighPass(200f, 0.707f, Synth.SampleRate);
        var filtered = new float[s.Length];
        for (var i = 0; i < s.Length; i++) filtered[i] = hp.Process(s[i]);
        return Db(Rms(s)) - Db(Rms(filtered));
    }

    /// <summary>Milliseconds before the clip first comes within 30 dB of its peak.</summary>
    public static float HeadSilenceMs(float[] s)
    {
        var peak = s.Max(MathF.Abs);
        var threshold = peak * 0.0316f;
        var i = Array.FindIndex(s, x => MathF.Abs(x) >= threshold);
        return i * 1000f / Synth.SampleRate;
    }

    /// <summary>
    /// How alike two clips sound, −1..1: the correlation of their third-octave spectrograms (20 bands from 80 Hz,
    /// 10 ms frames, levels in dB down to 60 dB under the loudest cell) with each frame's mean level taken out, so
    /// that what counts is where the energy lies in pitch and colour and how that moves, not the common rise and
    /// decay of a hit. Only frames in which either clip sounds count (the shorter is followed by silence). Takes
    /// that differ only a little in pitch score near 1; another glide or noise colour scores lower.
    /// </summary>
    public static float Similarity(float[] a, float[] b)
    {
        var sa = Spectrogram(a);
        var sb = Spectrogram(b);
        var frames = Math.Max(sa.Length, sb.Length) / Bands;
        var top = MathF.Max(sa.Max(), sb.Max());
        var floor = top - 60f;
        float Cell(float[] s, int i) => i < s.Length ? MathF.Max(s[i], floor) : floor;
        double sab = 0, saa = 0, sbb = 0;
        for (var f = 0; f < frames; f++)
        {
            double ma = 0, mb = 0, loudest = floor;
            for (var k = 0; k < Bands; k++)
            {
                var x = Cell(sa, f * Bands + k);
                var y = Cell(sb, f * Bands + k);
                ma += x; mb += y;
                loudest = Math.Max(loudest, Math.Max(x, y));
            }
            if (loudest < top - 40f) continue;
            ma /= Bands; mb /= Bands;
            for (var k = 0; k < Bands; k++)
            {
                double x = Cell(sa, f * Bands + k) - ma, y = Cell(sb, f * Bands + k) - mb;
                sab += x * y; saa += x * x; sbb += y * y;
            }
        }
        return (float)(sab / Math.Sqrt(saa * sbb + 1e-30));
    }

    private const int Bands = 20;

    /// <summary>Band levels in dB, frame after frame (<see cref="Bands"/> values per 10 ms frame).</summary>
    private static float[] Spectrogram(float[] s)
    {
        var frame = Synth.SampleRate / 100;
        var frames = (s.Length + frame - 1) / frame;
        var cells = new float[frames * Bands];
        for (var band = 0; band < Bands; band++)
        {
            var filter = Biquad.BandPass(80f * MathF.Pow(2f, band / 3f), 4.3f, Synth.SampleRate);
            for (var f = 0; f < frames; f++)
            {
                double sum = 0;
                var end = Math.Min(s.Length, (f + 1) * frame);
                for (var i = f * frame; i < end; i++)
                {
                    var y = filter.Process(s[i]);
                    sum += y * y;
                }
                cells[f * Bands + band] = 10f * MathF.Log10((float)(sum / frame) + 1e-12f);
            }
        }
        return cells;
    }

    /// <summary>The share of samples within 2 % of the clip's peak: high when a saturator has flattened the tops.</summary>
    public static float FlatTopShare(float[] s)
    {
        var peak = s.Max(MathF.Abs);
        return s.Count(x => MathF.Abs(x) >= peak * 0.98f) / (float)s.Length;
    }

    /// <summary>The largest step between two neighbouring samples, the join of a loop included.</summary>
    public static float LargestStep(float[] s, bool loop)
    {
        var largest = loop ? MathF.Abs(s[0] - s[^1]) : 0f;
        for (var i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }
}
