using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Queries and settings of the running engine's physics world: gravity, the layer collision matrix, ray casts,
/// sphere casts and sphere overlaps. Call them on the main thread (never from a physics callback, which the engine
/// does not offer anyway). Layer masks have bit n set for layer n.
/// </summary>
public static class Physics
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The default query mask: every layer.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    private static PhysicsWorld? World => Engine.Current?.Physics;

    private static PhysicsWorld RequireWorld()
        => World ?? throw new InvalidOperationException("No physics world: create an Engine first.");

    /// <summary>Gravity acceleration in units per second² (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set => RequireWorld().Gravity = value;
    }

    /// <summary>Whether queries report triggers when they are not told otherwise (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set => RequireWorld().QueriesHitTriggers = value;
    }

    /// <summary>Whether the world steps on worker threads (default true); results are the same either way.</summary>
    public static bool MultiThreaded
    {
        get => World?.MultiThreaded ?? true;
        set => RequireWorld().MultiThreaded = value;
    }

    /// <summary>Makes bodies on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => RequireWorld().IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>True when contacts between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>Casts a ray; the hit is the nearest collider on the mask. Colliders the ray starts inside are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return World?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    /// <summary>Casts a ray and tells only whether it hit something.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray along <paramref name="ray"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray along <paramref name="ray"/> and tells only whether it hit something.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>. The hit's distance is how far
    /// the centre travelled, its point where the sphere touched, its normal that of the surface touched. Colliders the
    /// sphere overlaps at the start are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return World?.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    /// <summary>Sweeps a sphere along <paramref name="ray"/>.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider on the mask that touches or lies in the sphere, each once, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction) ?? Array.Empty<Collider>();
}
