/*
 * Follows house ads from card or banner to the screen they promote, once at level 2 and once at
 * level 25, where themes are on offer too. A finished picture is made first, then the level is set
 * and loaded. Each round shows a card, opens its promotion, compares the top focus scope with the
 * expected name and goes back to play, so that the next round starts from the same state.
 */
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Albums;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Ads;

/// <summary>House ads lead to what they promote, and only to what the player has unlocked.</summary>
public sealed class HousePromotionsTests
{
    /// <summary>
    /// Maps each promotion id to the scene object name of the focus scope it must bring to the top.
    /// </summary>
    private static readonly Dictionary<string, string> ScreenOf = new()
    {
        [HousePromotions.Gallery] = "GalleryScreen",
        [HousePromotions.Pens] = "SkinPopup",
        [HousePromotions.Themes] = "ThemePopup",
        [HousePromotions.Album] = "AlbumScreen",
    };

    private static string? Top(PlayFixture game) => FocusNavigator.Of(game.Host.Runtime).topScope?.SceneObject.Name;

    /// <summary>Escape until the screen the promotion opened (and a banner expanded over it) is gone.</summary>
    private static void BackToPlay(PlayFixture game, string hudScope)
    {
        // An expanded banner uses up one Escape before the screen gets the next, so a single press
        // may not be enough. Six tries bound the loop, and the assertion below fails if play was
        // not reached.
        for (var i = 0; i < 6 && Top(game) != hudScope; i++)
        {
            game.Host.StepSeconds(1.5f);
            game.Host.PressKey(Key.Escape);
        }
        game.Host.StepSeconds(1f);
        Assert.Equal(hudScope, Top(game));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(25, true)]
    public void Take_a_look_and_a_banner_tap_open_the_promoted_screen_and_themes_wait_for_level_21(int level, bool themesOffered)
    {
        using var game = new PlayFixture(ads: AdNetworkSetup.House);
        var stage = AdStage.Current!;
        // One finished picture, so My pictures has something to show.
        game.TraceAllOutlines();
        game.PaintAllRegions();
        var album = game.Host.Runtime.Get<Album>()!;
        Assert.True(game.Host.StepUntil(() => album.Entries.Count > 0, 20));
        game.Hud.HideWin();
        // The level is set only after the picture is painted, then cleared and loaded again so
        // that play runs at the new level.
        game.User.level = level;
        game.Script.ClearLevel();
        game.Script.LoadLevel();
        Assert.True(game.Host.StepUntil(() => game.Script.levelInstance is not null, 5));
        game.Host.StepSeconds(2f);
        var hudScope = Top(game)!;

        var seen = new List<string>();
        // Eight cards are more than the four promotions, which leaves room for each one on offer
        // to come up.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(stage.ShowCard(AdCardKind.Interstitial, _ => { }));
            var promotion = stage.cardPromotion!;
            seen.Add(promotion.id);
            Assert.Contains(promotion.title, stage.cardTitle.text);
            Assert.True(game.Host.Press(stage.cardOpen));
            // Opening the promotion closes an interstitial at once; the rewarded card further down
            // stays up until it is closed.
            Assert.Null(stage.showing);
            game.Host.StepSeconds(1f);
            Assert.Equal(ScreenOf[promotion.id], Top(game));
            BackToPlay(game, hudScope);
        }
        Assert.Equal(themesOffered, seen.Contains(HousePromotions.Themes));
        Assert.Subset(seen.ToHashSet(), ScreenOf.Keys.Where(id => themesOffered || id != HousePromotions.Themes).ToHashSet());

        // A rewarded video keeps running after "Take a look" and opens the screen when closed.
        Assert.True(stage.ShowCard(AdCardKind.Rewarded, _ => { }));
        var asked = stage.cardPromotion!;
        Assert.True(game.Host.Press(stage.cardOpen));
        Assert.Equal(AdCardKind.Rewarded, stage.showing);
        game.Host.StepSeconds(AdStage.RewardedSeconds + 0.5f);
        stage.CloseCard();
        game.Host.StepSeconds(1f);
        Assert.Equal(ScreenOf[asked.id], Top(game));
        BackToPlay(game, hudScope);

        // A tap on the banner opens what it promotes.
        AdsManagerAdmob.Instance.LoadBannerAdNoneDelay();
        // Only the plain banner will do here, so a collapsible one still showing does not end the
        // wait.
        Assert.True(game.Host.StepUntil(() => stage.BannerShowing is { collapsible: false }, 5));
        var promoted = stage.bannerPromotion!;
        Assert.True(themesOffered || promoted.id != HousePromotions.Themes);
        Assert.Contains(promoted.bannerLine, stage.bannerLine.text);
        Assert.True(game.Host.Press(stage.bannerClick));
        game.Host.StepSeconds(1f);
        Assert.Equal(ScreenOf[promoted.id], Top(game));
    }
}
