/*
 * Covers the life of meteorite pieces after spawning: popping and the chain through grown pieces,
 * growth on a hit of another colour, and the emission glow. Pieces are linked by ParentPiece, and
 * a grown piece pops once its parent is gone, one generation per frame, so the tests count steps
 * exactly. Hits are made by passing a built contact straight to a shot or relay, which needs no
 * simulated flight. Results are read from the static ammo queue, batches and statistics that
 * MeteorStage resets for each test.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>Pieces of a meteorite: popping and its chain, growing on wrong-coloured hits, the glow.</summary>
[Collection("Engine")]
public sealed class MeteoritePieceTests : IDisposable
{
    private readonly MeteorStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// A spot 40 units up is well inside the distance at which a chunk is removed, as 40² = 1600
    /// against 14000, so resting meteorites stay alive for as long as a test steps.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 40f, 0f);

    /// <summary>
    /// The piece is read directly, without the First helper, because that would overwrite the drawn
    /// colour. Size is a radius and is squared on the way to the generator, so 1.5 becomes 2.25.
    /// </summary>
    [Fact]
    public void A_meteorite_starts_with_one_piece_of_a_level_colour_at_its_centre_that_is_its_own_parent()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ, size: 1.5f, strength: 2f);

        var piece = Assert.Single(chunk.MyPieces)!;
        Assert.Contains(piece.BlockType, new[] { 0, 1, 2 });
        Assert.Same(piece, piece.ParentPiece);
        Assert.Same(chunk, piece.MyChunk);
        Assert.Equal(2f, piece.AmmoReward);
        Assert.Equal(1.5f * 1.5f, piece.GetComponent<MeteoriteGenerator>()!.SqrRadius, 4);
        Assert.Equal(Far, piece.Transform.Position);
        Assert.Same(chunk.Transform, piece.Transform.Parent);
    }

    /// <summary>
    /// The tree is a root of type 0, its children of types 1 and 2, and a grandchild of type 2
    /// under the first child. The ammo gains are therefore one cube of type 0, then one each of
    /// types 1 and 2, then another of type 2, and nothing in the fourth frame, by which time the
    /// chunk is gone too.
    /// </summary>
    [Fact]
    public void A_same_colour_hit_on_a_first_piece_pops_it_and_its_grown_pieces_generation_by_generation_for_four_ammo_cubes()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ);
        var root = MeteorStage.First(chunk, 0);
        chunk.BornMeteorite(1, Far + Vector3.UnitX, root, 1f, 1f);
        chunk.BornMeteorite(2, Far - Vector3.UnitX, root, 1f, 1f);
        var second = chunk.MyPieces[1]!;
        chunk.BornMeteorite(2, Far + 2 * Vector3.UnitX, second, 1f, 1f);
        stage.Host.Step();
        // The counts are taken before the pop because a popped piece pays its cube at once, not in
        // the next step.
        var before = stage.Ammo();

        root.PopMeteorite();
        stage.Host.Step();
        Assert.Equal((before.Item1 + 1, before.Item2, before.Item3), stage.Ammo());
        stage.Host.Step();
        Assert.Equal((before.Item1 + 1, before.Item2 + 1, before.Item3 + 1), stage.Ammo());
        stage.Host.Step();
        Assert.Equal((before.Item1 + 1, before.Item2 + 1, before.Item3 + 2), stage.Ammo());
        stage.Host.Step();
        Assert.Equal((before.Item1 + 1, before.Item2 + 1, before.Item3 + 2), stage.Ammo());
        Assert.All(chunk.MyPieces, p => Assert.False(p.Exists()));
        Assert.False(chunk.Exists(), "a meteorite without pieces stays");
    }

    /// <summary>
    /// The contact lies 1.5 in front of the centre and its normal points along −z, so 0.3 along the
    /// normal puts the new piece at −1.8. It starts with reward 1, hence power 1 × 2 = 2. Growing
    /// pays no ammo and does not count as a broken meteorite, but it uses up the shot.
    /// </summary>
    [Fact]
    public void A_wrong_colour_shot_grows_a_piece_of_its_colour_point_three_outward_from_the_contact_linked_to_the_hit_piece()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ, size: 2f);
        var hit = MeteorStage.First(chunk, 0);
        var cube = hit.GetComponent<MeteoriteGenerator>()!.MyCubes[0];
        var shot = ShotAt(cube.Transform.Position - new Vector3(0f, 0f, 3f), blockType: 2);
        var contact = Far + new Vector3(0f, 0f, -1.5f);
        var ammo = stage.Ammo();

        shot.Contact(TestStructures.Contact(shot.GetComponent<Collider>()!, cube.GetComponent<Collider>()!, contact, -Vector3.UnitZ));
        stage.Host.Step();

        Assert.Equal(2, chunk.MyPieces.Count);
        var grown = chunk.MyPieces[1]!;
        Assert.Equal(2, grown.BlockType);
        Assert.Same(hit, grown.ParentPiece);
        Assert.Equal(1f, grown.AmmoReward);
        Assert.Equal(2f, grown.ColapsePower);
        Assert.Equal(1f, grown.GetComponent<MeteoriteGenerator>()!.SqrRadius);
        var expected = contact + new Vector3(0f, 0f, -0.3f);
        Assert.True(Vector3.Distance(expected, grown.Transform.Position) < 1e-4f, $"grown at {grown.Transform.Position}");
        Assert.Equal(Vector3.Zero, grown.Transform.EulerAngles);
        Assert.Equal(ammo, stage.Ammo());
        Assert.Equal(0, StatisticsManager.MeteoritesBroken);
        Assert.False(shot.Exists());
    }

    /// <summary>
    /// Counting, ammo, release and sound are checked before any step, so they must happen inside
    /// Contact; only the removal of the piece waits for the next frame.
    /// </summary>
    [Fact]
    public void A_same_colour_shot_releases_the_ball_pops_the_piece_and_counts_a_broken_meteorite()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ, size: 2f);
        var piece = MeteorStage.First(chunk, 1);
        var ball = piece.GetComponent<MeteoriteGenerator>()!;
        var cube = ball.MyCubes[0];
        var shot = ShotAt(cube.Transform.Position - new Vector3(0f, 0f, 3f), blockType: 1);
        var ammo = stage.Ammo();
        CamScript.Batches.Clear();

        shot.Contact(TestStructures.Contact(shot.GetComponent<Collider>()!, cube.GetComponent<Collider>()!, cube.Transform.Position, -Vector3.UnitZ));

        Assert.Equal(1, StatisticsManager.MeteoritesBroken);
        Assert.Equal((ammo.Item1, ammo.Item2 + 1, ammo.Item3), stage.Ammo());
        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(ball.MyCubes, batch.Objects);
        // The removal amount uses integer division, so a ball of 27 cubes would give 2 + 1 = 3.
        Assert.Equal((-1, 100, 1f, ball.MyCubes.Count / 10 + 1f), (batch.explodeIn, batch.lifespan, batch.lifespanFloat, batch.RemoveAmountPerItteration));
        // The cubes have to leave the piece before it is destroyed, since children are destroyed
        // with their parent; the last check of this test depends on it.
        Assert.All(ball.MyCubes, c => Assert.Null(c.Transform.Parent));
        Assert.All(ball.MyCubes, c => Assert.False(c.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.Contains("meteor pop", stage.Played());
        stage.Host.Step();
        Assert.False(piece.Exists());
        Assert.All(ball.MyCubes, c => Assert.True(c.Exists(), "a released cube went with its piece"));
    }

    /// <summary>
    /// One relay is used for both contacts, with only its BlockType changed in between. Type 2 on a
    /// type 0 piece grows a piece of radius 0.8, so 0.64 squared, where a direct shot gives 1. Type
    /// 0 then pops the piece and pays its cube.
    /// </summary>
    [Fact]
    public void A_relay_contact_of_another_colour_grows_a_smaller_piece_and_of_the_same_colour_pops_without_counting()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ, size: 2f);
        var piece = MeteorStage.First(chunk, 0);
        var cube = piece.GetComponent<MeteoriteGenerator>()!.MyCubes[0];
        var shot = EngineObject.Instantiate(ShotTemplates.WeavingProjectile);
        shot.Transform.Position = Far - new Vector3(0f, 0f, 6f);
        var relay = shot.GetComponentInChildren<ChildCollisionDetector>()!;

        relay.BlockType = 2;
        relay.Contact(TestStructures.Contact(relay.GetComponent<Collider>()!, cube.GetComponent<Collider>()!, Far, -Vector3.UnitZ));
        Assert.Equal(2, chunk.MyPieces.Count);
        Assert.Equal(0.8f * 0.8f, chunk.MyPieces[1]!.GetComponent<MeteoriteGenerator>()!.SqrRadius, 4);

        var ammo = stage.Ammo();
        relay.BlockType = 0;
        relay.Contact(TestStructures.Contact(relay.GetComponent<Collider>()!, cube.GetComponent<Collider>()!, Far, -Vector3.UnitZ));
        Assert.Equal((ammo.Item1 + 1, ammo.Item2, ammo.Item3), stage.Ammo());
        Assert.Equal(0, StatisticsManager.MeteoritesBroken);
        // A lifespan of 100 marks the batch of a ball released by a direct shot of the same
        // colour, so its absence shows that a relay pop does not release the ball that way.
        Assert.DoesNotContain(CamScript.Batches, b => b.lifespan == 100);
    }

    /// <summary>
    /// The exact frame is pinned from both sides: still below full after 100 steps and full after
    /// the next, then still above zero after 16 and zero after the next. The glow thus fades about
    /// six times as fast as it builds up.
    /// </summary>
    [Fact]
    public void A_piece_of_the_held_colour_reaches_full_glow_in_its_101st_frame_and_drops_to_none_in_17_frames_once_the_colour_changes()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ);
        var piece = MeteorStage.First(chunk, 1);
        // The meteorite has already lived through a step while being set up, so the glow is reset
        // to make the frame count start from zero.
        piece.emissionValue = 0f;
        CamScript.CurrentAmmoBlockType = 1;
        for (var frame = 1; frame <= 100; frame++) stage.Host.Step();
        Assert.True(piece.emissionValue < 1f, "full glow before the 101st frame");
        stage.Host.Step();
        Assert.Equal(1f, piece.emissionValue);

        // The glow is written to a material other than BaseMaterial, so pieces sharing the base
        // are not tinted along with this one.
        var glow = piece.MyRenderer!.SharedMaterial!;
        Assert.NotSame(piece.BaseMaterial, glow);
        Assert.True(glow.IsKeywordEnabled("_EMISSION") && glow.IsKeywordEnabled("_EMISSIONCOLOR") && glow.IsKeywordEnabled("_EMISSIONMAP"));
        Assert.Equal(stage.Emission[1], glow.GetColor("_EmissionColor"));
        Assert.Equal(stage.Emission[1], glow.GetColor("_Color"));

        CamScript.CurrentAmmoBlockType = 2;
        for (var frame = 1; frame <= 16; frame++) stage.Host.Step();
        Assert.True(piece.emissionValue > 0f, "no glow left before the 17th frame");
        stage.Host.Step();
        Assert.Equal(0f, piece.emissionValue);
        // At zero glow the alpha is zero as well, so an opaque black would not match.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), piece.MyRenderer.SharedMaterial!.GetColor("_EmissionColor"));
    }

    /// <summary>
    /// A held type of −1 equals no piece's type. Thirty frames are enough for a rising glow to
    /// show, as full glow takes about a hundred.
    /// </summary>
    [Fact]
    public void No_piece_glows_before_the_player_holds_a_cube()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ);
        var piece = MeteorStage.First(chunk, 0);
        CamScript.CurrentAmmoBlockType = -1;
        stage.Host.Step(30);
        Assert.Equal(0f, piece.emissionValue);
    }

    /// <summary>
    /// The hit piece is popped first but still exists until the frame ends, so it can become the
    /// parent of a new piece. The first step removes it, and only the second lets the grown piece
    /// find its parent gone; the ammo is read between the two so that just the grown piece's cube
    /// is counted.
    /// </summary>
    [Fact]
    public void A_piece_grown_from_a_piece_that_pops_in_the_same_frame_pops_in_the_next()
    {
        var chunk = stage.Meteorite(Far, Vector3.UnitZ);
        var hit = MeteorStage.First(chunk, 0);
        hit.PopMeteorite();
        chunk.BornMeteorite(1, Far + Vector3.UnitX, hit, 1f, 1f);
        var grown = chunk.MyPieces[1]!;
        Assert.Same(hit, grown.ParentPiece);
        stage.Host.Step();
        var ammo = stage.Ammo();
        stage.Host.Step();
        Assert.False(grown.Exists());
        Assert.Equal((ammo.Item1, ammo.Item2 + 1, ammo.Item3), stage.Ammo());
    }

    /// <summary>
    /// The templates are cleared only after the stage's step has made the first piece, so one piece
    /// remains in the list and the failed birth adds no entry, not even a null one.
    /// </summary>
    [Fact]
    public void A_meteorite_without_piece_templates_makes_no_piece_and_says_so()
    {
        using var log = Debug.Capture();
        var chunk = stage.Meteorite(Far, Vector3.UnitZ);
        chunk.MeteoritesTemplates.Clear();
        chunk.BornMeteorite(0, Far, null, 1f, 1f);
        Assert.Single(chunk.MyPieces);
        Assert.NotEmpty(log.Errors);
    }

    /// <summary>
    /// Sets the colour before any contact is handed over, because comparing it with the piece's
    /// colour decides between popping and growing. Gravity is off, so the shot is not pulled from
    /// the given position.
    /// </summary>
    private CubeProjectile ShotAt(Vector3 position, int blockType)
    {
        var o = EngineObject.Instantiate(ShotTemplates.Projectile);
        o.Transform.Position = position;
        var p = o.GetComponent<CubeProjectile>()!;
        p.BlockType = blockType;
        p.FeelGravity = false;
        return p;
    }
}
