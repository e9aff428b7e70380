using System.Globalization;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// The tunables of ad frequency, ad revenue reporting and the rating popup, as process-wide
/// statics with built-in defaults. <see cref="Initialize"/> (called once by the start-up manager
/// when the remote configuration service is ready) registers the defaults and fetches once; a
/// successful fetch copies the remote values into the statics (each integer clamped to a sane
/// range, logged when it was not), derives <see cref="rateLevels"/> and
/// <see cref="idsAdmobBidding"/>, and writes every value to stored preferences. Until then, and
/// after any failed, throttled or pending fetch, the defaults apply. The statics are written on the
/// main thread only. A scene singleton kept across scene reloads.
/// </summary>
public sealed class RemoteConfigControl : SceneSingleton<RemoteConfigControl>
{
    /// <summary>Minimum seconds between interstitials.</summary>
    public static int interstitialAds_Interval = 30;

    /// <summary>First level at which next, replay and back ask for an interstitial.</summary>
    public static int minLevelShowForceAds = 2;

    /// <summary>Stored only.</summary>
    public static int levelShowAdsPlus = 3;

    /// <summary>Ad-revenue reporting threshold.</summary>
    public static float taichi_Threshold = 0.01f;

    /// <summary>Source of <see cref="rateLevels"/>: levels separated by "|".</summary>
    public static string levelRateData = "3|8|15";

    /// <summary>Levels after whose win the rating popup is offered; empty until <see cref="levelRateData"/> is parsed.</summary>
    public static List<int> rateLevels = new();

    /// <summary>Source of <see cref="idsAdmobBidding"/>: placements separated by "|".</summary>
    public static string id_Admob_Bidding = "";

    /// <summary>Network placements whose impressions of the second network's demand are also reported.</summary>
    public static List<string> idsAdmobBidding = new();

    /// <summary>Stored only.</summary>
    public static int levelShowAdsBanner = 1;

    /// <summary>Stored only.</summary>
    public static string startTheme = "";

    /// <summary>Stored only.</summary>
    public static int timeReloadBannerAdmob = 120;

    /// <summary>Minimum seconds between collapsible banners.</summary>
    public static int bannerCollapAd_Interval = 30;

    /// <summary>Invoked after every fetch completion; nothing in the game sets it.</summary>
    public Action? OnFetchDone;

    /// <summary>Set when remote values have been applied.</summary>
    public bool isDataFetched;

    /// <summary>The keys in the order their defaults are registered.</summary>
    public static readonly string[] Keys =
    [
        "interstitialAds_Interval", "taichi_Threshold", "levelRateData", "minLevelShowForceAds", "levelShowAdsPlus",
        "id_Admob_Bidding", "levelShowAdsBanner", "startTheme", "timeReloadBannerAdmob", "bannerCollapAd_Interval",
    ];

    /// <summary>The range a remote integer must fall in to be trusted; outside it is clamped (and logged).</summary>
    public static readonly IReadOnlyDictionary<string, (int min, int max)> SaneRanges = new Dictionary<string, (int, int)>
    {
        ["interstitialAds_Interval"] = (0, 3600),
        ["minLevelShowForceAds"] = (1, 10_000),
        ["levelShowAdsPlus"] = (0, 10_000),
        ["levelShowAdsBanner"] = (0, 10_000),
        ["timeReloadBannerAdmob"] = (10, 3600),
        ["bannerCollapAd_Interval"] = (0, 3600),
    };

    /// <summary>The range of <see cref="taichi_Threshold"/> (US dollars).</summary>
    public const float TaichiMin = 0f, TaichiMax = 100f;

    /// <summary>Largest level a rating level may name; larger ones are left out of <see cref="rateLevels"/>.</summary>
    public const int MaxRateLevel = 100_000;

    private static readonly int[] DefaultRateLevels = [3, 8, 15];

    private RemoteConfigService? Service => SceneObject.Runtime?.Get<RemoteConfigService>() ?? Runtime.Current?.Get<RemoteConfigService>();

    /// <summary>Registers the current statics as defaults, then fetches.</summary>
    public void Initialize()
    {
        var defaults = new Dictionary<string, object>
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
        _ = Service?.SetDefaultsAsync(defaults);
        Log.Info("RemoteConfig configured and ready!");
        FetchDataAsync();
    }

    /// <summary>Starts a fetch; <see cref="FetchComplete"/> runs on the main thread when it ends.</summary>
    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var service = Service;
        var task = service?.FetchAsync(TimeSpan.Zero)
                   ?? Task.FromException(new RemoteConfigFetchException(FetchFailureReason.Error, "no remote configuration service"));
        var dispatcher = Runtime.Dispatcher;
        dispatcher.BeginBackground();
        task.ContinueWith(t => dispatcher.PostBackgroundResult(() => FetchComplete(t)), TaskScheduler.Default);
    }

    /// <summary>Logs how the fetch ended, reads the service's status and applies the values on success.</summary>
    public void FetchComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        var service = Service;
        var info = service?.Info ?? new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, default, default);
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + RemoteConfigService.FormatTime(info.ThrottledEndTime));
                break;
            case LastFetchStatus.Failure:
                Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                _ = service!.ActivateAsync();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", RemoteConfigService.FormatTime(info.FetchTime)));
                ApplyValues(service);
                break;
        }
        OnFetchDone?.Invoke();
    }

    private void ApplyValues(RemoteConfigService service)
    {
        interstitialAds_Interval = Sane("interstitialAds_Interval", service.GetValue("interstitialAds_Interval").LongValue);
        taichi_Threshold = SaneThreshold(service.GetValue("taichi_Threshold").DoubleValue);
        levelRateData = service.GetValue("levelRateData").StringValue;
        minLevelShowForceAds = Sane("minLevelShowForceAds", service.GetValue("minLevelShowForceAds").LongValue);
        levelShowAdsPlus = Sane("levelShowAdsPlus", service.GetValue("levelShowAdsPlus").LongValue);
        id_Admob_Bidding = service.GetValue("id_Admob_Bidding").StringValue;
        levelShowAdsBanner = Sane("levelShowAdsBanner", service.GetValue("levelShowAdsBanner").LongValue);
        startTheme = service.GetValue("startTheme").StringValue;
        timeReloadBannerAdmob = Sane("timeReloadBannerAdmob", service.GetValue("timeReloadBannerAdmob").LongValue);
        bannerCollapAd_Interval = Sane("bannerCollapAd_Interval", service.GetValue("bannerCollapAd_Interval").LongValue);
        ParseLevelRateData();
        ParseIdAdmobBidding();
        StoreValues();
        isDataFetched = true;
    }

    private static void StoreValues()
    {
        if (GamePreferences.Current is not { } prefs) return;
        prefs.SetInt("interstitialAds_Interval", interstitialAds_Interval);
        prefs.SetFloat("taichi_Threshold", taichi_Threshold);
        prefs.SetString("levelRateData", levelRateData);
        prefs.SetInt("minLevelShowForceAds", minLevelShowForceAds);
        prefs.SetInt("levelShowAdsPlus", levelShowAdsPlus);
        prefs.SetString("id_Admob_Bidding", id_Admob_Bidding);
        prefs.SetInt("levelShowAdsBanner", levelShowAdsBanner);
        prefs.SetString("startTheme", startTheme);
        prefs.SetInt("timeReloadBannerAdmob", timeReloadBannerAdmob);
        prefs.SetInt("bannerCollapAd_Interval", bannerCollapAd_Interval);
        // The file is written with the game's next save: a flush to disk has no place in a frame.
    }

    /// <summary>Reads the values stored by the last successful fetch back into the statics (absent ones keep theirs) and re-derives the lists.</summary>
    public void LoadCachedData()
    {
        if (GamePreferences.Current is { } prefs)
        {
            interstitialAds_Interval = Sane("interstitialAds_Interval", prefs.GetInt("interstitialAds_Interval", interstitialAds_Interval));
            taichi_Threshold = SaneThreshold(prefs.GetFloat("taichi_Threshold", taichi_Threshold));
            levelRateData = prefs.GetString("levelRateData", levelRateData);
            minLevelShowForceAds = Sane("minLevelShowForceAds", prefs.GetInt("minLevelShowForceAds", minLevelShowForceAds));
            levelShowAdsPlus = Sane("levelShowAdsPlus", prefs.GetInt("levelShowAdsPlus", levelShowAdsPlus));
            id_Admob_Bidding = prefs.GetString("id_Admob_Bidding", id_Admob_Bidding);
            levelShowAdsBanner = Sane("levelShowAdsBanner", prefs.GetInt("levelShowAdsBanner", levelShowAdsBanner));
            startTheme = prefs.GetString("startTheme", startTheme);
            timeReloadBannerAdmob = Sane("timeReloadBannerAdmob", prefs.GetInt("timeReloadBannerAdmob", timeReloadBannerAdmob));
            bannerCollapAd_Interval = Sane("bannerCollapAd_Interval", prefs.GetInt("bannerCollapAd_Interval", bannerCollapAd_Interval));
        }
        ParseLevelRateData();
        ParseIdAdmobBidding();
    }

    /// <summary>
    /// <see cref="levelRateData"/> split at every "|": each piece a level in order; the first piece
    /// that is not a decimal integer replaces the list by 3, 8, 15. A level below 1 or above
    /// <see cref="MaxRateLevel"/> is logged and left out.
    /// </summary>
    public static void ParseLevelRateData()
    {
        rateLevels = new List<int>();
        foreach (var piece in (levelRateData ?? "").Split('|'))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            {
                rateLevels = new List<int>(DefaultRateLevels);
                return;
            }
            if (level < 1 || level > MaxRateLevel)
            {
                Log.Warning($"remote config: rating level {level} in \"{levelRateData}\" is outside 1–{MaxRateLevel}; left out");
                continue;
            }
            rateLevels.Add(level);
        }
    }

    /// <summary><see cref="id_Admob_Bidding"/> without blanks, split at every "|" (empty pieces kept); empty text gives no ids.</summary>
    public static void ParseIdAdmobBidding()
    {
        idsAdmobBidding = new List<string>();
        if (string.IsNullOrEmpty(id_Admob_Bidding)) return;
        idsAdmobBidding = id_Admob_Bidding.Replace(" ", "", StringComparison.Ordinal).Split('|').ToList();
    }

    private static int Sane(string key, long value)
    {
        var (min, max) = SaneRanges[key];
        if (value >= min && value <= max) return (int)value;
        var clamped = (int)System.Math.Clamp(value, min, max);
        Log.Warning($"remote config: {key} = {value} is outside {min}–{max}; {clamped} is used");
        return clamped;
    }

    private static float SaneThreshold(double value)
    {
        if (double.IsFinite(value) && value >= TaichiMin && value <= TaichiMax) return (float)value;
        var clamped = double.IsFinite(value) ? (float)System.Math.Clamp(value, TaichiMin, TaichiMax) : 0.01f;
        Log.Warning($"remote config: taichi_Threshold = {value.ToString(CultureInfo.InvariantCulture)} is outside {TaichiMin}–{TaichiMax}; {clamped.ToString(CultureInfo.InvariantCulture)} is used");
        return clamped;
    }

    /// <summary>Back to the built-in defaults; for tests.</summary>
    internal static void ResetForTests()
    {
        interstitialAds_Interval = 30;
        minLevelShowForceAds = 2;
        levelShowAdsPlus = 3;
        taichi_Threshold = 0.01f;
        levelRateData = "3|8|15";
        rateLevels = new List<int>();
        id_Admob_Bidding = "";
        idsAdmobBidding = new List<string>();
        levelShowAdsBanner = 1;
        startTheme = "";
        timeReloadBannerAdmob = 120;
        bannerCollapAd_Interval = 30;
    }
}
