/*
 * Converts between degrees, directions and System.Numerics quaternions, and supplies the
 * interpolation, clamping and stepping helpers used beside them. Angles go in and out in degrees
 * and become radians only at the framework calls. Rotations treat +z as forward and +y as up,
 * which ToEuler and LookRotation both depend on. Nothing here holds state.
 */
using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>Rotation and scalar helpers shared by the engine and the game.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="FromEuler(Vector3)"/> turns back into the rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // A positive pitch tips +z downwards, so the rotated forward has Y = -sin(pitch); the
        // clamp keeps rounding from pushing Asin into NaN.
        var pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        // Within about 0.26 degrees of straight up or down, yaw and roll turn about the same line
        // and cannot be told apart. Roll is set to 0 and yaw, read from the rotated x axis,
        // carries the whole turn.
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            var r = Vector3.Transform(Vector3.UnitX, q);
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            var yawPitch = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
            // Roll is applied first, so removing yaw and pitch from the left leaves a pure turn
            // about z, whose angle shows in where +x lands.
            var rollOnly = Quaternion.Inverse(yawPitch) * q;
            var rx = Vector3.Transform(Vector3.UnitX, rollOnly);
            roll = MathF.Atan2(rx.Y, rx.X);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>A rotation that turns +z along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // When up is parallel to forward the cross product vanishes, so another axis stands in:
        // +y, or +x if forward is itself nearly vertical.
        if (x.LengthSquared() < 1e-12f)
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The rows are the images of the x, y and z axes, because System.Numerics multiplies row
        // vectors.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    public static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input: -30 stays -30 and becomes 330 below.
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, which must become 0 to stay in
        // range.
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, stopping exactly on it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>
    /// Each channel steps on its own, so channels with less distance to cover arrive first.
    /// </summary>
    public static Color MoveTowards(Color current, Color target, float maxDelta) => new(
        MoveTowards(current.R, target.R, maxDelta), MoveTowards(current.G, target.G, maxDelta),
        MoveTowards(current.B, target.B, maxDelta), MoveTowards(current.A, target.A, maxDelta));

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works with a above b: from 10 to 0, the value 2.5 gives 0.75. Equal ends give 0 instead
    /// of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Smallest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20. Exactly opposite
        // angles give +180.
        var d = Wrap360(target - current);
        return d > 180f ? d - 360f : d;
    }

    public static float Angle(Vector3 from, Vector3 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A zero-length vector has no direction, so the angle counts as 0.
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        var l = v.Length();
        return l > max && l > 0 ? v / l * max : v;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        var l = v.Length();
        // Vectors too short to divide by reliably become zero, so no NaN comes out of a zero
        // input.
        return l > 1e-12f ? v / l : Vector3.Zero;
    }
}
