using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The cubes of shooting: the queue cube that floats in front of the camera, the fired cube the play scene uses (the
/// plain <see cref="CubeProjectile"/>: it flies exactly where it was aimed, and a shot into empty space slows and bends
/// in gravity wells), and the weaving variant (<see cref="OscilatingProjectile"/>) with its relay on a child collider.
/// Both fired cubes have the size of the queue cube they leave, glow with the structure and trail a ribbon of their
/// colour.
/// </summary>
public static class ShotTemplates
{
    /// <summary>Edge of the queue cubes and fired cubes, in world units.</summary>
    public const float CubeSize = 0.22f;

    /// <summary>
    /// Speed of a fired cube. Fast enough that a shot into empty space, slowing by 6.2 units per second², leaves the
    /// play space (about 118 units from the centre) before it stops, instead of hanging in the sky.
    /// </summary>
    public const float ShotSpeed = 45f;

    /// <summary>
    /// The farthest the camera may be from the centre: a fired cube starts in front of it and is removed beyond about
    /// 118 units, so a camera farther out could not shoot at all.
    /// </summary>
    public static readonly float MaxCameraDistance = MathF.Sqrt(CubeProjectile.MaxSqrDistanceFromOrigin) - 8f;

    /// <summary>The weaving cube's sideways arc: out and back, at most a quarter of its power (one unit) off the line.</summary>
    public static AnimationCurve WeaveArc() => new(
        new AnimationCurve.Key(0f, 0f, 0f, 0f), new AnimationCurve.Key(0.5f, 0.25f, 0f, 0f), new AnimationCurve.Key(1f, 0f, 0f, 0f));

    /// <summary>A queue cube: a mesh holder (its mesh is the colour's) and a renderer in the structure's material.</summary>
    public static readonly ObjectTemplate QueueCube = new("Queued cube", () =>
    {
        var cube = new GameObject("Queued cube");
        cube.Transform.LocalScale = new Vector3(CubeSize);
        cube.AddComponent<MeshFilter>();
        cube.AddComponent<MeshRenderer>(CubicChunk.WearChangableMat);
        return cube;
    });

    /// <summary>The fired cube of the play scene.</summary>
    public static readonly ObjectTemplate Projectile = new("BulletProjectile", () =>
    {
        var shot = FiredCube("BulletProjectile");
        shot.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        shot.AddComponent<CubeProjectile>(p => p.Speed = ShotSpeed);
        return shot;
    });

    /// <summary>The weaving fired cube: its only collider is on a child carrying the contact relay.</summary>
    public static readonly ObjectTemplate WeavingProjectile = new("OscilatingProjectile", () =>
    {
        var shot = FiredCube("OscilatingProjectile");
        var relay = new GameObject("CCD", shot.Transform) { Layer = PlayLayers.Projectile };
        relay.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        var ccd = relay.AddComponent<ChildCollisionDetector>();
        shot.AddComponent<OscilatingProjectile>(p =>
        {
            p.Speed = ShotSpeed;
            p.Trajectory = WeaveArc();
            p.CCD = ccd;
        });
        return shot;
    });

    /// <summary>What both fired cubes share: layer, size, looks, a gravity-free body with continuous collision, the trail.</summary>
    private static GameObject FiredCube(string name)
    {
        var shot = new GameObject(name) { Layer = PlayLayers.Projectile };
        shot.Transform.LocalScale = new Vector3(CubeSize);
        shot.AddComponent<MeshFilter>();
        shot.AddComponent<MeshRenderer>(CubicChunk.WearChangableMat);
        shot.AddComponent<Rigidbody>(b =>
        {
            b.UseGravity = false;
            b.ContinuousCollision = true;
            b.Drag = 0f;
            b.AngularDrag = 0f;
        });
        EngineObject.Instantiate(EffectArt.ProjectileTrail, shot.Transform);
        return shot;
    }

    /// <summary>Gives the scene's controller its queue cube and fired cube, and an aiming ray that skips what it should.</summary>
    public static void Configure(CamScript controller)
    {
        controller.EnqueuedBlockTemplate = QueueCube;
        controller.BulletProjectileTemplate = Projectile;
        controller.ScreenTapMask &= PlayLayers.AimMask;
    }
}
