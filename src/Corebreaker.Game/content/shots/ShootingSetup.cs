using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The play scene's shooting content: the miss penalty, the layer matrix of shots, wells and the camera's guard, the controller's queue
/// cube and fired cube, the fail collider riding with the camera, and the gravity well of the levels that have one.
/// </summary>
public static class ShootingSetup
{
    /// <summary>Radius of the camera's guard.</summary>
    public const float GuardRadius = 0.6f;

    /// <summary>
    /// What a wrong-coloured hit on the sculpture does: the cubes around the impact take the shot's colour and the
    /// empty cells there fill with new cubes of it. A miss grows a blob of that colour, which a later shot of the same
    /// colour can clear again — it costs a shot, it does not make a level impossible.
    /// </summary>
    public const CubicChunk.OnMissAction MissPenalty = CubicChunk.OnMissAction.RelourAndMakeSphere;

    /// <summary>Call after the camera rig and the structure are built (the well placement measures the structure).</summary>
    public static void Build(CameraRig rig, CubicChunk structure)
    {
        structure.OnMissPenalti = MissPenalty;
        PlayLayers.Configure();
        ShotTemplates.Configure(rig.Controller);
        BuildCameraGuard(rig.CameraObject);
        rig.Pivot.AddComponent<CoreWellPlacement>(p => p.Structure = structure);
    }

    /// <summary>
    /// A solid sphere around the camera that fails the level when something reaches the player. It is on a layer that
    /// only meteorites touch: debris thrown at the camera and the player's own shots pass through it.
    /// </summary>
    public static GameObject BuildCameraGuard(GameObject cameraObject)
    {
        var guard = new GameObject("CameraGuard", cameraObject.Transform) { Layer = PlayLayers.CameraGuard };
        guard.AddComponent<SphereCollider>(s => s.Radius = GuardRadius);
        guard.AddComponent<ColliderFailDetector>();
        return guard;
    }
}
