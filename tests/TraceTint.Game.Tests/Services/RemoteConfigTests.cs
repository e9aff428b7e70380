/*
 * Runs RemoteConfigControl against a loopback server, a null address or a local file, and checks
 * what ends up in its static settings, the stored preferences and the log. Most fetch tests build
 * a Rig, call InitializeAndWait and then assert; the parsing tests set the raw text and call the
 * parser directly. The settings are static and so shared by the tests, which is why each one
 * starts from a new host. A fetch finishes on the main thread, so the host has to be stepped until
 * OnFetchDone has raised the Done count.
 */
using System.Text;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// The numbers all differ from the defaults, such as 45 against 30 for
    /// interstitialAds_Interval, so a key that was not applied shows up. The blanks around ca-1 and
    /// ca-2 are there to be trimmed.
    /// </summary>
    private const string AllTen = """
        {"interstitialAds_Interval": 45, "taichi_Threshold": 0.25, "levelRateData": "4|9", "minLevelShowForceAds": 3,
         "levelShowAdsPlus": 6, "id_Admob_Bidding": " ca-1 | ca-2 ", "levelShowAdsBanner": 2, "startTheme": "Halloween",
         "timeReloadBannerAdmob": 90, "bannerCollapAd_Interval": 40}
        """;

    /// <summary>A fetch timeout no answer from the loopback meets, however busy the machine (the first request also compiles the HTTP stack).</summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>A remote configuration control on a headless engine with its own stored preferences and service.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A new folder for each rig, so preferences saved by one test cannot appear as cached
        /// values in another.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-rc-" + Guid.NewGuid().ToString("N"));
        public HeadlessHost Host { get; } = new();
        public Preferences Prefs { get; }
        public RemoteConfigService Service { get; }
        public RemoteConfigControl Control { get; }
        /// <summary>
        /// Property initializers run before the constructor body, so the capture is open by the
        /// time the control is created. The Engine prefix is needed because this property hides the
        /// Log type.
        /// </summary>
        public LogCapture Log { get; } = Engine.Log.Capture();
        public int Done { get; private set; }

        /// <summary>
        /// Preferences and service are provided before the component is added, and the callback is
        /// set before any test can start a fetch, so no completion goes uncounted.
        /// </summary>
        public Rig(RemoteConfigService service)
        {
            Prefs = Preferences.Load(_dir);
            Host.Runtime.Provide(Prefs);
            Host.Runtime.Provide(Service = service);
            Control = new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
            Control.OnFetchDone = () => Done++;
        }

        /// <summary>Initialize, then steps until the fetch has completed on the main thread.</summary>
        public void InitializeAndWait()
        {
            Control.Initialize();
            // Done rises on failure as well as on success. Returning from here says only that the
            // fetch is over; the caller checks isDataFetched or the log for the outcome.
            Assert.True(Host.StepUntilReal(() => Done > 0), "the fetch never completed");
        }

        public void Dispose()
        {
            Log.Dispose();
            Service.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_successful_fetch_applies_all_ten_keys_and_stores_each_one()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, AllTen));
        using var rig = new Rig(new RemoteConfigService(server.Url) { Timeout = Generous });
        rig.InitializeAndWait();

        Assert.True(rig.Control.isDataFetched);
        Assert.Equal((45, 3, 6, 2, 90, 40), (RemoteConfigControl.interstitialAds_Interval, RemoteConfigControl.minLevelShowForceAds,
            RemoteConfigControl.levelShowAdsPlus, RemoteConfigControl.levelShowAdsBanner, RemoteConfigControl.timeReloadBannerAdmob, RemoteConfigControl.bannerCollapAd_Interval));
        Assert.Equal(0.25f, RemoteConfigControl.taichi_Threshold);
        Assert.Equal("Halloween", RemoteConfigControl.startTheme);
        Assert.Equal([4, 9], RemoteConfigControl.rateLevels);
        Assert.Equal(["ca-1", "ca-2"], RemoteConfigControl.idsAdmobBidding);
        foreach (var line in new[] { "RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!", "Remote data loaded and ready (last fetch time " })
            Assert.True(rig.Log.Contains(line), line);

        // Every key is stored, with its type, and goes to disk with the next save.
        Assert.True(rig.Prefs.IsDirty);
        Assert.True(rig.Prefs.Save());
        // Loaded afresh from the folder, so the values below are proved to have reached the disk
        // and not just the memory of rig.Prefs.
        var stored = Preferences.Load(rig.Prefs.DirectoryPath);
        Assert.Equal(RemoteConfigControl.Keys.Order(), stored.Keys.Where(RemoteConfigControl.Keys.Contains).Order());
        Assert.Equal(45, stored.GetInt("interstitialAds_Interval"));
        Assert.Equal(0.25f, stored.GetFloat("taichi_Threshold"));
        Assert.Equal("4|9", stored.GetString("levelRateData"));

        // A later start keeps the defaults unless it asks for the cached values.
        var later = new HeadlessHost();
        later.Runtime.Provide(stored);
        var control = new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        // The static field held 45 a moment ago; with a new host and control it is back at 30,
        // although the stored preferences still say 45.
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        Assert.Empty(RemoteConfigControl.rateLevels);
        // Copies the stored values into the static fields and also parses the rating text, so
        // "4|9" becomes the levels 4 and 9 without a fetch.
        control.LoadCachedData();
        Assert.Equal(45, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal([4, 9], RemoteConfigControl.rateLevels);
    }

    /// <summary>
    /// One unreadable piece discards the whole text: "5|x|12" gives 3, 8, 15 and not 5, 12. A
    /// readable number out of range drops only itself, so "-3|0|4|999999" still yields 4.
    /// </summary>
    [Theory]
    [InlineData("4|9", new[] { 4, 9 })]
    [InlineData("5|12", new[] { 5, 12 })]
    [InlineData("4||9", new[] { 3, 8, 15 })]
    [InlineData("5|x|12", new[] { 3, 8, 15 })]
    [InlineData("", new[] { 3, 8, 15 })]
    [InlineData("1|2", new[] { 1, 2 })]
    [InlineData("-3|0|4|999999", new[] { 4 })] // out of the sane range: left out
    public void Rate_text_parses_as_the_levels_or_falls_back_to_3_8_15(string text, int[] levels)
    {
        _ = new HeadlessHost();
        RemoteConfigControl.levelRateData = text;
        RemoteConfigControl.ParseLevelRateData();
        Assert.Equal(levels, RemoteConfigControl.rateLevels);
    }

    /// <summary>
    /// Unlike the rating text, an empty piece is kept here: "a||b" gives three ids. A wholly empty
    /// text gives no ids, not a single empty one.
    /// </summary>
    [Theory]
    [InlineData(" a | b |c ", new[] { "a", "b", "c" })]
    [InlineData("a||b", new[] { "a", "", "b" })]
    [InlineData("", new string[0])]
    public void Bidding_ids_lose_their_blanks_and_keep_empty_pieces(string text, string[] ids)
    {
        _ = new HeadlessHost();
        RemoteConfigControl.id_Admob_Bidding = text;
        RemoteConfigControl.ParseIdAdmobBidding();
        Assert.Equal(ids, RemoteConfigControl.idsAdmobBidding);
    }

    /// <summary>
    /// The first value picks the server in the test below, the second is text that its warning must
    /// contain. "list" has no arm of its own in that switch and takes the default one, as would any
    /// new kind added without an arm.
    /// </summary>
    public static TheoryData<string, string> FailingServers => new()
    {
        { "timeout", "no whole answer within 0.5 s" },
        { "http500", "HTTP 500" },
        { "malformed", "the reply is not JSON" },
        { "oversized", "over the limit of 65536" },
        { "oversized-chunked", "over the limit of 65536" },
        { "trickle", "no whole answer within 0.5 s" },
        { "list", "not an object of key → value" },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void A_failing_fetch_keeps_the_defaults_and_logs_why(string kind, string reason)
    {
        using var server = new LoopbackServer(kind switch
        {
            "timeout" => async (c, ct) => { await Task.Delay(10_000, ct); c.Response.Close(); },
            "http500" => LoopbackServer.Reply(500, "{}"),
            "malformed" => LoopbackServer.Reply(200, """{"interstitialAds_Interval": 5,"""),
            "oversized" => LoopbackServer.Reply(200, "{\"startTheme\": \"" + new string('x', 70_000) + "\"}"),
            "oversized-chunked" => async (c, ct) =>
            {
                // Chunked sending declares no length, so the limit can be noticed only while
                // reading. Ten chunks of 8000 make 80000 bytes; the ninth, at 72000, crosses
                // 65536.
                c.Response.SendChunked = true;
                var chunk = Encoding.UTF8.GetBytes(new string(' ', 8000));
                for (var i = 0; i < 10; i++) await c.Response.OutputStream.WriteAsync(chunk, ct);
                c.Response.Close();
            },
            "trickle" => async (c, ct) =>
            {
                c.Response.SendChunked = true;
                foreach (var b in Encoding.UTF8.GetBytes(AllTen))
                {
                    await c.Response.OutputStream.WriteAsync(new[] { b }, ct);
                    // Each byte is flushed so that data keeps arriving every 50 ms. The 0.5 s
                    // limit must therefore cover the whole answer; a limit on the silence between
                    // bytes would not be met.
                    await c.Response.OutputStream.FlushAsync(ct);
                    await Task.Delay(50, ct);
                }
                c.Response.Close();
            },
            _ => LoopbackServer.Reply(200, "[1, 2]"),
        });
        // Only the servers that never finish answering meet the short timeout; the others answer
        // well within the long one, however busy the machine.
        var slow = kind is "timeout" or "trickle";
        using var rig = new Rig(new RemoteConfigService(server.Url) { Timeout = slow ? TimeSpan.FromSeconds(0.5) : Generous });
        rig.InitializeAndWait();

        AssertDefaults(rig);
        // These two lines are the same for every kind of failure; only the warning checked after
        // them tells the cause.
        Assert.True(rig.Log.Contains("Fetch encountered an error."));
        Assert.True(rig.Log.Contains("Fetch failed for unknown reason"));
        Assert.True(rig.Log.Contains(reason, LogLevel.Warning), reason);
    }

    [Fact]
    public void No_address_means_the_fetch_fails_and_the_defaults_stay()
    {
        // With a null address there is no server to answer, yet the fetch still has to complete,
        // or the wait below would run out.
        using var rig = new Rig(new RemoteConfigService(null));
        rig.InitializeAndWait();
        AssertDefaults(rig);
        Assert.True(rig.Log.Contains("no remote configuration address is configured", LogLevel.Warning));
        Assert.True(rig.Log.Contains("Fetch failed for unknown reason"));
    }

    [Fact]
    public void A_second_fetch_within_the_interval_is_throttled_and_changes_nothing()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, """{"interstitialAds_Interval": 45}"""));
        using var rig = new Rig(new RemoteConfigService(server.Url) { MinimumFetchInterval = TimeSpan.FromHours(1), Timeout = Generous });
        rig.InitializeAndWait();
        Assert.Equal(45, RemoteConfigControl.interstitialAds_Interval);

        // The new answer makes an unthrottled fetch visible twice over: as the value 60 and as a
        // second request.
        server.Handler = LoopbackServer.Reply(200, """{"interstitialAds_Interval": 60}""");
        rig.Control.FetchDataAsync();
        // A throttled fetch reports completion too, so Done reaches 2 although nothing was sent.
        Assert.True(rig.Host.StepUntilReal(() => rig.Done == 2));

        Assert.Equal(45, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal(1, server.Requests);
        Assert.True(rig.Log.Contains("Fetch throttled until "));
        Assert.Equal(LastFetchStatus.Failure, rig.Service.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, rig.Service.Info.LastFetchFailureReason);
    }

    [Fact]
    public void A_status_read_mid_fetch_is_pending_and_a_fetch_cut_off_by_shutdown_is_cancelled()
    {
        using var server = new LoopbackServer(async (c, ct) => { await Task.Delay(120_000, ct); c.Response.Close(); });
        using var rig = new Rig(new RemoteConfigService(server.Url) { Timeout = Generous });
        rig.Control.Initialize();
        // Waits without stepping the host: the request goes out on worker threads, and the fetch
        // must still be unfinished when the status is read.
        Assert.True(Waiting.Until(() => server.Requests == 1), "the request did not go out");

        // Called by hand with a finished task while the real fetch is still running. It raises
        // Done to 1, which is why the real completion is awaited as 2.
        rig.Control.FetchComplete(Task.CompletedTask);
        Assert.True(rig.Log.Contains("Latest Fetch call still pending."));

        // Disposing the service cancels the running request long before its 60 s timeout. The rig
        // disposes it again at the end, so a second Dispose must stay harmless.
        rig.Service.Dispose();
        Assert.True(rig.Host.StepUntilReal(() => rig.Done == 2), "the cut-off fetch never completed");
        Assert.True(rig.Log.Contains("Fetch canceled."));
        Assert.False(rig.Control.isDataFetched);
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
    }

    [Fact]
    public void Values_of_the_wrong_type_keep_their_defaults_and_absurd_numbers_are_clamped()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, """
            {"interstitialAds_Interval": "soon", "minLevelShowForceAds": {"a": 1}, "taichi_Threshold": "cheap",
             "levelShowAdsPlus": 2.5, "bannerCollapAd_Interval": -40, "timeReloadBannerAdmob": 99999999999,
             "levelRateData": 7, "startTheme": true}
            """));
        using var rig = new Rig(new RemoteConfigService(server.Url) { Timeout = Generous });
        rig.InitializeAndWait();

        // A value of the wrong type leaves the default in place: 2.5 is not rounded, and
        // levelShowAdsPlus stays 3.
        Assert.Equal((30, 2, 0.01f, 3), (RemoteConfigControl.interstitialAds_Interval, RemoteConfigControl.minLevelShowForceAds,
            RemoteConfigControl.taichi_Threshold, RemoteConfigControl.levelShowAdsPlus));
        Assert.True(rig.Log.Contains("\"interstitialAds_Interval\" is \"soon\", not a whole number; it keeps its default", LogLevel.Warning));
        Assert.True(rig.Log.Contains("\"minLevelShowForceAds\" is Object", LogLevel.Warning));
        Assert.True(rig.Log.Contains("\"levelShowAdsPlus\" is 2.5, not a whole number", LogLevel.Warning));

        // A number of the right type but out of range goes to the nearest limit instead of the
        // default. 99999999999 does not even fit an int, yet it ends as 3600 and is logged in
        // full.
        Assert.Equal(0, RemoteConfigControl.bannerCollapAd_Interval);
        Assert.Equal(3600, RemoteConfigControl.timeReloadBannerAdmob);
        Assert.True(rig.Log.Contains("bannerCollapAd_Interval = -40 is outside 0–3600; 0 is used", LogLevel.Warning));
        Assert.True(rig.Log.Contains("timeReloadBannerAdmob = 99999999999 is outside 10–3600; 3600 is used", LogLevel.Warning));

        // A number where text is expected is taken as its text.
        Assert.Equal([7], RemoteConfigControl.rateLevels);
        Assert.Equal("true", RemoteConfigControl.startTheme);
    }

    [Fact]
    public void A_local_file_given_on_the_command_line_drives_the_game_s_rating_levels()
    {
        var file = Path.Combine(Path.GetTempPath(), $"tt-rc-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, """{"levelRateData": "1|2", "minLevelShowForceAds": 5}""");
        using var log = Log.Capture();
        using var game = new Game.PlayFixture(remoteConfigFile: file);
        // The file's values are not there as soon as the fixture returns, so frames are stepped
        // until they have been applied.
        Assert.True(game.Host.StepUntilReal(() => RemoteConfigControl.Instance.isDataFetched), "the file's values were not applied");
        Assert.Equal([1, 2], RemoteConfigControl.rateLevels);
        Assert.Equal(5, RemoteConfigControl.minLevelShowForceAds);

        // Winning level 1 offers the popup only because the file lists that level; the default
        // text "3|8|15" does not contain it.
        game.TraceAllOutlines();
        game.PaintAllRegions();
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 5));
        Assert.True(log.Contains("rating popup offered after level 1"));
        File.Delete(file);
    }

    /// <summary>
    /// Expects a fetch that has ended without success on a rig with fresh preferences. The rating
    /// text holds its default while rateLevels is empty, since a failed fetch does not parse it,
    /// and the empty key list shows that nothing was stored.
    /// </summary>
    private static void AssertDefaults(Rig rig)
    {
        Assert.False(rig.Control.isDataFetched);
        Assert.Equal((30, 2, 3, 1, 120, 30), (RemoteConfigControl.interstitialAds_Interval, RemoteConfigControl.minLevelShowForceAds,
            RemoteConfigControl.levelShowAdsPlus, RemoteConfigControl.levelShowAdsBanner, RemoteConfigControl.timeReloadBannerAdmob, RemoteConfigControl.bannerCollapAd_Interval));
        Assert.Equal("3|8|15", RemoteConfigControl.levelRateData);
        Assert.Empty(RemoteConfigControl.rateLevels);
        Assert.Empty(rig.Prefs.Keys);
    }
}
