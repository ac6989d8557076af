/*
 * Runs the play scene against a private copy of the shipped assets from which one level file has
 * been removed, then presses the buttons on the failure notice. The constructor builds the copy,
 * points the static DataPaths at it and deletes the file, so that must finish before StartRun
 * loads the level. The tests then click through simulated input and judge the result by the load
 * log, the current level id and the structure in the scene.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>A level whose file is gone, in the real play scene: the notice offers Skip and Retry.</summary>
[Collection("Engine")]
public sealed class PlaySceneLoadFailureTests : IDisposable
{
    private const int Broken = 1;
    private readonly string assets = Path.Combine(Path.GetTempPath(), "cb-assets-" + Guid.NewGuid().ToString("N"));
    private readonly PlaySceneStage stage;

    public PlaySceneLoadFailureTests()
    {
        stage = new PlaySceneStage();
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        DataPaths.AssetFolder = assets;
        // Only the copy loses its file, so the build output stays whole for other tests and for
        // the restore in the retry test.
        File.Delete(LevelFile(Broken));
    }

    public void Dispose()
    {
        // The scene goes first and the paths are reset before the folder is deleted. An
        // IOException there only leaves a temp folder behind.
        stage.Dispose();
        DataPaths.Reset();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    private string LevelFile(int level)
        => Path.Combine(assets, "Resources", "SavedCubeStructures", PlayScene.Catalogue[level].FileName + ".xml");

    /// <summary>
    /// Looked up afresh on each use, because a skip or retry can replace the structure; a held
    /// reference would show the old one.
    /// </summary>
    private static CubicChunk Structure => EngineObject.FindFirstObjectOfType<CubicChunk>()!;

    private Button Shown(string name)
    {
        Assert.True(Structure.LevelLoadFailed);
        Assert.True(Structure.LoadFailedScreen!.ActiveInHierarchy, "the notice is not up");
        return Structure.LoadFailedScreen.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the button down before it comes
    /// up.
    /// </summary>
    private void Click(Button button)
    {
        stage.Host.Input.MoveMouse(button.RectTransform.ScreenRect.Center);
        stage.Host.Input.SetButton(0, true);
        stage.Host.Step();
        stage.Host.Input.SetButton(0, false);
        stage.Host.Step();
    }

    /// <summary>
    /// Whole-line equality keeps level 1 from also counting "Loading level #12".
    /// </summary>
    private int Loads(int level) => stage.Log.Infos.Count(l => l == "Loading level #" + level);

    [Fact]
    public void Skip_on_the_notice_loads_the_next_level_and_saves_nothing_for_the_broken_one()
    {
        stage.StartRun(Broken);
        var broken = Structure;
        stage.Host.Step();
        Assert.False(CanvasManager.Instance!.StartLevelScreen!.ActiveInHierarchy, "the level banner shows through the notice");
        Click(Shown("SkipButton"));
        stage.Host.Step();

        Assert.Equal(1, Loads(Broken + 1));
        Assert.NotSame(broken, Structure);
        Assert.False(Structure.LevelLoadFailed);
        Assert.NotEmpty(Structure.CubeStructure);
        Assert.Equal(Broken + 1, LevelDirector.currentLevelId);
        Assert.False(KeyValueStore.HasKey(StatisticsManager.Key(PlayScene.Catalogue[Broken].Name, "0", "__SF")));
        Assert.True(stage.Host.StepUntil(() => CamScript.SceneInited, 10));
    }

    [Fact]
    public void Retry_on_the_notice_loads_the_same_level_again_and_it_plays_once_its_file_is_back()
    {
        stage.StartRun(Broken);
        Click(Shown("RetryButton"));
        stage.Host.Step();
        // One load from StartRun and one from the retry; the file is still missing, so the notice
        // must be up again.
        Assert.Equal(2, Loads(Broken));
        Assert.Equal(Broken, LevelDirector.currentLevelId);
        Shown("RetryButton");

        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "SavedCubeStructures", PlayScene.Catalogue[Broken].FileName + ".xml"), LevelFile(Broken));
        Click(Shown("RetryButton"));
        stage.Host.Step();

        Assert.Equal(3, Loads(Broken));
        Assert.False(Structure.LevelLoadFailed);
        Assert.NotEmpty(Structure.CubeStructure);
        Assert.False(Structure.LoadFailedScreen!.ActiveInHierarchy);
    }
}
