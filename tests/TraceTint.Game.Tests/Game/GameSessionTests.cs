using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.UI;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

/// <summary>Two engines in one process are two games: what one session holds, the other never sees.</summary>
public class GameSessionTests
{
    [Fact]
    public void Two_engines_side_by_side_keep_their_own_record_switches_shapes_and_notifications()
    {
        var a = new HudFixture(level: 3);
        var b = new HudFixture(level: 8);
        var (nextA, nextB) = (0, 0);
        a.Hud.OnNextLevel = () => nextA++;
        b.Hud.OnNextLevel = () => nextB++;

        // A frame of an engine makes it the one the calling code sees.
        a.Host.Step();
        Assert.Equal(3, UserData.current!.level);
        OptionSettings.musicEnabled = false;
        DevTools.Enabled = true;
        StatExtension.stepGallery = 4;
        var shapeOfA = UISprites.RoundedRect;
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal((1, 0), (nextA, nextB));

        b.Host.Step();
        Assert.Equal(8, UserData.current!.level);
        Assert.True(OptionSettings.musicEnabled);
        Assert.False(DevTools.Enabled);
        Assert.Equal(0, StatExtension.stepGallery);
        // The drawn shapes are textures of each engine's own graphics.
        Assert.NotSame(shapeOfA, UISprites.RoundedRect);
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal((1, 1), (nextA, nextB));

        a.Host.Step();
        Assert.False(OptionSettings.musicEnabled);
        Assert.Same(shapeOfA, UISprites.RoundedRect);
        Assert.Equal(4, StatExtension.stepGallery);
    }
}
