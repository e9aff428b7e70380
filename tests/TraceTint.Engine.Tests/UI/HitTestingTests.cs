using System.Numerics;
using static TraceTint.Engine.Tests.UI.UITestScene;

namespace TraceTint.Engine.Tests.UI;

public class HitTestingTests
{
    /// <summary>
    /// Two overlapping buttons A (below) and B (above) at the screen centre; each layout changes
    /// one thing about B or its surroundings, and a tap at the centre must reach the expected one.
    /// </summary>
    [Theory]
    [InlineData("plain", "B", true)]
    [InlineData("b group lets touches through", "A", true)]
    [InlineData("b group not interactable", "", true)]
    [InlineData("b not a raycast target", "A", true)]
    [InlineData("b transparent still catches", "B", true)]
    [InlineData("b inactive", "A", true)]
    [InlineData("outer group lets through, inner ignores parents", "B", true)]
    [InlineData("outer group lets through", "", false)]
    [InlineData("a on a later canvas drawn first", "B", true)]
    [InlineData("a on a higher sorting canvas", "A", true)]
    [InlineData("b clipped by a mask outside the point", "A", true)]
    [InlineData("b moved to first sibling", "A", true)]
    public void Tap_reaches_the_top_most_element_that_catches_touches(string layout, string expected, bool overUI)
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var root = canvas.Transform;
        Transform aParent = root, bParent = root;

        if (layout == "a on a later canvas drawn first" || layout == "a on a higher sorting canvas")
        {
            var other = Canvas("Other", layout == "a on a higher sorting canvas" ? 5 : -5);
            aParent = other.Transform;
        }
        if (layout.StartsWith("outer group", StringComparison.Ordinal))
        {
            var outer = Panel("Outer", root, new Vector2(1080, 1920));
            var g = outer.Add<CanvasGroup>();
            g.blocksRaycasts = false;
            aParent = bParent = outer;
        }
        if (layout.StartsWith("b clipped", StringComparison.Ordinal))
        {
            var mask = Panel("Mask", root, new Vector2(100, 100), new Vector2(300, 0));
            mask.Add<RectMask2D>();
            bParent = mask;
        }

        var a = ClickableImage("A", aParent, new Vector2(400, 400), clicks);
        var b = ClickableImage("B", bParent, new Vector2(200, 200), clicks);
        if (layout.StartsWith("b clipped", StringComparison.Ordinal)) ((RectTransform)b.Transform).anchoredPosition = new Vector2(-300, 0); // back over the centre, outside the mask

        switch (layout)
        {
            case "b group lets touches through": b.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "b group not interactable": b.SceneObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "b not a raycast target": b.GetComponent<Image>()!.raycastTarget = false; break;
            case "b transparent still catches": b.GetComponent<Image>()!.color = Color.Clear; break;
            case "b inactive": b.SceneObject.SetActive(false); break;
            case "outer group lets through, inner ignores parents":
                var inner = b.SceneObject.AddComponent<CanvasGroup>();
                inner.ignoreParentGroups = true;
                break;
            case "b moved to first sibling": b.Transform.SetAsFirstSibling(); break;
        }
        _ = a;

        var centre = new Vector2(540, 960);
        host.TouchDown(centre);
        host.Step();
        Assert.Equal(overUI, EventSystem.Of(host.Runtime).IsPointerOverGameObject(0));
        host.TouchUp(centre);
        host.Step();
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void Pointer_over_UI_is_per_finger_and_false_over_the_world()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        // Centred 860 above the middle and 200 high, the button spans y 1720 to 1920, so the touch
        // at 1900 hits it and the one at 500 misses.
        ClickableImage("Top", Canvas().Transform, new Vector2(1080, 200), clicks, new Vector2(0, 860));
        host.TouchDown(new Vector2(540, 1900), finger: 1);
        host.TouchDown(new Vector2(540, 500), finger: 2);
        host.Step();
        var es = EventSystem.Of(host.Runtime);
        Assert.True(es.IsPointerOverGameObject(1));
        Assert.False(es.IsPointerOverGameObject(2));
        // Finger 3 never touched the screen, which must answer false too.
        Assert.False(es.IsPointerOverGameObject(3));
    }

    /// <summary>
    /// A press that starts on the UI stays claimed wherever the finger goes until it is lifted; one
    /// that starts on the world is not, until a screen opening (a popup, a new scope) claims it.
    /// </summary>
    [Fact]
    public void A_press_is_claimed_by_what_it_starts_on_until_it_is_lifted()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        ClickableImage("Top", canvas.Transform, new Vector2(1080, 200), clicks, new Vector2(0, 860));
        var es = EventSystem.Of(host.Runtime);
        Vector2 onUi = new(540, 1900), onWorld = new(540, 500);

        host.TouchDown(onUi, finger: 1);
        host.TouchDown(onWorld, finger: 2);
        host.Step();
        Assert.True(es.IsPressClaimed(1));
        Assert.False(es.IsPressClaimed(2));
        host.TouchMove(onWorld, finger: 1);
        host.TouchMove(onUi, finger: 2);
        host.Step();
        Assert.True(es.IsPressClaimed(1));
        Assert.False(es.IsPressClaimed(2)); // over the UI now, but it started on the world
        host.TouchUp(onWorld, finger: 1);
        host.Step(2);
        Assert.False(es.IsPressClaimed(1));

        // A popup opening takes every press that is down; the next press is free again.
        var popup = Panel("Popup", canvas.Transform, new Vector2(400, 400));
        popup.SceneObject.SetActive(false);
        var fade = popup.Add<PopupFade>();
        fade.Open();
        host.Step();
        Assert.True(es.IsPressClaimed(2));
        host.TouchUp(onUi, finger: 2);
        host.Step();
        host.TouchDown(onWorld, finger: 2);
        host.Step();
        Assert.False(es.IsPressClaimed(2));
        // A screen that takes the keys, coming and going.
        var scope = popup.Add<FocusScope>();
        Assert.True(es.IsPressClaimed(2));
        host.TouchUp(onWorld, finger: 2);
        host.Step();
        host.TouchDown(onWorld, finger: 2);
        host.Step();
        Assert.False(es.IsPressClaimed(2));
        scope.Enabled = false;
        Assert.True(es.IsPressClaimed(2));
        Assert.Empty(clicks);
    }
}
