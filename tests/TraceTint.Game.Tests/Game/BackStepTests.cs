using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Game;

/// <summary>The back control in the tracing and painting stages, with and without its ad, and where it is not offered.</summary>
public class BackStepTests
{
    /// <summary>A game on the first shipped picture with at least two outlines and two regions.</summary>
    private static PlayFixture GameWithRoom(int? minLevelShowForceAds = null)
    {
        var game = new PlayFixture(_ => { if (minLevelShowForceAds is { } m) RemoteConfigControl.minLevelShowForceAds = m; });
        var list = game.Script.levelCollection!.levelPrefabs;
        var index = Array.FindIndex(list, t => t.outlineSplines.Count >= 2 && t.PlayableRegionCount >= 2);
        Assert.True(index >= 0, "no shipped picture with two outlines and two regions");
        game.User.level = index + 1;
        game.Script.ClearLevel();
        game.Script.LoadLevel();
        return game;
    }

    private static void HoldFrames(PlayFixture game, int frames)
    {
        game.Host.TouchDown(game.Centre);
        game.Host.Step(frames);
        game.Host.TouchUp(game.Centre);
        game.Host.Step();
    }

    [Fact]
    public void Back_while_tracing_redoes_the_outline_or_steps_to_the_one_before_never_below_the_first()
    {
        using var game = GameWithRoom();
        var s = game.Script;
        Assert.True(game.Host.StepUntil(() => s.canDraw && s.drawMode == DrawMode.Line, 5));
        game.Host.Step();

        // Nothing drawn on outline 0: it is offered again.
        Assert.True(game.Host.Press(s.backButton!));
        Assert.True(game.Host.StepUntil(() => s.canDraw, 2));
        Assert.Equal(0, s.currentMasterOutlineIndex);

        // Part of outline 0 drawn: back redoes it from its start.
        HoldFrames(game, 40);
        Assert.True(s.masterOutlineInstances[0].GetDrawLength() > 0);
        game.Host.KeyDown(Key.Backspace);
        game.Host.Step();
        game.Host.KeyUp(Key.Backspace);
        game.Host.Step();
        Assert.Equal(0, s.currentMasterOutlineIndex);
        Assert.Equal(0f, s.masterOutlineInstances[0].GetDrawLength());

        // Outline 0 traced, nothing drawn on outline 1: back returns to outline 0, reset.
        game.TraceOutline(0);
        Assert.True(game.Host.StepUntil(() => s.currentMasterOutlineIndex == 1 && s.canDraw, 5));
        Assert.True(game.Host.Press(s.backButton!));
        Assert.Equal(0, s.currentMasterOutlineIndex);
        Assert.False(s.masterOutlineInstances[0].IsCompleted());
        game.TraceAllOutlines();
        Assert.True(game.Host.StepUntil(() => s.drawMode == DrawMode.Color, 5));
        // Every back from the first ad level on asks for the interstitial first; with no network it closes at once.
        Assert.Equal(game.User.level >= RemoteConfigControl.minLevelShowForceAds ? 3 : 0, PlayFixture.AdRequests.Count(r => r == "I:back_stage"));
    }

    [Fact]
    public void Back_while_painting_returns_to_the_last_outline_or_redoes_the_region_after_the_ad()
    {
        using var game = GameWithRoom(minLevelShowForceAds: 1);
        var s = game.Script;
        game.TraceAllOutlines();
        var last = s.masterOutlineInstances.Count - 1;

        // Nothing painted in region 0: back into the last outline; colours and decorations go.
        Assert.True(game.Host.StepUntil(() => s.drawMode == DrawMode.Color && Script.IsOffered(game.ColorButton(0)), 5));
        Assert.True(game.Host.Press(s.backButton!));
        Assert.Equal(["I:back_stage"], PlayFixture.AdRequests);
        Assert.Equal(DrawMode.Line, s.drawMode);
        Assert.Equal(last, s.currentMasterOutlineIndex);
        Assert.False(s.masterOutlineInstances[last].IsCompleted());
        game.Host.StepSeconds(0.8f);
        Assert.False(game.Hud.colorButtonsCanvasGroup.SceneObject.ActiveSelf);
        Assert.All(s.decorOutlines, o => Assert.False(o.SceneObject.ActiveSelf));
        // Nor do the regions' blank paper discs stay inside the outline being traced again.
        Assert.All(s.colorAreaInstances.Concat(s.unusedColorAreaInstances), a => Assert.False(a.SceneObject.ActiveSelf));
        Assert.True(game.Host.Press(s.backButton!)); // and once more, to the outline before
        Assert.All(s.colorAreaInstances.Concat(s.unusedColorAreaInstances), a => Assert.False(a.SceneObject.ActiveSelf));

        // The last two outlines again, then region 0 with its authored colours.
        Assert.Equal(last - 1, s.currentMasterOutlineIndex);
        game.TraceOutline(last - 1);
        game.TraceOutline(last);
        game.ChooseColor(0);
        game.ScribbleUntilComplete();
        game.PressDone();

        // Part of region 1 painted: back resets it and offers its colours again.
        game.ChooseColor(1);
        game.Host.TouchDown(game.Centre);
        game.Host.Step(10);
        game.Host.TouchUp(game.Centre);
        game.Host.Step();
        var region1 = s.colorAreaInstances[1];
        Assert.True(region1.GetDrawLength() > 0);
        Assert.True(game.Host.Press(s.backButton!));
        Assert.Equal(["I:back_stage", "I:back_stage", "I:back_stage"], PlayFixture.AdRequests);
        Assert.Equal(1, s.currentColorAreaIndex);
        Assert.Equal(0f, region1.GetDrawLength());
        Assert.False(region1.isCompleted);
        Assert.True(s.colorAreaInstances[0].isFilled);
        game.ChooseColor(1);
    }

    [Fact]
    public void Back_is_not_offered_in_a_gallery_run_nor_after_the_win()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        Assert.True(game.Host.StepUntil(() => s.canDraw, 5));
        game.Host.Step();
        Assert.True(s.backButton!.SceneObject.ActiveSelf);

        // A gallery run has no sequence the back step could restart: the control goes and the call is ignored.
        game.Host.TouchDown(game.Centre);
        game.Host.Step(30);
        var drawn = s.currentMasterOutline!.GetDrawLength();
        s.drawMode = DrawMode.Gallery;
        game.Host.TouchUp(game.Centre);
        game.Host.Step();
        Assert.False(s.backButton.SceneObject.ActiveSelf);
        using (var log = Log.Capture())
        {
            s.BackToPreviewStage();
            Assert.True(log.Contains("gallery run"));
        }
        Assert.Equal(drawn, s.currentMasterOutline.GetDrawLength());
        s.drawMode = DrawMode.Line;

        game.TraceAllOutlines();
        game.PaintAllRegions();
        game.Host.Step();
        Assert.False(s.backButton.SceneObject.ActiveSelf);
        s.BackToPreviewStage();
        Assert.True(game.Hud.levelCompletedRoot.ActiveSelf);
        Assert.True(s.isLevelWon);
        Assert.Empty(PlayFixture.AdRequests);
    }
}
