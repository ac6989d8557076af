/*
 * Runs samples one at a time through a recursive filter that remembers its last two inputs and
 * outputs. The factories start with that memory at zero, while the setters replace only the
 * coefficients, so a sweep carries on without a restart. As a mutable struct, a copy filters on
 * with its own separate memory.
 */
namespace Corebreaker.Game;

/// <summary>
/// A second-order filter (the usual cookbook forms) whose coefficients may be changed per sample, for sweeps.
/// </summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public static Biquad LowPass(float cutoffHz, float q, int sampleRate)
    {
        var f = new Biquad();
        f.SetLowPass(cutoffHz, q, sampleRate);
        return f;
    }

    public static Biquad BandPass(float centreHz, float q, int sampleRate)
    {
        var f = new Biquad();
        f.SetBandPass(centreHz, q, sampleRate);
        return f;
    }

    public static Biquad HighPass(float cutoffHz, float q, int sampleRate)
    {
        var f = new Biquad();
        f.SetHighPass(cutoffHz, q, sampleRate);
        return f;
    }

    public void SetLowPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out var cos, out var alpha);
        var a0 = 1 + alpha;
        // Dividing by a0 here spares Process a division; a constant input settles at a gain of
        // one.
        b0 = (1 - cos) / 2 / a0; b1 = (1 - cos) / a0; b2 = b0;
        a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
    }

    public void SetHighPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out var cos, out var alpha);
        var a0 = 1 + alpha;
        // The three b values sum to zero, so a constant input dies away.
        b0 = (1 + cos) / 2 / a0; b1 = -(1 + cos) / a0; b2 = b0;
        a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
    }

    /// <summary>Band-pass with a peak gain of one at the centre.</summary>
    public void SetBandPass(float centreHz, float q, int sampleRate)
    {
        Prepare(centreHz, q, sampleRate, out var cos, out var alpha);
        var a0 = 1 + alpha;
        b0 = alpha / a0; b1 = 0; b2 = -alpha / a0;
        a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older slot is filled first, or the previous sample would be lost.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }

    private static void Prepare(float hz, float q, int sampleRate, out float cos, out float alpha)
    {
        // At 44100 Hz a request for 30000 becomes 19845; a rate under 23 makes Clamp throw.
        var nyquistSafe = Math.Clamp(hz, 10f, sampleRate * 0.45f);
        var w = 2f * MathF.PI * nyquistSafe / sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
    }
}
