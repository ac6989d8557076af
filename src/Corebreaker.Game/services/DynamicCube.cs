using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The camera's follow-lag for any other object (the held cube): the local position trails behind the parent's
/// movement and the lag eases back to rest by 0.05 per frame. No shake; the z axis gets no lag.
/// </summary>
public sealed class DynamicCube : Component
{
    /// <summary>Base local position.</summary>
    public Vector3 Position;

    /// <summary>The parent's world position seen in the previous frame.</summary>
    public Vector3 lastPos;

    /// <summary>A fixed extra offset (zero unless configured).</summary>
    public Vector3 ShakeOffset;

    /// <summary>Current lag offset.</summary>
    public Vector3 CamOffset;

    /// <summary>Largest length of the lag offset.</summary>
    public float maxDist;

    protected override void Update()
    {
        var p = Transform.Parent?.Position ?? Vector3.Zero;
        CamOffset += (lastPos - p) / 30f;
        if (CamOffset.LengthSquared() > maxDist * maxDist) CamOffset = MathUtil.ClampMagnitude(CamOffset, maxDist);
        Transform.LocalPosition = new Vector3(
            Position.X + CamOffset.X + ShakeOffset.X,
            Position.Y + CamOffset.Y + ShakeOffset.Y,
            Position.Z);
        lastPos = p;
        // The return to rest shows in the next frame's position.
        CamOffset = MathUtil.MoveTowards(CamOffset, Vector3.Zero, 0.05f);
    }
}
