namespace Corebreaker.Platform;

/// <summary>Scenes by name, each built by code; loading one happens at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> scenes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string name, Action build) => scenes[name] = build;

    public static bool IsRegistered(string name) => scenes.ContainsKey(name);

    /// <summary>The name of the loaded scene, or the empty string.</summary>
    public static string ActiveSceneName => Engine.Current?.ActiveSceneName ?? "";

    /// <summary>Asks for the scene to be loaded at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' is not registered.");
            return;
        }
        Engine.Require().RequestSceneLoad(name);
    }

    internal static Action? Builder(string name) => scenes.TryGetValue(name, out var b) ? b : null;

    /// <summary>Forgets every registered scene (tests).</summary>
    public static void ClearRegistry() => scenes.Clear();
}
