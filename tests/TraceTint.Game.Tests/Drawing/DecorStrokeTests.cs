/*
 * Checks that decoration strokes in a picture keep the colour, width and opacity written in the
 * SVG, and that strokes without any take the game's own. A small picture is loaded through a
 * temporary catalogue and played until its outlines are traced and the painting stage starts. The
 * resulting outlines are then matched to the picture's paths by name and their materials and radii
 * are compared.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Tests.Game;

namespace TraceTint.Game.Tests.Drawing;

public class DecorStrokeTests
{
    /// <summary>
    /// The three decorations cover three cases. The path spark inherits colour and width from its
    /// group, shine overrides both and adds opacity, and plain has no stroke colour at all, on
    /// itself or on its group.
    /// </summary>
    private const string Picture = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <g class="color" stroke="none">
            <rect id="box" x="20" y="20" width="60" height="60" fill="#ff0000" data-colors="#ff0000 #00ff00 #0000ff" data-right="0"/>
          </g>
          <g class="decor" fill="none" stroke="#ffb703" stroke-width="2">
            <path id="spark" d="M10 10 L16 16"/>
            <path id="shine" d="M30 30 L40 32" stroke="#ffffff" stroke-width="4" stroke-opacity="0.5"/>
          </g>
          <g class="decor" fill="none">
            <path id="plain" d="M60 60 L70 70"/>
          </g>
          <g class="outline" fill="none" stroke="#333333" stroke-width="3">
            <rect id="box-line" x="20" y="20" width="60" height="60"/>
          </g>
        </svg>
        """;

    [Fact]
    public void Decorations_are_drawn_in_their_authored_colours_and_widths_and_the_rest_in_the_games()
    {
        var content = new TempContent().Picture("deco", Picture).Catalogue("""{ "levelPrefabs": ["deco"] }""");
        var catalogue = ContentCatalogue.Load(content.Dir);
        content.Dispose();
        using var game = new PlayFixture(catalogue: catalogue);
        game.TraceAllOutlines();
        // Decorations are inspected once the painting stage has begun, which needs the outlines to
        // be traced first.
        Assert.True(game.Host.StepUntil(() => game.Script.drawMode == DrawMode.Color, 5));

        // Splines and outlines are parallel lists, so the index of a spline finds its outline.
        // Names come from the ids in the picture and must be unique to serve as keys.
        var byName = game.Script.levelInstance!.decorOutlineSplines.Select((s, i) => (s.Name, game.Script.decorOutlines[i].subOutlines[0])).ToDictionary(p => p.Name, p => p.Item2);
        // The hex colour ffb703 gives 183 / 255 = 0.71765 and 3 / 255 = 0.01176. The rounded
        // literals differ slightly from those, so the colours are compared as text and not as
        // floats.
        Assert.Equal(new Color(1f, 0.7176f, 0.0118f, 1f).ToString(), byName["spark"].lineRenderer!.sharedMaterial!.GetColor(SubOutline.ColorId).ToString());
        Assert.Equal(2f, byName["spark"].radius);
        var shine = byName["shine"].lineRenderer!.sharedMaterial!.GetColor(SubOutline.ColorId);
        Assert.Equal((1f, 1f, 1f, 0.5f), (shine.r, shine.g, shine.b, MathF.Round(shine.a, 2)));
        Assert.Equal(4f, byName["shine"].radius);
        // The shared material itself is expected here and not an equal copy, so a change to the
        // game's decoration material reaches strokes without a colour of their own.
        Assert.Same(game.Script.decorOutlineMaterial, byName["plain"].lineRenderer!.sharedMaterial);
        Assert.Equal(SubOutline.DecorLineWidth, byName["plain"].radius);
        Assert.All(game.Script.decorOutlines, o => Assert.True(o.SceneObject.ActiveSelf));
        // The round caps are tinted by the same material, so they must not darken it.
        Assert.All(byName.Values, s => Assert.Equal(Color.White, s.startDot!.color));
    }
}
