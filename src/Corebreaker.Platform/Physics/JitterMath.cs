/*
 * Reinterprets the bits of a by-value copy instead of converting each field, so both types of a
 * pair must agree in size, field order and float precision.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

/// <summary>Conversions between System.Numerics values and Jitter2's; both are plain float triples and quadruples.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);

    /// <summary>
    /// Both types must store X, Y, Z, W in that order, or rotations would silently come out wrong.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => Unsafe.As<Quaternion, JQuaternion>(ref q);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => Unsafe.As<JQuaternion, Quaternion>(ref q);
}
