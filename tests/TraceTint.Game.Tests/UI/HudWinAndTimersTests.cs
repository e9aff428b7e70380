/*
 * Covers the timed behaviour of the HUD: the win panel, the skip cooldown, the themes-not-ready
 * notice, the pen badge flicker and the gallery button shake. The tests step a headless host, so
 * state can be checked just before and just after a deadline without real waiting. Win tests go
 * through ShowWin, and those that press a button first wait for the panel's lower half to appear.
 * The skip flag and the ad requests are static members; the flag is what makes a HUD built by a
 * scene reload start in cooldown.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Drawing;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class HudWinAndTimersTests
{
    [Theory]
    [InlineData(90, false)]
    [InlineData(91, true)]
    public void Win_panel_offers_next_up_to_level_90_and_the_event_next_from_91(int level, bool eventNext)
    {
        var f = new HudFixture(level);
        f.Hud.ShowWin(false);
        Assert.Equal(!eventNext, f.Hud.buttonNext.SceneObject.ActiveSelf);
        Assert.Equal(eventNext, f.Hud.buttonNextEvent.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Win_panel_shows_exactly_one_button_row(bool isGallery)
    {
        var f = new HudFixture();
        f.Hud.ShowWin(isGallery);
        Assert.True(f.Hud.levelCompletedRoot.ActiveSelf);
        Assert.Equal(isGallery, f.Hud.buttonGalleryWin.ActiveSelf);
        Assert.Equal(!isGallery, f.Hud.buttonNormalWin.ActiveSelf);
    }

    [Fact]
    public void A_win_plays_its_show_and_next_is_pressable_only_after_one_and_a_half_seconds()
    {
        var f = new HudFixture(level: 12);
        var hud = f.Hud;
        var events = new List<string>();
        hud.OnNextLevel = () => events.Add("next");
        hud.OnReplayLevel = () => events.Add("replay");

        hud.HidePlay();
        hud.ShowWin(false);
        var tint = hud.topBackgroundImage.color;
        // The test fixes no particular tint; it demands a property instead, enough contrast with
        // white for text to be readable.
        Assert.True(ReadableColors.Contrast(tint, Color.White) >= ReadableColors.TextContrast);
        Assert.Equal(1f, tint.a);
        Assert.True(hud.confettiVFX!.systems.All(s => s.particleCount > 0));
        Assert.True(hud.levelCompleteSFX!.isPlaying);
        Assert.Equal([true], AdsManagerAdmob.BannerRequests);
        // The background starts at Y 90 and must end at -190 on this phone-sized screen, a travel
        // of 280.
        Assert.Equal(90f, hud.topBackgroundImage.Transform.LocalPosition.Y);

        f.Host.StepSeconds(0.4f);
        Assert.False(hud.playTopCanvasGroup.SceneObject.ActiveSelf);
        // The two halves open separately: at 0.4 seconds the top already takes touches while the
        // bottom, which holds the next button, does not.
        Assert.True(hud.levelCompletedTopCanvasGroup.blocksRaycasts);
        Assert.False(f.Press(hud.buttonNext)); // the lower half is still waiting out its delay
        f.Host.StepSeconds(1.0f);              // about 1.45 s after the win
        Assert.False(f.Press(hud.buttonNext));
        Assert.Empty(events);

        f.Host.StepSeconds(0.1f);
        Assert.Equal(1f, hud.levelCompletedBottomCanvasGroup.alpha);
        // Long enough for the slide, the stretch of the top's first child and the button shake to
        // end, so their final values can be compared.
        f.Host.StepSeconds(5f);
        Assert.Equal(-190f, hud.topBackgroundImage.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(1f, 1.05f, 1f), hud.levelCompletedTopCanvasGroup.Transform.GetChild(0).LocalScale);
        Assert.Equal(Vector3.One, hud.buttonNext.Transform.LocalScale); // its shake has settled

        Assert.True(f.Press(hud.buttonNext));
        Assert.Equal(["next"], events);
        // The panel is already closed when the press returns, while the play controls get 0.2
        // seconds to come back.
        Assert.False(hud.levelCompletedRoot.ActiveSelf);
        f.Host.StepSeconds(0.2f);
        Assert.True(hud.playTopCanvasGroup.SceneObject.ActiveSelf);
        Assert.Equal(1f, hud.playTopCanvasGroup.alpha);
    }

    [Fact]
    public void The_event_next_button_advances_the_level_like_next()
    {
        // Level 95 is past 90 and brings up buttonNextEvent. Its press must raise OnNextLevel and
        // leave OnChoosenEventButton alone, hence the pair (1, 0).
        var f = new HudFixture(level: 95);
        var next = 0;
        var eventMode = 0;
        f.Hud.OnNextLevel = () => next++;
        f.Hud.OnChoosenEventButton = () => eventMode++;
        f.Hud.ShowWin(false);
        f.Host.StepSeconds(1.6f);
        Assert.True(f.Press(f.Hud.buttonNextEvent));
        Assert.Equal((1, 0), (next, eventMode));
    }

    [Fact]
    public void The_top_background_slides_less_far_on_a_tablet()
    {
        // At 320 dpi the default 1080×1920 screen measures about 6.9 inches and counts as a
        // tablet, so the slide ends at -115 and not at -190.
        var f = new HudFixture(dpi: 320f);
        f.Hud.ShowWin(false);
        f.Host.StepSeconds(5.1f);
        Assert.Equal(-115f, f.Hud.topBackgroundImage.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Done_on_a_gallery_win_shows_an_interstitial_then_replays_with_the_gallery_open()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        var gallery = new SceneObject("GalleryPopup");
        hud.galleryPopup = gallery.AddComponent<GalleryPopup>();
        // The popup starts inactive so that finding it active at the end proves the done button
        // opened it.
        gallery.SetActive(false);
        var replays = 0;
        hud.OnReplayLevel = () => replays++;

        hud.ShowWin(true);
        f.Host.StepSeconds(1.6f);
        Assert.True(f.Host.Press("ButtonGalleryWin/ButtonDoneGallery"));
        Assert.Equal(["I:Done_Level_Gallery"], AdsUtility.Requests);
        Assert.Equal(1, replays);
        Assert.False(hud.levelCompletedRoot.ActiveSelf);
        Assert.True(gallery.ActiveSelf);
    }

    [Fact]
    public void HideWin_without_a_win_panel_does_nothing()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        var calls = new List<string>();
        hud.OnNextLevel = () => calls.Add("next");
        hud.OnReplayLevel = () => calls.Add("replay");
        var playTop = hud.playTopCanvasGroup;
        // Snapshot of the play controls, which HideWin must leave unchanged in both cases below.
        var before = (playTop.SceneObject.ActiveSelf, playTop.alpha, playTop.blocksRaycasts);
        var root = hud.levelCompletedRoot;
        root.Destroy();
        f.Host.Step();

        hud.HideWin();
        Assert.True(root.IsDestroyed);
        // Two kinds of absence are tried: first a destroyed object that is still referenced, then
        // a null field. HideWin has to do nothing for either.
        hud.levelCompletedRoot = null!;
        hud.HideWin();
        f.Host.Step();

        Assert.Null(hud.levelCompletedRoot);
        Assert.Equal(before, (playTop.SceneObject.ActiveSelf, playTop.alpha, playTop.blocksRaycasts));
        Assert.Empty(calls);
        Assert.Empty(AdsManagerAdmob.BannerRequests);
        Assert.Empty(AdsUtility.Requests);
    }

    [Fact]
    public void Skip_cooldown_counts_down_60_seconds_ignores_a_second_start_and_restarts_in_a_new_hud()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        // The first HUD of a process: no skip yet, no cooldown.
        hud.SetCooldownSkipLevel();
        Assert.False(hud.isCooldown);
        Assert.True(hud.buttonSkip.interactable);
        Assert.False(hud.cooldownTextButtonSkip.SceneObject.ActiveSelf);

        // SetCooldownSkipLevel depends on this flag: while it was false the button stayed usable,
        // and now the same call starts the countdown.
        GameManager.isCooldownSkiplevel = true; // a skip succeeded
        hud.SetCooldownSkipLevel();
        Assert.True(hud.isCooldown);
        Assert.False(hud.buttonSkip.interactable);
        Assert.Equal(50f / 255f, hud.imageButtonSkip.color.a, 5);
        Assert.True(hud.cooldownTextButtonSkip.SceneObject.ActiveSelf);
        Assert.Equal("60", hud.cooldownTextButtonSkip.text);
        Assert.False(f.Press(hud.buttonSkip));

        f.Host.StepSeconds(20.5f);
        // The text rounds the remaining time up: 60 - 20.5 = 39.5 shows 40, and ten seconds later
        // 29.5 shows 30. Had the second start restarted the countdown, it would show 50 there.
        Assert.Equal("40", hud.cooldownTextButtonSkip.text);
        hud.SetCooldownSkipLevel(); // neither restarts nor shortens it
        f.Host.StepSeconds(10f);
        Assert.Equal("30", hud.cooldownTextButtonSkip.text);

        // 20.5 + 10 + 29.4 = 59.9 seconds, just short of the end; the next 0.2 takes it to 60.1.
        f.Host.StepSeconds(29.4f);
        Assert.True(hud.isCooldown);
        f.Host.StepSeconds(0.2f);
        Assert.False(hud.isCooldown);
        Assert.True(hud.buttonSkip.interactable);
        Assert.Equal(Color.White, hud.imageButtonSkip.color);
        Assert.False(hud.cooldownTextButtonSkip.SceneObject.ActiveSelf);
        Assert.True(f.Press(hud.buttonSkip));

        // Every scene load after a skip starts a fresh full cooldown.
        var fresh = f.Reload();
        Assert.True(fresh.isCooldown);
        Assert.Equal("60", fresh.cooldownTextButtonSkip.text);
        // Half the cooldown passes, yet the next HUD shows 60 again: the remaining time is not
        // carried across a reload.
        f.Host.StepSeconds(30f);
        fresh = f.Reload();
        Assert.Equal("60", fresh.cooldownTextButtonSkip.text);
    }

    [Fact]
    public void Themes_not_ready_notice_slides_in_may_close_only_once_shown_and_slides_out()
    {
        var f = new HudFixture();
        var hud = f.Hud;
        hud.SetEnableButtonTheme(false);
        // The hidden place is 100 units above the shown one in Y, and the slide must end exactly
        // on one or the other.
        Assert.Equal(hud.startAnchoredPosition + new Vector2(0, 100), hud.hiddenAnchoredPosition);

        Assert.True(f.Press(hud.buttonThemeNotReady));
        Assert.True(hud.NotReadySelectThemeCanvasGroup.SceneObject.ActiveSelf);
        Assert.False(hud.canCloseNotReady);
        Assert.Equal([true], AdsManagerAdmob.BannerRequests);
        // If this early close took effect, the notice would not be opaque and at its start
        // position after the next 0.3 seconds.
        hud.ClosePopUpNotReadySelectTheme(); // still appearing: ignored
        f.Host.StepSeconds(0.3f);
        Assert.True(hud.canCloseNotReady);
        Assert.Equal(1f, hud.NotReadySelectThemeCanvasGroup.alpha);
        Assert.Equal(hud.startAnchoredPosition, hud.rectTransformNotReadySelectTheme.anchoredPosition);

        Assert.True(f.Host.Press("NotReadySelectTheme/Panel/ButtonClose"));
        Assert.False(hud.canCloseNotReady);
        hud.ClosePopUpNotReadySelectTheme(); // already closing: ignored
        f.Host.StepSeconds(0.3f);
        Assert.False(hud.NotReadySelectThemeCanvasGroup.SceneObject.ActiveSelf);
        Assert.Equal(hud.hiddenAnchoredPosition, hud.rectTransformNotReadySelectTheme.anchoredPosition);
    }

    [Fact]
    public void Pen_badge_flickers_after_ten_seconds_and_hiding_deactivates_it()
    {
        var f = new HudFixture();
        var badge = f.Hud.newPenskinNotification;
        f.Hud.SetNotificationSkinPen(true);
        Assert.True(badge.SceneObject.ActiveSelf);
        f.Host.StepSeconds(9.9f);
        Assert.Equal(1f, badge.color.a);

        var lowest = 1f;
        // Reads the alpha after every step, because a single reading could miss the low point. The
        // upper bound of 0.2 leaves room for the bottom of the dip falling between two frames.
        for (var i = 0; i < 60; i++) { f.Host.Step(); lowest = MathF.Min(lowest, badge.color.a); }
        Assert.InRange(lowest, 0.09f, 0.2f); // dipped towards 0.1 …
        // Advances to clock time 13.6, the end of the fourth 0.9 second round counted from 10,
        // whatever the earlier steps added up to.
        f.Host.StepSeconds(10f + 0.9f * 4 - f.Host.Runtime.Clock.Time);
        Assert.InRange(badge.color.a, 0.95f, 1f); // … and is back at full at the end of each 0.9 s round

        f.Hud.SetNotificationSkinPen(false);
        Assert.False(badge.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Gallery_button_shakes_every_fifteen_seconds_from_the_first_enabling()
    {
        var f = new HudFixture();
        var rt = f.Hud.rectTransformGallery;
        var home = rt.anchoredPosition;

        f.Host.StepSeconds(14.9f);
        Assert.Equal(home, rt.anchoredPosition);
        var moved = false;
        // A shake returns home, so comparing only before and after would see nothing; the flag
        // keeps a move seen in any of the 30 frames.
        for (var i = 0; i < 30; i++) { f.Host.Step(); moved |= rt.anchoredPosition != home; }
        Assert.True(moved);
        f.Host.StepSeconds(1f);
        Assert.Equal(home, rt.anchoredPosition); // a shake ends where it began
        Assert.True(f.Hud.IsInvoking(PlayUIController.ShakeButtonCall));
    }

    [Fact]
    public void First_enabling_asks_the_theme_manager_for_ui_art_set_1()
    {
        var host = new HeadlessHost();
        // The ThemeManager has to exist before the HUD is first enabled. HudFixture builds its HUD
        // in the constructor, too early to add one, so the scene is put together by hand.
        var themes = new SceneObject("ThemeManager").AddComponent<ThemeManager>();
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        var hud = PlayUIController.Create(canvas);
        host.Step();
        Assert.Equal(1, themes.appliedSet);
        Assert.NotNull(hud);
    }
}
