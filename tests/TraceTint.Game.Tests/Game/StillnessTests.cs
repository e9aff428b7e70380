using TraceTint.Engine;

namespace TraceTint.Game.Tests.Game;

/// <summary>The game's screens come to rest (a window then presents no frames) and move again when they should.</summary>
[Collection(WorkerPaced.Name)]
public class StillnessTests
{
    private static bool StaysStill(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            if (host.Runtime.FrameMoved) return false;
        }
        return true;
    }

    [Fact]
    public void The_first_screen_rests_once_its_openings_end_but_the_new_players_hint_and_growing_strokes_move()
    {
        using var game = new PlayFixture();
        var host = game.Host;
        Assert.True(host.StepUntil(() => game.Script.canDraw, 10));
        host.StepSeconds(3f);
        Assert.False(StaysStill(host, 60)); // the hold hint animates for a player new to the game

        game.User.level = 2; // no longer new: the hint goes
        // Art still being rasterised on workers changes the screen when it arrives.
        Assert.True(host.StepUntil(() => host.Runtime.Dispatcher.BackgroundPending == 0 && !host.Runtime.FrameMoved, 5));
        Assert.True(StaysStill(host, 300));

        game.TraceAllOutlines();
        game.ChooseColor(0);
        Assert.True(host.StepUntil(() => game.Script.canDraw, 5));
        host.TouchDown(game.Centre);
        host.Step();
        host.TouchUp(game.Centre);
        host.Step(2);
        Assert.False(StaysStill(host, 30)); // the stroke grows, then bakes
        Assert.True(host.StepUntil(() => !host.Runtime.FrameMoved, 3));
    }

    private static int MovingFrames(HeadlessHost host, float seconds)
    {
        var moved = 0;
        for (var i = 0; i < (int)(seconds / host.FrameTime); i++)
        {
            host.Step();
            if (host.Runtime.FrameMoved) moved++;
        }
        return moved;
    }

    [Fact]
    public void The_gallery_buttons_shake_every_fifteen_seconds_but_not_while_the_game_is_paused()
    {
        using var game = new PlayFixture();
        var host = game.Host;
        game.User.level = 2;
        Assert.True(host.StepUntil(() => game.Script.canDraw, 10));
        Assert.True(host.StepUntil(() => !host.Runtime.FrameMoved, 5));
        Assert.InRange(MovingFrames(host, 16), (int)(0.5f / host.FrameTime), (int)(3f / host.FrameTime)); // the shake

        Assert.True(host.StepUntil(() => !host.Runtime.FrameMoved, 5));
        host.Pause(true);
        host.Step();
        Assert.InRange(MovingFrames(host, 31), 0, 2); // the timer still fires, and draws nothing
        host.Pause(false);
    }
}
