/*
 * Checks how the start and end markers of a line appear and disappear over time. A marker is made
 * from its template with short durations, told to show or hide, and the host is stepped to moments
 * just before and after each change. Scale, opacity, the active flag and the number of running
 * tweens tell which state it is in.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class MarkerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so each one gets its own host,
    /// built before the test makes a marker.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Showing takes 0.4 s and hiding 0.2 s. The step lengths in the tests are chosen around these
    /// two numbers.
    /// </summary>
    private static LineMark Mark()
    {
        var mark = LineMark.CreateTemplate("startLineMark", Color.Green);
        mark.showScaleDuration = 0.4f;
        mark.fadeInDuration = 0.4f;
        mark.hideScaleDuration = 0.2f;
        mark.fadeOutDuration = 0.2f;
        return mark;
    }

    private static float Alpha(LineMark m) => m.spriteRendererIn!.color.a;

    [Fact]
    public void A_new_marker_is_hidden_and_inactive_until_shown()
    {
        var mark = Mark();

        Assert.False(mark.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, mark.Transform.LocalScale);
    }

    /// <summary>
    /// An instant hide stops the tweens that Show has just started and sets scale and opacity to
    /// zero, but leaves the object active. A tween left running would make the marker grow again
    /// during the following second.
    /// </summary>
    [Fact]
    public void Show_then_an_instant_Hide_leaves_it_active_invisible_and_still()
    {
        var mark = Mark();

        mark.Show(0);
        mark.Hide(true);
        _host.StepSeconds(1);

        Assert.True(mark.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, mark.Transform.LocalScale);
        Assert.Equal(0f, Alpha(mark));
        Assert.Null(mark.tweenScale);
        Assert.Null(mark.tweenFade);
        Assert.Equal(0, _host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Show_pops_the_marker_up_to_full_size_and_opacity()
    {
        var mark = Mark();

        mark.Show(0);
        _host.Step();
        // The upper limit is above 1 because a pop may overshoot full size before settling. The
        // exact value is checked after 0.5 s, when the 0.4 s animation is over.
        Assert.InRange(mark.Transform.LocalScale.X, 0.01f, 1.2f);
        _host.StepSeconds(0.5f);

        Assert.Equal(Vector3.One, mark.Transform.LocalScale);
        Assert.Equal(1f, Alpha(mark));
        Assert.Equal(Color.White, mark.spriteRendererIn!.color);
    }

    /// <summary>
    /// At 0.25 s the delay of 0.3 s still holds, so the marker is active but invisible. At 0.4 s it
    /// is 0.1 s into its animation, and both scale and opacity have left zero.
    /// </summary>
    [Fact]
    public void A_delayed_Show_keeps_the_marker_at_zero_for_the_delay()
    {
        var mark = Mark();

        mark.Show(0.3f);
        _host.StepSeconds(0.25f);
        Assert.True(mark.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, mark.Transform.LocalScale);
        Assert.Equal(0f, Alpha(mark));

        _host.StepSeconds(0.15f);
        Assert.True(mark.Transform.LocalScale.X > 0f);
        Assert.True(Alpha(mark) > 0f);
    }

    /// <summary>
    /// Hiding ends by deactivating the object after 0.2 s. A Show at 0.1 s has to cancel that
    /// ending, or the marker would vanish at 0.2 s although it was just shown again.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_animated_Hide_deactivates_after_its_fade_unless_a_Show_comes_first(bool showMeanwhile, bool activeAfter)
    {
        var mark = Mark();
        mark.Show(0);
        _host.StepSeconds(0.5f);

        mark.Hide(false);
        Assert.Equal(Vector3.One, mark.Transform.LocalScale);
        Assert.Equal(1f, Alpha(mark));
        _host.StepSeconds(0.1f);
        Assert.True(mark.SceneObject.ActiveSelf);
        if (showMeanwhile) mark.Show(0);
        // This brings the time since Hide to 0.25 s, just past the end of the fade. The later wait
        // of 0.5 s then covers the whole second show.
        _host.StepSeconds(0.15f);

        Assert.Equal(activeAfter, mark.SceneObject.ActiveSelf);
        if (!activeAfter) Assert.Equal(0f, Alpha(mark));
        _host.StepSeconds(0.5f);
        Assert.Equal(activeAfter, mark.SceneObject.ActiveSelf);
        if (activeAfter) Assert.Equal(Vector3.One, mark.Transform.LocalScale);
    }

    /// <summary>
    /// Here Hide takes a delay and not an instant flag. Delay and animation add up to 0.3 s, so the
    /// marker is still active at 0.25 s and gone at 0.35 s.
    /// </summary>
    [Fact]
    public void The_end_marker_variant_shows_and_hides_after_its_delays_without_resetting()
    {
        var mark = EndLineMark.CreateTemplate("endLineMark", Color.Red);
        mark.showScaleDuration = mark.fadeInDuration = 0.2f;
        mark.hideScaleDuration = mark.fadeOutDuration = 0.2f;

        mark.Show(0.1f);
        Assert.True(mark.SceneObject.ActiveSelf);
        _host.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, mark.Transform.LocalScale);
        Assert.Equal(1f, mark.spriteRendererIn!.color.a);

        mark.Hide(0.1f);
        _host.StepSeconds(0.25f);
        Assert.True(mark.SceneObject.ActiveSelf);
        _host.StepSeconds(0.1f);
        Assert.False(mark.SceneObject.ActiveSelf);
    }
}
