using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The one shared random generator. An int draw from a to b gives a..b-1 (a when b is not above a); a float draw
/// gives a..b, both ends included. The game never seeds it; hosts may, so runs repeat.
/// </summary>
public static class Rng
{
    private static Random random = new();

    /// <summary>Reseeds the generator; the same seed gives the same draws.</summary>
    public static void InitState(int seed) => random = new Random(seed);

    /// <summary>Starts an unseeded sequence.</summary>
    public static void Reset() => random = new Random();

    /// <summary>Puts a generator of the caller's in place (tests that need draws at the very ends of a range).</summary>
    internal static void Use(Random generator) => random = generator;

    /// <summary>A float draw picks one of this many equal steps between its ends, both ends among them.</summary>
    internal const int FloatSteps = 16777216;

    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public static float Range(float min, float max)
    {
        // NextDouble is in [0, 1); stretch so that both ends can occur.
        var u = (float)(random.Next(0, FloatSteps + 1) / (double)FloatSteps);
        return min + (max - min) * u;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A random point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A random unit vector.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                var l = v.LengthSquared();
                if (l > 1e-6f) return v / MathF.Sqrt(l);
            }
        }
    }

    /// <summary>A random rotation.</summary>
    public static Quaternion Rotation => MathUtil.FromEuler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
