/*
 * Checks the pen skin screen, the pen unlock reveal and the theme screen by booting the game in a
 * PlayFixture, pressing buttons through its host and stepping it until a screen reports canClose.
 * Each test then compares what the screen shows with what was stored in f.User, because a choice
 * has to reach both. OpenPens and ChooseTheme hold the order of calls: enable the HUD buttons,
 * press, then wait for the opening to end before touching an entry. Choosing a pen rebuilds the
 * pen list, and choosing a theme rebuilds the scene, so entries and scene objects are looked up
 * again afterwards. The catalogue and the events listened to here are static, so handlers are
 * removed in finally blocks.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

/// <summary>
/// The pen skin screen, the pen unlock reveal and the theme screen in the booted game, driven by
/// taps on their controls: selection and unlocks (by level, by video watched or not), the reveal's
/// fill and count and where it leads, theme switches with both cursors kept, the art sets, and
/// stored theme names in another case.
/// </summary>
public class PenAndThemeScreensTests
{
    /// <summary>
    /// The three finders include inactive objects because a test may fetch a screen before anything
    /// has opened it.
    /// </summary>
    private static SkinPopup Skin(PlayFixture f) => f.Host.Runtime.FindObjectOfType<SkinPopup>(includeInactive: true)!;
    private static UnlockPenPopup Reveal(PlayFixture f) => f.Host.Runtime.FindObjectOfType<UnlockPenPopup>(includeInactive: true)!;
    private static ThemePopup Themes(PlayFixture f) => f.Host.Runtime.FindObjectOfType<ThemePopup>(includeInactive: true)!;
    /// <summary>
    /// Single makes a missing or doubled pen id throw here. Call it again after a selection, since
    /// the rebuilt list replaces the entries a test may still hold.
    /// </summary>
    private static PencilSkin Entry(SkinPopup s, string id) => s.pencils.Single(p => p.idPen == id);

    // One pencil template per pen, as the window makes them (the fixture's scene has only the default one).
    private static PlayFixture WithPens() => new(beforeBoot: _ =>
        PlayScene.Pens = PlayScene.Catalogue!.pencilPrefabs.Select(p => PencilTemplate.Load(TempContent.Shipped, p.idPen, p.art.path)).ToList());

    /// <summary>
    /// Opens the pen screen the way a player does, through the HUD button, and returns it only once
    /// canClose is set. A press on an entry or on Back during the opening would test a different
    /// state.
    /// </summary>
    private static SkinPopup OpenPens(PlayFixture f)
    {
        f.Hud.SetEnableButtonTheme(true);
        Assert.True(f.Host.Press(f.Hud.buttonSkin));
        var skin = Skin(f);
        Assert.True(f.Host.StepUntil(() => skin.canClose, 3), "the pen screen did not finish opening");
        return skin;
    }

    /// <summary>
    /// The scene needs a template for every pen here, because the test ends with a crayon in play
    /// and not just marked as chosen.
    /// </summary>
    [Fact]
    public void A_fresh_player_sees_every_pen_locked_but_the_free_ones_and_selecting_one_swaps_the_pencil_at_once()
    {
        using var f = WithPens();
        var chosen = 0;
        void Count() => chosen++;
        // The event is static, so the counter is removed in the finally block; otherwise it would
        // stay attached after the test.
        StatExtension.OnChoosePen += Count;
        try
        {
            var skin = OpenPens(f);
            var items = PlayScene.Catalogue!.levelGalleryUICollection.penSkinItems;
            Assert.Equal(items.Length, skin.pencils.Count);
            // The sequences are compared in order, so opening the screen must leave one stored
            // record per catalogue pen, in catalogue order.
            Assert.Equal(items.Select(i => i.idPen), f.User.skinPenDatas.Select(d => d.idPen));
            // The free pens are stored as locked too. The crayon is selected below although its
            // record says so, which shows that a free pen does not depend on the stored flag.
            Assert.All(f.User.skinPenDatas, d => Assert.False(d.isUnlocked));
            Assert.True(Entry(skin, "normal").selectedImage.ActiveSelf);
            Assert.Single(skin.pencils, p => p.selectedImage.ActiveSelf);

            // The instance is kept to prove by reference that a new pencil object replaced it,
            // rather than the same one being given another look.
            var before = f.Script.pencilInstance;
            Assert.True(f.Host.Press(Entry(skin, "crayon").button));
            Assert.Equal("crayon", f.User.idCurrentPen);
            // The counter was attached before the screen opened, so exactly 1 also means that
            // opening it announces no choice.
            Assert.Equal(1, chosen);
            Assert.NotSame(before, f.Script.pencilInstance);
            Assert.Equal("crayon", f.Script.pencilInstance!.idPen);
            // The selection marks moved with the rebuilt list.
            Assert.True(Entry(skin, "crayon").selectedImage.ActiveSelf);
            Assert.False(Entry(skin, "normal").selectedImage.ActiveSelf);
        }
        finally
        {
            StatExtension.OnChoosePen -= Count;
        }
    }

    /// <summary>
    /// Level 10 itself is still locked, and the video takes over from 11: the pen asks for level
    /// &gt; 10, not level &gt;= 10. The two badges are never shown together in these cases.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(10, true, false)]
    [InlineData(11, false, true)]
    public void A_pen_locked_until_level_10_shows_its_level_up_to_10_and_asks_for_a_video_after(int level, bool levelBadge, bool videoBadge)
    {
        using var f = new PlayFixture();
        // The level is set before the screen opens, so that the entries are built for it.
        f.User.level = level;
        var ocean = Entry(OpenPens(f), "ocean");
        Assert.Equal(levelBadge, ocean.unlockLevel.ActiveSelf);
        Assert.Equal(videoBadge, ocean.unlockAds.ActiveSelf && ocean.adsImange.ActiveSelf);
        Assert.Equal(levelBadge ? "10" : "", ocean.TextUnlock.text);
        // The button is interactable only once a video can unlock the pen. On a level-locked pen
        // the tap still has to give feedback, which the rest of the test checks.
        Assert.Equal(!levelBadge, ocean.button.interactable);
        Assert.False(ocean.isUnlocked);
        // A tap on a level-locked pen selects nothing, but the entry shakes, its level flashes and
        // a notice names the level to pass.
        var face = (RectTransform)ocean.Transform;
        // The resting place is read after the opening has ended and before the tap, so that later
        // movement can only come from the shake.
        var rest = face.anchoredPosition;
        // The result of the press is not asserted, because at levels 1 and 10 the button is not
        // interactable; only the effects of the tap are checked.
        f.Host.Press(ocean.button);
        Assert.Equal("normal", f.User.idCurrentPen);
        if (!levelBadge) return;
        Assert.Equal("Pass level 10 to unlock this pen", AdNotice.lastShown);
        Assert.NotEqual(Color.White, ocean.TextUnlock.color);
        var moved = false;
        // The position is sampled on 20 steps and any difference counts, since a shake may pass
        // through the resting place on a single step.
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step();
            moved |= face.anchoredPosition != rest;
        }
        Assert.True(moved, "the locked entry did not shake");
        f.Host.StepSeconds(1.5f);
        // Exact equality is meant: a shake that ended slightly off would let the entry drift with
        // repeated taps.
        Assert.Equal(rest, face.anchoredPosition);
        Assert.Equal(Color.White, ocean.TextUnlock.color);
    }

    [Fact]
    public void A_video_not_watched_changes_nothing_and_a_watched_one_unlocks_and_selects_the_pen()
    {
        using var f = WithPens();
        VideoUnlock(f);
    }

    /// <summary>
    /// Plays the video path twice on one open screen, first with the video failing on ocean, then
    /// with it succeeding on sweetheart. Using two pens keeps the failed attempt's record apart
    /// from the successful one. The fixture must have been made by WithPens, as the sweetheart
    /// pencil has to appear in the scene.
    /// </summary>
    private static void VideoUnlock(PlayFixture f)
    {
        // At level 11 ocean is past its level lock, so a tap asks for a video instead of naming a
        // level.
        f.User.level = 11;
        var skin = OpenPens(f);
        var asked = new List<string>();
        var watched = false;
        // This stands in for the ad and calls exactly one of the two callbacks. It reads the
        // captured variable on each call, so setting watched later changes the outcome without a
        // new delegate.
        skin.showRewarded = (placement, ok, fail) =>
        {
            asked.Add(placement);
            if (watched) ok?.Invoke(); else fail?.Invoke();
        };
        var pencil = f.Script.pencilInstance;

        Assert.True(f.Host.Press(Entry(skin, "ocean").button));
        // Comparing the whole list shows that one tap makes one request, under this placement
        // name.
        Assert.Equal(["rewarded_unlock_skin_pen"], asked);
        Assert.Equal("normal", f.User.idCurrentPen);
        Assert.False(f.User.skinPenDatas.Single(d => d.idPen == "ocean").isUnlocked);
        // The same instance must remain, so a failed video may not even rebuild the current
        // pencil.
        Assert.Same(pencil, f.Script.pencilInstance);

        watched = true;
        Assert.True(f.Host.Press(Entry(skin, "sweetheart").button));
        Assert.True(f.User.skinPenDatas.Single(d => d.idPen == "sweetheart").isUnlocked);
        Assert.Equal("sweetheart", f.User.idCurrentPen);
        Assert.Equal("sweetheart", f.Script.pencilInstance!.idPen);
        // Fetched again after the unlock, since the entry pressed above belongs to the list before
        // it was rebuilt.
        var entry = Entry(skin, "sweetheart");
        Assert.True(entry.selectedImage.ActiveSelf);
        Assert.False(entry.unlockAds.ActiveSelf);

        // The same reveal as a band's pen gets, over the screen: that pen whole, counted to 100,
        // with the unlocked notice and no video to offer; closing it leaves the level as it was.
        var reveal = Reveal(f);
        Assert.True(f.Host.StepUntil(() => reveal.canClose, 2), "no reveal for the pen the video unlocked");
        // canClose comes before the count has finished, so extra time is given for the fill and
        // the number to reach their ends.
        f.Host.StepSeconds(2.5f);
        Assert.Equal("sweetheart", reveal.penSkinItem.idPen);
        Assert.Equal(UnlockPenPopup.NewPenHeading, reveal.heading!.text);
        Assert.Equal(1f, reveal.penImange.fillAmount, 3);
        Assert.Equal(PercentText.Of(100), reveal.numberText.text);
        Assert.True(reveal.notiPanel.SceneObject.ActiveSelf);
        Assert.False(reveal.buttonGet.SceneObject.ActiveSelf);
        // Sibling indexes order the two screens only while both have the same parent, so moving
        // one of them elsewhere would make this check meaningless.
        Assert.True(reveal.Transform.GetSiblingIndex() > skin.Transform.GetSiblingIndex(), "the reveal is under the pen screen");
        // The same button moves the game on a level when the reveal was opened from the win panel,
        // so the level is noted to show that it does not do so here.
        var level = f.User.level;
        Assert.True(f.Host.Press(reveal.buttonNext));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(PopupState.Closed, reveal.parts.Fade.state);
        Assert.Equal(level, f.User.level);
        Assert.True(skin.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both the stored flag and the badge are switched on first, so that finding them off proves
    /// closing the screen did it and not that they started that way.
    /// </summary>
    [Fact]
    public void Closing_the_pen_screen_turns_the_hud_badge_and_its_flicker_off()
    {
        using var f = new PlayFixture();
        f.User.isNotifySkin = true;
        f.Hud.SetNotificationSkinPen(true);
        var skin = OpenPens(f);
        Assert.True(f.Host.Press(skin.parts.Back));
        Assert.False(f.User.isNotifySkin);
        Assert.False(f.Hud.newPenskinNotification.SceneObject.ActiveSelf);
        // A result of 0 means no tween was left running on the badge; a hidden badge alone would
        // not show that its flicker had ended.
        Assert.Equal(0, f.Hud.newPenskinNotification.KillTweens());
        f.Host.Step(30);
        Assert.False(skin.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Pens belong to bands of ten levels, and the fill is the place within the band: level 23 is
    /// third in 21 to 30, giving 0.3 and 30 %, while level 30 is tenth, giving 1 and 100 %. Level 1
    /// is first in 1 to 10, giving 0.1. The video is offered only when the band is full.
    /// </summary>
    [Theory]
    [InlineData(23, "forest", 0.3f, 30, false)]
    [InlineData(30, "forest", 1f, 100, true)]
    [InlineData(1, "ocean", 0.1f, 10, false)]
    public void The_reveal_fills_the_band_pen_by_a_tenth_per_level_and_counts_up_to_it(int level, string pen, float fill, int percent, bool get)
    {
        using var f = new PlayFixture();
        f.User.level = level;
        var reveal = Reveal(f);
        reveal.InitUnlockPenPopup(0);
        // The text is recorded before the first step as well, so that a count starting at once
        // does not lose its 0.
        var seen = new List<string> { reveal.numberText.text };
        for (var i = 0; i < 200; i++)
        {
            f.Host.Step();
            // Only changes are recorded, so a number shown for several steps appears once and the
            // list can be compared with a plain range.
            if (seen.Count == 0 || seen[^1] != reveal.numberText.text) seen.Add(reveal.numberText.text);
        }
        Assert.Equal(pen, reveal.penSkinItem.idPen);
        Assert.Equal(fill, reveal.penImange.fillAmount, 3);
        Assert.Equal(fill, reveal.progressImange.fillAmount, 3);
        Assert.Equal($"{percent}\u00A0%", reveal.numberText.text);
        // Every whole number from 0 up, none skipped.
        Assert.Equal(Enumerable.Range(0, percent + 1).Select(n => $"{n}\u00A0%"), seen.SkipWhile(t => t != "0\u00A0%"));
        Assert.Equal(get, reveal.buttonGet.SceneObject.ActiveSelf);
        Assert.Equal(FillMethod.Horizontal, reveal.penImange.fillMethod);
    }

    /// <summary>
    /// The same closing button is pressed in two situations, and openedFromWinPanel tells them
    /// apart. The level stays 1 after the first closing and after the win panel's next button, and
    /// becomes 2 only when the reveal opened from that panel is closed.
    /// </summary>
    [Fact]
    public void After_a_win_next_goes_through_the_reveal_and_only_its_closing_there_moves_on_a_level()
    {
        using var f = new PlayFixture();
        var reveal = Reveal(f);

        // Opened on its own, closing it skips nothing.
        reveal.InitUnlockPenPopup(0);
        Assert.True(f.Host.StepUntil(() => reveal.canClose, 2));
        Assert.True(f.Host.Press(reveal.buttonNext));
        f.Host.Step(30);
        Assert.Equal(1, f.User.level);

        f.Script.OnWin();
        // The win panel takes time to offer its next button, so pressing it right after OnWin
        // would be too early.
        Assert.True(f.Host.StepUntil(() => Script.IsOffered(f.Hud.buttonNext), 3));
        Assert.True(f.Host.Press(f.Hud.buttonNext));
        Assert.True(reveal.openedFromWinPanel);
        Assert.Equal(1, f.User.level);
        Assert.True(f.Host.StepUntil(() => reveal.canClose, 2));
        Assert.True(f.Host.Press(reveal.buttonNext));
        Assert.Equal(2, f.User.level);
        Assert.False(f.Hud.levelCompletedRoot.ActiveSelf);
    }

    /// <summary>
    /// Level 91 is the first after the last band with a pen. Level 100 would be a full band, where
    /// a video is otherwise offered, so it shows that a full fill is not enough without a pen.
    /// </summary>
    [Theory]
    [InlineData(91)]
    [InlineData(100)]
    public void Past_the_last_band_pen_no_reveal_and_no_video_are_offered(int level)
    {
        using var f = new PlayFixture();
        f.User.level = level;
        var reveal = Reveal(f);
        Assert.False(reveal.OfferAfterWin());
        // Opening the reveal directly, without asking OfferAfterWin first, must also cope with
        // there being no pen.
        reveal.InitUnlockPenPopup(0);
        Assert.False(reveal.buttonGet.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_reveal_is_not_offered_for_a_band_pen_already_unlocked_and_its_video_unlocks_and_selects_the_pen()
    {
        using var f = new PlayFixture();
        // Level 10 fills the first band, which is what makes the video button appear for ocean.
        f.User.level = 10;
        var reveal = Reveal(f);
        var watched = false;
        reveal.showRewarded = (_, ok, fail) => { if (watched) ok?.Invoke(); else fail?.Invoke(); };
        Assert.True(reveal.OfferAfterWin());
        Assert.True(reveal.buttonGet.SceneObject.ActiveSelf);
        reveal.GetPenByReward();
        // After a failed video the button stays, so the player can try again.
        Assert.True(reveal.buttonGet.SceneObject.ActiveSelf);
        Assert.Equal("normal", f.User.idCurrentPen);
        watched = true;
        reveal.GetPenByReward();
        Assert.True(f.User.skinPenDatas.Single(d => d.idPen == "ocean").isUnlocked);
        Assert.Equal("ocean", f.User.idCurrentPen);
        Assert.False(reveal.buttonGet.SceneObject.ActiveSelf);
        Assert.True(reveal.notiPanel.SceneObject.ActiveSelf);
        // The level is still 10, so the answer changed only because ocean is now unlocked.
        Assert.False(reveal.OfferAfterWin());
    }

    // A level is in play once the curtain is down and its opening has ended (a rebuilt scene shows the short curtain while its level loads).
    private static bool InPlay(Script? s) => s is { levelInstance: not null, canDraw: true } && !LoadingController.Instance.IsShowing;

    /// <summary>
    /// Switches theme through the screen and returns the Script of the rebuilt scene. Callers must
    /// go on with the returned object, because the one they held belongs to the scene that was
    /// replaced.
    /// </summary>
    private static Script ChooseTheme(PlayFixture f, ThemeType theme)
    {
        Assert.True(f.Host.StepUntil(() => InPlay(f.Host.Runtime.FindObjectOfType<Script>()), 30), "the level was not in play");
        // The HUD is searched for each time and not taken from an earlier call, since a previous
        // theme choice has rebuilt the scene around it.
        var hud = f.Host.Runtime.FindObjectOfType<PlayUIController>()!;
        hud.SetEnableButtonTheme(true);
        Assert.True(f.Host.Press(hud.buttonTheme));
        var screen = Themes(f);
        Assert.True(f.Host.StepUntil(() => screen.canClose, 3), "the theme screen did not finish opening");
        var old = f.Host.Runtime.FindObjectOfType<Script>();
        Assert.True(f.Host.Press(screen.themeItemFrame.Single(e => e.themeType == theme).SceneObject.GetComponent<Button>()!));
        Script? fresh = null;
        // The old Script can still be found, and be in play, for some steps after the press. The
        // reference check rejects it; without that the wait could end at once on the old level.
        Assert.True(f.Host.StepUntil(() => (fresh = f.Host.Runtime.FindObjectOfType<Script>()) is not null && !ReferenceEquals(fresh, old) && InPlay(fresh), 30), "the scene was not rebuilt with a level in play");
        return fresh!;
    }

    /// <summary>
    /// Wins and moves on by direct calls, leaving out the win panel and the reveal, which have
    /// their own test.
    /// </summary>
    private static void Next(PlayFixture f, Script script)
    {
        script.OnWin();
        script.NextLevel();
        f.Host.Step();
    }

    /// <summary>
    /// Wins in a theme raise both the theme's cursor and the player's level. Two Christmas wins
    /// take the cursor from 0 to 2 and the level from 1 to 3, so Normal comes back at
    /// levelPrefabs[2], the third level, and a return to Christmas finds its cursor still at 2.
    /// </summary>
    [Fact]
    public void A_theme_plays_its_list_from_its_own_cursor_and_normal_comes_back_at_the_level_with_both_cursors_kept()
    {
        using var f = new PlayFixture();
        var levels = PlayScene.Catalogue!.levelCollection;
        // Showing the screen is what this test relies on to have the records made, so it is opened
        // and closed once before any theme is chosen.
        Themes(f).Show();
        f.Host.Step(60);
        // Records for the themes offered, not for every name there is.
        Assert.Equal(PlayScene.Catalogue.themeItems.Select(i => i.themeType.ToString()), f.User.themeDatas.Select(d => d.nameTheme));
        Themes(f).Close(true);

        var script = ChooseTheme(f, ThemeType.Christmas);
        Assert.Equal("Christmas", f.User.currentThemes);
        Assert.Same(levels.christmasLevels[0], script.levelInstance!.template);
        Next(f, script);
        Next(f, script);
        Assert.Same(levels.christmasLevels[2], script.levelInstance!.template);
        Assert.Equal(3, f.User.level);

        script = ChooseTheme(f, ThemeType.Normal);
        Assert.Equal("Normal", f.User.currentThemes);
        Assert.Same(levels.levelPrefabs[2], script.levelInstance!.template);

        script = ChooseTheme(f, ThemeType.Christmas);
        Assert.Same(levels.christmasLevels[2], script.levelInstance!.template);
        Assert.Equal(2, f.User.themeDatas.Single(d => d.nameTheme == "Christmas").index);
    }

    /// <summary>
    /// A null card path means the theme has no card art of its own in its set, and the plain
    /// rounded rectangle is expected instead.
    /// </summary>
    [Theory]
    [InlineData(ThemeType.Christmas, 2, "ui/sets/christmas-card.svg")]
    [InlineData(ThemeType.Halloween, 0, "ui/sets/halloween-card.svg")]
    [InlineData(ThemeType.Food, 1, null)]
    public void The_hud_takes_the_art_set_of_the_theme_it_plays(ThemeType theme, int set, string? cardArt)
    {
        using var f = new PlayFixture();
        var script = ChooseTheme(f, theme);
        var art = f.Host.Runtime.FindObjectOfType<ThemeManager>()!;
        Assert.Equal(set, art.appliedSet);
        Assert.Equal(set, f.User.currentThemesForUI);
        // The card is not exposed by name, so it is reached as the image on the parent of the
        // level text; a change to that nesting breaks this line.
        var card = script.playUIController!.textLevel.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(cardArt is null ? UISprites.RoundedRect : UISprites.Get(cardArt), card.sprite);
    }

    /// <summary>
    /// The number is still stored as the current set, although each image keeps its sprite.
    /// </summary>
    [Fact]
    public void An_art_set_other_than_0_to_2_changes_no_image_and_warns_once_per_image()
    {
        using var f = new PlayFixture();
        var art = f.Host.Runtime.FindObjectOfType<ThemeManager>()!;
        var sprites = art.images.Select(i => i.imageComponent!.sprite).ToList();
        var warnings = new List<string>();
        // Only this message is collected, so that other log entries cannot disturb the count.
        void Listen(LogLevel level, string message) { if (message == "Invalid Theme!") warnings.Add(message); }
        Log.Logged += Listen;
        try { art.ChangeThemeSprites(3); }
        finally { Log.Logged -= Listen; }
        Assert.Equal(art.images.Length, warnings.Count);
        Assert.Equal(3, f.User.currentThemesForUI);
        Assert.Equal(sprites, art.images.Select(i => i.imageComponent!.sprite));
    }

    /// <summary>
    /// The stored data names Christmas twice, with indexes 1 and 3, and in two spellings. Loading
    /// must leave one record per theme under its proper name, and the one for Christmas has index
    /// 3, so play starts at christmasLevels[3] and a win moves it to 4.
    /// </summary>
    [Fact]
    public void A_stored_lower_case_theme_is_read_as_that_theme_and_next_moves_its_cursor()
    {
        // A new directory per run keeps these preferences apart from those of other tests. They
        // must be saved before the fixture is made, because the game reads them while it boots.
        var dir = Path.Combine(Path.GetTempPath(), "tt-theme-case-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var prefs = Preferences.Load(dir);
        prefs.SetString(UserData.StoredKey, """{"level":5,"currentThemes":"christmas","themeDatas":[{"nameTheme":"normal","index":4},{"nameTheme":"christmas","index":1},{"nameTheme":"Christmas","index":3}]}""");
        prefs.Save();
        using var f = new PlayFixture(dataDir: dir);
        var levels = PlayScene.Catalogue!.levelCollection;
        Assert.Equal("Christmas", f.User.currentThemes);
        Assert.Equal(["Normal", "Christmas"], f.User.themeDatas.Select(d => d.nameTheme));
        Assert.Same(levels.christmasLevels[3], f.Script.levelInstance!.template);
        Next(f, f.Script);
        Assert.Equal(4, f.User.themeDatas.Single(d => d.nameTheme == "Christmas").index);
        Assert.Same(levels.christmasLevels[4], f.Script.levelInstance!.template);
    }
}
