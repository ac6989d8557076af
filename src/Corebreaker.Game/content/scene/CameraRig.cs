using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The camera rig: the pivot at the world origin (the controller's object, turned by gestures and by the level's
/// start angle), the camera object under it at (0, 0, zoom) looking back at the pivot, and the rendering camera
/// riding on the camera object with its shake and follow-lag.
/// </summary>
public sealed record CameraRig(GameObject Pivot, GameObject CameraObject, Camera Camera, CamScript Controller)
{
    /// <summary>The zoom before the sculpture is measured; framing replaces it once the level is built.</summary>
    public const float StartZoom = -30f;

    /// <summary>Physics layer of the loose cube pieces; the aiming ray passes through them.</summary>
    public const int DebrisLayer = 9;

    /// <summary>
    /// Where the rendering camera sits relative to the camera object that carries the ammo queue: above and behind
    /// the queue's slots, so that the held cube rests in the lower middle of the view and the next cube, which waits
    /// nearer the camera, shows only its top above the bottom edge (and comes in from the bottom right after a shot).
    /// </summary>
    public static readonly Vector3 ViewOffset = new(0f, 0.875f, -0.4f);

    /// <summary>Builds the rig at the origin, with the scene controller on the pivot.</summary>

    public static CameraRig Build(float fieldOfView)
    {
        var pivot = new GameObject("CameraPivot");
        var cameraObject = new GameObject("CameraObject", pivot.Transform);
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, StartZoom);
        var controller = pivot.AddComponent<CamScript>(c =>
        {
            c.CameraObject = cameraObject;
            // Taps are only recognised in one-finger mode, so a playable scene clears it.
            c.twoFingerMode = false;
            c.CurrZoom = StartZoom;
            c.ZoomBounds = new System.Numerics.Vector2(3f * StartZoom, StartZoom / 3f);
            // A two-finger gesture is a pinch once the squared finger distance changes by 0.02 (fingers a third of
            // the shorter side apart: about 3 % closer or farther), a twist once it turns by 10 degrees first, so
            // the slight drift of the distance while twisting does not make every twist a pinch.
            c.magnThrh = 0.02f;
            c.angleThrh = 10f;
            // The camera sits at a negative zoom: spreading the fingers (a growing distance) must bring it closer,
            // which takes a negative factor. Spreading from a fifth to half the shorter side moves it 6.3 units.
            c.scaleMagn = -30f;
            c.ScreenTapMask = ~((1 << DebrisLayer) | (1 << 2));
        });

        var view = new GameObject("Main Camera", cameraObject.Transform) { Tag = "MainCamera" };
        var camera = view.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.ClearFlags = CameraClearFlags.Skybox;
            c.ClearColor = new Color(0.03f, 0.03f, 0.07f);
        });
        view.AddComponent<AudioListener>();
        // The lag never decays and the held cube hangs from the camera rig, not from this camera, so a long lag
        // would leave the held cube off-centre for good: keep it to a slight sway.
        // The view sits above and behind the queue's anchor, so the held cube floats below the middle of the screen,
        // like a cube in hand, and the next one waits at the bottom edge instead of covering the target.
        view.AddComponent<DynamicCamera>(d =>
        {
            d.maxDist = 0.06f;
            d.Position = ViewOffset;
        });
        return new CameraRig(pivot, cameraObject, camera, controller);
    }
}
