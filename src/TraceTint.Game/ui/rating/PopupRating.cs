/*
 * Drives a rating dialog with an icon, a text and a row of stars. Enabling it resets all three; a
 * star press repaints the row and, after a short wait, leads either to the review or to the
 * feedback text. Star and rate presses share one sequence field, and each stops what the last
 * press started before starting its own.
 */
using System.Collections;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The self-contained rating variant: a like icon, five stars and feedback texts, driven by its
/// own controls. Only five stars lead to the review (and store "rated" = 1); fewer ask for
/// feedback. Every failure of the review service ends on the heart.
/// </summary>
public sealed class PopupRating : Component
{
    public const string content_rateus = "HOW WOULD YOU LOVE THIS GAME!";
    public const string content_feedback = "PLEASE LET US KNOW WHAT'S WRONG. \nIT WILL HELP US MAKE THE GAME BETTER.";
    public const string content_thank = "<size=150%>THANK YOU!</size> \nYOUR OPINION REALLY MEANS A LOT!";
    public const string RATED = "rated";

    public const float StarDelay = 0.5f;
    public const float ReviewWait = 2f;

    public Text txtContent = null!;
    public Image imgLike = null!;
    public Sprite? iconLike, iconHeart;
    public Image[] star = [];
    public Sprite? starGold, starFail;
    public IReviewService? reviewService;
    public PopupFade? popup;

    private SequenceHandle? _pending;

    /// <summary>
    /// The images and the text must be set before the component is first enabled, since ShowRate
    /// writes to them.
    /// </summary>
    protected override void OnEnable() => ShowRate();

    public void ShowRating()
    {
        if (popup is not null) popup.Open();
        else SceneObject.SetActive(true);
    }

    public void ClosePopUp()
    {
        if (popup is not null) popup.Close(immediate: true);
        else SceneObject.SetActive(false);
    }

    public void ShowRate()
    {
        foreach (var s in star) s.sprite = starFail;
        imgLike.sprite = iconLike;
        txtContent.text = content_rateus;
    }

    public void ButtonStar(int index)
    {
        // Clamping keeps the fill loop inside the array: 7 on a row of five gives 5, and -1 gives
        // 0, which lights no star and ends on the feedback text.
        var count = Math.Clamp(index, 0, star.Length);
        foreach (var s in star) s.sprite = starFail;
        for (var k = 0; k < count; k++) star[k].sprite = starGold;
        // Pressing five and then three within the half second must drop the first sequence, or it
        // would still store the flag and open the review.
        _pending?.Stop();
        _pending = StartSequence(AfterStars(count));
    }

    private IEnumerator AfterStars(int count)
    {
        yield return Wait.Seconds(StarDelay);
        if (count == 5)
        {
            // Stored before the review starts, so the flag stays 1 however the review ends.
            GamePreferences.Current?.SetInt(RATED, 1);
            GamePreferences.Current?.SaveInBackground();
            yield return Review();
        }
        else ShowFeedBack();
    }

    public void ShowFeedBack() => txtContent.text = content_feedback;

    public void ShowThank()
    {
        imgLike.sprite = iconHeart;
        txtContent.text = content_thank;
    }

    public void ClickFeedBack() => ShowThank();

    public void RateAndReview()
    {
        _pending?.Stop();
        _pending = StartSequence(Review());
    }

    /// <summary>Opens the web form of the store listing.</summary>
    public void OpenStoreWeb() => StoreListing.Open(Runtime);

    private IEnumerator Review()
    {
        if (reviewService is { } service)
        {
            var request = service.RequestReviewFlow();
            yield return Wait.Until(() => request.IsDone);
            // A finished request can still carry an error or no result; either one skips the
            // launch and its wait and goes straight to the thanks.
            if (request.Error == ReviewErrorCode.NoError && request.Result is not null)
            {
                var launch = service.LaunchReviewFlow(request.Result);
                yield return Wait.Until(() => launch.IsDone);
                if (launch.Error == ReviewErrorCode.NoError) yield return Wait.Seconds(ReviewWait);
            }
        }
        ShowThank();
    }
}
