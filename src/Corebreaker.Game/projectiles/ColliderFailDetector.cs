using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A collider whose touch fails the level: every contact (of any body) calls <see cref="CamScript.initLevelFail"/>,
/// and the detector's object goes at the end of that frame, so it fails the level once.
/// </summary>
public sealed class ColliderFailDetector : Component
{
    protected override void OnCollisionEnter(Collision collision) => Contact(collision);

    /// <summary>The reaction to one contact report.</summary>
    internal void Contact(Collision collision)
    {
        CamScript.initLevelFail();
        Destroy(GameObject);
    }
}
