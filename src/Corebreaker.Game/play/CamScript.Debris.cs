using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>Scale factor applied every frame to a vanishing piece.</summary>
    public const float CollapseShrinkPerFrame = 0.95f;

    /// <summary>A vanishing piece whose scale falls below this is switched off.</summary>
    public const float CollapseHideScale = 0.1f;

    /// <summary>Strength, radius of the one explosion that blows a batch apart.</summary>
    public const float BatchExplosionForce = 2000f, BatchExplosionRadius = 50f;

    /// <summary>
    /// Every batch in list order: after its delay, one wave of pieces every 0.05 s is handed over to shrink; once,
    /// when <see cref="CubeBatch.explodeIn"/> steps from 1 to 0, the remaining pieces are blown apart.
    /// Batches stay in the list when empty.
    /// </summary>
    private void ProcessBatches()
    {
        var batches = Batches;
        // Room for every waiting piece among the shrinking ones, made in the frame a batch arrives (a hit's or a
        // completion's) rather than bit by bit as its waves come in.
        var waiting = ColapseDebris.Count;
        for (var b = 0; b < batches.Count; b++) waiting += batches[b].Objects.Count;
        ColapseDebris.EnsureCapacity(waiting);
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var pieces = batch.Objects;
            if (batch.RemoveAmountPerItteration == 0f) batch.RemoveAmountPerItteration = pieces.Count / 10 + 1;
            batch.lifespanFloat -= 2f * Time.DeltaTime;
            if (batch.lifespanFloat < 0f && pieces.Count > 0 && batch.RemoveAmountPerItteration > 0f)
            {
                var wave = Math.Max(1, (int)MathF.Ceiling(batch.RemoveAmountPerItteration));
                for (var i = 0; i < wave; i++)
                {
                    if (pieces.Count == 0) break;
                    var pick = Rng.Range(0, pieces.Count);
                    var piece = pieces[pick];
                    pieces.RemoveAt(pick);
                    ColapseDebris.Add(piece);
                    batch.lifespanFloat = 0.1f;
                }
            }
            if (batch.explodeIn > 0)
            {
                batch.explodeIn -= 1;
                if (batch.explodeIn == 0 && pieces.Count > 0) Explode(batch);
            }
        }
    }

    private static void Explode(CubeBatch batch)
    {
        foreach (var piece in batch.Objects)
        {
            if (!piece.Exists() || piece.GetComponent<Rigidbody>() is not { } body) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(BatchExplosionForce, batch.ExplosionPoint, BatchExplosionRadius, 0f, ForceMode.Force);
        }
    }

    /// <summary>
    /// Shrinks every handed-over piece by 5 % a frame and switches it off once its scale is below 0.1 (about 45
    /// frames from full size). Pieces are switched off, not destroyed: they go with the scene. A piece destroyed
    /// meanwhile simply leaves the list.
    /// </summary>
    private void ShrinkDebris()
    {
        var i = 0;
        while (i < ColapseDebris.Count)
        {
            var piece = ColapseDebris[i];
            if (!piece.Exists())
            {
                ColapseDebris.RemoveAt(i);
                continue;
            }
            piece.Transform.LocalScale *= CollapseShrinkPerFrame;
            if (piece.Transform.LocalScale.X < CollapseHideScale)
            {
                piece.SetActive(false);
                ColapseDebris.RemoveAt(i);
            }
            else i++;
        }
    }
}
