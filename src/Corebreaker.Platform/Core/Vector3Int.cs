using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>An integer position on the cube grid: three signed 32-bit ints.</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public static readonly Vector3Int zero = new(0, 0, 0);
    public static readonly Vector3Int one = new(1, 1, 1);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    public static Vector3Int operator *(Vector3Int a, int k) => new(a.x * k, a.y * k, a.z * k);

    /// <summary>The position as floats.</summary>
    public Vector3 ToVector3() => new(x, y, z);

    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);

    /// <summary>Each component rounded to the nearest int (halves away from zero).</summary>
    public static Vector3Int RoundToInt(Vector3 v)
        => new((int)MathF.Round(v.X, MidpointRounding.AwayFromZero), (int)MathF.Round(v.Y, MidpointRounding.AwayFromZero), (int)MathF.Round(v.Z, MidpointRounding.AwayFromZero));

    /// <summary>Each component rounded down.</summary>
    public static Vector3Int FloorToInt(Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));

    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));

    public bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;

    // Cheap and well spread for the small coordinates of a cube grid; maps hash millions of these.
    public override int GetHashCode() => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

    public override string ToString() => $"({x}, {y}, {z})";
}
