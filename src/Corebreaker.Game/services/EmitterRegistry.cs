namespace Corebreaker.Game;

/// <summary>Removal from the services' emitter registries, which compare records by identity.</summary>
internal static class EmitterRegistry
{
    /// <summary>Removes the first entry that is the very same record as each of <paramref name="dropped"/>, keeping the order of the rest.</summary>
    public static void RemoveEach<T>(List<T> registry, List<T> dropped) where T : class
    {
        foreach (var item in dropped)
        {
            for (var i = 0; i < registry.Count; i++)
            {
                if (!ReferenceEquals(registry[i], item)) continue;
                registry.RemoveAt(i);
                break;
            }
        }
    }
}
