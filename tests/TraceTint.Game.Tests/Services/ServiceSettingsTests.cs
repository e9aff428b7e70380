/*
 * Checks that ServiceSettings turns a settings file of whatever shape into a usable object and a
 * log line instead of an exception. The wrong-shape table goes through Load with temporary files,
 * while the rules for single fields go through Parse with text in hand. Log.Capture is opened
 * before the settings are read, where a test looks at the report. The remaining tests hold the
 * shipped file to the release check and play a level with broken settings to show that a win still
 * goes through.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Services;

public class ServiceSettingsTests
{
    /// <summary>
    /// Each row holds a name for the test list, the file's text (null for no file), the levels
    /// whose tokens must survive and a fragment of the expected log line. Entries are judged one by
    /// one: in the first row 5 keeps its token although the five entries beside it are rejected. A
    /// key given twice still yields its level once, and a broken section costs the settings inside
    /// it, not the load.
    /// </summary>
    public static TheoryData<string, string?, int[], string> WrongShapes => new()
    {
        { "bad values", """{"attribution":{"levelMilestones":{"5":"abc123","x":"abc123","10":"TOOLONG1","15":7,"0":"abc123","7":"abc124"}}}""", [5], "key 'attribution.levelMilestones.x' is not one of the counts" },
        { "plain http endpoint", """{"attribution":{"levelMilestones":{"5":"abc123"}},"analytics":{"endpoint":"http://192.0.2.1/c"}}""", [5], "key 'analytics.endpoint' \"http://192.0.2.1/c\" sends over plain http to another machine" },
        { "endpoint not a link", """{"attribution":{"endpoint":"ftp://x/"}}""", [], "key 'attribution.endpoint' \"ftp://x/\" is not an http or https address" },
        { "interval out of range", """{"remoteConfig":{"minimumFetchIntervalSeconds":-5}}""", [], "key 'remoteConfig.minimumFetchIntervalSeconds' holds -5, not a whole number from 0 to 86400" },
        { "top level a list", "[]", [], "holds a list where one object is expected" },
        { "top level a number", "5", [], "holds a number where one object is expected" },
        { "top level null", "null", [], "holds null where one object is expected" },
        { "section a list", """{"attribution":[]}""", [], "key 'attribution' holds a list where an object is expected" },
        { "section null", """{"attribution":null}""", [], "key 'attribution' holds null where an object is expected" },
        { "tokens a list", """{"attribution":{"levelMilestones":["abc123"]}}""", [], "key 'attribution.levelMilestones' holds a list" },
        { "tokens a text", """{"attribution":{"levelMilestones":"abc123"}}""", [], "key 'attribution.levelMilestones' holds a text" },
        { "token null", """{"attribution":{"levelMilestones":{"5":null,"10":"abc123"}}}""", [10], "key 'attribution.levelMilestones.5' is not one of the counts" },
        { "duplicate key", """{"attribution":{"levelMilestones":{"5":"aaaaaa","5":"bbbbbb"}}}""", [5], "key 'attribution.levelMilestones.5' appears more than once" },
        { "truncated", """{"attribution": """, [], "is not valid JSON" },
        { "too deep", new string('[', 200) + new string(']', 200), [], "is not valid JSON" },
        { "too large", "{\"pad\":\"" + new string('x', 2 << 20) + "\"}", [], "more than the limit" },
        { "missing file", null, [], "does not exist" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void Any_shape_of_the_file_gives_settings_and_one_line_naming_file_and_key(string _, string? text, int[] levels, string logged)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tt-services-{Guid.NewGuid():N}.json");
        // For the null row nothing is written, so Load meets a path that does not exist.
        if (text is not null) File.WriteAllText(path, text);
        using var log = Log.Capture();
        var settings = ServiceSettings.Load(path);
        Assert.Equal(levels, settings.levelWinTokens.Keys.Order());
        // Other lines may be logged as well, since a row can hold several faults, but just one may
        // contain this fragment.
        var line = Assert.Single(log.Lines, l => l.Message.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(path + ":", line.Message);
        // File.Delete accepts a file that is not there, so the missing-file row needs no case of
        // its own.
        File.Delete(path);
    }

    [Fact]
    public void Text_that_is_not_utf8_is_reported_not_thrown()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tt-services-{Guid.NewGuid():N}.json");
        // Written as raw bytes because WriteAllText would encode valid UTF-8. The values 0xFF and
        // 0xFE cannot occur in UTF-8 text.
        File.WriteAllBytes(path, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]);
        using var log = Log.Capture();
        Assert.Empty(ServiceSettings.Load(path).levelWinTokens);
        Assert.True(log.Contains(path, LogLevel.Error));
        File.Delete(path);
    }

    [Fact]
    public void The_shipped_settings_have_every_role_token_once_and_no_endpoint()
    {
        using var log = Log.Capture();
        var settings = ServiceSettings.Load(Path.Combine(ContentCatalogue.DefaultContentDir, ServiceSettings.FileName));
        Assert.Empty(settings.ReleaseProblems());
        // The keys come in no promised order, so they are sorted before the comparison. A level
        // added to the shipped file must be added here too.
        Assert.Equal([5, 10, 15, 20, 25], settings.levelWinTokens.Keys.Order());
        // A fresh install reports to nobody: the journals are the only record.
        Assert.Equal(("", "", ""), (settings.remoteConfigUrl, settings.analyticsEndpoint, settings.attributionEndpoint));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(ServiceSettings.FileName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://store.example/details?id=x", "https://store.example/details?id=x", false)]
    [InlineData("market://details?id=x", "", true)]
    [InlineData("javascript:alert(1)", "", true)]
    [InlineData("", "", false)]
    public void The_store_listing_is_a_web_link_or_left_out(string url, string kept, bool reported)
    {
        using var log = Log.Capture();
        // With three dollar signs a value is inserted by three braces, so the shorter runs of
        // braces around it stay plain JSON.
        var settings = ServiceSettings.Parse($$$"""{"review":{"storeListingUrl":"{{{url}}}"}}""", "test.json");
        Assert.Equal(kept, settings.storeListingUrl);
        // An empty address counts as not configured and passes without a report, while a link of
        // another scheme is dropped and its key named in the log.
        Assert.Equal(reported, log.Contains("review.storeListingUrl"));
    }

    [Fact]
    public void The_release_check_names_missing_and_shared_tokens()
    {
        // Built to fail in three ways: aaaaa1 serves both the revenue ping and level 5, bbbbb2
        // serves levels 10 and 15, and there is no token for level 25 nor any session section.
        // Level 20 has a token of its own.
        var settings = ServiceSettings.Parse("""
            {"attribution":{"revenuePing":"aaaaa1","levelMilestones":{"5":"aaaaa1","10":"bbbbb2","15":"bbbbb2","20":"ccccc3"}}}
            """, "test");
        var problems = settings.ReleaseProblems();
        Assert.Contains("attribution.levelMilestones has no token for 25", problems);
        Assert.Contains("attribution.sessionMilestones has no token for 1", problems);
        Assert.Contains(problems, p => p.Contains("\"aaaaa1\" is used by revenuePing and levelMilestones[\"5\"]"));
        Assert.Contains(problems, p => p.Contains("\"bbbbb2\" is used by levelMilestones[\"10\"] and levelMilestones[\"15\"]"));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("""{"attribution":[]}""")]
    [InlineData("""{"attribution":{"levelMilestones":[],"revenuePing":{}}}""")]
    public void Settings_of_the_wrong_shape_never_stop_a_win_and_autoplay_ends(string text)
    {
        (int code, string message)? end = null;
        // Both statics are set in the fixture's callback, so the broken settings and the request
        // to win one level are in place for the run. The variable end stays null until autoplay
        // reports, which is what the wait below looks for.
        using var game = new Game.PlayFixture(_ =>
        {
            ServiceSettings.Current = ServiceSettings.Parse(text, ServiceSettings.FileName);
            AutoPlayer.Requested = new AutoPlayRequest(1, null, (c, m) => end = (c, m));
        });
        Assert.True(game.Host.StepUntil(() => end is not null, 600), "autoplay did not finish");
        Assert.Equal((0, "autoplay: won 1 level"), end);
    }
}
