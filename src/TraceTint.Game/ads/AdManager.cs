using System.Collections;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Ads;

/// <summary>
/// Drives the mediation network: every interstitial and rewarded video of the game, and the
/// bottom banner on Russian-language systems. It initialises the SDK and its pre-bid add-on,
/// keeps one ad of each format loaded (exponential back-off on failures, capped at 64 s), decides
/// whether an interstitial may show (10 s start delay, <c>interstitialAds_Interval</c> seconds
/// between them, readiness), plays the ad break before each interstitial, counts impressions and
/// reports every step as "ad_track". While one of its ads is asked for or shown the second
/// network's app-open ad is held back. A scene singleton; main thread only.
/// </summary>
public sealed partial class AdManager : SceneSingleton<AdManager>
{
    /// <summary>Real seconds after which an interstitial whose close never came releases the game.</summary>
    public const float InterstitialCloseTimeout = 45f;

    /// <summary>Shown when a rewarded video is asked for and none is loaded, or the one loaded fails to show.</summary>
    public const string NoVideoMessage = "No video right now, try again in a moment";

    /// <summary>Shown when a rewarded video is closed before it has earned its reward.</summary>
    public const string ClosedEarlyMessage = "Video closed early: no reward";

    public bool doneAdsInterval = true;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public bool bannerVisible;
    public IAdBreak? coolAdsBreak;
    public bool IsFirstLoadInters = true;
    public bool IsFirstLoadReward = true;

    public static Action? interstitialAdClosedEvent { get => GameSession.Current.Ads.interstitialAdClosedEvent; set => GameSession.Current.Ads.interstitialAdClosedEvent = value; }
    public static Action? interstitialAdSucceededEvent { get => GameSession.Current.Ads.interstitialAdSucceededEvent; set => GameSession.Current.Ads.interstitialAdSucceededEvent = value; }
    public static Action? interstitialAdFailedEvent { get => GameSession.Current.Ads.interstitialAdFailedEvent; set => GameSession.Current.Ads.interstitialAdFailedEvent = value; }
    public static Action? rewardedAdSucceededEvent { get => GameSession.Current.Ads.rewardedAdSucceededEvent; set => GameSession.Current.Ads.rewardedAdSucceededEvent = value; }
    public static string? forceAdsPosition { get => GameSession.Current.Ads.forceAdsPosition; set => GameSession.Current.Ads.forceAdsPosition = value; }
    public static string? rewardAdsPosition { get => GameSession.Current.Ads.rewardAdsPosition; set => GameSession.Current.Ads.rewardAdsPosition = value; }

    /// <summary>Network names that mark an impression as the second network's demand.</summary>
    public readonly string[] Network_Admob = ["Google AdMob", "Google AdMob Native", "AdMob Native", "AdMob"];

    /// <summary>Says whether the player is tracing or painting right now; no interstitial starts then.</summary>
    public static Func<bool>? isPlayerDrawing { get => GameSession.Current.Ads.isPlayerDrawing; set => GameSession.Current.Ads.isPlayerDrawing = value; }

    // This game's ad state: the shows' callbacks and placements outlive a scene's controller.
    private AdState _ads => _state ??= GameSession.Of(Runtime).Ads;
    private AdState? _state;
    private IMediationSdk? _mediation;
    private IPrebidSdk? _prebidSdk;
    // Asked for before its first frame (a request in the frame it was made) it already has its networks.
    private IMediationSdk _sdk => _mediation ??= AdNetworks.Current.mediation;
    private IPrebidSdk _prebid => _prebidSdk ??= AdNetworks.Current.prebid;
    private bool _subscribed;
    private SequenceHandle? _closeWatch;

    // The rewarded show under way: its scene, whether it is on screen, has earned and has paid.
    private int _rewardSceneLoad = -1;
    private bool _rewardShowing;
    private bool _rewardEarned;
    private bool _rewardPaid;

    /// <summary>Whether an interstitial is on its way to the screen or on it (from the ad break to its close).</summary>
    public bool interstitialUnderway { get; private set; }

    private static string InterstitialUnit => AdAccount.InterstitialUnit;
    private static string RewardedUnit => AdAccount.RewardedUnit;
    private static string BannerUnit => AdAccount.BannerUnit;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        _ads.player?.EnsureLoaded();
    }

    protected override void Start()
    {
        _prebid.Initialize(AdAccount.PrebidAppId);
        _prebid.SetMediationNetwork("mediation");
        _sdk.OnSdkInitializedEvent += OnSdkInitialized;
        _sdk.SetSdkKey(AdAccount.SdkKey);
        _sdk.InitializeSdk();
        StartSequence(StartDelay(), quiet: true);
    }

    private IEnumerator StartDelay()
    {
        doneAdsInterval = false;
        yield return Wait.RealSeconds(10f);
        doneAdsInterval = true;
    }

    private void OnSdkInitialized()
    {
        Log.Info("MAX SDK Initialized");
        if (!_subscribed)
        {
            _subscribed = true;
            var i = _sdk.Interstitial;
            i.OnAdLoadedEvent += OnInterstitialLoaded;
            i.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
            i.OnAdDisplayedEvent += OnInterstitialDisplayed;
            i.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
            i.OnAdHiddenEvent += OnInterstitialHidden;
            i.OnAdClickedEvent += OnInterstitialClicked;
            i.OnAdRevenuePaidEvent += (_, info) => ImpressionSuccessEvent(info, "Interstitial");
            var r = _sdk.Rewarded;
            r.OnAdLoadedEvent += OnRewardedLoaded;
            r.OnAdLoadFailedEvent += OnRewardedLoadFailed;
            r.OnAdDisplayedEvent += OnRewardedDisplayed;
            r.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
            r.OnAdHiddenEvent += OnRewardedHidden;
            r.OnAdReceivedRewardEvent += OnRewardedReceived;
            r.OnAdClickedEvent += OnRewardedClicked;
            r.OnAdRevenuePaidEvent += (_, info) => ImpressionSuccessEvent(info, "Rewarded_Video");
        }
        Invoke(nameof(LoadInterstitial), LoadInterstitial, 1f);
        LoadRewardedAd();
        if (IsRussia()) Invoke(nameof(DelayInitBanner), DelayInitBanner, 2f);
    }

    public bool IsRussia() => string.Equals(Runtime.Get<IPlatform>()?.SystemLanguage, "Russian", StringComparison.Ordinal);

    public bool CheckInternet() => (Runtime.Get<IPlatform>()?.InternetReachability ?? NetworkReachability.ReachableViaLocalAreaNetwork) != NetworkReachability.NotReachable;

    private static AdsData? Counters => GameSession.Current.Ads.player?.Counters;

    // ---- interval ----------------------------------------------------------------------

    private void SetAdsInterval()
    {
        doneAdsInterval = false;
        // Earlier sequences are left running: whichever ends first opens the interval.
        StartSequence(IntervalRoutine(), quiet: true);
    }

    private IEnumerator IntervalRoutine()
    {
        yield return Wait.RealSeconds(RemoteConfigControl.interstitialAds_Interval);
        doneAdsInterval = true;
    }

    // ---- loading -----------------------------------------------------------------------

    /// <summary>Loads an interstitial when the network is reachable, the SDK is initialised and none is ready.</summary>
    public void LoadInterstitial()
    {
        if (!CheckInternet() || !_sdk.IsInitialized() || _sdk.IsReady(AdFormatKind.Interstitial, InterstitialUnit)) return;
        if (IsFirstLoadInters) LoadWithPrebid(AdFormatKind.Interstitial, AdAccount.PrebidInterstitialSlot, InterstitialUnit);
        else _sdk.Load(AdFormatKind.Interstitial, InterstitialUnit);
        Report(Feature_Ads_Track.ACTION_NAME.request, Feature_Ads_Track.Ad_Format.inter);
    }

    private void LoadRewardedAd()
    {
        if (!_sdk.IsInitialized()) return;
        if (IsFirstLoadReward) LoadWithPrebid(AdFormatKind.Rewarded, AdAccount.PrebidRewardedSlot, RewardedUnit);
        else _sdk.Load(AdFormatKind.Rewarded, RewardedUnit);
        Report(Feature_Ads_Track.ACTION_NAME.request, Feature_Ads_Track.Ad_Format.reward_ads);
    }

    private void LoadWithPrebid(AdFormatKind format, string slot, string unit)
    {
        var request = _prebid.CreateVideoRequest(320, 480, slot);
        request.SetListeners(response =>
        {
            if (format == AdFormatKind.Interstitial) IsFirstLoadInters = false;
            else IsFirstLoadReward = false;
            _sdk.SetLocalExtraParameter(unit, "amazon_ad_response", response);
            _sdk.Load(format, unit);
            request.Dispose();
            if (format == AdFormatKind.Rewarded) AppEventTracker.Direct("request_amazon_reward", new Parameter("result", "success"));
        }, (nativeError, message) =>
        {
            _sdk.SetLocalExtraParameter(unit, "amazon_ad_error", nativeError);
            _sdk.Load(format, unit);
            request.Dispose();
        });
        request.LoadAd();
    }

    /// <summary>Seconds before the next load after <paramref name="failures"/> consecutive failures: 2, 4, 8, 16, 32, then 64.</summary>
    public static float BackOffSeconds(int failures) => MathF.Pow(2f, Math.Min(6, failures));

    // ---- showing -----------------------------------------------------------------------

    /// <summary>
    /// Asks for an interstitial at <paramref name="position"/>. <paramref name="ClosedEvent"/> runs
    /// when the game may go on: at once when the interval has not run out, the SDK is not
    /// initialised, the player removed ads or is tracing or painting, or no ad is loaded (then
    /// after <paramref name="FailedEvent"/>); otherwise after the ad break and the ad, when it
    /// closes or fails to display, or after <see cref="InterstitialCloseTimeout"/> if its close never comes.
    /// </summary>
    public void ShowInterstitialAd(Action? ClosedEvent, Action? SucceededEvent, Action? FailedEvent, string? position)
    {
        if (!string.IsNullOrEmpty(position)) _ads.forceAdsPosition = position;
        BlockAppOpen();
        if (Counters?.removedAds == true)
        {
            Log.Info($"ads: interstitial \"{_ads.forceAdsPosition}\" not shown: ads removed");
            ClosedEvent?.Invoke();
            return;
        }
        if (!doneAdsInterval || !_sdk.IsInitialized() || interstitialUnderway)
        {
            Log.Info($"ads: interstitial \"{_ads.forceAdsPosition}\" not shown: {(!_sdk.IsInitialized() ? "network not initialised" : interstitialUnderway ? "one is under way" : "interval not over")}");
            ClosedEvent?.Invoke();
            return;
        }
        if (_ads.isPlayerDrawing?.Invoke() == true)
        {
            Log.Info($"ads: interstitial \"{_ads.forceAdsPosition}\" not shown: the player is drawing");
            ClosedEvent?.Invoke();
            return;
        }
        if (!_sdk.IsReady(AdFormatKind.Interstitial, InterstitialUnit))
        {
            Log.Info($"ads: interstitial \"{_ads.forceAdsPosition}\" not shown: none loaded");
            Report(Feature_Ads_Track.ACTION_NAME.show_fail, Feature_Ads_Track.Ad_Format.inter, placement: _ads.forceAdsPosition, networkError: "ad_not_ready");
            FailedEvent?.Invoke();
            ClosedEvent?.Invoke();
            return;
        }
        doneAdsInterval = false;
        interstitialUnderway = true;
        _ads.interstitialAdClosedEvent = ClosedEvent;
        _ads.interstitialAdSucceededEvent = SucceededEvent;
        _ads.interstitialAdFailedEvent = FailedEvent;
        Log.Info($"ads: interstitial show at \"{_ads.forceAdsPosition}\"");
        StopSequence(_closeWatch);
        _closeWatch = StartSequence(CloseWatch());
        if (coolAdsBreak is { } overlay) overlay.Show(ShowLoadedInterstitial);
        else ShowLoadedInterstitial();
    }

    private void ShowLoadedInterstitial() => _sdk.Show(AdFormatKind.Interstitial, InterstitialUnit);

    // A close that never comes would leave the player behind a hidden win panel: release after a timeout.
    private IEnumerator CloseWatch()
    {
        yield return Wait.RealSeconds(InterstitialCloseTimeout);
        if (!interstitialUnderway) yield break;
        Log.Warning($"ads: interstitial \"{_ads.forceAdsPosition}\" sent no close within {InterstitialCloseTimeout:0} s; the game goes on");
        _closeWatch = null;
        ReleaseInterstitial();
    }

    private void ReleaseInterstitial()
    {
        interstitialUnderway = false;
        StopSequence(_closeWatch);
        _closeWatch = null;
        _ads.interstitialAdSucceededEvent = null;
        _ads.interstitialAdFailedEvent = null;
        RunAndClear(ref _ads.interstitialAdClosedEvent);
    }

    private static void RunAndClear(ref Action? slot)
    {
        var a = slot;
        slot = null;
        a?.Invoke();
    }

    /// <summary>
    /// Asks for a rewarded video at <paramref name="position"/>. When one is loaded it shows at
    /// once and <paramref name="succeededEvent"/> runs 0.25 s after the reward is earned (at most
    /// once, and not when the scene was reloaded meanwhile); otherwise the player is told there is
    /// no video and <paramref name="failedEvent"/> runs at once. Removed ads do not stop rewarded videos.
    /// </summary>
    public void ShowRewardedAd(Action? succeededEvent, Action? failedEvent, string? position)
    {
        if (!string.IsNullOrEmpty(position)) _ads.rewardAdsPosition = position;
        BlockAppOpen();
        if (_sdk.IsReady(AdFormatKind.Rewarded, RewardedUnit) && _sdk.IsInitialized())
        {
            _ads.rewardedAdSucceededEvent = succeededEvent;
            _rewardSceneLoad = Runtime.Scenes.LoadCount;
            _rewardShowing = true;
            _rewardEarned = false;
            _rewardPaid = false;
            Log.Info($"ads: rewarded show at \"{_ads.rewardAdsPosition}\"");
            _sdk.Show(AdFormatKind.Rewarded, RewardedUnit);
            return;
        }
        Log.Info($"ads: rewarded \"{_ads.rewardAdsPosition}\" not shown: none loaded");
        Report(Feature_Ads_Track.ACTION_NAME.show_fail, Feature_Ads_Track.Ad_Format.reward_ads, placement: _ads.rewardAdsPosition, networkError: "ad_not_ready");
        AdsUtility.Notice(NoVideoMessage);
        failedEvent?.Invoke();
    }

    private static void BlockAppOpen()
    {
        try
        {
            if (AdsManagerAdmob.IsInstanceExisting) AdsManagerAdmob.Instance.blockAppOpenAd = true;
        }
        catch (Exception e) { Log.Info($"ads: app-open block not set: {e.Message}"); }
    }

    private static void UnlockAppOpen()
    {
        try
        {
            if (AdsManagerAdmob.IsInstanceExisting) AdsManagerAdmob.Instance.UnlockAppOpenAd(5f);
        }
        catch (Exception e) { Log.Info($"ads: app-open unlock not started: {e.Message}"); }
    }

    // ---- steps both full-screen formats share ------------------------------------------------

    private void ReportLoaded(ref int retryAttempt, Feature_Ads_Track.Ad_Format format, string unit, AdInfo info)
    {
        retryAttempt = 0;
        Report(Feature_Ads_Track.ACTION_NAME.load, format, source: info.NetworkName, unit: unit);
    }

    private void RetryLoad(ref int retryAttempt, string loadName, Action load, Feature_Ads_Track.Ad_Format format, AdErrorInfo error)
    {
        retryAttempt++;
        Invoke(loadName, load, BackOffSeconds(retryAttempt));
        Report(Feature_Ads_Track.ACTION_NAME.load_fail, format, mediationError: error.MediatedNetworkErrorMessage, networkError: error.Message);
    }

    private void ReportShown(Feature_Ads_Track.Ad_Format format, string? placement, string unit, AdInfo info) =>
        Report(Feature_Ads_Track.ACTION_NAME.show, format, source: info.NetworkName, placement: placement, unit: unit);

    private void ReportShowFailed(Feature_Ads_Track.Ad_Format format, string? placement, string unit, AdErrorInfo error, AdInfo info) =>
        Report(Feature_Ads_Track.ACTION_NAME.show_fail, format, source: info.NetworkName, placement: placement, unit: unit,
            mediationError: error.MediatedNetworkErrorMessage, networkError: error.Message);

    // ---- interstitial events ---------------------------------------------------------------

    private void OnInterstitialLoaded(string unit, AdInfo info)
    {
        ReportLoaded(ref interstitialRetryAttempt, Feature_Ads_Track.Ad_Format.inter, unit, info);
    }

    private void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        RetryLoad(ref interstitialRetryAttempt, nameof(LoadInterstitial), LoadInterstitial, Feature_Ads_Track.Ad_Format.inter, error);
    }

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        ReportShown(Feature_Ads_Track.Ad_Format.inter, _ads.forceAdsPosition, unit, info);
        RunAndClear(ref _ads.interstitialAdSucceededEvent);
        if (Counters is { } counters)
        {
            counters.interstitialImpression++;
            InterstitialMilestones(counters.interstitialImpression);
        }
    }

    private void OnInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        ReportShowFailed(Feature_Ads_Track.Ad_Format.inter, _ads.forceAdsPosition, unit, error, info);
        RunAndClear(ref _ads.interstitialAdFailedEvent);
        interstitialUnderway = false;
        StopSequence(_closeWatch);
        _closeWatch = null;
        RunAndClear(ref _ads.interstitialAdClosedEvent);
        SetAdsInterval();
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        UnlockAppOpen();
        SetAdsInterval();
        LoadInterstitial();
        ReleaseInterstitial();
    }

    private void OnInterstitialClicked(string unit, AdInfo info) =>
        Report(Feature_Ads_Track.ACTION_NAME.click, Feature_Ads_Track.Ad_Format.inter, source: info.NetworkName, placement: _ads.forceAdsPosition, unit: unit);

    // ---- rewarded events -----------------------------------------------------------------

    private void OnRewardedLoaded(string unit, AdInfo info)
    {
        ReportLoaded(ref rewardedRetryAttempt, Feature_Ads_Track.Ad_Format.reward_ads, unit, info);
    }

    private void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        RetryLoad(ref rewardedRetryAttempt, nameof(LoadRewardedAd), LoadRewardedAd, Feature_Ads_Track.Ad_Format.reward_ads, error);
    }

    private void OnRewardedDisplayed(string unit, AdInfo info)
    {
        if (Counters is { } counters)
        {
            counters.rewardedImpression++;
            RewardedAnalyticsMilestone(counters.rewardedImpression);
        }
        ReportShown(Feature_Ads_Track.Ad_Format.reward_ads, _ads.rewardAdsPosition, unit, info);
        if (Counters is { } c) RewardedAttributionMilestone(c.rewardedImpression);
    }

    private void OnRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        ReportShowFailed(Feature_Ads_Track.Ad_Format.reward_ads, _ads.rewardAdsPosition, unit, error, info);
        _ads.rewardedAdSucceededEvent = null;
        if (_rewardShowing) AdsUtility.Notice(NoVideoMessage);
        _rewardShowing = false;
        LoadRewardedAd();
    }

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        // Closed before the reward: the player is told why nothing changed.
        if (_rewardShowing && !_rewardEarned)
        {
            Log.Info($"ads: rewarded \"{_ads.rewardAdsPosition}\" closed before its reward");
            AdsUtility.Notice(ClosedEarlyMessage);
        }
        _rewardShowing = false;
        UnlockAppOpen();
        LoadRewardedAd();
    }

    private void OnRewardedReceived(string unit, AdInfo info)
    {
        _rewardEarned = true;
        StartSequence(PayReward(Runtime.Scenes.LoadCount));
        SetAdsInterval();
    }

    private IEnumerator PayReward(int sceneLoad)
    {
        yield return Wait.RealSeconds(0.25f);
        // One payment per show, and none into a scene that was rebuilt since the video began.
        if (_rewardPaid) yield break;
        _rewardPaid = true;
        var succeeded = _ads.rewardedAdSucceededEvent;
        _ads.rewardedAdSucceededEvent = null;
        if (sceneLoad != _rewardSceneLoad || Runtime.Scenes.LoadCount != _rewardSceneLoad)
        {
            Log.Info("ads: reward earned after the scene was reloaded; its action is dropped");
            yield break;
        }
        succeeded?.Invoke();
    }

    private void OnRewardedClicked(string unit, AdInfo info) =>
        Report(Feature_Ads_Track.ACTION_NAME.click, Feature_Ads_Track.Ad_Format.reward_ads, source: info.NetworkName, placement: _ads.rewardAdsPosition, unit: unit);

    // ---- banner (Russian-language systems) ------------------------------------------------

    public void SetBannerVisibility(bool flag)
    {
        bannerVisible = flag;
        if (flag) ShowBanner();
        else HideBanner();
    }

    private void ShowBanner()
    {
        if (Counters?.removedAds == true) return;
        _sdk.ShowBanner(BannerUnit);
    }

    private void HideBanner() => _sdk.HideBanner(BannerUnit);

    private void DelayInitBanner()
    {
        var tablet = _sdk.IsTablet();
        var request = _prebid.CreateBannerRequest(tablet ? 728 : 320, tablet ? 90 : 50, AdAccount.PrebidBannerSlot);
        void Create(string key, object? value)
        {
            _sdk.SetLocalExtraParameter(BannerUnit, key, value);
            _sdk.CreateBanner(BannerUnit);
            _sdk.SetBannerWidth(BannerUnit, Runtime.Screen.Width);
            _sdk.UpdateBannerPosition(BannerUnit);
            ShowBanner();
            request.Dispose();
        }
        request.SetListeners(response =>
        {
            Create("amazon_ad_response", response);
            AppEventTracker.Direct("request_amazon_banner", new Parameter("result", "success"));
        }, (nativeError, _) => Create("amazon_ad_error", nativeError));
        request.LoadAd();
        Report(Feature_Ads_Track.ACTION_NAME.request, Feature_Ads_Track.Ad_Format.banner);
        Log.Info("----------- Load Ad Applovin Oke");
    }

    // ---- reports -----------------------------------------------------------------------

    private void Report(Feature_Ads_Track.ACTION_NAME action, Feature_Ads_Track.Ad_Format format, string? source = null, string? placement = null,
        string? unit = null, string? mediationError = null, string? networkError = null) =>
        Tracker.LogEvent(new Feature_Ads_Track
        {
            action_name = action,
            ad_format = format,
            ad_platform = Feature_Ads_Track.Ad_Platform.AppLovin,
            ad_source = source,
            placement = placement,
            status_internet = CheckInternet() ? "1" : "0",
            ad_unit_name = unit,
            mediation_error_info = mediationError,
            network_error_info = networkError,
        });
}
