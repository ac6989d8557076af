namespace Corebreaker.Platform;

/// <summary>
/// Millisecond figures counted in logarithmic buckets 1 % wide, from a microsecond to well over a minute: fixed
/// memory however long the run. Each bucket keeps the largest value it took, so a percentile is a value that was
/// measured, at most 1 % above the exact one, and exact where a bucket's values are all alike.
/// </summary>
public sealed class FrameHistogram
{
    private const double Smallest = 0.001;
    private const int BucketCount = 2000;
    private static readonly double LogStep = Math.Log(1.01);

    private readonly int[] counts = new int[BucketCount];
    private readonly double[] largest = new double[BucketCount];

    /// <summary>Values added.</summary>
    public long Count { get; private set; }

    /// <summary>The largest value added; 0 when none was.</summary>
    public double Max { get; private set; }

    public void Add(double ms)
    {
        var b = Bucket(ms);
        if (counts[b]++ == 0 || ms > largest[b]) largest[b] = ms;
        if (Count++ == 0 || ms > Max) Max = ms;
    }

    /// <summary>The value at or below which <paramref name="p"/> percent of the values lie (nearest rank); 0 when empty.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count) - 1, 0, Count - 1);
        long seen = 0;
        for (var b = 0; b < BucketCount; b++)
        {
            seen += counts[b];
            if (seen > rank) return largest[b];
        }
        return Max;
    }

    private static int Bucket(double ms)
    {
        if (!(ms > Smallest)) return 0;
        return (int)Math.Min(BucketCount - 1, 1 + Math.Floor(Math.Log(ms / Smallest) / LogStep));
    }
}
