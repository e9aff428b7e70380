using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// Static front of the tracker layer: each call goes to the <see cref="TrackerController"/> of
/// the running game, and is dropped when there is none or it is not ready. The ready callbacks
/// belong to the game's session. Main thread only.
/// </summary>
public static class Tracker
{
    private static List<Action> ReadySubscribers => GameSession.Current.Services.readySubscribers;

    /// <summary>The layer's <see cref="TrackerController.firebaseIsReady"/>.</summary>
    public static bool IsReady => TrackerController.instance?.firebaseIsReady == true;

    /// <summary>Sends an event record (see <see cref="TrackerController.LogEvent{T}"/>).</summary>
    public static void LogEvent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] T>(T eventType) where T : notnull => TrackerController.instance?.LogEvent(eventType);

    public static void SetUserProperties(USER_PROPERTIES eventType) => TrackerController.instance?.SetUserProperties(eventType);

    public static void LogEventML(ML_EVENT_TYPE eventType) => TrackerController.instance?.LogEventML(eventType);

    public static void LogEventML(string eventName) => TrackerController.instance?.LogEventML(eventName);

    /// <summary>Callbacks run once when the layer becomes ready, then forgotten.</summary>
    public static event Action OnFirebaseReady
    {
        add { lock (ReadySubscribers) ReadySubscribers.Add(value); }
        remove { lock (ReadySubscribers) ReadySubscribers.Remove(value); }
    }

    /// <summary>Runs the ready subscribers once and empties the list.</summary>
    public static void NotifyFirebaseReadyEvent()
    {
        Action[] run;
        lock (ReadySubscribers)
        {
            run = ReadySubscribers.ToArray();
            ReadySubscribers.Clear();
        }
        foreach (var a in run)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "analytics ready callback failed"); }
        }
    }
}

/// <summary>The game's analytics calls, built on <see cref="Tracker"/> or sent to the analytics service directly.</summary>
public static class AppEventTracker
{
    /// <summary>"level_status" with "_start" or "_finish", the level and the duration as text (the default float text, invariant).</summary>
    public static void PushEvent_LevelStatus(int level, bool start, float duration) =>
        Tracker.LogEvent(new Feature_LEVEL_STATUS
        {
            action_name = start ? Feature_LEVEL_STATUS.ACTION_NAME._start : Feature_LEVEL_STATUS.ACTION_NAME._finish,
            level = level.ToString(CultureInfo.InvariantCulture),
            duration = duration.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>The same record and event as <see cref="PushEvent_LevelStatus"/>.</summary>
    public static void PushEvent_LevelGalleryStatus(int level, bool start, float duration) => PushEvent_LevelStatus(level, start, duration);

    /// <summary>Parameterless "fs_forced_ads_" + the count.</summary>
    public static void PushEvent_Feature_ForceAds(int impressionCount) =>
        Tracker.LogEventML("fs_forced_ads_" + impressionCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>Parameterless "fs_rewarded_ads_" + the count.</summary>
    public static void PushEvent_Feature_RewardedAds(int impressionCount) =>
        Tracker.LogEventML("fs_rewarded_ads_" + impressionCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>User property "unlock_level".</summary>
    public static void PushEventProperty_Level(int value) =>
        Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES.USER_PROPERTIES_TYPE.unlock_level, value = value.ToString(CultureInfo.InvariantCulture) });

    /// <summary>User property "status_remove_ads" = "true" or "false".</summary>
    public static void PushEventProperty_RemoveAds(bool value) =>
        Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES.USER_PROPERTIES_TYPE.status_remove_ads, value = value ? "true" : "false" });

    public static void PushEventMachineLearning(ML_EVENT_TYPE eventType) => Tracker.LogEventML(eventType);

    public static void PushEventML(string name) => Tracker.LogEventML(name);

    public static void LogEventAdsRevenue(string name, double currentRev) => TrackerController.instance?.LogEventAdsRevenue(name, currentRev);

    /// <summary>Parameterless "remove_ads", straight to the analytics service.</summary>
    public static void PushEventRemove_Ads() => Direct("remove_ads");

    /// <summary>Parameterless "remove_ads", straight to the analytics service.</summary>
    public static void PushEvent_PurchaseRemoveAds() => Direct("remove_ads");

    /// <summary>"iap" with "id" and "value", straight to the analytics service.</summary>
    public static void PushEvent_Iap(string productId, double price) =>
        Direct("iap", new Parameter("id", productId), new Parameter("value", price));

    public static void PushEvent_Force_Ads(string position, bool succeeded) { }

    public static void PushEvent_Rewarded_Ads(string position, bool succeeded) { }

    /// <summary>An event that skips the tracker layer: handed to the service whether the layer is ready or not.</summary>
    public static void Direct(string name, params Parameter[] parameters)
    {
        if (AnalyticsService.Current is { } analytics) analytics.LogEvent(name, parameters);
        else Log.Info($"analytics: no service; \"{name}\" not recorded");
    }
}

/// <summary>
/// The attribution service as game code reaches it: events by token, with the tokens of each role
/// from the service settings. An empty token is never sent.
/// </summary>
public static class Attribution
{
    /// <summary>Tokens of the level-win milestones by level.</summary>
    public static IReadOnlyDictionary<int, string> LevelWinTokens => ServiceSettings.Current.levelWinTokens;

    /// <summary>Tokens of a milestone role (see <see cref="ServiceSettings.MilestoneRoles"/>) by count.</summary>
    public static IReadOnlyDictionary<int, string> Tokens(string role) => ServiceSettings.Current.milestoneTokens[role];

    /// <summary>Token of the revenue ping.</summary>
    public static string RevenuePingToken => ServiceSettings.Current.revenuePingToken;

    /// <summary>Sends one event.</summary>
    public static void TrackEvent(string eventToken)
    {
        if (string.IsNullOrEmpty(eventToken)) { Log.Warning("attribution: empty event token, nothing sent"); return; }
        GameSession.Current.Services.attributionRequested?.Invoke(eventToken);
        if (AttributionService.Current is { } service) service.TrackEvent(eventToken);
        else Log.Info($"attribution: no service; event {eventToken} not recorded");
    }

    /// <summary>Sends the event of <paramref name="role"/> for <paramref name="count"/> when the role has one; true when it had.</summary>
    public static bool TrackMilestone(string role, int count)
    {
        if (!Tokens(role).TryGetValue(count, out var token)) return false;
        TrackEvent(token);
        return true;
    }

    /// <summary>Raised for every event the running game asks for (tests watch it).</summary>
    internal static event Action<string>? Requested
    {
        add => GameSession.Current.Services.attributionRequested += value;
        remove => GameSession.Current.Services.attributionRequested -= value;
    }
}
