using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>Where the held cube rests in front of the camera.</summary>
    public static readonly Vector3 HeldRestingPosition = new(0f, 0.14f, 2.47f);
    /// <summary>Where a new held cube appears right after a shot, before it slides out to rest.</summary>
    public static readonly Vector3 HeldAfterShotPosition = new(0f, 0.14f, 1.4f);
    /// <summary>Where the next cube appears right after a shot.</summary>
    public static readonly Vector3 NextAfterShotPosition = new(1.12f, 0.14f, 1.0f);
    /// <summary>Where the next cube slides to while the cooldown runs.</summary>
    public static readonly Vector3 NextRestingPosition = new(0f, 0.14f, 1.1f);
    /// <summary>Where the cube after next appears right after a shot.</summary>
    public static readonly Vector3 AfterNextAfterShotPosition = new(2.12f, 0.14f, 1.0f);

    /// <summary>Degrees the held cube turns about its y axis every ready frame.</summary>
    public const float HeldSpinPerFrame = 0.5f;

    /// <summary>
    /// The block types the queue draws from: the current level's colours, or in a New-Game-Plus cycle the last
    /// level's (the same list the structure is painted with). Null when there is no catalogue entry.
    /// </summary>
    public static List<int>? QueueColors()
    {
        var levels = LevelDirector.Instance?.allLevels;
        if (levels is null || levels.Count == 0) return null;
        var index = LevelDirector.currentNGPCycle != 0 ? levels.Count - 1 : LevelDirector.currentLevelId;
        return index >= 0 && index < levels.Count ? levels[index]?.ActiveColors : null;
    }

    /// <summary>
    /// Appends one hidden cube to the back of the queue; -1 draws a random colour of the level. A block type
    /// outside the 32 ammo counters, or a level without colours, queues nothing.
    /// </summary>
    public void EnqueueNewBlock(int BlockType)
    {
        var type = BlockType;
        if (type == -1)
        {
            var colors = QueueColors();
            if (colors is null || colors.Count == 0) return;
            type = colors[Rng.Range(0, colors.Count)];
        }
        AmmoLeft ??= new List<int>(new int[32]);
        if (type < 0 || type >= AmmoLeft.Count) return;

        var block = new EnqueuedBlock { BlockType = type };
        var cube = EnqueuedBlockTemplate is not null ? Instantiate(EnqueuedBlockTemplate) : new GameObject("Queued cube");
        if (CameraObject.Exists()) cube.Transform.SetParent(CameraObject.Transform, true);
        block.Object = cube;
        AmmoLeft[type] += 1;
        var pool = CubicChunk.MeshPool;
        if (cube.GetComponent<MeshFilter>() is { } filter && type < pool.Count) filter.SharedMesh = pool[type];
        cube.SetActive(false);
        CubeQueue.Enqueue(block);
        VisibleCubes.Add(cube);
    }

    /// <summary>The queue's head becomes the held cube: shown, camera-aligned, at <paramref name="localPosition"/>.</summary>
    private void ShowHeldCube(Vector3 localPosition)
    {
        if (CubeQueue.Count == 0 || CubeQueue.Peek().Object is not { } cube || !cube.Exists()) return;
        cube.SetActive(true);
        if (CameraObject.Exists()) cube.Transform.Rotation = CameraObject.Transform.Rotation;
        cube.Transform.LocalPosition = localPosition;
    }

    /// <summary>The queue cube <paramref name="offset"/> places behind the held one, when it exists.</summary>
    private GameObject? VisibleCube(int offset)
    {
        var index = CurrentVisibleCubeId + offset;
        return index >= 0 && index < VisibleCubes.Count && VisibleCubes[index].Exists() ? VisibleCubes[index] : null;
    }

    /// <summary>
    /// While the cooldown runs, the held cube slides out to its resting place and the next cube into its own, each
    /// frame by a growing fraction of the distance left, so they approach without a final snap.
    /// </summary>
    public void ReloadAnimation()
    {
        var t = Math.Clamp((ShootCooldown - currShootCooldown) / (float)ShootCooldown, 0f, 1f);
        if (VisibleCube(0) is { } held)
        {
            var p = held.Transform.LocalPosition;
            held.Transform.LocalPosition = p + (HeldRestingPosition - p) * t;
            WearGlowMaterial(held, keep: currShootCooldown <= 1);
        }
        if (VisibleCube(1) is { } next)
        {
            var p = next.Transform.LocalPosition;
            next.Transform.LocalPosition = p + (NextRestingPosition - p) * t;
        }
    }

    /// <summary>When ready to fire, the held cube spins slowly about its y axis.</summary>
    public void HeldAnimation()
    {
        if (VisibleCube(0) is not { } held) return;
        var e = held.Transform.LocalEulerAngles;
        held.Transform.LocalEulerAngles = new Vector3(e.X, e.Y + HeldSpinPerFrame, e.Z);
    }

    /// <summary>
    /// The held cube wears the structure's working material while it slides into place, afresh every frame, and
    /// keeps the one it wears on the last (<paramref name="keep"/>).
    /// </summary>
    private static void WearGlowMaterial(GameObject held, bool keep)
    {
        if (held.GetComponent<MeshRenderer>() is not { } renderer) return;
        if (keep)
        {
            if (CubicChunk.ChangableMatWornEveryFrame is not null) CubicChunk.WearChangableMat(renderer);
        }
        else if (CubicChunk.ChangableMatWornThroughThisFrame is { } glow) renderer.SharedMaterial = glow;
    }
}
