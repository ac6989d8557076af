using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The camera rig: the pivot at the world origin (the controller's object, turned by gestures and by the level's
/// start angle), the camera object under it at (0, 0, zoom) looking back at the pivot, and the rendering camera
/// riding on the camera object with its shake and follow-lag.
/// </summary>
public sealed record CameraRig(GameObject Pivot, GameObject CameraObject, Camera Camera)
{
    /// <summary>The zoom before the sculpture is measured; framing replaces it once the level is built.</summary>
    public const float StartZoom = -30f;

    /// <summary>Builds the rig at the origin.</summary>
    public static CameraRig Build(float fieldOfView)
    {
        var pivot = new GameObject("CameraPivot");
        var cameraObject = new GameObject("CameraObject", pivot.Transform);
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, StartZoom);

        var view = new GameObject("Main Camera", cameraObject.Transform) { Tag = "MainCamera" };
        var camera = view.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.ClearFlags = CameraClearFlags.Skybox;
            c.ClearColor = new Color(0.03f, 0.03f, 0.07f);
        });
        view.AddComponent<AudioListener>();
        view.AddComponent<DynamicCamera>(d => d.maxDist = 0.6f);
        return new CameraRig(pivot, cameraObject, camera);
    }
}
