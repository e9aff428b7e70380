using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>What the player said about sending usage records off the machine.</summary>
public enum ConsentState { NotAsked, Granted, Denied }

/// <summary>
/// The upload switch: the stored preference "services_consent" ("not asked", "granted",
/// "denied"; absent counts as "not asked"). Records are uploaded only while it is "granted"; the
/// consent gate sets it. Reads are safe from any thread.
/// </summary>
public sealed class ServiceConsent
{
    public const string PreferenceKey = "services_consent";

    /// <summary>Stored preference: the version of the consent text the stored answer was given to.</summary>
    public const string TextVersionKey = "services_consent_version";

    /// <summary>Version of the consent form's text; raising it asks every player again.</summary>
    public const int TextVersion = 1;

    private volatile int _answeredVersion;

    private volatile int _state;

    /// <summary>Raised (on the main thread) after the state changed.</summary>
    public event Action<ConsentState>? Changed;

    public ConsentState State => (ConsentState)_state;

    public bool UploadAllowed => State == ConsentState.Granted;

    /// <summary>Ads may be chosen for the player only after "granted"; otherwise only house ads that use nothing about the player.</summary>
    public bool AdsPersonalised => State == ConsentState.Granted;

    /// <summary>The form must be shown: never answered, or answered to an older text.</summary>
    public bool FormRequired => State == ConsentState.NotAsked || _answeredVersion != TextVersion;

    public static ServiceConsent? Current => Runtime.Current?.Get<ServiceConsent>();

    public static string ToText(ConsentState s) => s switch
    {
        ConsentState.Granted => "granted",
        ConsentState.Denied => "denied",
        _ => "not asked",
    };

    /// <summary>Reads the stored state; an unknown text is logged and counts as "not asked".</summary>
    public static ServiceConsent Load(Preferences? prefs)
    {
        var text = prefs?.GetString(PreferenceKey, "not asked") ?? "not asked";
        var state = text switch
        {
            "granted" => ConsentState.Granted,
            "denied" => ConsentState.Denied,
            "not asked" => ConsentState.NotAsked,
            _ => Unknown(text),
        };
        return new ServiceConsent { _state = (int)state, _answeredVersion = prefs?.GetInt(TextVersionKey, 0) ?? 0 };

        static ConsentState Unknown(string text)
        {
            Log.Warning($"stored preference '{PreferenceKey}' is \"{text}\", not \"not asked\", \"granted\" or \"denied\"; nothing is uploaded");
            return ConsentState.NotAsked;
        }
    }

    /// <summary>Sets and stores the state, as the answer to the current consent text; main thread. The consent form and the settings screen both change it here.</summary>
    public void Set(ConsentState state, Preferences? prefs)
    {
        if (state != ConsentState.NotAsked) _answeredVersion = TextVersion;
        if (prefs is not null)
        {
            prefs.SetString(PreferenceKey, ToText(state));
            if (state != ConsentState.NotAsked) prefs.SetInt(TextVersionKey, TextVersion);
            prefs.Save();
        }
        if (State == state) return;
        _state = (int)state;
        Log.Info($"usage records: upload consent is now \"{ToText(state)}\"");
        Changed?.Invoke(state);
    }
}

/// <summary>
/// The outside services of one run: remote configuration, analytics and attribution (each with
/// its journal in the data directory, and an uploader when an endpoint is configured), the consent
/// switch and the random install identifier. <see cref="Install"/> makes them and provides them to
/// the engine; <see cref="Dispose"/> stops the workers and closes the journals.
/// </summary>
public sealed class GameServices : IDisposable
{
    /// <summary>Stored preference holding the install identifier: random, made once, never a hardware or account id.</summary>
    public const string InstallIdKey = "install_id";

    private GameServices(string installId, ServiceConsent consent, AnalyticsService analytics, AttributionService attribution, RemoteConfigService remoteConfig)
    {
        InstallId = installId;
        Consent = consent;
        Analytics = analytics;
        Attribution = attribution;
        RemoteConfig = remoteConfig;
    }

    public string InstallId { get; }
    public ServiceConsent Consent { get; }
    public AnalyticsService Analytics { get; }
    public AttributionService Attribution { get; }
    public RemoteConfigService RemoteConfig { get; }

    /// <summary>Options of the uploaders; tests shorten the waits.</summary>
    public static UploadOptions? UploadOptionsOverride { get => GameSession.Current.Services.uploadOptionsOverride; set => GameSession.Current.Services.uploadOptionsOverride = value; }

    /// <summary>
    /// Makes the services for <paramref name="dataDir"/> and provides each to <paramref name="runtime"/>;
    /// <paramref name="remoteConfigFile"/>, when given, is read as the remote configuration document
    /// instead of the address in <paramref name="settings"/>. <paramref name="prefs"/> keep the install
    /// identifier and the consent.
    /// </summary>
    public static GameServices Install(Runtime runtime, string dataDir, string? remoteConfigFile, ServiceSettings settings, Preferences? prefs)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var installId = InstallIdentifier(prefs);
        var consent = ServiceConsent.Load(prefs);
        var upload = (GameSession.Of(runtime).Services.uploadOptionsOverride ?? new UploadOptions()) with { BatchSize = settings.uploadBatchSize };

        (EventJournal, JournalUploader?) Stream(string name, string endpoint)
        {
            var journal = new EventJournal(dataDir, name, settings.journalMaxBytes, trackUnsent: endpoint.Length > 0);
            var uploader = endpoint.Length > 0 ? new JournalUploader(journal, new Uri(endpoint), installId, () => consent.UploadAllowed, upload) : null;
            if (uploader is not null) consent.Changed += _ => uploader.Nudge();
            return (journal, uploader);
        }

        var (aj, au) = Stream(AnalyticsService.StreamName, settings.analyticsEndpoint);
        var (tj, tu) = Stream(AttributionService.StreamName, settings.attributionEndpoint);
        var services = new GameServices(installId, consent,
            new AnalyticsService(aj, () => consent.UploadAllowed, au),
            new AttributionService(tj, () => consent.UploadAllowed, tu),
            RemoteConfigService.FromLaunch(remoteConfigFile, settings));

        Log.Info($"usage records: journals in {dataDir}; upload {(au is null && tu is null ? "not configured" : $"configured, consent \"{ServiceConsent.ToText(consent.State)}\"")}; remote config from {services.RemoteConfig.SourceName}");
        runtime.Provide(services);
        runtime.Provide(consent);
        runtime.Provide(services.Analytics);
        runtime.Provide(services.Attribution);
        runtime.Provide(services.RemoteConfig);
        return services;
    }

    private static string InstallIdentifier(Preferences? prefs)
    {
        var id = prefs?.GetString(InstallIdKey, "") ?? "";
        if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
        if (id.Length > 0) Log.Warning($"stored preference '{InstallIdKey}' is not an install identifier; a new one is made");
        id = Guid.NewGuid().ToString("N");
        if (prefs is not null)
        {
            prefs.SetString(InstallIdKey, id);
            prefs.Save();
        }
        return id;
    }

    public void Dispose()
    {
        RemoteConfig.Dispose();
        Analytics.Dispose();
        Attribution.Dispose();
    }
}
