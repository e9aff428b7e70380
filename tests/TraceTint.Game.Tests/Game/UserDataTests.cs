using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Game;

public class UserDataTests
{
    [Fact]
    public void First_start_gives_the_defaults_and_all_switches_on()
    {
        using var f = new StorageFixture();
        var handler = f.StartWithHandler();

        var u = UserData.current!;
        // The handler holds the very object that is current, not a copy, so a change through one
        // is seen through the other.
        Assert.Same(u, handler.userData);
        Assert.True(UserData.IsLoaded);
        Assert.Equal(("Me", 1, 1), (u.name, u.level, u.levelEvent));
        Assert.Equal(("normal", "Normal", "", "santa"), (u.idCurrentPen, u.currentThemes, u.currentCountry, u.idCurrentLevelGallery));
        Assert.Equal((1, 1, false), (u.dayActive, u.session, u.isDifferentDayFromLastSession));
        Assert.Equal((false, 0, 0, 0), (u.adsData.removedAds, u.adsData.interstitialImpression, u.adsData.rewardedImpression, u.adsData.bannerAdSuccessImpression));
        Assert.Empty(u.galleryDatas);
        Assert.True(OptionSettings.initialized);
        Assert.True(OptionSettings.musicEnabled && OptionSettings.soundEnabled && OptionSettings.vibrateEnabled);
    }

    /// <summary>
    /// The clock starts at noon UTC, so 11 hours and 59 minutes later is 23:59 on the same day, and
    /// 12 hours later is 00:00, the first moment of the next.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, false)]       // same UTC day, later hour
    [InlineData(0, 11, 1, false)]      // 23:59 on the same day
    [InlineData(0, 12, 2, true)]       // just past midnight
    [InlineData(1, 0, 2, true)]
    [InlineData(45, 3, 2, true)]       // any number of days later counts one day
    public void Restart_counts_sessions_and_distinct_utc_days(int days, int hours, int dayActive, bool differentDay)
    {
        using var f = new StorageFixture();
        // A culture with another calendar and digits must not change the stored time text.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        try
        {
            f.StartWithHandler();
            // Pausing writes the record. Without it the second start would find nothing stored and
            // count session 1 again.
            f.Host.Pause(true);

            f.Clock.Now = f.Clock.Now.AddDays(days).AddHours(hours).AddMinutes(hours == 11 ? 59 : 0);
            // Writing and reading happen under different cultures, so a time formatted or parsed
            // with the current culture would not survive the restart.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            f.StartWithHandler();
        }
        finally { CultureInfo.CurrentCulture = culture; }

        var u = UserData.current!;
        // Each restart adds one session, but dayActive grows only when the UTC day differs, and
        // then by one: 45 days later it is 2, not 46.
        Assert.Equal((2, dayActive, differentDay), (u.session, u.dayActive, u.isDifferentDayFromLastSession));
    }

    [Fact]
    public void Second_load_keeps_the_record_and_force_reload_reads_it_again()
    {
        using var f = new StorageFixture();
        f.StartWithHandler();
        var first = UserData.current!;
        first.level = 5;
        UserData.Save();
        // Changes the stored text behind the loaded record, so the two loads below can be told
        // apart by level 5 or 9.
        f.Prefs.SetString(UserData.StoredKey, "{\"level\":9,\"session\":40}");

        // False means that nothing was read: a record is already loaded and no reload was forced.
        Assert.False(UserData.Load(false));
        Assert.Same(first, UserData.current);
        Assert.Equal(5, UserData.current!.level);

        Assert.True(UserData.Load(forceReload: true));
        Assert.NotSame(first, UserData.current);
        // A forced reload counts as a session too, so the stored 40 becomes 41.
        Assert.Equal((9, 41), (UserData.current!.level, UserData.current.session));
    }

    [Fact]
    public void Stored_text_without_ads_key_or_with_nulls_gets_defaults_and_unknown_keys_pass()
    {
        using var f = new StorageFixture();
        // Started without a handler, so no record is loaded until the test asks for it.
        f.Start();
        f.Prefs.SetString(UserData.StoredKey,
            "{\"level\":12,\"name\":null,\"galleryDatas\":[null,{\"id\":\"cat\",\"stepLevel\":3}],\"themeDatas\":null,\"removedField\":1}");

        Assert.True(UserData.Load(false));
        var u = UserData.current!;
        // A null for the name gives the default, as if the key were absent.
        Assert.Equal((12, "Me"), (u.level, u.name));
        // The null entry is dropped from the list, so the cat is the only one left and moves to
        // index 0. Its missing isCompleted stays false.
        Assert.Equal(("cat", 3, false), (u.galleryDatas.Single().id, u.galleryDatas[0].stepLevel, u.galleryDatas[0].isCompleted));
        Assert.Empty(u.themeDatas);
        // The text has no adsData key, yet the object is there with zero counters, so callers need
        // no null check.
        Assert.Equal((false, 0, 0, 0), (u.adsData.removedAds, u.adsData.interstitialImpression, u.adsData.rewardedImpression, u.adsData.bannerAdSuccessImpression));
        Assert.Empty(u.adsData.rewardedAdCounters);
    }

    [Fact]
    public void Rewarded_counters_add_up_per_id_and_removal_of_a_missing_id_changes_nothing()
    {
        var ads = new AdsData();
        Assert.Equal(0, ads.GetRewardedAdsCount("skip"));
        ads.AddRewardedAdsCount("skip", 2);
        ads.AddRewardedAdsCount("skip", 2);
        ads.AddRewardedAdsCount("Skip", 1); // ordinal: another placement
        Assert.Equal(4, ads.GetRewardedAdsCount("skip"));
        // Repeated adds go into one entry per id: skip holds 4 and Skip holds 1.
        Assert.Equal(2, ads.rewardedAdCounters.Count);

        // No counter has this id, so the call must neither throw nor remove another entry.
        ads.RemoveRewardedAdsCount("pen");
        Assert.Equal(2, ads.rewardedAdCounters.Count);
        ads.RemoveRewardedAdsCount("skip");
        Assert.Equal(0, ads.GetRewardedAdsCount("skip"));
        Assert.Equal(1, ads.GetRewardedAdsCount("Skip"));
    }

    [Fact]
    public void Save_before_any_load_writes_nothing()
    {
        using var f = new StorageFixture();
        f.Start();
        UserData.Save();
        // With no record loaded there is nothing to write, and the key must not appear.
        Assert.False(f.Prefs.HasKey(UserData.StoredKey));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON cut off in the middle, valid JSON whose root is not an
    /// object, and a level that is text or too large for an int.
    /// </summary>
    public static TheoryData<string> UnreadableTexts => new()
    {
        "not json",
        "{\"level\":\"one\"}",
        "[1,2]",
        "{\"level\":3,\"galleryDatas\":[{\"id\":",
        "null",
        "5",
        "\"level 7\"",
        "true",
        "{\"level\":1e400}",
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void Unreadable_record_starts_fresh_and_the_text_is_kept_in_the_data_directory(string text)
    {
        using var f = new StorageFixture();
        f.Start();
        f.Prefs.SetString(UserData.StoredKey, text);
        // The next start reads from disk, so the bad text has to be there first.
        f.Prefs.Save();

        using var log = Log.Capture();
        f.StartWithHandler();

        var u = UserData.current!;
        // The cut-off text contains level 3, yet level 1 is expected: nothing is salvaged from
        // text that cannot be parsed to its end.
        Assert.Equal((1, 1, 1), (u.level, u.session, u.dayActive));
        // One error for each text, naming both the key and the file that holds the copy, so the
        // player's data can be found from the log.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("\"user_data\"", error.Message);
        var kept = Assert.Single(Directory.GetFiles(f.DataDir, "user_data.unreadable-*"));
        Assert.Contains(kept, error.Message);
        Assert.Equal(text, File.ReadAllText(kept));

        // The fresh record replaces the bad text at the next save; the kept copy stays.
        f.Host.Pause(true);
        Assert.True(UserData.Json.TryDeserialize<UserData>(f.StoredNow().GetString(UserData.StoredKey), out var stored, out _));
        // Still session 1: saving does not count a session, only loading does.
        Assert.Equal(1, stored!.session);
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void Members_of_the_wrong_shape_keep_their_defaults_and_the_rest_of_the_record_is_kept()
    {
        using var f = new StorageFixture();
        f.Start();
        // Mixes good members with bad ones at several depths: a number as name, a text as
        // stepLevel, a number among the gallery entries, a list as adsData and a text among the
        // numbers. The null pen is not an error, only a reason to use the default.
        const string text = """{"level":7,"name":5,"galleryDatas":[{"id":"a","stepLevel":"x"},3],"adsData":[],"unlockGalleryList":[1,"2",3],"idCurrentPen":null}""";
        f.Prefs.SetString(UserData.StoredKey, text);
        f.Prefs.Save();

        using var log = Log.Capture();
        f.StartWithHandler();

        var u = UserData.current!;
        Assert.Equal((7, "Me", "normal"), (u.level, u.name, u.idCurrentPen));
        var g = Assert.Single(u.galleryDatas);
        // Only the bad field falls back, to 0; the entry keeps its id. The bare 3 after it is
        // dropped, which leaves one entry.
        Assert.Equal(("a", 0), (g.id, g.stepLevel));
        // The quoted "2" is left out, not converted, and its neighbours keep their order.
        Assert.Equal([1, 3], u.unlockGalleryList);
        Assert.NotNull(u.adsData);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("\"user_data\"", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        // The opening quote and the trailing space pin down the whole path, so a longer path
        // cannot match by accident. Each bad member must be reported exactly once.
        foreach (var key in new[] { "'name ", "'galleryDatas[0].stepLevel ", "'galleryDatas[1] ", "'adsData ", "'unlockGalleryList[1] " })
            Assert.Single(errors, e => e.Contains(key, StringComparison.Ordinal));
        // The full text is kept although most of the record was usable, and in one file, not one
        // per error.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(f.DataDir, "user_data.unreadable-*"))));
    }

    public static TheoryData<string, string?, int> StoredLevels => new()
    {
        // the stored level (JSON), the backup's (null: no record there), the level played
        { "\"abc\"", "4", 4 },
        { "5.5", "4", 4 },
        { "-5", "4", 4 },
        { "0", "4", 4 },
        { "100001", "4", 4 },
        { "\"abc\"", "0", 1 },
        { "-5", "\"x\"", 1 },
        { "0", null, 1 },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_stored_level_that_is_not_a_playable_level_comes_from_a_sound_backup_else_1(string stored, string? backup, int played)
    {
        using var f = new StorageFixture();
        f.Start();
        // Two saves: the first becomes the backup of the second.
        if (backup is not null) f.Prefs.SetString(UserData.StoredKey, $$"""{"level":{{backup}},"name":"Ann"}""");
        f.Prefs.Save();
        f.Prefs.SetString(UserData.StoredKey, $$"""{"level":{{stored}},"name":"Ann","session":3}""");
        f.Prefs.Save();

        using var log = Log.Capture();
        f.StartWithHandler();

        var u = UserData.current!;
        Assert.Equal((played, "Ann", 4), (u.level, u.name, u.session));
        Assert.True(log.Contains(played == 4 ? "level 4 is taken from the backup" : "the backup holds none; starting at level 1", LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(UserData.MaxLevel)]
    public void The_first_and_last_playable_levels_are_kept(int level)
    {
        using var f = new StorageFixture();
        f.Start();
        f.Prefs.SetString(UserData.StoredKey, $$"""{"level":{{level}}}""");
        f.Prefs.Save();
        using var log = Log.Capture();
        f.StartWithHandler();
        Assert.Equal(level, UserData.current!.level);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
