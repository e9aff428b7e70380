/*
 * Checks that Triangulator splits simple polygons without gaps or overlaps, and that it still ends
 * with usable indices on input that is not simple. Shape builds the named simple polygons, and the
 * main theory judges the result in two independent ways: by signed areas, and by counting the
 * triangles over a grid of sample points against Ring2D.Contains. Broken polygons have no
 * well-defined inside, so for them only the count and the index range are checked. A further test
 * fixes how results are appended to the caller's list.
 */
using System.Numerics;

namespace TraceTint.Engine.Tests.Geometry;

public class TriangulatorTests
{
    /// <summary>
    /// Builds a new array on each call, so a test may reverse it in place. The shapes run
    /// counter-clockwise; "collinear" adds points along straight sides and "repeated" holds equal
    /// neighbours, both of which tempt a triangulator into triangles of no area.
    /// </summary>
    public static Vector2[] Shape(string name) => name switch
    {
        "rectangle" => [new(0, 0), new(10, 0), new(10, 5), new(0, 5)],
        "L" => [new(0, 0), new(6, 0), new(6, 2), new(2, 2), new(2, 8), new(0, 8)],
        "collinear" => [new(0, 0), new(2, 0), new(4, 0), new(6, 0), new(6, 3), new(6, 6), new(3, 6), new(0, 6), new(0, 3)],
        "repeated" => [new(0, 0), new(5, 0), new(5, 0), new(5, 5), new(0, 5), new(0, 5)],
        "comb" => Comb(12),
        "star" => Star(40, seed: 7),
        "wavy2000" => Wavy(2000),
        "snake" => Snake(8),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A bar from y = 0 to 2 with slots 0.5 wide cut down from y = 10. The top is walked right to
    /// left, to keep the ring counter-clockwise.
    /// </summary>
    private static Vector2[] Comb(int teeth)
    {
        var p = new List<Vector2> { new(0, 0), new(teeth * 2, 0) };
        for (var i = teeth - 1; i >= 0; i--)
        {
            p.Add(new(i * 2 + 2, 10));
            p.Add(new(i * 2 + 1, 10));
            p.Add(new(i * 2 + 1, 2));
            p.Add(new(i * 2 + 0.5f, 2));
            p.Add(new(i * 2 + 0.5f, 10));
            p.Add(new(i * 2, 10));
        }
        // The last point of one round, (2i, 10), is also the first of the next, so Distinct
        // removes the doubles: 12 teeth give 2 + 72 - 11 = 63 vertices.
        return p.Distinct().ToArray();
    }

    /// <summary>
    /// Angles rise steadily around the origin while radii jump between 10 and 50, so the outline is
    /// jagged but cannot cross itself. The seed makes the shape the same on each run.
    /// </summary>
    private static Vector2[] Star(int n, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, n).Select(i =>
        {
            var a = i * MathF.Tau / n;
            var r = 10f + (float)random.NextDouble() * 40f;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }).ToArray();
    }

    /// <summary>
    /// The radius swings between 65 and 95 in 23 waves, giving a large ring with many hollows.
    /// </summary>
    private static Vector2[] Wavy(int n) => Enumerable.Range(0, n).Select(i =>
    {
        var a = i * MathF.Tau / n;
        var r = 80f + 15f * MathF.Sin(a * 23f);
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }).ToArray();

    // A zigzag corridor one unit wide: long reflex chains on both sides.
    private static Vector2[] Snake(int turns)
    {
        var lower = new List<Vector2>();
        var upper = new List<Vector2>();
        for (var i = 0; i <= turns; i++)
        {
            var y = i % 2 == 0 ? 0f : 10f;
            lower.Add(new(i * 4, y));
            upper.Add(new(i * 4, y + 1.5f));
        }
        // The upper side is the lower one raised by 1.5. Walking it backwards joins the two ends
        // into one ring; in forward order the outline would cross itself.
        upper.Reverse();
        return [.. lower, .. upper];
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise: the 10 by 5 rectangle adds 50 + 50 and halves
    /// to 50. The products are taken in double because large terms cancel and float would lose
    /// digits.
    /// </summary>
    private static double SignedArea(ReadOnlySpan<Vector2> p)
    {
        double a = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += (double)p[i].X * q.Y - (double)q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>
    /// The modulo includes the closing edge from the last vertex back to the first.
    /// </summary>
    private static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < poly.Length; i++) best = MathF.Min(best, new Segment2D(poly[i], poly[(i + 1) % poly.Length]).Distance(p));
        return best;
    }

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges, whichever way the
    /// triangle winds. Zero counts as inside, so a point on an edge shared by two triangles is
    /// counted in both.
    /// </summary>
    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    [Theory]
    [InlineData("rectangle", false)]
    [InlineData("rectangle", true)]
    [InlineData("L", false)]
    [InlineData("L", true)]
    [InlineData("collinear", false)]
    [InlineData("repeated", true)]
    [InlineData("comb", false)]
    [InlineData("comb", true)]
    [InlineData("star", false)]
    [InlineData("star", true)]
    [InlineData("snake", false)]
    [InlineData("snake", true)]
    [InlineData("wavy2000", false)]
    [InlineData("wavy2000", true)]
    public void A_simple_polygon_is_covered_exactly_once_in_either_winding(string name, bool reversed)
    {
        var poly = Shape(name);
        if (reversed) Array.Reverse(poly);
        var indices = new List<int>();

        var count = Triangulator.Triangulate(poly, indices);

        Assert.Equal(count * 3, indices.Count);
        // An upper bound, not an equality: repeated or collinear vertices may leave fewer
        // triangles than n - 2.
        Assert.True(count <= poly.Length - 2);
        Assert.All(indices, i => Assert.InRange(i, 0, poly.Length - 1));
        double area = 0;
        var windingSign = Math.Sign(SignedArea(poly));
        for (var t = 0; t < indices.Count; t += 3)
        {
            var tri = SignedArea([poly[indices[t]], poly[indices[t + 1]], poly[indices[t + 2]]]);
            // Math.Sign gives 0 for a triangle of no area, so this rejects slivers made of
            // collinear or repeated points as well as flipped triangles.
            Assert.Equal(windingSign, Math.Sign(tri)); // no folded triangle: all keep the polygon's winding
            area += Math.Abs(tri);
        }
        Assert.Equal(Math.Abs(SignedArea(poly)), area, Math.Abs(SignedArea(poly)) * 1e-5);

        // Away from the edges every sample point is in exactly one triangle inside, in none outside.
        float minX = poly.Min(p => p.X), maxX = poly.Max(p => p.X), minY = poly.Min(p => p.Y), maxY = poly.Max(p => p.Y);
        const int grid = 70;
        for (var gy = 0; gy <= grid; gy++)
        for (var gx = 0; gx <= grid; gx++)
        {
            // The uneven offsets keep samples off regular lines such as the rectangle's diagonals,
            // where two triangles would both claim the point. At index 70 the sample falls just
            // past the bounding box (70.37 / 70), so the outside is tested too.
            var p = new Vector2(minX + (maxX - minX) * (gx + 0.37f) / grid, minY + (maxY - minY) * (gy + 0.61f) / grid);
            if (EdgeDistance(poly, p) < 1e-3f) continue;
            var covering = 0;
            for (var t = 0; t < indices.Count; t += 3)
                if (InTriangle(poly[indices[t]], poly[indices[t + 1]], poly[indices[t + 2]], p)) covering++;
            Assert.True(covering == (Ring2D.Contains(poly, p) ? 1 : 0), $"{name}: point {p} is covered {covering} times");
        }
    }

    [Fact]
    public void Three_points_give_the_single_triangle_fewer_give_none_and_the_offset_is_added()
    {
        // The 99 stands for earlier content: triangles must be appended after it, and the two
        // calls with too few points must add nothing.
        var indices = new List<int> { 99 };
        Assert.Equal(0, Triangulator.Triangulate([new(0, 0), new(1, 0)], indices));
        Assert.Equal(0, Triangulator.Triangulate([], indices));
        // Three points are passed through as one triangle even though these lie on a line. The
        // offset turns indices 0 to 2 into 4 to 6.
        Assert.Equal(1, Triangulator.Triangulate([new(0, 0), new(1, 0), new(2, 0)], indices, indexOffset: 4));
        Assert.Equal(2, Triangulator.Triangulate(Shape("rectangle"), indices, indexOffset: 7));
        Assert.Equal([99, 4, 5, 6], indices.Take(4));
        Assert.All(indices.Skip(4), i => Assert.InRange(i, 7, 10));
    }

    /// <summary>
    /// Each name needs a case in the switch of the theory below, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> BrokenInputs => ["bow-tie", "figure-eight", "random", "one-point", "nan", "infinity", "spikes"];

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Polygons_that_are_not_simple_still_end_with_indices_inside_the_array(string name)
    {
        var random = new Random(3);
        var poly = name switch
        {
            "bow-tie" => [new(0, 0), new(10, 10), new(10, 0), new(0, 10)],
            "figure-eight" => Enumerable.Range(0, 200).Select(i => { var a = i * MathF.Tau / 200; return new Vector2(MathF.Sin(a) * 20, MathF.Sin(2 * a) * 10); }).ToArray(),
            "random" => Enumerable.Range(0, 500).Select(_ => new Vector2(random.NextSingle() * 100, random.NextSingle() * 100)).ToArray(),
            "one-point" => Enumerable.Repeat(new Vector2(3, 4), 50).ToArray(),
            "nan" => [new(0, 0), new(5, 0), new(float.NaN, 5), new(0, 5)],
            "infinity" => [new(0, 0), new(float.PositiveInfinity, 0), new(5, 5), new(0, 5)],
            "spikes" => [new(0, 0), new(10, 0), new(20, 0), new(10, 0), new(10, 10), new(10, 20), new(10, 10), new(0, 10)],
            _ => throw new ArgumentException(name),
        };
        var indices = new List<int>();

        var count = Triangulator.Triangulate(poly, indices);

        Assert.Equal(count * 3, indices.Count);
        Assert.True(count <= poly.Length - 2);
        Assert.All(indices, i => Assert.InRange(i, 0, poly.Length - 1));
        // With a coordinate that is not finite, or with all points equal, no triangle is possible,
        // so the result must be empty rather than merely in range.
        if (name is "nan" or "infinity" or "one-point") Assert.Equal(0, count);
    }
}
