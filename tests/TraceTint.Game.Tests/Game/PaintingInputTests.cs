using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Tests.Game;

/// <summary>The painting pencil follows the finger by a fixed offset on screen, however long the drag.</summary>
public class PaintingInputTests
{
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
        var offset = OnScreen(pencil.GetPosition()) - start;

        // Three laps of a wide loop, far past the region's edges, stopping at every quarter.
        const float rx = 300f, ry = 500f;
        const int framesPerQuarter = 40;
        var checkedStops = 0;
        for (var quarter = 1; quarter <= 12; quarter++)
        {
            for (var f = 1; f <= framesPerQuarter; f++)
            {
                var a = (quarter - 1 + f / (float)framesPerQuarter) * MathF.PI / 2f;
                host.TouchMove(start + new Vector2(rx * (MathF.Cos(a) - 1f), ry * MathF.Sin(a)));
                host.Step();
            }
            host.StepSeconds(1f); // the pencil catches up with its target
            var finger = host.Runtime.Input.PointerPosition;
            var wanted = camera.ScreenToWorldPoint(finger + offset);
            // Held on the region's edge while the finger is beyond it; checked wherever it can follow.
            if (useColorBound && Vector2.Distance(s.currentColorArea!.polygonCollider2D!.ClosestPoint(wanted), wanted) > 0.01f) continue;
            checkedStops++;
            var seen = OnScreen(pencil.GetPosition()) - finger;
            Assert.True(Vector2.Distance(seen, offset) < 0.5f,
                $"after quarter {quarter} the pencil is {seen} from the finger, {offset} at the start");
        }
        Assert.True(checkedStops >= (useColorBound ? 3 : 12), $"only {checkedStops} stops could be checked");
        host.TouchUp(host.Runtime.Input.PointerPosition);
        host.Step();
    }
}
