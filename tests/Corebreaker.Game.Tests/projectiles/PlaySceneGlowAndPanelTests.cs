/*
 * Plays real levels in the headless host and checks what surrounds a shot: the ammo panel, the
 * structure's glow with its sky and sun, and the debris catchers. One test taps a cube of the held
 * colour and compares panel, queue and glow as frames pass; the other starts a level and inspects
 * the catchers where they stand. The static lookups search the live scene at each access, so they
 * need StartRun first.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

/// <summary>The glow, the ammo panel and the debris catchers in the real play scene, driven by taps.</summary>
[Collection("Engine")]
public sealed class PlaySceneGlowAndPanelTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost Host => stage.Host;
    private LogCapture Log => stage.Log;

    public void Dispose() => stage.Dispose();

    private void StartRun(int level) => stage.StartRun(level, 11, 40);

    private static CubicChunk Structure => EngineObject.FindFirstObjectOfType<CubicChunk>()!;
    private static CamScript Controller => CamScript.Instance!;
    private static UI_AmmoGroup Panel => EngineObject.FindFirstObjectOfType<UI_AmmoGroup>()!;

    /// <summary>
    /// Hidden counters are left out, and the numbers stay text so that they compare directly with
    /// QueueCounts. Two visible counters of one block type would make ToDictionary throw.
    /// </summary>
    private static Dictionary<int, string> ShownCounts()
        => Panel.Groups.Where(c => c.GameObject.ActiveSelf).ToDictionary(c => c.BlockType, c => c.NumberText!.Value);

    private static Dictionary<int, string> QueueCounts()
        => Controller.CubeQueue.GroupBy(b => b.BlockType).ToDictionary(g => g.Key, g => g.Count().ToString());

    [Fact]
    public void The_panel_shows_the_queue_per_colour_and_follows_a_shot_while_the_structure_starts_to_glow_in_the_held_colour()
    {
        StartRun(0);
        var s = Structure;
        Assert.Equal(-1, s.selectedEmissionIndex);
        // Both sides are sorted by block type because the sequences are compared element by
        // element.
        Assert.Equal(QueueCounts().OrderBy(kv => kv.Key), ShownCounts().OrderBy(kv => kv.Key));
        Assert.Equal(200, ShownCounts().Values.Sum(int.Parse));
        var skyBefore = RenderSettings.Skybox;

        var held = Controller.CubeQueue.Peek().BlockType;
        var target = ScreenTargets.Visible(s, t => t == held, Controller.ScreenTapMask).First();
        ScreenTargets.Tap(Host, target.Screen);
        Host.Step(2);

        Assert.Equal(199, ShownCounts().Values.Sum(int.Parse));
        // A counter that has just run out can still be showing "0", while the queue has no group
        // for that colour, so zeros are dropped before comparing.
        Assert.Equal(QueueCounts().OrderBy(kv => kv.Key), ShownCounts().Where(kv => kv.Value != "0").OrderBy(kv => kv.Key));
        // Peeked after the shot, so this is the colour of the new front cube, not of the one just
        // fired.
        var next = Controller.CubeQueue.Peek().BlockType;
        Assert.Equal(next, s.selectedEmissionIndex);

        Host.Step(130);
        // The selected index has already changed two frames after the tap; the current index and
        // the full emission value are checked only after 130 more.
        Assert.Equal(next, s.currentEmissionIndex);
        Assert.Equal(1f, s.emissionValue);
        Assert.NotSame(skyBefore, RenderSettings.Skybox);
        Assert.Equal(s.SkyboxColors![next], RenderSettings.Skybox!.GetColor(CubicChunk.SkyTintProperty));
        Assert.Equal(s.SkyboxColors[next], s.SunLight!.Color);
        Assert.Same(s.EmissionColors![next], CubicChunk.ChangableMat!.GetTexture(CubicChunk.EmissionMapProperty));
        Assert.Same(CubicChunk.ChangableMat, s.MyRenderer!.SharedMaterial);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_scene_has_a_closed_burn_shell_beyond_the_farthest_zoom_and_a_knock_back_bubble_on_the_camera()
    {
        StartRun(1);
        var catchers = EngineObject.FindObjectsOfType<DebrisDestroyer>();
        var walls = catchers.Where(d => d.UseBurn).ToList();
        Assert.Equal(6, walls.Count);
        Assert.All(walls, w => Assert.NotNull(w.ExplodeEffect));
        // The far zoom bound is negative, so it is negated into a distance. Adding the bubble's
        // radius keeps the walls' centres out of the bubble's reach even at full zoom.
        var farthest = -Controller.ZoomBounds.X;
        Assert.All(walls, w => Assert.True(w.Transform.Position.Length() > farthest + DebrisCatchers.CameraBubbleRadius));
        var bubble = Assert.Single(catchers, d => !d.UseBurn);
        Assert.Same(Controller.CameraObject!.Transform, bubble.Transform.Parent);
        Assert.All(catchers, d => Assert.Equal(DebrisCatchers.Layer, d.GameObject.Layer));
    }
}
