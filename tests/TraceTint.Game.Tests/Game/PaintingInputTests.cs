/*
 * Plays a picture with one region through PlayFixture and checks where the pencil goes as a finger
 * or a mouse presses, drags and lets go. Each test loads the picture into a catalogue, boots the
 * game, traces the outline and picks a colour, in that order, because painting opens only after
 * the colour choice. Pointer events are then followed by host steps, and the pencil's world
 * position is usually projected to screen pixels to compare it with the pointer. The same picture,
 * bounded or not, separates free following from being held at the region's edge.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Game;

/// <summary>The painting pencil follows a finger by a fixed offset on screen, however long the drag; under a mouse its tip is where the mouse points.</summary>
public class PaintingInputTests
{
    /// <summary>
    /// BOUND is a placeholder that each test replaces with true or false before the picture is
    /// loaded. It decides whether the region's edge holds the pencil in.
    /// </summary>
    private const string Box = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 120" data-use-color-bound="BOUND">
          <path class="outline" id="line" d="M10 60 L110 60"/>
          <rect class="color" id="box" x="10" y="30" width="100" height="60" data-colors="#f00 #0f0 #00f"/>
        </svg>
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_drag_keeps_the_pencil_at_the_same_distance_from_the_finger(bool useColorBound)
    {
        var content = new TempContent().Picture("box", Box.Replace("BOUND", useColorBound ? "true" : "false")).Catalogue("""{ "levelPrefabs": ["box"] }""");
        // The catalogue is loaded before the temporary content is disposed, and the game then
        // plays from the catalogue.
        var catalogue = ContentCatalogue.Load(content.Dir);
        content.Dispose();
        using var game = new PlayFixture(catalogue: catalogue);
        var s = game.Script;
        var host = game.Host;
        game.TraceAllOutlines();
        game.ChooseColor(0);
        host.StepSeconds(1f); // the camera has settled on the region
        var camera = s.mainCamera!;
        var pencil = s.pencilInstance!;
        Vector2 OnScreen(Vector2 world) => camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();

        // The finger comes down away from the pencil, which stays where it is.
        var start = game.Centre + new Vector2(150f, -100f);
        var before = pencil.GetPosition();
        host.TouchDown(start);
        host.Step();
        Assert.True(Vector2.Distance(before, pencil.GetPosition()) < 0.01f);
        // The offset is in screen pixels, pencil minus finger, and is the distance that each later
        // stop must show again.
        var offset = OnScreen(pencil.GetPosition()) - start;

        // Three laps of a wide loop, far past the region's edges, stopping at every quarter.
        const float rx = 300f, ry = 500f;
        const int framesPerQuarter = 40;
        var checkedStops = 0;
        for (var quarter = 1; quarter <= 12; quarter++)
        {
            for (var f = 1; f <= framesPerQuarter; f++)
            {
                // The cast matters: in whole numbers f / 40 would be 0 until the last frame, and
                // the finger would jump a quarter at a time.
                var a = (quarter - 1 + f / (float)framesPerQuarter) * MathF.PI / 2f;
                // Subtracting 1 from the cosine makes the loop begin at the press point, so the
                // first move is no jump. Quarter 1 ends at (-300, 500) from the start, quarter 2
                // at (-600, 0), and quarter 4 is back at the start.
                host.TouchMove(start + new Vector2(rx * (MathF.Cos(a) - 1f), ry * MathF.Sin(a)));
                host.Step();
            }
            host.StepSeconds(1f); // the pencil catches up with its target
            var finger = host.Runtime.Input.PointerPosition;
            // Where the pencil would be if nothing held it, in world units, so that it can be
            // tested against the region's shape.
            var wanted = camera.ScreenToWorldPoint(finger + offset);
            // Held on the region's edge while the finger is beyond it; checked wherever it can follow.
            if (useColorBound && Vector2.Distance(s.currentColorArea!.polygonCollider2D!.ClosestPoint(wanted), wanted) > 0.01f) continue;
            checkedStops++;
            var seen = OnScreen(pencil.GetPosition()) - finger;
            Assert.True(Vector2.Distance(seen, offset) < 0.5f,
                $"after quarter {quarter} the pencil is {seen} from the finger, {offset} at the start");
        }
        // Without a bound all 12 stops count. With it, the finger is back at its start after
        // quarters 4, 8 and 12, where the pencil's place is its first one, inside the region;
        // those give the 3. The count also keeps the test from passing with every stop skipped.
        Assert.True(checkedStops >= (useColorBound ? 3 : 12), $"only {checkedStops} stops could be checked");
        host.TouchUp(host.Runtime.Input.PointerPosition);
        host.Step();
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void A_mouse_paints_where_it_presses_and_a_finger_moves_the_pencil_by_its_drag(PointerKind pointer)
    {
        var content = new TempContent().Picture("box", Box.Replace("BOUND", "false")).Catalogue("""{ "levelPrefabs": ["box"] }""");
        var catalogue = ContentCatalogue.Load(content.Dir);
        content.Dispose();
        using var game = new PlayFixture(catalogue: catalogue);
        var s = game.Script;
        var host = game.Host;
        game.TraceAllOutlines();
        game.ChooseColor(0);
        host.StepSeconds(1f);
        var camera = s.mainCamera!;
        var pencil = s.pencilInstance!;
        var area = s.currentColorArea!;
        Vector2 OnScreen(Vector2 world) => camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();
        // The three helpers send the same events for both rows, so the pointer kind is the only
        // difference between the runs.
        void Down(Vector2 p) => host.Runtime.Input.Enqueue(InputEvent.Down(p, 0, pointer));
        void Move(Vector2 p) => host.Runtime.Input.Enqueue(InputEvent.Move(p, 0, pointer));
        void Up(Vector2 p) => host.Runtime.Input.Enqueue(InputEvent.Up(p, 0, pointer));

        // A press in the region's far corner, away from the pencil (which starts near the middle).
        var corner = OnScreen(area.center + area.size * 0.4f);
        var before = pencil.GetPosition();
        // The two behaviours can be told apart only if the pencil starts well away from the press;
        // the 100 pixels are used again during the drag.
        Assert.True(Vector2.Distance(OnScreen(before), corner) > 100f);
        Down(corner);
        host.Step();
        var mouse = pointer == PointerKind.Mouse;
        if (mouse)
        {
            // The tip must arrive within the single step after the press. The painted length then
            // shows that the jump left no stroke between the old place and the new one.
            Assert.True(Vector2.Distance(OnScreen(pencil.GetPosition()), corner) < 0.5f, $"the tip is at {OnScreen(pencil.GetPosition())}, the mouse at {corner}");
            Assert.True(area.GetDrawLength() <= 0.11f, $"{area.GetDrawLength()} units painted on the way to the press"); // only a dot
            Assert.True(host.Runtime.Input.CursorHidden, "the system cursor shows beside the pencil");
        }
        else
        {
            Assert.True(Vector2.Distance(before, pencil.GetPosition()) < 0.01f);
            Assert.False(host.Runtime.Input.CursorHidden);
        }

        // A short drag: under the mouse the tip keeps to the pointer every frame; a finger's pencil
        // moves by the drag from where it stood.
        var at = corner;
        for (var f = 0; f < 30; f++)
        {
            // Thirty such moves add up to (-180, -90) pixels. A finger's pencil moves along with
            // them, so its distance from the finger stays above 100 pixels.
            at += new Vector2(-6f, -3f);
            Move(at);
            host.Step();
            var tip = OnScreen(pencil.GetPosition());
            if (mouse) Assert.True(Vector2.Distance(tip, at) < 0.5f, $"frame {f}: the tip is at {tip}, the mouse at {at}");
            else Assert.True(Vector2.Distance(tip, at) > 100f, $"frame {f}: the pencil jumped to the finger");
        }
        var cornerWorld = camera.ScreenToWorldPoint(corner);
        // True when no coverage point near the press is left in runtimeAreaPoints, that is, when
        // the paint reached them all. The radius is cut by 1 to leave out points at the rim of the
        // pencil's reach. With no points nearby this would be true as well, but then the finger
        // row, which expects false, would fail.
        var reachedNearPress = Enumerable.Range(0, area.cachedAreaPoints!.Length).Select(i => area.cachedAreaPoints[i])
            .Where(p => Vector2.Distance(p, cornerWorld) < ColorArea.EraseRadius - 1f)
            .All(p => !Enumerable.Range(0, area.runtimeAreaPoints!.Length).Any(i => area.runtimeAreaPoints[i] == p));
        Assert.Equal(mouse, reachedNearPress);
        Up(at);
        host.Step();
        // After the release the cursor shows for both kinds: the mouse gets it back, and the
        // finger never hid it.
        Assert.False(host.Runtime.Input.CursorHidden);
    }

    [Fact]
    public void A_mouse_beyond_a_bounded_region_leaves_the_pencil_on_the_edge_and_shows_the_cursor()
    {
        var content = new TempContent().Picture("box", Box.Replace("BOUND", "true")).Catalogue("""{ "levelPrefabs": ["box"] }""");
        var catalogue = ContentCatalogue.Load(content.Dir);
        content.Dispose();
        using var game = new PlayFixture(catalogue: catalogue);
        var s = game.Script;
        var host = game.Host;
        game.TraceAllOutlines();
        game.ChooseColor(0);
        host.StepSeconds(1f);
        var camera = s.mainCamera!;
        var area = s.currentColorArea!;
        Vector2 OnScreen(Vector2 world) => camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();
        var inside = area.center;
        var beyond = area.center + new Vector2(area.size.X, 0f); // half a box past the right edge

        host.MouseDown(OnScreen(inside));
        // One step follows each mouse event, with no time to settle, so the pencil and the cursor
        // must both be right in that same frame.
        host.Step();
        Assert.True(host.Runtime.Input.CursorHidden);
        host.MouseMove(OnScreen(beyond));
        host.Step();
        // The pointer leaves level with the centre, so the closest point lies straight to the
        // right: in the picture's units the centre is at x 60, the pointer at 160 and the edge at
        // 110. The 0.5 allowed here is in world units, not pixels.
        var edge = area.polygonCollider2D!.ClosestPoint(beyond);
        Assert.True(Vector2.Distance(s.pencilInstance!.GetPosition(), edge) < 0.5f, $"the pencil is at {s.pencilInstance.GetPosition()}, the edge at {edge}");
        Assert.False(host.Runtime.Input.CursorHidden, "the pointer is hidden away from the pencil");
        // The button is still down, so coming back must bring the tip under the pointer and hide
        // the cursor again without a new press.
        host.MouseMove(OnScreen(inside));
        host.Step();
        Assert.True(Vector2.Distance(OnScreen(s.pencilInstance.GetPosition()), OnScreen(inside)) < 0.5f);
        Assert.True(host.Runtime.Input.CursorHidden);
        host.MouseUp(OnScreen(inside));
        host.Step();
        Assert.False(host.Runtime.Input.CursorHidden);
    }
}
