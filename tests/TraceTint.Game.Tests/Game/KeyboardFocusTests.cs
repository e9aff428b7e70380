using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Game;

public class KeyboardFocusTests
{
    [Fact]
    public void Tab_and_Enter_reach_the_HUD_controls_and_a_screen_over_the_HUD_takes_the_keys()
    {
        using var game = new PlayFixture();
        var host = game.Host;
        var s = game.Script;
        var hud = game.Hud;
        var focus = FocusNavigator.Of(host.Runtime);
        var ring = host.Runtime.FindObjectOfType<FocusRing>()!;

        // Tab walks the HUD's shown controls until it reaches skip; the frame follows the focus.
        var seen = new List<Selectable>();
        for (var i = 0; i < 20 && !ReferenceEquals(focus.focused, hud.buttonSkip); i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(focus.focused!);
        }
        Assert.Same(hud.buttonSkip, focus.focused);
        Assert.All(seen, c => Assert.True(c is Button b && Script.IsOffered(b), $"{c.Name} is not a shown HUD control"));
        Assert.Same(hud.buttonSkip, ring.target);
        Assert.True(ring.image.Enabled);
        host.PressKey(Key.Enter);
        Assert.Equal(["R:rewarded_skip_level"], PlayFixture.AdRequests);

        // A screen over the HUD: the keys work there, and Space does not trace the picture below.
        Assert.True(host.StepUntil(() => s.canDraw && s.drawMode == DrawMode.Line, 10));
        var canvas = (RectTransform)hud.Transform.Parent!;
        var popup = UIKit.Popup(canvas, "TestPopup", new Vector2(800f, 900f), "TEST");
        popup.Fade.Open();
        host.StepSeconds(0.3f);
        Assert.Same(popup.Close, focus.focused); // the keyboard is in use: its first control takes the focus
        var outline = s.currentMasterOutline!;
        host.KeyDown(Key.Space);
        host.StepSeconds(1f);
        Assert.Equal(0f, outline.GetDrawLength());
        host.KeyUp(Key.Space);
        host.PressKey(Key.Escape); // the popup's close
        host.StepSeconds(0.3f);
        Assert.False(popup.Root.SceneObject.ActiveSelf);
        Assert.Same(hud.buttonSkip, focus.focused); // back where it was

        host.KeyDown(Key.Space);
        Assert.True(host.StepUntil(() => outline.GetDrawLength() > 0f, 2));
        host.KeyUp(Key.Space);

        // A tap drops the focus and its frame.
        host.Tap(new Vector2(5f, 5f));
        host.Step();
        Assert.Null(focus.focused);
        Assert.False(ring.image.Enabled);
    }
}
