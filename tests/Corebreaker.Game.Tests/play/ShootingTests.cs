/*
 * Tests firing from the click to the end of the shot, in a scene built by a PlayRig with 200
 * queued cubes. The constructor only registers rig hooks for the camera, templates and sounds;
 * Start enters the level, so a test that changes a hook must do so first. Click then raises the
 * controller's static event directly, and tests step the host to let the 30-frame cooldown,
 * flights and end-of-frame destruction run. Results are read from the controller, the static shot
 * counters and the projectiles found in the scene.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>Firing the held cube in a small play scene: a real camera at (0, 0, −20) looking at the origin.</summary>
[Collection("Engine")]
public sealed class ShootingTests : IDisposable
{
    /// <summary>
    /// The 2 and 5 are the block types that the ammo counter test expects in the queue.
    /// </summary>
    private readonly PlayRig rig = new(levelCount: 3, 2, 5);
    private readonly PlaySceneStage stage;
    private BoxCollider? target;
    private HeadlessHost host => stage.Host;

    public ShootingTests()
    {
        stage = new PlaySceneStage(rig);
        PlayRig.FillMeshPool();
        // Tests may wrap or extend this hook, but must do it before Start.
        rig.ConfigureController = c =>
        {
            c.CameraObject!.AddComponent<Camera>(cam => cam.FieldOfView = 50f);
            c.BulletProjectileTemplate = ShotTemplates.Projectile;
            c.EnqueuedBlockTemplate = ShotTemplates.QueueCube;
            c.ScreenTapMask = PlayLayers.AimMask;
        };
        rig.BuildExtra = () =>
        {
            var emitter = new ObjectTemplate("emitter", () =>
            {
                var o = new GameObject("emitter");
                o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
                return o;
            });
            new GameObject("Sounds").AddComponent<SoundsManager>(s =>
            {
                s.soundEmitterTemplate = emitter;
                s.PlayerFireSounds = One("fire");
                s.ProjectileFlyingSounds = One("flying");
                s.PlayerHoldSounds = One("hold");
            });
        };
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// 50,000 samples at 1,000 a second give a 50-second clip, so the sound does not run out while
    /// a test is looking at it.
    /// </summary>
    private static List<AudioClip> One(string name) => new() { AudioClip.Create(name, new float[50000], 1, 1000) };

    private CamScript Controller => CamScript.Instance!;

    private void Start()
    {
        stage.EnterLevel(0);
        PlayLayers.Configure();
        host.Step();
    }

    /// <summary>A solid box at the origin for the aiming ray to hit.</summary>
    private void PutTarget()
    {
        // The box reaches 2 units each way, so its face towards the camera lies at z = −2, the
        // depth the hit tests expect.
        target = new GameObject("Target").AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 4, 4));
    }

    /// <summary>
    /// Raises the event without passing a frame, so a test can check the state before the host
    /// steps. The zero position does not matter, since the aim is taken from the pointer.
    /// </summary>
    private static void Click() => CamScript.RaiseScreenClick(Vector2.Zero);

    /// <summary>
    /// Finds active shots only: one that is spent and switched off is missing here although it
    /// still exists.
    /// </summary>
    private static CubeProjectile[] Shots() => EngineObject.FindObjectsOfType<CubeProjectile>().ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(29)]
    public void A_second_click_within_30_frames_fires_nothing(int framesBetween)
    {
        Start();
        Click();
        // The shot sets the cooldown to 30 and each frame takes one off, so even after 29 frames
        // one is left and the click is refused.
        host.Step(framesBetween);
        Click();
        Assert.Equal(1, StatisticsManager.ShotsFired);
        Assert.Equal(199, Controller.CubeQueue.Count);
        Assert.Equal(1, Controller.CurrentVisibleCubeId);
    }

    [Fact]
    public void A_click_30_frames_after_a_shot_fires_again()
    {
        Start();
        Click();
        host.Step(30);
        Assert.Equal(0, Controller.currShootCooldown);
        Click();
        Assert.Equal(2, StatisticsManager.ShotsFired);
        Assert.Equal(30, Controller.currShootCooldown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void After_n_shots_the_counters_hold_the_cubes_still_queued(int n)
    {
        Start();
        for (var i = 0; i < n; i++)
        {
            Click();
            // Thirty frames bring the cooldown back to 0, so no click of the loop is swallowed.
            host.Step(30);
        }
        var c = Controller;
        var ammo = CamScript.AmmoLeft;
        Assert.NotNull(ammo);
        Assert.Equal(200 - n, ammo.Sum());
        // AmmoLeft is indexed by block type and must agree with a direct count of the queue.
        foreach (var type in new[] { 2, 5 })
            Assert.Equal(c.CubeQueue.Count(b => b.BlockType == type), ammo[type]);
        Assert.Equal(n, StatisticsManager.ShotsFired);
        Assert.Equal(n, c.CurrentVisibleCubeId);
        Assert.Equal(c.CubeQueue.Peek().BlockType, CamScript.CurrentAmmoBlockType);
        // VisibleCubes does not shrink as the queue does: after n shots the queue's head is entry
        // n, and entries 0 to n − 1 remain as destroyed objects.
        Assert.Same(c.CubeQueue.Peek().Object, c.VisibleCubes[n]);
        Assert.All(c.VisibleCubes.Take(n), o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_click_whose_ray_hits_nothing_sends_the_shot_200_units_along_the_ray_feeling_gravity()
    {
        Start();
        host.Input.MoveMouse(new Vector2(300, 500));
        host.Step();
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(300, 500));
        // Read before the click, which takes this cube off the queue.
        var held = Controller.CubeQueue.Peek();
        var heldPosition = held.Object!.Transform.Position;
        Click();

        var shot = Assert.Single(Shots());
        Assert.True(shot.FeelGravity);
        Assert.Equal(200f, shot.TravelDist);
        Assert.Equal(heldPosition, shot.StartPos);
        Assert.Equal(heldPosition, shot.Transform.Position);
        // The 200 units are measured from the held cube, not from the camera, though the direction
        // is that of the camera's ray.
        Assert.True(Vector3.Distance(heldPosition + ray.Direction * 200f, shot.EndPos) < 1e-3f);
        Assert.True(Vector3.Dot(ray.Direction, shot.Transform.Forward) > 0.99999f);
        Assert.Equal(held.BlockType, shot.BlockType);
    }

    [Fact]
    public void A_click_whose_ray_hits_turns_the_shot_at_the_hit_point_and_flies_it_straight()
    {
        Start();
        PutTarget();
        host.Input.MoveMouse(new Vector2(700, 400));
        host.Step();
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(700, 400));
        Assert.True(Physics.Raycast(ray, out var hit));
        Click();

        var shot = Assert.Single(Shots());
        Assert.False(shot.FeelGravity);
        Assert.Equal(hit.Point, shot.EndPos);
        // The distance is that of the camera's ray, while the shot itself starts at the held cube.
        Assert.Equal(hit.Distance, shot.TravelDist, 4);
        Assert.Equal(-2f, hit.Point.Z, 3);
        // Because the shot starts away from the camera, it must be turned towards the hit point
        // rather than along the ray.
        var towards = Vector3.Normalize(hit.Point - shot.Transform.Position);
        Assert.True(Vector3.Dot(towards, shot.Transform.Forward) > 0.99999f);
    }

    [Fact]
    public void The_aim_follows_the_pointer_at_the_moment_of_firing_not_the_clicks_argument()
    {
        Start();
        PutTarget();
        host.Input.MoveMouse(new Vector2(640, 360));
        host.Step();
        // The pointer moves after an earlier frame, and the click passes a third position; only
        // the aim at (660, 380) gives the expected end point.
        host.Input.MoveMouse(new Vector2(660, 380));
        host.Step();
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(660, 380));
        Physics.Raycast(ray, out var hit);
        CamScript.RaiseScreenClick(new Vector2(10, 10));
        Assert.Equal(hit.Point, Assert.Single(Shots()).EndPos);
    }

    [Fact]
    public void The_aiming_ray_passes_through_debris_and_the_shots_in_flight()
    {
        Start();
        PutTarget();
        // The debris spans z = −8.5 to −7.5 and the other shot sits at −12, both between the
        // camera and the target's face at −2. An unmasked ray could stop short of the target.
        var piece = new GameObject("piece") { Layer = PlayLayers.Debris };
        piece.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 3, 1));
        piece.Transform.Position = new Vector3(0, 0, -8);
        var flying = EngineObject.Instantiate(ShotTemplates.Projectile);
        flying.Transform.Position = new Vector3(0, 0, -12);
        host.Input.MoveMouse(new Vector2(640, 360));
        host.Step();
        Click();
        Assert.Equal(-2f, Shots().Single(s => s.GameObject != flying).EndPos.Z, 3);
    }

    [Fact]
    public void After_a_shot_the_next_cube_comes_up_and_the_two_behind_it_are_shown_beside()
    {
        Start();
        Click();
        var c = Controller;
        var held = c.VisibleCubes[1];
        Assert.True(held.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0.14f, 1.4f), held.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(c.CameraObject!.Transform.Rotation, held.Transform.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(1.12f, 0.14f, 1.0f), c.VisibleCubes[2].Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, c.VisibleCubes[2].Transform.LocalRotation);
        Assert.Equal(new Vector3(2.12f, 0.14f, 1.0f), c.VisibleCubes[3].Transform.LocalPosition);
        Assert.True(c.VisibleCubes[2].ActiveSelf && c.VisibleCubes[3].ActiveSelf);
        Assert.All(c.VisibleCubes.Skip(4), o => Assert.False(o.ActiveSelf));
        // Destruction waits for the end of the frame, so the fired cube still exists until the
        // host steps.
        Assert.False(c.VisibleCubes[0].IsDestroyed);
        host.Step();
        Assert.True(c.VisibleCubes[0].IsDestroyed);
    }

    [Fact]
    public void The_fire_flying_and_hold_sounds_ride_on_the_camera_the_shot_and_the_new_held_cube()
    {
        Start();
        Click();
        var c = Controller;
        // ToDictionary throws on a repeated name, so this also checks that each sound was started
        // only once.
        var sounds = SoundsManager.Sounds.ToDictionary(s => s.AC!.Name);
        Assert.Same(c.CameraObject!.Transform, sounds["fire"].GO!.Transform.Parent);
        Assert.True(sounds["fire"].KillOnSoundEnd);
        Assert.Same(Assert.Single(Shots()).Transform, sounds["flying"].GO!.Transform.Parent);
        Assert.True(sounds["flying"].KillOnSoundEnd);
        Assert.Same(c.VisibleCubes[1].Transform, sounds["hold"].GO!.Transform.Parent);
        // The hold sound loops with a lifespan of −1 and is not removed on ending, unlike the two
        // one-shot sounds.
        Assert.False(sounds["hold"].KillOnSoundEnd);
        Assert.True(sounds["hold"].AS!.Loop);
        Assert.Equal(-1, sounds["hold"].lifespan);
    }

    [Fact]
    public void The_shots_trail_takes_the_shots_colour()
    {
        Start();
        var type = Controller.CubeQueue.Peek().BlockType;
        Click();
        Assert.Equal(type, Assert.Single(Shots()).GetComponentInChildren<EffectsRecolorer>()!.BlockType);
    }

    [Fact]
    public void The_structures_glow_follows_the_new_held_colour()
    {
        var chunk = (CubicChunk?)null;
        // Kept in a local so the new hook can run the constructor's setup first; calling through
        // the property would make the hook call itself.
        var configure = rig.ConfigureController;
        rig.ConfigureController = c =>
        {
            configure!(c);
            chunk = new GameObject("Structure").AddComponent<CubicChunk>(s => s.ManualControll = true);
            c.CubicChunk = chunk;
        };
        Start();
        Click();
        Assert.Equal(Controller.CubeQueue.Peek().BlockType, chunk!.selectedEmissionIndex);
    }

    [Fact]
    public void During_the_cooldown_the_held_cube_slides_out_to_rest_and_then_spins_half_a_degree_a_frame()
    {
        Start();
        Click();
        var c = Controller;
        var held = c.VisibleCubes[1];
        var next = c.VisibleCubes[2];
        host.Step();
        // The first cooldown frame moves nothing: the fraction is 0 while 30 frames are left.
        Assert.Equal(new Vector3(0f, 0.14f, 1.4f), held.Transform.LocalPosition);
        host.Step();
        // With 29 frames left the fraction is 1/30, so z = 1.4 + 1.07 / 30, about 1.436.
        Assert.Equal(1.4f + (2.47f - 1.4f) / 30f, held.Transform.LocalPosition.Z, 4);
        // Makes 30 frames since the click: the held cube is at rest at z = 2.47 and the next one
        // has moved from beside it to below, at z = 1.1.
        host.Step(28);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.14f, 2.47f), held.Transform.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.14f, 1.1f), next.Transform.LocalPosition) < 1e-4f);
        Assert.Same(CubicChunk.ChangableMat, held.GetComponent<MeshRenderer>()!.SharedMaterial);
        var yaw = held.Transform.LocalEulerAngles.Y;
        host.Step();
        Assert.Equal(yaw + 0.5f, held.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void With_two_cubes_left_the_next_one_is_not_shown_until_it_is_held()
    {
        Start();
        var c = Controller;
        // Dequeuing and advancing the index together keeps the index on the queue's head. It stops
        // at 197 with three cubes left, so the click below makes 198 the held cube.
        while (c.CubeQueue.Count > 3)
        {
            c.CubeQueue.Dequeue();
            c.CurrentVisibleCubeId++;
        }
        Click();
        Assert.Equal(2, c.CubeQueue.Count);
        Assert.True(c.VisibleCubes[198].ActiveSelf);
        Assert.False(c.VisibleCubes[199].ActiveSelf);
        host.Step(30);
        Click();
        Assert.True(c.VisibleCubes[199].ActiveSelf);
        Assert.Equal(new Vector3(0f, 0.14f, 1.4f), c.VisibleCubes[199].Transform.LocalPosition);
    }

    /// <summary>Fires at the target box and lets the shot hit it (a plain shot takes about 22 frames, a weaving one 45) and the cooldown run out.</summary>
    private CubeProjectile FireAtTargetAndWait(int frames = 40)
    {
        host.Input.MoveMouse(new Vector2(640, 360));
        host.Step();
        Click();
        // The shot is taken before the wait, because afterwards it may be switched off or
        // destroyed and Shots would not find it.
        var shot = Assert.Single(Shots());
        host.Step(frames);
        return shot;
    }

    [Fact]
    public void A_shot_that_hit_is_switched_off_at_the_end_of_that_frame_and_fired_again_as_the_next_shot_like_a_new_one()
    {
        Start();
        PutTarget();
        var first = FireAtTargetAndWait();
        Assert.False(first.FeelGravity);
        Assert.True(first.Exists());
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Empty(Shots());
        // As if it had flown through a well before it hit.
        var well = new GameObject("well").AddComponent<GravityWell>();
        // The link is made on both sides, so that refiring has to clear the shot's list and the
        // well's list alike.
        first.ActingWells.Add(well);
        well.Projectiles.Add(first);

        // This pointer position misses the target box, so the reused shot must switch from
        // straight flight to feeling gravity.
        host.Input.MoveMouse(new Vector2(300, 500));
        host.Step();
        var held = Controller.CubeQueue.Peek();
        var heldPosition = held.Object!.Transform.Position;
        Click();

        var again = Assert.Single(Shots());
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.False(again.Collided);
        Assert.True(again.FeelGravity);
        Assert.Equal(200f, again.TravelDist);
        Assert.Equal(heldPosition, again.StartPos);
        Assert.Equal(heldPosition, again.Transform.Position);
        Assert.Equal(held.BlockType, again.BlockType);
        Assert.Equal(held.BlockType, again.GetComponentInChildren<EffectsRecolorer>()!.BlockType);
        Assert.Empty(again.ActingWells);
        Assert.Empty(well.Projectiles);
        // Leftover trail points would draw a line from the old hit point to the new start.
        Assert.Equal(0, again.GetComponentInChildren<TrailRenderer>()!.PositionCount);
        Assert.Same(again.Transform, SoundsManager.Sounds.Single(e => e.AC!.Name == "flying").GO!.Transform.Parent);
        // The count includes the kept shot while it is in flight again.
        Assert.Equal(1, Controller.KeptShotCount);
        host.Step();
        Assert.True(again.AdditionalVelocity.Length() > 40f);
        // The velocity must lie within about 8 degrees of the line to the end point, as the cosine
        // of that angle is 0.99.
        Assert.True(Vector3.Dot(again.AdditionalVelocity, Vector3.Normalize(again.EndPos - again.StartPos)) > 0.99f * again.AdditionalVelocity.Length());
    }

    [Fact]
    public void A_weaving_shot_is_not_kept_it_is_destroyed_at_the_end_of_its_flight_and_the_next_one_is_new()
    {
        // The added handler runs after the constructor's, so its template replaces the plain one.
        rig.ConfigureController += c => c.BulletProjectileTemplate = ShotTemplates.WeavingProjectile;
        Start();
        PutTarget();
        // Weaving flights take about 45 frames, longer than the default wait of 40.
        var first = FireAtTargetAndWait(80);
        Assert.IsType<OscilatingProjectile>(first);
        Assert.False(first.Exists());
        host.Step();
        Click();
        Assert.NotSame(first, Assert.Single(Shots()));
        Assert.Equal(0, Controller.KeptShotCount);
    }

    [Fact]
    public void After_the_shot_template_changes_a_spent_shot_of_the_old_one_is_destroyed_and_not_fired_again()
    {
        Start();
        PutTarget();
        var plain = FireAtTargetAndWait();
        Assert.True(plain.Exists());
        // Changed while the plain shot lies spent and kept; the next click has to drop it instead
        // of reusing it, and the frame's end destroys it.
        Controller.BulletProjectileTemplate = ShotTemplates.WeavingProjectile;
        Click();
        Assert.IsType<OscilatingProjectile>(Assert.Single(Shots()));
        host.Step();
        Assert.False(plain.Exists());
        Assert.Equal(0, Controller.KeptShotCount);
    }

    [Fact]
    public void With_the_queue_empty_a_click_does_nothing()
    {
        Start();
        var c = Controller;
        while (c.CubeQueue.Count > 1)
        {
            c.CubeQueue.Dequeue();
            c.CurrentVisibleCubeId++;
        }
        Click();
        Assert.Empty(c.CubeQueue);
        // Lets the cooldown run out, so that the next click can only be refused because the queue
        // is empty.
        host.Step(30);
        var held = CamScript.CurrentAmmoBlockType;
        Click();
        Assert.Equal(1, StatisticsManager.ShotsFired);
        Assert.Single(Shots());
        Assert.Equal(held, CamScript.CurrentAmmoBlockType);
        // Keeps the scene running with an empty queue; an exception thrown out of a frame would
        // fail the test.
        host.Step(40);
    }
}
