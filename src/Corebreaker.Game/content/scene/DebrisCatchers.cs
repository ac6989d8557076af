using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Where flying debris ends in the play scene. Loose pieces fly without gravity, so they drift outwards from a hit or
/// the completion blast for as long as they live:
/// <list type="bullet">
/// <item>a burn shell, six walls of a box around the play space beyond the camera's farthest zoom, burns the pieces
/// that travel that far into short sparks of fire, so strays do not drift on for ever;</item>
/// <item>a knock-back bubble around the camera pushes away pieces that fly at the player, with the clatter of debris
/// hitting the camera, instead of letting them pass through the lens.</item>
/// </list>
/// Both sit on a layer that touches loose pieces only and that the aiming ray skips: shots, the core, meteorites
/// and the camera's guard pass through them, and aiming never stops on them.
/// </summary>
public static class DebrisCatchers
{
    /// <summary>The layer of the catchers; it collides with loose pieces only.</summary>
    public const int Layer = PlayLayers.DebrisCatcher;

    /// <summary>
    /// Half the side of the burn shell, measured from the world origin: beyond the camera's farthest zoom and its
    /// knock-back bubble, so that fire never shows between the camera and the sculpture.
    /// </summary>
    public static readonly float BurnShellHalfSize = ShotTemplates.MaxCameraDistance + 12f;

    /// <summary>Thickness of each wall of the burn shell.</summary>
    public const float BurnWallThickness = 6f;

    /// <summary>Radius of the knock-back bubble around the camera.</summary>
    public const float CameraBubbleRadius = 1.6f;

    /// <summary>Builds the catchers; call after the camera rig exists (the bubble rides on its camera object).</summary>
    public static void Build(CubicChunk structure, GameObject cameraObject)
    {
        ConfigureLayer();
        BuildBurnShell(structure.Transform.Position);
        BuildCameraBubble(cameraObject);
    }

    /// <summary>Catchers touch loose pieces only (idempotent; the matrix belongs to the engine).</summary>
    public static void ConfigureLayer()
    {
        for (var layer = 0; layer < 32; layer++)
            Physics.IgnoreLayerCollision(Layer, layer, layer != CameraRig.DebrisLayer);
    }

    /// <summary>Six burning walls closing a box of half side <see cref="BurnShellHalfSize"/> around <paramref name="centre"/>.</summary>
    public static GameObject BuildBurnShell(Vector3 centre)
    {
        var shell = new GameObject("DebrisBurnShell");
        shell.Transform.Position = centre;
        var h = BurnShellHalfSize;
        var t = BurnWallThickness;
        var span = 2f * (h + t);
        for (var axis = 0; axis < 3; axis++)
            foreach (var side in new[] { -1f, 1f })
            {
                var offset = Vector3.Zero;
                var size = new Vector3(span);
                SetAxis(ref offset, axis, side * (h + t / 2f));
                SetAxis(ref size, axis, t);
                var wall = new GameObject($"BurnWall{"XYZ"[axis]}{(side < 0 ? "-" : "+")}", shell.Transform) { Layer = Layer };
                wall.Transform.LocalPosition = offset;
                wall.AddComponent<BoxCollider>(b => b.Size = size);
                wall.AddComponent<DebrisDestroyer>(d =>
                {
                    d.UseBurn = true;
                    d.ExplodeEffect = BurnEffect;
                });
            }
        return shell;
    }

    /// <summary>A solid sphere riding with the camera that knocks loose pieces back.</summary>
    public static GameObject BuildCameraBubble(GameObject cameraObject)
    {
        var bubble = new GameObject("DebrisBubble", cameraObject.Transform) { Layer = Layer };
        bubble.AddComponent<SphereCollider>(s => s.Radius = CameraBubbleRadius);
        bubble.AddComponent<DebrisDestroyer>(d => d.UseBurn = false);
        return bubble;
    }

    private static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    private static readonly Lazy<Mesh> shellMesh = new(() => Primitives.Cube());
    private static readonly Lazy<Material> outerFire = new(() => Fire("BurnOuter", new Color(1f, 0.45f, 0.12f, 0.85f)));
    private static readonly Lazy<Material> innerFire = new(() => Fire("BurnInner", new Color(1f, 0.9f, 0.55f, 1f)));

    private static Material Fire(string name, Color color)
    {
        var m = EffectArt.MakeGlowMaterial(name);
        m.SetColor(Material.MainColor, color);
        return m;
    }

    /// <summary>
    /// A burning piece: a fiery outer shell a little larger than a piece around a white-hot core, spinning apart
    /// and shrinking to nothing in half a second.
    /// </summary>
    public static readonly ObjectTemplate BurnEffect = new("DebrisBurnEffect", () =>
    {
        var root = new GameObject("DebrisBurnEffect");
        var outer = Shell("OuterShell", root.Transform, 1.45f, outerFire.Value);
        var inner = Shell("InnerShell", root.Transform, 0.85f, innerFire.Value);
        root.AddComponent<DebrisBurnEffect>(e =>
        {
            e.OuterShell = outer;
            e.InnerShell = inner;
            e.Lifespan = 30;
        });
        return root;
    });

    private static GameObject Shell(string name, Transform parent, float size, Material material)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshFilter>(f => f.SharedMesh = shellMesh.Value);
        o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return o;
    }
}
