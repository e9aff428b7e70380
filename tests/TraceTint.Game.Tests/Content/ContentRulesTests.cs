/*
 * Tests the polygon code and the release checks built on it. EarClipping has to cut simple
 * polygons into triangles that add up to the same area, and refuse degenerate ones with a reason.
 * The last test keeps two stages apart: ContentCatalogue.Load accepts a region whose edge crosses
 * itself, and ContentRules.Check then names it, together with the lists that are too short.
 */
using System.Globalization;
using System.Numerics;
using TraceTint.Game.Content;

namespace TraceTint.Game.Tests.Content;

public class ContentRulesTests
{
    [Theory]
    [InlineData("square", "0,0 10,0 10,10 0,10", 2)]
    [InlineData("clockwise L", "0,0 0,20 10,20 10,10 20,10 20,0", 4)]
    [InlineData("comb with a straight run", "0,0 5,0 10,0 30,0 30,20 25,20 25,5 20,5 20,20 15,20 15,5 10,5 10,20 0,20", 0)]
    [InlineData("five-point star", "50,0 61,35 98,35 68,57 79,91 50,70 21,91 32,57 2,35 39,35", 0)]
    public void Simple_polygons_triangulate_into_triangles_that_cover_them(string name, string points, int expectedTriangles)
    {
        var ring = Parse(points);
        var triangles = new List<int>();
        Assert.True(EarClipping.TryTriangulate(ring, triangles, out var reason), $"{name}: {reason}");
        // A simple polygon with n corners gives n - 2 triangles: 4 corners give 2, the L with 6
        // gives 4. An expected count of 0 skips this check.
        if (expectedTriangles > 0) Assert.Equal(expectedTriangles * 3, triangles.Count);
        var covered = 0f;
        // Every three indices into the ring form one triangle. Absolute areas are summed, so the
        // winding does not matter: the 10 by 10 square gives 50 + 50 = 100.
        for (var k = 0; k < triangles.Count; k += 3)
            covered += MathF.Abs(EarClipping.SignedArea([ring[triangles[k]], ring[triangles[k + 1]], ring[triangles[k + 2]]]));
        Assert.Equal(MathF.Abs(EarClipping.SignedArea(ring)), covered, 2);
    }

    [Theory]
    [InlineData("0,0 10,10 10,0 0,10", "crosses or touches itself")]          // bow tie
    [InlineData("0,0 20,0 20,20 10,0 0,20", "crosses or touches itself")]     // a corner pinching the far edge
    [InlineData("0,0 10,0 20,0", "encloses no area")]
    [InlineData("0,0 0,0 5,5", "fewer than three distinct points")]
    public void Broken_polygons_do_not_triangulate_and_say_why(string points, string reason)
    {
        Assert.False(EarClipping.TryTriangulate(Parse(points), null, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void The_check_names_a_region_that_cannot_mesh_and_lists_that_are_too_short()
    {
        // The edge from (70,70) to (10,90) reaches x = 50 at y = 76.7 and there cuts the edge from
        // (50,90) to (50,50).
        const string bowTie = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <rect class="outline" x="10" y="10" width="80" height="80"/>
              <path class="color" id="tie" d="M10 10 L90 10 L90 90 L50 90 L50 50 L70 70 L10 90 Z" data-colors="#f00 #0f0 #00f"/>
            </svg>
            """;
        using var c = new TempContent()
            .Picture("good", TempContent.Square)
            .Picture("tie", bowTie)
            .Catalogue("""{ "levelPrefabs": ["good", "tie"], "localizedLevelJapan": ["good"] }""");
        var content = ContentCatalogue.Load(c.Dir);
        Assert.Empty(content.Problems); // it loads; meshing it would fail

        var text = ContentRules.Check(content).Select(p => p.ToString()).ToList();
        Assert.Contains(text, p => p.StartsWith("levels/tie.svg: region \"tie\": does not triangulate: its edge crosses", StringComparison.Ordinal));
        Assert.Contains("catalogue.json: levelPrefabs: has 2 playable pictures; at least 40 must ship", text);
        Assert.Contains("catalogue.json: localizedLevelJapan: has 1 playable pictures; at least 12 must ship", text);
        // The catalogue does not mention this list at all; it still counts as a list with 0
        // pictures.
        Assert.Contains("catalogue.json: localizedLevelAmerica: has 0 playable pictures; at least 12 must ship", text);
        Assert.DoesNotContain(text, p => p.Contains("good.svg", StringComparison.Ordinal));
    }

    private static Vector2[] Parse(string points) =>
        points.Split(' ').Select(p => p.Split(',')).Select(xy => new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture))).ToArray();
}
