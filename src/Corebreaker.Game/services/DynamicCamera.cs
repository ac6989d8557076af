using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Sits on the camera under the camera rig: every frame its local position is the base position plus a lag that
/// builds up when the rig moves (capped at <see cref="maxDist"/>, never decaying) plus a random shake whose
/// amplitude falls linearly to zero. A shake is requested by writing <see cref="shakePower"/> and
/// <see cref="shakeDurr"/>; the z axis gets neither lag nor shake.
/// </summary>
public sealed class DynamicCamera : Component
{
    /// <summary>Base local position.</summary>
    public Vector3 Position;

    /// <summary>The parent's world position seen in the previous frame.</summary>
    public Vector3 lastPos;

    /// <summary>Current random shake offset.</summary>
    public Vector3 ShakeOffset;

    /// <summary>Current lag offset.</summary>
    public Vector3 CamOffset;

    /// <summary>Largest length of the lag offset.</summary>
    public float maxDist;

    /// <summary>Amplitude at the start of a shake, in world units.</summary>
    public static float shakePower;

    /// <summary>Shake frames still to run.</summary>
    public static float shakeDurr;

    /// <summary>The largest <see cref="shakeDurr"/> seen in the current shake; the decay is measured against it.</summary>
    public float lastMaxDurr;

    /// <summary>Back to no shake (a new run, tests).</summary>
    internal static void ResetStatics()
    {
        shakePower = 0f;
        shakeDurr = 0f;
    }

    protected override void Update()
    {
        Shake();
        var p = ParentPosition();
        CamOffset += (lastPos - p) / 30f;
        if (CamOffset.LengthSquared() > maxDist * maxDist) CamOffset = MathUtil.ClampMagnitude(CamOffset, maxDist);
        Transform.LocalPosition = new Vector3(
            Position.X + CamOffset.X + ShakeOffset.X,
            Position.Y + CamOffset.Y + ShakeOffset.Y,
            Position.Z);
        lastPos = p;
    }

    private void Shake()
    {
        if (shakeDurr > 0f)
        {
            if (shakeDurr > lastMaxDurr) lastMaxDurr = shakeDurr;
            shakeDurr -= 1f;
            var t = MathUtil.Clamp01(1f - shakeDurr / lastMaxDurr);
            var a = shakePower * (1f - t);
            var x = Rng.Range(-a, a);
            var y = Rng.Range(-a, a);
            var z = Rng.Range(-a, a);
            ShakeOffset = new Vector3(x, y, z);
        }
        else
        {
            lastMaxDurr = 0f;
            ShakeOffset = Vector3.Zero;
        }
    }

    /// <summary>The rig's world position; an object without a parent has no rig to lag behind.</summary>
    internal Vector3 ParentPosition() => Transform.Parent?.Position ?? Vector3.Zero;
}
