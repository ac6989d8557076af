using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A debris catcher on a collider of the scene. A loose piece (tag "debris") that touches it is either burnt (an
/// <see cref="ExplodeEffect"/> takes its place, facing the catcher, and the piece goes) or knocked back away from the
/// catcher, harder the farther the two objects' positions lie apart; either way a debris hit sound plays on the camera
/// object. Anything else touching it is ignored.
/// </summary>
public sealed class DebrisDestroyer : Component
{
    public const string DebrisTag = "debris";

    /// <summary>Force per unit of distance of a knock-back.</summary>
    public const float KnockBackForce = 150f;

    /// <summary>The effect shown in place of a burnt piece.</summary>
    public ObjectTemplate? ExplodeEffect;

    /// <summary>Burn pieces (true) or knock them back (false).</summary>
    public bool UseBurn;

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.GameObject, collision.Collider.AttachedRigidbody);

    /// <summary>The reaction to <paramref name="other"/> starting to touch, <paramref name="body"/> being its physics body.</summary>
    internal void Contact(GameObject other, Rigidbody? body)
    {
        if (!other.CompareTag(DebrisTag)) return;
        var debrisPos = other.Transform.Position;
        var ownPos = Transform.Position;
        if (UseBurn)
        {
            if (ExplodeEffect is not null)
            {
                var effect = Instantiate(ExplodeEffect);
                effect.Transform.Position = debrisPos;
                var look = ownPos - debrisPos;
                if (look.LengthSquared() > 0f) effect.Transform.Rotation = MathUtil.LookRotation(look);
            }
            Destroy(other);
        }
        else
            (body ?? other.GetComponent<Rigidbody>())?.AddForce((debrisPos - ownPos) * KnockBackForce, ForceMode.Force);

        var clip = SoundsManager.RandomClipFromList(SoundsManager.Instance?.DebrisHitCameraSounds);
        // The catcher sits around the camera: the rattle is heard from the camera, not from the sculpture's centre.
        SoundsManager.CreateSpatialSoundOnObject(clip, -1, true, CamScript.Instance?.CameraObject);
    }
}
