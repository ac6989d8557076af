using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A fired cube that weaves: it follows the straight line from <see cref="CubeProjectile.StartPos"/> to
/// <see cref="CubeProjectile.EndPos"/> at half speed, pushed sideways by <see cref="Trajectory"/> along a direction
/// drawn at creation, and past the end of that path flies straight on at full speed. It moves its transform itself:
/// no body velocity, no gravity wells, no distance limit, and it keeps its own material. Its contacts are resolved as
/// the plain projectile's, and by the <see cref="ChildCollisionDetector"/> on its child collider.
/// </summary>
public sealed class OscilatingProjectile : CubeProjectile
{
    /// <summary>Sideways offset as a function of the flight fraction 0..1, in units of <see cref="OscilationPower"/>.</summary>
    public AnimationCurve? Trajectory;
    public bool followTrajectory;
    /// <summary>Distance flown along the path.</summary>
    public float curDist;
    /// <summary>The unit sideways direction of the weave, drawn at creation.</summary>
    public Vector3 RndOscilatingDir;
    /// <summary>Position after the previous frame.</summary>
    public Vector3 LastPos;
    /// <summary>The contact relay on the child collider.</summary>
    public ChildCollisionDetector? CCD;
    /// <summary>Scale of the sideways offset in world units.</summary>
    public float OscilationPower = 4f;

    /// <summary>Creation, after the shooter has turned it: parts, the colour's mesh, the weave's direction, the relay's colour.</summary>
    protected override void Start()
    {
        MyRB ??= GetComponent<Rigidbody>();
        MyFilter ??= GetComponent<MeshFilter>();
        WearColourMesh();
        var a = Rng.Range(-1f, 1f);
        var b = Rng.Range(-1f, 1f);
        RndOscilatingDir = MathUtil.NormalizedOrZero(Transform.Up * a + Transform.Right * b);
        // Facing the first step from where the shot really is, not from the world's origin.
        LastPos = Transform.Position;
        if (CCD.Exists()) CCD.BlockType = BlockType;
    }

    /// <summary>One frame of flight along the weaving path, or straight on past its end.</summary>
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        curDist += Speed * dt * 0.5f;
        var t = Transform;
        if (TravelDist > 0f && curDist <= TravelDist)
        {
            var f = curDist / TravelDist;
            var offset = (Trajectory?.Evaluate(f) ?? 0f) * OscilationPower;
            var position = StartPos + (EndPos - StartPos) * MathUtil.Clamp01(f) + RndOscilatingDir * offset;
            t.Position = position;
            Face(position - LastPos);
        }
        else
        {
            Face(EndPos - StartPos);
            t.Position += t.Forward * (Speed * dt);
        }
        LastPos = t.Position;
    }

    private void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
    }
}
