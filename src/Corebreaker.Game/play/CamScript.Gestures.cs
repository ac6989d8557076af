using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>Degrees the view turns for a drag across the whole shorter screen side.</summary>
    private const float DragDegreesPerSide = 90f;

    /// <summary>The pivot's pitch never leaves ±this many degrees.</summary>
    private const float PitchLimit = 60f;

    /// <summary>Less pointer travel than this (in shorter-side units) over a whole press is a tap.</summary>
    private const float TapTravel = 0.01f;

    /// <summary>
    /// Camera gestures, once per physics step: one pointer (the right mouse button off mobile platforms, the first
    /// touch on them) orbits the pivot and a press without travel is a click; two touches pinch to zoom or twist to
    /// turn, classified once per gesture; the wheel zooms.
    /// </summary>
    protected override void FixedUpdate()
    {
        var touches = Input.TouchCount;
        if (touches >= 2) TwoFingerStep();
        else if (!twoFingerMode) OneFingerStep();
        else
        {
            wasInOneFinger = false;
            CurrentMoveType = CamMoveType.None;
        }
    }

    private void OneFingerStep()
    {
        var scale = minDim > 0 ? 1f / minDim : 0f;
        var p = Vector2.Zero;
        var raw = Vector2.Zero;
        if (!Input.IsMobilePlatform)
        {
            if (PointerButtonHeld())
            {
                raw = Input.MousePosition;
                p = raw * scale;
            }
        }
        else if (Input.TouchCount >= 1)
        {
            raw = Input.GetTouch(0).Position;
            p = raw * scale;
        }

        if (p.LengthSquared() < 1e-10f)
        {
            // The click comes in the first step without a pointer, so the position it carries is the empty one.
            if (CurrentMoveType != CamMoveType.None && !gestureWasUsed && lastTotalMoveDelta < TapTravel && FiresWithPress()) RaiseScreenClick(raw);
            CurrentMoveType = CamMoveType.None;
            wasInOneFinger = false;
            gestureWasUsed = false;
            lastTotalMoveDelta = 0f;
        }
        else
        {
            if (CurrentMoveType == CamMoveType.None || !wasInOneFinger)
            {
                CurrentMoveType = CamMoveType.Rotate;
                wasInOneFinger = true;
                lastCenterPos = startCenterPos = p;
            }
            if ((CurrentMoveType & CamMoveType.Rotate) == 0) { }
            else if (OrbitsWithPress()) RotateStep(p);
            else
            {
                // A fire-only press still measures its travel: a drag is not a shot.
                lastTotalMoveDelta += (lastCenterPos - p).Length();
                lastCenterPos = p;
            }
        }

        var w = Input.MouseScrollDelta;
        if (w != 0f) SetZoom(CurrZoom + w);
    }

    /// <summary>
    /// The mouse button of the current press. By default the right button both orbits (a drag) and fires (a press
    /// without travel); with the player's "fire with the left button" setting, the left button fires and the right
    /// one orbits, and a left press that starts over the interface belongs to the interface.
    /// </summary>
    private int pressButton = -1;

    private bool PointerButtonHeld()
    {
        if (!Settings.Current.FireWithLeftButton) return Input.GetMouseButton(1);
        // The button of the last press stays known after its release, for the click it may make.
        if (pressButton >= 0 && Input.GetMouseButton(pressButton)) return true;
        if (Input.GetMouseButton(1)) pressButton = 1;
        else if (Input.GetMouseButton(0) && !OverInterface(Input.MousePosition)) pressButton = 0;
        else return false;
        return true;
    }

    /// <summary>Whether an interface element that takes the pointer lies under <paramref name="point"/>.</summary>
    private static bool OverInterface(Vector2 point)
    {
        if (Engine.Current is not { } engine) return false;
        engine.Ui.HitTest(point, out var over);
        return over;
    }

    /// <summary>Whether the current press turns the view: always by default; only the right button's with left-button fire.</summary>
    private bool OrbitsWithPress() => !Settings.Current.FireWithLeftButton || pressButton == 1;

    /// <summary>Whether the current press may fire: always by default; only the left button's with left-button fire.</summary>
    private bool FiresWithPress() => !Settings.Current.FireWithLeftButton || pressButton != 1;

    /// <summary>
    /// Turns the pivot by the pointer's travel since the last step: yaw freely, pitch within the limit, both scaled by
    /// the player's orbit sensitivity, the pitch reversed when they invert the vertical orbit.
    /// </summary>
    private void RotateStep(Vector2 p)
    {
        var d = lastCenterPos - p;
        lastTotalMoveDelta += d.Length();
        var settings = Settings.Current;
        var degrees = DragDegreesPerSide * settings.OrbitSensitivity;
        var e = Transform.EulerAngles;
        var pitch = e.X > 180f ? e.X - 360f : e.X;
        pitch = MathUtil.Clamp(pitch + d.Y * degrees * (settings.InvertOrbitY ? -1f : 1f), -PitchLimit, PitchLimit);
        var yaw = e.Y - d.X * degrees;
        Transform.EulerAngles = new Vector3(pitch, yaw, e.Z);
        lastCenterPos = p;
    }

    private void TwoFingerStep()
    {
        gestureWasUsed = true;
        var scale = minDim > 0 ? 1f / minDim : 0f;
        var p0 = Input.GetTouch(0).Position * scale;
        var p1 = Input.GetTouch(1).Position * scale;
        var diff = p0 - p1;
        var sqr = diff.LengthSquared();
        var centre = p1 + diff * 0.5f;

        if (CurrentMoveType == CamMoveType.None || wasInOneFinger)
        {
            startCenterPos = centre;
            CurrentMoveType = CamMoveType.Move;
            lastSqrMagn = startSqrMagn = sqr;
            lastCenterPos = centre;
            lastDir = startDir = Normalized(diff);
            wasInOneFinger = false;
        }

        if (CurrentMoveType == CamMoveType.Move)
        {
            if (MathF.Abs(sqr - startSqrMagn) > magnThrh)
            {
                // The first zoom step covers the whole change since the gesture began.
                lastSqrMagn = startSqrMagn;
                CurrentMoveType = CamMoveType.MoveScale;
            }
            else if (Angle(diff, startDir) > angleThrh && sqr > 2f * magnThrh)
            {
                CurrentMoveType = CamMoveType.MoveRotate;
                lastDir = startDir;
            }
        }

        if ((CurrentMoveType & CamMoveType.Scale) != 0) SetZoom(CurrZoom - (sqr - lastSqrMagn) * scaleMagn);

        if ((CurrentMoveType & CamMoveType.Rotate) != 0)
        {
            var e = Transform.EulerAngles;
            var a = Angle(diff, lastDir);
            var s = diff.X * lastDir.Y - diff.Y * lastDir.X >= 0f ? 1f : -1f;
            Transform.EulerAngles = new Vector3(e.X, e.Y - a * s, e.Z);
        }

        if (CurrentMoveType != CamMoveType.None)
        {
            lastSqrMagn = sqr;
            lastCenterPos = centre;
            lastDir = Normalized(diff);
        }
    }

    /// <summary>Clamps the zoom into its bounds and moves the camera object to it.</summary>
    private void SetZoom(float zoom)
    {
        CurrZoom = MathUtil.Clamp(zoom, ZoomBounds.X, ZoomBounds.Y);
        if (CameraObject.Exists()) CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, CurrZoom);
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    internal static float Angle(Vector2 u, Vector2 v)
    {
        var root = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        if (root < 1e-15f) return 0f;
        return MathF.Acos(MathUtil.Clamp(Vector2.Dot(u, v) / root, -1f, 1f)) * 57.29578f;
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero for a zero vector.</summary>
    private static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
