using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Front of the analytics tracker layer. No analytics service is connected yet, so the layer is
/// never ready and every event sent through it is dropped (not queued), exactly as it behaves
/// before the service reports ready. What was dropped is logged in the log.
/// </summary>
public static class Tracker
{
    /// <summary>The analytics service is usable. Stays false until a service is connected.</summary>
    public static bool IsReady { get; internal set; }

    /// <summary>Sends a named event with text parameters; dropped while not ready.</summary>
    public static void LogEvent(string eventName, params (string name, string value)[] parameters)
    {
        if (!IsReady)
        {
            Log.Info($"analytics not ready; dropped \"{eventName}\" {string.Join(' ', parameters.Select(p => $"{p.name}={p.value}"))}");
            return;
        }
        Sent?.Invoke(eventName, parameters);
    }

    /// <summary>Raised for every event that would reach the service (tests and a later service hook it).</summary>
    internal static event Action<string, (string name, string value)[]>? Sent;
}

/// <summary>The game's analytics calls, built on <see cref="Tracker"/>.</summary>
public static class AppEventTracker
{
    /// <summary>"level_status" with action "_start" or "_finish", the level and the duration in seconds, as text.</summary>
    public static void PushEvent_LevelStatus(int level, bool start, float duration) =>
        Tracker.LogEvent("level_status",
            ("action_name", start ? "_start" : "_finish"),
            ("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("duration", ((int)duration).ToString(System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>
/// The attribution service, reached by event token. No service is connected yet: events are
/// dropped while it is not ready, and an empty token is never sent.
/// </summary>
public static class Attribution
{
    public static bool IsReady { get; internal set; }

    /// <summary>Tokens of the level-win milestones by level, from the service settings.</summary>
    public static IReadOnlyDictionary<int, string> LevelWinTokens => ServiceSettings.Current.levelWinTokens;

    /// <summary>Sends one event; dropped while the service is not ready.</summary>
    public static void TrackEvent(string eventToken)
    {
        if (string.IsNullOrEmpty(eventToken)) { Log.Warning("attribution: empty event token, nothing sent"); return; }
        Requested?.Invoke(eventToken);
        if (!IsReady) { Log.Info($"attribution not ready; dropped event {eventToken}"); return; }
    }

    /// <summary>Raised for every event asked for, ready or not (tests watch it).</summary>
    internal static event Action<string>? Requested;
}
