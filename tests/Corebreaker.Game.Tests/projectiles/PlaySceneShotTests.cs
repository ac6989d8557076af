/*
 * Fires shots by tapping in the real play scene and checks what they do to the structure, the
 * score and the level. The usual path is StartRun with a fixed seed, ScreenTargets.Visible to pick
 * a face, Tap to fire at it, then ShotLanded to step the host until the hit is counted. Held and
 * Launch read the front of the queue, which a shot uses up, so they must be read before the tap.
 * The static lookups need a started level.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.projectiles;

/// <summary>Shots fired by tapping in the real play scene in the headless Host.</summary>
[Collection("Engine")]
public sealed class PlaySceneShotTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost Host => stage.Host;
    private LogCapture Log => stage.Log;

    public void Dispose() => stage.Dispose();

    private void StartRun(int level, int seed = 5) => stage.StartRun(level, seed, 5);

    private static CubicChunk Structure => EngineObject.FindFirstObjectOfType<CubicChunk>()!;
    private static CamScript Controller => CamScript.Instance!;
    private static int Held => Controller.CubeQueue.Peek().BlockType;

    /// <summary>Where the next shot starts: the held cube.</summary>
    private static Vector3 Launch => Controller.CubeQueue.Peek().Object!.Transform.Position;

    /// <summary>The cells of the face-connected region of one type that holds <paramref name="start"/>.</summary>
    private static HashSet<Vector3Int> Region(CubicChunk s, Vector3Int start)
    {
        // The start cell must hold a cube; an empty one would throw here.
        var type = s.CubeStructure[start]!.BlockType;
        var region = new HashSet<Vector3Int> { start };
        var frontier = new Queue<Vector3Int>(region);
        var sides = new[] { new Vector3Int(1, 0, 0), new Vector3Int(-1, 0, 0), new Vector3Int(0, 1, 0), new Vector3Int(0, -1, 0), new Vector3Int(0, 0, 1), new Vector3Int(0, 0, -1) };
        while (frontier.Count > 0)
        {
            var c = frontier.Dequeue();
            foreach (var d in sides)
            {
                var n = c + d;
                // The call to Add comes last, so only cells that pass the other checks are
                // recorded. It returns false for a cell already in the region, which is what ends
                // the search.
                if (s.CubeStructure.TryGetValue(n, out var b) && b is not null && b.BlockType == type && region.Add(n)) frontier.Enqueue(n);
            }
        }
        return region;
    }

    /// <summary>
    /// Looks at the 3 x 3 x 3 = 27 cells centred on the given one, itself and the diagonals
    /// included, whereas Region joins cells by their faces only. Absent and null cells both count
    /// as empty.
    /// </summary>
    private static bool HeldColourWithinReach(CubicChunk s, Vector3Int cell, int type)
    {
        for (var x = -1; x <= 1; x++)
            for (var y = -1; y <= 1; y++)
                for (var z = -1; z <= 1; z++)
                    if (s.CubeStructure.TryGetValue(cell + new Vector3Int(x, y, z), out var b) && b is not null && b.BlockType == type) return true;
        return false;
    }

    /// <summary>
    /// Takes the sum of right and wrong shots from before the tap and waits up to 240 frames. Both
    /// conditions are needed: a projectile that merely vanishes without a counted hit is not a
    /// landing, and the wait then returns false.
    /// </summary>
    private bool ShotLanded(int shotsBefore) => Host.StepUntil(() => EngineObject.FindObjectsOfType<CubeProjectile>().Count == 0
        && StatisticsManager.ShotsRight + StatisticsManager.ShotsWrong > shotsBefore, 240);

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_tap_on_a_visible_cube_of_the_held_colour_breaks_its_whole_region(int level)
    {
        StartRun(level);
        var s = Structure;
        var type = Held;
        // The aiming ray starts at the camera but the shot starts at the held cube. Passing Launch
        // drops faces that the player can see but the shot would not reach first.
        var target = ScreenTargets.Visible(s, t => t == type, Controller.ScreenTapMask, Launch).First();
        // Collected before the tap, since the hit empties these cells.
        var region = Region(s, target.Cell);

        ScreenTargets.Tap(Host, target.Screen);
        Assert.Equal(1, StatisticsManager.ShotsFired);
        Assert.True(ShotLanded(0), "the shot never landed");

        Assert.Equal((1, 0), (StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        // Broken cells keep their key with a null value; the indexer would throw if the key were
        // gone.
        Assert.All(region, c => Assert.Null(s.CubeStructure[c]));
        var batch = CamScript.Batches.Last();
        Assert.NotEmpty(batch.Objects);
        Assert.Equal(2f, batch.lifespanFloat, 1);
        Assert.Equal(199, CamScript.AmmoLeft!.Sum());
    }

    [Fact]
    public void A_tap_on_another_colour_breaks_nothing_and_grows_the_shots_colour_around_the_impact()
    {
        StartRun(0);
        var s = Structure;
        var type = Held;
        // The hit probes the 27 cells around the impact for the shot's colour: aim where none is within reach.
        var target = ScreenTargets.Visible(s, t => t != type, Controller.ScreenTapMask, Launch).First(t => !HeldColourWithinReach(s, t.Cell, type));
        var before = s.CubeStructure.Count(kv => kv.Value is not null);

        ScreenTargets.Tap(Host, target.Screen);
        Assert.True(ShotLanded(0), "the shot never landed");

        Assert.Equal((0, 1), (StatisticsManager.ShotsRight, StatisticsManager.ShotsWrong));
        // A miss still adds a batch, with nothing in it.
        Assert.Empty(CamScript.Batches.Last().Objects);
        // The cube that was hit takes the shot's colour, so growth alone does not describe a miss.
        Assert.Equal(type, s.CubeStructure[target.Cell]!.BlockType);
        Assert.True(s.CubeStructure.Count(kv => kv.Value is not null) > before, "the miss grew no cubes");
    }

    [Fact]
    public void A_shot_into_the_exposed_core_completes_the_level_and_the_core_opens()
    {
        StartRun(0);
        var s = Structure;
        var core = s.CoreObject!.GetComponent<CubeCore>()!;
        Assert.NotNull(core.ObjectInside);
        // Everything around the core is broken away first.
        s.PopCubes(Vector3.Zero, 100f);
        // Aims slightly off the core's centre, as ScreenTargets does with cube faces.
        var screen = Camera.Main!.WorldToScreenPoint(s.CoreObject.Transform.Position + new Vector3(0.05f, 0.08f, 0f));
        Host.Step();

        ScreenTargets.Tap(Host, new Vector2(screen.X, screen.Y));
        // Waits on the level flag rather than ShotLanded, because a hit on the core counts as
        // neither right nor wrong and that wait would time out.
        Assert.True(Host.StepUntil(() => CamScript.LevelCompleted, 240), "the core was never reached");
        Assert.Contains("Level #0 completed.", Log.Infos);
        Assert.Equal(0, StatisticsManager.ShotsRight + StatisticsManager.ShotsWrong);
        Host.Step(100);
        // A hundred frames of opening (and the one in which the shot landed).
        Assert.InRange(core.CurrentOpen, 1f, 1.011f);
        Assert.True(core.Transform.LocalScale.X > 1.4f);
    }

    /// <summary>
    /// Yields one test case per catalogue entry, so a level added there is covered without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> LevelIndices => Enumerable.Range(0, PlayScene.Catalogue.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void A_shot_fired_from_the_farthest_zoom_still_flies(int level)
    {
        StartRun(level);
        // A notch lasts one frame; frames without a physics step do not read it.
        for (var i = 0; i < 4; i++)
        {
            Host.Input.ScrollWheel(-10000f);
            Host.Step();
        }
        var c = Controller;
        // Each notch is far larger than the zoom range, so the zoom must stop exactly at its
        // bound.
        Assert.Equal(c.ZoomBounds.X, c.CurrZoom);
        ScreenTargets.Tap(Host, new Vector2(900, 600));
        // Tap runs six frames, so the shot has to be still alive by now, not just created.
        var shot = Assert.Single(EngineObject.FindObjectsOfType<CubeProjectile>());
        Assert.True(shot.Transform.Position.Length() < 112f);
    }

    [Fact]
    public void Two_taps_within_the_cooldown_fire_once()
    {
        StartRun(0);
        var centre = new Vector2(640, 360);
        // A tap lasts six frames, so the second press comes six frames after the first, within the
        // cooldown. The third comes 6 + 6 + 30 = 42 frames after the first and fires.
        ScreenTargets.Tap(Host, centre);
        ScreenTargets.Tap(Host, centre);
        Assert.Equal(1, StatisticsManager.ShotsFired);
        Host.Step(30);
        ScreenTargets.Tap(Host, centre);
        Assert.Equal(2, StatisticsManager.ShotsFired);
    }

    [Fact]
    public void The_play_scene_fires_the_plain_projectile_from_queue_cubes_of_its_size()
    {
        StartRun(0);
        var c = Controller;
        Assert.Same(ShotTemplates.Projectile, c.BulletProjectileTemplate);
        Assert.Same(ShotTemplates.QueueCube, c.EnqueuedBlockTemplate);
        // With these layers out of the mask, the aiming ray passes through flying shots, debris
        // and the camera guard instead of stopping at them.
        Assert.Equal(0, c.ScreenTapMask & (1 << PlayLayers.Projectile));
        Assert.Equal(0, c.ScreenTapMask & (1 << PlayLayers.Debris));
        Assert.Equal(0, c.ScreenTapMask & (1 << PlayLayers.CameraGuard));
        Assert.NotNull(c.CameraObject!.GetComponentInChildren<ColliderFailDetector>());
        Assert.Equal(CubicChunk.OnMissAction.RelourAndMakeSphere, Structure.OnMissPenalti);
    }

    [Theory]
    [InlineData("Rocket", true)]
    [InlineData("Ringed Planet", true)]
    [InlineData("Skull", true)]
    [InlineData("Pebble", false)]
    public void The_listed_levels_get_a_gravity_well_at_the_sculptures_centre(string name, bool expected)
    {
        // FindIndex gives -1 for a name that is not in the catalogue, so the names above must
        // match it exactly.
        var level = PlayScene.Catalogue.FindIndex(l => l.Name == name);
        StartRun(level);
        var wells = EngineObject.FindObjectsOfType<GravityWell>();
        Assert.Equal(expected, wells.Count == 1);
        if (!expected) return;
        Assert.Equal(Vector3.Zero, wells[0].Pos);
        Assert.True(wells[0].Power > 20f);
    }

    [Fact]
    public void A_shot_aimed_just_past_a_sculpture_with_a_well_curves_back_into_it()
    {
        StartRun(PlayScene.Catalogue.FindIndex(l => l.Name == "Ringed Planet"));
        var s = Structure;
        var camera = Camera.Main!;
        // Walk right along the screen's middle row from the centre to the first point whose ray misses everything.
        var y = Camera.ScreenHeight / 2f;
        var x = Camera.ScreenWidth / 2f;
        while (Physics.Raycast(camera.ScreenPointToRay(new Vector2(x, y)), 200f, Controller.ScreenTapMask, QueryTriggerInteraction.Ignore)) x += 4f;
        // Six more pixels clear the silhouette, so a straight aim misses and only a bent flight
        // can hit.
        x += 6f;
        ScreenTargets.Tap(Host, new Vector2(x, y));
        var shot = EngineObject.FindFirstObjectOfType<CubeProjectile>()!;
        Assert.True(shot.FeelGravity);
        // ShotLanded wants a counted hit, so a shot that leaves and is removed fails the test.
        Assert.True(ShotLanded(0), "the shot flew off instead of curving back in");
    }
}
