/*
 * Checks the two rating popups: RatePopup, which belongs to the booted play scene, and
 * PopupRating, which is built onto the HUD's canvas for its test. Both take a review service, and
 * ScriptedReview replaces it to make the request or the launch fail and to count launches. A test
 * shows a popup, picks stars, steps the host past the popup's timers and then reads popup states,
 * opened addresses and stored flags. The service must be replaced before stars are picked, since
 * that is what starts the review.
 */
using TraceTint.Engine;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class RatingTests
{
    /// <summary>A review service whose steps fail as told, or never complete.</summary>
    private sealed class ScriptedReview(ReviewErrorCode request, ReviewErrorCode launch) : IReviewService
    {
        /// <summary>
        /// Counted even when the launch is told to fail, so it tells a review that never got as far
        /// as launching from one that failed there.
        /// </summary>
        public int Launched;
        /// <summary>
        /// The info exists only when the request succeeds. On an error it is null, so a caller must
        /// look at the error code before using the result.
        /// </summary>
        public ReviewOperation<ReviewInfo> RequestReviewFlow() =>
            ReviewOperation.Done<ReviewInfo>(request, request == ReviewErrorCode.NoError ? new ReviewInfo() : null);
        public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
        {
            Launched++;
            // The value is true even with an error code, so only the code tells whether the launch
            // worked.
            return ReviewOperation.Done<bool>(launch, true);
        }
    }

    /// <summary>
    /// Waits for canClose because a popup that is still opening does not yet react in its normal
    /// way, as the delay test below shows for Close.
    /// </summary>
    private static RatePopup ShowOpen(PlayFixture game)
    {
        var rate = game.Script.ratePopup!;
        rate.Show(0f);
        Assert.True(game.Host.StepUntil(() => rate.canClose, 2));
        return rate;
    }

    private static int Gold(RatePopup r) => r.imagesStarGold.Count(o => o.ActiveSelf);

    /// <summary>
    /// The dividing line is between 3 and 4 stars. The two waits stand on either side of the
    /// closing at 1.2 seconds: at 1.1 the popup is still open with the thank-you panel already
    /// showing, and at 1.6 it has closed.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Three_stars_stay_and_four_or_five_run_the_review_into_the_thank_you_panel(int stars, bool submits)
    {
        using var game = new PlayFixture();
        var rate = ShowOpen(game);
        Assert.True(game.Host.Press(rate.popup.GetComponentsInChildren<Button>().Single(b => b.Name == $"Star{stars}")));
        Assert.Equal(stars, Gold(rate));
        Assert.Equal(5 - stars, rate.imagesStarGray.Count(o => o.ActiveSelf));
        // Checked before any further time passes, so the rating is recorded by the tap itself and
        // does not wait for the review to end.
        Assert.Equal(submits, game.User.rated);
        game.Host.StepSeconds(1.1f);
        Assert.Equal(PopupState.Open, rate.popup.state);
        Assert.Equal(submits, rate.thankPopup.state != PopupState.Closed);
        game.Host.StepSeconds(0.5f);
        // The flow closes the popup 1.2 s after it launched; three stars leave it until closed.
        Assert.Equal(submits ? PopupState.Closed : PopupState.Open, rate.popup.state);
        // The store listing is only the fallback for a failed review, so it must stay unopened
        // here.
        Assert.Empty(game.Host.Platform.OpenedUrls);
        if (!submits) return;
        // The thank-you panel closes by itself ten seconds after it opened.
        Assert.Equal(PopupState.Open, rate.thankPopup.state);
        // The panel was already open half a second ago, so waiting the full ThankSeconds from here
        // leaves time for its closing to finish.
        game.Host.StepSeconds(RatePopup.ThankSeconds);
        Assert.Equal(PopupState.Closed, rate.thankPopup.state);
    }

    /// <summary>
    /// The first case fails at the request, so nothing is launched (0); the second gets through the
    /// request and fails at the launch (1). Both must end the same way, with the store listing
    /// opened and no thank-you panel.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.ServiceUnavailable, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.LaunchFailed)]
    public void A_failing_review_opens_the_store_listing_once_and_closes(ReviewErrorCode request, ReviewErrorCode launch)
    {
        using var game = new PlayFixture();
        var rate = ShowOpen(game);
        var review = new ScriptedReview(request, launch);
        rate.reviewService = review;
        rate.SelectStar(5);
        rate.SelectStar(4); // a second high star while reviewing starts nothing more
        game.Host.StepSeconds(0.5f);
        // Comparing the whole list also proves that the second star did not open the listing
        // again.
        Assert.Equal([ServiceSettings.Current.storeListingUrl], game.Host.Platform.OpenedUrls);
        Assert.StartsWith("https://", ServiceSettings.Current.storeListingUrl);
        Assert.Equal(PopupState.Closed, rate.popup.state);
        Assert.Equal(PopupState.Closed, rate.thankPopup.state);
        Assert.Equal(request == ReviewErrorCode.NoError ? 1 : 0, review.Launched);
    }

    /// <summary>
    /// Times add up from Show(1f): at 0.3 s the popup is in place but invisible, at 0.8 s the early
    /// Close has still had no effect, and at 1.4 s the fade has finished and closing is allowed.
    /// </summary>
    [Fact]
    public void Show_with_a_delay_slides_in_at_once_fades_in_later_and_ignores_an_early_close()
    {
        using var game = new PlayFixture();
        var rate = game.Script.ratePopup!;
        rate.Show(1f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(rate.startAnchoredPosition, rate.rectTransform.anchoredPosition);
        Assert.Equal(0f, rate.canvasGroup.alpha);
        // Called while canClose is not yet set, and expected to be dropped, not kept for later:
        // the popup is still fully shown at the end.
        rate.Close();
        game.Host.StepSeconds(0.5f);
        Assert.NotEqual(PopupState.Closing, rate.popup.state);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(1f, rate.canvasGroup.alpha);
        Assert.True(rate.canClose);
    }

    [Fact]
    public void The_popup_waits_for_an_ad_on_screen_and_is_offered_once_per_scene()
    {
        using var game = new PlayFixture();
        var adShowing = true;
        // The delegate reads the captured variable on each call, so clearing adShowing later is
        // enough to end the ad.
        GameSession.Of(game.Host.Runtime).Ads.AdOnScreen = () => adShowing;
        // A fresh player is at level 1, so this list makes the very first win one that asks for a
        // rating.
        RemoteConfigControl.rateLevels = [1];
        // Winning twice in the same scene must still count as one showing.
        game.Script.OnWin();
        game.Script.OnWin();
        var rate = game.Script.ratePopup!;
        Assert.Equal(1, rate.shownCount);
        // Two seconds without opening show that the popup is held back by the ad and not merely by
        // its own delay.
        game.Host.StepSeconds(2f);
        Assert.Equal(PopupState.Closed, rate.popup.state);
        adShowing = false;
        Assert.True(game.Host.StepUntil(() => rate.canClose, 3));
    }

    /// <summary>
    /// This popup is stricter than RatePopup: four stars ask for feedback here and do not start a
    /// review.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void PopupRating_reviews_only_five_stars_and_asks_for_feedback_otherwise(int stars, bool reviews)
    {
        using var game = new PlayFixture();
        var canvas = (RectTransform)game.Hud.Transform.Parent!;
        var review = new ScriptedReview(ReviewErrorCode.NoError, ReviewErrorCode.NoError);
        var p = RatingLayout.BuildPopupRating(canvas, review);
        p.ShowRating();
        game.Host.StepSeconds(0.3f);
        Assert.Equal(PopupRating.content_rateus, p.txtContent.text);
        Assert.Same(p.iconLike, p.imgLike.sprite);
        p.ButtonStar(stars);
        Assert.Equal(stars, p.star.Count(s => s.sprite == p.starGold));
        game.Host.StepSeconds(0.6f);
        Assert.Equal(reviews ? 1 : 0, review.Launched);
        // The flag is stored only on the path that reviews, so a player who gave four stars is not
        // recorded as having rated.
        Assert.Equal(reviews ? 1 : 0, GamePreferences.Current!.GetInt(PopupRating.RATED, 0));
        if (!reviews)
        {
            Assert.Equal("PLEASE LET US KNOW WHAT'S WRONG. \nIT WILL HELP US MAKE THE GAME BETTER.", p.txtContent.text);
            // Feedback leads to the heart at once, without a step, while the review path needs
            // another 2.1 seconds to reach the same ending.
            p.ClickFeedBack();
        }
        else game.Host.StepSeconds(2.1f);
        Assert.Same(p.iconHeart, p.imgLike.sprite);
        Assert.Equal("<size=150%>THANK YOU!</size> \nYOUR OPINION REALLY MEANS A LOT!", p.txtContent.text);

        // A failing service ends on the heart too.
        p.ShowRate();
        p.reviewService = new ScriptedReview(ReviewErrorCode.ServiceUnavailable, ReviewErrorCode.NoError);
        p.RateAndReview();
        game.Host.Step(2);
        Assert.Same(p.iconHeart, p.imgLike.sprite);
        Assert.Equal("HOW WOULD YOU LOVE THIS GAME!", PopupRating.content_rateus);
    }
}
