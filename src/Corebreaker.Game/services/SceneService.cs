using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The found-on-demand lookup of scene services: an empty cached reference (none, or destroyed with its scene)
/// is replaced by the first active component of the type in the loaded scene, searched again on every call
/// for as long as none exists.
/// </summary>
public static class SceneService
{
    public static T? Find<T>(ref T? cached) where T : Component
    {
        if (!cached.Exists() && Engine.Current is not null)
            cached = EngineObject.FindFirstObjectOfType<T>();
        return cached.Exists() ? cached : null;
    }
}
