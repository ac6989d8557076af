/*
 * Follows a level from its start to a win or a failure and on into the next load, using the real
 * play scene. StartRun enters a level, then a developer key or a CamScript call ends it, and the
 * tests count frames until the reload. Loads are recognised by their log lines, and a rebuilt
 * scene by a structure object that differs from the one held before. The last test watches the
 * core frame by frame as it opens towards the camera.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>The level flow on the real play scene in the headless host, driven by keys and clicks.</summary>
[Collection("Engine")]
public sealed class PlaySceneFlowTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost host => stage.Host;
    private LogCapture log => stage.Log;

    public void Dispose() => stage.Dispose();

    private void StartRun(int level) => stage.StartRun(level);

    /// <summary>
    /// Searches anew on each use; to detect a rebuild, a test must keep the old structure in a
    /// local first.
    /// </summary>
    private static CubicChunk Structure => EngineObject.FindFirstObjectOfType<CubicChunk>()!;

    /// <summary>
    /// Compares whole lines, so level 1 is not confused with level 10.
    /// </summary>
    private int Loads(int level) => log.Infos.Count(l => l == "Loading level #" + level);

    private void Click(Button button)
    {
        host.Input.MoveMouse(button.RectTransform.ScreenRect.Center);
        host.Input.SetButton(0, true);
        host.Step();
        host.Input.SetButton(0, false);
        host.Step();
    }

    [Fact]
    public void Developer_key_five_breaks_the_structure_apart_shows_the_win_screen_and_loads_the_next_level_900_frames_later()
    {
        StartRun(0);
        Assert.Equal(1, Loads(0));
        var structure = Structure;
        // Cells stay in the dictionary with a null value once their cube is gone, so only filled
        // ones are counted.
        var cubes = structure.CubeStructure.Values.Count(b => b is not null);
        Assert.True(cubes > 0);
        var win = CanvasManager.Instance!.WinScreen!;
        Assert.True(CanvasManager.Instance.StartLevelScreen!.ActiveSelf);
        Assert.False(win.ActiveSelf);

        host.Input.PressKey(Key.Alpha5);
        host.Step();

        Assert.True(CamScript.LevelCompleted);
        Assert.Contains("Level #0 completed.", log.Infos);
        Assert.True(win.ActiveSelf);
        Assert.All(structure.CubeStructure.Values, Assert.Null);
        var batch = Assert.Single(CamScript.Batches);
        Assert.NotEmpty(batch.Objects);
        // Copies the list, so that the pieces and their starting positions stay paired by index
        // whatever happens to the batch.
        var pieces = batch.Objects.ToList();
        var before = pieces.Select(p => p.Transform.Position).ToList();

        host.Step(30);
        var moved = pieces.Zip(before).Count(x => Vector3.Distance(x.First.Transform.Position, x.Second) > 1f);
        Assert.True(moved > pieces.Count * 0.9, $"only {moved} of {pieces.Count} pieces flew");
        Assert.True(win.ActiveSelf);

        // The win happened in the key's own frame. 30 + 869 = 899 frames later nothing may have
        // loaded; the next step is the 900th and must load.
        host.Step(900 - 31);
        Assert.Equal(0, Loads(1));
        host.Step();
        Assert.Equal(1, Loads(1));
        // The load is logged one frame before the new scene is checked.
        host.Step();
        Assert.NotSame(structure, Structure);
        Assert.Same(PlayScene.Catalogue[1], CubicChunk.CurrentLevel);
        Assert.False(CamScript.LevelCompleted);
    }

    [Fact]
    public void Retry_after_a_failure_reloads_the_same_level()
    {
        StartRun(2);
        var structure = Structure;
        CamScript.initLevelFail();
        var fail = CanvasManager.Instance!.FailScreen!;
        Assert.True(fail.ActiveSelf);

        Click(fail.GetComponentInChildren<Button>()!);
        host.Step();

        // One load from entering the level and one from the retry.
        Assert.Equal(2, Loads(2));
        Assert.False(CamScript.isFail);
        Assert.NotSame(structure, Structure);
        Assert.Same(PlayScene.Catalogue[2], CubicChunk.CurrentLevel);
        Assert.False(CanvasManager.Instance!.FailScreen!.ActiveSelf);
        Assert.True(host.StepUntil(() => CamScript.SceneInited, 10));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void After_a_win_the_opening_core_never_reaches_the_camera_and_the_card_comes_in_after_two_seconds(int level)
    {
        StartRun(level);
        var core = Structure.CoreObject!.GetComponent<CubeCore>()!;
        // Half the mesh's width in its own units, before the object's scale is applied.
        var radius = core.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Extents.X;
        var intro = CanvasManager.Instance!.WinScreen!.GetComponent<OverlayIntro>()!;
        var card = intro.Card!;
        host.Input.PressKey(Key.Alpha5);
        host.Step();
        Assert.True(CamScript.LevelCompleted);

        var cardFrame = -1;
        // Ends just short of the completion time, because the next level's load would replace the
        // core and camera being measured.
        for (var frame = 1; frame < CamScript.CompletionFrames - 2; frame++)
        {
            host.Step();
            // Keeps the first frame in which the card shows. If it never does, the value stays -1
            // and the range check fails.
            if (cardFrame < 0 && card.ActiveInHierarchy) cardFrame = frame;
            // The core's faces are pushed out by the opening amount, in the core's own units.
            var reach = (radius + core.CurrentOpen) * core.Transform.LossyScale.X;
            var distance = Vector3.Distance(Camera.Main!.Transform.Position, core.Transform.Position);
            Assert.True(reach < distance * 0.9f, $"frame {frame}: the core reaches {reach:F1} with the camera {distance:F1} away");
        }
        // Two seconds are 120 frames at 60 per second, with five frames of tolerance either way.
        Assert.InRange(cardFrame, 115, 125);
        Assert.True(intro.CardIn);
        // Exact equality: the opening must stop on its target, not merely come near it.
        Assert.Equal(CubeCore.OpenTarget, core.CurrentOpen);
    }
}
