/*
 * Checks how batches of loose pieces are blown apart and then vanish in waves. A batch placed in
 * the controller's static list is handled frame by frame: its countdown sets off the blast, and
 * when its lifespan runs out a wave of pieces moves to the controller's collapse list. There the
 * pieces shrink until they are switched off. The tests fill either list by hand and step the host,
 * so no level or shot is needed.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

[Collection("Engine")]
public sealed class DebrisBatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CamScript controller;

    public DebrisBatchTests()
    {
        GameStatics.ResetAll();
        controller = new GameObject("Camera pivot").AddComponent<CamScript>();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    private static List<GameObject> Pieces(int count, bool bodies = true)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var o = new GameObject("Piece " + i);
            // Two units of spacing keep the pieces apart. With twelve of them the furthest is at x
            // = 27, still within the blast's 50 units.
            o.Transform.Position = new Vector3(5f + 2f * i, 0f, 0f);
            if (bodies)
            {
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            }
            list.Add(o);
        }
        return list;
    }

    /// <summary>
    /// A blown piece is recognised by its body no longer being kinematic. The pieces must have a
    /// body, or the lookup fails.
    /// </summary>
    private static int Exploded(IEnumerable<GameObject> pieces) => pieces.Count(p => !p.GetComponent<Rigidbody>()!.IsKinematic);

    /// <summary>
    /// A start of 2 goes to 1 in the first frame and to 0 in the second, where the blast comes.
    /// Starts of 0 and -1 never make the step from one to zero, so no blast is expected.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void A_batch_is_blown_apart_once_in_the_frame_its_countdown_steps_from_one_to_zero(int explodeIn, int explodeFrame)
    {
        var pieces = Pieces(12);
        // The batch gets its own copy of the list, so the pieces can still be counted here
        // whatever it removes. The lifespan of 100 keeps vanishing out of the ten frames watched.
        var batch = new CamScript.CubeBatch { Objects = pieces.ToList(), lifespanFloat = 100f, explodeIn = explodeIn, ExplosionPoint = new Vector3(1, 2, 3) };
        CamScript.Batches.Add(batch);

        var exploded = 0;
        var velocities = new Dictionary<GameObject, (Vector3 Position, Vector3 Velocity)>();
        for (var frame = 1; frame <= 10; frame++)
        {
            host.Step();
            // Position and velocity are recorded only in the blast's own frame, since later frames
            // would move the pieces away from the point the force was computed for.
            if (exploded != 0 || Exploded(pieces) == 0) continue;
            exploded = frame;
            foreach (var p in pieces) velocities[p] = (p.Transform.Position, p.GetComponent<Rigidbody>()!.Velocity);
        }

        Assert.Equal(explodeFrame, exploded);
        if (explodeFrame == 0) return;
        Assert.Equal(pieces.Count, Exploded(pieces));
        Assert.All(pieces, p =>
        {
            var (position, velocity) = velocities[p];
            var away = position - new Vector3(1, 2, 3);
            // One physics step of a 2000-strong force with linear falloff over 50 units, on a body of mass 1.
            var expected = Vector3.Normalize(away) * 2000f * (1f - away.Length() / 50f) * Time.FixedDeltaTime;
            Assert.True(Vector3.Distance(expected, velocity) < 0.01f * expected.Length(), $"{p.Name}: {velocity} instead of {expected}");
        });
    }

    /// <summary>
    /// Without a configured count the wave is the whole part of a tenth plus one: 35 gives 3 + 1 =
    /// 4, and 9 gives 0 + 1 = 1. A configured fraction is rounded up, so 2.5 takes 3 pieces and 0.2
    /// takes 1.
    /// </summary>
    [Theory]
    [InlineData(35, 0f, 4)]
    [InlineData(9, 0f, 1)]
    [InlineData(10, 0f, 2)]
    [InlineData(35, 2.5f, 3)]
    [InlineData(35, 0.2f, 1)]
    public void A_vanishing_wave_takes_the_configured_count_or_a_tenth_plus_one(int count, float perWave, int wave)
    {
        var batch = new CamScript.CubeBatch { Objects = Pieces(count), RemoveAmountPerItteration = perWave, explodeIn = -1 };
        CamScript.Batches.Add(batch);

        host.Step();

        Assert.Equal(count - wave, batch.Objects.Count);
        Assert.Equal(wave, controller.ColapseDebris.Count);
        // The lifespan doubles as the pause between waves and is set to 0.1 after each one.
        Assert.Equal(0.1f, batch.lifespanFloat);
    }

    [Fact]
    public void Thirty_five_pieces_one_second_after_creation_vanish_in_waves_of_four_every_three_frames()
    {
        var pieces = Pieces(35);
        // The lifespan runs down at twice real time: 2 lasts about 60 frames, and the 0.1 between
        // waves lasts 3.
        var batch = new CamScript.CubeBatch { Objects = pieces.ToList(), lifespanFloat = 2f };
        CamScript.Batches.Add(batch);

        var left = new List<int>();
        for (var frame = 1; frame <= 100; frame++)
        {
            host.Step();
            left.Add(batch.Objects.Count);
        }

        // The wave size is worked out once from the full 35 pieces and then kept. A fresh tenth at
        // 27 pieces would give only 3.
        Assert.Equal(4f, batch.RemoveAmountPerItteration);
        Assert.Equal(35, Exploded(pieces));
        // Sixty frames of 1/60 s leave a float remainder just above zero, so the first wave comes in frame 61.
        Assert.Equal(35, left[59]);
        // Index i holds the count after frame i + 1, hence the shift when a drop is turned into a
        // frame number.
        var waveFrames = Enumerable.Range(1, 99).Where(i => left[i] < left[i - 1]).Select(i => i + 1).ToList();
        Assert.Equal(new[] { 61, 64, 67, 70, 73, 76, 79, 82, 85 }, waveFrames);
        // Eight waves of four leave 3 pieces, and the ninth takes those although it could take
        // four.
        Assert.Equal(new[] { 31, 27, 23, 19, 15, 11, 7, 3, 0 }, waveFrames.Select(f => left[f - 1]));
    }

    [Fact]
    public void An_emptied_batch_stays_in_the_list()
    {
        var batch = new CamScript.CubeBatch { Objects = Pieces(3), explodeIn = -1 };
        CamScript.Batches.Add(batch);
        // Three pieces go one per wave, in frames 1, 4 and 7, so seven frames are just enough.
        host.Step(7);
        Assert.Empty(batch.Objects);
        Assert.Same(batch, Assert.Single(CamScript.Batches));
    }

    [Fact]
    public void Pieces_without_a_body_are_not_blown_but_still_vanish()
    {
        var batch = new CamScript.CubeBatch { Objects = Pieces(4, bodies: false), explodeIn = 1 };
        CamScript.Batches.Add(batch);
        // Four pieces leave in frames 1, 4, 7 and 10. Shrinking takes 45 frames, so all four are
        // still in the collapse list.
        host.Step(10);
        Assert.Empty(batch.Objects);
        Assert.Equal(4, controller.ColapseDebris.Count);
    }

    [Fact]
    public void A_vanishing_piece_shrinks_by_five_percent_a_frame_and_is_switched_off_in_its_45th_frame()
    {
        var piece = Pieces(1, bodies: false)[0];
        controller.ColapseDebris.Add(piece);

        // After 44 frames the scale is 0.95 to the 44th, about 0.105; the next frame brings it to
        // about 0.099, below the 0.1 at which a piece is switched off.
        host.Step(44);
        Assert.True(piece.ActiveSelf);
        Assert.Equal(MathF.Pow(0.95f, 44), piece.Transform.LocalScale.X, 4);
        host.Step();

        Assert.False(piece.ActiveSelf);
        Assert.False(piece.IsDestroyed);
        Assert.Empty(controller.ColapseDebris);
    }

    [Fact]
    public void Several_pieces_switched_off_in_one_pass_all_leave_the_list()
    {
        var pieces = Pieces(5, bodies: false);
        pieces[1].Transform.LocalScale = new Vector3(0.5f);
        controller.ColapseDebris.AddRange(pieces);
        // These three fall below 0.1 in one frame, 0.103 becoming 0.098, while 0.5 and 1 stay
        // above it. Two of them are neighbours, so a removal that skipped the next entry would be
        // noticed.
        pieces[0].Transform.LocalScale = new Vector3(0.101f);
        pieces[2].Transform.LocalScale = new Vector3(0.102f);
        pieces[3].Transform.LocalScale = new Vector3(0.103f);

        host.Step();

        Assert.Equal(new[] { pieces[1], pieces[4] }, controller.ColapseDebris);
        Assert.Equal(new[] { false, true, false, false, true }, pieces.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_piece_destroyed_while_vanishing_simply_leaves_the_list()
    {
        var pieces = Pieces(2, bodies: false);
        controller.ColapseDebris.AddRange(pieces);
        EngineObject.Destroy(pieces[0]);
        host.Step();
        host.Step();
        Assert.Equal(new[] { pieces[1] }, controller.ColapseDebris);
    }
}
