using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// The tunables of ad frequency, ad revenue reporting and the rating popup: the game session's
/// <see cref="RemoteValues"/>, whose field initialisers are the built-in defaults, reached through
/// the statics of this class. <see cref="Initialize"/> (called once by the start-up manager
/// when the remote configuration service is ready) registers the defaults and fetches once; a
/// successful fetch copies the remote values into the session (each integer clamped to a sane
/// range, logged when it was not), derives <see cref="rateLevels"/> and
/// <see cref="idsAdmobBidding"/>, and writes every value to stored preferences. Until then, and
/// after any failed, throttled or pending fetch, the defaults apply. The values are written on the
/// main thread only. A scene singleton kept across scene reloads.
/// </summary>
public sealed class RemoteConfigControl : SceneSingleton<RemoteConfigControl>
{
    /// <summary>Minimum seconds between interstitials.</summary>
    public static int interstitialAds_Interval { get => Values.interstitialAds_Interval; set => Values.interstitialAds_Interval = value; }

    /// <summary>First level at which next, replay and back ask for an interstitial.</summary>
    public static int minLevelShowForceAds { get => Values.minLevelShowForceAds; set => Values.minLevelShowForceAds = value; }

    /// <summary>Stored only.</summary>
    public static int levelShowAdsPlus { get => Values.levelShowAdsPlus; set => Values.levelShowAdsPlus = value; }

    /// <summary>Ad-revenue reporting threshold.</summary>
    public static float taichi_Threshold { get => Values.taichi_Threshold; set => Values.taichi_Threshold = value; }

    /// <summary>Source of <see cref="rateLevels"/>: levels separated by "|".</summary>
    public static string levelRateData { get => Values.levelRateData; set => Values.levelRateData = value; }

    /// <summary>Levels after whose win the rating popup is offered; empty until <see cref="levelRateData"/> is parsed.</summary>
    public static List<int> rateLevels { get => Values.rateLevels; set => Values.rateLevels = value; }

    /// <summary>Source of <see cref="idsAdmobBidding"/>: placements separated by "|".</summary>
    public static string id_Admob_Bidding { get => Values.id_Admob_Bidding; set => Values.id_Admob_Bidding = value; }

    /// <summary>Network placements whose impressions of the second network's demand are also reported.</summary>
    public static List<string> idsAdmobBidding { get => Values.idsAdmobBidding; set => Values.idsAdmobBidding = value; }

    /// <summary>Stored only.</summary>
    public static int levelShowAdsBanner { get => Values.levelShowAdsBanner; set => Values.levelShowAdsBanner = value; }

    /// <summary>Stored only.</summary>
    public static string startTheme { get => Values.startTheme; set => Values.startTheme = value; }

    /// <summary>Stored only.</summary>
    public static int timeReloadBannerAdmob { get => Values.timeReloadBannerAdmob; set => Values.timeReloadBannerAdmob = value; }

    /// <summary>Minimum seconds between collapsible banners.</summary>
    public static int bannerCollapAd_Interval { get => Values.bannerCollapAd_Interval; set => Values.bannerCollapAd_Interval = value; }

    /// <summary>The remote values of the running game.</summary>
    private static RemoteValues Values => GameSession.Current.Remote;

    /// <summary>Invoked after every fetch completion; nothing in the game sets it.</summary>
    public Action? OnFetchDone;

    /// <summary>Set when remote values have been applied.</summary>
    public bool isDataFetched;

    /// <summary>The keys in the order their defaults are registered.</summary>
    public static ImmutableArray<string> Keys { get; } =
    [
        "interstitialAds_Interval", "taichi_Threshold", "levelRateData", "minLevelShowForceAds", "levelShowAdsPlus",
        "id_Admob_Bidding", "levelShowAdsBanner", "startTheme", "timeReloadBannerAdmob", "bannerCollapAd_Interval",
    ];

    /// <summary>The range a remote integer must fall in to be trusted; outside it is clamped (and logged).</summary>
    public static readonly FrozenDictionary<string, (int min, int max)> SaneRanges = new Dictionary<string, (int, int)>
    {
        ["interstitialAds_Interval"] = (0, 3600),
        ["minLevelShowForceAds"] = (1, 10_000),
        ["levelShowAdsPlus"] = (0, 10_000),
        ["levelShowAdsBanner"] = (0, 10_000),
        ["timeReloadBannerAdmob"] = (10, 3600),
        ["bannerCollapAd_Interval"] = (0, 3600),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The range of <see cref="taichi_Threshold"/> (US dollars).</summary>
    public const float TaichiMin = 0f, TaichiMax = 100f;

    /// <summary>Largest level a rating level may name; larger ones are left out of <see cref="rateLevels"/>.</summary>
    public const int MaxRateLevel = 100_000;

    private static ReadOnlySpan<int> DefaultRateLevels => [3, 8, 15];

    private RemoteConfigService? Service => SceneObject.Runtime?.Get<RemoteConfigService>() ?? Runtime.Current?.Get<RemoteConfigService>();

    /// <summary>Registers the current values as defaults, then fetches.</summary>
    public void Initialize()
    {
        var defaults = Values.ToDictionary();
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
        var v = Values;
        v.interstitialAds_Interval = Sane("interstitialAds_Interval", service.GetValue("interstitialAds_Interval").LongValue);
        v.taichi_Threshold = SaneThreshold(service.GetValue("taichi_Threshold").DoubleValue);
        v.levelRateData = service.GetValue("levelRateData").StringValue;
        v.minLevelShowForceAds = Sane("minLevelShowForceAds", service.GetValue("minLevelShowForceAds").LongValue);
        v.levelShowAdsPlus = Sane("levelShowAdsPlus", service.GetValue("levelShowAdsPlus").LongValue);
        v.id_Admob_Bidding = service.GetValue("id_Admob_Bidding").StringValue;
        v.levelShowAdsBanner = Sane("levelShowAdsBanner", service.GetValue("levelShowAdsBanner").LongValue);
        v.startTheme = service.GetValue("startTheme").StringValue;
        v.timeReloadBannerAdmob = Sane("timeReloadBannerAdmob", service.GetValue("timeReloadBannerAdmob").LongValue);
        v.bannerCollapAd_Interval = Sane("bannerCollapAd_Interval", service.GetValue("bannerCollapAd_Interval").LongValue);
        ParseLevelRateData();
        ParseIdAdmobBidding();
        StoreValues();
        isDataFetched = true;
    }

    private static void StoreValues()
    {
        if (GamePreferences.Current is not { } prefs) return;
        var v = Values;
        prefs.SetInt("interstitialAds_Interval", v.interstitialAds_Interval);
        prefs.SetFloat("taichi_Threshold", v.taichi_Threshold);
        prefs.SetString("levelRateData", v.levelRateData);
        prefs.SetInt("minLevelShowForceAds", v.minLevelShowForceAds);
        prefs.SetInt("levelShowAdsPlus", v.levelShowAdsPlus);
        prefs.SetString("id_Admob_Bidding", v.id_Admob_Bidding);
        prefs.SetInt("levelShowAdsBanner", v.levelShowAdsBanner);
        prefs.SetString("startTheme", v.startTheme);
        prefs.SetInt("timeReloadBannerAdmob", v.timeReloadBannerAdmob);
        prefs.SetInt("bannerCollapAd_Interval", v.bannerCollapAd_Interval);
        // The file is written with the game's next save: a flush to disk has no place in a frame.
    }

    /// <summary>Reads the values stored by the last successful fetch back into the session (absent ones keep theirs) and re-derives the lists.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void LoadCachedData()
    {
        var v = Values;
        if (GamePreferences.Current is { } prefs)
        {
            v.interstitialAds_Interval = Sane("interstitialAds_Interval", prefs.GetInt("interstitialAds_Interval", v.interstitialAds_Interval));
            v.taichi_Threshold = SaneThreshold(prefs.GetFloat("taichi_Threshold", v.taichi_Threshold));
            v.levelRateData = prefs.GetString("levelRateData", v.levelRateData);
            v.minLevelShowForceAds = Sane("minLevelShowForceAds", prefs.GetInt("minLevelShowForceAds", v.minLevelShowForceAds));
            v.levelShowAdsPlus = Sane("levelShowAdsPlus", prefs.GetInt("levelShowAdsPlus", v.levelShowAdsPlus));
            v.id_Admob_Bidding = prefs.GetString("id_Admob_Bidding", v.id_Admob_Bidding);
            v.levelShowAdsBanner = Sane("levelShowAdsBanner", prefs.GetInt("levelShowAdsBanner", v.levelShowAdsBanner));
            v.startTheme = prefs.GetString("startTheme", v.startTheme);
            v.timeReloadBannerAdmob = Sane("timeReloadBannerAdmob", prefs.GetInt("timeReloadBannerAdmob", v.timeReloadBannerAdmob));
            v.bannerCollapAd_Interval = Sane("bannerCollapAd_Interval", prefs.GetInt("bannerCollapAd_Interval", v.bannerCollapAd_Interval));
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
        var v = Values;
        var rateLevels = v.rateLevels = new List<int>();
        var levelRateData = v.levelRateData;
        foreach (var piece in (levelRateData ?? "").Split('|'))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            {
                v.rateLevels = [.. DefaultRateLevels];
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
        var v = Values;
        v.idsAdmobBidding = new List<string>();
        if (string.IsNullOrEmpty(v.id_Admob_Bidding)) return;
        v.idsAdmobBidding = v.id_Admob_Bidding.Replace(" ", "", StringComparison.Ordinal).Split('|').ToList();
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
        var clamped = double.IsFinite(value) ? (float)System.Math.Clamp(value, TaichiMin, TaichiMax) : new RemoteValues().taichi_Threshold;
        Log.Warning($"remote config: taichi_Threshold = {value.ToString(CultureInfo.InvariantCulture)} is outside {TaichiMin}–{TaichiMax}; {clamped.ToString(CultureInfo.InvariantCulture)} is used");
        return clamped;
    }
}
