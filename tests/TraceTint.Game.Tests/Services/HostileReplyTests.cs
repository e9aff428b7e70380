using TraceTint.Engine;
using TraceTint.Game.Services;
using TraceTint.Tools;

namespace TraceTint.Game.Tests.Services;

/// <summary>
/// The game's outside clients against servers on the loopback that answer as no good server
/// would. Every exchange ends bounded in bytes and requests, and the uploader's records stay in
/// the journal for a later try. No request leaves the loopback: the redirect off it is refused
/// before any connection is made.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class HostileReplyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-hostile-" + Guid.NewGuid().ToString("N"));

    // One round of tries only (the pause after giving up is longer than any test), so the requests can be counted.
    private static readonly UploadOptions OneRound = new()
    {
        BatchDelay = TimeSpan.Zero,
        RetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetries = 1,
        GiveUpPause = TimeSpan.FromHours(1),
        IdleInterval = TimeSpan.FromMilliseconds(200),
        RequestTimeout = TimeSpan.FromSeconds(1),
    };

    public static TheoryData<HostileReply, int, string> Uploads => new()
    {
        // kind, requests the server sees in one round, what the log says
        { HostileReply.Endless, 2, "over the limit of 16384 bytes" },
        { HostileReply.Huge, 2, "over the limit of 16384 bytes" },
        { HostileReply.Trickle, 2, "no whole answer within 1 s" },
        { HostileReply.RedirectAway, 1, $"a redirect to {HostileServer.AwayAddress} is refused" },
        { HostileReply.RedirectLoop, 1 + BoundedHttp.MaxRedirects, $"more than {BoundedHttp.MaxRedirects} redirects" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task A_hostile_collector_gets_bounded_requests_and_the_records_stay_queued(HostileReply kind, int requests, string reason)
    {
        using var log = Log.Capture();
        using var server = new HostileServer(kind);
        var journal = new EventJournal(_dir, AnalyticsService.StreamName, trackUnsent: true);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var uploader = new JournalUploader(journal, server.Url, "0123456789abcdef0123456789abcdef", () => true, OneRound);
        for (var i = 0; i < 3; i++) journal.Append("event", w => w.WriteNumber("n", i), mayUpload: true);
        await journal.FlushAsync();

        Assert.True(Waiting.Until(() => log.Contains("the records stay queued", LogLevel.Warning)), "the round of tries did not end");
        uploader.Dispose();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        journal.Dispose();

        Assert.True(log.Contains(reason), reason);
        Assert.Equal(requests, server.Requests);
        Assert.Equal(0, uploader.SentCount);
        Assert.Equal(3, journal.PeekUnsent(10).Count);
        Assert.False(File.Exists(journal.CursorPath), "a record was set aside");
        // A 100 MB or endless reply is never buffered: the whole round allocates a small part of it.
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MiB allocated");

        // The next start still holds them for a later try.
        var again = new EventJournal(_dir, AnalyticsService.StreamName, trackUnsent: true);
        Assert.True(await again.Opened);
        Assert.Equal(3, again.PeekUnsent(10).Count);
        again.Dispose();
    }

    public static TheoryData<HostileReply, string> Fetches => new()
    {
        { HostileReply.Endless, "over the limit of" },
        { HostileReply.Huge, "over the limit of" },
        { HostileReply.Trickle, "no whole answer within 1 s" },
        { HostileReply.RedirectAway, $"a redirect to {HostileServer.AwayAddress} is refused" },
        { HostileReply.RedirectLoop, $"more than {BoundedHttp.MaxRedirects} redirects" },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public async Task The_remote_configuration_and_the_country_lookup_end_bounded(HostileReply kind, string reason)
    {
        using var log = Log.Capture();
        using var server = new HostileServer(kind);
        using (var config = new RemoteConfigService(server.Url) { Timeout = TimeSpan.FromSeconds(1) })
        {
            var e = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => config.FetchAsync(TimeSpan.Zero));
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        }
        var perFetch = server.Requests;
        Assert.Equal(kind == HostileReply.RedirectLoop ? 1 + BoundedHttp.MaxRedirects : 1, perFetch);

        var host = new HeadlessHost();
        GameSession.Of(host.Runtime).Services.countryTimeout = TimeSpan.FromSeconds(1);
        var (country, error) = await CountryLookup.FetchAsync(server.Url.ToString());
        Assert.Null(country);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(2 * perFetch, server.Requests);
    }

    [Fact]
    public void A_redirect_on_the_loopback_is_followed_and_the_records_arrive_once()
    {
        using var target = new LoopbackServer(LoopbackServer.Reply(200, "{}"));
        using var moved = new LoopbackServer((c, ct) =>
        {
            c.Response.StatusCode = 308;
            c.Response.RedirectLocation = $"http://127.0.0.1:{target.Port}/collect";
            c.Response.Close();
            return Task.CompletedTask;
        });
        var journal = new EventJournal(_dir, AnalyticsService.StreamName, trackUnsent: true);
        var uploader = new JournalUploader(journal, moved.Url, "0123456789abcdef0123456789abcdef", () => true, OneRound with { RequestTimeout = TimeSpan.FromSeconds(60) });
        for (var i = 0; i < 3; i++) journal.Append("event", w => w.WriteNumber("n", i), mayUpload: true);

        Assert.True(Waiting.Until(() => uploader.SentCount == 3), "the records did not arrive through the redirect");
        uploader.Dispose();
        journal.Dispose();
        Assert.Single(target.Bodies);
        Assert.Contains("\"records\":[", target.Bodies.Single(), StringComparison.Ordinal);
        Assert.Equal("3", File.ReadAllText(journal.CursorPath).Trim());
    }

    [Theory]
    [InlineData(300)]
    [InlineData(302)] // would turn the POST into a GET without its records
    [InlineData(308)] // no address to go to
    public void A_redirect_that_is_not_followed_keeps_the_records_queued(int status)
    {
        using var log = Log.Capture();
        using var server = new LoopbackServer(LoopbackServer.Reply(status, ""));
        var journal = new EventJournal(_dir, AnalyticsService.StreamName, trackUnsent: true);
        var uploader = new JournalUploader(journal, server.Url, "0123456789abcdef0123456789abcdef", () => true, OneRound);
        journal.Append("event", w => w.WriteNumber("n", 1), mayUpload: true);
        Assert.True(Waiting.Until(() => log.Contains("the records stay queued", LogLevel.Warning)));
        uploader.Dispose();
        journal.Dispose();
        Assert.Equal(1, server.Requests);
        Assert.Single(journal.PeekUnsent(10));
        Assert.False(File.Exists(journal.CursorPath));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/a", "https://collector.example/b", true)]
    [InlineData("https://collector.example/a", "https://other.example/b", true)]
    [InlineData("http://127.0.0.1:5000/a", "http://127.0.0.2:6000/b", true)]
    [InlineData("http://localhost:5000/a", "http://[::1]:6000/b", true)]
    [InlineData("http://127.0.0.1:5000/a", "http://203.0.113.5/collect", false)]
    [InlineData("https://collector.example/a", "http://127.0.0.1/b", false)]
    [InlineData("https://collector.example/a", "http://collector.example/b", false)]
    [InlineData("http://127.0.0.1:5000/a", "ftp://127.0.0.1/b", false)]
    [InlineData("http://127.0.0.1:5000/a", "file:///etc/passwd", false)]
    [InlineData("http://127.0.0.1:5000/a", "https://user:secret@collector.example/b", false)]
    public void Redirects_are_followed_only_to_https_or_from_the_loopback_to_the_loopback(string first, string target, bool follows) =>
        Assert.Equal(follows, BoundedHttp.MayFollow(new Uri(first), new Uri(target)));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
