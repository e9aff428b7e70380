using System.Collections;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The five-star rating popup the game controller opens once per scene after a listed level. Four
/// or five stars submit at once: the record's <c>rated</c> is set and the review flow runs; its
/// launch opens the thank-you panel, and the popup closes 1.2 s later. Any failure of the review
/// service opens the store listing and closes the popup. The popup never opens over a full-screen
/// ad: it waits for the ad to go. The component sits on an always-active holder, so its waits run
/// while the panels are hidden.
/// </summary>
public sealed class RatePopup : Component, IRatePrompt
{
    public const float ReviewCloseDelay = 1.2f;
    public const float ThankSeconds = 10f;

    public PopupFade popup = null!;
    public CanvasGroup canvasGroup = null!;
    public RectTransform rectTransform = null!;
    public PopupFade thankPopup = null!;
    public RectTransform rectTransformShowThank = null!;
    public CanvasGroup canvasGroupShowThank = null!;
    public SceneObject[] imagesStarGray = [];
    public SceneObject[] imagesStarGold = [];
    public int starScore;
    public IReviewService? reviewService;

    /// <summary>The control that closes the popup without a rating.</summary>
    public Button? laterButton;

    /// <summary>Times the game asked for it (for tests and logs).</summary>
    public int shownCount;

    private SequenceHandle? _review;
    private SequenceHandle? _waitForAd;

    public bool canClose => popup.canClose;
    public bool canCloseNoThank => thankPopup.canClose;
    public Vector2 startAnchoredPosition => popup.startAnchoredPosition;
    public Vector2 hiddenAnchoredPosition => popup.hiddenAnchoredPosition;

    /// <summary>True while a submitted rating's review flow runs.</summary>
    public bool isReviewing => _review is { IsRunning: true };

    public void Show(float delayed)
    {
        shownCount++;
        starScore = 0;
        UpdateStars();
        if (AdsUtility.IsAdShowing())
        {
            Log.Info("rating popup waits for the ad on screen to close");
            _waitForAd?.Stop();
            _waitForAd = StartSequence(OpenAfterAd(delayed));
            return;
        }
        popup.Open(delayed);
    }

    private IEnumerator OpenAfterAd(float delayed)
    {
        yield return Wait.While(AdsUtility.IsAdShowing);
        popup.Open(delayed);
    }

    public void SelectStar(int index)
    {
        starScore = Math.Clamp(index, 0, 5);
        UpdateStars();
    }

    public void UpdateStars()
    {
        for (var k = 0; k < 5; k++)
        {
            if (k < imagesStarGray.Length) imagesStarGray[k].SetActive(k >= starScore);
            if (k < imagesStarGold.Length) imagesStarGold[k].SetActive(k < starScore);
        }
        if (starScore >= 4) Submit();
    }

    public void Submit()
    {
        if (starScore <= 3) return;
        // A second high star while the flow runs would launch it twice.
        if (isReviewing) return;
        if (UserData.current is { } user) user.rated = true;
        if (reviewService is null || !IsActiveAndEnabled)
        {
            Log.Warning("rating: the review flow could not be started; opening the store listing");
            Fallback();
            return;
        }
        _review = StartSequence(Review(reviewService));
    }

    private IEnumerator Review(IReviewService service)
    {
        var request = service.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError || request.Result is null)
        {
            Log.Warning($"rating: the review request failed ({request.Error}); opening the store listing");
            Fallback();
            yield break;
        }
        var launch = service.LaunchReviewFlow(request.Result);
        yield return Wait.Until(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Warning($"rating: the review flow failed ({launch.Error}); opening the store listing");
            Fallback();
            yield break;
        }
        yield return Wait.Seconds(ReviewCloseDelay);
        Close();
    }

    private void Fallback()
    {
        if ((SceneObject.Runtime ?? Runtime.Current) is { } rt) StoreListing.Open(rt);
        Close();
    }

    public void Close() => popup.Close();

    /// <summary>
    /// Opens the thank-you panel, fading in after <paramref name="delayed"/> s while it slides down
    /// into place; it closes by itself <see cref="ThankSeconds"/> after it has opened.
    /// </summary>
    public void ShowThank(float delayed)
    {
        CancelInvoke(nameof(CloseShowThank));
        thankPopup.Open(delayed);
    }

    public void CloseShowThank()
    {
        CancelInvoke(nameof(CloseShowThank));
        thankPopup.Close();
    }

    internal void ScheduleThankClose() => Invoke(nameof(CloseShowThank), CloseShowThank, ThankSeconds);
}
