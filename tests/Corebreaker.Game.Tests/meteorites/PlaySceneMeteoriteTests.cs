/*
 * Plays through a meteorite's life in the real scene: its launch by the spawner, its flight
 * towards the centre, which layers and rays can touch it, and what happens when it reaches the
 * camera or is shot. Most tests start a run through the stage and step the host frame by frame
 * until a condition holds. LaunchOnFirstLevel shortens the spawner's countdown for tests that only
 * need a meteorite to exist, and these then set its position and speed by hand. Results are read
 * from statics such as CamScript and StatisticsManager, so a run has to be started before they are
 * looked at.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>Meteorites in the real play scene in the headless Host.</summary>
[Collection("Engine")]
public sealed class PlaySceneMeteoriteTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost Host => stage.Host;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The seed is fixed so that a level plays out the same way on each run of the tests.
    /// </summary>
    private void StartRun(int level, int seed = 5) => stage.StartRun(level, seed, 5);

    private static MeteoriteChunk? Meteorite() => EngineObject.FindFirstObjectOfType<MeteoriteChunk>();

    /// <summary>Starts the first level and has its spawner launch a meteorite at once.</summary>
    private MeteoriteChunk LaunchOnFirstLevel()
    {
        StartRun(0);
        EngineObject.FindFirstObjectOfType<AsteroidSpawner>()!.NextAsteroidSeconds = 0.01f;
        Assert.True(Host.StepUntil(() => Meteorite() is not null, 5), "no meteorite was launched");
        // Returns as soon as the meteorite is found, without a further step, so a test that needs
        // its first frame to have passed steps the host itself.
        return Meteorite()!;
    }

    [Fact]
    public void The_spawner_launches_a_meteorite_90_units_out_within_its_interval_and_it_flies_towards_the_sculpture()
    {
        StartRun(0);
        var spawner = EngineObject.FindFirstObjectOfType<AsteroidSpawner>()!;
        Assert.NotNull(spawner);
        Assert.Null(Meteorite());
        // The lower bound is relaxed by 0.2 seconds because the countdown may already have been
        // running for a few frames when it is read.
        Assert.InRange(spawner.NextAsteroidSeconds, MeteoriteSpawning.MinMaxTime.X - 0.2f, MeteoriteSpawning.MinMaxTime.Y);

        // The longest interval is turned into frames at 60 a second, with 10 to spare; an upper
        // limit of 20 seconds, for instance, would give 1210 frames.
        var maxFrames = (int)(MeteoriteSpawning.MinMaxTime.Y * 60f) + 10;
        Assert.True(Host.StepUntil(() => Meteorite() is not null, maxFrames), "no meteorite was launched");
        Host.Step();
        var meteorite = Meteorite()!;
        var start = meteorite.Transform.Position;
        // The sculpture's centre is the origin, so the length of the position is the distance from
        // it. The meteorite has already flown for a frame, hence up to one unit below 90, while
        // 0.01 above covers rounding.
        Assert.InRange(start.Length(), 89f, 90.01f);
        Assert.InRange(meteorite.Speed, MeteoriteSpawning.MinMaxSpeed.X, MeteoriteSpawning.MinMaxSpeed.Y);
        var piece = Assert.Single(meteorite.MyPieces)!;
        Assert.Contains(piece.BlockType, PlayScene.Catalogue[0].ActiveColors);
        Assert.NotEmpty(piece.GetComponent<MeteoriteGenerator>()!.MyCubes);

        Host.Step(60);
        var now = meteorite.Transform.Position;
        // Sixty frames are one second, in which it must come more than 4 units nearer.
        Assert.True(now.Length() < start.Length() - 4f, $"the meteorite went from {start} to {now}");
        // A dot product above 0.999 allows about 2.6 degrees of drift as seen from the centre.
        Assert.True(Vector3.Dot(Vector3.Normalize(now), Vector3.Normalize(start)) > 0.999f, "it left its line through the centre");
    }

    /// <summary>
    /// True means that the two layers ignore each other and pass through; false means that they
    /// touch.
    /// </summary>
    [Theory]
    [InlineData(PlayLayers.Projectile, PlayLayers.MeteoriteCube, false)]
    [InlineData(PlayLayers.Projectile, PlayLayers.Meteorite, false)]
    [InlineData(PlayLayers.Default, PlayLayers.Meteorite, false)]
    [InlineData(PlayLayers.Default, PlayLayers.MeteoriteCube, false)]
    [InlineData(PlayLayers.CameraGuard, PlayLayers.Meteorite, false)]
    [InlineData(PlayLayers.Meteorite, PlayLayers.Meteorite, true)]
    [InlineData(PlayLayers.Meteorite, PlayLayers.MeteoriteCube, true)]
    [InlineData(PlayLayers.Meteorite, PlayLayers.Debris, true)]
    [InlineData(PlayLayers.MeteoriteCube, PlayLayers.Debris, true)]
    [InlineData(PlayLayers.MeteoriteCube, PlayLayers.MeteoriteCube, true)]
    public void In_the_play_scene_shots_the_sculpture_and_the_cameras_guard_touch_meteorites_and_debris_passes_through(int a, int b, bool ignored)
    {
        StartRun(0);
        Assert.Equal(ignored, Physics.GetIgnoreLayerCollision(a, b));
    }

    [Fact]
    public void The_aiming_ray_can_hit_meteorites()
    {
        StartRun(0);
        var mask = CamScript.Instance!.ScreenTapMask;
        // The mask has one bit per layer, so a non-zero result means that the ray can hit that
        // layer. The body and its cubes are on separate layers, and both are needed.
        Assert.NotEqual(0, mask & (1 << PlayLayers.Meteorite));
        Assert.NotEqual(0, mask & (1 << PlayLayers.MeteoriteCube));
    }

    [Fact]
    public void A_meteorite_that_reaches_the_camera_fails_the_level()
    {
        var meteorite = LaunchOnFirstLevel();
        var camera = CamScript.Instance!.CameraObject!.Transform;
        // From behind the camera, away from the sculpture, straight at it.
        var behind = camera.Position - camera.Forward * 12f;
        // The meteorite is turned to face the camera so that its flight carries it there. The 180
        // frames below are three seconds, in which 12 units need only 4 units a second.
        meteorite.Transform.SetPositionAndRotation(behind, MathUtil.LookRotation(camera.Position - behind, Vector3.UnitY));
        meteorite.Speed = 10f;
        // The flag is static, so it is checked first to show that the later failure comes from
        // this meteorite.
        Assert.False(CamScript.isFail);

        Assert.True(Host.StepUntil(() => CamScript.isFail, 180), "the meteorite reached the camera without failing the level");
    }

    [Fact]
    public void A_shot_of_a_pieces_colour_at_a_meteorite_adds_a_cube_of_that_colour_to_the_queue()
    {
        var meteorite = LaunchOnFirstLevel();
        // Held still between the camera and the sculpture, well clear of both, so the shot cannot miss a moving target.
        var camera = CamScript.Instance!.CameraObject!.Transform;
        meteorite.Speed = 0f;
        // Scaling the camera's position moves along the line from the camera to the origin. With
        // the camera 20 units out, the meteorite is at 12 and the shot below starts at 17, between
        // the two.
        meteorite.Transform.Position = camera.Position * 0.6f;
        Host.Step();
        var piece = meteorite.MyPieces[0]!;
        var type = piece.BlockType;
        // Counts are taken before the shot, since the level starts with ammunition and a queue of
        // its own.
        var ammo = CamScript.AmmoLeft![type];
        var queued = CamScript.Instance.CubeQueue.Count;

        // The projectile is made straight from its template instead of being fired by the player,
        // so the difference in ammunition measured below comes from the hit.
        var shot = EngineObject.Instantiate(ShotTemplates.Projectile);
        shot.Transform.Position = camera.Position * 0.85f;
        shot.Transform.Rotation = MathUtil.LookRotation(piece.Transform.Position - shot.Transform.Position, Vector3.UnitY);
        var projectile = shot.GetComponent<CubeProjectile>()!;
        projectile.BlockType = type;
        // Without gravity the shot keeps to the straight line it was aimed along.
        projectile.FeelGravity = false;
        // The shot's disappearance is taken as the sign that it landed; a miss would also have to
        // pass the checks that follow.
        Assert.True(Host.StepUntil(() => !shot.Exists(), 120), "the shot never landed");

        Assert.Equal(1, StatisticsManager.MeteoritesBroken);
        Assert.Equal(ammo + 1, CamScript.AmmoLeft[type]);
        Assert.Equal(queued + 1, CamScript.Instance.CubeQueue.Count);
        // The gained cube joins at the end of the queue, not at its front.
        Assert.Equal(type, CamScript.Instance.CubeQueue.Last().BlockType);
        Host.Step(2);
        Assert.False(piece.Exists(), "the piece did not pop");
    }
}
