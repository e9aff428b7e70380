/*
 * Runs the ad controllers inside a booted headless game, with a setup string choosing how the
 * simulated network fills, delays or fails. Tests ask for ads through AdsUtility or the game
 * script, step the host until AdStage shows a card, close it, and then read callbacks, notices,
 * the level and saved counters. Loading and showing need stepped frames, so most waits are
 * StepUntil calls with a limit in seconds. Time away from the app is the exception: it is read
 * from a clock the test replaces and moves by hand.
 */
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Dev;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Ads;

/// <summary>The ad controllers on the simulated network, driven through the headless game.</summary>
public sealed class AdsTests
{
    /// <summary>
    /// A setup that does not parse throws with the parser's own message, so a typo in a test's
    /// string stops the test here and not in a later wait.
    /// </summary>
    private static PlayFixture Boot(string setup, Action<Runtime>? before = null)
    {
        var parsed = AdNetworkSetup.Parse(setup, out var error) ?? throw new InvalidOperationException(error);
        return new PlayFixture(beforeBoot: before, ads: parsed);
    }

    [Theory]
    [InlineData("house", true)]
    [InlineData("sim:fill=0.5,latency=2,ecpm=3", true)]
    [InlineData("sim:fill=2", false)]
    [InlineData("sim:speed=1", false)]
    [InlineData("other", false)]
    public void The_option_reads_known_settings_and_names_what_is_wrong(string text, bool ok)
    {
        // Setup and error exclude each other: a good text gives a setup and a null error, a bad
        // one gives null and a message.
        var setup = AdNetworkSetup.Parse(text, out var error);
        Assert.Equal(ok, setup is not null);
        Assert.Equal(ok, error is null);
    }

    [Fact]
    public void Interstitials_wait_for_the_start_delay_and_the_interval_and_each_shows_after_the_break()
    {
        using var game = Boot("sim:latency=0.2");
        var ads = AdManager.Instance;
        var closed = 0;
        AdsUtility.ShowInterstitial("next_level", () => closed++);
        Assert.Equal(1, closed); // within the first 10 s: at once, no ad
        // Eleven seconds pass the 10 s start delay and leave ample time for a load with 0.2 s
        // latency.
        game.Host.StepSeconds(11f);
        Assert.True(AdNetworks.Current.mediation.IsReady(AdFormatKind.Interstitial, AdAccount.InterstitialUnit));
        AdsUtility.ShowInterstitial("next_level", () => closed++);
        // The count stays at 1 because this time an ad is coming: the callback is held back until
        // the player closes the card.
        Assert.Equal(1, closed);
        Assert.True(game.Host.StepUntil(() => AdStage.Current?.OfferedClose is not null, 10));
        Assert.Equal(1, game.User.adsData.interstitialImpression);
        Assert.True(game.Host.Press(AdStage.Current!.OfferedClose!));
        Assert.Equal(2, closed);
        game.Host.StepSeconds(5f);
        AdsUtility.ShowInterstitial("replay_level", () => closed++);
        Assert.Equal(3, closed); // inside the 30 s interval
        Assert.Null(AdStage.Current!.showing);
        // With the 5 s above this makes 31 s since the close, just past the interval, so the next
        // request holds its callback and brings up a card.
        game.Host.StepSeconds(26f);
        AdsUtility.ShowInterstitial("replay_level", () => closed++);
        Assert.Equal(3, closed);
        Assert.True(game.Host.StepUntil(() => AdStage.Current!.showing == AdCardKind.Interstitial, 5));
    }

    [Fact]
    public void Load_failures_back_off_and_a_missing_video_says_so_on_screen()
    {
        using var game = Boot("sim:fill=0,latency=0.1");
        // With fill at 0 each load fails after about 0.1 s, so the first retry is counted well
        // within these 3 s.
        game.Host.StepSeconds(3f);
        var ads = AdManager.Instance;
        Assert.True(ads.rewardedRetryAttempt >= 1);
        // The wait doubles with each failed attempt and stops growing at 64 s: attempt 3 waits 8
        // s, attempts 6 and 7 both wait 64 s.
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], Enumerable.Range(1, 7).Select(AdManager.BackOffSeconds));
        var level = game.User.level;
        var failed = false;
        AdsUtility.ShowRewarded("rewarded_skip_level", () => Assert.Fail("no video was shown"), () => failed = true);
        // No frame is stepped between the request and this check, so the failure callback must run
        // inside the call itself.
        Assert.True(failed);
        Assert.Equal(AdManager.NoVideoMessage, AdNotice.lastShown);
        Assert.Equal(level, game.User.level);
    }

    [Fact]
    public void Skip_advances_only_when_the_video_runs_to_its_end_and_pays_once()
    {
        using var game = Boot("sim:latency=0.1");
        game.Host.StepSeconds(2f);
        var level = game.User.level;
        game.Script.SkipLevel();
        Assert.True(game.Host.StepUntil(() => AdStage.Current?.showing == AdCardKind.Rewarded, 3));
        game.Host.StepSeconds(2f);
        AdStage.Current!.CloseCard(); // early: no reward, and the player is told so
        game.Host.StepSeconds(1f);
        Assert.Equal(level, game.User.level);
        Assert.Equal(AdManager.ClosedEarlyMessage, AdNotice.lastShown);
        // Emptied so that the last assertion can tell whether the second, complete viewing raised
        // a notice of its own.
        GameSession.Of(game.Host.Runtime).Ads.noticeLastShown = null;

        // Without a loaded video the second skip would end in the no-video notice, so wait for the
        // next one to be ready.
        Assert.True(game.Host.StepUntil(() => AdNetworks.Current.mediation.IsReady(AdFormatKind.Rewarded, AdAccount.RewardedUnit), 3));
        game.Script.SkipLevel();
        Assert.True(game.Host.StepUntil(() => AdStage.Current?.showing == AdCardKind.Rewarded, 3));
        game.Host.StepSeconds(AdStage.RewardedSeconds + 1f);
        // The level rises while the card is still open, so the reward belongs to the end of the
        // video and not to the close. The same check after closing shows that the close does not
        // pay again.
        Assert.Equal(level + 1, game.User.level);
        AdStage.Current!.CloseCard();
        game.Host.StepSeconds(1f);
        Assert.Equal(level + 1, game.User.level);
        // Both showings count as impressions, including the one closed early.
        Assert.Equal(2, game.User.adsData.rewardedImpression);
        Assert.Null(AdNotice.lastShown); // watched to the end: nothing to explain
    }

    [Fact]
    public void A_video_that_fails_to_show_says_so_and_changes_nothing()
    {
        using var game = Boot("sim:latency=0.1,showfail=1");
        // The video must be loaded first, so that the failure under test comes from showing it and
        // not from an empty slot.
        Assert.True(game.Host.StepUntil(() => AdNetworks.Current.mediation.IsReady(AdFormatKind.Rewarded, AdAccount.RewardedUnit), 3));
        var level = game.User.level;
        game.Script.SkipLevel();
        game.Host.StepSeconds(1f);
        Assert.Equal(AdManager.NoVideoMessage, AdNotice.lastShown);
        Assert.Equal(level, game.User.level);
    }

    [Fact]
    public void Revenue_steps_report_the_amounts_and_keep_the_threshold_cache()
    {
        using var game = Boot("sim:latency=0.1");
        var prefs = GamePreferences.Current!;
        var admob = AdsManagerAdmob.Instance;
        // Banners may have paid while the curtain was up: count from here.
        var before = prefs.GetFloat(AdRevenue.TotalRevenueKey);
        // Ad values are in millionths of the currency unit: 2,500 becomes 0.0025.
        admob.ImpressionSuccessEvent(new AdValue(2_500, AdValuePrecision.Precise, "USD"), "Banner", admob.ad_id_banner);
        Assert.Equal(before + 0.0025f, prefs.GetFloat(AdRevenue.TotalRevenueKey), 6);
        // The cache starts from zero here, so revenue booked earlier cannot push the next payment
        // over the threshold.
        prefs.SetFloat(AdRevenue.TroasCacheKey, 0f);
        admob.ImpressionSuccessEvent(new AdValue(5_000, AdValuePrecision.Estimated, "USD"), "Banner", admob.ad_id_banner);
        Assert.Equal(0.005f, prefs.GetFloat(AdRevenue.TroasCacheKey), 6);
        // The cache goes from 0.005 to 0.01, which reaches the threshold and empties it. The total
        // is kept apart from the cache and still grows: 0.0025 + 0.005 + 0.005 = 0.0125.
        admob.ImpressionSuccessEvent(new AdValue(5_000, AdValuePrecision.Estimated, "USD"), "Banner", admob.ad_id_banner);
        Assert.Equal(0f, prefs.GetFloat(AdRevenue.TroasCacheKey));
        Assert.Equal(before + 0.0125f, prefs.GetFloat(AdRevenue.TotalRevenueKey), 6);
    }

    private static readonly int[] InterstitialMilestoneCounts = [5, 8, 10, 12, 16];
    private static readonly int[] BannerMilestoneCounts = [15, 20, 25, 30, 35];

    [Fact]
    public void Milestones_fire_at_exactly_their_counts()
    {
        using var game = Boot("none");
        var sent = new List<string>();
        void Watch(string token) => sent.Add(token);
        // The event is static and outlives this game, so the handler is removed in the finally
        // block even when an assertion fails.
        Attribution.Requested += Watch;
        try
        {
            // Counts run past the last milestone, to 17 here and to 40 for banners. A token sent
            // between or after the milestones would lengthen the list and fail the comparison.
            for (var n = 1; n <= 17; n++) AdManager.InterstitialMilestones(n);
            Assert.Equal(InterstitialMilestoneCounts.Select(n => Attribution.Tokens("interstitialMilestones")[n]), sent);
            sent.Clear();
            for (var n = 1; n <= 40; n++) AdsManagerAdmob.TrackAdjustEventAndroidBannerAdsSuccess(n);
            Assert.Equal(BannerMilestoneCounts.Select(n => Attribution.Tokens("bannerMilestones")[n]), sent);
        }
        finally { Attribution.Requested -= Watch; }
    }

    [Fact]
    public void Second_network_events_from_a_worker_are_handled_on_the_main_thread_and_the_banner_keeps_clear_of_the_hud()
    {
        using var game = Boot("sim:latency=0.1");
        var admob = AdsManagerAdmob.Instance;
        Assert.True(game.Host.StepUntil(() => admob.bannerView is SimulatedBanner { IsOnScreen: true }, 10));
        // At least one network event must have been raised off the main thread, or the test would
        // say nothing about handing events over.
        Assert.Contains(SimulatedSecondNetworkSdk.RecordOf(game.Host.Runtime).EventThreads, id => id != admob.mainThreadId);
        Assert.Equal(AdStage.BannerHeight, BannerBand.Height);
        game.Host.Step(3);
        var canvas = PlayUILayout.CanvasOf(game.Hud)!;
        // A control's lower edge may lie up to Gap below the top of the banner, while the free
        // rectangle for the picture must start at or above it.
        foreach (var o in PlayFrameLayout.Obstacles(game.Hud, canvas))
            Assert.True(o.YMin >= AdStage.BannerHeight - PlayFrameLayout.Gap, $"a control at {o} reaches into the banner");
        Assert.True(PlayFrameLayout.FreeRect(game.Hud, canvas, System.Numerics.Vector2.One).YMin >= AdStage.BannerHeight);
    }

    [Fact]
    public void An_app_open_ad_shows_on_resume_but_not_while_a_rewarded_video_is_up()
    {
        using var game = Boot("sim:latency=0.1");
        var admob = AdsManagerAdmob.Instance;
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // The replaced clock lets the time away pass in one assignment, without stepping the game
        // through it.
        admob.clock = clock;
        Assert.True(game.Host.StepUntil(() => admob.appOpenAd is not null, 5));
        game.Host.Pause(true);
        clock.Now += AdsManagerAdmob.AppOpenMinimumAway;
        game.Host.Pause(false);
        Assert.True(game.Host.StepUntil(() => AdStage.Current?.showing == AdCardKind.AppOpen, 3));
        game.Host.StepSeconds(2f);
        AdStage.Current!.CloseCard();
        game.Host.StepSeconds(7f);
        // An ad is loaded and not blocked before the video starts, so a lack of stock cannot be
        // the reason that no app open card appears later.
        Assert.True(game.Host.StepUntil(() => admob.appOpenAd is not null && !admob.blockAppOpenAd, 5));
        AdsUtility.ShowRewarded("rewarded_skip_level", null, null);
        Assert.True(game.Host.StepUntil(() => AdStage.Current?.showing == AdCardKind.Rewarded, 3));
        game.Host.Pause(true);
        clock.Now += AdsManagerAdmob.AppOpenMinimumAway;
        game.Host.Pause(false);
        game.Host.Step(5);
        // The resume is the same as the one that showed a card above; only the video on screen
        // differs, and it must stay the current card.
        Assert.Equal(AdCardKind.Rewarded, AdStage.Current!.showing);
    }

    /// <summary>What the window does, in order: "tab" is another window taking the focus and giving it back (Alt+Tab); "min N" is minimised for N seconds.</summary>
    [Theory]
    [InlineData("tab tab tab tab tab tab tab tab tab tab", false)]
    [InlineData("min 60", false)]
    [InlineData("tab min 299 tab", false)]
    [InlineData("min 300", true)]
    [InlineData("tab tab min 1800 tab", true)]
    public void An_app_open_ad_comes_back_only_after_five_minutes_minimised_never_on_a_focus_change(string steps, bool shown)
    {
        using var game = Boot("sim:latency=0.1");
        var admob = AdsManagerAdmob.Instance;
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        admob.clock = clock;
        Assert.True(game.Host.StepUntil(() => admob.appOpenAd is not null && !admob.blockAppOpenAd, 5));
        var cards = 0;
        // The script is read word by word, and "min" also takes the word after it: "tab min 299
        // tab" gives three actions, not four.
        var words = steps.Split(' ');
        for (var i = 0; i < words.Length; i++)
        {
            if (words[i] == "tab")
            {
                game.Host.Focus(false);
                game.Host.StepSeconds(2f);
                // Ten minutes is twice the minimum, so a focus change wrongly counted as time away
                // would show a card.
                clock.Now += TimeSpan.FromMinutes(10); // however long another window stays in front
                game.Host.Focus(true);
            }
            else
            {
                game.Host.Pause(true);
                game.Host.StepSeconds(1f);
                // The rows for 299 and 300 seconds pin the limit to the second, and reaching it
                // exactly is enough.
                clock.Now += TimeSpan.FromSeconds(int.Parse(words[++i], System.Globalization.CultureInfo.InvariantCulture));
                game.Host.Pause(false);
            }
            game.Host.StepSeconds(1f);
            if (AdStage.Current?.showing == AdCardKind.AppOpen)
            {
                // The card is closed inside the loop so that later actions could bring up another.
                // Expecting exactly 1 thus also proves that the tab after a long absence adds
                // none.
                cards++;
                game.Host.StepSeconds(AdStage.AppOpenCloseDelay + 0.5f);
                AdStage.Current.CloseCard();
                game.Host.StepSeconds(6f);
            }
        }
        Assert.Equal(shown ? 1 : 0, cards);
        Assert.True(game.Host.Runtime.IsFocused);
        Assert.False(game.Host.Runtime.IsPaused);
    }
}
