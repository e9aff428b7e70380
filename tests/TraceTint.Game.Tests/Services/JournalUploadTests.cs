using System.Collections.Concurrent;
using System.Text.Json;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Services;

[Collection(ProcessWide.Name)]
public sealed class JournalUploadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-journal-" + Guid.NewGuid().ToString("N"));

    private static readonly UploadOptions Quick = new()
    {
        BatchDelay = TimeSpan.Zero,
        RetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        MaxRetries = 3,
        GiveUpPause = TimeSpan.FromMilliseconds(100),
        IdleInterval = TimeSpan.FromMilliseconds(200),
        RequestTimeout = TimeSpan.FromSeconds(60), // no loopback answer takes that long, however busy the machine: a timed-out request that did arrive would be sent twice
    };

    /// <summary>One run of the analytics service on the test folder, uploading to <paramref name="port"/>.</summary>
    private AnalyticsService Start(int port, Func<bool> allowed)
    {
        var journal = new EventJournal(_dir, AnalyticsService.StreamName, trackUnsent: true);
        var uploader = new JournalUploader(journal, new Uri($"http://127.0.0.1:{port}/collect"), "0123456789abcdef0123456789abcdef", allowed, Quick);
        return new AnalyticsService(journal, allowed, uploader);
    }

    /// <summary>
    /// The upload position stored in the folder: the last record whose answer the uploader has
    /// read. A server holds a body before its answer reaches the uploader, so a test that stops
    /// the game waits for this first, or the next start rightly sends those records again.
    /// </summary>
    private string StoredCursor()
    {
        var path = Path.Combine(_dir, AnalyticsService.StreamName + ".sent");
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>The sequence numbers of every record the servers received, in arrival order.</summary>
    private static List<long> Received(params LoopbackServer[] servers) =>
        servers.SelectMany(s => s.Bodies).SelectMany(body =>
        {
            using var doc = JsonDocument.Parse(body);
            Assert.Equal("analytics", doc.RootElement.GetProperty("stream").GetString());
            Assert.Equal("0123456789abcdef0123456789abcdef", doc.RootElement.GetProperty("install_id").GetString());
            return doc.RootElement.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("seq").GetInt64()).ToList();
        }).ToList();

    [Fact]
    public async Task Uploads_retry_after_a_refused_connection_and_send_each_record_once_across_restarts()
    {
        using var log = Log.Capture();
        var port = LoopbackServer.FreePort();
        var first = Start(port, () => true);
        for (var i = 0; i < 3; i++) first.LogEvent("level_status", new Parameter("level", i + 1));

        // Nothing listens yet: the connection is refused and retried.
        Assert.True(Waiting.Until(() => log.Contains("analytics upload: try 1 failed")), "no retry after the refused connection");
        var server = new LoopbackServer(LoopbackServer.Reply(200, "{}"), port);
        Assert.True(Waiting.Until(() => Received(server).Count == 3), "the queued records did not arrive once the collector listened");
        first.LogEvent("after", new Parameter("n", 4));
        first.LogEvent("after", new Parameter("n", 5));
        Assert.True(Waiting.Until(() => Received(server).Count == 5 && StoredCursor() == "5"), $"records 4 and 5 were not acknowledged (stored position '{StoredCursor()}')");

        // The collector goes away; two more records wait in the journal when the game quits.
        server.Dispose();
        first.LogEvent("unsent", new Parameter("n", 6));
        first.LogEvent("unsent", new Parameter("n", 7));
        await first.Journal.FlushAsync();
        first.Dispose();

        // The next start replays exactly what was not acknowledged.
        var again = new LoopbackServer(LoopbackServer.Reply(200, "{}"), port);
        var second = Start(port, () => true);
        Assert.True(Waiting.Until(() => Received(server, again).Count >= 7), "the journal was not replayed after the restart");
        second.LogEvent("later", new Parameter("n", 8));
        Assert.True(Waiting.Until(() => Received(server, again).Count >= 8));
        second.Dispose();
        again.Dispose();

        Assert.Equal(Enumerable.Range(1, 8).Select(i => (long)i), Received(server, again).Order());
    }

    [Fact]
    public async Task Records_made_without_consent_never_leave_even_once_consent_is_given()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, "{}"));
        var consent = ServiceConsent.Load(null);
        Assert.Equal(ConsentState.NotAsked, consent.State);
        var service = Start(server.Port, () => consent.UploadAllowed);
        consent.Changed += _ => service.Uploader!.Nudge();

        for (var i = 0; i < 3; i++) service.LogEvent("before_consent");
        await service.Journal.FlushAsync();
        consent.Set(ConsentState.Granted, null);
        service.LogEvent("after_consent");
        service.LogEvent("after_consent");

        Assert.True(Waiting.Until(() => Received(server).Count == 2 && StoredCursor() == "5"), $"the records after consent were not acknowledged (stored position '{StoredCursor()}')");
        service.Dispose();
        Assert.Equal([4L, 5L], Received(server));
        Assert.Equal("5", StoredCursor());
        Assert.Equal(0, server.Bodies.Count(b => b.Contains("before_consent", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collector_that_refuses_the_batch_does_not_block_the_queue()
    {
        using var log = Log.Capture();
        var answers = new ConcurrentQueue<int>([400]);
        using var server = new LoopbackServer((c, ct) => LoopbackServer.Reply(answers.TryDequeue(out var s) ? s : 200, "{}")(c, ct));
        var service = Start(server.Port, () => true);
        service.LogEvent("rejected");
        Assert.True(Waiting.Until(() => log.Contains("refused 1 record(s) with HTTP 400", LogLevel.Error)));
        service.LogEvent("accepted");
        Assert.True(Waiting.Until(() => Received(server).Contains(2)));
        service.Dispose();
    }

    [Fact]
    public async Task The_journal_rotates_at_its_cap_and_numbers_on_across_restarts()
    {
        using var log = Log.Capture();
        var journal = new EventJournal(_dir, "analytics", maxBytes: 1024, trackUnsent: true);
        Assert.True(await journal.Opened);
        for (var i = 0; i < 100; i++) journal.Append("event", w => w.WriteString("name", "padding_padding_padding"), mayUpload: true);
        await journal.FlushAsync();
        journal.Dispose();

        Assert.True(new FileInfo(journal.FilePath).Length <= 1024 + 200);
        Assert.True(new FileInfo(journal.RotatedPath).Length <= 1024 + 200);
        Assert.True(log.Contains("unsent record(s) were rotated away", LogLevel.Warning));

        // A line cut short by a crash is skipped, and the numbering goes on after the last good one.
        File.AppendAllText(journal.FilePath, "{\"seq\":101,\"ts\":\"2026-");
        var reopened = new EventJournal(_dir, "analytics", maxBytes: 1024);
        reopened.Append("event", w => w.WriteString("name", "next"), mayUpload: false);
        await reopened.FlushAsync();
        reopened.Dispose();
        var last = JsonDocument.Parse(File.ReadLines(reopened.FilePath).Last()).RootElement;
        Assert.Equal(101, last.GetProperty("seq").GetInt64());
        Assert.Equal("next", last.GetProperty("name").GetString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
