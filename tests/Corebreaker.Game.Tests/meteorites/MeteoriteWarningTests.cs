/*
 * Drives the real play scene in a headless host to check how an approaching meteorite is
 * announced: an alarm at launch, and a marker at the screen edge while the meteorite is out of
 * view. Launch starts a run and forces a meteorite out, HoldAt then freezes it at a chosen offset
 * from the camera, and Watched fetches the warning's entry whose marker, rim, arrow and icon are
 * inspected. The helpers look objects up in the running engine, so Launch has to come before the
 * other two. Each step of the host is one frame, and the warning's state is read only after the
 * frame that follows a move.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.meteorites;

/// <summary>The warning of incoming meteorites in the real play scene: the alarm at launch and the edge markers.</summary>
[Collection("Engine")]
public sealed class MeteoriteWarningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case inherits another's
    /// scene. The "Engine" collection keeps the classes in it from running in parallel, which
    /// matters because the tests reach the engine through statics such as Camera.Main and
    /// SoundsManager.Sounds.
    /// </summary>
    private readonly PlaySceneStage stage = new();
    private HeadlessHost Host => stage.Host;

    public void Dispose() => stage.Dispose();

    private static MeteoriteChunk? Meteorite() => EngineObject.FindFirstObjectOfType<MeteoriteChunk>();

    /// <summary>Starts the first level and has its spawner launch a meteorite at once.</summary>
    private MeteoriteChunk Launch()
    {
        stage.StartRun(0, 5, 5);
        // Cutting the countdown to 0.01 seconds, less than one frame at 60 frames a second,
        // replaces the long random wait, so the five steps allowed below are enough.
        EngineObject.FindFirstObjectOfType<AsteroidSpawner>()!.NextAsteroidSeconds = 0.01f;
        Assert.True(Host.StepUntil(() => Meteorite() is not null, 5), "no meteorite was launched");
        // The meteorite announces itself when it starts, before its first frame.
        Host.Step();
        return Meteorite()!;
    }

    /// <summary>Holds the meteorite still at an offset in the camera's own frame (x right, y up, z ahead) and lets a frame pass.</summary>
    private void HoldAt(MeteoriteChunk meteorite, Vector3 offset)
    {
        var camera = Camera.Main!.Transform;
        // The speed is cleared before the move, or the meteorite would fly on during the step
        // below and no longer be at the requested offset.
        meteorite.Speed = 0f;
        // The offset is turned by the camera's rotation and added to its position, so (-30, 0, 4)
        // means 30 units to the camera's left and 4 ahead, whichever way it faces.
        meteorite.Transform.Position = camera.Position + Vector3.Transform(offset, camera.Rotation);
        Host.Step();
    }

    /// <summary>
    /// Assert.Single fails on no match as well as on several, so each lookup also proves that the
    /// warning holds exactly one entry for this meteorite.
    /// </summary>
    private static MeteoriteWarning.Watched Watched(MeteoriteChunk meteorite)
        => Assert.Single(EngineObject.FindFirstObjectOfType<MeteoriteWarning>()!.Meteorites, w => w.Meteorite == meteorite);

    [Fact]
    public void Launching_a_meteorite_sounds_the_alarm_once_from_the_camera()
    {
        var meteorite = Launch();
        // Other sounds may be in the list, so only those with the alarm's clip are counted.
        var alarms = SoundsManager.Sounds.Where(s => s.AC == MeteoriteWarningSound.Clip).ToList();
        var alarm = Assert.Single(alarms);
        Assert.Same(Camera.Main!.GameObject, alarm.GO!.Transform.Parent!.GameObject);
        Assert.True(alarm.AS!.IsPlaying);

        // Ten more frames with the meteorite still there must bring no second alarm. Comparing the
        // instance also rules out that the first was replaced by a new one.
        Host.Step(10);
        Assert.True(meteorite.Exists());
        Assert.Same(alarm, Assert.Single(SoundsManager.Sounds, s => s.AC == MeteoriteWarningSound.Clip));
    }

    /// <summary>
    /// Each row gives a name for messages, the offset in the camera's frame and the unit direction
    /// of the expected edge, with y up. A point behind the camera would be mirrored by a plain
    /// projection (6 / -20 is negative), yet the marker must still be on the right. Straight behind
    /// has no sideways direction at all, and the bottom edge is expected.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2> OutOfViewCases => new()
    {
        { "left", new Vector3(-30f, 0f, 4f), -Vector2.UnitX },
        { "right", new Vector3(30f, 0f, 4f), Vector2.UnitX },
        { "above", new Vector3(0f, 25f, 4f), Vector2.UnitY },
        { "below", new Vector3(0f, -25f, 4f), -Vector2.UnitY },
        { "behind, to the right", new Vector3(6f, 0f, -20f), Vector2.UnitX },
        { "straight behind", new Vector3(0f, 0f, -20f), -Vector2.UnitY },
    };

    [Theory]
    [MemberData(nameof(OutOfViewCases))]
    public void A_meteorite_out_of_view_has_a_marker_at_the_edge_towards_it_in_its_colour_and_with_its_symbol(string where, Vector3 offset, Vector2 edge)
    {
        var meteorite = Launch();
        HoldAt(meteorite, offset);
        var watched = Watched(meteorite);
        // The colour and symbol expected below come from the first piece, which is the one the
        // marker follows.
        var type = meteorite.MyPieces[0]!.BlockType;

        Assert.True(watched.Marker.ActiveInHierarchy, $"no marker for a meteorite {where}");
        var centre = watched.Marker.GetComponent<RectTransform>()!.ScreenRect.Center;
        var size = new Vector2(Camera.ScreenWidth, Camera.ScreenHeight);
        Assert.InRange(centre.X, 0f, size.X);
        Assert.InRange(centre.Y, 0f, size.Y);
        // On the edge it names, with room for its arrow.
        var reach = MeteoriteMarker.EdgeInset + 1f;
        // Measures the distance from the marker's centre to the named edge. Each edge is a unit
        // vector along one axis, so only its own branch applies; on a screen 1280 wide, a centre
        // at X 1250 is 30 from the right edge.
        var fromEdge = edge.X > 0 ? size.X - centre.X : edge.X < 0 ? centre.X : edge.Y > 0 ? size.Y - centre.Y : centre.Y;
        Assert.InRange(fromEdge, 0f, reach);
        // Nearness to the edge alone would accept a corner far from the middle of that side. A dot
        // product above 0.7 keeps the centre within about 45 degrees of the edge's direction, seen
        // from the middle of the screen.
        Assert.True(Vector2.Dot(Vector2.Normalize(centre - size / 2f), edge) > 0.7f, $"the marker at {centre} is not on the {where} side");

        Assert.Equal(BlockPalette.ColorOf(type), watched.Rim!.Color);
        Assert.Equal(BlockPalette.ColorOf(type), watched.Arrow!.Color);
        Assert.Same(AmmoPanel.Icons[type], watched.Icon!.Texture);
        // The expected arrow picture is looked up with MeteoriteMarker's own helpers from the
        // camera-frame offset. The position check after it does not depend on them: the arrow must
        // sit on the outward side of the marker.
        var pointing = MeteoriteMarker.EdgeDirection(offset);
        Assert.Same(MeteoriteMarker.Arrows[MeteoriteMarker.ArrowIndex(pointing)], watched.Arrow.Texture);
        Assert.True(Vector2.Dot(watched.Arrow.RectTransform.AnchoredPosition, edge) > 0f, "the arrow does not point outwards");
    }

    [Theory]
    [InlineData(-25f, 20f)] // its place on the top edge lies on the ammo panel
    [InlineData(30f, 18f)] // and here on the Quit button
    public void The_marker_slides_along_the_edge_clear_of_the_ammo_panel_and_the_buttons(float right, float up)
    {
        var meteorite = Launch();
        HoldAt(meteorite, new Vector3(right, up, 4f));
        var marker = Watched(meteorite).Marker;
        Assert.True(marker.ActiveInHierarchy);
        var box = marker.GetComponent<RectTransform>()!.ScreenRect;
        // The marker still has to be at the top edge, so it may give way sideways but not by
        // dropping down the screen.
        Assert.InRange(Camera.ScreenHeight - box.Center.Y, 0f, MeteoriteMarker.EdgeInset + 1f);

        // The check covers all active, unveiled layout elements, not just the panel and the button
        // that the two offsets aim at, so sliding off one element onto another fails too.
        var elements = Host.Engine.Components.OfType<LayoutElement>()
            .Where(e => !e.Veiled && e.GameObject.ActiveInHierarchy).Select(e => e.GetComponent<RectTransform>()!.ScreenRect).ToList();
        // Without this, an empty list would let the loop pass without comparing anything.
        Assert.NotEmpty(elements);
        foreach (var r in elements)
        {
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // touching is allowed: a box ending at X 150 and an element starting at 150 do not
            // overlap.
            var overlaps = box.X < r.X + r.Width && r.X < box.X + box.Width && box.Y < r.Y + r.Height && r.Y < box.Y + box.Height;
            Assert.False(overlaps, $"the marker at {box} covers an element at {r}");
        }
    }

    [Fact]
    public void The_marker_hides_while_the_meteorite_is_in_view_and_goes_with_it()
    {
        var meteorite = Launch();
        HoldAt(meteorite, new Vector3(-30f, 0f, 4f));
        var marker = Watched(meteorite).Marker;
        Assert.True(marker.ActiveInHierarchy);

        // At 2 right, 1 up and 25 ahead the meteorite is about 5 degrees off the view's axis, well
        // inside the picture.
        HoldAt(meteorite, new Vector3(2f, 1f, 25f));
        Assert.False(marker.ActiveInHierarchy, "the marker stays up while the meteorite is in view");

        HoldAt(meteorite, new Vector3(0f, 0f, -20f));
        Assert.True(marker.ActiveInHierarchy, "the marker did not come back once the meteorite left the view");

        EngineObject.Destroy(meteorite.GameObject);
        Host.Step(2);
        // Here the marker must be gone, not merely hidden as above, and the warning must have
        // dropped its entry.
        Assert.False(marker.Exists());
        Assert.Empty(EngineObject.FindFirstObjectOfType<MeteoriteWarning>()!.Meteorites);
    }

    [Fact]
    public void The_marker_takes_the_colour_of_the_first_piece_still_there()
    {
        var meteorite = Launch();
        HoldAt(meteorite, new Vector3(-30f, 0f, 4f));
        var first = meteorite.MyPieces[0]!;
        // A colour different from the first piece's is needed, or the change of marker would not
        // show. First throws if the level has no second colour.
        var other = PlayScene.Catalogue[0].ActiveColors.First(c => c != first.BlockType);
        // The new piece is placed one unit above the first and ends up last in MyPieces, which is
        // why it is read with ^1 below.
        meteorite.BornMeteorite(other, first.Transform.Position + Vector3.UnitY, first, 1f, 1f);
        // The grown piece points at the first as its parent; make it a root so it outlives the first.
        var grown = meteorite.MyPieces[^1]!;
        grown.ParentPiece = grown;
        Host.Step();
        EngineObject.Destroy(first.GameObject);
        Host.Step(2);

        var watched = Watched(meteorite);
        // The entry must have switched its type, rim colour and icon together once the first piece
        // was gone.
        Assert.Equal(other, watched.BlockType);
        Assert.Equal(BlockPalette.ColorOf(other), watched.Rim!.Color);
        Assert.Same(AmmoPanel.Icons[other], watched.Icon!.Texture);
    }
}
