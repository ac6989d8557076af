using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker;

/// <summary>Chooses and loads the scene a run starts in.</summary>
public static class FirstScene
{
    public const string PlaceholderScene = "Placeholder";

    public static void Load(Engine engine, GameOptions options)
    {
        if (options.Demo)
        {
            Corebreaker.Platform.Raylib.Demo.DemoScene.Register(options.DemoCubes);
            engine.LoadSceneNow(Corebreaker.Platform.Raylib.Demo.DemoScene.SceneName);
            return;
        }
        SceneManager.Register(PlaceholderScene, BuildPlaceholder);
        engine.LoadSceneNow(PlaceholderScene);
    }

    /// <summary>A ring of spinning objects: enough to exercise the frame loop.</summary>
    private static void BuildPlaceholder()
    {
        for (var i = 0; i < 64; i++)
        {
            var o = new GameObject("Spinner " + i);
            o.Transform.Position = new Vector3(MathF.Cos(i * 0.1f) * 10f, 0, MathF.Sin(i * 0.1f) * 10f);
            o.AddComponent<Spinner>();
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
