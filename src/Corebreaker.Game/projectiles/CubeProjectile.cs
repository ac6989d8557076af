using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A fired cube. The shooter sets its colour, turns it and gives it its path before its first frame. A shot that
/// aimed at something flies straight at constant speed; one that aimed at nothing (<see cref="FeelGravity"/>) slows
/// down steadily and is pulled by the gravity wells it passes through. Its first contact decides what the shot did —
/// reach the core, break cubes off the structure or miss on the wrong colour — and whatever it touches, it is gone at
/// the end of that frame. It also goes once it is farther than about 118 units from the world's centre. A shooter
/// may keep its shots (<see cref="Kept"/>): a shot that goes is then switched off and fired again later.
/// </summary>
public class CubeProjectile : Component
{
    /// <summary>Linear deceleration of a shot that feels gravity, in units per second².</summary>
    public const float Deceleration = 6.2f;

    /// <summary>A shot farther than the square root of this from the world's origin is removed.</summary>
    public const float MaxSqrDistanceFromOrigin = 14000f;

    /// <summary>Hit radius and miss-penalty reach handed to the structure.</summary>
    public const float HitRadius = 1f, ShotPower = 3f;

    /// <summary>How far behind the struck surface the broken pieces are blown away from.</summary>
    public const float ExplosionDepth = 15f;

    /// <summary>Colour of the shot; set by the shooter before the first frame.</summary>
    public int BlockType;
    public Rigidbody? MyRB;
    /// <summary>Receives the cube mesh of <see cref="BlockType"/>.</summary>
    public MeshFilter? MyFilter;
    /// <summary>Wears the structure's working material every frame, so the shot glows with it.</summary>
    public MeshRenderer? MyRenderer;
    /// <summary>World units per second.</summary>
    public float Speed = 30f;
    /// <summary>Where the flight started.</summary>
    public Vector3 StartPos;
    /// <summary>The aim point: the aiming ray's hit, or 200 units along the ray.</summary>
    public Vector3 EndPos;
    /// <summary>Distance from the camera to <see cref="EndPos"/> along the aiming ray.</summary>
    public float TravelDist;
    /// <summary>Gravity wells whose volume the shot is in, in the order it entered them.</summary>
    public List<GravityWell> ActingWells = new();
    /// <summary>Fly by the slowing, well-bent model; cleared by the shooter when the aiming ray hit something.</summary>
    public bool FeelGravity = true;
    /// <summary>The shot's velocity in the gravity model, units per second.</summary>
    public Vector3 AdditionalVelocity;
    /// <summary>A contact has already been acted on.</summary>
    public bool Collided;

    /// <summary>
    /// Set by a shooter that keeps its fired cubes: when the flight ends the shot is switched off at the end of the
    /// frame (<see cref="Spent"/>) rather than destroyed, and the shooter fires it again.
    /// </summary>
    internal bool Kept;

    /// <summary>A kept shot whose flight is over, switched off (at the latest at the end of the frame it ended in).</summary>
    internal bool Spent;

    /// <summary>Whether the shot felt gravity as its template made it, before any aiming.</summary>
    private bool madeFeelingGravity = true;

    /// <summary>Marks the shot as kept by its shooter (<see cref="Kept"/>); called before it is first aimed.</summary>
    internal void Keep()
    {
        Kept = true;
        madeFeelingGravity = FeelGravity;
    }

    /// <summary>Creation, before the first frame: the parts are found, the mesh of the colour put on, the gravity model started.</summary>
    protected override void Start()
    {
        MyRB ??= GetComponent<Rigidbody>();
        MyFilter ??= GetComponent<MeshFilter>();
        MyRenderer ??= GetComponent<MeshRenderer>();
        WearColourMesh();
        if (FeelGravity) AdditionalVelocity = Transform.Forward * Speed;
    }

    /// <summary>Once the shot stops glowing with the structure (gone or switched off), it keeps what it wears.</summary>
    protected override void OnDisable() => CubicChunk.KeepChangableMat();

    /// <summary>Flight: the velocity of the chosen model goes to the body, the shot glows with the structure, and far shots go.</summary>
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (FeelGravity)
        {
            AdditionalVelocity = MathUtil.MoveTowards(AdditionalVelocity, Vector3.Zero, Deceleration * dt);
            var position = Transform.Position;
            foreach (var well in ActingWells)
            {
                if (!well.Exists()) continue;
                var towards = well.Pos - position;
                // A shot exactly at a well's centre has no direction to be pulled in.
                if (towards.LengthSquared() < 1e-12f) continue;
                AdditionalVelocity += Vector3.Normalize(towards) * well.Power * dt;
            }
            if (MyRB.Exists()) MyRB.Velocity = AdditionalVelocity;
        }
        else if (MyRB.Exists()) MyRB.Velocity = Transform.Forward * Speed;

        WearGlow();
        if (Transform.Position.LengthSquared() > MaxSqrDistanceFromOrigin) EndFlight();
    }

    private void WearGlow()
    {
        if (MyRenderer.Exists() && CubicChunk.ChangableMatWornEveryFrame is { } glow) MyRenderer.SharedMaterial = glow;
    }

    /// <summary>The shot is gone at the end of this frame: switched off when its shooter keeps it, destroyed otherwise.</summary>
    protected void EndFlight()
    {
        if (!Kept)
        {
            Destroy(GameObject);
            return;
        }
        if (Spent) return;
        Spent = true;
        GameObject.DeactivateAtEndOfFrame();
    }

    /// <summary>
    /// Readies a spent shot for another flight as one new from its template: no contact acted on, in no gravity well,
    /// flying by the slowing model until the shooter aims it. The shooter then colours, places and aims it.
    /// </summary>
    internal void Rearm()
    {
        Spent = false;
        Collided = false;
        FeelGravity = madeFeelingGravity;
        AdditionalVelocity = Vector3.Zero;
        foreach (var well in ActingWells)
            if (well.Exists()) well.Projectiles.Remove(this);
        ActingWells.Clear();
    }

    /// <summary>The creation step of a rearmed shot, once it is aimed and switched on again: its colour's mesh, its glow, its flight.</summary>
    internal void Relaunch()
    {
        Start();
        WearGlow();
    }

    /// <summary>Puts the loose-cube mesh of the shot's colour on the mesh filter, when there is one of that colour.</summary>
    protected void WearColourMesh()
    {
        var pool = CubicChunk.MeshPool;
        if (MyFilter.Exists() && BlockType >= 0 && BlockType < pool.Count) MyFilter.SharedMesh = pool[BlockType];
    }

    /// <summary>
    /// The shot's own collider touched something. The first such contact acts: the core completes the level; the
    /// structure breaks the region of the shot's colour at the contact (or applies its miss penalty), the pieces go to
    /// a debris batch, and the shot is counted right or wrong with its sound. Every contact plays the hit sound and
    /// removes the shot at the end of the frame. Contacts of child colliders are their own relays' business.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => Contact(collision);

    /// <summary>The contact step, for one contact report.</summary>
    internal void Contact(Collision collision)
    {
        if (collision.ThisCollider.GameObject != GameObject) return;
        var sounds = SoundsManager.Instance;
        if (!Collided)
        {
            var other = collision.GameObject;
            if (other.CompareTag(CoreTag))
            {
                CamScript.initLevelComplition();
                Collided = true;
            }
            else if (other.GetComponent<CubicChunk>() is { } structure)
            {
                HitStructure(structure, collision, sounds);
                Collided = true;
            }
            else if (HitMeteorite(other, collision)) Collided = true;
        }
        if (sounds is not null)
            SoundsManager.CreateSpatialSoundOnPos(SoundsManager.RandomClipFromList(sounds.ProjectileHitSounds), -1, true, Transform.Position);
        EndFlight();
    }

    /// <summary>The tag of the core object.</summary>
    public const string CoreTag = "core";

    private void HitStructure(CubicChunk structure, Collision collision, SoundsManager? sounds)
    {
        var (point, normal) = FirstContact(collision, Transform);
        var pieces = structure.PopCubes(point, Vector3.Zero, BlockType, HitRadius, ShotPower);
        var batch = new CamScript.CubeBatch { Objects = pieces };
        var broke = pieces.Count > 0;
        if (broke) StatisticsManager.ShotsRight += 1;
        else StatisticsManager.ShotsWrong += 1;
        if (sounds is not null)
        {
            var clip = SoundsManager.RandomClipFromList(broke ? sounds.PlayerExplodeSounds : sounds.PlayerPenaltiSounds);
            SoundsManager.CreateSpatialSoundOnPos(clip, -1, true, Transform.Position);
        }
        batch.lifespanFloat = 2f;
        batch.RemoveAmountPerItteration = pieces.Count / 10 + 1;
        CamScript.Batches.Add(batch);
        batch.ExplosionPoint = point - normal * ExplosionDepth;
    }

    /// <summary>
    /// A contact with a meteorite piece (found with its cube ball on the other object or an ancestor). The shot's colour
    /// releases the ball and pops the piece for one ammo cube and counts a broken meteorite; another colour grows a
    /// new piece of the shot's colour on the meteorite at the contact. Without a piece nothing is acted on.
    /// </summary>
    private bool HitMeteorite(GameObject other, Collision collision)
    {
        var piece = other.GetComponentInParent<MeteoritePiece>();
        if (piece is null) return false;
        var generator = other.GetComponentInParent<MeteoriteGenerator>();
        if (piece.BlockType == BlockType)
        {
            generator?.PopCube();
            piece.PopMeteorite();
            StatisticsManager.MeteoritesBroken += 1;
        }
        else
        {
            var (point, _) = FirstContact(collision, Transform);
            piece.MyChunk?.BornMeteorite(BlockType, point, piece, 1f, 1f);
        }
        return true;
    }

    /// <summary>
    /// The first contact point with its normal (out of the other collider towards the shot). A report without points,
    /// which the physics does not make, falls back on the shot's position facing back along its flight.
    /// </summary>
    internal static (Vector3 Point, Vector3 Normal) FirstContact(Collision collision, Transform shot)
    {
        if (collision.ContactCount > 0)
        {
            var c = collision.GetContact(0);
            return (c.Point, c.Normal);
        }
        return (shot.Position, -shot.Forward);
    }
}
