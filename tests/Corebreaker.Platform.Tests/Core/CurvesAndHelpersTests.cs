/*
 * Checks the small value helpers: stepping a number towards a target, gradients, animation curves
 * and the sort that puts their keys in time order. Each test builds its own objects and compares
 * plain results, so no engine host or shared state is needed. The sort is first tested alone
 * against LINQ's stable ordering, then through curves and gradients that are handed their keys
 * backwards.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Core;

public sealed class CurvesAndHelpersTests
{
    /// <summary>
    /// The step is a size without a sign: 10 towards 0 by 4 gives 6. From 9 towards 10 by 3 would
    /// overshoot to 12, so the result is the target, 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void Move_towards_steps_at_most_the_step_and_stops_on_the_target(float from, float to, float step, float expected)
        => Assert.Equal(expected, MathUtil.MoveTowards(from, to, step));

    [Fact]
    public void A_gradient_blends_its_keys_and_clamps_outside()
    {
        var g = new Gradient(Color.Black, Color.White);
        Assert.Equal(0.5f, g.Evaluate(0.5f).R, 3);
        Assert.Equal(Color.Black, g.Evaluate(-1f));
        Assert.Equal(Color.White, g.Evaluate(2f));
    }

    [Fact]
    public void A_linear_curve_interpolates_and_holds_its_end_values()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        Assert.Equal(2.5f, c.Evaluate(0.25f), 3);
        Assert.Equal(0f, c.Evaluate(-5f));
        Assert.Equal(10f, c.Evaluate(5f));
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 3);
        // A straight line would give 0.1 here; a value below it shows the slow start that the
        // midpoint alone cannot tell from a linear curve.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0f, 1f }, new[] { 1, 0, 2 })]
    [InlineData(new[] { 1f, 0.5f, 0.5f, 0f }, new[] { 3, 1, 2, 0 })]
    [InlineData(new[] { 0.2f, float.NaN, 0.1f, float.NaN }, new[] { 1, 3, 2, 0 })]
    [InlineData(new[] { 0.3f }, new[] { 0 })]
    [InlineData(new float[0], new int[0])]
    public void Keys_are_put_in_time_order_keeping_the_given_order_of_equal_times(float[] times, int[] expectedOrder)
    {
        // The framework's stable ordering is the reference: NaN first, ties in the order given.
        var keys = times.Select((t, i) => new AnimationCurve.Key(t, i)).ToArray();
        // Each key carries its original index as its value, so the sorted values spell out the
        // order even where times are equal or NaN.
        var sorted = KeysByTime.Sorted(keys, static k => k.Time);
        Assert.Equal(expectedOrder, sorted.Select(k => (int)k.Value));
        Assert.Equal(keys.OrderBy(k => k.Time).Select(k => (int)k.Value), sorted.Select(k => (int)k.Value));
        // The array passed in must keep its order: the sort may not work in place on the caller's
        // keys.
        Assert.Equal(times.Select((_, i) => i), keys.Select(k => (int)k.Value));
    }

    [Fact]
    public void A_curve_and_a_gradient_given_keys_out_of_order_evaluate_them_in_time_order()
    {
        var curve = new AnimationCurve(new AnimationCurve.Key(1f, 10f), new AnimationCurve.Key(0f, 0f));
        Assert.Equal(5f, curve.Evaluate(0.5f), 3);
        var g = new Gradient();
        g.SetKeys(new[] { new Gradient.ColorKey(Color.White, 1f), new Gradient.ColorKey(Color.Black, 0f) }, new[] { new Gradient.AlphaKey(1f, 0f) });
        Assert.Equal(0.25f, g.Evaluate(0.25f).R, 3);
    }
}
