using TraceTint.Engine;

namespace TraceTint.Game.Tests.Services;

public class ServiceSettingsTests
{
    [Theory]
    [InlineData("""{"attribution":{"levelMilestones":{"5":"abc123","x":"abc123","10":"TOOLONG1","15":7,"7":"abc124"}}}""", new[] { 5 }, "levelMilestones[\"x\"]")]
    [InlineData("""{"attribution":{"levelMilestones":{"5":"abc123"}},"analytics":{"endpoint":"http://192.0.2.1/c"}}""", new[] { 5 }, "plain http to another machine")]
    [InlineData("""{"attribution": """, new int[0], "service settings unreadable")]
    [InlineData(null, new int[0], "service settings unreadable")]
    public void Tokens_come_from_the_settings_file_and_bad_values_are_logged_and_left_out(string? text, int[] levels, string logged)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tt-services-{Guid.NewGuid():N}.json");
        if (text is not null) File.WriteAllText(path, text);
        using var log = Log.Capture();
        var settings = ServiceSettings.Load(path);
        Assert.Equal(levels, settings.levelWinTokens.Keys.Order());
        Assert.Equal("", settings.analyticsEndpoint);
        Assert.True(log.Contains(logged, LogLevel.Error));
        File.Delete(path);
    }

    [Fact]
    public void The_shipped_settings_have_every_role_token_once_and_no_endpoint()
    {
        var settings = ServiceSettings.Load(Path.Combine(ContentCatalogue.DefaultContentDir, ServiceSettings.FileName));
        Assert.Empty(settings.ReleaseProblems());
        Assert.Equal([5, 10, 15, 20, 25], settings.levelWinTokens.Keys.Order());
        // A fresh install reports to nobody: the journal is the only record.
        Assert.Equal(("", "", ""), (settings.remoteConfigUrl, settings.analyticsEndpoint, settings.attributionEndpoint));
    }

    [Fact]
    public void The_release_check_names_missing_and_shared_tokens()
    {
        var settings = ServiceSettings.Parse("""
            {"attribution":{"revenuePing":"aaaaa1","levelMilestones":{"5":"aaaaa1","10":"bbbbb2","15":"bbbbb2","20":"ccccc3"}}}
            """, "test");
        var problems = settings.ReleaseProblems();
        Assert.Contains("attribution.levelMilestones has no token for 25", problems);
        Assert.Contains("attribution.sessionMilestones has no token for 1", problems);
        Assert.Contains(problems, p => p.Contains("\"aaaaa1\" is used by revenuePing and levelMilestones[\"5\"]"));
        Assert.Contains(problems, p => p.Contains("\"bbbbb2\" is used by levelMilestones[\"10\"] and levelMilestones[\"15\"]"));
    }
}
