using TraceTint.Engine;

namespace TraceTint.Game.Tests.Game;

/// <summary>What one level holds is let go by the levels after it, so a long session does not grow.</summary>
public class LevelResourcesTests
{
    [Fact]
    public void Each_level_lets_go_of_the_icon_and_the_region_targets_of_the_levels_before()
    {
        (int code, string message)? end = null;
        using var game = new PlayFixture(() => AutoPlayer.Requested = new AutoPlayRequest(12, null, (c, m) => end = (c, m)));
        var pool = Graphics.Of(game.Host.Runtime).Pool;
        var icons = new List<Sprite>();
        var lent = new List<int>();
        var waiting = new List<int>();

        Assert.True(game.Host.StepUntil(() =>
        {
            // Each level's icon arrives from a worker; by then the level's regions hold their targets.
            if (game.Script.LevelIcon() is { } icon && !icons.Contains(icon))
            {
                icons.Add(icon);
                lent.Add(pool.LentCount);
                waiting.Add(pool.FreeCount);
            }
            return end is not null;
        }, 20000), $"autoplay did not finish; icons seen {icons.Count}");
        Assert.Equal(0, end!.Value.code);

        Assert.True(icons.Count >= 12, $"{icons.Count} level icons seen");
        Assert.Equal(icons.Count, icons.Select(i => i.texture).Distinct().Count());
        // Every icon but the one on show and the one before (the last results card's) is destroyed,
        // not kept in a cache for the rest of the session.
        Assert.All(icons.SkipLast(2), i => Assert.True(i.texture.IsDestroyed, $"{i.name} is still alive"));
        Assert.All(icons.TakeLast(2), i => Assert.False(i.texture.IsDestroyed, $"{i.name} was destroyed while it may show"));
        // The pool keeps at most what the two levels before gave back; pictures differ in size, so more would pile up.
        for (var k = 2; k < waiting.Count; k++)
            Assert.True(waiting[k] <= lent[k - 1] + lent[k - 2], $"level {k + 1}: {waiting[k]} targets waiting, the two levels before lent {lent[k - 1]} and {lent[k - 2]}");
    }
}
