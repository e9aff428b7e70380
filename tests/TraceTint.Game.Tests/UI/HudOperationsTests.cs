/*
 * Exercises the HUD's operations one at a time: level caption, slogan and icons, colour choice,
 * the done control, theme buttons, callbacks, tablet detection and the delayed banner. Most tests
 * build a HudFixture, call a PlayUIController method, and advance the host with Step or
 * StepSeconds so that tweens and delayed calls run. Presses go through the real input path, so a
 * false from Press shows that a control was not taking touches. Results are read from the HUD's
 * public members, from recording callbacks and from the static banner request list.
 */
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class HudOperationsTests
{
    [Theory]
    [InlineData(7, null, "LEVEL 7", 55)]
    [InlineData(7, "", "LEVEL 7", 55)]
    [InlineData(7, "CUTE ANIMAL", "CUTE ANIMAL\nLEVEL 7", 40)]
    [InlineData(120, "HALLOWEEN", "HALLOWEEN\nLEVEL 120", 40)]
    public void Level_caption_is_one_line_at_55_or_theme_and_level_on_two_lines_at_40(int level, string? theme, string text, int size)
    {
        var f = new HudFixture();
        f.Hud.SetTextLevel(level, theme);
        Assert.Equal(text, f.Hud.textLevel.text);
        Assert.Equal(size, f.Hud.textLevel.fontSize);
        // The expected count is the newlines plus one, so a caption that wrapped would fail: "CUTE
        // ANIMAL\nLEVEL 7" must lay out as exactly two lines.
        Assert.Equal(text.Count(c => c == '\n') + 1, f.Hud.textLevel.Layout.lineCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_level_without_slogan_starts_with_a_start_word_and_a_slogan_is_shown_unchanged(string? empty)
    {
        var f = new HudFixture();
        f.Hud.SetLevelStart(null, null, empty);
        // The start word may be any entry of the list, so the test checks membership and not one
        // fixed text.
        Assert.Contains(f.Hud.textEncourage.text, RandomStringExtentions.StartWords);

        Assert.False(f.Hud.iconImage.Enabled);

        var icon = Sprite.Create(new Texture2D(4, 4));
        f.Hud.SetLevelStart(icon, null, "  Paint the cat’s hat! ");
        // The outer spaces and the curly apostrophe must survive, so trimming or normalising the
        // slogan would fail here.
        Assert.Equal("  Paint the cat’s hat! ", f.Hud.textEncourage.text);
        Assert.Same(icon, f.Hud.iconImage.sprite);
        Assert.True(f.Hud.iconImage.Enabled);
        Assert.False(f.Hud.avatarImage.Enabled);
    }

    [Fact]
    public void Colour_buttons_fade_in_before_they_take_touches_report_the_choice_and_hide()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        var chosen = new List<(Color, int)>();
        hud.OnColorChoosen = (c, i) => chosen.Add((c, i));
        Color a = new(1, 0, 0), b = new(0, 1, 0), c = new(0, 0, 1);
        hud.SetColors(a, b, c);
        Assert.Equal(b, hud.imageColorButtonB.color);

        hud.ShowColorButtons();
        // The Button sits on the parent of the coloured image, so the press has to target that
        // object.
        var button = hud.imageColorButtonB.SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>()!;
        f.Host.Step();
        Assert.False(f.Press(button)); // still fading in: touches pass through
        Assert.Empty(chosen);

        f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, hud.colorButtonsCanvasGroup.alpha);
        Assert.True(f.Press(button));
        Assert.Equal([(b, 1)], chosen);
        // Choosing a colour blocks further touches at once, which prevents a second report during
        // the fade-out; the object itself must be inactive 0.25 seconds later.
        Assert.False(hud.colorButtonsCanvasGroup.blocksRaycasts); // not clickable at once
        f.Host.StepSeconds(0.25f);
        Assert.False(hud.colorButtonsCanvasGroup.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Indexes 5 and -1 both give colours[2], but the callback still receives 5 or -1, so a
    /// listener cannot use the index as a position among the three colours.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    public void ChooseColor_maps_0_1_and_anything_else_to_the_third_colour_keeping_the_index_passed(int index, int colour)
    {
        var f = new HudFixture();
        Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        f.Hud.SetColors(colours[0], colours[1], colours[2]);
        (Color, int)? got = null;
        f.Hud.OnColorChoosen = (c, i) => got = (c, i);
        f.Hud.ChooseColor(index);
        Assert.Equal((colours[colour], index), got);
    }

    [Fact]
    public void A_show_right_after_a_hide_keeps_the_colour_buttons_up()
    {
        var f = new HudFixture();
        f.Hud.ShowColorButtons();
        f.Host.StepSeconds(0.4f);
        f.Hud.HideColorButtons();
        f.Host.StepSeconds(0.1f);
        f.Hud.ShowColorButtons(); // the old fade-out must not switch them off in 0.1 s
        // Half a second goes past the point where the interrupted fade-out would have ended, so a
        // leftover completion would show up as an inactive object.
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Hud.colorButtonsCanvasGroup.SceneObject.ActiveSelf);
        Assert.Equal(1f, f.Hud.colorButtonsCanvasGroup.alpha);
        Assert.True(f.Hud.colorButtonsCanvasGroup.blocksRaycasts);
    }

    [Fact]
    public void Done_control_fades_in_shakes_back_to_size_reports_and_hides_a_frame_later()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        var done = 0;
        hud.OnColorDrawDone = () => done++;

        hud.SetColorDrawDoneButtonEnabled(true);
        Assert.True(hud.buttonDone.SceneObject.ActiveSelf);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, hud.drawColorDoneButton.color.a);
        Assert.True(f.Press(hud.buttonDone));
        Assert.Equal(1, done);
        f.Host.StepSeconds(1.2f);
        Assert.Equal(System.Numerics.Vector3.One, hud.buttonDone.Transform.LocalScale);

        hud.SetColorDrawDoneButtonEnabled(false);
        Assert.True(hud.buttonDone.SceneObject.ActiveSelf); // the zero-length fade ends at the next tween step
        f.Host.Step();
        Assert.False(hud.buttonDone.SceneObject.ActiveSelf);
        Assert.Equal(0f, hud.drawColorDoneButton.color.a);

        // Hidden and shown again in one frame: the stopped hide does not switch it off.
        hud.SetColorDrawDoneButtonEnabled(true);
        f.Host.Step();
        hud.SetColorDrawDoneButtonEnabled(false);
        hud.SetColorDrawDoneButtonEnabled(true);
        f.Host.StepSeconds(0.5f);
        Assert.True(hud.buttonDone.SceneObject.ActiveSelf);

        // Unlike the disabling call above, this one deactivates the control with no step in
        // between.
        hud.HidenButtonDone();
        Assert.False(hud.buttonDone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Theme_button_or_its_not_ready_stand_in_and_both_hidden_for_some_countries()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        // The pairs read (theme, not ready): false gives (false, true), true gives (true, false),
        // and DisableButtonTheme clears both.
        hud.SetEnableButtonTheme(false);
        Assert.Equal((false, true), (hud.buttonTheme.SceneObject.ActiveSelf, hud.buttonThemeNotReady.SceneObject.ActiveSelf));
        hud.SetEnableButtonTheme(true);
        Assert.Equal((true, false), (hud.buttonTheme.SceneObject.ActiveSelf, hud.buttonThemeNotReady.SceneObject.ActiveSelf));
        hud.DisableButtonTheme();
        Assert.Equal((false, false), (hud.buttonTheme.SceneObject.ActiveSelf, hud.buttonThemeNotReady.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Callbacks_not_set_are_skipped()
    {
        var f = new HudFixture();
        // Capture starts before the calls so that an error from an unset callback is seen; the
        // later step lets deferred work log as well.
        using var log = Log.Capture();
        f.Hud.ChooseColor(1);
        f.Hud.ColorDrawDone();
        f.Hud.NextLevel();
        f.Hud.ReplayLevel();
        f.Hud.ChooseEventButton();
        f.Hud.ChooseNormalButton();
        f.Host.Step();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Closing_the_pen_unlock_reveal_runs_next_level_while_the_hud_lives_only()
    {
        var f = new HudFixture();
        var next = 0;
        f.Hud.OnNextLevel = () => next++;
        // The notification is raised without naming a HUD, so a destroyed one must no longer
        // respond; otherwise next would reach 2 below.
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(1, next);

        f.Hud.SceneObject.Destroy();
        f.Host.Step();
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(1, next);
    }

    /// <summary>
    /// In the third row the diagonal is sqrt(1600² + 2560²) ≈ 3019 pixels, and 3019 / 320 ≈ 9.4
    /// inches. A density of 0 must give false, although a plain floating-point division would yield
    /// infinity and pass as a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, false)] // about 5.2 inches
    [InlineData(1080, 1920, 320f, true)]  // about 6.9 inches
    [InlineData(1600, 2560, 320f, true)]
    [InlineData(1080, 1920, 0f, false)]   // density unknown: not a tablet
    public void Tablet_test_compares_the_diagonal_in_inches_with_six_and_a_half(int w, int h, float dpi, bool tablet)
    {
        Assert.Equal(tablet, ScreenKind.IsTablet(w, h, dpi));
    }

    [Fact]
    public void The_hud_decides_tablet_at_creation_from_the_screen()
    {
        Assert.False(new HudFixture(dpi: 420f).Hud.isTablet);
        Assert.True(new HudFixture(dpi: 320f).Hud.isTablet);
    }

    [Fact]
    public void Collapsible_banner_is_skipped_on_rating_levels()
    {
        var f = new HudFixture(level: 5);
        RemoteConfigControl.rateLevels = [5, 12];
        f.Hud.ShowCollaBanner();
        Assert.Empty(AdsManagerAdmob.BannerRequests);

        // Changing the level on the current record is enough for the same HUD to stop treating it
        // as a rating level.
        UserData.current!.level = 6;
        f.Hud.DelayShowCollaBanner(2f);
        // The two waits bracket the 2 second delay: no request at 1.9 seconds, exactly one by 2.1.
        f.Host.StepSeconds(1.9f);
        Assert.Empty(AdsManagerAdmob.BannerRequests);
        f.Host.StepSeconds(0.2f);
        Assert.Equal([true], AdsManagerAdmob.BannerRequests);
    }
}
