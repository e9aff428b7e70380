using System.Globalization;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>Answer of the analytics service's dependency check.</summary>
public enum DependencyStatus { Available, UnavailablePermission, UnavailableOther }

/// <summary>One event parameter: a name with a text or a number.</summary>
public readonly record struct Parameter
{
    public Parameter(string name, string value) { Name = name; Text = value; }
    public Parameter(string name, double value) { Name = name; Number = value; }
    public Parameter(string name, long value) { Name = name; Number = value; }

    public string Name { get; }
    public string? Text { get; }
    public double? Number { get; }

    public override string ToString() => $"{Name}={Text ?? Number?.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>
/// The analytics service: named events with text or number parameters, user properties and the
/// user identifier, each written to the "analytics" journal in the data directory (see
/// <see cref="EventJournal"/>) and, when an endpoint is configured, uploaded by a
/// <see cref="JournalUploader"/> while the player's consent allows it. Its dependency check
/// answers available once the journal is open. Calls never wait for the disk; any thread.
/// </summary>
public sealed class AnalyticsService(EventJournal journal, Func<bool> mayUpload, JournalUploader? uploader = null)
    : JournalService(journal, mayUpload, uploader)
{
    public const string StreamName = "analytics";

    /// <summary>The analytics service of the running engine, or null when the host provided none.</summary>
    public static AnalyticsService? Current => Runtime.Current?.Get<AnalyticsService>();

    /// <summary>The identifier set with <see cref="SetUserId"/>.</summary>
    public string? UserId { get; private set; }

    /// <summary>Raised for every event handed to the service, on the caller's thread (tests watch it).</summary>
    internal event Action<string, IReadOnlyList<Parameter>>? EventLogged;

    /// <summary>Available once the journal is open; a folder that cannot be written answers <see cref="DependencyStatus.UnavailablePermission"/>.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Journal.Opened.ContinueWith(t => t.IsCompletedSuccessfully && t.GetAwaiter().GetResult() ? DependencyStatus.Available : DependencyStatus.UnavailablePermission,
            TaskScheduler.Default);

    public void SetUserId(string userId)
    {
        UserId = userId;
        Append("user_id", w => w.WriteString("user_id", userId));
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EventLogged?.Invoke(name, parameters);
        Append("event", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Number is { } n && double.IsFinite(n)) w.WriteNumber(p.Name, n);
                else w.WriteString(p.Name, p.Text ?? p.Number?.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Append("user_property", w =>
        {
            w.WriteString("name", name);
            w.WriteString("value", value);
        });
    }
}

/// <summary>The attribution data of an install; a desktop install has no campaign, so it is organic.</summary>
public sealed record AttributionData(string network = "Organic", string campaign = "", string trackerName = "Organic");

/// <summary>
/// The attribution service: events by six-character token and ad-revenue records, written to the
/// "attribution" journal and uploaded like the analytics records. Any thread.
/// </summary>
public sealed class AttributionService(EventJournal journal, Func<bool> mayUpload, JournalUploader? uploader = null)
    : JournalService(journal, mayUpload, uploader)
{
    public const string StreamName = "attribution";

    public static AttributionService? Current => Runtime.Current?.Get<AttributionService>();

    public AttributionData Attribution { get; } = new();

    public void TrackEvent(string eventToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventToken);
        Append("event", w => w.WriteString("token", eventToken));
    }

    /// <summary>One ad-revenue record: where it came from, the amount and currency, the ad unit and placement, and for a mediation network the network that served.</summary>
    public void TrackAdRevenue(string source, double revenue, string currency, string? adUnit, string? placement, string? network = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        Append("ad_revenue", w =>
        {
            w.WriteString("source", source);
            if (double.IsFinite(revenue)) w.WriteNumber("revenue", revenue);
            else w.WriteNull("revenue");
            w.WriteString("currency", currency);
            w.WriteString("ad_unit", adUnit);
            w.WriteString("placement", placement);
            if (network is not null) w.WriteString("network", network);
        });
    }
}

/// <summary>
/// A service whose records go to one journal (and its uploader, when there is one); each record
/// is stamped with whether the player allowed uploads when it was made.
/// </summary>
public abstract class JournalService(EventJournal journal, Func<bool> mayUpload, JournalUploader? uploader) : IDisposable
{
    private readonly Func<bool> _mayUpload = mayUpload ?? throw new ArgumentNullException(nameof(mayUpload));

    public EventJournal Journal { get; } = journal ?? throw new ArgumentNullException(nameof(journal));
    public JournalUploader? Uploader { get; } = uploader;

    protected void Append(string type, Action<System.Text.Json.Utf8JsonWriter> fields) => Journal.Append(type, fields, _mayUpload());

    /// <summary>Stops the uploader, then writes what is queued and closes the journal.</summary>
    public void Dispose()
    {
        Uploader?.Dispose();
        Journal.Dispose();
        GC.SuppressFinalize(this);
    }
}
