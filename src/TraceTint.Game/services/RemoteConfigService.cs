using System.Globalization;
using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>Outcome of the latest fetch.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>Why the latest fetch failed.</summary>
public enum FetchFailureReason { Unknown, Throttled, Error }

/// <summary>Where a value read from the service came from.</summary>
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>The service's state after the latest fetch; a snapshot.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>One value as the service holds it: the text, read as the type the caller needs.</summary>
public readonly record struct ConfigValue(string? Text, ValueSource Source)
{
    public string StringValue => Text ?? "";

    /// <summary>The value as a long integer; 0 when it is not one.</summary>
    public long LongValue => long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n
        : double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d == System.Math.Floor(d) && System.Math.Abs(d) < 9e18 ? (long)d : 0;

    /// <summary>The value as a double; 0 when it is not a finite number.</summary>
    public double DoubleValue => double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
}

/// <summary>The thrown reason of a failed fetch (the fetch task faults with it).</summary>
public sealed class RemoteConfigFetchException(FetchFailureReason reason, string message) : Exception(message)
{
    public FetchFailureReason Reason { get; } = reason;
}

/// <summary>
/// The remote configuration service: one JSON document of key → value, fetched with an HTTP(S)
/// GET from a configured address through <see cref="BoundedHttp"/> (or read from a local file), at
/// most <see cref="MaxBytes"/> long, within <see cref="Timeout"/>. Fetched values are held apart until
/// <see cref="ActivateAsync"/>; reads give the active value of a key, else its registered default.
/// A fetch sooner than <see cref="MinimumFetchInterval"/> after the previous one fails as
/// throttled. A remote value whose type does not fit its default (text where a number is
/// expected, an object, a list) is logged and left out, so the key keeps its default.
/// With no source configured every fetch fails and the defaults stay.
/// Fetches run on a worker thread; every member is safe to call from any thread.
/// </summary>
public sealed class RemoteConfigService : IDisposable
{
    public const int DefaultMaxBytes = 64 * 1024;

    private readonly object _gate = new();
    private readonly Uri? _url;
    private readonly string? _file;
    private readonly TimeProvider _time;
    private readonly BoundedHttp? _http;
    private readonly CancellationTokenSource _disposed = new();
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private ConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Unknown, default, default);
    private DateTimeOffset? _lastRequest;
    private int _fetchNumber;

    /// <summary>A service fetching from <paramref name="url"/> (http or https), from the local <paramref name="file"/>, or from nothing when both are null.</summary>
    public RemoteConfigService(Uri? url, string? file = null, TimeProvider? time = null)
    {
        if (url is not null && !UrlPolicy.IsWebLink(url.OriginalString, out _)) throw new ArgumentException($"{nameof(url)} must be an http or https address", nameof(url));
        _url = file is null ? url : null;
        _file = file;
        _time = time ?? TimeProvider.System;
        if (_url is not null) _http = new BoundedHttp(TimeSpan.FromSeconds(5));
    }

    /// <summary>The service a launch asks for: a local <paramref name="file"/> wins over the settings' address; neither gives an offline service.</summary>
    public static RemoteConfigService FromLaunch(string? file, ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Uri? url = null;
        if (file is null && settings.remoteConfigUrl.Length > 0) url = new Uri(settings.remoteConfigUrl);
        return new RemoteConfigService(url, file is null ? null : Path.GetFullPath(file))
        {
            MinimumFetchInterval = TimeSpan.FromSeconds(settings.remoteConfigMinimumFetchIntervalSeconds),
        };
    }

    /// <summary>Longest wait for a whole reply, connection included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest reply accepted, in bytes.</summary>
    public int MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>Shortest time between two fetches; one sooner fails as throttled.</summary>
    public TimeSpan MinimumFetchInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Where values come from, for the log.</summary>
    public string SourceName => _file ?? _url?.ToString() ?? "nowhere (no address configured)";

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    /// <summary>Registers the values that reads give for keys the remote document lacks.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        lock (_gate)
            foreach (var (k, v) in defaults) _defaults[k] = v;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the document unless one was fetched less than <paramref name="cacheExpiration"/>
    /// ago (zero: always ask). The task faults with a <see cref="RemoteConfigFetchException"/>
    /// when the fetch fails or is throttled, and is cancelled when the service is disposed.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        int number;
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            number = ++_fetchNumber;
            if (cacheExpiration > TimeSpan.Zero && _info.LastFetchStatus == LastFetchStatus.Success && _info.FetchTime != default
                && now - new DateTimeOffset(_info.FetchTime, TimeSpan.Zero) < cacheExpiration)
                return Task.CompletedTask;
            if (_lastRequest is { } last && now - last < MinimumFetchInterval)
            {
                var end = (last + MinimumFetchInterval).UtcDateTime;
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end };
                return Task.FromException(new RemoteConfigFetchException(FetchFailureReason.Throttled, $"fetch throttled until {FormatTime(end)}"));
            }
            _lastRequest = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        return Task.Run(() => FetchCoreAsync(number));
    }

    private async Task FetchCoreAsync(int number)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        timeout.CancelAfter(Timeout);
        try
        {
            var bytes = await ReadDocumentAsync(timeout.Token, _disposed.Token).ConfigureAwait(false);
            var values = ParseDocument(bytes);
            lock (_gate)
            {
                if (number != _fetchNumber) return; // a later fetch owns the status
                _fetched = values;
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = _time.GetUtcNow().UtcDateTime };
            }
            Log.Info($"remote config: fetched {values.Count} value(s) from {SourceName}");
        }
        catch (Exception e) when (e is not RemoteConfigFetchException && _disposed.IsCancellationRequested)
        {
            Fail(number, "the service was shut down");
            throw new OperationCanceledException(_disposed.Token);
        }
        catch (Exception e)
        {
            var why = e switch
            {
                RemoteConfigFetchException f => f.Message,
                OperationCanceledException => $"no whole answer within {Timeout.TotalSeconds:0.###} s",
                HttpRequestException h => h.Message,
                IOException or UnauthorizedAccessException => e.Message,
                _ => $"{e.GetType().Name}: {e.Message}",
            };
            Fail(number, why);
            throw new RemoteConfigFetchException(FetchFailureReason.Error, why);
        }
    }

    private void Fail(int number, string why)
    {
        lock (_gate)
            if (number == _fetchNumber) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        Log.Warning($"remote config: fetch from {SourceName} failed: {why}; the values stay as they are");
    }

    /// <summary>The document's bytes; <paramref name="ct"/> carries the deadline, <paramref name="disposed"/> only the shutdown.</summary>
    private async Task<byte[]> ReadDocumentAsync(CancellationToken ct, CancellationToken disposed)
    {
        if (_file is not null)
        {
            var info = new FileInfo(_file);
            if (!info.Exists) throw new RemoteConfigFetchException(FetchFailureReason.Error, $"the file {_file} does not exist");
            await using var stream = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            return await ReadCappedAsync(stream, ct).ConfigureAwait(false);
        }
        if (_url is null || _http is null) throw new RemoteConfigFetchException(FetchFailureReason.Error, "no remote configuration address is configured");

        var reply = await _http.SendAsync(HttpMethod.Get, _url, MaxBytes, Timeout, disposed, accept: "application/json").ConfigureAwait(false);
        if (!reply.IsSuccess)
            throw new RemoteConfigFetchException(FetchFailureReason.Error, $"HTTP {(int)reply.Status} {reply.ReasonPhrase}");
        return reply.Body;
    }

    private async Task<byte[]> ReadCappedAsync(Stream stream, CancellationToken ct)
    {
        try { return await BoundedHttp.ReadCappedAsync(stream, MaxBytes, ct).ConfigureAwait(false); }
        catch (BoundedHttpException e) { throw new RemoteConfigFetchException(FetchFailureReason.Error, e.Message); }
    }

    /// <summary>Reads the document: an object of scalar values. Values that do not fit their default's type are logged and left out.</summary>
    private Dictionary<string, string> ParseDocument(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new RemoteConfigFetchException(FetchFailureReason.Error, $"the reply is not JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFetchException(FetchFailureReason.Error, $"the reply is JSON {doc.RootElement.ValueKind}, not an object of key → value");
            Dictionary<string, object> defaults;
            lock (_gate) defaults = new Dictionary<string, object>(_defaults, StringComparer.Ordinal);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                var text = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Number => v.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null)
                {
                    Log.Warning($"remote config: \"{p.Name}\" is {v.ValueKind}, not a text, number or true/false; it keeps its default");
                    continue;
                }
                if (defaults.TryGetValue(p.Name, out var d) && TypeProblem(d, text) is { } expected)
                {
                    Log.Warning($"remote config: \"{p.Name}\" is {v.GetRawText()}, not {expected}; it keeps its default");
                    continue;
                }
                values[p.Name] = text;
            }
            return values;
        }
    }

    private static string? TypeProblem(object defaultValue, string text) => defaultValue switch
    {
        int or long or short or byte => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                                        || (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d == System.Math.Floor(d) && System.Math.Abs(d) < 9e18)
            ? null : "a whole number",
        float or double or decimal => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && double.IsFinite(f) ? null : "a number",
        bool => text is "true" or "false" ? null : "true or false",
        _ => null,
    };

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new. The swap is done when this returns.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    /// <summary>The active value of <paramref name="key"/>, else its registered default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(Convert.ToString(d, CultureInfo.InvariantCulture), ValueSource.DefaultValue);
            return new ConfigValue(null, ValueSource.StaticValue);
        }
    }

    /// <summary>Date-time text of the log lines: UTC, to the second.</summary>
    public static string FormatTime(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
        _http?.Dispose();
    }
}
