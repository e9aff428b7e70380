/*
 * Checks the popup's life cycle by stepping the headless host's clock and reading its state,
 * alpha, position and events between steps. Build supplies an inactive popup with one button, and
 * its listeners record button clicks and opened or closed events in order. The waits are chosen
 * around a fade of a quarter second: short ones land in the middle of it, longer ones past its
 * end. Open and Close take effect at once on state, while alpha and deactivation follow as the
 * host steps.
 */
using System.Numerics;
using static TraceTint.Engine.Tests.UI.UITestScene;

namespace TraceTint.Engine.Tests.UI;

public class PopupFadeTests
{
    private sealed record Fixture(HeadlessHost Host, PopupFade Popup, Button Ok, List<string> Clicks, List<string> Events);

    private static Fixture Build()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var panel = Panel("Popup", canvas.Transform, new Vector2(800, 600));
        panel.Add<Image>();
        var popup = panel.Add<PopupFade>();
        var ok = ClickableImage("Ok", panel, new Vector2(300, 120), clicks);
        var events = new List<string>();
        popup.onOpened.AddListener(() => events.Add("opened"));
        popup.onClosed.AddListener(() => events.Add("closed"));
        // The popup starts inactive, so a test's first Open has to activate it.
        panel.SceneObject.SetActive(false);
        host.Step();
        return new Fixture(host, popup, ok, clicks, events);
    }

    [Fact]
    public void Opens_over_a_quarter_second_ignores_early_closes_and_closes_over_a_quarter_second()
    {
        var (host, popup, ok, clicks, events) = Build();
        var group = popup.canvasGroup;

        popup.Open();
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(PopupState.Opening, popup.state);

        // Lands mid-fade; the wide range checks progress without fixing the easing curve.
        host.StepSeconds(0.15f);
        Assert.InRange(group.alpha, 0.3f, 0.95f);
        Assert.False(popup.Close()); // still opening: ignored
        Assert.False(popup.canClose);

        // Brings the total to 0.27 s, just past the quarter second.
        host.StepSeconds(0.12f);
        Assert.Equal(1f, group.alpha);
        Assert.True(popup.canClose);
        Assert.Equal(["opened"], events);

        Assert.True(popup.Close());
        Assert.False(popup.canClose);
        Assert.Equal(PopupState.Closing, popup.state);
        host.StepSeconds(0.1f);
        Assert.InRange(group.alpha, 0.05f, 0.9f);
        Assert.False(popup.Close()); // a second close during the fade changes nothing
        Assert.False(host.Press(ok)); // a leaving popup takes no presses
        Assert.True(popup.SceneObject.ActiveSelf);

        // 0.3 s after Close the fade has ended, and the object is deactivated with it.
        host.StepSeconds(0.2f);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(PopupState.Closed, popup.state);
        Assert.Equal(["opened", "closed"], events);
        Assert.Empty(clicks);

        // Opened again, its controls work.
        popup.Open();
        host.StepSeconds(0.3f);
        Assert.True(host.Press(ok));
    }

    [Fact]
    public void Reopening_during_the_close_stops_it_and_fades_in_again()
    {
        var (host, popup, _, _, events) = Build();
        popup.Open();
        host.StepSeconds(0.3f);
        popup.Close();
        host.StepSeconds(0.1f);

        popup.Open();
        // The new fade starts again from transparent, not from the alpha the interrupted close had
        // reached.
        Assert.Equal(0f, popup.canvasGroup.alpha);
        // Long enough to cover both the new fade and the 0.15 s the old close had left, so a
        // surviving deactivation would show up here.
        host.StepSeconds(0.5f);
        Assert.True(popup.SceneObject.ActiveSelf); // the close's deactivation never came
        Assert.Equal(1f, popup.canvasGroup.alpha);
        Assert.True(popup.canClose);
        // The interrupted close reports no closed event, while both opens report theirs.
        Assert.Equal(["opened", "opened"], events);
    }

    [Fact]
    public void A_delayed_open_waits_transparent_and_an_immediate_or_outside_close_ends_any_fade()
    {
        var (host, popup, _, _, _) = Build();
        popup.Open(delay: 1f);
        // Still inside the 1 s delay, when the popup is transparent and refuses to close.
        host.StepSeconds(0.9f);
        Assert.Equal(0f, popup.canvasGroup.alpha);
        Assert.False(popup.Close());
        // 1.3 s in total: the 1 s delay, the 0.25 s fade and a small margin.
        host.StepSeconds(0.4f);
        Assert.True(popup.canClose);

        // A screen that releases the close itself (after its own slide-in).
        popup.Open(releaseOnFade: false);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, popup.canvasGroup.alpha);
        // Fully visible, yet not closable, because releaseOnFade was false and nothing has
        // released it.
        Assert.False(popup.canClose);

        // Closed at once while opening, whatever canClose says; the fade does not bring it back.
        popup.Open();
        host.Step(3);
        // The immediate close succeeds three frames into the opening, where a normal Close returns
        // false.
        Assert.True(popup.Close(immediate: true));
        Assert.False(popup.SceneObject.ActiveSelf);
        host.StepSeconds(0.5f);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.False(popup.canClose);

        // Hidden from outside mid-fade: closed, and the next open starts clean.
        popup.Open();
        host.Step(3);
        popup.SceneObject.SetActive(false);
        // Read without a step in between: deactivating the object sets the state directly.
        Assert.Equal(PopupState.Closed, popup.state);
        host.StepSeconds(0.5f);
        Assert.False(popup.canClose);
        popup.Open();
        host.StepSeconds(0.3f);
        Assert.True(popup.canClose);
    }

    [Fact]
    public void A_sliding_popup_comes_in_from_its_hidden_place_at_once_and_leaves_for_it_while_fading()
    {
        var (host, popup, _, _, _) = Build();
        var panel = (RectTransform)popup.Transform;
        panel.anchoredPosition = new Vector2(0f, 50f);
        popup.SetSlide(panel, new Vector2(0f, 100f));
        // The hidden place is the resting position plus the offset: 50 + 100 = 150.
        Assert.Equal(new Vector2(0f, 150f), popup.hiddenAnchoredPosition);

        popup.Open(delay: 1f);
        // Open puts the panel at its hidden place straight away. The delay holds back the fade but
        // not the slide.
        Assert.Equal(new Vector2(0f, 150f), panel.anchoredPosition);
        host.StepSeconds(0.3f); // moved in while still transparent
        Assert.Equal(new Vector2(0f, 50f), panel.anchoredPosition);
        Assert.Equal(0f, popup.canvasGroup.alpha);
        host.StepSeconds(1f);
        Assert.True(popup.Close());
        host.StepSeconds(0.12f);
        // About halfway through the close, the panel is between its resting 50 and its hidden 150.
        Assert.InRange(panel.anchoredPosition.Y, 60f, 140f);
        host.StepSeconds(0.2f);
        Assert.Equal(new Vector2(0f, 150f), panel.anchoredPosition);
        Assert.False(popup.SceneObject.ActiveSelf);
    }
}
