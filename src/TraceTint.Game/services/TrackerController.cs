using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// The analytics tracker layer, one per game (registered in its session), placed in the first scene. At creation a later
/// copy destroys itself; the first registers, sets the analytics user identifier to the install
/// identifier and is kept across scene loads. When it first runs it asks the analytics service to
/// check its dependencies; the answer comes back on the main thread and, when available, makes the
/// layer ready and runs the <see cref="Tracker.OnFirebaseReady"/> subscribers once. Before that,
/// every event sent through the layer is dropped, not queued; after a failed check it stays so.
/// Main thread only.
/// </summary>
public sealed class TrackerController : Component
{
#pragma warning disable IDE1006 // the layer's own name for its registered instance
    private static TrackerController? _instance { get => GameSession.Current.Services.tracker; set => GameSession.Current.Services.tracker = value; }
#pragma warning restore IDE1006

    /// <summary>Not read.</summary>
    public bool enableLog = true;

    /// <summary>Scratch: properties of the record being converted.</summary>
    public PropertyInfo[]? propertyInfo;

    /// <summary>Scratch: parameter names of the event being built.</summary>
    public List<string> parameterName = new();

    /// <summary>Scratch: parameter values of the event being built.</summary>
    public List<string> parameterValue = new();

    /// <summary>Scratch: the property value being read.</summary>
    public object? stringCache;

    /// <summary>The analytics service is usable; nothing is sent through the layer before.</summary>
    public bool firebaseIsReady;

    /// <summary>Property values whose text equals this are not sent.</summary>
    public string _null = "NONE";

    /// <summary>
    /// The registered instance, found by a scene search the first time it is needed; never created
    /// on demand. One destroyed, or left in another engine than the running one, counts as none.
    /// </summary>
    public static TrackerController? instance
    {
        get
        {
            if (Live(_instance)) return _instance;
            _instance = Runtime.Current?.FindObjectOfType<TrackerController>();
            return _instance;
        }
    }

    private static bool Live(TrackerController? t)
    {
        if (t is null || t.IsDestroyed || t.SceneObject.IsDestroyed) return false;
        var running = Runtime.Current;
        return running is null || t.SceneObject.Runtime is not { } own || own == running;
    }

    private AnalyticsService? Analytics => SceneObject.Runtime?.Get<AnalyticsService>();

    protected override void Awake()
    {
        if (Live(_instance) && !ReferenceEquals(_instance, this))
        {
            Runtime.DestroyImmediate(SceneObject);
            return;
        }
        _instance = this;
        parameterName = new List<string>();
        parameterValue = new List<string>();
        if (SceneObject.Runtime?.Get<GameServices>() is { } services) Analytics?.SetUserId(services.InstallId);
        SceneObject.Runtime?.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (Analytics is not { } analytics)
        {
            Log.Error("Could not resolve all Firebase dependencies: " + DependencyStatus.UnavailableOther);
            Log.Info("google rc failed");
            return;
        }
        var dispatcher = Runtime.Dispatcher;
        dispatcher.BeginBackground();
        analytics.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : DependencyStatus.UnavailableOther;
            dispatcher.PostBackgroundResult(() => OnDependencies(status));
        }, TaskScheduler.Default);
    }

    private void OnDependencies(DependencyStatus status)
    {
        if (IsDestroyed) return;
        if (status == DependencyStatus.Available)
        {
            firebaseIsReady = true;
            Tracker.NotifyFirebaseReadyEvent();
            return;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        Log.Info("google rc failed");
    }

    /// <summary>
    /// Sends <paramref name="eventType"/> as one event: its properties in declaration order, those
    /// whose value is null or "NONE" left out; the first value names the event, each later
    /// property is a text parameter. Dropped while not ready.
    /// </summary>
    public void LogEvent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] T>(T eventType) where T : notnull
    {
        if (!firebaseIsReady) return;
        // The declared type, whose properties the trimmer keeps; the event records are sealed.
        propertyInfo = PropertiesOf<T>();
        parameterName.Clear();
        parameterValue.Clear();
        foreach (var p in propertyInfo)
        {
            stringCache = p.GetValue(eventType);
            if (stringCache is null) continue;
            var text = TextOf(stringCache);
            if (text == _null) continue;
            parameterName.Add(p.Name);
            parameterValue.Add(text);
        }
        if (parameterValue.Count == 0) return;
        var parameters = new Parameter[parameterName.Count - 1];
        for (var i = 1; i < parameterName.Count; i++) parameters[i - 1] = new Parameter(parameterName[i], parameterValue[i]);
        Analytics?.LogEvent(parameterValue[0], parameters);
    }

    /// <summary>Sets the user property named by the record's first property's text to the second's; dropped while not ready.</summary>
    public void SetUserProperties(USER_PROPERTIES eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (!firebaseIsReady) return;
        propertyInfo = PropertiesOf<USER_PROPERTIES>();
        var name = TextOf(propertyInfo[0].GetValue(eventType)!);
        stringCache = propertyInfo[1].GetValue(eventType);
        Analytics?.SetUserProperty(name, stringCache is null ? null : TextOf(stringCache));
    }

    /// <summary>The value's name as a parameterless event; dropped while not ready.</summary>
    public void LogEventML(ML_EVENT_TYPE eventType) => LogEventML(eventType.ToString());

    /// <summary>A parameterless event; dropped while not ready.</summary>
    public void LogEventML(string eventName)
    {
        if (!firebaseIsReady) return;
        Analytics?.LogEvent(eventName);
    }

    /// <summary>Event <paramref name="name"/> with "currency" = "usd" and "value" = <paramref name="currentRev"/>; dropped while not ready.</summary>
    public void LogEventAdsRevenue(string name, double currentRev)
    {
        if (!firebaseIsReady) return;
        Analytics?.LogEvent(name, new Parameter("currency", "usd"), new Parameter("value", currentRev));
    }

    /// <summary>"first_session_flow" with "position"; dropped while not ready.</summary>
    public void LogEventFirstSessionFlow(string position)
    {
        if (!firebaseIsReady) return;
        Analytics?.LogEvent("first_session_flow", new Parameter("position", position));
    }

    private static PropertyInfo[] PropertiesOf<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] T>() =>
        ImmutableCollectionsMarshal.AsArray(PropertyList<T>.Value)!;

    // Process-wide: one type's readable properties, made once by the type initialiser, never changed
    // and the same for every engine. Declaration order: the metadata order of a type's own
    // properties. An ahead-of-time build has no metadata tokens; its reflection lists properties in
    // declaration order already.
    private static class PropertyList<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] T>
    {
        public static readonly ImmutableArray<PropertyInfo> Value = Read();

        private static ImmutableArray<PropertyInfo> Read()
        {
            var list = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanRead && p.GetIndexParameters().Length == 0).ToArray();
            if (list.All(p => p.HasMetadataToken())) list = list.OrderBy(p => p.MetadataToken).ToArray();
            return ImmutableCollectionsMarshal.AsImmutableArray(list);
        }
    }

    private static string TextOf(object value) => value switch
    {
        string s => s,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
