using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The meteorites of the play scene: the meteorite (a heavy, gravity-free body on the meteorite layer that the
/// camera's guard feels), its piece (a solid sphere fitted to its ball, a small glowing rock at the centre, the cube
/// ball) and the ball's cube (a unit cube with its own kinematic body that shots can hit, released as debris).
/// </summary>
public static class MeteoriteTemplates
{
    /// <summary>Layer of the balls' cubes: shots and the sculpture touch them; meteorites, debris and each other pass through.</summary>
    public const int MeteoriteCubeLayer = PlayLayers.MeteoriteCube;

    /// <summary>
    /// Mass of a meteorite. Its flight is set every frame, and a fired cube (mass 1) that strikes a piece's sphere
    /// should not nudge it off its line.
    /// </summary>
    public const float MeteoriteMass = 1000f;

    /// <summary>Radius of the rock at a piece's centre, the part of the piece that glows with the held colour.</summary>
    public const float RockRadius = 0.6f;

    /// <summary>The rock's material, from which each piece makes its glowing copy.</summary>
    public static readonly Lazy<Material> RockMaterial = new(() =>
    {
        var m = new Material(ShaderNames.Lit) { Name = "MeteoriteRock" };
        m.SetColor("_Color", Color.White);
        m.SetFloat("_Glossiness", 0.2f);
        return m;
    });

    private static readonly Lazy<Mesh> rockMesh = new(() => Primitives.Sphere(RockRadius, 12, 8));

    /// <summary>One cube of a piece's ball.</summary>
    public static readonly ObjectTemplate BallCube = new("MeteoriteCube", () =>
    {
        var cube = new GameObject("MeteoriteCube") { Layer = MeteoriteCubeLayer };
        cube.AddComponent<MeshFilter>();
        cube.AddComponent<MeshRenderer>(CubicChunk.WearChangableMat);
        cube.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        cube.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        return cube;
    });

    /// <summary>A meteorite piece: its sphere, its rock, its ball.</summary>
    public static readonly ObjectTemplate Piece = new("MeteoritePiece", () =>
    {
        var piece = new GameObject("MeteoritePiece") { Layer = PlayLayers.Meteorite };
        piece.AddComponent<SphereCollider>(s => s.Radius = 1f);
        piece.AddComponent<MeshFilter>(f => f.SharedMesh = rockMesh.Value);
        var rock = piece.AddComponent<MeshRenderer>(r => r.SharedMaterial = RockMaterial.Value);
        piece.AddComponent<MeteoritePiece>(p =>
        {
            p.MyRenderer = rock;
            p.BaseMaterial = RockMaterial.Value;
        });
        piece.AddComponent<MeteoriteGenerator>(g => g.BlockTemplate = BallCube);
        piece.AddComponent<MeteoritePieceHull>();
        return piece;
    });

    /// <summary>A meteorite: its body and its chunk, which spawns the first piece when it starts.</summary>
    public static readonly ObjectTemplate Meteorite = new("Meteorite", () =>
    {
        var meteorite = new GameObject("Meteorite") { Layer = PlayLayers.Meteorite };
        var body = meteorite.AddComponent<Rigidbody>(b =>
        {
            b.UseGravity = false;
            b.Mass = MeteoriteMass;
            b.Drag = 0f;
            b.AngularDrag = 0f;
        });
        meteorite.AddComponent<MeteoriteChunk>(m =>
        {
            m.MyRB = body;
            m.MeteoritesTemplates = new List<ObjectTemplate> { Piece };
            m.MeteorMask = 1 << PlayLayers.Default;
        });
        meteorite.AddComponent<MeteoriteBeacon>();
        return meteorite;
    });

    /// <summary>
    /// Meteorites pass through each other, through loose debris and through their own balls; the balls' cubes pass
    /// through each other and through debris. Idempotent.
    /// </summary>
    public static void ConfigureLayers()
    {
        Physics.IgnoreLayerCollision(PlayLayers.Meteorite, PlayLayers.Meteorite);
        Physics.IgnoreLayerCollision(PlayLayers.Meteorite, PlayLayers.Debris);
        Physics.IgnoreLayerCollision(PlayLayers.Meteorite, MeteoriteCubeLayer);
        Physics.IgnoreLayerCollision(MeteoriteCubeLayer, MeteoriteCubeLayer);
        Physics.IgnoreLayerCollision(MeteoriteCubeLayer, PlayLayers.Debris);
    }
}
