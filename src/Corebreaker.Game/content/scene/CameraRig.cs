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

    /// <summary>Builds the rig at the origin, with the scene controller on the pivot.</summary>
    /// <summary>Where the rendering camera sits relative to the camera object that carries the ammo queue.</summary>
    public static readonly Vector3 ViewOffset = new(0f, 0.55f, -0.5f);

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
            c.magnThrh = 0.01f;
            c.angleThrh = 8f;
            c.scaleMagn = 30f;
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
        // The view sits a little above and behind the queue's anchor, so the held cube floats below the middle of
        // the screen, like a cube in hand, and the next one waits beneath it instead of covering the target.
        view.AddComponent<DynamicCamera>(d =>
        {
            d.maxDist = 0.06f;
            d.Position = ViewOffset;
        });
        return new CameraRig(pivot, cameraObject, camera, controller);
    }
}
