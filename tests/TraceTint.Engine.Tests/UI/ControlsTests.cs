/*
 * Drives UI controls through a headless host as a player would, with presses, drags, taps and
 * wheel turns at screen positions, and compares click lists and scroll offsets. Scenes are built
 * by the shared UITestScene helpers; a list needs one host step after it is built before it takes
 * input. Text is tested without input, by parsing rich text and reading the layout of a Text
 * component.
 */
using System.Numerics;
using static TraceTint.Engine.Tests.UI.UITestScene;

namespace TraceTint.Engine.Tests.UI;

public class ControlsTests
{
    [Fact]
    public void Press_taps_a_button_laid_out_on_a_scaled_canvas()
    {
        // A half-size window: the canvas scales by 0.5, so the corner button lands at half the reference pixels.
        var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var clicks = new List<string>();
        var canvas = Canvas();
        var b = ClickableImage("Close", canvas.Transform, new Vector2(200, 100), clicks);
        ((RectTransform)b.Transform).Anchor(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));
        b.transition = SelectionTransition.Scale;

        Assert.True(host.Press(b));
        Assert.Equal(["Close"], clicks);
        // At half scale the 200 by 100 button covers 100 by 50 pixels and its margin of 20 becomes
        // 10. From the top right corner that gives x = 540 - 10 - 100 = 430 and y = 960 - 10 - 50
        // = 900, with y counted upward.
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Rect(430, 900, 100, 50), ((RectTransform)b.Transform).GetScreenRect());
        Assert.Equal(Vector3.One, b.Transform.LocalScale); // press feedback undone on release

        // A disabled button is still found by its path, but Press reports false and adds no click,
        // which is why the final count is 2.
        b.interactable = false;
        Assert.False(host.Press(b));
        Assert.True(host.Press(host.FindButton("Canvas/Close")) is false);
        b.interactable = true;
        Assert.True(host.Press("Close"));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Moving_off_a_button_before_release_does_not_click()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        ClickableImage("B", Canvas().Transform, new Vector2(200, 200), clicks);
        // Presses in the middle of the button and releases 160 px to the right, beyond its half
        // width of 100.
        host.Drag([new Vector2(540, 960), new Vector2(700, 960)]);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Builds a vertical list of ten items, 200 px apart, in a view 800 px high. Content is 2000 px
    /// high and anchored at the top, so its y is 0 at the start and grows to 2000 - 800 = 1200 at
    /// the end.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content, List<string> Clicks) ScrollList(HeadlessHost host)
    {
        var clicks = new List<string>();
        var canvas = Canvas();
        var view = Panel("View", canvas.Transform, new Vector2(600, 800));
        view.Add<Image>();
        view.Add<RectMask2D>();
        var scroll = view.Add<ScrollRect>();
        scroll.horizontal = false;
        var content = Panel("Content", view, new Vector2(600, 2000));
        content.Anchor(new Vector2(0.5f, 1f), new Vector2(600, 2000));
        for (var i = 0; i < 10; i++)
            ((RectTransform)ClickableImage($"Item{i}", content, new Vector2(600, 200), clicks).Transform)
                .Anchor(new Vector2(0.5f, 1f), new Vector2(580, 190), new Vector2(0, -200 * i));
        scroll.content = content;
        // Gives the scroll view one frame with its content assigned before a test reads or drags
        // it.
        host.Step();
        return (scroll, content, clicks);
    }

    [Fact]
    public void Dragging_scroll_content_moves_it_with_the_finger_and_clamps_at_the_ends()
    {
        var host = new HeadlessHost();
        var (scroll, content, clicks) = ScrollList(host);
        Assert.Equal(0f, content.anchoredPosition.Y);

        // Press on an item and drag up by 300 px in small steps: the content follows, the item does not click.
        var path = Enumerable.Range(0, 31).Select(i => new Vector2(540, 900 + i * 10f)).ToList();
        // The 31 points span 300 px in steps of 10, so the release happens with some speed left.
        host.Drag(path);
        Assert.Empty(clicks);
        Assert.InRange(content.anchoredPosition.Y, 299f, 320f); // 300 plus a little coasting
        host.StepSeconds(4f);
        // Where coasting ends is not fixed, so the test takes the position after four seconds and
        // checks that ten more frames leave it unchanged.
        var rest = content.anchoredPosition.Y;
        Assert.InRange(rest, 300f, 1200f);
        host.Step(10);
        Assert.Equal(rest, content.anchoredPosition.Y); // coasting has stopped
        Assert.Equal(Vector2.Zero, scroll.velocity);

        // Dragging far past the end stops at the last item: 2000 tall in an 800 view.
        host.Drag([new Vector2(540, 600), new Vector2(540, 900), new Vector2(540, 1500), new Vector2(540, 1900)]);
        host.StepSeconds(1f);
        // The drag covers 1300 px, more than the whole range, yet the offset stops at 1200; a
        // normalized position of 0 is the bottom of the list.
        Assert.Equal(1200f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        // And back past the start.
        host.Drag([new Vector2(540, 1300), new Vector2(540, 1000), new Vector2(540, 600), new Vector2(540, 0)]);
        host.StepSeconds(1f);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);

        // A plain tap on an item still clicks it.
        host.Tap(new Vector2(540, 960 + 400 - 100));
        // The view reaches up to 960 + 400 = 1360, so a tap 100 px below that hits the first item,
        // which is 190 px high. Being the only entry, it also confirms that none of the drags
        // clicked.
        Assert.Equal(["Item0"], clicks);
    }
}

/// <summary>
/// Uses the same view and content sizes as the drag tests but no items, because the wheel acts on
/// the list under the pointer and not on a button.
/// </summary>
public class WheelScrollTests
{
    [Fact]
    public void The_mouse_wheel_over_a_list_scrolls_it_by_notches_within_its_ends()
    {
        var host = new HeadlessHost();
        var canvas = UITestScene.Canvas();
        var view = UITestScene.Panel("View", canvas.Transform, new Vector2(600, 800));
        view.Add<Image>();
        view.Add<RectMask2D>();
        var scroll = view.Add<ScrollRect>();
        scroll.horizontal = false;
        var content = UITestScene.Panel("Content", view, new Vector2(600, 2000));
        content.Anchor(new Vector2(0.5f, 1f), new Vector2(600, 2000));
        scroll.content = content;
        host.Step();
        var over = new Vector2(540, 960);

        host.Wheel(over, -2f); // turned towards the player: further down the list
        // One notch moves the content by scrollSensitivity, so two notches down move it by twice
        // that.
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        // Five notches up against the two scrolled down would go past the start, so the offset
        // stops at 0; the hundred down stop at 1200 in the same way.
        host.Wheel(over, 5f);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        host.Wheel(over, -100f);
        Assert.Equal(1200f, content.anchoredPosition.Y, 3);
        host.Wheel(new Vector2(50, 50), 3f); // not over the list
        Assert.Equal(1200f, content.anchoredPosition.Y, 3);
        host.StepSeconds(0.5f);
        Assert.Equal(1200f, content.anchoredPosition.Y, 3); // no coasting after a wheel turn
    }
}

public class TextLayoutTests
{
    [Fact]
    public void Rich_text_styles_runs_and_keeps_unknown_tags_as_written()
    {
        // Only tags the parser understands are removed. The italic tag, the named colour and the
        // closing bold tag with no opening one stay in the plain text.
        var (plain, spans) = RichText.Parse("<b>LEVEL</b> <color=#FF0000>7</color><size=40>!</size> <i>x</i> <color=red>y</color> </b>", 20, Color.White, FontStyle.Normal);
        Assert.Equal("LEVEL 7! <i>x</i> <color=red>y</color> </b>", plain);
        // A span holds start, length, size, colour and style, counted in the plain text: "LEVEL"
        // is 0 to 4, the space has a span of its own, "7" is at 6 and "!" at 7.
        Assert.Equal(new RichText.Span(0, 5, 20, Color.White, FontStyle.Bold), spans[0]);
        Assert.Equal(new RichText.Span(6, 1, 20, Color.Red, FontStyle.Normal), spans[2]);
        Assert.Equal(new RichText.Span(7, 1, 40, Color.White, FontStyle.Normal), spans[3]);
    }

    [Fact]
    public void Text_wraps_at_its_width_breaks_at_newlines_and_aligns()
    {
        var host = new HeadlessHost();
        _ = host;
        var rt = UIObjects.Create("Caption", UIObjects.Create("Canvas").Add<Canvas>().Transform);
        rt.sizeDelta = new Vector2(300, 200);
        var text = rt.Add<Text>();
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        text.text = "Halloween\nLEVEL 7";
        // Read straight from the component without stepping the host, so the layout has to be up
        // to date as soon as the text is set.
        var layout = text.Layout;
        Assert.Equal(2, layout.lineCount);
        Assert.Equal(["Halloween", "LEVEL 7"], layout.Runs.Select(r => r.text));
        // Centred: each run's middle sits on the rectangle's centre line.
        Assert.All(layout.Runs, r => Assert.Equal(0f, r.position.X + r.width / 2, 2));

        text.text = "one two three four five six seven";
        // Layout is read again because the variable above belongs to the old text. The 0.01 allows
        // for rounding in the measured widths, and the run's text is the failure message.
        Assert.True(text.Layout.lineCount > 1);
        Assert.All(text.Layout.Runs, r => Assert.True(r.width <= 300.01f, r.text));
    }
}
