namespace TraceTint.Game.Services;

/// <summary>
/// The remote values of one game (see <see cref="RemoteConfigControl"/>). The field initialisers
/// are the built-in defaults, written here once: a new session starts with them, and a fresh
/// instance is where a fallback reads its default.
/// </summary>
public sealed class RemoteValues
{
    /// <summary>Minimum seconds between interstitials.</summary>
    public int interstitialAds_Interval = 30;

    /// <summary>First level at which next, replay and back ask for an interstitial.</summary>
    public int minLevelShowForceAds = 2;

    /// <summary>Stored only.</summary>
    public int levelShowAdsPlus = 3;

    /// <summary>Ad-revenue reporting threshold.</summary>
    public float taichi_Threshold = 0.01f;

    /// <summary>Source of <see cref="rateLevels"/>: levels separated by "|".</summary>
    public string levelRateData = "3|8|15";

    /// <summary>Levels after whose win the rating popup is offered; empty until <see cref="levelRateData"/> is parsed.</summary>
    public List<int> rateLevels = new();

    /// <summary>Source of <see cref="idsAdmobBidding"/>: placements separated by "|".</summary>
    public string id_Admob_Bidding = "";

    /// <summary>Network placements whose impressions of the second network's demand are also reported.</summary>
    public List<string> idsAdmobBidding = new();

    /// <summary>Stored only.</summary>
    public int levelShowAdsBanner = 1;

    /// <summary>Stored only.</summary>
    public string startTheme = "";

    /// <summary>Stored only.</summary>
    public int timeReloadBannerAdmob = 120;

    /// <summary>Minimum seconds between collapsible banners.</summary>
    public int bannerCollapAd_Interval = 30;

    /// <summary>The ten stored values by key, in the order their defaults are registered.</summary>
    public Dictionary<string, object> ToDictionary() => new()
    {
        ["interstitialAds_Interval"] = interstitialAds_Interval,
        ["taichi_Threshold"] = taichi_Threshold,
        ["levelRateData"] = levelRateData,
        ["minLevelShowForceAds"] = minLevelShowForceAds,
        ["levelShowAdsPlus"] = levelShowAdsPlus,
        ["id_Admob_Bidding"] = id_Admob_Bidding,
        ["levelShowAdsBanner"] = levelShowAdsBanner,
        ["startTheme"] = startTheme,
        ["timeReloadBannerAdmob"] = timeReloadBannerAdmob,
        ["bannerCollapAd_Interval"] = bannerCollapAd_Interval,
    };
}
