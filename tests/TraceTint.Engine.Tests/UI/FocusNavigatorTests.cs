using System.Numerics;
using static TraceTint.Engine.Tests.UI.UITestScene;

namespace TraceTint.Engine.Tests.UI;

public class FocusNavigatorTests
{
    /// <summary>A screen of buttons at the given canvas positions (from the centre), in hierarchy order.</summary>
    private static (FocusScope Scope, Button[] Buttons) Screen(Transform canvas, string name, List<string> clicks, params Vector2[] positions)
    {
        var root = Panel(name, canvas, new Vector2(1080, 1920));
        var scope = root.Add<FocusScope>();
        var buttons = positions.Select((p, i) => ClickableImage($"{name}{i}", root, new Vector2(200, 120), clicks, p)).ToArray();
        return (scope, buttons);
    }

    private static void Shifted(HeadlessHost host, Key key)
    {
        host.KeyDown(Key.LeftShift);
        host.PressKey(key);
        host.KeyUp(Key.LeftShift);
        host.Step();
    }

    [Fact]
    public void Tab_walks_the_buttons_in_order_and_round_Enter_presses_Escape_cancels_and_the_pointer_drops_the_focus()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var (scope, b) = Screen(canvas.Transform, "Hud", clicks, new(0, 300), new(0, 0), new(0, -300), new(0, -600));
        b[2].interactable = false; // skipped
        b[3].focusable = false;    // skipped
        scope.cancel = b[3];
        host.Step();
        var focus = FocusNavigator.Of(host.Runtime);
        Assert.Null(focus.focused);

        host.PressKey(Key.Enter); // nothing focused: nothing pressed
        Assert.Empty(clicks);
        host.PressKey(Key.Tab);
        Assert.Same(b[0], focus.focused);
        host.PressKey(Key.Tab);
        Assert.Same(b[1], focus.focused);
        host.PressKey(Key.Tab);
        Assert.Same(b[0], focus.focused); // round again past the two that cannot take it
        Shifted(host, Key.Tab);
        Assert.Same(b[1], focus.focused);

        host.PressKey(Key.Enter);
        Assert.Equal(["Hud1"], clicks);
        host.PressKey(Key.Escape); // presses the scope's cancel even though Tab skips it
        Assert.Equal(["Hud1", "Hud3"], clicks);

        // The pointer takes over: the focus (and its frame) goes.
        host.Tap(HeadlessUI.ScreenCentre(b[0].Transform));
        Assert.Null(focus.focused);
        Assert.Equal(["Hud1", "Hud3", "Hud0"], clicks);

        // A focused button that goes away loses the focus.
        host.PressKey(Key.Down);
        Assert.Same(b[0], focus.focused);
        b[0].SceneObject.SetActive(false);
        host.Step();
        Assert.Null(focus.focused);
    }

    [Fact]
    public void Arrows_go_to_the_nearest_button_in_their_direction()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        // A 2 × 2 grid and one far to the lower right.
        var (_, b) = Screen(Canvas().Transform, "G", clicks, new(-250, 200), new(250, 200), new(-250, -200), new(250, -200), new(450, -700));
        host.Step();
        var focus = FocusNavigator.Of(host.Runtime);
        host.PressKey(Key.Right); // first key: the first button
        Assert.Same(b[0], focus.focused);
        host.PressKey(Key.Right);
        Assert.Same(b[1], focus.focused);
        host.PressKey(Key.Down);
        Assert.Same(b[3], focus.focused);
        host.PressKey(Key.Left);
        Assert.Same(b[2], focus.focused);
        host.PressKey(Key.Left); // nothing further left: stays
        Assert.Same(b[2], focus.focused);
        host.PressKey(Key.Down);
        Assert.Same(b[4], focus.focused);
        host.PressKey(Key.Up);
        Assert.Same(b[3], focus.focused); // the nearest above, not the one straight over it far away
    }

    [Fact]
    public void A_screen_opened_on_top_takes_the_keys_and_gives_them_back_when_it_closes()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var (_, hud) = Screen(canvas.Transform, "Hud", clicks, new(-300, 0), new(300, 0));
        var (popupScope, popup) = Screen(canvas.Transform, "Popup", clicks, new(0, 200), new(0, -200));
        popupScope.firstSelected = popup[1];
        popupScope.cancel = popup[0];
        popupScope.SceneObject.SetActive(false);
        host.Step();
        var focus = FocusNavigator.Of(host.Runtime);

        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Same(hud[1], focus.focused);

        // Opened while the keyboard is in use: its chosen first control is focused at once.
        popupScope.SceneObject.SetActive(true);
        host.Step();
        Assert.Same(popupScope, focus.topScope);
        Assert.Same(popup[1], focus.focused);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Contains(focus.focused, popup); // the HUD below is out of reach

        popupScope.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(hud[1], focus.focused); // where it was before the popup

        // Opened after a pointer press: nothing is focused until a key asks.
        host.Tap(new Vector2(10, 10));
        popupScope.SceneObject.SetActive(true);
        host.Step();
        Assert.Null(focus.focused);
        host.PressKey(Key.Escape);
        Assert.Equal(["Popup0"], clicks);
    }

    [Fact]
    public void An_escape_only_layer_takes_Escape_when_it_opened_last_and_never_the_other_keys()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var (hud, hudButtons) = Screen(canvas.Transform, "Hud", clicks, new(0, 300), new(0, 0));
        hud.cancel = hudButtons[1];
        var (layer, layerButtons) = Screen(canvas.Transform, "Banner", clicks, new Vector2(0, -600));
        layer.escapeOnly = true;
        layer.cancel = layerButtons[0];
        layerButtons[0].focusable = false;
        layer.SceneObject.SetActive(false);
        host.Step();
        var focus = FocusNavigator.Of(host.Runtime);

        layer.SceneObject.SetActive(true); // opened over the HUD
        host.Step();
        Assert.Same(hud, focus.topScope);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Contains(focus.focused, hudButtons);
        host.PressKey(Key.Escape);
        Assert.Equal(["Banner0"], clicks); // the layer first, the HUD's cancel untouched
        layer.SceneObject.SetActive(false);
        host.Step();
        host.PressKey(Key.Escape);
        Assert.Equal(["Banner0", "Hud1"], clicks);

        // A screen opened after the layer takes Escape before it.
        layer.SceneObject.SetActive(true);
        host.Step();
        var (popup, popupButtons) = Screen(canvas.Transform, "Popup", clicks, new Vector2(0, 0));
        popup.cancel = popupButtons[0];
        host.Step();
        host.PressKey(Key.Escape);
        Assert.Equal(["Banner0", "Hud1", "Popup0"], clicks);
    }

    [Fact]
    public void Focusing_an_entry_of_a_scrolled_list_brings_it_into_view()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var view = Panel("View", canvas.Transform, new Vector2(600, 800));
        view.Add<FocusScope>();
        view.Add<Image>();
        view.Add<RectMask2D>();
        var scroll = view.Add<ScrollRect>();
        scroll.horizontal = false;
        var content = Panel("Content", view, new Vector2(600, 2000));
        content.Anchor(new Vector2(0.5f, 1f), new Vector2(600, 2000));
        var items = Enumerable.Range(0, 10).Select(i =>
        {
            var b = ClickableImage($"Item{i}", content, new Vector2(580, 190), clicks);
            ((RectTransform)b.Transform).Anchor(new Vector2(0.5f, 1f), new Vector2(580, 190), new Vector2(0, -200 * i));
            return b;
        }).ToArray();
        scroll.content = content;
        host.Step();

        for (var i = 0; i < 6; i++) host.PressKey(Key.Down);
        Assert.Same(items[5], FocusNavigator.Of(host.Runtime).focused);
        // Item 5 spans 1000–1190 below the content's top; it now ends within the 800-unit view.
        Assert.InRange(content.anchoredPosition.Y, 1190f - 800f, 1000f);
        var rect = ((RectTransform)items[5].Transform).GetScreenRect();
        var viewRect = view.GetScreenRect();
        Assert.True(rect.YMin >= viewRect.YMin && rect.YMax <= viewRect.YMax, $"{rect} lies outside {viewRect}");
        host.PressKey(Key.Enter);
        Assert.Equal(["Item5"], clicks);

        for (var i = 0; i < 9; i++) host.PressKey(Key.Up);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Frames_with_a_focused_control_and_no_keys_allocate_nothing()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = Canvas();
        var (_, b) = Screen(canvas.Transform, "Hud", clicks, new(0, 300), new(0, 0));
        var group = b[1].SceneObject.AddComponent<CanvasGroup>();
        host.Step();
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Same(b[1], FocusNavigator.Of(host.Runtime).focused);
        host.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, group.alpha);
    }
}
