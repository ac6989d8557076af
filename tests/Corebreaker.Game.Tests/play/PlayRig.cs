using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>
/// A small stand-in for the play scene: a catalogue, the camera rig with its controller, the overlay manager with
/// five inactive overlays and, optionally, a structure. Registered under the play scene's name so that the level
/// flow's reloads build it again. Tests stand it up through <see cref="PlaySceneStage"/>.
/// </summary>
internal sealed class PlayRig
{
    public readonly List<CubicChunk.LevelData> Levels = new();
    public Action<CamScript>? ConfigureController;
    public Action? BuildExtra;
    /// <summary>Build the game's own overlays instead of five bare objects.</summary>
    public bool RealOverlays;

    public static readonly ObjectTemplate QueueCube = new("Queued cube", () =>
    {
        var o = new GameObject("Queued cube");
        o.AddComponent<MeshFilter>();
        return o;
    });

    public PlayRig(int levelCount = 3, params int[] colors)
    {
        var palette = colors.Length > 0 ? colors : new[] { 0, 1, 2 };
        for (var i = 0; i < levelCount; i++)
            Levels.Add(new CubicChunk.LevelData { Name = "Level" + i, ActiveColors = palette.ToList(), RegionCount = 5, FileName = "level" + i });
    }

    public static void FillMeshPool(int count = 8)
    {
        CubicChunk.MeshPool.Clear();
        for (var i = 0; i < count; i++) CubicChunk.MeshPool.Add(new Mesh());
    }

    public void Register() => SceneManager.Register(CamScript.PlaySceneName, Build);

    private void Build()
    {
        new GameObject("Catalogue").AddComponent<LevelDirector>(d => d.allLevels = Levels);
        var pivot = new GameObject("Camera pivot");
        var camera = new GameObject("Camera", pivot.Transform);
        camera.Transform.LocalPosition = new Vector3(0, 0, -20);
        var controller = pivot.AddComponent<CamScript>(c =>
        {
            c.CameraObject = camera;
            c.EnqueuedBlockTemplate = QueueCube;
        });
        ConfigureController?.Invoke(controller);
        if (RealOverlays) PlayOverlays.Build();
        else new GameObject("Overlays").AddComponent<CanvasManager>(m =>
        {
            m.WinScreen = Overlay("WinScreen");
            m.FailScreen = Overlay("FailScreen");
            m.StartLevelScreen = Overlay("StartLevelScreen");
            m.GoodShotScreen = Overlay("GoodShotScreen");
            m.BadShotScreen = Overlay("BadShotScreen");
        });
        BuildExtra?.Invoke();
    }

    private static GameObject Overlay(string name)
    {
        var o = new GameObject(name);
        o.SetActive(false);
        return o;
    }
}
