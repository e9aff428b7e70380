using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

/// <summary>The per-frame tracing step on a straight 100-unit outline: where the finger is, release near the end, overshoot, haptics.</summary>
public class TracingInputTests
{
    /// <summary>
    /// The outline runs from x 10 to x 110 at a constant y, which gives the length of 100 and the
    /// end direction along +X that the tests rely on.
    /// </summary>
    private const string Line = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 120">
          <path class="outline" id="line" d="M10 60 L110 60"/>
          <rect class="color" id="box" x="10" y="40" width="100" height="40" data-colors="#f00 #0f0 #00f"/>
        </svg>
        """;

    private static PlayFixture Game(Action<Runtime>? before = null)
    {
        var content = new TempContent().Picture("line", Line).Catalogue("""{ "levelPrefabs": ["line"] }""");
        var catalogue = ContentCatalogue.Load(content.Dir);
        content.Dispose();
        var game = new PlayFixture(before, catalogue);
        Assert.True(game.Host.StepUntil(() => game.Script.canDraw, 5));
        return game;
    }

    /// <summary>Holds a finger at <paramref name="at"/> until the drawn length reaches <paramref name="length"/>, then lets go.</summary>
    private static void DrawTo(PlayFixture game, float length, Vector2? at = null)
    {
        // Kept in a local so that the wait watches one outline even if the script changes its
        // current one.
        var outline = game.Script.currentMasterOutline!;
        var p = at ?? game.Centre;
        game.Host.TouchDown(p);
        // The finger does not move: the line grows for as long as it is held. The length advances
        // in steps, so it may end slightly above the one asked for.
        Assert.True(game.Host.StepUntil(() => outline.GetDrawLength() >= length, 20));
        game.Host.TouchUp(p);
        game.Host.Step(2);
    }

    [Theory]
    // Drawing head this far from the end on release: within 8 units it completes at once.
    [InlineData(6f, true)]
    [InlineData(9f, false)]
    public void Releasing_near_the_end_completes_the_outline_farther_away_it_waits(float fromEnd, bool completes)
    {
        using var game = Game();
        var s = game.Script;
        var outline = s.currentMasterOutline!;
        Assert.Equal(100f, outline.totalLength, 2);
        // On 100 units the rows let go at about 94 and 91 drawn, one on each side of the limit at
        // 92.
        DrawTo(game, outline.totalLength - fromEnd);
        // The frame of the release may still have run a step or two: the head is at most a few units closer.
        Assert.Equal(completes, s.outlineCompleted);
        Assert.Equal(completes, outline.IsCompleted());
        if (!completes)
        {
            // The length already drawn is kept after an early release, and a second hold carries
            // on from there to the end.
            var before = outline.GetDrawLength();
            DrawTo(game, outline.totalLength);
            Assert.True(outline.GetDrawLength() > before);
            Assert.True(s.outlineCompleted);
        }
    }

    [Fact]
    public void Holding_on_past_the_end_overshoots_and_still_completes_with_a_swing_instead_of_praise()
    {
        using var game = Game();
        var s = game.Script;
        var outline = s.currentMasterOutline!;
        game.Host.TouchDown(game.Centre);
        Assert.True(game.Host.StepUntil(outline.IsCompleted, 20));
        var effect = s.coolEffect!;
        var praisedAt = effect.Transform.LocalPosition;
        Assert.True(game.Host.StepUntil(() => Vector2.Distance(s.pencilInstance!.GetPosition(), outline.endPosition) > 12f, 5));
        Assert.True(s.pencilInstance!.GetPosition().X > outline.endPosition.X); // on along the end direction
        game.Host.TouchUp(game.Centre);
        game.Host.Step(2);
        Assert.True(s.outlineCompleted);
        Assert.Equal(praisedAt, effect.Transform.LocalPosition); // no praise effect at the end
        Assert.False(s.pencilInstance.isRotateDirect); // one swing was made
    }

    [Fact]
    public void A_finger_on_a_HUD_control_does_not_trace_and_the_end_marker_shows_after_7_units()
    {
        using var game = Game();
        var s = game.Script;
        var outline = s.currentMasterOutline!;
        var onButton = HeadlessUI.ScreenCentre(game.Hud.buttonSkip.Transform);
        game.Host.TouchDown(onButton);
        // Sixty frames of holding would have drawn something if the button let the touch through.
        game.Host.Step(60);
        Assert.Equal(0f, outline.GetDrawLength());
        Assert.Equal(Script.MinDrawSpeed, s.drawSpeed);
        game.Host.TouchUp(onButton);
        game.Host.Step();

        game.Host.TouchDown(game.Centre);
        Assert.True(game.Host.StepUntil(() => s.currentLineDrawDistance > 0, 5));
        Assert.True(game.Host.StepUntil(() => s.currentLineDrawDistance >= 6.5f, 5));
        // A single step can carry the distance from below 6.5 past 7, where the marker is rightly
        // shown, so its absence is checked only if the distance is still within 7.
        if (s.currentLineDrawDistance <= 7f) Assert.False(s.endMarkShown);
        Assert.True(game.Host.StepUntil(() => s.currentLineDrawDistance > 7f, 5));
        Assert.True(s.endMarkShown);
        Assert.True(game.Host.StepUntil(() => s.drawSpeed >= Script.MaxDrawSpeed, 2));
        game.Host.TouchUp(game.Centre);
        game.Host.Step(2);
        // Speed builds up during a hold and falls back to the minimum on release, so each stroke
        // starts slowly.
        Assert.Equal(Script.MinDrawSpeed, s.drawSpeed);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void One_haptic_pulse_per_outline_only_with_the_vibration_switch_on(bool vibrate, int pulses)
    {
        using var game = Game();
        OptionSettings.vibrateEnabled = vibrate;
        // Two strokes on the same outline: with the switch on they must still give one pulse, not
        // one per touch.
        DrawTo(game, 30f);
        DrawTo(game, game.Script.currentMasterOutline!.totalLength);
        Assert.True(game.Script.outlineCompleted);
        Assert.Equal(pulses, game.HapticsPlayed);
    }
}
