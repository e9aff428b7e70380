using TraceTint.Engine;

namespace TraceTint.Game.Tests.Services;

public class ServiceSettingsTests
{
    [Theory]
    [InlineData("""{"attribution":{"levelWinTokens":{"5":"abc123","x":"abc123","10":"TOOLONG1","15":7}}}""", new[] { 5 }, "levelWinTokens[\"x\"]")]
    [InlineData("""{"attribution": """, new int[0], "service settings unreadable")]
    [InlineData(null, new int[0], "service settings unreadable")]
    public void Tokens_come_from_the_settings_file_and_bad_values_are_logged_and_left_out(string? text, int[] levels, string logged)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tt-services-{Guid.NewGuid():N}.json");
        if (text is not null) File.WriteAllText(path, text);
        using var log = Log.Capture();
        var settings = ServiceSettings.Load(path);
        Assert.Equal(levels, settings.levelWinTokens.Keys.Order());
        Assert.True(log.Contains(logged, LogLevel.Error));
        File.Delete(path);
    }

    [Fact]
    public void The_shipped_settings_have_a_token_for_each_milestone_level()
    {
        var settings = ServiceSettings.Load(Path.Combine(ContentCatalogue.DefaultContentDir, ServiceSettings.FileName));
        Assert.Equal([5, 10, 15, 20, 25], settings.levelWinTokens.Keys.Order());
    }
}
