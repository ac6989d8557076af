using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Keeps the scene's meteorite spawner switched off until the level has begun (the controller has filled the ammo
/// queue), so the first meteorite is timed from the start of play and the spawner's draws never change the queue.
/// </summary>
public sealed class MeteoriteSpawnerSwitch : Component
{
    /// <summary>The spawner's object, inactive until play begins.</summary>
    public GameObject? Spawner;

    protected override void Update()
    {
        if (!Spawner.Exists() || Spawner.ActiveSelf || !CamScript.SceneInited) return;
        Spawner.SetActive(true);
        Enabled = false;
    }
}
