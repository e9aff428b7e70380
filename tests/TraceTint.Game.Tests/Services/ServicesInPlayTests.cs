/*
 * Plays a whole first session in the real game and then reads what the services wrote to their
 * journals. The test waits for the tracker layer, wins level 1, moves on to level 2, and flushes
 * both journals before it opens their files. Analytics lines are then sorted by type into
 * identity, user properties and events, while the attribution file is compared by token.
 */
using System.Globalization;
using System.Text.Json;
using TraceTint.Engine;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;

namespace TraceTint.Game.Tests.Services;

public class ServicesInPlayTests
{
    /// <summary>
    /// A journal holds one JSON object per line. Each root is cloned so that it does not depend on
    /// its JsonDocument, and a missing file gives an empty list.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    [Fact]
    public async Task A_first_session_journals_its_identity_properties_session_event_and_level_status()
    {
        using var log = Log.Capture();
        using var game = new PlayFixture();
        // Events logged through the layer before it is ready are dropped, so play must not begin
        // earlier.
        Assert.True(game.Host.StepUntilReal(() => Tracker.IsReady));
        // Without a configured address the fetch fails and the defaults stay.
        Assert.True(game.Host.StepUntilReal(() => log.Contains("Fetch failed for unknown reason")));
        Assert.Empty(RemoteConfigControl.rateLevels);

        game.TraceAllOutlines();
        game.PaintAllRegions();
        Assert.True(game.Host.StepUntil(() => game.Script.isLevelWon, 5));
        game.PressNext();

        var services = game.Host.Runtime.Get<GameServices>()!;
        // Without the flushes the files could still lack the latest events when they are read.
        await services.Analytics.Journal.FlushAsync();
        await services.Attribution.Journal.FlushAsync();
        var analytics = Lines(services.Analytics.Journal.FilePath);

        var id = Assert.Single(analytics, l => l.GetProperty("type").GetString() == "user_id").GetProperty("user_id").GetString();
        Assert.Equal(services.InstallId, id);
        // Read afresh from the data folder, which shows that the id was saved and not just held in
        // memory.
        Assert.Equal(id, Preferences.Load(game.DataDir).GetString(GameServices.InstallIdKey));
        Assert.Equal(["unlock_level=1", "status_remove_ads=false"], analytics.Where(l => l.GetProperty("type").GetString() == "user_property")
            .Select(l => $"{l.GetProperty("name").GetString()}={l.GetProperty("value").GetString()}"));

        var status = analytics.Where(l => l.GetProperty("type").GetString() == "event" && l.GetProperty("name").GetString() == "level_status")
            .Select(l => l.GetProperty("params")).ToList();
        var finish = Assert.Single(status, p => p.GetProperty("action_name").GetString() == "_finish");
        Assert.Equal("1", finish.GetProperty("level").GetString());
        Assert.True(float.Parse(finish.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture) > 1f);
        Assert.Contains(status, p => p.GetProperty("action_name").GetString() == "_start" && p.GetProperty("level").GetString() == "2" && p.GetProperty("duration").GetString() == "0");
        // Consent was never asked: nothing here may leave the machine.
        Assert.All(analytics, l => Assert.False(l.GetProperty("consent").GetBoolean()));

        var attribution = Lines(services.Attribution.Journal.FilePath);
        // The token for session 1 is the sole line, so winning level 1 adds no milestone of its
        // own.
        Assert.Equal([Attribution.Tokens("sessionMilestones")[1]], attribution.Select(l => l.GetProperty("token").GetString()));
    }
}
