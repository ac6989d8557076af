using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// A ribbon behind a moving object: a point is recorded whenever the object has moved far enough, and each point
/// fades out after <see cref="Time"/> seconds. Width and colour run from the head (0) to the tail (1).
/// </summary>
public sealed class TrailRenderer : Component, IRegisteredComponent
{
    /// <summary>One recorded point: where and how old.</summary>
    public readonly record struct TrailPoint(Vector3 Position, float Age);

    private readonly List<TrailPoint> points = new();

    int IRegisteredComponent.RegistryIndex { get; set; } = -1;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 0f;

    /// <summary>Colour from head (0) to tail (1).</summary>
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Distance the object must move before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False stops recording new points; old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The material drawn with (a "particles" material); null draws plain vertex colours.</summary>
    public Material? Material { get; set; }

    /// <summary>Recorded points, oldest first (the object's current position is not among them).</summary>
    public IReadOnlyList<TrailPoint> Points => points;

    public int PositionCount => points.Count;

    /// <summary>The width at a fraction from head (0) to tail (1).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * MathUtil.Clamp01(t);

    public void Clear() => points.Clear();

    protected override void OnEnable()
    {
        GameObject.engine.Presentation.Trails.Add(this);
        // Room for the points of a trail's lifetime at 60 frames a second, made as it starts rather than growing
        // through its first frames.
        points.EnsureCapacity(Math.Min(MaxReservedPoints, (int)MathF.Ceiling(Time * 60f) + 2));
    }

    /// <summary>Points room is made for when a trail starts, at most (a longer trail grows as it goes).</summary>
    public const int MaxReservedPoints = 128;

    protected override void OnDisable()
    {
        GameObject.engine.Presentation.Trails.Remove(this);
        points.Clear();
    }

    /// <summary>Ages the points and records the object's position (the engine does this every frame).</summary>
    public void Simulate(float dt)
    {
        var write = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i] with { Age = points[i].Age + dt };
            if (p.Age < Time) points[write++] = p;
        }
        points.RemoveRange(write, points.Count - write);
        if (!Emitting) return;
        var pos = Transform.Position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, pos) >= MinVertexDistance * MinVertexDistance)
            points.Add(new TrailPoint(pos, 0f));
    }
}
