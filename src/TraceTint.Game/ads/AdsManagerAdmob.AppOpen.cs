/*
 * Runs one app-open ad at a time through loading, showing and replacement. LoadAppOpenAd stores
 * the ad with its load time, or schedules another attempt when the load fails. ShowAppOpenAd
 * either refuses and runs the caller's callback at once, or parks the callback in
 * OnAppOpenAdClosed until the closed or failed handler releases the ad, requests the next one and
 * runs it. SDK events may arrive on a worker thread, so the handlers change the ad and its
 * callback inside OnMain. Returning to the app after a long enough absence is a second way into
 * ShowAppOpenAd.
 */
using System.Collections;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Ads;

public sealed partial class AdsManagerAdmob
{
    public IAppOpenAd? appOpenAd;
    /// <summary>
    /// Until a first load succeeds the age check sees an enormous age, so ShowAppOpenAd leaves
    /// through its too-old branch with no ad to destroy or replace.
    /// </summary>
    public DateTime appOpenAdLoadTime = DateTime.MinValue;
    /// <summary>
    /// Raised by each failed load and passed to RetrySeconds to get the next wait.
    /// </summary>
    public int appOpenRetryAttemp;
    public bool blockAppOpenAd;
    public bool isShowingAppOpenAds;
    public bool isAlreadyShownOpenAd;
    public Action? OnAppOpenAdClosed;
    public static string? openAdPosition { get => GameSession.Current.Ads.openAdPosition; set => GameSession.Current.Ads.openAdPosition = value; }

    /// <summary>Hours after its load that an app-open ad is no longer shown.</summary>
    public const double AppOpenMaxAgeHours = 2.0;

    /// <summary>
    /// Set before the request and cleared in its completion on the main thread, so calls made while
    /// a load is pending return without a second request.
    /// </summary>
    private bool _appOpenLoading;

    /// <summary>The clock app-open ages are measured on (UTC); tests move it on.</summary>
    public TimeProvider clock = TimeProvider.System;

    public void LoadAppOpenAd()
    {
        if (IsRussia() || _appOpenLoading || !isInitialized) return;
        if (AdsRemoved) { Log.Info("ads: app-open ad not loaded: ads removed"); return; }
        _appOpenLoading = true;
        _sdk.LoadAppOpenAd(ad_id_openapp, (ad, error) => OnMain(() =>
        {
            _appOpenLoading = false;
            if (ad is not null)
            {
                appOpenAd = ad;
                appOpenAdLoadTime = clock.GetUtcNow().UtcDateTime;
                Report(Feature_Ads_Track.ACTION_NAME.load, Feature_Ads_Track.Ad_Format.open_ads);
                return;
            }
            appOpenRetryAttemp++;
            Report(Feature_Ads_Track.ACTION_NAME.load_fail, Feature_Ads_Track.Ad_Format.open_ads, internet: true, networkError: error?.Message ?? "");
            LoadAppOpenAdDelay(RetrySeconds(appOpenRetryAttemp));
        }));
        Report(Feature_Ads_Track.ACTION_NAME.request, Feature_Ads_Track.Ad_Format.open_ads, internet: true);
        Report(Feature_Ads_Track.ACTION_NAME.show, Feature_Ads_Track.Ad_Format.open_ads, internet: true, placement: "bottom");
    }

    public void LoadAppOpenAdDelay(float delayTime) => StartSequence(After(delayTime, LoadAppOpenAd));

    public void UnlockAppOpenAd(float delayTime) => StartSequence(Unlock(delayTime));

    private IEnumerator Unlock(float delayTime)
    {
        yield return Wait.RealSeconds(delayTime);
        blockAppOpenAd = false;
    }

    /// <summary>Shows the app-open ad at <paramref name="position"/> when allowed; <paramref name="actionDone"/> always runs, at once or when the ad is gone.</summary>
    public void ShowAppOpenAd(Action? actionDone, string position)
    {
        // Recorded before the checks, so it names the last placement asked for even when nothing
        // is shown.
        GameSession.Of(Runtime).Ads.openAdPosition = position;
        if (blockAppOpenAd || isShowingAppOpenAds || AdsRemoved || IsRussia())
        {
            actionDone?.Invoke();
            return;
        }
        // An age of exactly two hours is already too old: an ad loaded at 10:00 passes at 11:59
        // and is replaced at 12:00.
        var tooOld = clock.GetUtcNow().UtcDateTime - appOpenAdLoadTime >= TimeSpan.FromHours(AppOpenMaxAgeHours);
        if (tooOld || (position == "first_play_open_ad" && isAlreadyShownOpenAd))
        {
            actionDone?.Invoke();
            // An ad too old to show is replaced, or none would ever show again this run.
            if (tooOld && appOpenAd is not null)
            {
                Log.Info("ads: app-open ad expired; loading a fresh one");
                appOpenAd.Destroy();
                appOpenAd = null;
                LoadAppOpenAd();
            }
            return;
        }
        // Without an ad, no load is started here; the closed and failed handlers request the next
        // one themselves.
        if (appOpenAd is null || !appOpenAd.CanShowAd())
        {
            actionDone?.Invoke();
            Tracker.LogEventML(CheckInternet() ? "OpenAdNotReady_InternetReady" : "OpenAdNotReady_InternetNotReady");
            Tracker.LogEventML("InterstitialNotReady");
            // One that can no longer be shown is replaced.
            if (appOpenAd is not null)
            {
                appOpenAd.Destroy();
                appOpenAd = null;
                LoadAppOpenAd();
            }
            return;
        }
        // Stored before Show, so a close or failure event finds the callback to run.
        OnAppOpenAdClosed = actionDone;
        var ad = appOpenAd;
        ad.OnAdFullScreenContentClosed += OnAdFullScreenContentClosed;
        ad.OnAdFullScreenContentFailed += OnAdFullScreenContentFailed;
        ad.OnAdFullScreenContentOpened += OnAdFullScreenContentOpened;
        ad.OnAdImpressionRecorded += OnAdImpressionRecorded;
        ad.OnAdClicked += OnAdClicked;
        ad.OnAdPaid += OnAdPaid;
        Log.Info($"ads: app-open show at \"{position}\"");
        ad.Show();
        isAlreadyShownOpenAd = true;
    }

    private void OnAdFullScreenContentClosed()
    {
        // Set at once on the event's own thread, ahead of the queued work, so a show requested in
        // between is refused. UnlockAppOpenAd lifts it five seconds after that work runs.
        blockAppOpenAd = true;
        OnMain(() =>
        {
            appOpenAd?.Destroy();
            appOpenAd = null;
            isShowingAppOpenAds = false;
            LoadAppOpenAd();
            UnlockAppOpenAd(5f);
            // Taken and cleared before it is invoked, so it runs once and a callback that starts
            // another show does not have its new callback wiped.
            var done = OnAppOpenAdClosed;
            OnAppOpenAdClosed = null;
            done?.Invoke();
        });
    }

    /// <summary>
    /// Unlike closing, a failed display sets no block, so the next ad may show as soon as it has
    /// loaded.
    /// </summary>
    private void OnAdFullScreenContentFailed(AdError error) => OnMain(() =>
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
        isShowingAppOpenAds = false;
        LoadAppOpenAd();
        var done = OnAppOpenAdClosed;
        OnAppOpenAdClosed = null;
        done?.Invoke();
    });

    private void OnAdFullScreenContentOpened() => OnMain(() => isShowingAppOpenAds = true);

    private void OnAdImpressionRecorded() { }

    private void OnAdClicked() => OnMain(() => Report(Feature_Ads_Track.ACTION_NAME.click, Feature_Ads_Track.Ad_Format.open_ads, internet: true));

    private void OnAdPaid(AdValue value) => OnMain(() => ImpressionSuccessEvent(value, "Open_Ad", ad_id_openapp));

    /// <summary>
    /// Shortest time away that earns a "Welcome back" app-open ad. A desktop window is minimised
    /// or hidden for a moment many times an hour; only a real absence counts as a return.
    /// </summary>
    public static readonly TimeSpan AppOpenMinimumAway = TimeSpan.FromMinutes(5);

    private DateTimeOffset? _wentAwayAt;

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused)
        {
            _wentAwayAt = clock.GetUtcNow();
            return;
        }
        // A resume with no recorded pause counts as zero time away and so shows nothing.
        var away = _wentAwayAt is { } since ? clock.GetUtcNow() - since : TimeSpan.Zero;
        _wentAwayAt = null;
        // The flag is used up here: it suppresses the app-open ad for one resume, however long the
        // absence was.
        if (isAdShowing)
        {
            isAdShowing = false;
            return;
        }
        if (away < AppOpenMinimumAway)
        {
            Log.Info($"ads: back after {away.TotalSeconds:0} s away: no app-open ad before {AppOpenMinimumAway.TotalMinutes:0} min");
            return;
        }
        // ShowAppOpenAd's own checks still apply. With an ad loaded at 10:00 and an absence from
        // 10:10 to 13:00, the 170 minutes pass the test above, but the three-hour-old ad is
        // replaced instead of shown.
        ShowAppOpenAd(() => { }, "pause_open_ad");
    }

    // Another window in front is not leaving the app: the focus alone never shows an ad.
    protected override void OnApplicationFocus(bool hasFocus) => Log.Info("OnApplicationFocus: " + (hasFocus ? "True" : "False"));
}
