namespace Corebreaker.Platform.Tests.Audio;

/// <summary>The limiter on the master mix, fed stereo samples directly.</summary>
public sealed class SoftLimiterTests
{
    private const float Ceiling = 0.891f;
    private const int LookAhead = 66;
    private const float Release = 5292f; // 120 ms at 44.1 kHz

    private static SoftLimiter Limiter() => new(Ceiling, LookAhead, Release);

    /// <summary>A stereo sine of <paramref name="frames"/> frames whose amplitude is <paramref name="amplitude"/>(frame).</summary>
    private static float[] Sine(int frames, Func<int, float> amplitude, float cyclesPerFrame = 1f / 50f)
    {
        var s = new float[2 * frames];
        for (var f = 0; f < frames; f++)
        {
            var x = amplitude(f) * MathF.Sin(2 * MathF.PI * cyclesPerFrame * f + 0.3f);
            s[2 * f] = x;
            s[2 * f + 1] = -0.9f * x;
        }
        return s;
    }

    /// <summary>Runs the whole signal through in blocks as a device would pull it; also returns the gain of every frame.</summary>
    private static (float[] output, float[] gains) Run(SoftLimiter limiter, float[] input, int block = 256)
    {
        var output = new float[input.Length];
        var gains = new float[input.Length / 2];
        for (var f = 0; f < gains.Length; f += block)
        {
            var n = Math.Min(block, gains.Length - f);
            // One frame at a time inside the block, to read the gain each frame gets.
            for (var k = 0; k < n; k++)
            {
                var at = 2 * (f + k);
                limiter.Process(input.AsSpan(at, 2), output.AsSpan(at, 2));
                gains[f + k] = limiter.Gain;
            }
        }
        return (output, gains);
    }

    [Fact]
    public void A_sudden_loud_burst_is_held_under_the_ceiling_by_a_gain_that_glides_down_before_it_arrives()
    {
        const int quiet = 3000, burst = 3000;
        var input = Sine(quiet + burst, f => f < quiet ? 0.3f : 4f);
        var limiter = Limiter();
        var (output, gains) = Run(limiter, input);

        Assert.All(output, x => Assert.InRange(x, -Ceiling, Ceiling));
        // The quiet passage comes out delayed and bit for bit, up to where the burst enters the look-ahead.
        for (var i = 0; i < 2 * (quiet - LookAhead); i++)
            Assert.Equal(i < 2 * LookAhead ? 0f : input[i - 2 * LookAhead], output[i]);
        // The gain falls over the whole look-ahead, never in one jump, and is down by the burst's first sample.
        var largestStep = 0f;
        for (var f = 1; f < gains.Length; f++) largestStep = MathF.Max(largestStep, MathF.Abs(gains[f] - gains[f - 1]));
        Assert.True(largestStep <= 1f / (LookAhead + 1) + 1e-5f, $"the gain steps by {largestStep}");
        Assert.Equal(1f, gains[quiet - LookAhead - 1]);
        // Every burst sample leaves the delay line with at least the reduction it asks for.
        for (var f = quiet; f + LookAhead < gains.Length; f++)
        {
            var asked = limiter.RequiredGain(MathF.Max(MathF.Abs(input[2 * f]), MathF.Abs(input[2 * f + 1])));
            Assert.True(gains[f + LookAhead] <= asked + 1e-5f, $"the gain is late for frame {f}");
        }
    }

    [Theory]
    [InlineData(0.5f, 0.499f, 0.5f)]   // under the knee: untouched
    [InlineData(0.8f, 0.73f, 0.795f)]  // in the knee: bent a little
    [InlineData(1f, 0.8f, Ceiling)]    // just over full scale: bent under the ceiling
    [InlineData(3f, 0.87f, Ceiling)]   // far over: held at the ceiling
    public void A_steady_level_comes_out_on_the_knee_curve_never_above_the_ceiling(float level, float low, float high)
    {
        var (output, _) = Run(Limiter(), Sine(20000, _ => level));
        var settled = output.Skip(2 * 10000).Max(MathF.Abs);
        Assert.InRange(settled, low, high);
        Assert.True(output.Max(MathF.Abs) <= Ceiling, "a peak passes the ceiling");
    }

    [Fact]
    public void The_knee_bends_peaks_more_the_louder_they_are_and_lets_none_past_the_ceiling()
    {
        var limiter = Limiter();
        Assert.Equal(1f, limiter.RequiredGain(limiter.KneeStart));
        var previousOut = 0f;
        for (var peak = limiter.KneeStart; peak < 20f; peak *= 1.01f)
        {
            var heard = peak * limiter.RequiredGain(peak);
            Assert.True(heard <= Ceiling * (1f + 1e-5f), $"a peak of {peak} comes out at {heard}");
            Assert.True(heard >= previousOut - 1e-5f, $"a louder peak of {peak} comes out quieter");
            previousOut = heard;
        }
        Assert.Equal(Ceiling, previousOut, 4);
    }

    [Fact]
    public void After_a_loud_passage_the_gain_returns_to_exactly_one_and_quiet_samples_pass_bit_for_bit_again()
    {
        var limiter = Limiter();
        Run(limiter, Sine(2000, _ => 3f));
        Run(limiter, Sine(3 * 44100, _ => 0.2f)); // three seconds of quiet: far past the release
        var input = Sine(1000, _ => 0.2f);
        var (output, gains) = Run(limiter, input);
        Assert.All(gains, g => Assert.Equal(1f, g));
        for (var i = 2 * LookAhead; i < input.Length; i++) Assert.Equal(input[i - 2 * LookAhead], output[i]);
    }
}
