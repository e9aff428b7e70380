/*
 * Boots the game through PlayFixture in many start-up conditions and checks what state it reaches.
 * Tests about a later start run two fixtures one after the other on the same data folder, and the
 * first must quit and be disposed before the second reads what it stored. Settings, timeouts and
 * autoplay requests are static, so they are put in place by beforeBoot, while whileLoading reaches
 * in as the curtain is still up. Country lookups go to a local server that counts its requests.
 * StepUntil drives game time, and StepUntilReal is used where a worker or the network must answer.
 */
using System.Text.Json;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Services;

/// <summary>The way into the game: the consent gate, the start-up manager's checks and the loading curtain.</summary>
[Collection(WorkerPaced.Name)]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this holds the folders of one
    /// case, which Dispose removes.
    /// </summary>
    private readonly List<string> _dirs = [];

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was named but never made
        // is passed over as well.
        foreach (var d in _dirs) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    private static string CountrySettings(int port) => "{\"country\":{\"endpoint\":\"http://127.0.0.1:" + port + "/json\"}}";

    /// <summary>
    /// Gives a unique path and notes it for removal, but does not create the folder. A test that
    /// writes there before the game boots has to create it.
    /// </summary>
    private string FreshDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-startup-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        return dir;
    }

    [Theory]
    [InlineData(true, "granted", false)]
    [InlineData(false, "denied", false)]
    [InlineData(true, "granted", true)]
    [InlineData(false, "denied", true)]
    public void A_first_start_asks_either_answer_by_tap_or_keys_reaches_the_game_and_a_later_start_does_not_ask_again(bool accept, string stored, bool byKeys)
    {
        var dir = FreshDir();
        // With storeConsent off no answer is stored beforehand, so the form has to appear and the
        // fixture answers it by tap or by keys.
        using (var first = new PlayFixture(dataDir: dir, storeConsent: false, acceptForm: accept, answerByKeys: byKeys))
        {
            Assert.True(first.FormShown);
            var consent = ServiceConsent.Current!;
            Assert.Equal(accept, consent.UploadAllowed);
            Assert.Equal(accept, consent.AdsPersonalised);
            Assert.Equal(GameInfo.PlayScene, first.Host.Runtime.Scenes.ActiveScene.Name);
            Assert.Equal(stored, Preferences.Load(dir).GetString(ServiceConsent.PreferenceKey));
            // Tracing an outline shows that the game takes input once the form is gone.
            first.TraceOutline(0);
            first.Host.Quit();
        }
        using (var second = new PlayFixture(dataDir: dir, storeConsent: false))
        {
            // The stored answer is used without a form, and a refusal counts as an answer just as
            // consent does.
            Assert.False(second.FormShown);
            Assert.Equal(accept, ServiceConsent.Current!.UploadAllowed);
        }
    }

    [Fact]
    public void A_newer_consent_text_asks_again_and_the_form_waits_for_an_answer()
    {
        var dir = FreshDir();
        Directory.CreateDirectory(dir);
        var prefs = Preferences.Load(dir);
        prefs.SetString(ServiceConsent.PreferenceKey, "granted");
        // One version behind the current text, so the stored grant no longer counts and the form
        // must come back.
        prefs.SetInt(ServiceConsent.TextVersionKey, ServiceConsent.TextVersion - 1);
        prefs.Save();

        using var game = new PlayFixture(dataDir: dir, storeConsent: false);
        Assert.True(game.FormShown);
        Assert.False(ServiceConsent.Current!.UploadAllowed);
        // The current version is now stored, so the same text need not be asked about at the next
        // start.
        Assert.Equal(ServiceConsent.TextVersion, Preferences.Load(dir).GetInt(ServiceConsent.TextVersionKey));
    }

    [Fact]
    public void The_autoplay_answers_the_form_through_a_tap_and_plays_on()
    {
        var dir = FreshDir();
        var wins = new List<string>();
        // With answerForm off the fixture leaves the form alone, so the autoplay has to answer it.
        // Its request is set before boot, because the form comes ahead of the game scene.
        using var game = new PlayFixture(dataDir: dir, storeConsent: false, answerForm: false, beforeBoot: _ => AutoPlayer.Requested = new AutoPlayRequest(1, wins.Add, null));
        Assert.Equal("granted", Preferences.Load(dir).GetString(ServiceConsent.PreferenceKey));
        Assert.True(ServiceConsent.Current!.UploadAllowed);
        Assert.True(game.Host.StepUntil(() => wins.Count == 1, 120), "the autoplay did not win level 1");
    }

    /// <summary>
    /// Pairs a reply body with the country read from it. The code must be a JSON string of exactly
    /// two letters in a top-level object, and it comes back in lower case, so JP gives jp. USA is
    /// too long, 1a holds a digit and 7 is not a string, so these give null, as do a list, HTML and
    /// an empty body.
    /// </summary>
    public static TheoryData<string, string?> Replies => new()
    {
        { """{"country":"JP","city":"x"}""", "jp" },
        { """{"country":"de"}""", "de" },
        { """{"country":"USA"}""", null },
        { """{"country":"1a"}""", null },
        { """{"country":7}""", null },
        { """{"city":"Paris"}""", null },
        { """["jp"]""", null },
        { "<html>jp</html>", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_a_two_letter_country_field_is_trusted(string body, string? expected) =>
        Assert.Equal(expected, CountryLookup.ParseReply(body, out _));

    /// <summary>
    /// Pairs a server behaviour with the country the game ends up with. The one good answer gives
    /// jp, and each kind of failure falls back to the locale, which the test sets to fr.
    /// </summary>
    public static TheoryData<string, string> Lookups => new()
    {
        { "answer", "jp" },
        { "silent", "fr" },
        { "garbage", "fr" },
        { "huge", "fr" },
        { "error", "fr" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public async Task The_country_comes_from_the_endpoint_or_else_the_locale(string server, string expected)
    {
        using var silence = new CancellationTokenSource();
        // The huge reply is valid JSON naming jp, but its padding alone is as long as
        // MaxReplyBytes, so the whole body exceeds the limit and must be refused. The silent
        // server holds the request open until its token is cancelled, which leaves the lookup to
        // end by its own timeout.
        using var loopback = new LoopbackServer(server switch
        {
            "answer" => LoopbackServer.Reply(200, """{"ip":"127.0.0.1","country":"JP"}"""),
            "garbage" => LoopbackServer.Reply(200, "not json at all"),
            "huge" => LoopbackServer.Reply(200, $$"""{"country":"jp","pad":"{{new string('x', CountryLookup.MaxReplyBytes)}}"}"""),
            "error" => LoopbackServer.Reply(503, "{}"),
            _ => async (c, ct) => await Task.Delay(Timeout.Infinite, ct),
        });
        using var log = Log.Capture();
        try
        {
            using var game = new PlayFixture(beforeBoot: _ =>
            {
                ServiceSettings.Current = ServiceSettings.Parse(CountrySettings(loopback.Port), "test settings");
                // Short, so that the silent server costs the test a fraction of a second.
                CountryLookup.Timeout = TimeSpan.FromMilliseconds(300);
                CountryLookup.LocaleRegion = () => "fr";
            });
            // The flag alone would not do, as it can be false before a lookup has begun. A country
            // that is set as well shows that the lookup has come to its end.
            Assert.True(game.Host.StepUntilReal(() => !GameManager.Instance.countryLookupRunning && game.User.currentCountry != ""));
            Assert.Equal(expected, game.User.currentCountry);
            // A failed lookup is not tried again within this wait.
            Assert.Equal(1, loopback.Requests);
            Assert.True(expected == "jp" ? log.Contains("Country: jp") : log.Contains("Error fetching IP information: "));
        }
        finally
        {
            await silence.CancelAsync();
        }
    }

    [Fact]
    public void The_country_option_wins_over_the_lookup_and_a_known_country_is_not_looked_up()
    {
        using var loopback = new LoopbackServer(LoopbackServer.Reply(200, """{"country":"JP"}"""));
        var dir = FreshDir();
        // Both starts get a working endpoint that would answer JP, so a lookup made by mistake
        // would show in the request count and in the country.
        void Settings(Runtime _) => ServiceSettings.Current = ServiceSettings.Parse(CountrySettings(loopback.Port), "test settings");
        using (var game = new PlayFixture(dataDir: dir, country: "US", beforeBoot: Settings))
        {
            Assert.Equal("us", game.User.currentCountry);
            // The US list has no theme button.
            Assert.False(game.Hud.buttonTheme.SceneObject.ActiveSelf);
            game.Host.Quit();
        }
        using (var again = new PlayFixture(dataDir: dir, beforeBoot: Settings))
        {
            // Gives a lookup time to begin before the test concludes that there was none. This
            // start has no country option, so us must come from the data folder.
            again.Host.StepSeconds(0.5f);
            Assert.Equal("us", again.User.currentCountry);
        }
        Assert.Equal(0, loopback.Requests);
    }

    [Fact]
    public void Sessions_one_to_five_each_send_their_own_event_once_and_the_sixth_none()
    {
        var dir = FreshDir();
        // Overwritten on each pass, because the journal file in the shared folder keeps the lines
        // of earlier sessions. The last reading therefore holds the tokens of all six starts.
        List<string?> tokens = [];
        for (var start = 1; start <= 6; start++)
        {
            using var game = new PlayFixture(dataDir: dir);
            Assert.Equal(start, game.User.session);
            var services = game.Host.Runtime.Get<GameServices>()!;
            Assert.True(game.Host.StepUntilReal(() => Tracker.IsReady));
            // Waited for on this thread, stepping the game: every start and quit stays on the game's thread.
            var flushed = services.Attribution.Journal.FlushAsync();
            Assert.True(game.Host.StepUntilReal(() => flushed.IsCompleted));
            Assert.True(flushed.IsCompletedSuccessfully, flushed.Exception?.ToString());
            tokens = File.ReadAllLines(services.Attribution.Journal.FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("token").GetString()).ToList();
            game.Host.Quit();
        }
        var expected = Attribution.Tokens("sessionMilestones");
        // Six starts leave five tokens in session order, so the sixth added nothing and no earlier
        // one was sent again.
        Assert.Equal([expected[1], expected[2], expected[3], expected[4], expected[5]], tokens);
    }

    [Theory]
    [InlineData("never", true)]
    [InlineData("closes", false)]
    public void From_the_second_session_the_curtain_waits_for_the_app_open_ad_but_always_lifts(string ad, bool timedOut)
    {
        var dir = FreshDir();
        // Uses up the first session, in which the curtain lifts without asking for an ad.
        using (var first = new PlayFixture(dataDir: dir)) first.Host.Quit();
        var asked = new List<string>();
        int movedWhileWaiting = 0, waitingFrames = 0;
        void ShowAd(string placement, Action done)
        {
            asked.Add(placement);
            // Posted to the dispatcher so that done does not run inside the call that asks for the
            // ad. In the other case done is never called, and the curtain has to lift by its own
            // time limit.
            if (ad == "closes") Runtime.Current!.Dispatcher.Post(done);
            // Once the curtain's decor has stopped growing (7 s from the curtain, the ad asked 1.7 s in), waiting on the ad moves nothing.
            var runtime = Runtime.Current!;
            // The decor still has 7 - 1.7 = 5.3 s to grow when the ad is asked for, so 5.5 s
            // leaves 0.2 s to spare.
            var quietFrom = runtime.Clock.RealtimeAsDouble + 5.5;
            new SceneObject("Watcher").AddComponent<FrameWatcher>().Seen = () =>
            {
                if (runtime.Clock.RealtimeAsDouble < quietFrom || !LoadingController.Instance.IsShowing) return;
                waitingFrames++;
                if (runtime.FrameMoved) movedWhileWaiting++;
            };
        }
        // The curtain asks for its ad as its stroke completes, well after the game scene is there.
        using var game = new PlayFixture(dataDir: dir, whileLoading: host => GameSession.Of(host.Runtime).Ads.showAppOpenAd = ShowAd);
        var curtain = LoadingController.Instance;
        Assert.Equal(["first_play_open_ad"], asked);
        Assert.Equal(timedOut, curtain.lastLiftTimedOut);
        Assert.True(curtain.subOutline!.IsCompleted());
        if (timedOut)
        {
            // Guards the next check, which would pass without meaning if the watcher had counted
            // no frames.
            Assert.True(waitingFrames > 30);
            Assert.InRange(movedWhileWaiting, 0, 1);
        }
    }

    /// <summary>
    /// The three cases press the close button as soon as it is offered, press it one second after
    /// the card appears, or leave the card to close by itself.
    /// </summary>
    [Theory]
    [InlineData("as soon as offered")]
    [InlineData("at 1 s")]
    [InlineData("never")]
    public void A_returning_players_house_app_open_card_closes_when_pressed_or_by_itself_and_level_1_comes_soon(string press)
    {
        var dir = FreshDir();
        using (var first = new PlayFixture(dataDir: dir, ads: AdNetworkSetup.House)) first.Host.Quit();
        double shownAt = 0, closedAt = 0, traceableAt = 0;
        using var game = new PlayFixture(dataDir: dir, ads: AdNetworkSetup.House, whileLoading: host =>
        {
            var clock = host.Runtime.Clock;
            // The card loads and closes through the network's worker thread, which a busy machine delays
            // while the host's frames race on: the frames wait for it, as real time lets it come in the window.
            host.WaitForWorkers = true;
            Assert.True(host.StepUntil(() => AdStage.Current?.showing == AdCardKind.AppOpen, 5), "no app-open card at launch");
            var stage = AdStage.Current!;
            shownAt = clock.RealtimeAsDouble;
            // OfferedClose is null until the card may be closed, so this waits for the first
            // moment at which a press can count.
            if (press == "as soon as offered") Assert.True(host.StepUntil(() => stage.OfferedClose is not null, 1));
            if (press == "at 1 s")
            {
                host.StepSeconds(1f);
                // After a full second the button must already be there, as the press below relies
                // on it.
                Assert.NotNull(stage.OfferedClose);
            }
            if (press != "never") Assert.True(host.Press(stage.OfferedClose!));
            Assert.True(host.StepUntil(() => stage.showing is null, 10));
            closedAt = clock.RealtimeAsDouble;
            var script = host.Runtime.FindObjectOfType<Script>()!;
            // Level 1 counts as reached when its first outline can be drawn and the curtain no
            // longer covers it. Either condition alone could hold too early.
            Assert.True(host.StepUntil(() => script.canDraw && script.drawMode == DrawMode.Line && script.currentMasterOutlineIndex == 0 && !LoadingController.Instance.IsShowing, 10));
            traceableAt = clock.RealtimeAsDouble;
        });
        Assert.False(LoadingController.Instance.lastLiftTimedOut);
        Assert.Equal(1, game.User.level);
        if (press == "never")
        {
            // An untouched card stays for AppOpenLongest, give or take 0.1 s, and the outline must
            // then be open to tracing within half a second.
            Assert.InRange(closedAt - shownAt, AdStage.AppOpenLongest - 0.1, AdStage.AppOpenLongest + 0.1);
            Assert.InRange(traceableAt - closedAt, 0, 0.5);
        }
        else
        {
            // The card cannot close before AppOpenCloseDelay has passed. The upper bound leaves
            // 0.05 s beyond the press made at 1 s.
            Assert.InRange(closedAt - shownAt, AdStage.AppOpenCloseDelay, 1.05);
            // Game time from boot: the curtain's last second runs under the card.
            Assert.InRange(traceableAt, 0, 4);
        }
        // The outline can be traced at once.
        game.TraceOutline(0);
    }

    [Fact]
    public void The_first_session_lifts_without_an_ad_and_a_scene_reload_shows_the_short_curtain()
    {
        var asked = 0;
        // Answers at once, so an ad asked for by mistake would show in the count instead of
        // holding the curtain until its time limit.
        using var game = new PlayFixture(whileLoading: host => GameSession.Of(host.Runtime).Ads.showAppOpenAd = (_, done) => { asked++; done(); });
        var curtain = LoadingController.Instance;
        Assert.Equal(0, asked);
        Assert.Equal(1, curtain.lifts);
        // A lifted curtain frees the picture of its stroke (a window's backend makes it again at its next use).
        var picture = curtain.loadingCamera!.targetTexture!;
        // Made again by hand so that the picture exists when the reload curtain appears, and its
        // release at the second lift can be seen below.
        Assert.True(picture.Create());

        game.Script.ReloadLevel();
        Assert.True(game.Host.StepUntil(() => curtain.IsShowing, 1));
        Assert.True(picture.IsCreated());
        Assert.True(game.Host.StepUntil(() => !curtain.IsShowing, 3));
        Assert.False(picture.IsCreated());
        // The curtain outlives the scene reload, which is why its lifts add up to 2 on one object.
        Assert.Same(curtain, LoadingController.Instance);
        Assert.Equal(2, curtain.lifts);
        Assert.Equal(0f, curtain.subOutline!.drawLength);
        Assert.Equal(0, asked);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: up to 1024 MB gives level 0, 1025 to 2048 gives 1,
    /// and anything larger gives 2.
    /// </summary>
    [Theory]
    [InlineData(512, 0)]
    [InlineData(1024, 0)]
    [InlineData(1025, 1)]
    [InlineData(2048, 1)]
    [InlineData(2049, 2)]
    [InlineData(32768, 2)]
    public void Graphics_quality_follows_the_memory_size(int megabytes, int level)
    {
        _ = new HeadlessHost();
        Assert.Equal(2, GraphicsQuality.Current.level); // a fresh game starts on the high preset
        GraphicsQuality.ChooseByMemory(new FixedPlatform { SystemMemorySizeMb = megabytes });
        Assert.Equal(level, GraphicsQuality.Current.level);
        // An unknown size leaves the preset as it is.
        GraphicsQuality.ChooseByMemory(new FixedPlatform { SystemMemorySizeMb = 0 });
        Assert.Equal(level, GraphicsQuality.Current.level);
    }

    /// <summary>Calls <see cref="Seen"/> every frame, when the last frame's <see cref="Runtime.FrameMoved"/> is known.</summary>
    private sealed class FrameWatcher : Component
    {
        public Action? Seen;
        protected override void Update() => Seen?.Invoke();
    }
}
