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

    /// <summary>The fraction of the view's height (or width, if narrower) the sculpture spans at the start.</summary>
    public float Fill = 0.8f;

    /// <summary>Radius of the sphere framed when the structure has no cubes.</summary>
    public float EmptyRadius = 4f;

    /// <summary>Fit the view for every yaw (the controller may turn the rig to a random yaw when the level starts).</summary>
    public bool AnyYaw;

    /// <summary>The radius of the sphere around every cube, in world units.</summary>
    public float Radius { get; private set; }

    /// <summary>The camera's distance from the rig's origin after framing.</summary>
    public float Distance { get; private set; }

    protected override void Start() => Frame();

    /// <summary>Measures the sculpture and places the camera.</summary>
    public void Frame()
    {
        if (!Camera.Exists() || !CameraObject.Exists()) return;
        var centres = Structure.Exists() ? CubeCentres(Structure, Transform.Position) : new List<Vector3>();
        Radius = 0f;
        foreach (var c in centres) Radius = MathF.Max(Radius, c.Length() + CubeRadius);
        if (centres.Count == 0) Radius = EmptyRadius;

        var angles = Transform.EulerAngles;
        var distance = 0f;
        var yaws = AnyYaw ? 24 : 1;
        for (var i = 0; i < yaws; i++)
        {
            var view = MathUtil.FromEuler(new Vector3(angles.X, angles.Y + i * 360f / yaws, angles.Z));
            distance = MathF.Max(distance, DistanceToFit(centres, view, Camera.FieldOfView, Camera.Aspect, Fill));
        }
        // Never start inside the sculpture's sphere, whatever the shape.
        Distance = MathF.Max(distance, Radius + 1f);

        CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -Distance);
        Camera.NearClipPlane = MathF.Max(0.1f, MathF.Min(0.3f, Distance * 0.01f));
        Camera.FarClipPlane = MathF.Max(1000f, Distance * 20f);
        if (GetComponent<CamScript>() is { } controller)
        {
            // The player may zoom from just outside the sculpture to well beyond the start.
            controller.CurrZoom = -Distance;
            controller.ZoomBounds = new Vector2(-MathF.Max(Distance * 2.2f, Radius * 3f), -MathF.Min(Distance, Radius + 0.5f));
            // Zoomed out no farther than shots can start from.
            controller.ZoomBounds.X = MathF.Max(controller.ZoomBounds.X, -ShotTemplates.MaxCameraDistance);
        }
    }

    /// <summary>Half a cube's diagonal: how far a cube reaches beyond its centre.</summary>
    private const float CubeRadius = 0.87f;

    /// <summary>
    /// The smallest camera distance (back along the view) at which every cube centre, widened by half a cube's
    /// diagonal, lies within <paramref name="fill"/> of the view's half-height and half-width.
    /// </summary>
    public static float DistanceToFit(IReadOnlyList<Vector3> centres, Quaternion view, float verticalFovDegrees, float aspect, float fill)
    {
        var tanV = MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad * 0.5f) * fill;
        var tanH = tanV * aspect;
        var toView = Quaternion.Inverse(view);
        var d = 0f;
        foreach (var c in centres)
        {
            var p = Vector3.Transform(c, toView);
            d = MathF.Max(d, (MathF.Abs(p.X) + CubeRadius) / tanH - p.Z);
            d = MathF.Max(d, (MathF.Abs(p.Y) + CubeRadius) / tanV - p.Z);
        }
        return d;
    }

    /// <summary>The centre of every cube of the structure, relative to <paramref name="origin"/>.</summary>
    public static List<Vector3> CubeCentres(CubicChunk structure, Vector3 origin)
    {
        var offset = structure.Transform.Position - origin;
        var list = new List<Vector3>(structure.CubeStructure.Count);
        foreach (var (cell, block) in structure.CubeStructure)
            if (block is not null) list.Add(offset + new Vector3(cell.x, cell.y, cell.z));
        return list;
    }
}
