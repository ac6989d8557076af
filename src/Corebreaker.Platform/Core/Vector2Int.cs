using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>Two signed 32-bit ints: a pixel position or a size in pixels.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    /// <summary>The position as floats.</summary>
    public Vector2 ToVector2() => new(x, y);

    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);

    public override string ToString() => $"({x}, {y})";
}
