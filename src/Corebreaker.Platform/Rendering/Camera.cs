using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>What a camera clears its view to before drawing.</summary>
public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective camera looking along its object's +z. Screen positions are pixels from the bottom-left corner of
/// the window (<see cref="Input.ScreenWidth"/> × <see cref="Input.ScreenHeight"/>).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The colour behind everything when there is no sky (or <see cref="ClearFlags"/> is SolidColor).</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The first enabled camera on an active object, in creation order; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = Engine.Current?.Presentation.Cameras;
            return cams is { Count: > 0 } ? cams[0] : null;
        }
    }

    public static int ScreenWidth => Math.Max(1, Input.ScreenWidth);
    public static int ScreenHeight => Math.Max(1, Input.ScreenHeight);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => ScreenWidth / (float)ScreenHeight;

    /// <summary>
    /// The ray from the near plane through a screen point (pixels, bottom-left origin; z is ignored).
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var local = LocalDirection(screen.X, screen.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * NearClipPlane, rot);
        return new Ray(origin, Vector3.Transform(local, rot));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>A world point's screen position in pixels (bottom-left origin); z is its depth along the view in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        if (MathF.Abs(local.Z) < 1e-12f) local.Z = 1e-12f;
        var ndcX = local.X / (local.Z * t * Aspect);
        var ndcY = local.Y / (local.Z * t);
        return new Vector3((ndcX + 1f) * 0.5f * ScreenWidth, (ndcY + 1f) * 0.5f * ScreenHeight, local.Z);
    }

    /// <summary>The world point at a screen position and a depth along the view (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = LocalDirection(screen.X, screen.Y) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// The view matrix in System.Numerics row-vector form: world to an OpenGL-style eye space (right-handed, looking
    /// down −z). The z mirror turns the left-handed world into OpenGL's convention.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>An OpenGL perspective projection (row-vector form) for the screen's aspect.</summary>
    public Matrix4x4 ProjectionMatrix
        => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);

    private Vector3 LocalDirection(float sx, float sy)
    {
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var ndcX = 2f * sx / ScreenWidth - 1f;
        var ndcY = 2f * sy / ScreenHeight - 1f;
        return new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
    }

    protected override void OnEnable() => GameObject.engine.Presentation.AddOrdered(GameObject.engine.Presentation.Cameras, this);
    protected override void OnDisable() => GameObject.engine.Presentation.Cameras.Remove(this);
}
