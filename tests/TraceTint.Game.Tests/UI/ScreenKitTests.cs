/*
 * Drives list screens, their scrolling lists and the HUD's themes notice on a headless host. A
 * Build helper or fixture makes the UI; the test then moves time on with Step and StepSeconds,
 * sends drags, wheel turns, taps and keys, and compares positions, scales and focus with
 * worked-out numbers. Time adds up within a test, so a check holds for the sum of the steps before
 * it, and a changed step shifts the checks that follow.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class ListScreenOpeningTests
{
    /// <summary>
    /// The defaults make a phone of about 5.2 inches: a diagonal of 2203 pixels at 420 dpi. Size
    /// and dpi are set before the screen is built.
    /// </summary>
    private static (HeadlessHost Host, ListScreenParts Screen) Build(float dpi = 420f, int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        host.Runtime.Screen.Dpi = dpi;
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var screen = UIKit.ListScreen(canvas, "Screen", "PENS");
        host.Step();
        return (host, screen);
    }

    [Fact]
    public void All_six_steps_run_on_their_timings_and_closing_waits_for_the_panel()
    {
        var (host, s) = Build();
        var o = s.Opening;
        var start = o.startAnchoredPosition;
        Assert.Equal(start - new Vector2(0f, 220f), o.hiddenAnchoredPosition);
        // The host's generator and a second one started from the same seed give the same three
        // numbers, so the tint can be worked out beforehand. Nothing may draw from the host's
        // generator between here and Play.
        host.Runtime.Random.Reseed(7);
        var expected = new RandomRange(7);
        var tint = ReadableColors.UnderWhiteText(new Color(expected.Range(0.25f, 1f), expected.Range(0.25f, 1f), expected.Range(0.25f, 1f), 1f));

        o.Play();
        // At once: everything at its starting place.
        Assert.True(s.Root.SceneObject.ActiveSelf);
        Assert.False(o.canClose);
        Assert.Equal(0f, s.Fade.canvasGroup.alpha);
        Assert.Equal(o.hiddenAnchoredPosition, s.Panel.anchoredPosition);
        Assert.Equal(tint, s.Header.color); // red, green, blue drawn in that order
        Assert.Equal(90f, s.Header.rectTransform.anchoredPosition.Y);
        Assert.Equal(Vector3.Zero, s.Title.Transform.LocalScale);
        Assert.Equal(-100f, ((RectTransform)s.Back.Transform).anchoredPosition.X);
        Assert.Equal(0f, s.ListGroup.alpha);

        host.StepSeconds(0.22f);
        Assert.InRange(s.Back.Transform.LocalEulerAngles.Z, 170f, 190f); // half a turn in 0.2 s
        Assert.Equal(o.hiddenAnchoredPosition, s.Panel.anchoredPosition); // B waits 0.25 s
        Assert.Equal(0f, s.ListGroup.alpha);                              // so does F

        host.StepSeconds(0.1f); // 0.32 s: the screen is in, but the panel has not arrived
        // The fade is complete, yet Close returns false: the gate follows the panel's slide, not
        // the fade.
        Assert.Equal(1f, s.Fade.canvasGroup.alpha);
        Assert.False(s.Fade.Close());
        Assert.False(o.canClose);

        host.StepSeconds(0.42f); // 0.74 s: the panel has arrived
        Assert.Equal(start, s.Panel.anchoredPosition);
        Assert.True(o.canClose);
        Assert.Equal(1f, s.ListGroup.alpha);
        Assert.Equal(Vector3.Zero, s.Title.Transform.LocalScale); // the title waits for the header

        host.StepSeconds(0.3f); // 1.04 s: the header and the back button have arrived
        Assert.Equal(-180f, s.Header.rectTransform.anchoredPosition.Y);
        Assert.Equal(110f, ((RectTransform)s.Back.Transform).anchoredPosition.X);
        // Growing, but under half size: the title set off after 0.74 s, when its scale was still
        // zero.
        Assert.InRange(s.Title.Transform.LocalScale.X, 0.001f, 0.5f);

        host.StepSeconds(0.5f); // 1.54 s
        Assert.Equal(Vector3.One, s.Title.Transform.LocalScale);
        Assert.Equal(0f, s.Back.Transform.LocalEulerAngles.Z, 3);

        Assert.True(s.Fade.Close());
        host.StepSeconds(0.3f);
        Assert.False(s.Root.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_theme_screens_steps_on_a_tablet_leave_title_and_back_alone_and_playing_again_restarts()
    {
        // 1600 × 2560 at 200 dpi: a 15-inch diagonal.
        var (host, s) = Build(dpi: 200f, width: 1600, height: 2560);
        var o = s.Opening;
        // Leaves out the title and back button steps, so both must stay at rest, whereas a full
        // opening starts the title at scale zero and the button at x -100.
        const ListOpeningSteps theme = ListOpeningSteps.ScreenFade | ListOpeningSteps.PanelSlide | ListOpeningSteps.Header | ListOpeningSteps.ListFade;
        var backX = ((RectTransform)s.Back.Transform).anchoredPosition.X;

        o.Play(theme);
        Assert.Equal(Vector3.One, s.Title.Transform.LocalScale);
        host.StepSeconds(0.5f);
        o.Play(theme); // again, mid-way: back to the start of every step
        Assert.Equal(o.hiddenAnchoredPosition, s.Panel.anchoredPosition);
        Assert.Equal(90f, s.Header.rectTransform.anchoredPosition.Y);
        Assert.False(o.canClose);

        host.StepSeconds(1.1f);
        Assert.True(o.isTablet);
        // A tablet's header rests at -115, where the phone's rests at -180.
        Assert.Equal(-115f, s.Header.rectTransform.anchoredPosition.Y);
        Assert.Equal(o.startAnchoredPosition, s.Panel.anchoredPosition);
        Assert.True(o.canClose);
        Assert.Equal(Vector3.One, s.Title.Transform.LocalScale);
        Assert.Equal(backX, ((RectTransform)s.Back.Transform).anchoredPosition.X);
        Assert.Equal(0f, s.Back.Transform.LocalEulerAngles.Z);

        // Closed at once mid-opening (the theme screen's immediate close): the slide's arrival
        // does not reopen the gate of a closed screen.
        o.Play(theme);
        // The panel needs longer than 0.3 s to arrive, so its slide is still under way when the
        // screen closes.
        host.StepSeconds(0.3f);
        s.Fade.Close(immediate: true);
        host.StepSeconds(1f);
        Assert.False(o.canClose);
        Assert.False(s.Fade.Close());
        Assert.False(s.Root.SceneObject.ActiveSelf);

        // Without the slide, closing is allowed once the fade has ended.
        o.Play(ListOpeningSteps.ScreenFade | ListOpeningSteps.Header);
        host.StepSeconds(0.3f);
        Assert.True(o.canClose);
    }
}

public class UIKitListTests
{
    private sealed record Item(string Name);

    /// <summary>
    /// Builds a two-column list of numbered items and plays the opening to its end. Clicks are
    /// recorded by item name, so a test can tell which entries took them and in what order.
    /// </summary>
    private static (HeadlessHost Host, ListScreenParts Screen, UIList<Button> List, List<string> Clicks) Build(int templates, int? maxEntries = null)
    {
        var host = new HeadlessHost();
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var screen = UIKit.ListScreen(canvas, "Screen", "GALLERY");
        // Escape presses the back button, so the keyboard test relies on this listener to close
        // the screen.
        screen.Back.onClick.AddListener(() => screen.Fade.Close());
        var clicks = new List<string>();
        var items = Enumerable.Range(0, templates).Select(i => new Item($"item{i}")).ToList();
        var list = UIKit.List(screen.ListArea, items, new ListGrid(2, new Vector2(440f, 440f)), (item, i, cell) =>
        {
            var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, cell.sizeDelta, UISprites.RoundedRect, Color.White);
            var b = face.rectTransform.Add<Button>();
            b.onClick.AddListener(() => clicks.Add(item.Name));
            UIKit.Label(face.rectTransform, "Name", Vector2.Zero, new Vector2(400f, 80f), 40, UIKit.Ink).text = item.Name;
            return b;
        }, maxEntries);
        screen.Opening.Play();
        // Past the 1.54 s by which the whole opening has ended, so the cells are at rest and the
        // screen takes input.
        host.StepSeconds(1.6f);
        return (host, screen, list, clicks);
    }

    [Theory]
    [InlineData(7, null, 7)]
    [InlineData(7, 3, 3)]
    [InlineData(7, 10, 7)] // never more entries than templates
    [InlineData(0, null, 0)]
    public void Makes_one_entry_per_template_laid_in_rows(int templates, int? max, int expected)
    {
        var (_, _, list, _) = Build(templates, max);
        Assert.Equal(expected, list.entries.Count);
        Assert.Equal(expected, list.content.ChildCount);
        for (var i = 0; i < expected; i++)
        {
            var a = list.cells[i].anchoredPosition;
            // Columns are 470 apart (a 440 cell and a 30 gap) and centred on zero, hence 235
            // either way. Rows start 40 below the top and positions are cell centres: entry 3 is
            // at x 235, y -40 - 470 - 220 = -730.
            Assert.Equal(i % 2 == 0 ? -235f : 235f, a.X);
            Assert.Equal(-40f - (i / 2) * 470f - 220f, a.Y);
        }
    }

    [Fact]
    public void A_list_scrolls_by_drag_and_wheel_its_entries_take_taps_and_the_keyboard_reaches_them()
    {
        var (host, screen, list, clicks) = Build(12);
        var content = list.content;
        var entry0 = HeadlessUI.ScreenCentre(list.entries[0].Transform);

        // A drag that starts on an entry scrolls and does not click it.
        host.Drag(Enumerable.Range(0, 31).Select(i => entry0 + new Vector2(0f, i * 10f)).ToList());
        host.StepSeconds(2f);
        Assert.Empty(clicks);
        Assert.True(content.anchoredPosition.Y > 250f, $"content at {content.anchoredPosition.Y}");

        // A turn of 50 is far more than the way back, so this shows the stop at the top: content
        // ends at zero, not beyond. A turn of -1 then scrolls down by one scrollSensitivity.
        host.Wheel(HeadlessUI.ScreenCentre(list.viewport), 50f);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        host.Wheel(HeadlessUI.ScreenCentre(list.viewport), -1f);
        Assert.Equal(list.scrollRect.scrollSensitivity, content.anchoredPosition.Y, 3);
        list.ScrollToTop();
        host.Step();

        Assert.True(host.Press(list.entries[3]));
        Assert.Equal(["item3"], clicks);

        // Keyboard only: the back button comes first, then the entries; the list follows the focus.
        var focus = FocusNavigator.Of(host.Runtime);
        host.PressKey(Key.Tab);
        Assert.Same(screen.Back, focus.focused);
        host.PressKey(Key.Down);
        Assert.Same(list.entries[0], focus.focused);
        // In two columns Down moves by two entries: five presses go from 0 through 2, 4, 6 and 8
        // to 10, and Right reaches 11, the last.
        for (var i = 0; i < 5; i++) host.PressKey(Key.Down);
        host.PressKey(Key.Right);
        Assert.Same(list.entries[11], focus.focused);
        Assert.True(content.anchoredPosition.Y > 1000f);
        host.PressKey(Key.Enter);
        Assert.Equal(["item3", "item11"], clicks);

        host.PressKey(Key.Escape); // the back button
        host.StepSeconds(0.3f);
        Assert.False(screen.Root.SceneObject.ActiveSelf);
        Assert.Null(focus.focused);
    }

    [Fact]
    public void A_list_that_fits_its_width_takes_more_columns_when_the_window_turns_wide()
    {
        var host = new HeadlessHost();
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var screen = UIKit.ListScreen(canvas, "Screen", "THEMES");
        // Zero columns asks the grid to fit as many as the width holds. Two need 910 units; three
        // would need 1380.
        var list = UIKit.List(screen.ListArea, Enumerable.Range(0, 12).ToArray(), new ListGrid(0, new Vector2(440f, 440f)),
            (_, _, cell) => cell.Add<Button>());
        screen.Opening.Play();
        host.Step(2);
        var layout = list.content.SceneObject.GetComponent<GridLayout>()!;
        Assert.Equal(2, layout.columns); // 1080 units: two cells of 440 with the gaps
        // Twelve entries make six rows: 80 of padding, 2640 of cells and 150 of gaps, 2870 in all.
        Assert.Equal(2f * 40f + 6 * 440f + 5 * 30f, list.content.sizeDelta.Y);

        // The canvas becomes 1920 × 1920 / 1080 = 3413 units wide. Seven columns take 7 × 440 + 6
        // × 30 = 3260; an eighth would need 3730.
        host.Runtime.Screen.Width = 1920;
        host.Runtime.Screen.Height = 1080;
        host.Step(2);
        // The canvas keeps its 1920-unit height: 3413 units across hold seven columns.
        Assert.Equal(7, layout.columns);
        Assert.Equal(2f * 40f + 2 * 440f + 30f, list.content.sizeDelta.Y);
        // With seven centred columns the first lies three steps of 470 left of the middle. Entry 7
        // has the same x because it opens the second row, 470 lower.
        Assert.Equal(new Vector2(-3f * 470f, -260f), list.cells[0].anchoredPosition);
        Assert.Equal(new Vector2(-3f * 470f, -730f), list.cells[7].anchoredPosition);
        // Screen rectangles are in window pixels. The row's half width of 1630 units is about 917
        // pixels at a scale of 1080 / 1920, within the 960 on either side.
        var first = list.cells[0].GetScreenRect();
        var last = list.cells[6].GetScreenRect();
        Assert.True(first.XMin > 0f && last.XMax < 1920f, $"row spans {first.XMin}..{last.XMax}");
    }
}

public class HudKeyboardTests
{
    [Fact]
    public void The_themes_notice_opens_from_the_keyboard_takes_the_keys_and_hands_them_back()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        var host = f.Host;
        // With the theme button disabled the HUD shows buttonThemeNotReady, which opens the
        // notice.
        hud.SetEnableButtonTheme(false);
        host.Step();
        var focus = FocusNavigator.Of(host.Runtime);

        host.PressKey(Key.Tab);
        Assert.Same(hud.buttonThemeNotReady, focus.focused); // the first shown control
        host.PressKey(Key.Enter);
        Assert.True(hud.NotReadySelectThemeCanvasGroup.SceneObject.ActiveSelf);
        host.StepSeconds(0.3f);
        Assert.True(hud.canCloseNotReady);
        var ok = host.FindButton("NotReadySelectTheme/Panel/ButtonClose");
        Assert.Same(ok, focus.focused); // the dimmed backdrop is no focus stop
        // The notice holds the focus: with one stop in it, Tab comes back to the same button and
        // does not reach the HUD behind.
        host.PressKey(Key.Tab);
        Assert.Same(ok, focus.focused);

        // Escape closes the notice. Its panel goes back to the hidden position, and the focus
        // returns to the button that opened it.
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3f);
        Assert.False(hud.NotReadySelectThemeCanvasGroup.SceneObject.ActiveSelf);
        Assert.Equal(hud.hiddenAnchoredPosition, hud.rectTransformNotReadySelectTheme.anchoredPosition);
        Assert.Same(hud.buttonThemeNotReady, focus.focused);
    }
}
