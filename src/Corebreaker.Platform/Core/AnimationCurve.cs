namespace Corebreaker.Platform;

/// <summary>A float-to-float curve through keys, interpolated with Hermite tangents (linear where tangents are unset).</summary>
public sealed class AnimationCurve
{
    public readonly record struct Key(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

    private Key[] keys;

    public AnimationCurve(params Key[] keys) => this.keys = KeysByTime.Sorted(keys, static k => k.Time);

    public IReadOnlyList<Key> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Key(t0, v0), new Key(t1, v1));

    /// <summary>A smooth curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Key(t0, v0, 0, 0), new Key(t1, v1, 0, 0));

    public static AnimationCurve Constant(float value) => new(new Key(0f, value));

    /// <summary>The curve's value at <paramref name="time"/>; outside the keys the end values hold.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var slope = (b.Value - a.Value) / dt;
        var m0 = float.IsNaN(a.OutTangent) ? slope : a.OutTangent;
        var m1 = float.IsNaN(b.InTangent) ? slope : b.InTangent;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * m0 + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * m1;
    }
}
