/*
 * Checks what SvgPictureReader makes of an SVG file: the template's fields and coordinates, the
 * points generated inside its regions, the scene tree built from it, and the problems reported for
 * a bad picture. Three tests share one picture that uses the authored attributes together, so a
 * change to that text moves the numbers in all three. The last test feeds small pictures with one
 * fault apiece. All go through Read, which writes the text to a temporary content folder and
 * returns the template with the problems collected on the way.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Content;

public class SvgPictureReaderTests
{
    // Every authored field at least once. viewBox 0 0 200 100: its centre (100, 50) is the origin, y points up.
    private const string Everything = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100"
             data-slogan="All of it" data-gallery-id="all" data-use-color-bound="true"
             data-theme="cuteanimal" data-country="Japan" data-samples="8" data-icon="../art/icon.svg">
          <g class="outline">
            <path id="zigzag" d="M0 0 L50 0 L100 50 C130 50 140 70 160 50" data-inverse="true"/>
            <path id="straight" d="M10 90 L60 90 L110 90" data-samples="3"/>
          </g>
          <g class="color" transform="translate(100,50)">
            <path id="eyes" d="M-40 -10 h20 v20 h-20 z M20 -10 h20 v20 h-20 z"
                  data-colors="#ff0000 #00ff00 #0000ff" data-right="2" data-order="4"
                  data-camera="0,0" data-camera-size="40"/>
          </g>
          <rect class="color" id="face" x="40" y="20" width="120" height="60" data-colors="#111 #222 #333"/>
          <rect class="color" id="backdrop" x="0" y="0" width="200" height="100" data-display-only="true"/>
          <g class="decor">
            <circle id="dot" cx="100" cy="50" r="5"/>
            <image id="star" href="../art/star.svg" x="0" y="0" width="20" height="10" data-order="7"/>
          </g>
          <rect x="0" y="0" width="10" height="10" fill="#eee"/>
        </svg>
        """;

    /// <summary>
    /// The SVG is saved as levels/&lt;id&gt;.svg and read back with the content folder as root.
    /// That root is why problems name "levels/broken.svg" and why "../art/icon.svg" comes out as
    /// "art/icon.svg". Each call starts a new problem list, so nothing carries over between reads.
    /// </summary>
    private static (LevelTemplate? t, List<ContentProblem> problems) Read(TempContent c, string svg, string id = "pic")
    {
        c.Picture(id, svg);
        var problems = new List<ContentProblem>();
        var t = SvgPictureReader.ReadFile(Path.Combine(c.Dir, "levels", id + ".svg"), c.Dir, problems);
        return (t, problems);
    }

    /// <summary>
    /// The icon and the star must exist, since a reference to a missing file is a problem that
    /// costs the whole picture. Empty SVG files are enough for that.
    /// </summary>
    private static TempContent WithArt() => new TempContent().File("art/icon.svg", "<svg/>").File("art/star.svg", "<svg/>");

    [Fact]
    public void A_picture_carries_every_authored_field_in_world_units()
    {
        using var c = WithArt();
        var (t, problems) = Read(c, Everything);
        // The last rect in the picture has no role class and no data attributes, so it is passed
        // over silently. A path without a role that carries a data attribute is reported instead,
        // as a case in the last test shows.
        Assert.Empty(problems);
        Assert.NotNull(t);

        // The theme is written "cuteanimal" in the file, so this also pins that letter case does
        // not matter.
        Assert.Equal(("All of it", "all", true, LevelTypeTheme.CuteAnimal, LevelCountry.Japan), (t.slogan, t.idGallery, t.useColorBound, t.levelTypeTheme, t.levelCountry));
        Assert.Equal("art/icon.svg", t.icon?.path);

        // Outlines: centred and flipped; corners broken, the straight-on join and curve nodes smooth.
        var zig = t.outlineSplines[0];
        Assert.Equal("zigzag", zig.name);
        Assert.True(zig.inverse);
        // This path sets no sample count of its own and takes the 8 from the svg element; the
        // second path's own 3 wins over it.
        Assert.Equal(8, zig.samplesPerSegment);
        // M0 0 becomes (0 - 100, 50 - 0) = (-100, 50), and the end point 160 50 becomes (160 -
        // 100, 50 - 50) = (60, 0).
        Assert.Equal(new Vector3(-100, 50, 0), zig.points[0].position);
        Assert.Equal(new Vector3(60, 0, 0), zig.points[^1].position);
        // At (50, 0) the line turns from level to diagonal, and at (100, 50) from diagonal into a
        // curve that leaves level. Both are corners, and the two open ends count as broken too.
        Assert.Equal(
            [SplineTangentMode.Broken, SplineTangentMode.Broken, SplineTangentMode.Broken, SplineTangentMode.Broken],
            zig.points.Select(p => p.type));
        var straight = t.outlineSplines[1];
        // An attribute left out gives null, not false. Instantiate relies on the difference: it
        // adds an OutlineConfig only where a value was written.
        Assert.Null(straight.inverse);
        Assert.Equal(3, straight.samplesPerSegment);
        // The middle point has 50 units of straight line on both sides in the same direction, so
        // it is no corner.
        Assert.Equal(SplineTangentMode.SmoothMirrored, straight.points[1].type);

        // Regions: a compound path is one region with a ring; the group's transform applies.
        Assert.Equal(["eyes", "face", "backdrop"], t.colorSplines.Select(s => s.name));
        var eyes = t.colorSplines[0];
        Assert.Single(eyes.children);
        // The group moves (-40, -10) to (60, 40) first; centring and flipping then give (60 - 100,
        // 50 - 40) = (-40, 10). The ring's start, (20, -10), ends at (20, 10) the same way.
        Assert.Equal(new Vector3(-40, 10, 0), eyes.points[0].position);
        Assert.Equal(new Vector3(20, 10, 0), eyes.children[0].points[0].position);
        var a = eyes.areaPoints!;
        // The right colour counts from 0, so 2 is the third colour, blue, and 3 would be out of
        // range.
        Assert.Equal((4, 2, Color.Red, Color.Blue), (a.order, a.accurateColorIndex, a.colorA, a.colorC));
        Assert.Equal((new Vector2(0, 0), 40), eyes.galleryArea);
        Assert.Null(t.colorSplines[2].areaPoints); // display only
        // Three regions are listed but the backdrop is display only, which leaves the eyes and the
        // face.
        Assert.Equal(2, t.PlayableRegionCount);

        // Decor: the circle is a smooth closed outline; the image a sprite centred at its box centre.
        Assert.True(t.decorOutlineSplines.Single().closed);
        Assert.All(t.decorOutlineSplines[0].points, p => Assert.Equal(SplineTangentMode.SmoothMirrored, p.type));
        // The image's box runs from (0, 0) to (20, 10), so its centre (10, 5) becomes (10 - 100,
        // 50 - 5) = (-90, 45). The size is not flipped and stays positive.
        Assert.Equal(new DecorSpriteTemplate("star", new SpriteRef("art/star.svg"), new Vector2(-90, 45), new Vector2(20, 10), 7), t.decorSprites.Single());
    }

    [Fact]
    public void Generated_points_lie_inside_their_region_clear_of_the_regions_above_and_come_out_the_same_every_time()
    {
        using var c = WithArt();
        var first = Read(c, Everything).t!;
        // Read under another id, so the equality checks at the end also show that the points do
        // not depend on the file name.
        var second = Read(c, Everything, "again").t!;
        var face = first.colorSplines[1];
        var faceRing = new[] { face.Polygon() };
        var eyes = first.colorSplines[0];
        // Both squares are needed: the second eye is a child ring, and the outer polygon alone
        // would miss points under it.
        var eyeRings = new[] { eyes.Polygon(), eyes.children[0].Polygon() };

        var points = face.areaPoints!.points;
        // Without a minimum count the check on all points below would pass on an empty array.
        Assert.True(points.Length > 20);
        Assert.All(points, p =>
        {
            Assert.True(RegionPoints.Inside(p, faceRing), $"{p} outside the face");
            Assert.False(RegionPoints.Inside(p, eyeRings), $"{p} under an eye (order 4 draws above)");
        });
        // The start point is stored apart from the points, so it needs the same two checks of its
        // own.
        Assert.True(RegionPoints.Inside(face.areaPoints.startPoint, faceRing));
        Assert.False(RegionPoints.Inside(face.areaPoints.startPoint, eyeRings));
        // The eyes themselves are two separate squares, and both get points.
        Assert.Contains(eyes.areaPoints!.points, p => p.X < 0);
        // The left square spans x from -40 to -20 and the right one from 20 to 40, so the sign of
        // X tells which square a point fell in.
        Assert.Contains(eyes.areaPoints.points, p => p.X > 0);

        Assert.Equal(points, second.colorSplines[1].areaPoints!.points);
        Assert.Equal(face.areaPoints.startPoint, second.colorSplines[1].areaPoints!.startPoint);
    }

    [Fact]
    public void Instantiate_builds_a_fresh_tree_with_splines_and_authoring_components_every_time()
    {
        using var c = WithArt();
        var host = new HeadlessHost();
        var t = Read(c, Everything).t!;

        var one = t.Instantiate(host.Runtime);
        var two = t.Instantiate(host.Runtime);
        Assert.NotSame(one, two);
        Assert.NotSame(one.outlineSplines[0], two.outlineSplines[0]);

        // The second eye does not count as a fourth region: it hangs below the first as a child
        // object.
        Assert.Equal((2, 3, 1, 1), (one.outlineSplines.Count, one.colorSplines.Count, one.decorOutlineSplines.Count, one.decorSpriteRenderers.Count));
        Assert.True(one.outlineSplines[0].GetComponent<OutlineConfig>()!.inverse);
        Assert.Null(one.outlineSplines[1].GetComponent<OutlineConfig>());
        var eyes = one.colorSplines[0];
        Assert.Equal(2, eyes.GetComponent<ColorAreaPoints>()!.accurateColorIndex);
        Assert.Equal(40, eyes.GetComponent<GalleryAreaExtension>()!.targetOrthographicSize);
        // Kept for the end of the test, where the ring must go down together with the root.
        var ring = Spline.Find(eyes.Transform.GetChild(0).SceneObject);
        Assert.NotNull(ring);
        // The backdrop has no area points in the template, so its object gets no component for
        // them.
        Assert.Null(one.colorSplines[2].GetComponent<ColorAreaPoints>());
        Assert.Equal(new Vector3(-90, 45, 0), one.decorSpriteRenderers[0].Transform.Position);

        // The samples a region boundary is made of are the ones the points were generated against.
        var face = one.colorSplines[1];
        // Rebuilt first so that the count below reflects the current points. The spline counts one
        // sample more than the polygon has corners, which the comparison has to add.
        face.RebuildImmediate();
        Assert.Equal(t.colorSplines[1].Polygon().Length + 1, face.SampleCount);

        // The caller owns the instance: destroying its root takes the whole tree at the end of the frame.
        host.Step();
        one.SceneObject.Destroy();
        // Destroy only marks the tree, so a frame has to pass before IsDestroyed can be checked.
        // The second instance must survive, which shows the two share no objects.
        host.Step();
        Assert.True(eyes.SceneObject.IsDestroyed);
        Assert.True(ring!.IsDestroyed);
        Assert.False(two.colorSplines[0].SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Each case holds a picture, the start of the element blamed and part of the reason. Positions
    /// in path data count from 1: in "M0 0 L5 5 L 7" the second L is the 11th character. Colours
    /// are compared by value, not spelling: #f00 equals #ff0000, and #e63946 is refused beside
    /// #e83a48, which differs by only 2, 1 and 2 in its channels.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><path class=\"outline\" d=\"M0 0 L10 10\"", "", "not a readable SVG")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><path class=\"outline\" d=\"M0 0 L10 10\"/></svg>", "<svg>", "viewBox")]
    [InlineData("<path class=\"outline\" id=\"p\" d=\"M0 0 L5 x 7\"/>", "<path id=\"p\">", "'x'")]
    [InlineData("<path class=\"outline\" id=\"p\" d=\"M0 0 L5 5 L 7\"/>", "<path id=\"p\">", "'L' at position 11 has 1 numbers")]
    [InlineData("<path class=\"outline\" id=\"p\" d=\"M0 0 L5 5\" data-invers=\"true\"/>", "<path id=\"p\">", "data-invers is not a known attribute")]
    [InlineData("<path class=\"outline\" id=\"p\" d=\"M0 0 L5 5\" data-inverse=\"yes\"/>", "<path id=\"p\">", "not true or false")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\" data-colors=\"#f00 #0f0\"/>", "<rect id=\"r\">", "exactly three colours")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\" data-colors=\"#f00 #0f0 nope\"/>", "<rect id=\"r\">", "'nope' is not a colour")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\" data-colors=\"#f00 #0f0 #ff0000\"/>", "<rect id=\"r\">", "'#f00' and '#ff0000' are too alike")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\" data-colors=\"#f00 #e63946 #e83a48\"/>", "<rect id=\"r\">", "'#e63946' and '#e83a48' are too alike")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\" data-colors=\"#f00 #0f0 #00f\" data-right=\"3\"/>", "<rect id=\"r\">", "data-right: 3 is outside")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\"/>", "<rect id=\"r\">", "needs data-colors")]
    [InlineData("<rect class=\"color\" id=\"r\" x=\"1\" y=\"1\" width=\"5\" height=\"5\" data-colors=\"#f00 #0f0 #00f\" data-points=\"3,3 40,40\"/>", "<rect id=\"r\">", "40,40 lies outside")]
    [InlineData("<path class=\"color\" id=\"r\" d=\"M0 0 L5 0 L5 5\" data-colors=\"#f00 #0f0 #00f\"/>", "<path id=\"r\">", "must be closed")]
    [InlineData("<image class=\"decor\" id=\"i\" href=\"missing.svg\" width=\"5\" height=\"5\"/>", "<image id=\"i\">", "does not exist")]
    [InlineData("<path id=\"p\" d=\"M0 0 L5 5\" data-inverse=\"true\"/>", "<path id=\"p\">", "no role class")]
    [InlineData("<path class=\"outline color\" id=\"p\" d=\"M0 0 L5 5\"/>", "<path id=\"p\">", "more than one role")]
    public void A_broken_picture_is_reported_with_file_element_and_reason_and_yields_nothing(string body, string element, string reason)
    {
        using var c = new TempContent();
        // Cases about the svg element itself bring a whole document. The others are a single
        // element, wrapped here in a 10 by 10 viewBox, so the wrapper adds no fault of its own.
        var svg = body.StartsWith("<svg", StringComparison.Ordinal)
            ? body
            : $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">{body}</svg>";
        var (t, problems) = Read(c, svg, "broken");
        // One bad element costs the whole picture; no partial template is returned.
        Assert.Null(t);
        // Exactly one problem is allowed, so a fault must not set off follow-up reports.
        var p = Assert.Single(problems);
        // Comes before the plain check of the same reason so that a failure prints the whole
        // problem, file and element included.
        Assert.True(p.reason.Contains(reason, StringComparison.Ordinal), p.ToString());
        Assert.Equal("levels/broken.svg", p.file);
        // Only the start is compared, so the description may go on after the tag.
        Assert.StartsWith(element, p.element);
        Assert.Contains(reason, p.reason);
    }
}
