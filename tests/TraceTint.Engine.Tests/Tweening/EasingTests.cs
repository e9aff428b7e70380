/*
 * Pins the easing curves down by number: a table compares Easing.Evaluate with worked values to
 * five decimals, a loop over the enum checks both ends, and a headless run shows that the ease,
 * overshoot or custom curve set on a tween shapes the values it writes.
 */
namespace TraceTint.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// OutQuad is 1 - (1 - t)², so 0.25 gives 1 - 0.5625 = 0.4375; InOutSine is (1 - cos πt) / 2.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 0.25f, 0.8174097f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)] // overshoots past the end on the way
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_at_fixed_times(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_ease_starts_at_0_and_lands_exactly_on_1()
    {
        // Compared without a precision, so the end must be exactly 1; a time past it, 1.5, holds
        // there.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        }
    }

    [Fact]
    public void Back_overshoot_can_be_set_per_tween_and_a_custom_curve_replaces_the_ease()
    {
        var host = new HeadlessHost(frameTime: 0.125f);
        float a = 0, b = 0, c = 0;
        host.Runtime.Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.OutBack);
        host.Runtime.Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.OutBack, 0f);
        host.Runtime.Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(t => t * t * t);
        // Four steps of 0.125 s put these one-second tweens at t = 0.5.
        host.Step(4);
        Assert.Equal(1.0876975f, a, 5);
        Assert.Equal(0.875f, b, 5); // no overshoot: out-cubic
        Assert.Equal(0.125f, c, 5);
    }
}
