using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Pieces blown out of a structure that has no cube left to bounce off fly without collisions: loose pieces pass
/// through each other anyway, and searching thousands of them for contacts that are all thrown away was most of a
/// completion's cost. What they could still touch are the scene's debris catchers, so this watches them against the
/// catchers every physics step instead, and a piece that starts to touch one gets the catcher's usual reaction (burnt
/// at the shell, knocked back and heard at the camera). Pieces are boxes of 0.8 cells, upright (with no contacts
/// nothing turns them), at their current scale.
/// </summary>
public sealed class FreeDebrisWatch : Component
{
    /// <summary>Edge of a loose piece's box.</summary>
    public const float PieceSize = 0.8f;

    private readonly List<GameObject> pieces = new();
    private readonly List<(DebrisDestroyer Catcher, Collider Collider)> catchers = new();
    // This step's catchers that can touch anything, with their world bounds and whether they are spheres.
    private readonly List<(DebrisDestroyer Catcher, Bounds Bounds, bool Sphere)> live = new();
    private readonly HashSet<(GameObject, DebrisDestroyer)> touching = new();

    /// <summary>Pieces watched now.</summary>
    public int Count => pieces.Count;

    /// <summary>
    /// Lets <paramref name="released"/> fly without collisions, watched by the watch on <paramref name="owner"/>'s
    /// object (made on first use) against the debris catchers of the scene as it is now.
    /// </summary>
    public static FreeDebrisWatch Release(Component owner, IReadOnlyList<GameObject> released)
    {
        var watch = owner.GetComponent<FreeDebrisWatch>() ?? owner.GameObject.AddComponent<FreeDebrisWatch>();
        watch.FindCatchers();
        foreach (var piece in released)
        {
            if (!piece.Exists() || piece.GetComponent<Rigidbody>() is not { } body) continue;
            body.DetectCollisions = false;
            watch.pieces.Add(piece);
        }
        return watch;
    }

    private void FindCatchers()
    {
        catchers.Clear();
        foreach (var catcher in FindObjectsOfType<DebrisDestroyer>())
            if (catcher.GetComponent<Collider>() is { } collider) catchers.Add((catcher, collider));
    }

    protected override void FixedUpdate()
    {
        live.Clear();
        foreach (var (catcher, collider) in catchers)
            if (catcher.IsActiveAndEnabled && collider.IsActiveAndEnabled) live.Add((catcher, collider.Bounds, collider is SphereCollider));
        var kept = 0;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!piece.Exists()) continue;
            pieces[kept++] = piece;
            if (piece.ActiveInHierarchy) Check(piece);
        }
        pieces.RemoveRange(kept, pieces.Count - kept);
        if (pieces.Count == 0) touching.Clear();
    }

    private void Check(GameObject piece)
    {
        var centre = piece.Transform.Position;
        var half = Vector3.Abs(piece.Transform.LossyScale) * (PieceSize / 2f);
        foreach (var (catcher, bounds, sphere) in live)
        {
            var key = (piece, catcher);
            if (!Touches(bounds, sphere, centre, half))
            {
                // Most pieces touch nothing most of the time: only a pair that touched needs forgetting.
                if (touching.Count > 0) touching.Remove(key);
                continue;
            }
            if (touching.Add(key)) catcher.Contact(piece, piece.GetComponent<Rigidbody>());
        }
    }

    /// <summary>Whether an upright box touches the collider: exactly for a sphere, by world bounds for anything else.</summary>
    private static bool Touches(in Bounds bounds, bool sphere, Vector3 centre, Vector3 half)
    {
        if (sphere)
        {
            var radius = bounds.Extents.X;
            var nearest = Vector3.Clamp(bounds.Center, centre - half, centre + half);
            return Vector3.DistanceSquared(nearest, bounds.Center) < radius * radius;
        }
        var d = Vector3.Abs(bounds.Center - centre);
        var reach = bounds.Extents + half;
        return d.X < reach.X && d.Y < reach.Y && d.Z < reach.Z;
    }
}
