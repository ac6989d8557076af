using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The body of a meteorite piece: a roughly spherical ball of small cubes in the piece's colour, built once when the
/// piece starts, glowing with the structure. When the piece is broken the ball is released as loose, exploding debris.
/// </summary>
public sealed class MeteoriteGenerator : Component
{
    /// <summary>The ball spans cells −5 to 5 on each axis.</summary>
    public const int Extent = 5;

    /// <summary>Jitter of the ball's surface in squared distance: inwards by up to 3, outwards by up to 1.</summary>
    public const float JitterMin = -3f, JitterMax = 1f;

    /// <summary>Strength and radius of the explosion that scatters a released ball.</summary>
    public const float ReleaseForce = 1200f, ReleaseRadius = 20f;

    /// <summary>Frame count set on a released ball's batch; batch processing does not read it.</summary>
    public const int ReleaseLifespan = 100;

    /// <summary>Squared radius of the ball in cube units; the meteorite sets it when it spawns the piece.</summary>
    public float SqrRadius;
    /// <summary>The ball's cubes, in build order.</summary>
    public List<GameObject> MyCubes = new();
    /// <summary>The cubes' renderers, in the same order.</summary>
    public List<MeshRenderer?> MyCubesRenderers = new();
    /// <summary>Colour of the ball; the meteorite sets it when it spawns the piece.</summary>
    public int BlockType;
    /// <summary>Template of one cube: a mesh filter, a mesh renderer, a collider shots can hit and a kinematic body.</summary>
    public ObjectTemplate? BlockTemplate;

    /// <summary>Builds the ball: every cell within the jittered radius gets a cube of the colour's mesh.</summary>
    protected override void Start()
    {
        var pool = CubicChunk.MeshPool;
        for (var x = -Extent; x <= Extent; x++)
        for (var y = -Extent; y <= Extent; y++)
        for (var z = -Extent; z <= Extent; z++)
        {
            var r = Rng.Range(JitterMin, JitterMax);
            if (x * x + y * y + z * z - r >= SqrRadius) continue;
            if (BlockTemplate is null) continue;
            var cube = Instantiate(BlockTemplate);
            cube.Transform.SetParent(Transform, true);
            if (cube.GetComponent<MeshFilter>() is { } filter && BlockType >= 0 && BlockType < pool.Count) filter.SharedMesh = pool[BlockType];
            cube.Transform.LocalRotation = Quaternion.Identity;
            cube.Transform.LocalPosition = new Vector3(x, y, z);
            MyCubes.Add(cube);
            MyCubesRenderers.Add(cube.GetComponent<MeshRenderer>());
        }
    }

    /// <summary>The ball wears the structure's working material, so it glows in step with the structure.</summary>
    protected override void Update()
    {
        if (CubicChunk.ChangableMatWornEveryFrame is not { } glow) return;
        foreach (var renderer in MyCubesRenderers)
            if (renderer.Exists()) renderer.SharedMaterial = glow;
    }

    /// <summary>Once the ball stops glowing with the structure (gone or switched off), its cubes keep what they wear.</summary>
    protected override void OnDisable() => CubicChunk.KeepChangableMat();

    /// <summary>Releases the whole ball as one debris batch blown apart from the ball's centre.</summary>
    public void PopCube()
    {
        Debug.Log("POPPED");
        var batch = new CamScript.CubeBatch { Objects = new List<GameObject>() };
        var centre = Transform.Position;
        foreach (var cube in MyCubes)
        {
            if (!cube.Exists()) continue;
            cube.Transform.SetParent(null, true);
            if (cube.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = false;
                body.AddExplosionForce(ReleaseForce, centre, ReleaseRadius, 0f, ForceMode.Force);
            }
            batch.Objects.Add(cube);
            batch.explodeIn = -1;
            batch.lifespan = ReleaseLifespan;
            batch.lifespanFloat = 1f;
            batch.RemoveAmountPerItteration = MyCubes.Count / 10 + 1;
        }
        if (batch.Objects.Count > 0) CamScript.Batches.Add(batch);
    }
}
