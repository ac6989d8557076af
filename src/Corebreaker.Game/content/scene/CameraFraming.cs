using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Frames the level's sculpture once it is built: moves the camera object back along its rig so that the sphere around
/// every cube fits the view, whatever the rig's angle, and leaves room to zoom in and out. It starts after the
/// structure (it is created after it), so the structure's cubes are already in place.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>The structure to frame.</summary>
    public CubicChunk? Structure;

    /// <summary>The rendering camera, whose view is fitted.</summary>
    public Camera? Camera;

    /// <summary>The camera object under the rig (this object): it is moved to (0, 0, −distance).</summary>
    public GameObject? CameraObject;

    /// <summary>How much of the shorter view side the sculpture's sphere spans at the start (1 = touching the edges).</summary>
    public float Fill = 1.08f;

    /// <summary>Radius of the sphere framed when the structure has no cubes.</summary>
    public float EmptyRadius = 4f;

    /// <summary>The radius of the last framing, in world units.</summary>
    public float Radius { get; private set; }

    /// <summary>The camera's distance from the rig's origin after framing.</summary>
    public float Distance { get; private set; }

    protected override void Start() => Frame();

    /// <summary>Measures the sculpture and places the camera.</summary>
    public void Frame()
    {
        if (!Camera.Exists() || !CameraObject.Exists()) return;
        Radius = Structure.Exists() ? SculptureRadius(Structure, Transform.Position) : 0f;
        if (Radius <= 0f) Radius = EmptyRadius;
        Distance = DistanceFor(Radius, Camera.FieldOfView, Camera.Aspect, Fill);
        CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -Distance);
        if (GetComponent<CamScript>() is { } controller)
        {
            // The player may zoom from just outside the sculpture to well beyond the start.
            controller.CurrZoom = -Distance;
            controller.ZoomBounds = new Vector2(-Distance * 2.2f, -MathF.Min(Distance * 0.9f, Radius * 0.7f + 2f));
        }
        Camera.NearClipPlane = MathF.Max(0.1f, MathF.Min(0.3f, Distance * 0.01f));
        Camera.FarClipPlane = MathF.Max(1000f, Distance * 20f);
    }

    /// <summary>The distance at which a sphere of <paramref name="radius"/> spans <paramref name="fill"/> of the shorter view side.</summary>
    public static float DistanceFor(float radius, float verticalFovDegrees, float aspect, float fill)
    {
        var halfV = verticalFovDegrees * MathUtil.Deg2Rad * 0.5f;
        var halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        var half = MathF.Min(halfV, halfH);
        return radius / (MathF.Sin(half) * MathF.Max(0.1f, fill));
    }

    /// <summary>The largest distance from <paramref name="centre"/> to a corner of any cube of the structure.</summary>
    public static float SculptureRadius(CubicChunk structure, Vector3 centre)
    {
        var origin = structure.Transform.Position - centre;
        var best = 0f;
        foreach (var (cell, block) in structure.CubeStructure)
        {
            if (block is null) continue;
            var d = (origin + new Vector3(cell.x, cell.y, cell.z)).LengthSquared();
            if (d > best) best = d;
        }
        // The farthest cube centre plus half a cube's diagonal.
        return structure.CubeStructure.Count == 0 || best == 0f && !HasCubes(structure) ? 0f : MathF.Sqrt(best) + 0.87f;
    }

    private static bool HasCubes(CubicChunk structure)
    {
        foreach (var block in structure.CubeStructure.Values) if (block is not null) return true;
        return false;
    }
}
