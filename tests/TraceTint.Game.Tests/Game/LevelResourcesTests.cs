using TraceTint.Engine;
using TraceTint.Game.Dev;

namespace TraceTint.Game.Tests.Game;

/// <summary>What one level holds is let go by the levels after it, so a long session does not grow.</summary>
public class LevelResourcesTests
{
    [Fact]
    public void Each_level_lets_go_of_the_icon_and_the_region_targets_of_the_levels_before()
    {
        (int code, string message)? end = null;
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(12, null, (c, m) => end = (c, m)));
        var pool = Graphics.Of(game.Host.Runtime).Pool;
        // Each level's icon comes from a worker: the frames wait for it, so a busy machine (or the tests
        // beside this one) cannot let a level pass before its icon shows.
        game.Host.WaitForWorkers = true;
        // Per level won so far: its icon and the pool as it stood when the icon arrived; a level whose
        // icon still came late is left out of the checks that need it.
        var seen = new SortedDictionary<int, (Sprite Icon, int Lent, int Waiting)>();
        var icons = new HashSet<Sprite>();

        Assert.True(game.Host.StepUntil(() =>
        {
            // Each level's icon arrives from a worker; by then the level's regions hold their targets.
            if (game.Script.LevelIcon() is { } icon && icons.Add(icon))
                seen[game.User.level] = (icon, pool.LentCount, pool.FreeCount);
            return end is not null;
        }, 20000), $"autoplay did not finish; icons seen {icons.Count}");
        Assert.Equal(0, end!.Value.code);

        Assert.True(seen.Count >= 8, $"{seen.Count} of 12 level icons seen");
        Assert.Equal(seen.Count, seen.Values.Select(v => v.Icon.texture).Distinct().Count());
        // Every icon but the one on show and the one before (the last results card's) is destroyed,
        // not kept in a cache for the rest of the session.
        var last = seen.Keys.Max();
        foreach (var (level, (icon, _, _)) in seen)
        {
            if (level > last - 2) Assert.False(icon.texture.IsDestroyed, $"{icon.name} (level {level}) was destroyed while it may show");
            else Assert.True(icon.texture.IsDestroyed, $"{icon.name} (level {level}) is still alive");
        }
        // The pool keeps at most what the two levels before gave back; pictures differ in size, so more would pile up.
        foreach (var (level, (_, _, waiting)) in seen)
        {
            if (!seen.TryGetValue(level - 1, out var one) || !seen.TryGetValue(level - 2, out var two)) continue;
            Assert.True(waiting <= one.Lent + two.Lent, $"level {level}: {waiting} targets waiting, the two levels before lent {one.Lent} and {two.Lent}");
        }
    }
}
