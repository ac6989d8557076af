namespace Corebreaker.Platform;

/// <summary>
/// The limiter on the master mix: a soft knee that starts bending peaks <see cref="KneeDecibels"/>/2 below the ceiling
/// and a short look-ahead, so the gain has already glided down when a loud peak leaves the delay line and never jumps.
/// The output lags the input by <see cref="LookAheadFrames"/>; while every peak in reach stays under the knee the
/// delayed samples pass bit for bit. Not thread-safe: one caller at a time.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>Width of the knee in dB, centred on the ceiling: peaks from half of it below the ceiling on are bent.</summary>
    public const float KneeDecibels = 4f;

    /// <summary>Gains within this of unity count as unity, so a released gain settles exactly on 1.</summary>
    private const float Unity = 1e-6f;

    private readonly float ceiling;
    private readonly float ceilingDb;
    private readonly float kneeStart;
    private readonly float releaseCoefficient;
    private readonly int window;

    // The delayed stereo samples, a ring of LookAheadFrames frames.
    private readonly float[] delay;
    private int delayAt;

    // A running minimum of the gains the peaks ask for over the last `window` frames: a queue of (frame, gain) whose
    // gains rise from head to tail, so the head is the minimum.
    private readonly long[] minFrame;
    private readonly float[] minGain;
    private int minHead, minCount;
    private long frame;

    // The released gain, then its average over `window` frames, which turns every drop into a glide.
    private double released = 1;
    private readonly float[] smooth;
    private int smoothAt;
    private int smoothBelowUnity;
    private double smoothSum;

    /// <param name="ceiling">The largest output magnitude (linear, above 0).</param>
    /// <param name="lookAheadFrames">How many frames early the gain starts to fall; 0 acts on the peak itself.</param>
    /// <param name="releaseFrames">Time constant, in frames, of the gain's return after a loud passage.</param>
    public SoftLimiter(float ceiling, int lookAheadFrames, float releaseFrames)
    {
        if (!(ceiling > 0f)) throw new ArgumentOutOfRangeException(nameof(ceiling), "The ceiling must be positive.");
        if (lookAheadFrames < 0) throw new ArgumentOutOfRangeException(nameof(lookAheadFrames), "The look-ahead cannot be negative.");
        this.ceiling = ceiling;
        ceilingDb = 20f * MathF.Log10(ceiling);
        kneeStart = ceiling * MathF.Pow(10f, -KneeDecibels / 40f);
        releaseCoefficient = MathF.Exp(-1f / MathF.Max(1f, releaseFrames));
        LookAheadFrames = lookAheadFrames;
        // The minimum and the average both span the peak's own frame and the look-ahead before it, so every gain
        // averaged while a peak is in the delay line is at most the gain that peak asks for.
        window = lookAheadFrames + 1;
        delay = new float[2 * lookAheadFrames];
        minFrame = new long[window];
        minGain = new float[window];
        smooth = new float[window];
        Array.Fill(smooth, 1f);
        smoothSum = window;
    }

    /// <summary>Frames by which the output lags the input.</summary>
    public int LookAheadFrames { get; }

    /// <summary>Peaks at or below this pass untouched.</summary>
    public float KneeStart => kneeStart;

    /// <summary>The gain applied to the last frame processed (1 when nothing was bent).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved stereo <paramref name="input"/> into <paramref name="output"/> of the same length.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        for (var i = 0; i + 1 < input.Length; i += 2)
        {
            var l = input[i];
            var r = input[i + 1];
            PushRequired(RequiredGain(MathF.Max(MathF.Abs(l), MathF.Abs(r))));
            var held = minGain[minHead];
            released = held < released ? held : held + (released - held) * releaseCoefficient;
            if (1 - released < Unity) released = 1;
            var g = Smooth((float)released);
            Gain = g;
            if (delay.Length > 0)
            {
                (l, delay[delayAt]) = (delay[delayAt], l);
                (r, delay[delayAt + 1]) = (delay[delayAt + 1], r);
                delayAt = delayAt + 2 == delay.Length ? 0 : delayAt + 2;
            }
            if (g < 1f)
            {
                // The average never exceeds the gain the peak needs; the clamp only absorbs rounding.
                l = Math.Clamp(l * g, -ceiling, ceiling);
                r = Math.Clamp(r * g, -ceiling, ceiling);
            }
            output[i] = l;
            output[i + 1] = r;
            frame++;
        }
    }

    /// <summary>Forgets every sample and gain (the device closes).</summary>
    public void Reset()
    {
        Array.Clear(delay);
        delayAt = 0;
        minHead = minCount = 0;
        released = 1;
        Array.Fill(smooth, 1f);
        smoothAt = smoothBelowUnity = 0;
        smoothSum = window;
        Gain = 1f;
    }

    /// <summary>
    /// The gain that brings a peak onto the knee's curve: untouched below the knee, bent smoothly through it, and held
    /// at the ceiling above it.
    /// </summary>
    public float RequiredGain(float peak)
    {
        if (peak <= kneeStart) return 1f;
        var x = 20f * MathF.Log10(peak);
        var over = x - ceilingDb + KneeDecibels / 2f;
        var y = over < KneeDecibels ? x - over * over / (2f * KneeDecibels) : ceilingDb;
        return MathF.Min(1f, MathF.Pow(10f, (y - x) / 20f));
    }

    private void PushRequired(float gain)
    {
        // Drop from the tail every gain no smaller than the new one: it can never be the minimum again.
        while (minCount > 0 && minGain[(minHead + minCount - 1) % window] >= gain) minCount--;
        if (minCount > 0 && minFrame[minHead] <= frame - window)
        {
            minHead = (minHead + 1) % window;
            minCount--;
        }
        var tail = (minHead + minCount) % window;
        minFrame[tail] = frame;
        minGain[tail] = gain;
        minCount++;
    }

    private float Smooth(float value)
    {
        var old = smooth[smoothAt];
        if (old < 1f) smoothBelowUnity--;
        if (value < 1f) smoothBelowUnity++;
        smooth[smoothAt] = value;
        smoothSum += value - old;
        if (++smoothAt == window)
        {
            smoothAt = 0;
            // Sum afresh once a round so rounding cannot creep.
            smoothSum = 0;
            foreach (var s in smooth) smoothSum += s;
        }
        return smoothBelowUnity == 0 ? 1f : (float)(smoothSum / window);
    }
}
