namespace TraceTint.Game.Ads;

/// <summary>
/// What the ads of one game remember outside their scene objects (held by <see cref="GameSession.Ads"/>):
/// the callbacks and placements of the shows under way, the banner's band, the notice line, the
/// records tests read and the test hooks. The static names the ad code has always used pass through
/// to the running engine's instance.
/// </summary>
public sealed class AdState
{
    // ---- the mediation controller (AdManager) ----

    public Action? interstitialAdClosedEvent;
    public Action? interstitialAdSucceededEvent;
    public Action? interstitialAdFailedEvent;
    public Action? rewardedAdSucceededEvent;
    public string? forceAdsPosition;
    public string? rewardAdsPosition;

    /// <summary>The player record's ad counters; the session sets it.</summary>
    public IAdsPlayer? player;

    /// <summary>Says whether the player is tracing or painting right now; no interstitial starts then.</summary>
    public Func<bool>? isPlayerDrawing;

    // ---- the second network (AdsManagerAdmob) ----

    /// <summary>Placement of the last app-open show request.</summary>
    public string? openAdPosition;

    /// <summary>The latest calls of <see cref="AdsManagerAdmob.ShowTypeOfBanner"/> (true: collapsible); for tests.</summary>
    internal readonly List<bool> BannerRequests = new();

    /// <summary>Asks the second network for an app-open ad for the loading curtain; null: its own <c>ShowAppOpenAd</c>. Tests replace it.</summary>
    public Action<string, Action>? showAppOpenAd;

    // ---- the ad facade (AdsUtility) ----

    /// <summary>The latest requests, in order: "I:next_level", "R:rewarded_skip_level", "B:True", …</summary>
    internal readonly List<string> Requests = new();

    /// <summary>The ad networks' answer to "is a full-screen ad on screen"; unset while no network is initialised.</summary>
    public Func<bool>? AdOnScreen;

    /// <summary>Networks that never initialise, for an engine that was given none.</summary>
    internal AdNetworks? noNetworks;

    // ---- on screen ----

    /// <summary>Canvas units the banner takes at the bottom, and the stage that set it.</summary>
    internal float bannerHeight;
    internal object? bannerOwner;

    /// <summary>Screens shown now that keep the collapsible banner collapsed.</summary>
    internal int keepCollapsedShown;

    /// <summary>Shows a short line to the player: the screens' notice line, set with the session (see <see cref="AdsUtility.Notice"/>).</summary>
    public Action<string>? showNotice;

    /// <summary>The line the notice showed last.</summary>
    internal string? noticeLastShown;

    // ---- the no-connection notice and the location check ----

    /// <summary>The no-connection notice has been shown in this game; it does not come again.</summary>
    public bool noConnectionShown;

    /// <summary>The system language was found Vietnamese by the location check.</summary>
    public bool isLocationVietNam;
}
