/*
 * Checks what becomes of debris that reaches a catcher: it is pushed back or replaced by a burn
 * effect, with a clatter either way. The first tests call Contact directly, which leaves collision
 * detection out of the result; later ones let pieces fly into the burn shell, or into catchers
 * polled by FreeDebrisWatch for pieces whose own collisions are off. Others cover the layer rules
 * and the spin, shrinking and lifespan of the effect. Destruction takes hold in a later frame, so
 * tests step the host before looking for it.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.structure;

[Collection("Engine")]
public sealed class DebrisLifetimeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// constructor adds objects.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly GameObject camera;
    /// <summary>
    /// Counts calls of the effect template's factory, so a test can tell that no effect was made at
    /// all, not just that none is left.
    /// </summary>
    private int effectsMade;

    public DebrisLifetimeTests()
    {
        GameStatics.ResetAll();
        Rng.InitState(7);
        // The clatter needs both this manager and the camera set below, as its sound is parented
        // to the camera object.
        new GameObject("sounds").AddComponent<SoundsManager>(s =>
        {
            s.soundEmitterTemplate = TestSounds.Emitter();
            s.DebrisHitCameraSounds = TestSounds.One("clatter", 500);
        });
        camera = new GameObject("CameraObject");
        new GameObject("Controller").AddComponent<CamScript>(c => c.CameraObject = camera);
        host.Step();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    private ObjectTemplate Effect() => new("burn", () =>
    {
        effectsMade++;
        return new GameObject("burn");
    });

    /// <summary>
    /// Adds no collider, so a catcher made here acts when a test calls Contact; SphereCatcher and
    /// BoxCatcher add a shape for pieces to reach.
    /// </summary>
    private DebrisDestroyer Destroyer(bool burn, Vector3 at)
    {
        var o = new GameObject("catcher");
        o.Transform.Position = at;
        return o.AddComponent<DebrisDestroyer>(d => { d.UseBurn = burn; d.ExplodeEffect = Effect(); });
    }

    private static (GameObject Piece, Rigidbody Body) Piece(string tag, Vector3 at)
    {
        var o = new GameObject("piece") { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        // Without gravity, a change in velocity can come from the catcher's push alone.
        var body = o.AddComponent<Rigidbody>(b => b.UseGravity = false);
        return (o, body);
    }

    /// <summary>
    /// Leaves out entries whose object is already gone, so the counts cover sounds that still
    /// exist.
    /// </summary>
    private static List<GameObject> Sounds() => SoundsManager.Sounds.Select(s => s.GO).Where(g => g.Exists()).Select(g => g!).ToList();

    [Theory]
    [InlineData(true, "Untagged")]
    [InlineData(false, "Untagged")]
    [InlineData(true, "core")]
    [InlineData(false, "projectile")]
    public void A_body_that_is_not_debris_is_ignored_without_a_sound(bool burn, string tag)
    {
        // The body is placed 2 units from the catcher, so a wrong push could not be hidden by a
        // zero offset.
        var catcher = Destroyer(burn, Vector3.Zero);
        var (other, body) = Piece(tag, new Vector3(0, 2, 0));
        host.Step();
        catcher.Contact(other, body);
        host.Step();
        Assert.False(other.IsDestroyed);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(0, effectsMade);
        // Looks at the raw list, not Sounds(), so an entry whose object was destroyed would still
        // fail the test.
        Assert.Empty(SoundsManager.Sounds);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(3f, 0f, -4f)]
    [InlineData(-0.5f, 0.5f, 0.5f)]
    public void Without_burning_a_piece_is_pushed_away_by_150_per_unit_of_distance_and_clatters(float x, float y, float z)
    {
        // Away from the world origin, so a push measured from the origin instead of the catcher
        // would fail.
        var own = new Vector3(1f, -1f, 2f);
        var catcher = Destroyer(false, own);
        var (piece, body) = Piece("debris", own + new Vector3(x, y, z));
        host.Step();
        catcher.Contact(piece, body);
        // The force is the offset times 150, so it grows with distance, and it acts for one fixed
        // step. An offset of (3, 0, -4) gives a force of (450, 0, -600). The velocity is read
        // before the next step, so the push has to show at once.
        var expected = new Vector3(x, y, z) * 150f * (Time.FixedDeltaTime / body.Mass);
        Assert.Equal(expected.X, body.Velocity.X, 3);
        Assert.Equal(expected.Y, body.Velocity.Y, 3);
        Assert.Equal(expected.Z, body.Velocity.Z, 3);
        host.Step();
        Assert.False(piece.IsDestroyed);
        Assert.Equal(0, effectsMade);
        var sound = Assert.Single(Sounds());
        Assert.Same(camera.Transform, sound.Transform.Parent);
    }

    [Fact]
    public void Burning_replaces_every_touching_piece_by_one_effect_facing_the_catcher_with_a_clatter_each()
    {
        var catcher = Destroyer(true, new Vector3(0, 0, 10));
        var pieces = new[] { Piece("debris", new Vector3(0, 0, 0)), Piece("debris", new Vector3(4, 3, 10)) };
        host.Step();
        foreach (var (piece, body) in pieces) catcher.Contact(piece, body);
        // Contact only schedules the destruction: the pieces are still there until the next step.
        Assert.All(pieces, p => Assert.False(p.Piece.IsDestroyed));
        host.Step();
        Assert.All(pieces, p => Assert.True(p.Piece.IsDestroyed));
        Assert.Equal(2, effectsMade);
        var effects = Scene().Where(o => o.Name == "burn").ToList();
        Assert.Equal(2, effects.Count);
        Assert.Equal(Vector3.Zero, effects[0].Transform.Position);
        var fwd = effects[0].Transform.Forward;
        Assert.Equal(1f, fwd.Z, 4);
        var toCatcher = Vector3.Normalize(new Vector3(-4, -3, 0));
        // The second piece is offset by (4, 3, 0), so its effect has to face (-0.8, -0.6, 0). The
        // dot product allows an error of about two and a half degrees.
        Assert.True(Vector3.Dot(effects[1].Transform.Forward, toCatcher) > 0.999f);
        Assert.Equal(2, Sounds().Count);
    }

    private IEnumerable<GameObject> Scene() => host.Engine.Objects.Where(o => o.Exists());

    [Fact]
    public void A_piece_flying_into_a_wall_of_the_burn_shell_really_burns()
    {
        // Both layer set-ups run before the piece flies, because they decide which layers collide.
        PlayLayers.Configure();
        DebrisCatchers.ConfigureLayer();
        var shell = DebrisCatchers.BuildBurnShell(Vector3.Zero);
        // Starts 2 units inside the shell's half size and flies outward at 30 units a second, so
        // it arrives well within the 60 steps allowed.
        var (piece, body) = Piece("debris", new Vector3(0, 0, DebrisCatchers.BurnShellHalfSize - 2f));
        piece.Layer = CameraRig.DebrisLayer;
        host.Step();
        body.Velocity = new Vector3(0, 0, 30f);
        Assert.True(host.StepUntil(() => piece.IsDestroyed, 60));
        // The shell brings its own effect, not the counting template, so it is looked up by name.
        Assert.Contains(Scene(), o => o.Name == "DebrisBurnEffect");
        Assert.Single(Sounds());
        Assert.Equal(6, shell.Transform.ChildCount);
    }

    [Fact]
    public void Shots_and_the_core_pass_through_the_catchers_layer_and_aiming_skips_it()
    {
        PlayLayers.Configure();
        DebrisCatchers.ConfigureLayer();
        Assert.False(Physics.GetIgnoreLayerCollision(DebrisCatchers.Layer, CameraRig.DebrisLayer));
        foreach (var layer in new[] { PlayLayers.Default, PlayLayers.Projectile, PlayLayers.CameraGuard, PlayLayers.Meteorite, PlayLayers.GravityWell })
            Assert.True(Physics.GetIgnoreLayerCollision(DebrisCatchers.Layer, layer), $"layer {layer}");
        // The mask holds one bit per layer; a zero bit means that aiming rays do not hit the
        // catchers.
        Assert.Equal(0, PlayLayers.AimMask & (1 << DebrisCatchers.Layer));
    }

    [Fact]
    public void A_burn_effect_spins_its_shells_apart_from_a_draw_in_plus_or_minus_two()
    {
        // The spin is random, so twenty effects are sampled. The inner spin is tied to the outer
        // one: opposite in direction and one and a half times as fast, so within plus or minus
        // three.
        for (var i = 0; i < 20; i++)
        {
            var e = new GameObject("fx").AddComponent<DebrisBurnEffect>();
            var o = e.OuterSpin;
            Assert.All(new[] { o.X, o.Y, o.Z }, c => Assert.InRange(c, -2f, 2f));
            Assert.Equal(o * -1.5f, e.InnerSpin);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(30, 30)]
    public void A_burn_effect_lives_its_lifespan_in_frames_shrinking_every_frame(int lifespan, int framesLived)
    {
        var outer = new GameObject("outer");
        var inner = new GameObject("inner");
        var e = new GameObject("fx").AddComponent<DebrisBurnEffect>(b =>
        {
            b.Lifespan = lifespan;
            b.OuterShell = outer;
            b.InnerShell = inner;
        });
        outer.Transform.SetParent(e.Transform, false);
        inner.Transform.SetParent(e.Transform, false);
        // Steps one frame fewer than the lifespan, with the effect alive after each. For a
        // lifespan of 1 the loop does not run and the first step destroys it.
        for (var f = 1; f < framesLived; f++)
        {
            host.Step();
            Assert.False(e.GameObject.IsDestroyed, $"frame {f}");
        }
        host.Step();
        Assert.True(e.GameObject.IsDestroyed);
        // The scale is multiplied by 0.8 in each frame, the last one included: two frames give
        // 0.64. The transform can still be read after the destruction.
        Assert.Equal(MathF.Pow(0.8f, framesLived), e.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void The_shells_turn_by_their_spins_every_frame()
    {
        var outer = new GameObject("outer");
        var inner = new GameObject("inner");
        var e = new GameObject("fx").AddComponent<DebrisBurnEffect>(b => { b.OuterShell = outer; b.InnerShell = inner; });
        host.Step();
        AssertAngles(e.OuterSpin, outer.Transform.LocalEulerAngles);
        AssertAngles(e.InnerSpin, inner.Transform.LocalEulerAngles);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Brings both angles into -180 up to 180, since the engine may report a turn of -1 as 359:
        // 359 + 540 = 899, which leaves 179, and minus 180 gives -1.
        static float Wrap(float a) => ((a % 360f) + 540f) % 360f - 180f;
        Assert.Equal(Wrap(expected.X), Wrap(actual.X), 2);
        Assert.Equal(Wrap(expected.Y), Wrap(actual.Y), 2);
        Assert.Equal(Wrap(expected.Z), Wrap(actual.Z), 2);
    }

    private DebrisDestroyer SphereCatcher(bool burn, Vector3 at, float radius)
    {
        var catcher = Destroyer(burn, at);
        catcher.GameObject.AddComponent<SphereCollider>(c => c.Radius = radius);
        return catcher;
    }

    private DebrisDestroyer BoxCatcher(bool burn, Vector3 at, Vector3 size)
    {
        var catcher = Destroyer(burn, at);
        catcher.GameObject.AddComponent<BoxCollider>(c => c.Size = size);
        return catcher;
    }

    [Fact]
    public void Free_flying_pieces_pass_through_everything_but_are_knocked_back_once_by_a_sphere_catcher_they_reach()
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 4, 0.5f));
        // The sphere's near side is at z = 6.4, so the piece has to cross the wall at z = 3 to get
        // there.
        var catcher = SphereCatcher(false, new Vector3(0, 0, 8), 1.6f);
        var (piece, body) = Piece(DebrisDestroyer.DebrisTag, Vector3.Zero);
        var watch = FreeDebrisWatch.Release(catcher, new[] { piece });
        host.Step();
        body.Velocity = new Vector3(0, 0, 10);

        var touched = host.StepUntil(() => Sounds().Count > 0, 120);

        Assert.True(touched, $"never knocked back; the piece is at {piece.Transform.Position}");
        // With its own collisions off, the piece passes the wall, and the contact has to come from
        // the watch.
        Assert.False(body.DetectCollisions);
        Assert.InRange(piece.Transform.Position.Z, 5.5f, 8f);
        // Pushed away from the catcher's centre, behind the piece: slower than it came.
        Assert.InRange(body.Velocity.Z, 0f, 9.9f);
        host.Step(5);
        // Still one sound after five more frames: a piece near the catcher is not knocked back
        // again, yet it stays watched.
        Assert.Single(Sounds());
        Assert.Equal(1, watch.Count);
    }

    [Fact]
    public void A_free_flying_piece_that_reaches_a_burning_box_is_replaced_by_the_effect_and_no_longer_watched()
    {
        // The box's near face is at x = 5. Its height also covers y = 3, so the second piece is
        // spared because it flies the other way.
        var catcher = BoxCatcher(true, new Vector3(6, 0, 0), new Vector3(2, 10, 10));
        var (piece, body) = Piece(DebrisDestroyer.DebrisTag, Vector3.Zero);
        var (far, farBody) = Piece(DebrisDestroyer.DebrisTag, new Vector3(0, 3, 0));
        var watch = FreeDebrisWatch.Release(catcher, new[] { piece, far });
        host.Step();
        body.Velocity = new Vector3(12, 0, 0);
        farBody.Velocity = new Vector3(-12, 0, 0);

        Assert.True(host.StepUntil(() => piece.IsDestroyed, 120), $"the piece flew on to {piece.Transform.Position}");
        Assert.Equal(1, effectsMade);
        // The watch is given one more frame to drop the destroyed piece before its count is read.
        host.Step();
        Assert.Equal(1, watch.Count);
        Assert.False(far.IsDestroyed);
    }
}
