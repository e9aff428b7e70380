/*
 * Plays the game through a PlayFixture and checks two teaching hints, one for holding and one for
 * scribbling, from first showing to being retired. The first test is one continuous session whose
 * steps depend on their order: wait on the start marker, trace the outlines, choose a colour,
 * scribble, then step back and paint again. The second reloads at level 4 and expects neither
 * hint. Both tests also look at the stored preferences, since those keys record that a hint is
 * done with.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class FirstTimeHintsTests
{
    private static Vector2 OnScreen(Camera camera, Vector2 world) => camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();

    /// <summary>
    /// Turns the pivot, a fraction of the rectangle, into a pixel position: with X 100, width 50
    /// and pivot 0.5 the result is 125. This is the point compared with the marker, so a hint may
    /// extend to one side and still count as placed.
    /// </summary>
    private static Vector2 PivotOnScreen(RectTransform rt)
    {
        HeadlessUI.ScreenCentre(rt);
        var r = rt.GetScreenRect();
        return new Vector2(r.X + r.Width * rt.pivot.X, r.Y + r.Height * rt.pivot.Y);
    }

    [Fact]
    public void A_new_player_is_shown_once_how_to_hold_and_how_to_scribble()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        var host = game.Host;
        var hints = game.Hud.firstTimeHints!;
        var prefsFile = Path.Combine(game.DataDir, "prefs.json");

        // The hold hint waits on the start marker, animated, for as long as nobody holds.
        Assert.True(host.StepUntil(() => s is { canDraw: true, drawMode: DrawMode.Line }, 10));
        host.StepSeconds(3f);
        Assert.True(hints.HoldShowing);
        Assert.True(hints.holdHint.SceneObject.ActiveInHierarchy);
        Assert.True(Vector2.Distance(PivotOnScreen(hints.holdHint), OnScreen(s.mainCamera!, s.currentMasterOutline!.startPosition)) < 2f,
            "the hold hint is not on the start marker");
        Assert.True(host.Runtime.Tweens.Count > 0, "the hint's animation is not running on the engine's tweens");
        Assert.Equal(0, GamePreferences.Current!.GetInt(FirstTimeHints.HoldDoneKey));

        // The first hold ends it for good, and that is saved at once.
        game.TraceOutline(0);
        Assert.False(hints.HoldShowing);
        Assert.Equal(1, GamePreferences.Current.GetInt(FirstTimeHints.HoldDoneKey));
        // Reads the file with no Flush call before it, so a save put off until later would fail
        // here.
        Assert.Contains(FirstTimeHints.HoldDoneKey, File.ReadAllText(prefsFile));
        // HoldShowing drops at once while the hint's object may stay active a little longer, so
        // time passes before ActiveSelf is checked.
        host.StepSeconds(0.5f);
        Assert.False(hints.holdHint.SceneObject.ActiveSelf);
        // Starts at 1 because outline 0 was traced above; each pass waits until the script has
        // moved on to outline i.
        for (var i = 1; i < s.masterOutlineInstances.Count; i++)
        {
            Assert.True(host.StepUntil(() => s.canDraw && s.currentMasterOutlineIndex == i && !s.outlineCompleted, 10));
            Assert.False(hints.HoldShowing);
            game.TraceOutline(i);
        }

        // The first painting shows the scribble hint over the region until the player scribbles.
        game.ChooseColor(0);
        host.Step(2);
        Assert.True(hints.ScribbleShowing);
        Assert.True(Vector2.Distance(PivotOnScreen(hints.scribbleHint), OnScreen(s.mainCamera!, s.currentColorArea!.center)) < 2f,
            "the scribble hint is not over the region");
        game.ScribbleUntilComplete();
        Assert.False(hints.ScribbleShowing);
        Assert.Contains(FirstTimeHints.ScribbleDoneKey, File.ReadAllText(prefsFile));

        // Painting the region again (one step back) shows nothing any more.
        s.BackToPreviewStage();
        game.ChooseColor(0);
        host.Step(10);
        Assert.False(hints.ScribbleShowing);
        Assert.False(hints.scribbleHint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_player_with_levels_behind_them_sees_no_hints()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        var hints = game.Hud.firstTimeHints!;
        game.User.level = 4;
        // The fixture has a level loaded already, so the new player level takes effect here by
        // clearing and loading again.
        s.ClearLevel();
        s.LoadLevel();
        Assert.True(game.Host.StepUntil(() => s is { canDraw: true, drawMode: DrawMode.Line }, 10));
        game.Host.Step(5);
        Assert.False(hints.HoldShowing);
        game.TraceAllOutlines();
        game.ChooseColor(0);
        game.Host.Step(5);
        Assert.False(hints.ScribbleShowing);
        // HasKey tells a key never written from a stored 0, which GetInt alone would not; skipping
        // the hint must not mark it as done.
        Assert.False(GamePreferences.Current!.HasKey(FirstTimeHints.HoldDoneKey));
    }
}
