/*
 * Checks the vertex, index and texture coordinate arrays of the two line meshes, dotted lines made
 * of quads and closed ribbons. DotLineGenerator walks a line by arc length and places a square at
 * each step, and LineGenerator offsets each corner of a loop to both sides and joins the pairs.
 * The tests call the builders directly with small shapes whose results can be worked out by hand,
 * including ones with no length.
 */
using System.Numerics;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Vertices 0 and 3 of a quad are opposite corners, so their midpoint is the centre. A
    /// collapsed quad gives (0, 0).
    /// </summary>
    private static Vector2 QuadCentre(MeshArrays m, int q) => new((m.vertices[4 * q].X + m.vertices[4 * q + 3].X) / 2, (m.vertices[4 * q].Y + m.vertices[4 * q + 3].Y) / 2);

    /// <summary>
    /// The count is 40 / 8 + 1 = 6, and the spacing is then stretched to 40 / 6 = 6.67 so that the
    /// last dot meets the end. The first dot lies one spacing in, and none sits on the start point.
    /// </summary>
    [Fact]
    public void A_40_unit_line_with_the_default_spacing_gets_six_dots_ending_on_the_end_point()
    {
        Vector2[] line = [new(0, 0), new(40, 0)];
        var count = (int)(40f / 8f) + 1;

        var m = DotLineGenerator.BuildDotQuads(line, count, 40f / count, radius: 2);

        Assert.Equal(6, count);
        Assert.Equal(24, m.vertices.Length);
        Assert.Equal(36, m.triangles.Length);
        for (var q = 0; q < 6; q++)
            Assert.Equal(40f / 6f * (q + 1), QuadCentre(m, q).X, 3);
        Assert.Equal(new Vector3(38, -2, 0), m.vertices[20]);
        Assert.Equal(new Vector3(42, 2, 0), m.vertices[23]);
        Assert.DoesNotContain(Enumerable.Range(0, 6), q => QuadCentre(m, q) == Vector2.Zero);
        // Quad layout and winding of one dot.
        Assert.Equal([new(0, 0), new(0, 1), new(1, 0), new(1, 1)], m.uv[20..24]);
        Assert.Equal([20, 21, 22, 22, 21, 23], m.triangles[30..36]);
    }

    /// <summary>
    /// The line is 5 + 0 + 10 = 15 long, so dots at 5, 10 and 15 fall on the corner, halfway up and
    /// on the end. The repeated corner has no length and must not produce an extra dot or a
    /// division by zero.
    /// </summary>
    [Fact]
    public void Dots_follow_corners_by_arc_length()
    {
        Vector2[] bend = [new(0, 0), new(5, 0), new(5, 0), new(5, 10)];

        var dots = DotLineGenerator.PlaceDots(bend, 3, 5);

        Assert.Equal([new(5, 0), new(5, 5), new(5, 10)], dots);
    }

    /// <summary>
    /// Here 5 / 8 is cut to 0, and adding 1 still leaves one dot. Its spacing is the whole length
    /// of 5, which puts it on the end point.
    /// </summary>
    [Fact]
    public void A_line_shorter_than_the_spacing_gets_one_dot_on_its_last_point()
    {
        Vector2[] line = [new(0, 0), new(3, 4)];
        var count = (int)(5f / 8f) + 1;

        var m = DotLineGenerator.BuildDotQuads(line, count, 5f / count, radius: 1);

        Assert.Equal(1, count);
        Assert.Equal(new Vector2(3, 4), QuadCentre(m, 0));
    }

    /// <summary>
    /// Arrays are sized by the requested count of 10, but the line has room for fewer. Quad 5 at x
    /// = 40 is the last one used, so everything from vertex 4 * 6 = 24 and index 6 * 6 = 36 on
    /// stays zero and draws nothing.
    /// </summary>
    [Fact]
    public void Quads_beyond_the_dots_of_the_walk_stay_collapsed_at_the_origin()
    {
        Vector2[] line = [new(0, 0), new(40, 0)];

        var m = DotLineGenerator.BuildDotQuads(line, 10, 8, radius: 2);

        Assert.Equal(40, m.vertices.Length);
        Assert.Equal(40, QuadCentre(m, 5).X);
        Assert.All(m.vertices[24..], v => Assert.Equal(Vector3.Zero, v));
        Assert.All(m.triangles[36..], i => Assert.Equal(0, i));
    }

    /// <summary>
    /// A walk with such a step would never reach the end. Three dots are asked for, and just one
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_spacing_that_cannot_advance_gives_one_dot_on_the_last_point(float padding)
    {
        Vector2[] zeroLength = [new(2, 2), new(2, 2)];

        var dots = DotLineGenerator.PlaceDots(zeroLength, 3, padding);

        Assert.Equal([new Vector2(2, 2)], dots);
    }

    /// <summary>
    /// Four corners plus the first one repeated give 5 pairs, or 10 vertices, and 4 segments of 6
    /// indices. The repeated pair has the same position as the first but u = 4 in place of 0, so
    /// the texture does not run backwards over the last segment.
    /// </summary>
    [Fact]
    public void A_unit_square_ribbon_has_miter_corners_and_a_seamless_whole_number_u()
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

        var m = LineGenerator.BuildLoopRibbon(square, 0.5f, out var total);

        Assert.Equal(4f, total, 5);
        Assert.Equal(10, m.vertices.Length);
        Assert.Equal(24, m.triangles.Length);
        for (var j = 0; j < 4; j++)
        {
            var corner = new Vector3(square[j], 0);
            // At a right angle, an edge offset of 0.5 puts the mitre point 0.5 * √2 = 0.707 from
            // the corner, which keeps the ribbon equally wide along both sides.
            Assert.Equal(0.5f * MathF.Sqrt(2), Vector3.Distance(corner, m.vertices[2 * j]), 5);
            Assert.Equal(0.5f * MathF.Sqrt(2), Vector3.Distance(corner, m.vertices[2 * j + 1]), 5);
            Assert.Equal(j, m.uv[2 * j].X, 5);
            Assert.Equal(0, m.uv[2 * j].Y);
            Assert.Equal(1, m.uv[2 * j + 1].Y);
        }
        // Corner (0,0): the bisector of the turn from going down to going right points out to (-1,-1)/(1,1).
        Assert.Equal(-0.5f, m.vertices[0].X, 5);
        Assert.Equal(-0.5f, m.vertices[0].Y, 5);
        Assert.Equal(m.vertices[0], m.vertices[8]);
        Assert.Equal(m.vertices[1], m.vertices[9]);
        Assert.Equal(new Vector2(4, 0), m.uv[8]);
        Assert.Equal(new Vector2(4, 1), m.uv[9]);
        Assert.Equal([6, 7, 8, 8, 7, 9], m.triangles[18..24]);
    }

    /// <summary>
    /// The perimeters are 2.5, 3.5 and 4.4. Rounding gives 2, 4 and 4, so a repeating texture meets
    /// itself at the seam with a whole number of repeats.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.5f, 2f)]
    [InlineData(1f, 0.75f, 4f)]
    [InlineData(1f, 1.2f, 4f)]
    public void Loop_length_rounds_to_a_whole_number_halfway_to_even(float w, float h, float expected)
    {
        Vector2[] rect = [new(0, 0), new(w, 0), new(w, h), new(0, h)];

        LineGenerator.BuildLoopRibbon(rect, 1, out var total);

        Assert.Equal(expected, total, 5);
    }

    /// <summary>
    /// Going back on itself leaves opposite directions with no bisector, and a repeated point has
    /// no direction or length at all. Both would give NaN if normalised or divided without a guard,
    /// so only finite results are required beyond the totals 3 + 3 = 6 and 0.
    /// </summary>
    [Fact]
    public void Degenerate_loops_give_finite_vertices()
    {
        Vector2[] backAndForth = [new(0, 0), new(3, 0)];
        Vector2[] onePointTwice = [new(1, 1), new(1, 1)];

        var a = LineGenerator.BuildLoopRibbon(backAndForth, 1, out var ta);
        var b = LineGenerator.BuildLoopRibbon(onePointTwice, 1, out var tb);

        Assert.Equal(6f, ta);
        Assert.Equal(0f, tb);
        Assert.All(a.vertices.Concat(b.vertices), v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
        Assert.All(a.uv.Concat(b.uv), v => Assert.True(float.IsFinite(v.X)));
    }
}
