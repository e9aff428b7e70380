/*
 * Runs the second network's banners from start-up to shutdown. Start initialises the SDK, and
 * OnInitialized then sets isInitialized, without which neither banner loads, and queues the first
 * loads. Each load builds a new view and wires its events through OnMain to handlers that show,
 * hide, report or schedule a retry. The normal and collapsible banners have separate views, retry
 * counters and delay handles, but share the state that picks the visible one:
 * isShowingBannerAdCollap, isCollapBannerOpened and doneBannerCollapAdInterval. ShowTypeOfBanner
 * changes that choice, and closing an expanded banner resets it and starts the interval.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Ads;

/// <summary>
/// Drives the second ad network: its set-up, the normal bottom banner shown during play, the
/// collapsible banner screens ask for (limited by <c>bannerCollapAd_Interval</c> after each
/// collapse), the app-open ad, and the revenue of its paid impressions. Nothing of it runs on
/// Russian-language systems, where the mediation banner serves. Every event of the network is
/// handed to the network's main-thread runner before it is handled. A scene singleton.
/// </summary>
public sealed partial class AdsManagerAdmob : SceneSingleton<AdsManagerAdmob>
{
    public string ad_id_interstitial = AdAccount.SecondUnit("1033173712");
    public string ad_id_rewarded = AdAccount.SecondUnit("5224354917");
    public string ad_id_banner = AdAccount.SecondUnit("6300978111");
    public string ad_id_banner_collap = AdAccount.SecondUnit("2014213617");
    public string ad_id_openapp = AdAccount.SecondUnit("9257395921");
    public string ad_id_native = AdAccount.SecondUnit("2247696110");

    public IBannerView? bannerView;
    public IBannerView? bannerViewCollap;
    public int bannerRetryAttempt;
    public int bannerRetryAttempt_Collap;
    /// <summary>
    /// The banner last chosen, not what is on screen: a load that finishes later reads it to decide
    /// whether its view is shown or stays hidden.
    /// </summary>
    public bool isShowingBannerAdCollap;
    public bool isCollapBannerOpened;
    /// <summary>
    /// Starts true so that the first switch is accepted; false only from the close of an expanded
    /// banner until CollapInterval ends.
    /// </summary>
    public bool doneBannerCollapAdInterval = true;
    public bool isAdShowing;
    public readonly string[] Network_Admob = ["Google AdMob", "Google AdMob Native", "AdMob Native", "AdMob"];

    /// <summary>The latest calls of <see cref="ShowTypeOfBanner"/> in the running game (true: collapsible), as many as <see cref="AdsUtility.RecordLimit"/>; for tests.</summary>
    internal static List<bool> BannerRequests => GameSession.Current.Ads.BannerRequests;

    /// <summary>
    /// Resolved on first use and then kept, so this instance stays with one SDK even if
    /// AdNetworks.Current changes later.
    /// </summary>
    private ISecondNetworkSdk? _second;
    private ISecondNetworkSdk _sdk => _second ??= AdNetworks.Current.second;
    /// <summary>
    /// The pending load of each banner, kept so that a newer delay can cancel it.
    /// </summary>
    private SequenceHandle? _bannerDelay, _bannerDelayCollap;

    /// <summary>The thread the main thread runs on (events must be handled there).</summary>
    internal int mainThreadId;

    protected override void Awake()
    {
        base.Awake();
        // Tested after base.Awake, so an instance already destroyed by then records no thread.
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void Start()
    {
        // The SDK may call back on another thread, so OnInitialized is passed to the main-thread
        // runner before it touches game state.
        _sdk.Initialize(() => _sdk.RunOnMainThread(OnInitialized));
    }

    /// <summary>Whether the network finished its initialisation; nothing loads before.</summary>
    public bool isInitialized { get; private set; }

    private void OnInitialized()
    {
        // This call does not go through OnMain, so it makes its own check that the manager
        // outlived the initialisation.
        if (IsDestroyed) return;
        isInitialized = true;
        Log.Info("Admob SDK initialized");
        LoadAppOpenAd();
        // The two banner loads start a second apart, at 2 s and 3 s, and each passes through its
        // own delay handle.
        LoadBannerAdDelay(2f);
        LoadBannerAdDelay_Collap(3f);
        StartSequence(FullScreenStartDelay());
    }

    /// <summary>
    /// Without a platform the comparison is with null and gives false, so banners are allowed.
    /// </summary>
    public bool IsRussia() => string.Equals(Runtime.Get<IPlatform>()?.SystemLanguage, "Russian", StringComparison.Ordinal);

    /// <summary>
    /// Without a platform the network counts as reachable, and reports then carry "1".
    /// </summary>
    public bool CheckInternet() => (Runtime.Get<IPlatform>()?.InternetReachability ?? NetworkReachability.ReachableViaLocalAreaNetwork) != NetworkReachability.NotReachable;

    /// <summary>
    /// A missing player or missing counters count as "not removed", because null == true is false.
    /// </summary>
    private static bool AdsRemoved => GameSession.Current.Ads.player?.Counters?.removedAds == true;

    // Events of the network may come on any thread: each is handled on the main thread.
    private void OnMain(Action action) => _sdk.RunOnMainThread(() =>
    {
        // Tested when the action runs, not when it is posted: the manager may be destroyed while
        // the action waits.
        if (!IsDestroyed) action();
    });

    // ---- banners -----------------------------------------------------------------------

    /// <summary>Loads the normal banner at once (level 2, and the Vietnamese start-up check).</summary>
    public void LoadBannerAdNoneDelay() => LoadBannerAd();

    public void LoadBannerAd()
    {
        if (IsRussia() || !isInitialized) return;
        // The old view goes before the removal test, so a load asked for after ads were removed
        // also clears the banner still held. The early return above leaves the current view
        // untouched.
        bannerView?.Destroy();
        bannerView = null;
        if (AdsRemoved) { Log.Info("ads: banner not loaded: ads removed"); return; }
        var banner = _sdk.CreateBanner(ad_id_banner, collapsible: false);
        bannerView = banner;
        // Handlers are attached before LoadAd, so an outcome that arrives during that call is not
        // missed.
        banner.OnBannerAdLoaded += () => OnMain(OnBannerAdLoaded);
        banner.OnBannerAdLoadFailed += e => OnMain(() => OnBannerAdLoadFailed(e));
        banner.OnAdFullScreenContentOpened += () => OnMain(BannerOnAdFullScreenContentOpenedNormal);
        banner.OnAdFullScreenContentClosed += () => OnMain(BannerOnAdFullScreenContentClosedNormal);
        banner.OnAdPaid += v => OnMain(() => BannerOnAdPaid(v));
        banner.OnAdClicked += () => OnMain(BannerOnAdClick);
        banner.LoadAd(new Dictionary<string, string>());
        // The internet argument does not claim a connection: it asks Report to run CheckInternet
        // and to send "1" or "0".
        Report(Feature_Ads_Track.ACTION_NAME.request, Feature_Ads_Track.Ad_Format.banner, internet: true);
    }

    public void LoadBannerAdCollap()
    {
        if (IsRussia() || !isInitialized) return;
        bannerViewCollap?.Destroy();
        bannerViewCollap = null;
        if (AdsRemoved) { Log.Info("ads: collapsible banner not loaded: ads removed"); return; }
        var banner = _sdk.CreateBanner(ad_id_banner_collap, collapsible: true);
        bannerViewCollap = banner;
        banner.OnBannerAdLoaded += () => OnMain(OnBannerAdLoadedCollap);
        banner.OnBannerAdLoadFailed += e => OnMain(() => OnBannerAdLoadFailed_Collap(e));
        banner.OnAdFullScreenContentOpened += () => OnMain(BannerOnAdFullScreenContentOpened);
        banner.OnAdFullScreenContentClosed += () => OnMain(BannerOnAdFullScreenContentClosed);
        banner.OnAdPaid += v => OnMain(() => BannerOnAdPaid_Collap(v));
        banner.OnAdClicked += () => OnMain(BannerOnAdClick);
        // This extra parameter asks for the collapsible form, anchored at the bottom; the normal
        // banner sends an empty set.
        banner.LoadAd(new Dictionary<string, string> { ["collapsible"] = "bottom" });
        // Hidden at once, because this banner is loaded ahead of need; OnBannerAdLoadedCollap
        // shows it only if it is the chosen one by then.
        banner.Hide();
        Report(Feature_Ads_Track.ACTION_NAME.request, Feature_Ads_Track.Ad_Format.banner, internet: true);
    }

    public void LoadBannerAdDelay(float delayTime)
    {
        // A new delay replaces the waiting one, so a retry and a planned reload cannot both fire:
        // asking for 2 s and then 6 s gives one load, 6 s after the second call.
        StopSequence(_bannerDelay);
        _bannerDelay = StartSequence(After(delayTime, LoadBannerAd));
    }

    public void LoadBannerAdDelay_Collap(float delayTime)
    {
        StopSequence(_bannerDelayCollap);
        _bannerDelayCollap = StartSequence(After(delayTime, LoadBannerAdCollap));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        // Waits in real seconds, then runs the action once.
        yield return Wait.RealSeconds(seconds);
        action();
    }

    /// <summary>Switches between the normal and the collapsible banner; ignored while the collapsible one is expanded or within its interval.</summary>
    public void ShowTypeOfBanner(bool isShowCollap)
    {
        AdsUtility.Record(GameSession.Of(Runtime).Ads.BannerRequests, isShowCollap);
        // A refused request is recorded but not replayed later; the caller has to ask again.
        if (isCollapBannerOpened || !doneBannerCollapAdInterval) return;
        isShowingBannerAdCollap = isShowCollap;
        if (isShowCollap)
        {
            bannerView?.Hide();
            if (!AdsRemoved) bannerViewCollap?.Show();
        }
        else BackToNormalBanner();
    }

    private void BackToNormalBanner()
    {
        // The flag is cleared first, so a normal banner that finishes loading from here on is
        // shown. The delayed load replaces the used collapsible view with a fresh hidden one,
        // ready for the next request.
        isShowingBannerAdCollap = false;
        LoadBannerAdDelay_Collap(3f);
        ShowBanner();
    }

    public void ShowBanner()
    {
        if (AdsRemoved) { bannerView?.Hide(); return; }
        bannerView?.Show();
    }

    public void HideBanner() => bannerView?.Hide();

    public void OnBannerAdLoaded()
    {
        // The load may finish while the collapsible banner is chosen or after ads were removed;
        // the new view must then not appear.
        if (isShowingBannerAdCollap || AdsRemoved) bannerView?.Hide();
        else bannerView?.Show();
        ReportBannerLoaded();
    }

    public void OnBannerAdLoadedCollap()
    {
        if (isShowingBannerAdCollap && !AdsRemoved) bannerViewCollap?.Show();
        ReportBannerLoaded();
    }

    private void ReportBannerLoaded()
    {
        Report(Feature_Ads_Track.ACTION_NAME.load, Feature_Ads_Track.Ad_Format.banner, internet: true);
        Report(Feature_Ads_Track.ACTION_NAME.show, Feature_Ads_Track.Ad_Format.banner, internet: true, placement: "bottom");
    }

    /// <summary>Seconds before a banner or app-open load after <paramref name="failures"/> failures: 2, 4, then 6.</summary>
    public static float RetrySeconds(int failures) => Math.Clamp(MathF.Pow(2f, failures), 1f, 6f);

    public void OnBannerAdLoadFailed(AdError error)
    {
        // Counted before the delay is computed: the first failure waits 2^1 = 2 s, and the third
        // 2^3 = 8, cut to 6 s.
        bannerRetryAttempt++;
        LoadBannerAdDelay(RetrySeconds(bannerRetryAttempt));
        Report(Feature_Ads_Track.ACTION_NAME.load_fail, Feature_Ads_Track.Ad_Format.banner, internet: true, networkError: error.Message);
    }

    public void OnBannerAdLoadFailed_Collap(AdError error)
    {
        bannerRetryAttempt_Collap++;
        LoadBannerAdDelay_Collap(RetrySeconds(bannerRetryAttempt_Collap));
        Report(Feature_Ads_Track.ACTION_NAME.load_fail, Feature_Ads_Track.Ad_Format.banner, internet: true, networkError: error.Message);
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void BannerOnAdFullScreenContentOpenedNormal() => Tracker.LogEventML("OnBannerAdOpenedNormal");
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void BannerOnAdFullScreenContentClosedNormal() => Tracker.LogEventML("OnBannerAdClosedNormal");

    /// <summary>
    /// While this is set, ShowTypeOfBanner ignores requests, so a screen change cannot swap out a
    /// banner the player has expanded.
    /// </summary>
    public void BannerOnAdFullScreenContentOpened() => isCollapBannerOpened = true;

    public void BannerOnAdFullScreenContentClosed()
    {
        // The collapsible view is hidden before the normal one returns, so the two do not overlap.
        // The interval flag falls before its timer starts, so the timer's end is what sets it true
        // again.
        isCollapBannerOpened = false;
        bannerViewCollap?.Hide();
        BackToNormalBanner();
        doneBannerCollapAdInterval = false;
        StartSequence(CollapInterval());
    }

    private IEnumerator CollapInterval()
    {
        // The length is read when the wait begins; a later configuration change applies from the
        // next collapse.
        yield return Wait.RealSeconds(RemoteConfigControl.bannerCollapAd_Interval);
        doneBannerCollapAdInterval = true;
    }

    public void BannerOnAdClick()
    {
        isAdShowing = true;
        Report(Feature_Ads_Track.ACTION_NAME.click, Feature_Ads_Track.Ad_Format.banner, internet: true);
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void LogEventFirebase(string eventName) => Tracker.LogEventML(eventName);

    /// <summary>A short notice to the player (a toast on the phone; here the game's own notice line).</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void ShowMessage(string msg) => AdsUtility.Notice(msg);

    /// <summary>The normal banner's height in pixels, 0 without one.</summary>
    public float CalculateBannerHeight() => bannerView?.GetHeightInPixels() ?? 0f;

    /// <summary>The standard banner height for this screen in pixels: 32, 50 or 90 density-independent units.</summary>
    public static float GetBannerHeight()
    {
        // Without a screen the defaults of 160 dpi and height 0 give 32 pixels.
        var screen = Runtime.Current?.Screen;
        var dpi = screen?.Dpi ?? 160f;
        var height = screen?.Height ?? 0;
        // The rounded scale serves only the height limits; the result uses the exact dpi. At 320
        // dpi and 1280 pixels, s is 2, 1280 lies between 800 and 1440, so 50 units become 50 * 320
        // / 160 = 100 pixels.
        var s = MathF.Round(dpi / 160f, MidpointRounding.ToEven);
        var dp = height <= 400 * s ? 32f : height <= 720 * s ? 50f : 90f;
        return dp * dpi / 160f;
    }

    // ---- reports -----------------------------------------------------------------------

    private void Report(Feature_Ads_Track.ACTION_NAME action, Feature_Ads_Track.Ad_Format format, bool internet = false, string? placement = null, string? networkError = null) =>
        Tracker.LogEvent(new Feature_Ads_Track
        {
            action_name = action,
            ad_format = format,
            ad_platform = Feature_Ads_Track.Ad_Platform.admob,
            placement = placement,
            status_internet = internet ? CheckInternet() ? "1" : "0" : null,
            network_error_info = networkError,
        });
}
