/*
 * Runs the autoplayer inside a headless game and checks what it reports. Each test hands over a
 * request with a level count, a line sink and an end callback, then steps the host until the
 * callback has filled the captured result. Two tests expect wins with exit code 0, one a timeout
 * with code 1.
 */
using TraceTint.Engine;
using TraceTint.Game.Dev;

namespace TraceTint.Game.Tests.Game;

/// <summary>The game playing itself through the input queue, as the desktop's --autoplay runs it.</summary>
public class AutoPlayTests
{
    [Fact]
    public void Autoplay_wins_the_asked_levels_one_line_each_and_finishes_with_0()
    {
        var lines = new List<string>();
        (int code, string message)? end = null;
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(2, lines.Add, (c, m) => end = (c, m)));

        // The message is built after the stepping, so it holds the lines reported up to the limit.
        Assert.True(game.Host.StepUntil(() => end is not null, 600), $"autoplay did not finish; lines: {string.Join(" | ", lines)}");
        Assert.Equal((0, "autoplay: won 2 levels"), end);
        Assert.Equal(["won level 1 accuracy 100", "won level 2 accuracy 100"], lines);
        Assert.Equal(2, game.User.level); // the second win is not followed by Next
    }

    [Fact]
    public void Autoplay_goes_on_past_level_90_where_the_win_panel_offers_the_event_next()
    {
        var lines = new List<string>();
        (int code, string message)? end = null;
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(2, lines.Add, (c, m) => end = (c, m)));
        // The fixture has already loaded a level, so the new number takes effect only through the
        // clear and reload.
        game.User.level = 91;
        game.Script.ClearLevel();
        game.Script.LoadLevel();

        Assert.True(game.Host.StepUntil(() => end is not null, 600), $"autoplay did not finish; lines: {string.Join(" | ", lines)}");
        Assert.Equal((0, "autoplay: won 2 levels"), end);
        Assert.Equal(["won level 91 accuracy 100", "won level 92 accuracy 100"], lines);
    }

    [Fact]
    public void Autoplay_fails_with_a_message_when_a_level_is_not_won_in_time()
    {
        (int code, string message)? end = null;
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(1, null, (c, m) => end = (c, m)));
        // Must stay below the 10 passed to StepUntil, or stepping ends before the failure is
        // reported.
        game.Host.Runtime.FindObjectOfType<AutoPlayer>()!.levelTimeout = 2f;

        Assert.True(game.Host.StepUntil(() => end is not null, 10));
        Assert.Equal(1, end!.Value.code);
        // The text stops before the outline total, which depends on the picture.
        Assert.Contains("level 1 not won within 2 s (tracing outline 1 of", end.Value.message);
    }
}
