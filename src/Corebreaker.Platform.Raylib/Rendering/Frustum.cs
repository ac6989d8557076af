using System.Numerics;

namespace Corebreaker.Platform.Raylib;

/// <summary>The six planes of a view, for culling objects by their bounding spheres.</summary>
public sealed class Frustum
{
    private readonly Vector4[] planes = new Vector4[6];

    public Frustum() { }

    public Frustum(Matrix4x4 viewProjection) => Set(viewProjection);

    /// <summary>Takes the planes of a view-projection in System.Numerics row-vector form (OpenGL clip space).</summary>
    public void Set(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (n > 0) planes[i] /= n;
        }
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
