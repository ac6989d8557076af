namespace Corebreaker.Platform;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,

    /// <summary>Triggers are skipped.</summary>
    Ignore,

    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}
