using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A meteorite: a body of coloured pieces flying in a straight line through the play space. A shot of a piece's
/// colour pops the piece for one ammo cube; a shot of another colour grows a new piece on it. When it touches the
/// structure, every piece that finds the structure ahead strikes it with its own colour and is gone. It is removed
/// once it is farther than about 118 units from the centre or has no pieces left.
/// </summary>
public sealed class MeteoriteChunk : Component
{
    /// <summary>A meteorite farther than the square root of this from the world's origin is removed.</summary>
    public const float MaxSqrDistanceFromOrigin = 14000f;

    /// <summary>How much farther out than the given point a new piece is placed.</summary>
    public const float BirthOffset = 0.3f;

    /// <summary>Radius and reach of the sphere each piece casts ahead when the meteorite collapses.</summary>
    public const float ColapseCastRadius = 1f, ColapseCastDistance = 20f;

    /// <summary>Hit radius of a piece striking the structure.</summary>
    public const float HitRadius = 1f;

    /// <summary>How far behind the struck surface a collapse's pieces are blown away from.</summary>
    public const float ExplosionDepth = 15f;

    /// <summary>Frame count set on the collapse's debris batches; batch processing does not read it.</summary>
    public const int BatchLifespan = 240;

    /// <summary>Every piece ever spawned here, in spawn order; popped pieces stay as gone entries.</summary>
    public List<MeteoritePiece?> MyPieces = new();
    /// <summary>Piece templates; one is drawn for each new piece.</summary>
    public List<ObjectTemplate> MeteoritesTemplates = new();
    /// <summary>Not read by any operation.</summary>
    public int BaseReward = 1;
    /// <summary>Flight speed in units per second; the spawner sets it.</summary>
    public float Speed = 30f;
    /// <summary>The meteorite's own body, found when it starts if unset.</summary>
    public Rigidbody? MyRB;
    /// <summary>Not read by any operation.</summary>
    public Vector2 ScaleBounds;
    /// <summary>Layers the collapse's sphere casts look for.</summary>
    public int MeteorMask;
    /// <summary>Cube-ball radius of the first piece.</summary>
    public float startSize;
    /// <summary>Reward value of the first piece, its collapse strength.</summary>
    public float startPenaltiSize;

    /// <summary>Finds the body and spawns the first piece in a random colour of the current level, at the centre.</summary>
    protected override void Start()
    {
        MyRB ??= GetComponent<Rigidbody>();
        var colors = CurrentLevelColors();
        if (colors is null || colors.Count == 0) return;
        var type = colors[Rng.Range(0, colors.Count)];
        BornMeteorite(type, Transform.Position, null, startPenaltiSize, startSize);
    }

    /// <summary>
    /// The current level's own colour list (also in New-Game-Plus cycles), or nothing when the scene has no catalogue.
    /// </summary>
    internal static List<int>? CurrentLevelColors()
    {
        if (LevelDirector.Instance is null) return null;
        var levels = LevelDirector.AllLevels;
        var index = LevelDirector.currentLevelId;
        return index >= 0 && index < levels.Count ? levels[index]?.ActiveColors : null;
    }

    /// <summary>Flies on along its forward direction; goes when too far out or when no piece is left.</summary>
    protected override void Update()
    {
        Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
        if (Transform.Position.LengthSquared() > MaxSqrDistanceFromOrigin)
        {
            Destroy(GameObject);
            return;
        }
        var alive = 0;
        foreach (var piece in MyPieces)
            if (piece.Exists()) alive++;
        if (alive == 0) Destroy(GameObject);
    }

    /// <summary>
    /// Spawns one piece of <paramref name="BlockType"/> on this meteorite, 0.3 units farther out from the centre than
    /// <paramref name="Pos"/>, grown from <paramref name="ParPiece"/> (or its own root when none), with reward value
    /// <paramref name="Reward"/> and a cube ball of radius <paramref name="Scale"/>.
    /// </summary>
    public void BornMeteorite(int BlockType, Vector3 Pos, MeteoritePiece? ParPiece, float Reward, float Scale)
    {
        if (MeteoritesTemplates.Count == 0)
        {
            Debug.LogError("A meteorite has no piece templates: no piece was made.");
            return;
        }
        var template = MeteoritesTemplates[Rng.Range(0, MeteoritesTemplates.Count)];
        var obj = Instantiate(template);
        var piece = obj.GetComponent<MeteoritePiece>();
        if (piece is not null)
        {
            piece.BlockType = BlockType;
            piece.MyChunk = this;
            piece.ParentPiece = ParPiece ?? piece;
            piece.AmmoReward = Reward;
        }
        if (obj.GetComponent<MeteoriteGenerator>() is { } generator)
        {
            generator.BlockType = BlockType;
            generator.SqrRadius = Scale * Scale;
        }
        var outward = MathUtil.NormalizedOrZero(Transform.Position - Pos);
        obj.Transform.Position = Pos - BirthOffset * outward;
        obj.Transform.SetParent(Transform, true);
        obj.Transform.EulerAngles = Vector3.Zero;
        MyPieces.Add(piece);
    }

    /// <summary>
    /// Collapses onto the structure: each piece that finds it within 20 units ahead strikes it with its own colour
    /// (breaking a matching region or applying the miss penalty), hands the pieces grown from it their own root, and
    /// is gone. A piece whose cast met something other than a structure explodes for its ammo cube and strikes the
    /// scene's main structure instead. Pieces that find nothing ahead stay and fly on.
    /// </summary>
    public void ColapseMeteor()
    {
        var forward = Transform.Forward;
        // Pieces destroyed here go at the end of the frame; the list itself is not changed by the pass.
        for (var i = 0; i < MyPieces.Count; i++)
        {
            var piece = MyPieces[i];
            if (!piece.Exists()) continue;
            if (!Physics.SphereCast(piece.Transform.Position, ColapseCastRadius, forward, out var hit, ColapseCastDistance, MeteorMask)) continue;
            var structure = hit.Collider.GameObject.GetComponent<CubicChunk>();
            if (structure is null)
            {
                piece.Explode();
                structure = MainStructure();
            }
            if (structure is not null)
            {
                var pieces = structure.PopCubes(hit.Point, Vector3.Zero, piece.BlockType, HitRadius, piece.ColapsePower);
                ReRootChildrenOf(piece);
                if (pieces.Count > 0)
                {
                    CamScript.Batches.Add(new CamScript.CubeBatch
                    {
                        Objects = pieces,
                        lifespan = BatchLifespan,
                        lifespanFloat = 2f,
                        ExplosionPoint = hit.Point - ExplosionDepth * hit.Normal,
                        RemoveAmountPerItteration = pieces.Count / 10 + 1,
                    });
                }
            }
            Destroy(piece.GameObject);
        }
    }

    /// <summary>The first structure of the scene that runs itself (its <c>ManualControll</c> is off), if any.</summary>
    internal static CubicChunk? MainStructure()
    {
        foreach (var chunk in FindObjectsOfType<CubicChunk>())
            if (!chunk.ManualControll) return chunk;
        return null;
    }

    /// <summary>Every piece grown from <paramref name="parent"/> becomes its own root, so it survives the parent's going.</summary>
    internal void ReRootChildrenOf(MeteoritePiece parent)
    {
        foreach (var other in MyPieces)
            if (other.Exists() && other.ParentPiece == parent) other.ParentPiece = other;
    }
}
