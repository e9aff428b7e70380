using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Polly;
using Polly.Retry;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>Timing of an uploader; the defaults suit the game, tests shorten them.</summary>
public sealed record UploadOptions
{
    public int BatchSize { get; init; } = 50;

    /// <summary>Wait after new records before sending, so that a burst goes in one request.</summary>
    public TimeSpan BatchDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait for one request's whole answer, redirects and body included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest answer read from the collector; a longer one counts as a failed try.</summary>
    public int MaxReplyBytes { get; init; } = 16 * 1024;

    /// <summary>Retries of one request after the first try.</summary>
    public int MaxRetries { get; init; } = 5;

    /// <summary>First wait between tries; it doubles each time (with jitter), up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Wait after a request gave up every retry before the queue is tried again.</summary>
    public TimeSpan GiveUpPause { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Longest sleep with nothing new: the queue is looked at again after it.</summary>
    public TimeSpan IdleInterval { get; init; } = TimeSpan.FromSeconds(60);
}

/// <summary>
/// Sends the unsent lines of a journal to a collector in batches over HTTP POST, from a worker
/// task, while <c>allowed</c> says the player consented. Body (see docs/services.md):
/// <c>{"stream":…,"install_id":…,"sent_at":…,"records":[…journal lines…]}</c>. A 2xx answer
/// marks the batch sent (stored in the journal's cursor, so a restart does not send it again);
/// a refused connection, a timeout, an answer over <see cref="UploadOptions.MaxReplyBytes"/>, 408,
/// 429 or a 5xx is retried with exponential backoff; a redirect that is refused or loops (see
/// <see cref="BoundedHttp"/>) is not retried, and the batch stays queued for a later round; any
/// other answer is logged and the batch is set aside (it stays in the local journal). Lines
/// written without consent are passed over, never sent.
/// </summary>
public sealed class JournalUploader : IDisposable
{
    private readonly EventJournal _journal;
    private readonly Uri _endpoint;
    private readonly string _installId;
    private readonly Func<bool> _allowed;
    private readonly UploadOptions _options;
    private readonly BoundedHttp _http;
    private readonly ResiliencePipeline<BoundedReply> _pipeline;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time;
    private readonly Task _loop;

    public JournalUploader(EventJournal journal, Uri endpoint, string installId, Func<bool> allowed, UploadOptions? options = null,
        TimeProvider? time = null)
    {
        _journal = journal ?? throw new ArgumentNullException(nameof(journal));
        _endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        _installId = installId;
        _allowed = allowed;
        _options = options ?? new UploadOptions();
        _time = time ?? TimeProvider.System;
        _http = new BoundedHttp(TimeSpan.FromSeconds(10));
        _pipeline = new ResiliencePipelineBuilder<BoundedReply>()
            .AddRetry(new RetryStrategyOptions<BoundedReply>
            {
                MaxRetryAttempts = _options.MaxRetries,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = _options.RetryDelay,
                MaxDelay = _options.MaxRetryDelay,
                ShouldHandle = new PredicateBuilder<BoundedReply>()
                    .Handle<HttpRequestException>(e => e is not BoundedHttpException { Failure: BoundedFailure.RedirectRefused or BoundedFailure.TooManyRedirects })
                    .HandleResult(r => IsTransient(r.Status)),
                OnRetry = a =>
                {
                    var why = a.Outcome.Exception?.Message ?? $"HTTP {(int)a.Outcome.Result!.Status}";
                    Log.Info($"{_journal.Stream} upload: try {a.AttemptNumber + 1} failed ({why}); again in {a.RetryDelay.TotalSeconds:0.#} s");
                    return default;
                },
            })
            .Build();
        journal.Written += Nudge;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Records accepted by the collector since start-up.</summary>
    public long SentCount => Interlocked.Read(ref _sentCount);
    private long _sentCount;

    /// <summary>Wakes the worker: new records, or the consent changed. Any thread.</summary>
    public void Nudge()
    {
        try { if (_wake.CurrentCount == 0) _wake.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    private static bool IsTransient(HttpStatusCode code) =>
        code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)code >= 500;

    private async Task RunAsync()
    {
        var ct = _stop.Token;
        try
        {
            if (!await _journal.Opened.ConfigureAwait(false)) return;
            while (!ct.IsCancellationRequested)
            {
                if (!_allowed() || !_journal.HasUnsent)
                {
                    await _wake.WaitAsync(_options.IdleInterval, ct).ConfigureAwait(false);
                    if (_options.BatchDelay > TimeSpan.Zero) await Task.Delay(_options.BatchDelay, ct).ConfigureAwait(false);
                    continue;
                }
                if (!await SendBatchAsync(ct).ConfigureAwait(false))
                    await Task.Delay(_options.GiveUpPause, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
        catch (Exception e) { Log.Exception(e, $"{_journal.Stream} upload stopped"); }
    }

    /// <summary>Sends one batch; false when it gave up (the lines stay queued).</summary>
    private async Task<bool> SendBatchAsync(CancellationToken ct)
    {
        var lines = _journal.PeekUnsent(_options.BatchSize);
        // Lines made without consent are handled by being passed over.
        var leading = lines.TakeWhile(l => !l.MayUpload).ToList();
        if (leading.Count > 0) { _journal.MarkSent(leading[^1].Seq); return true; }
        var batch = lines.TakeWhile(l => l.MayUpload).ToList();
        if (batch.Count == 0) return true;
        var body = Body(batch);
        try
        {
            var response = await _pipeline.ExecuteAsync(token => new ValueTask<BoundedReply>(
                _http.SendAsync(HttpMethod.Post, _endpoint, _options.MaxReplyBytes, _options.RequestTimeout, token,
                    body, "application/json; charset=utf-8")), ct).ConfigureAwait(false);
            if (response.IsSuccess)
            {
                _journal.MarkSent(batch[^1].Seq);
                Interlocked.Add(ref _sentCount, batch.Count);
                return true;
            }
            if ((int)response.Status is >= 300 and < 400)
            {
                // A redirect that is not followed: the records were not seen by any collector.
                Log.Warning($"{_journal.Stream} upload to {_endpoint} not sent: HTTP {(int)response.Status} is not followed; the records stay queued");
                return false;
            }
            if (IsTransient(response.Status))
            {
                Log.Warning($"{_journal.Stream} upload to {_endpoint} gave up after {_options.MaxRetries + 1} tries (HTTP {(int)response.Status}); the records stay queued");
                return false;
            }
            Log.Error($"{_journal.Stream} upload: {_endpoint} refused {batch.Count} record(s) with HTTP {(int)response.Status}; they are kept only in the local journal");
            _journal.MarkSent(batch[^1].Seq);
            return true;
        }
        catch (BoundedHttpException e) when (e.Failure is BoundedFailure.RedirectRefused or BoundedFailure.TooManyRedirects)
        {
            Log.Warning($"{_journal.Stream} upload to {_endpoint} not sent: {e.Message}; the records stay queued");
            return false;
        }
        catch (HttpRequestException e)
        {
            Log.Warning($"{_journal.Stream} upload to {_endpoint} gave up after {_options.MaxRetries + 1} tries ({e.Message}); the records stay queued");
            return false;
        }
    }

    private byte[] Body(List<JournalLine> batch)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("stream", _journal.Stream);
            w.WriteString("install_id", _installId);
            w.WriteString("sent_at", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteStartArray("records");
            foreach (var l in batch) w.WriteRawValue(Encoding.UTF8.GetBytes(l.Json), skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Stops the worker (a request under way is abandoned; its lines stay queued).</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _journal.Written -= Nudge;
        _stop.Cancel();
        Task.WhenAny(_loop, Task.Delay(2000)).GetAwaiter().GetResult();
        _http.Dispose();
    }
}
