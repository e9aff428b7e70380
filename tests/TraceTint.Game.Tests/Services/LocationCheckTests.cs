/*
 * Boots the game through PlayFixture and judges the location check by outward signs: its log line,
 * the banner object that AdsManagerAdmob holds, and the reported ad requests. The first test lets
 * the check run at launch, then changes the system language and calls ReloadScene to make it run
 * again. The second holds back the country server's answer, so the check at launch meets an
 * unknown country and the one after the reload a known one. Both wait for isInitialized before
 * they read any result.
 */
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Services;

/// <summary>
/// The Vietnamese location check at each start of the game scene: a Vietnamese system language or
/// the country "vn" loads the normal banner at once, and an unknown country shares the start's
/// one country lookup.
/// </summary>
public sealed class LocationCheckTests
{
    private const string AtOnce = "the banner loads at once";

    private static AdNetworkSetup House() => AdNetworkSetup.Parse("house", out _)!;

    /// <summary>
    /// Needs a running Script, and returns the one that replaces it. Finding a Script is not
    /// enough, since it could still be the old one: it must be another instance, not destroyed,
    /// with its levelInstance set.
    /// </summary>
    private static Script ReloadScene(PlayFixture game)
    {
        var before = game.Host.Runtime.FindObjectOfType<Script>()!;
        before.ReloadLevel();
        Script? again = null;
        Assert.True(game.Host.StepUntil(() => (again = game.Host.Runtime.FindObjectOfType<Script>()) is { IsDestroyed: false } s && s != before && s.levelInstance is not null, 5),
            "the game scene did not load again");
        game.Host.Step(2);
        return again!;
    }

    /// <summary>
    /// A null reason means that no immediate load is expected. The last value follows the language
    /// alone: English with vn loads the banner yet leaves it false. In the third row both causes
    /// hold, and the log names the language.
    /// </summary>
    [Theory]
    [InlineData("English", "vn", "the country is vn", false)]
    [InlineData("Vietnamese", "us", "the system language is Vietnamese", true)]
    [InlineData("Vietnamese", "vn", "the system language is Vietnamese", true)]
    [InlineData("English", "us", null, false)]
    [InlineData("French", "fr", null, false)]
    public void A_vietnamese_language_or_country_loads_the_banner_at_once(string language, string country, string? reason, bool vietNam)
    {
        using var boot = Log.Capture();
        using var game = new PlayFixture(country: country, ads: House());
        var admob = AdsManagerAdmob.Instance;
        Assert.True(game.Host.StepUntil(() => admob.isInitialized, 5), "the second network did not initialise");
        game.Host.Step(2);
        // The headless machine speaks English at launch: only the country counts there.
        Assert.Equal(country == "vn", boot.Contains($"location check: the country is vn; {AtOnce}"));
        Assert.False(InternetConnectionManager.IsLocationVietNam);

        game.Host.Platform.SystemLanguage = language;
        var banner = admob.bannerView;
        var requests = 0;
        // Subscribed after launch, so only requests from here on count. Action and format are
        // separate parameters of one event, and both must match.
        game.Host.Runtime.Get<AnalyticsService>()!.EventLogged += (name, ps) =>
        {
            if (name == "ad_track" && ps.Any(p => p is { Name: "action_name", Text: "request" }) && ps.Any(p => p is { Name: "ad_format", Text: "banner" })) requests++;
        };
        // A second capture, because in the vn rows the launch log already holds the message; only
        // lines from the reload may count below.
        using var log = Log.Capture();
        ReloadScene(game);
        Assert.Equal(reason is not null, log.Contains(AtOnce));
        // The banner's request is reported as every banner load reports it.
        if (reason is not null) Assert.True(requests >= 1, "no banner request was reported");
        if (reason is not null)
        {
            Assert.True(log.Contains($"location check: {reason}; {AtOnce}"));
            // A fresh banner replaces the one shown, without the set-up's delay.
            Assert.NotNull(admob.bannerView);
            Assert.NotSame(banner, admob.bannerView);
        }
        Assert.Equal(vietNam, InternetConnectionManager.IsLocationVietNam);
    }

    [Fact]
    public async Task An_unknown_country_is_looked_up_once_per_start_and_a_vn_answer_counts_at_the_next_check()
    {
        // Holds the server's reply until the test completes it, which keeps the lookup running for
        // as long as the assertions need.
        var answer = new TaskCompletionSource();
        using var loopback = new LoopbackServer(async (c, ct) =>
        {
            await answer.Task.WaitAsync(ct);
            await LoopbackServer.Reply(200, """{"ip":"127.0.0.1","country":"VN"}""")(c, ct);
        });
        using var log = Log.Capture();
        try
        {
            using var game = new PlayFixture(ads: House(), beforeBoot: _ =>
            {
                ServiceSettings.Current = ServiceSettings.Parse("{\"country\":{\"endpoint\":\"http://127.0.0.1:" + loopback.Port + "/json\"}}", "test settings");
                CountryLookup.Timeout = TimeSpan.FromSeconds(60);
            });
            Assert.True(game.Host.StepUntil(() => AdsManagerAdmob.Instance.isInitialized, 5));
            game.Host.Step(2);
            // The check ran while the start's lookup waits for its answer: no second request, no banner yet.
            Assert.True(GameManager.Instance.countryLookupRunning);
            Assert.Equal("", game.User.currentCountry);
            Assert.False(log.Contains(AtOnce));

            answer.SetResult();
            // The answer arrives on worker threads in real time, so frames alone might run out
            // before it does.
            Assert.True(game.Host.StepUntilReal(() => !GameManager.Instance.countryLookupRunning));
            Assert.Equal("vn", game.User.currentCountry);
            Assert.True(log.Contains("Country: vn"));

            ReloadScene(game);
            Assert.True(log.Contains($"location check: the country is vn; {AtOnce}"));
            Assert.False(InternetConnectionManager.IsLocationVietNam);
            Assert.Equal(1, loopback.Requests);
        }
        finally
        {
            // Releases a handler still waiting when an assertion failed early; TrySetResult does
            // nothing if the answer was already given.
            answer.TrySetResult();
            await Task.Yield();
        }
    }
}
