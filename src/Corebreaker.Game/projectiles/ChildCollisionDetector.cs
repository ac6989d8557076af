using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A contact relay on a projectile's child collider: each contact of that collider is resolved as a shot of
/// <see cref="BlockType"/> — the core completes the level, the structure breaks the region at the contact (or applies
/// its miss penalty), a meteorite piece pops on its colour or grows a new piece on another — and the whole projectile
/// is removed. It plays no sound and counts nothing, and its debris starts vanishing at once.
/// </summary>
public sealed class ChildCollisionDetector : Component
{
    /// <summary>A frame count set on the batches this relay makes; batch processing does not read it.</summary>
    public const int BatchLifespan = 240;

    /// <summary>Cube-ball radius of a piece grown on a meteorite by a wrong-coloured hit of this relay.</summary>
    public const float GrownPieceScale = 0.8f;

    /// <summary>Colour of the shot, copied from the projectile when it is created.</summary>
    public int BlockType;

    /// <summary>Every contact of this object's collider acts; there is no once-only guard.</summary>
    protected override void OnCollisionEnter(Collision collision) => Contact(collision);

    /// <summary>The resolution of one contact report.</summary>
    internal void Contact(Collision collision)
    {
        if (collision.ThisCollider.GameObject != GameObject) return;
        var other = collision.GameObject;
        if (other.CompareTag(CubeProjectile.CoreTag)) CamScript.initLevelComplition();
        else if (other.GetComponent<CubicChunk>() is { } structure)
        {
            var (point, normal) = CubeProjectile.FirstContact(collision, Transform);
            var pieces = structure.PopCubes(point, Transform.Forward, BlockType, CubeProjectile.HitRadius, CubeProjectile.ShotPower);
            var batch = new CamScript.CubeBatch { Objects = pieces, lifespan = BatchLifespan };
            CamScript.Batches.Add(batch);
            batch.ExplosionPoint = point - normal * CubeProjectile.ExplosionDepth;
        }
        else
        {
            var piece = other.GetComponentInParent<MeteoritePiece>();
            Debug.Log("Relay contact, meteorite piece: " + (piece is null ? "none" : piece.Name));
            if (piece is not null)
            {
                if (piece.BlockType == BlockType) piece.PopMeteorite();
                else
                {
                    var (point, _) = CubeProjectile.FirstContact(collision, Transform);
                    piece.MyChunk?.BornMeteorite(BlockType, point, piece, 1f, GrownPieceScale);
                }
            }
        }
        Destroy(Transform.Parent is { } parent ? parent.GameObject : GameObject);
    }
}
