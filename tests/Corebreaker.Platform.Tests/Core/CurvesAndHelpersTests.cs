using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Core;

public sealed class CurvesAndHelpersTests
{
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
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }
}
