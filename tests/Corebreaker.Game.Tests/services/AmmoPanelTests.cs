/*
 * Checks the ammo panel: how the group fits its counters to the screen, how they line up and hide,
 * when their numbers refresh and which card is marked as held. Panel builds the interface and
 * steps once so that it starts, Counts fills the static CamScript.AmmoLeft, and SceneReady raises
 * the controller's event by hand, so no play scene is needed. The order matters: Screen replaces
 * the host and must come before Panel, and SceneReady must come after Panel for the counters to
 * line up.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

[Collection("Engine")]
public sealed class AmmoPanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Screen swaps in a host of another size.
    /// </summary>
    private HeadlessHost host;

    public AmmoPanelTests()
    {
        GameStatics.ResetAll();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    /// <summary>
    /// Throws away the current host and resets the static state, so call it before building a panel
    /// or setting counts.
    /// </summary>
    private void Screen(int width, int height)
    {
        host.Dispose();
        GameStatics.ResetAll();
        host = new HeadlessHost(width, height);
    }

    /// <summary>
    /// The play scene's panel, built and started (fitted) on the current screen. The panel fits its canvas's extent in
    /// interface units; unless <paramref name="scaled"/>, the canvas is held at scale 1, so that extent is the screen in
    /// pixels as the cases give it.
    /// </summary>
    private UI_AmmoGroup Panel(int blockTypes = 8, bool scaled = false)
    {
        var group = AmmoPanel.Build(null, blockTypes);
        if (!scaled)
        {
            // This must happen before the step below, in which the group starts and fits itself.
            // The scaler is disabled so that it does not put its own factor back over the 1.
            var canvas = group.GetComponentInParent<Canvas>()!;
            canvas.GetComponent<OverlayScaler>()!.Enabled = false;
            canvas.ScaleFactor = 1f;
        }
        host.Step();
        return group;
    }

    [Theory]
    [InlineData(400, 700, false, 64, 96)]
    [InlineData(640, 360, true, 64, 96)]
    [InlineData(3840, 2160, true, 64, 96)]
    public void Under_the_interface_scale_the_group_fits_its_canvas_and_grows_and_shrinks_with_the_screen(int w, int h, bool row, int slotW, int slotH)
    {
        Screen(w, h);
        var g = Panel(scaled: true);
        Assert.Equal((row, slotW, slotH), (g.HorisontalGroup, g.GroupWidth, g.GroupHeight));
        // The slot stays 96 interface units high on all three screens; only k, the pixels per
        // unit, changes, and with it the height on screen.
        var k = OverlayScaler.ScaleFor(w, h, 1f, PlayOverlays.HudShortUnits);
        Assert.Equal(slotH * k, Rect(g.Groups[0]).ScreenRect.Height, 2);
    }

    /// <summary>
    /// The index is the block type. The list has 32 entries, and types not passed hold zero.
    /// </summary>
    private static void Counts(params int[] counts)
    {
        CamScript.AmmoLeft = new List<int>(new int[32]);
        for (var i = 0; i < counts.Length; i++) CamScript.AmmoLeft[i] = counts[i];
    }

    /// <summary>
    /// Raises the event with a null controller, which the panel's handlers do not need in these
    /// tests.
    /// </summary>
    private static void SceneReady() => CamScript.RaiseSceneInitedForTests(null!);

    private static RectTransform Rect(UI_BlockAmmoCounter c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Eight slots share the screen's width in a row, or its height in a column, which is used
    /// unless the screen is wider than tall. A slot is at most 64 x 96. At 480 x 320 the row gives
    /// 480 / 8 = 60, a shrink of 60 / 64 = 0.9375 and a height of 90. At 480 x 600 the column gives
    /// 600 / 8 = 75, a shrink of 75 / 96 = 0.78125 and a width of 50.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, 64, 96, 1f, 1f, 64)]
    [InlineData(800, 480, true, 64, 96, 1f, 1f, 64)]
    [InlineData(512, 400, true, 64, 96, 1f, 1f, 64)]
    [InlineData(480, 320, true, 60, 90, 0.9375f, 0.9375f, 56)]
    [InlineData(480, 600, false, 50, 75, 0.78125f, 0.78125f, 39)]
    [InlineData(720, 1280, false, 64, 96, 1f, 1f, 64)]
    [InlineData(600, 600, false, 50, 75, 0.78125f, 0.78125f, 39)]
    public void The_group_fits_eight_counters_along_the_screen_edge(int w, int h, bool row, int slotW, int slotH,
        float widthShrink, float heightShrink, int ownWidth)
    {
        Screen(w, h);
        var g = Panel();
        Assert.Equal((row, slotW, slotH), (g.HorisontalGroup, g.GroupWidth, g.GroupHeight));
        Assert.Equal(widthShrink, g.widthShrink, 6);
        Assert.Equal(heightShrink, g.heightShrink, 6);
        foreach (var c in g.Groups)
        {
            var r = Rect(c);
            // A shrunk counter is narrower than its slot, as the factor applies to the slot's
            // width again: 60 x 0.9375 = 56.25, floored to 56, and 50 x 0.78125 = 39.06, floored
            // to 39. Its height equals the slot's.
            Assert.Equal(ownWidth, r.Size.X, 3);
            Assert.Equal(slotH, r.Size.Y, 3);
            // A row hangs from the top left corner, a column from the top right.
            var corner = row ? new Vector2(0f, 1f) : new Vector2(1f, 1f);
            Assert.Equal((corner, corner, corner), (r.AnchorMin, r.AnchorMax, r.Pivot));
        }
    }

    [Fact]
    public void Shrinking_scales_the_parts_of_a_counter_to_whole_pixels()
    {
        Screen(480, 320);
        var g = Panel();
        var icon = g.Groups[0].GameObject.Transform.Find("Icon")!.GameObject.GetComponent<RectTransform>()!;
        // At 15/16: the icon's 46 pixels become 43.125, floored to 43; its -9 offset becomes -8.4375, floored to -9.
        Assert.Equal(new Vector2(0f, -9f), icon.AnchoredPosition);
        Assert.Equal(43f, icon.Size.Y);
        // The width keeps its 46 pixels; only the height shrinks.
        Assert.Equal(46f, icon.Size.X);
    }

    /// <summary>
    /// Marks a counter expected to be hidden. NaN is not equal even to itself, so the test must ask
    /// IsNaN.
    /// </summary>
    private const float Hidden = float.NaN;

    /// <summary>
    /// Only counters with ammo take up a slot: counts 5, 0, 7, 0, 0, 3 put types 0, 2 and 5 at 0,
    /// 64 and 128. In a column the offsets run downwards, hence the negative values.
    /// </summary>
    [Theory]
    [InlineData(800, 480, new[] { 5, 0, 7, 0, 0, 3 }, new[] { 0f, Hidden, 64f, Hidden, Hidden, 128f })]
    [InlineData(1280, 720, new[] { 0, 1, 1, 1 }, new[] { Hidden, 0f, 64f, 128f })]
    [InlineData(480, 320, new[] { 1, 1, 1 }, new[] { 0f, 60f, 120f })]
    [InlineData(480, 600, new[] { 2, 2, 0, 2 }, new[] { 0f, -75f, Hidden, -150f })]
    public void Once_the_scene_is_ready_the_counters_with_ammo_line_up_and_the_empty_ones_hide(int w, int h, int[] counts, float[] slots)
    {
        Screen(w, h);
        var g = Panel();
        Counts(counts);
        SceneReady();
        host.Step();
        for (var i = 0; i < 8; i++)
        {
            var c = g.Groups[i];
            // Types beyond the listed slots have a count of zero, so they must be hidden too.
            var slot = i < slots.Length ? slots[i] : Hidden;
            if (float.IsNaN(slot))
            {
                Assert.False(c.GameObject.ActiveSelf, $"counter {i}");
                continue;
            }
            Assert.True(c.GameObject.ActiveSelf, $"counter {i}");
            Assert.Equal(counts[i].ToString(), c.NumberText!.Value);
            var expected = g.HorisontalGroup ? new Vector2(slot, 0f) : new Vector2(0f, slot);
            Assert.Equal(expected, Rect(c).AnchoredPosition);
        }
    }

    [Fact]
    public void A_counter_whose_count_falls_to_zero_goes_one_frame_after_its_refresh_and_the_next_moves_up()
    {
        var g = Panel();
        Counts(3, 1, 4);
        SceneReady();
        host.Step();
        CamScript.AmmoLeft![1] = 0;
        // Writing the count does not touch the panel; WasShot asks for a refresh, which comes with
        // the next step.
        g.Groups[1].WasShot(Vector2.Zero);
        host.Step();
        Assert.Equal("0", g.Groups[1].NumberText!.Value);
        Assert.True(g.Groups[1].GameObject.ActiveSelf);
        // In the refresh frame the empty counter still holds its slot, so the third stays at 128.
        // It moves to 64 a frame later, when the second hides.
        Assert.Equal(new Vector2(128f, 0f), Rect(g.Groups[2]).AnchoredPosition);
        host.Step();
        Assert.False(g.Groups[1].GameObject.ActiveSelf);
        Assert.Equal(new Vector2(64f, 0f), Rect(g.Groups[2]).AnchoredPosition);
        // Once hidden, the counter does not come back, even with new ammo and another WasShot.
        CamScript.AmmoLeft[1] = 5;
        g.Groups[1].WasShot(Vector2.Zero);
        host.Step(3);
        Assert.False(g.Groups[1].GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "4")]
    [InlineData(true, "3")]
    public void A_reward_shows_only_after_the_next_tap(bool tapFiredThatColour, string shown)
    {
        var g = Panel();
        Counts(0, 0, 3);
        SceneReady();
        host.Step();
        // The reward goes into the list only, so the label still reads 3 five frames later.
        CamScript.AmmoLeft![2] = 4;
        host.Step(5);
        Assert.Equal("3", g.Groups[2].NumberText!.Value);
        // A tap that fires this colour uses up the rewarded cube, so 4 falls back to 3 before the
        // refresh reads it.
        if (tapFiredThatColour) CamScript.AmmoLeft[2] = 3;
        // The click only schedules the refresh: the label is unchanged right after it and new
        // after one step.
        CamScript.RaiseScreenClick(new Vector2(10f, 10f));
        Assert.Equal("3", g.Groups[2].NumberText!.Value);
        host.Step();
        Assert.Equal(shown, g.Groups[2].NumberText!.Value);
        Assert.Equal(int.Parse(shown), g.Groups[2].AmmoLeft);
    }

    [Fact]
    public void Without_a_label_or_before_the_controller_has_counts_a_refresh_changes_nothing()
    {
        var g = Panel();
        var c = g.Groups[0];
        // A value the list never holds, so any write by Refresh would show. It needs both the list
        // and the label, and with either missing it leaves the count at 9.
        c.AmmoLeft = 9;
        c.Refresh();
        Assert.Equal((9, ""), (c.AmmoLeft, c.NumberText!.Value));
        Counts(4);
        var label = c.NumberText;
        c.NumberText = null;
        c.Refresh();
        Assert.Equal(9, c.AmmoLeft);
        c.NumberText = label;
        c.Refresh();
        Assert.Equal((4, "4"), (c.AmmoLeft, c.NumberText!.Value));
    }

    [Fact]
    public void A_group_that_starts_after_the_scene_was_ready_is_fitted_but_never_lines_up()
    {
        Counts(0, 2);
        // Raised before the group exists, so the group never hears it and keeps its built layout:
        // type 0 stays visible without ammo and type 1 stays in the second slot.
        SceneReady();
        var g = Panel();
        host.Step(3);
        Assert.False(g.sceneInited);
        Assert.True(g.Groups[0].GameObject.ActiveSelf);
        Assert.Equal(new Vector2(64f, 0f), Rect(g.Groups[1]).AnchoredPosition);
        Assert.Equal(64f, Rect(g.Groups[1]).Size.X);
    }

    [Fact]
    public void A_counter_starting_in_a_ready_scene_shows_its_count_at_once_and_both_unsubscribe_when_destroyed()
    {
        var controller = new GameObject("Controller").AddComponent<CamScript>();
        host.Step();
        // Set by hand without raising the event, so the 6 can only come from the counter reading
        // its count as it starts.
        controller.inited = true;
        Counts(6);
        var g = Panel();
        Assert.Equal("6", g.Groups[0].NumberText!.Value);
        // Destroys the panel's parent, which takes the group and its counters along. The count,
        // click and event that follow would change the label or the flag if a handler were still
        // subscribed.
        EngineObject.Destroy(g.GameObject.Transform.Parent!.GameObject);
        host.Step();
        CamScript.AmmoLeft![0] = 1;
        CamScript.RaiseScreenClick(Vector2.Zero);
        CamScript.RaiseSceneInitedForTests(controller);
        Assert.False(g.sceneInited);
        Assert.Equal("6", g.Groups[0].NumberText!.Value);
        Assert.DoesNotContain(CamScript.ScreenClickHandlers, d => d.Target is UI_BlockAmmoCounter);
    }

    [Fact]
    public void Every_counter_of_the_scenes_panel_wears_its_block_types_face()
    {
        var g = Panel();
        for (var k = 0; k < 8; k++)
        {
            Assert.Equal(k, g.Groups[k].BlockType);
            var icon = g.Groups[k].GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
            Assert.Same(AmmoPanel.Icons[k], icon.Texture);
        }
        // The loop would also pass if all types shared one texture, so the ids must be distinct.
        Assert.Equal(8, AmmoPanel.Icons.Select(t => t.Id).Distinct().Count());
    }

    /// <summary>
    /// The front of the queue decides: 5, 2, 2 lights card 5 only, and an empty queue expects -1,
    /// which matches no card.
    /// </summary>
    [Theory]
    [InlineData(new int[0], -1)]
    [InlineData(new[] { 2 }, 2)]
    [InlineData(new[] { 5, 2, 2 }, 5)]
    public void Only_the_card_of_the_held_cubes_colour_shows_its_rim(int[] queue, int lit)
    {
        var controller = new GameObject("Controller").AddComponent<CamScript>();
        foreach (var type in queue) controller.CubeQueue.Enqueue(new CamScript.EnqueuedBlock { BlockType = type });
        var g = Panel();
        host.Step();
        for (var k = 0; k < 8; k++)
        {
            var rim = g.Groups[k].GameObject.Transform.Find("HeldRim")!.GameObject.GetComponent<Image>()!;
            // An unlit rim is hidden by zero alpha; its object is still there to be found.
            Assert.Equal(k == lit ? 1f : 0f, rim.Color.A);
            if (k == lit) Assert.Equal(BlockPalette.ColorOf(k), rim.Color);
        }
    }
}
