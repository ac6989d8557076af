using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Base of run-long services that claim their static reference when they are created.</summary>
public abstract class SingletonParent : Component
{
    /// <summary>
    /// Resolves a duplicate: with no live instance yet the caller becomes it; otherwise the caller's object is
    /// destroyed at once and the existing instance is returned.
    /// </summary>
    protected SingletonParent _ClaimInstance(SingletonParent? instance)
    {
        if (!instance.Exists()) return this;
        Debug.LogError("Попытка повторного создания синглтона - " + instance.GetType().Name + "  : " + GameObject);
        DestroyImmediate(GameObject);
        return instance;
    }
}
