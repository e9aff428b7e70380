/*
 * Checks where the HUD's controls land on the screen at several window sizes, and which art they
 * carry. The layout tests build a HudFixture, switch controls on through the HUD's own methods,
 * step the host, and compare rectangles from ScreenRect using Inside and Overlap. Side button
 * rectangles are measured before the buttons are pressed and kept for later comparisons. The art
 * test builds its own host and HUD instead, because the sprite provider has to be in place before
 * the controls are created.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class HudLayoutTests
{
    /// <summary>
    /// Gets the component's rectangle on the screen. The ScreenCentre result is discarded; the call
    /// is needed because it settles the canvas, without which the rectangle could belong to an
    /// earlier layout. The transform must be a RectTransform, or the cast throws.
    /// </summary>
    private static Rect ScreenRect(Component c)
    {
        HeadlessUI.ScreenCentre(c.Transform); // settles the canvas for the current screen
        return ((RectTransform)c.Transform).GetScreenRect();
    }

    /// <summary>
    /// Allows half a pixel beyond each edge for rounding: on a screen 1080 wide, an XMax of 1080.4
    /// passes and 1080.6 fails.
    /// </summary>
    private static bool Inside(Rect r, Vector2 screen) =>
        r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= screen.X + 0.5f && r.YMax <= screen.Y + 0.5f;

    /// <summary>
    /// Strict comparisons let touching edges pass: rectangles spanning X 0 to 100 and 100 to 200 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_side_button_keeps_its_slot_whatever_shows_above_or_below_it(int width, int height)
    {
        var f = new HudFixture(width: width, height: height);
        var hud = f.Hud;
        hud.SetEnableButtonTheme(true);
        f.Host.Step();
        Button[] left = [hud.buttonGallery, hud.buttonSkin, hud.buttonAlbum];
        Button[] right = [hud.buttonSkip, hud.buttonSettings, hud.buttonBack];
        var placed = left.Concat(right).Select(ScreenRect).ToArray();
        var theme = ScreenRect(hud.buttonTheme);

        // The theme's place holds its not-ready variant, and stays empty when neither shows.
        hud.SetEnableButtonTheme(false);
        f.Host.Step();
        Assert.Equal(theme, ScreenRect(hud.buttonThemeNotReady));
        hud.DisableButtonTheme();
        f.Host.Step();
        Assert.Equal(placed, left.Concat(right).Select(ScreenRect).ToArray());

        // The event button, switched on, takes the slot under the back button, a column step below it.
        var ev = hud.rectTransformEventButton!;
        ev.SceneObject.SetActive(true);
        f.Host.Step();
        var back = placed[^1];
        var shown = ev.GetScreenRect();
        Assert.Equal(back.Center.X, shown.Center.X, 2);
        // placed ends with settings, then back, so the two differences are neighbouring gaps: with
        // settings at Y 700 and back at 600, the event button must sit at 500, to two decimals.
        Assert.Equal(placed[^2].Center.Y - back.Center.Y, back.Center.Y - shown.Center.Y, 2);
        Assert.Equal(placed, left.Concat(right).Select(ScreenRect).ToArray());
    }

    [Theory]
    [InlineData(1080, 1920)] // portrait phone
    [InlineData(540, 960)]   // the default window
    [InlineData(1920, 1080)] // landscape window
    [InlineData(960, 540)]
    [InlineData(1600, 1200)]
    public void Every_control_is_on_screen_apart_from_the_others_and_pressable(int width, int height)
    {
        var f = new HudFixture(width: width, height: height);
        var hud = f.Hud;
        var screen = f.ScreenSize;
        hud.SetEnableButtonTheme(true);
        Button[] side = [hud.buttonTheme, hud.buttonGallery, hud.buttonSkin, hud.buttonSkip, hud.buttonSettings, hud.buttonBack];
        // The card is the Image on the level text's direct parent, so nesting the text deeper
        // would break this lookup.
        var card = hud.textLevel.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        Image[] top = [card, hud.iconImage, hud.avatarImage];

        var rects = side.Select(ScreenRect).ToArray();
        foreach (var (r, i) in rects.Select((r, i) => (r, i)))
        {
            Assert.True(Inside(r, screen), $"{side[i].Name} at {r} is off a {width}×{height} screen");
            // Starting at i + 1 tests each pair once and keeps a button from being compared with
            // itself.
            for (var j = i + 1; j < rects.Length; j++) Assert.False(Overlap(r, rects[j]), $"{side[i].Name} overlaps {side[j].Name}");
            foreach (var t in top) Assert.False(Overlap(r, ScreenRect(t)), $"{side[i].Name} overlaps {t.Name}");
        }
        foreach (var t in top) Assert.True(Inside(ScreenRect(t), screen), $"{t.Name} is off screen");
        Assert.All(side, b => Assert.True(f.Press(b), $"{b.Name} could not be pressed"));

        hud.ShowColorButtons();
        f.Host.StepSeconds(0.35f);
        var colours = new[] { hud.imageColorButtonA, hud.imageColorButtonB, hud.imageColorButtonC }.Select(ScreenRect).ToArray();
        Assert.All(colours, r => Assert.True(Inside(r, screen)));
        hud.SetColorDrawDoneButtonEnabled(true);
        f.Host.Step();
        var done = ScreenRect(hud.buttonDone);
        Assert.True(Inside(done, screen));
        Assert.All(colours, r => Assert.False(Overlap(r, done)));
        Assert.All(colours.Concat([done]), r => Assert.All(rects, s => Assert.False(Overlap(r, s))));

        hud.ShowWin(false);
        // The lower half of the win panel takes touches about 1.5 seconds after ShowWin, so a
        // shorter wait would make the replay press fail.
        f.Host.StepSeconds(1.6f);
        var next = ScreenRect(hud.buttonNext);
        var replay = ScreenRect(hud.buttonReplay);
        Assert.True(Inside(next, screen) && Inside(replay, screen));
        Assert.False(Overlap(next, replay));
        Assert.True(f.Press(hud.buttonReplay));
    }

    [Fact]
    public void Controls_take_named_art_when_it_is_there_and_keep_their_labels()
    {
        var tex = new Texture2D(8, 8) { name = "art" };
        var art = Sprite.Create(tex);
        var host = new HeadlessHost();
        // One provider covers three outcomes: the gallery name yields a sprite, the skip name
        // throws, and other names yield null.
        UISprites.Provider = name => name == "ui/gallery.svg" ? art : name == "ui/skip.svg" ? throw new IOException("disk gone") : null;
        using var log = Log.Capture();
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var hud = PlayUIController.Create(canvas);
        host.Step();

        Assert.Same(art, hud.buttonGallery.GetComponent<Image>()!.sprite);
        Assert.Equal("GALLERY", hud.buttonGallery.SceneObject.GetComponentInChildren<Text>()!.text);
        Assert.Same(UISprites.RoundedRect, hud.buttonSkip.GetComponent<Image>()!.sprite); // failing art falls back
        Assert.True(log.Contains("art 'ui/skip.svg' could not be loaded"));
    }
}
