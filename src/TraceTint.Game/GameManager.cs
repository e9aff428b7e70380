using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game;

/// <summary>
/// The start-up manager, one per game (a scene singleton). At creation it loads the player
/// record, then registers like any scene singleton, so a reloaded scene's copy is destroyed as a
/// duplicate and its start-up runs once per game. When first started it raises the loading
/// curtain, chooses the graphics quality by memory, sets the frame rate (the display's refresh
/// rate, or the one the launch asked for), and runs the analytics-ready step now if the tracker
/// layer is ready, else when it reports ready: remote configuration starts, and on the first
/// sessions the user properties and the session's attribution event are sent. Last it settles the
/// country: the launch's <c>--country</c> first, else the record's, else one lookup over HTTPS,
/// else the system locale's region.
/// </summary>
public sealed class GameManager : SceneSingleton<GameManager>
{
    /// <summary>False when the game starts; set after the first successful skip and never cleared.</summary>
    public static bool isCooldownSkiplevel { get => GameSession.Current.Services.isCooldownSkiplevel; set => GameSession.Current.Services.isCooldownSkiplevel = value; }

    public LoadingController? loadingController;

    /// <summary>The country lookup is under way (tests wait for it).</summary>
    public bool countryLookupRunning;

    /// <summary>This start has looked the country up (or tried to); the next start may again.</summary>
    public bool countryLookupStarted;

    protected override void Awake()
    {
        UserData.Load(false);
        base.Awake();
    }

    protected override void Start()
    {
        loadingController = LoadingController.Ensure();
        loadingController.Play(false);
        GraphicsQuality.ChooseByMemory(Runtime.Get<IPlatform>());
        var launch = GameLaunch.Current;
        Runtime.Screen.TargetFrameRate = launch.Fps ?? Runtime.Screen.RefreshRate;
        Haptics.EnsureInstalled(Runtime);
        if (Tracker.IsReady) OnAnalyticsReady();
        else Tracker.OnFirebaseReady += OnAnalyticsReady;
        SettleCountry(launch.Country);
    }

    protected override void OnDestroy() => Tracker.OnFirebaseReady -= OnAnalyticsReady;

    private void OnAnalyticsReady()
    {
        if (IsDestroyed) return;
        RemoteConfigControl.Instance.Initialize();
        var session = UserData.current?.session ?? 0;
        if (session == 1)
        {
            AppEventTracker.PushEventProperty_Level(1);
            AppEventTracker.PushEventProperty_RemoveAds(false);
        }
        if (session is >= 1 and <= 5) Attribution.TrackMilestone("sessionMilestones", session);
    }

    private void SettleCountry(string? forced)
    {
        if (UserData.current is not { } user) return;
        if (forced is not null)
        {
            if (CountryLookup.Normalise(forced) is { } code)
            {
                user.currentCountry = code;
                Log.Info($"Country: {code} (from --country)");
                return;
            }
            Log.Error($"--country \"{forced}\" is not a two-letter country code; it is ignored");
        }
        if (user.currentCountry != "") return;
        LookUpCountry();
    }

    /// <summary>
    /// The country lookup of this start: one HTTPS request at most per game, whoever asks
    /// (the start-up, the location check); a later call while the country is still empty does nothing.
    /// </summary>
    public void LookUpCountry()
    {
        if (UserData.current is not { } user || countryLookupStarted) return;
        countryLookupStarted = true;
        var endpoint = ServiceSettings.Current.countryEndpoint;
        if (endpoint.Length == 0)
        {
            FromLocale("no geolocation endpoint is configured");
            return;
        }
        countryLookupRunning = true;
        CountryLookup.Start(endpoint, Runtime.Dispatcher, (code, error) =>
        {
            countryLookupRunning = false;
            if (IsDestroyed) return;
            if (code is not null)
            {
                user.currentCountry = code;
                Log.Info($"Country: {code}");
            }
            else
            {
                Log.Error($"Error fetching IP information: {error}");
                FromLocale("the lookup failed");
            }
        });
    }

    private static void FromLocale(string why)
    {
        if (UserData.current is not { } user) return;
        if (CountryLookup.LocaleRegion() is { } region)
        {
            user.currentCountry = region;
            Log.Info($"Country: {region} (from the system locale; {why})");
        }
        else Log.Info($"country unknown: {why} and the system locale names no region");
    }
}
