using TraceTint.Game.Dev;
using TraceTint.Game.Tests.Game;

namespace TraceTint.Game.Tests.UI;

/// <summary>A window resized again and again while a level is played, as a window manager's drag or a tiling layout does.</summary>
public class ResizeStormTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_played_through_a_storm_of_window_sizes_is_still_won(int seed)
    {
        (int code, string message)? end = null;
        using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(1, null, (c, m) => end = (c, m)));
        var random = new Random(seed);
        var screen = game.Host.Runtime.Screen;
        var script = game.Script;
        for (var frame = 0; end is null && frame < 60 * 300; frame++)
        {
            // About every third frame a new size, from a sliver to a large monitor.
            if (random.Next(3) == 0)
            {
                screen.Width = random.Next(1, 2400);
                screen.Height = random.Next(1, 2400);
            }
            game.Host.Step();
        }
        Assert.True(end is not null, $"still {script.drawMode} at outline {script.currentMasterOutlineIndex}, region {script.currentColorAreaIndex} after the storm");
        Assert.Equal(0, end!.Value.code);
    }
}
