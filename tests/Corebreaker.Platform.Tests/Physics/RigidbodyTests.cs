/*
 * Checks how rigidbodies move, collide, sleep and react to forces, and how they enter and leave
 * the simulation. Each test builds a small scene, sets properties on the bodies, advances the
 * engine through Steps, one physics step per frame, and then reads transforms, velocities or ray
 * hits. Some checks read a value with no step in between, because the change must show at once.
 * The class shares the "Engine" collection since Physics holds static state, and each test case
 * runs on its own HeadlessHost.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Platform.Tests.Physics.PhysicsFixtures;

namespace Corebreaker.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class RigidbodyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private Engine Engine => host.Engine;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_body_falls_only_while_gravity_acts_on_it(bool useGravity, bool staysPut)
    {
        var box = Box("box", new Vector3(0, 10, 0), gravity: useGravity);
        // 50 steps of 0.02 s make one second. A free fall under earth-like gravity covers nearly 5
        // units in that time, which puts the box well below the limit of 6.
        Steps(Engine, 50);
        var y = box.Transform.Position.Y;
        if (staysPut) Assert.Equal(10f, y, 3);
        else Assert.True(y < 6f, $"fell only to {y}");
    }

    [Fact]
    public void A_body_without_collision_detection_falls_through_a_floor_and_collides_again_once_it_is_back_on()
    {
        Box("floor", new Vector3(0, 0, 0), new Vector3(20, 1, 20), body: false);
        var box = Box("box", new Vector3(0, 3, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        // Switched off before the first step, so the box never gets to rest on the floor.
        rb.DetectCollisions = false;
        Steps(Engine, 80);
        Assert.True(box.Transform.Position.Y < -1f, $"held up at {box.Transform.Position}");
        // The ray starts 5 to the left of the box and is 10 long, so it passes right through where
        // the box is. A miss shows that queries ignore the body too.
        Assert.False(Platform.Physics.Raycast(box.Transform.Position - new Vector3(5, 0, 0), Vector3.UnitX, out _, 10f), "a ray still finds the box");

        box.Transform.Position = new Vector3(0, 3, 0);
        // Clears the speed gathered in the first fall, so that the second drop starts from rest
        // and does not hit the floor at high speed.
        rb.Velocity = Vector3.Zero;
        rb.DetectCollisions = true;
        Steps(Engine, 80);
        // The floor's top is at 0.5 and the box is 0.5 from centre to face, so it rests at y = 1.
        Assert.InRange(box.Transform.Position.Y, 0.8f, 1.2f);
    }

    /// <summary>Motions a body without collisions must share with the library's own body: falls, drag, spin, rest.</summary>
    public static TheoryData<string, bool, float, float, Vector3, Vector3, int> FreeFlights => new()
    {
        { "straight line", false, 0f, 0.05f, new Vector3(30, -12, 7), Vector3.Zero, 60 },
        { "fall", true, 0f, 0.05f, new Vector3(2, 5, 0), Vector3.Zero, 90 },
        { "fall with drag", true, 1.5f, 0.05f, new Vector3(-4, 8, 3), Vector3.Zero, 90 },
        { "spin with angular drag", false, 0f, 2f, new Vector3(1, 0, 0), new Vector3(0.5f, 3, -1), 60 },
        { "slow drift falls asleep", false, 0f, 0.05f, new Vector3(0.1f, 0, 0), Vector3.Zero, 120 },
    };

    /// <summary>
    /// Runs the same launch twice, once as a colliding body and once as a free one, and compares
    /// the results. Any difference in how the free path integrates gravity, drag, spin or sleep
    /// shows up as a gap between the two.
    /// </summary>
    [Theory]
    [MemberData(nameof(FreeFlights))]
    public void A_body_without_collision_detection_moves_as_the_simulated_body_does(string motion, bool gravity, float drag,
        float angularDrag, Vector3 velocity, Vector3 spin, int steps)
    {
        // Both bodies go through the same setup and differ only in start position and collision
        // flag. The flag is set before the velocities, so the free body receives its motion while
        // already free.
        Rigidbody Launch(Vector3 at, bool collide)
        {
            var rb = Box(motion, at, gravity: gravity).GetComponent<Rigidbody>()!;
            rb.DetectCollisions = collide;
            (rb.Drag, rb.AngularDrag) = (drag, angularDrag);
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
            return rb;
        }
        // The starts are 100 apart along x and both bodies get the same velocity, so they stay
        // apart and cannot touch each other.
        var simulated = Launch(new Vector3(-50, 0, 0), true);
        var free = Launch(new Vector3(50, 0, 0), false);
        Steps(Engine, steps);
        // Makes sure the comparison is a real one: exactly one of the two bodies is handled as a
        // free body.
        Assert.Equal(1, Engine.Physics.FreeBodyCount);
        var offset = new Vector3(100, 0, 0);
        // Rounding errors grow with the path, so the allowance does too. The straight line covers
        // about 33 · 60 · 0.02 ≈ 40 units, which gives a tolerance of about 0.04, while a body
        // that hardly moves gets about 0.001.
        var tolerance = 1e-3f * (1f + velocity.Length() * steps * Time.FixedDeltaTime);
        Assert.True(Vector3.Distance(simulated.Position + offset, free.Position) < tolerance,
            $"{motion}: simulated at {simulated.Position}, free at {free.Position}");
        Assert.True(Vector3.Distance(simulated.Velocity, free.Velocity) < 1e-3f, $"{motion}: velocity {simulated.Velocity} against {free.Velocity}");
        Assert.True(Vector3.Distance(simulated.AngularVelocity, free.AngularVelocity) < 1e-3f, $"{motion}: spin {simulated.AngularVelocity} against {free.AngularVelocity}");
        // A quaternion and its negative describe the same rotation, so the dot product is taken
        // without its sign. A value near 1 means equal orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(simulated.Transform.Rotation, free.Transform.Rotation)) > 1f - 1e-5f,
            $"{motion}: turned to {simulated.Transform.Rotation} against {free.Transform.Rotation}");
        // The velocity threshold and the time until sleep must agree as well, which the slow drift
        // puts to use.
        Assert.Equal(simulated.IsSleeping, free.IsSleeping);
    }

    [Fact]
    public void A_body_keeps_its_motion_when_it_stops_and_starts_detecting_collisions()
    {
        var rb = Box("box", Vector3.Zero, gravity: false).GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(3, 0, 0);
        Steps(Engine, 10);
        rb.DetectCollisions = false;
        // Read before any step, so the velocity has to be carried over by the switch itself. The
        // same holds for the switch back below.
        Assert.Equal(3f, rb.Velocity.X, 4);
        Steps(Engine, 10);
        rb.DetectCollisions = true;
        Assert.Equal(3f, rb.Velocity.X, 4);
        Steps(Engine, 10);
        Assert.Equal(0, Engine.Physics.FreeBodyCount);
        // 30 steps of 0.02 s at speed 3 give 1.8. A step lost or doubled at either switch would
        // shift this by 0.06, far more than the precision allows.
        Assert.Equal(30 * 3f * Time.FixedDeltaTime, rb.Transform.Position.X, 3);
        Assert.Equal(3f, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_free_body_that_leaves_the_simulation_comes_back_at_rest()
    {
        var box = Box("box", Vector3.Zero, gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.DetectCollisions = false;
        rb.Velocity = new Vector3(0, 4, 0);
        Steps(Engine, 5);
        box.SetActive(false);
        // A free body counts in BodyCount as well, so zero means that it was taken out completely.
        Assert.Equal(0, Engine.Physics.BodyCount);
        box.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Steps(Engine, 5);
        // Only the five steps before the deactivation moved the box: 5 · 4 · 0.02 = 0.4. If the
        // old velocity had survived, the five later steps would have doubled that.
        Assert.Equal(5 * 4f * Time.FixedDeltaTime, box.Transform.Position.Y, 4);
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed_by_a_dynamic_one_that_hits_it()
    {
        var wall = Box("wall", new Vector3(0, 0, 0), kinematic: true);
        var ball = Sphere("ball", new Vector3(-3, 0, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        // Unhindered, the ball would travel 10 · 40 · 0.02 = 8 units and end at x = 5, far behind
        // the wall.
        Steps(Engine, 40);
        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        // Ball and wall each reach 0.5 towards the other, so they touch with the ball at x = −1.
        // The limit of −0.9 allows for a little overlap in the contact.
        Assert.True(ball.Transform.Position.X < -0.9f, $"ball went through to {ball.Transform.Position}");
    }

    [Fact]
    public void Forces_and_velocity_changes_do_not_move_a_kinematic_body()
    {
        var box = Box("box", new Vector3(0, 5, 0), kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        // Impulse, explosion and direct velocity are tried together, and the exact comparison
        // below means that none of them may shift the body even slightly.
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        rb.AddExplosionForce(1000, new Vector3(0, 4, 0), 10);
        rb.Velocity = new Vector3(0, 5, 0);
        Steps(Engine, 20);
        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
    }

    [Fact]
    public void A_sleeping_kinematic_body_made_dynamic_wakes_and_starts_to_fall()
    {
        var box = Box("box", new Vector3(0, 5, 0), kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        // Reaching sleep is a precondition, not the point of the test. Without it the change to
        // dynamic would not show whether a sleeping body is woken.
        Assert.True(host.StepUntil(() => rb.IsSleeping, 300), "a resting kinematic body falls asleep");
        Assert.Equal(5f, box.Transform.Position.Y);
        rb.IsKinematic = false;
        Steps(Engine, 30);
        // 30 steps are 0.6 s, enough for a fall of well over one unit, so a body still above 4.5
        // has not really been set free.
        Assert.True(box.Transform.Position.Y < 4.5f, $"still at {box.Transform.Position.Y}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_carries_its_collider_along()
    {
        var box = Box("box", new Vector3(0, 0, 0), kinematic: true);
        // This step runs with the box at the origin, so the move that follows has to relocate a
        // collider already simulated there.
        Steps(Engine, 1);
        box.Transform.Position = new Vector3(5, 0, 0);
        Steps(Engine, 1);
        Assert.True(Platform.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        // The old place must be empty as well, or the collider would have been duplicated or left
        // behind.
        Assert.False(Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// The applied value is 3 and the mass 2. VelocityChange gives 3 and Impulse 3 / 2 = 1.5, both
    /// without regard to time. Force gives 3 · 0.02 / 2 = 0.03 and Acceleration 3 · 0.02 = 0.06,
    /// because these two act over one step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f, 3f)]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.Force, 2f, 3f * 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 3f * 0.02f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float mass, float expectedSpeed)
    {
        var box = Box("box", Vector3.Zero, gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Mass = mass;
        rb.AddForce(new Vector3(3, 0, 0), mode);
        // No step is run first, so the force must already have changed the velocity when AddForce
        // returns.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(2f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-2f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 3f, 0f, 0f, 1f)]
    [InlineData(0f, -4f, 0f, 0f, -1f, 0f)]
    public void The_explosion_force_pushes_away_from_its_centre(float x, float y, float z, float dx, float dy, float dz)
    {
        var box = Box("box", new Vector3(x, y, z), gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(100, Vector3.Zero, 10, 0, ForceMode.Impulse);
        // Normalising removes the strength, so only the direction is judged here. The falloff has
        // its own test below.
        var direction = Vector3.Normalize(rb.Velocity);
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), direction) < 1e-4f, $"direction {direction}");
    }

    /// <summary>
    /// The strength falls linearly, 100 · (1 − distance / 10), so 2.5 gives 75. At 15 the formula
    /// would give −50, a pull towards the centre, hence the expected zero. The distance counts to
    /// the box's centre, not to its nearest face, which would give 55 in place of 50 at distance 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2.5f, 75f)]
    [InlineData(5f, 50f)]
    [InlineData(9f, 10f)]
    [InlineData(10f, 0f)]
    [InlineData(15f, 0f)]
    public void The_explosion_force_falls_off_with_distance_and_is_zero_beyond_the_radius(float distance, float expectedSpeed)
    {
        var box = Box("box", new Vector3(distance, 0, 0), gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(100, Vector3.Zero, 10, 0, ForceMode.VelocityChange);
        Assert.Equal(expectedSpeed, rb.Velocity.Length(), 3);
    }

    [Fact]
    public void The_upwards_modifier_lifts_bodies_beside_the_explosion()
    {
        // The box is level with the explosion, so an upward velocity can only come from the
        // modifier of 3.
        var box = Box("box", new Vector3(3, 0, 0), gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(10, Vector3.Zero, 10, 3, ForceMode.VelocityChange);
        Assert.True(rb.Velocity.Y > 0f && rb.Velocity.X > 0f, $"velocity {rb.Velocity}");
    }

    [Fact]
    public void The_explosion_force_of_the_default_mode_acts_as_a_force_over_one_step()
    {
        var box = Box("box", new Vector3(5, 0, 0), gravity: false);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(2000, Vector3.Zero, 50);
        // 2000 · (1 − 5/50) · 0.02 s / 1 kg
        Assert.Equal(36f, rb.Velocity.X, 3);
    }

    [Fact]
    public void An_inactive_objects_body_leaves_the_simulation_and_comes_back_where_its_transform_is()
    {
        var box = Box("box", new Vector3(0, 10, 0));
        Steps(Engine, 5);
        box.SetActive(false);
        Steps(Engine, 20);
        // The box was falling along x = 0, so the ray would meet it anywhere below 20 if it were
        // still in the world.
        Assert.False(Platform.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
        // Moved while inactive, so the body has to take its place from the transform when it
        // returns, not from where it left the simulation.
        box.Transform.Position = new Vector3(7, 3, 0);
        box.SetActive(true);
        Assert.True(Platform.Physics.Raycast(new Vector3(7, 20, 0), -Vector3.UnitY, out var hit));
        // The box is hit on its top face, 3 + 0.5, before any step has run. Activation alone puts
        // the collider back into queries.
        Assert.Equal(3.5f, hit.Point.Y, 3);
        Steps(Engine, 5);
        // Five steps are 0.1 s: the box must have begun to fall again, but cannot have got far.
        Assert.True(box.Transform.Position.Y < 3f && box.Transform.Position.Y > 2.5f, $"at {box.Transform.Position}");
        Assert.Equal(7f, box.Transform.Position.X, 3);
    }

    [Fact]
    public void Destroying_a_body_removes_it_from_the_world()
    {
        var box = Box("box", Vector3.Zero, gravity: false);
        Steps(Engine, 1);
        EngineObject.Destroy(box);
        // The checks describe the world one step after the destruction. They do not say whether
        // the body is gone directly after the call.
        Steps(Engine, 1);
        Assert.False(Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.Equal(0, Engine.Physics.BodyCount);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_wakes_when_pushed()
    {
        Box("ground", new Vector3(0, -1, 0), new Vector3(10, 1, 10), body: false);
        // The ground's top is at −0.5 and the box's bottom at −0.49, so it drops only 0.01 and
        // soon comes to rest near y = 0.
        var box = Box("box", new Vector3(0, 0.01f, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(host.StepUntil(() => rb.IsSleeping, 400));
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // Two steps at about 5 units per second lift the box by nearly 0.2, clearly more than the
        // 0.05 asked for below.
        Steps(Engine, 2);
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.Y > 0.05f);
    }

    [Fact]
    public void A_shrinking_objects_collider_shrinks_with_it()
    {
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2), gravity: false);
        Steps(Engine, 1);
        // At full size the box reaches 1 from its centre, so a ray at x = 0.8 hits. At half scale
        // it reaches 0.5, so the same ray misses and one at x = 0.3 hits at a height of 0.5.
        Assert.True(Platform.Physics.Raycast(new Vector3(0.8f, 5, 0.3f), -Vector3.UnitY, out _));
        box.Transform.LocalScale = new Vector3(0.5f);
        Steps(Engine, 1);
        Assert.False(Platform.Physics.Raycast(new Vector3(0.8f, 5, 0.3f), -Vector3.UnitY, out _));
        Assert.True(Platform.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        // Scaling changes the shape only; the mass must not follow the volume.
        Assert.Equal(1f, box.GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_single_and_multi_threaded()
    {
        // Builds the scene in a host of its own and returns every final pose as one text, so that
        // two runs can be compared as a whole. The threading flag is set before any body exists.
        static string Run(bool multiThreaded)
        {
            using var h = new HeadlessHost();
            Platform.Physics.MultiThreaded = multiThreaded;
            Sculpture(6, out _);
            // The fixed seed gives each run the same 150 start positions, so differences can come
            // only from the simulation.
            var random = new Random(7);
            var cubes = new List<GameObject>();
            for (var i = 0; i < 150; i++)
            {
                var p = new Vector3(random.NextSingle() * 8 - 4, 4 + random.NextSingle() * 10, random.NextSingle() * 8 - 4);
                cubes.Add(Box($"c{i}", p, new Vector3(0.8f)));
            }
            Steps(h.Engine, 120);
            // "R" writes each float with enough digits to tell it from its neighbours, so even a
            // deviation in the last bit makes the texts differ.
            return string.Join(";", cubes.Select(c => c.Transform.Position.ToString("R", null) + c.Transform.Rotation.ToString()));
        }
        var single = Run(false);
        Assert.Equal(single, Run(true));
        // Repeating the single-threaded run shows that the result is repeatable in itself and that
        // the runs before it left nothing behind that changes it.
        Assert.Equal(single, Run(false));
    }
}
