using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// One coloured piece of a meteorite. It glows while its colour is the colour of the held cube; it pops (one ammo cube
/// of its colour) when hit by a shot of its colour, when it explodes, or when the piece it grew from is gone, so a
/// popped piece takes every piece grown from it along, one generation per frame. Touching the structure makes the
/// whole meteorite collapse onto it.
/// </summary>
public sealed class MeteoritePiece : Component
{
    /// <summary>Glow gained per frame while the piece has the held colour, and lost per frame otherwise.</summary>
    public const float GlowRise = 0.01f, GlowFall = 0.06f;

    /// <summary>The physics layer whose objects make a meteorite collapse, besides structures.</summary>
    public const int ColapseLayer = 10;

    /// <summary>The meteorite the piece belongs to.</summary>
    public MeteoriteChunk? MyChunk;
    /// <summary>The piece's colour.</summary>
    public int BlockType;
    /// <summary>Reward value R: the piece strikes the structure with shot power R·(R+1) when it collapses.</summary>
    public float AmmoReward;
    /// <summary>The renderer whose material glows; the one on the same object if unset.</summary>
    public MeshRenderer? MyRenderer;
    /// <summary>The material the glowing copy is made from.</summary>
    public Material? BaseMaterial;
    /// <summary>The piece this one grew from; a first or re-rooted piece points to itself.</summary>
    public MeteoritePiece? ParentPiece;
    /// <summary>Glow level 0 to 1.</summary>
    public float emissionValue;
    /// <summary>Structure of a scheduled collapse; empty when none is scheduled.</summary>
    public CubicChunk? ScheduledColapseChunk;
    /// <summary>Target point of a scheduled collapse.</summary>
    public Vector3 ScheduledColapsePoint;
    /// <summary>Start point of a scheduled collapse's glide.</summary>
    public Vector3 ColapseFromPoint;
    /// <summary>Glide length in frames.</summary>
    public int ColapseDuratation = 50;
    /// <summary>Frames elapsed in a scheduled collapse.</summary>
    public int ColapseTimer;

    // The glowing copy of BaseMaterial, kept and updated in place rather than remade every frame.
    private Material? glowCopy;
    private Material? glowSource;

    /// <summary>The shot power this piece strikes the structure with: R·(R+1).</summary>
    public float ColapsePower => AmmoReward * (AmmoReward + 1f);

    protected override void Start() => MyRenderer ??= GetComponent<MeshRenderer>();

    /// <summary>Glows with the held colour, pops when its parent is gone, and glides on through a scheduled collapse.</summary>
    protected override void Update()
    {
        if (MyRenderer.Exists()) Glow();
        if (!ParentPiece.Exists())
        {
            PopMeteorite();
            return;
        }
        if (ScheduledColapseChunk.Exists()) ScheduledColapseStep();
    }

    private void Glow()
    {
        emissionValue = BlockType == CamScript.CurrentAmmoBlockType
            ? MathUtil.MoveTowards(emissionValue, 1f, GlowRise)
            : MathUtil.MoveTowards(emissionValue, 0f, GlowFall);
        if (BaseMaterial is null) return;
        if (glowCopy is null || glowSource != BaseMaterial)
        {
            glowCopy = new Material(BaseMaterial);
            glowSource = BaseMaterial;
        }
        glowCopy.EnableKeyword("_EMISSION");
        glowCopy.EnableKeyword("_EMISSIONCOLOR");
        glowCopy.EnableKeyword("_EMISSIONMAP");
        var colors = LevelDirector.Instance is not null ? LevelDirector.EmissionColors : null;
        if (colors is not null && BlockType >= 0 && BlockType < colors.Count)
        {
            var c = colors[BlockType];
            glowCopy.SetColor("_EmissionColor", new Color(c.R * emissionValue, c.G * emissionValue, c.B * emissionValue, c.A * emissionValue));
            glowCopy.SetColor("_Color", c);
        }
        MyRenderer!.SharedMaterial = glowCopy;
    }

    /// <summary>Pops the piece: one ammo cube of its colour joins the queue, a pop sounds, and the piece is gone.</summary>
    public void PopMeteorite()
    {
        CamScript.Instance?.EnqueueNewBlock(BlockType);
        if (SoundsManager.Instance is { } sounds)
            SoundsManager.CreateSpatialSoundOnPos(SoundsManager.RandomClipFromList(sounds.MeteorExplodeSounds), -1, true, Transform.Position);
        Destroy(GameObject);
    }

    /// <summary>Pops the piece and releases its cube ball, when it has one.</summary>
    public void Explode()
    {
        PopMeteorite();
        GetComponent<MeteoriteGenerator>()?.PopCube();
    }

    /// <summary>Touching a structure (or an object on the collapse layer) makes the whole meteorite collapse.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.GetComponent<CubicChunk>() is null && other.Layer != ColapseLayer) return;
        MyChunk?.ColapseMeteor();
        if (SoundsManager.Instance is { } sounds)
            SoundsManager.CreateSpatialSoundOnPos(SoundsManager.RandomClipFromList(sounds.MeteorHitSounds), -1, true, Transform.Position);
    }

    private void ScheduledColapseStep()
    {
        ColapseTimer += 1;
        if (ColapseTimer > ColapseDuratation)
        {
            ColapsePiece(ScheduledColapsePoint, ScheduledColapseChunk!);
            ScheduledColapseChunk = null;
            return;
        }
        Transform.SetParent(null, true);
        var t = MathUtil.Clamp01((float)ColapseTimer / ColapseDuratation);
        Transform.Position = ColapseFromPoint + (ScheduledColapsePoint - ColapseFromPoint) * t;
    }

    /// <summary>Strikes <paramref name="Chunk"/> at <paramref name="ColapsePoint"/> with this piece alone, then is gone.</summary>
    public void ColapsePiece(Vector3 ColapsePoint, CubicChunk Chunk)
    {
        Debug.Log("COALLAPSED");
        var pieces = Chunk.PopCubes(ColapsePoint, Vector3.Zero, BlockType, MeteoriteChunk.HitRadius, ColapsePower);
        MyChunk?.ReRootChildrenOf(this);
        if (pieces.Count > 0)
        {
            CamScript.Batches.Add(new CamScript.CubeBatch
            {
                Objects = pieces,
                lifespan = MeteoriteChunk.BatchLifespan,
                ExplosionPoint = ColapsePoint + MeteoriteChunk.ExplosionDepth * Transform.Forward,
            });
        }
        Destroy(GameObject);
    }
}
