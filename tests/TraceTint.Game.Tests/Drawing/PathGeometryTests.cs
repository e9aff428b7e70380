/*
 * Tests the helpers that turn splines into polylines for drawing, along with the spline point
 * shift and the small scene-object utilities. Most path tests build a spline with straight
 * segments and four samples each, so the number of points in a result shows which samples were
 * kept. ToMultiCurves walks the samples, matches them to control points by position, and cuts the
 * path at points of Broken mode. The remaining tests use hand-made values or a small object tree.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class PathGeometryTests
{
    private const SplineTangentMode Smooth = SplineTangentMode.SmoothMirrored;
    private const SplineTangentMode Broken = SplineTangentMode.Broken;
    private const int PerSegment = 4;

    // Objects made below join this host's scene rather than one another test left behind.
    public PathGeometryTests() => _ = new HeadlessHost();

    /// <summary>A straight-segment spline (handles on their points) on a fresh object.</summary>
    private static Spline MakeSpline(string name, bool closed, params (float X, float Y, SplineTangentMode Mode)[] points)
    {
        var obj = new SceneObject(name);
        var spline = obj.AddComponent(new Spline { SamplesPerSegment = PerSegment });
        spline.SetPointsLocal(points.Select(p =>
        {
            var v = new Vector3(p.X, p.Y, 0);
            // The position and both handles are the same point, which keeps each segment straight
            // whatever its tangent mode, so the mode affects splitting and not shape.
            return new SplinePoint(v, v, v, p.Mode);
        }), closed);
        return spline;
    }

    /// <summary>
    /// The spline is open, so it has three segments and no edge from (0, 10) back to the origin.
    /// Only the mode of the third point, (10, 10), varies.
    /// </summary>
    private static Spline Square(SplineTangentMode second) =>
        MakeSpline("outline", false, (0, 0, Smooth), (10, 0, Smooth), (10, 10, second), (0, 10, Smooth));

    [Fact]
    public void A_corner_splits_the_outline_and_the_pieces_share_the_corner_sample()
    {
        var curves = GameUtility.ToMultiCurves(Square(Broken), false);

        Assert.Equal(2, curves.Count);
        Assert.All(curves, c => Assert.False(c.closed));
        // Two segments come before the corner, giving 2 × 4 + 1 = 9 points, and one comes after
        // it, giving 5. That is 14 points from 13 samples, because the corner sample ends one
        // piece and starts the next.
        Assert.Equal(2 * PerSegment + 1, curves[0].points.Length);
        Assert.Equal(PerSegment + 1, curves[1].points.Length);
        Assert.Equal(new Vector2(0, 0), curves[0].points[0]);
        Assert.Equal(new Vector2(10, 10), curves[0].points[^1]);
        Assert.Equal(curves[0].points[^1], curves[1].points[0]);
        Assert.Equal(new Vector2(0, 10), curves[1].points[^1]);
    }

    [Fact]
    public void Smooth_points_never_split()
    {
        var spline = Square(Smooth);
        var curves = GameUtility.ToMultiCurves(spline, false);

        var all = spline.Samples.Select(s => new Vector2(s.position.X, s.position.Y));
        Assert.Equal(all, Assert.Single(curves).points);
    }

    [Fact]
    public void Inverse_walks_from_the_last_control_point()
    {
        // Walking backwards meets the corner after one segment instead of two, so the short piece
        // comes first and each piece runs from its far end.
        var curves = GameUtility.ToMultiCurves(Square(Broken), true);

        Assert.Equal(2, curves.Count);
        Assert.Equal(new Vector2(0, 10), curves[0].points[0]);
        Assert.Equal(new Vector2(10, 10), curves[0].points[^1]);
        Assert.Equal(new Vector2(10, 10), curves[1].points[0]);
        Assert.Equal(new Vector2(0, 0), curves[1].points[^1]);
    }

    [Fact]
    public void Samples_past_the_last_control_point_are_dropped_or_re_emitted_on_a_corner()
    {
        // The last control point repeats the one before it, so every sample of the final
        // segment lies on it: the walk reaches it at the first of them.
        (float, float, SplineTangentMode)[] Pts(SplineTangentMode last) => [(0, 0, Smooth), (10, 0, Smooth), (20, 0, Smooth), (20, 0, last)];

        var smooth = GameUtility.ToMultiCurves(MakeSpline("tail", false, Pts(Smooth)), false);
        var single = Assert.Single(smooth);
        // There are 13 samples. Control point 2 is met at sample 8 and the last control point at
        // sample 9, which closes the polyline at ten points; samples 10 to 12 are dropped.
        Assert.Equal(2 * PerSegment + 2, single.points.Length);

        var corner = GameUtility.ToMultiCurves(MakeSpline("tail", false, Pts(Broken)), false);
        // Here samples 9 to 12 each count as a hit on the corner, and each emits everything
        // gathered so far: four curves of 10, 11, 12 and 13 points.
        Assert.Equal(PerSegment, corner.Count);
        for (var i = 0; i < corner.Count; i++) Assert.Equal(2 * PerSegment + 2 + i, corner[i].points.Length);
    }

    [Fact]
    public void Samples_that_miss_control_point_one_give_one_polyline_of_all_samples()
    {
        // Controls and samples are passed in separately, since a real spline's samples would meet
        // its control points. All three are corners, so a hit on the middle one would have split
        // the path.
        var controls = new[] { SplinePoint.Corner(new(0, 0, 0)), SplinePoint.Corner(new(10, 0, 0)), SplinePoint.Corner(new(10, 10, 0)) };
        // Off by 0.0001 in y: more than the 0.00001 hit distance.
        var samples = new[] { new SplineSample(new(0, 0, 0)), new SplineSample(new(10, 0.0001f, 0)), new SplineSample(new(10, 10, 0)) };

        var curve = Assert.Single(GameUtility.ToMultiCurves(controls, samples, false, "missed"));

        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(10, 0.0001f), new Vector2(10, 10) }, curve.points);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_spline_below_the_limits_is_rejected_with_an_error_naming_its_object(int pointCount)
    {
        var spline = MakeSpline("lonely-outline", false, [.. Enumerable.Range(0, pointCount).Select(i => (i * 5f, 0f, Broken))]);
        // Capturing starts after the spline is built, so the error found below must come from the
        // conversion itself.
        using var log = Log.Capture();

        var curves = GameUtility.ToMultiCurves(spline, false);

        Assert.Empty(curves);
        Assert.True(log.Contains("'lonely-outline'", LogLevel.Error));
    }

    [Fact]
    public void Sample_list_of_a_closed_spline_leaves_out_the_repeated_first_point_unless_asked()
    {
        var spline = MakeSpline("region", true, (0, 0, Broken), (10, 0, Broken), (10, 10, Broken));

        var boundary = GameUtility.GetSampleVector2Positions(spline, false);
        var stroke = GameUtility.GetSampleVector2Positions(spline, true);

        // Three segments of four samples give 12 points, and the closing sample that repeats the
        // first makes 13. A region boundary leaves it out, while a stroke needs it to draw the
        // last edge to its end.
        Assert.Equal(3 * PerSegment, boundary.Length);
        Assert.Equal(new Vector2(0, 0), boundary[0]);
        Assert.NotEqual(boundary[0], boundary[^1]);
        Assert.Equal(3 * PerSegment + 1, stroke.Length);
        Assert.Equal(stroke[0], stroke[^1]);
    }

    [Fact]
    public void Sample_list_of_an_empty_spline_is_empty_and_logged()
    {
        var spline = MakeSpline("empty-region", true);
        using var log = Log.Capture();

        Assert.Empty(GameUtility.GetSampleVector2Positions(spline, false));
        Assert.Empty(GameUtility.GetSampleVector2Positions(spline, true));
        Assert.True(log.Contains("'empty-region'", LogLevel.Error));
    }

    [Fact]
    public void Bounds_are_midpoint_and_extent()
    {
        var curve = new SplineCurve([new(-2, 1), new(4, 3), new(0, -5)]);

        curve.GetCenterSize(out var center, out var size);

        // x runs from -2 to 4 and y from -5 to 3, so the midpoint is (1, -1) and the extent (6,
        // 8). The mean of the three points would give a different centre.
        Assert.Equal(new Vector2(1, -1), center);
        Assert.Equal(new Vector2(6, 8), size);
    }

    [Theory]
    [InlineData(3f, 4f, 5f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.000005f, 0f, 0.000005f, 0f, 0f)]
    public void NormalizeWithLength_reports_the_length_and_never_divides_by_a_vanishing_one(float x, float y, float length, float ux, float uy)
    {
        var v = new Vector3(x, y, 0);

        // The third case has a length of 0.000005: it is still reported as it is, but the vector
        // becomes zero instead of being scaled up to a unit vector.
        GameUtility.NormalizeWithLength(ref v, out var l);

        Assert.Equal(length, l, 6);
        Assert.Equal(ux, v.X, 6);
        Assert.Equal(uy, v.Y, 6);
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y));
    }

    [Theory]
    [InlineData(-1, "DABCD")]
    [InlineData(1, "BCDAB")]
    [InlineData(5, "BCDAB")]
    [InlineData(-6, "CDABC")]
    [InlineData(0, "ABCDA")]
    public void Shift_rotates_a_closed_spline_keeping_the_repeated_first_point(int delta, string expected)
    {
        var spline = MakeSpline("loop", true, (0, 0, Broken), (10, 0, Broken), (10, 10, Smooth), (0, 10, Broken));
        // Moving the object makes local and world positions differ. A shift that mixed the two
        // would put points where the lookup below has no name, and the test would fail.
        spline.Transform.LocalPosition = new Vector3(100, 50, 0);
        var names = new Dictionary<Vector3, char>
        {
            [new(100, 50, 0)] = 'A', [new(110, 50, 0)] = 'B', [new(110, 60, 0)] = 'C', [new(100, 60, 0)] = 'D',
        };
        var shift = spline.SceneObject.AddComponent<SplinePointShift>();

        // The shift counts modulo the four distinct points, so 5 acts like 1 and -6 like 2. The
        // repeated closing point is rebuilt from the new first one: a shift of 1 turns ABCDA into
        // BCDAB.
        shift.Shift(delta);

        var result = new string(spline.GetPoints().Select(p => names[p.position]).ToArray());
        Assert.Equal(expected, result);
        // Tangent modes travel with their points.
        Assert.Equal(Smooth, spline.GetPoints().First(p => names[p.position] == 'C').type);
    }

    [Fact]
    public void Shift_leaves_an_open_spline_alone()
    {
        var spline = Square(Broken);
        var before = spline.GetPoints();

        // An open spline has no repeated end point to rotate around, so the points must come back
        // in the same order.
        spline.SceneObject.AddComponent<SplinePointShift>().ShiftRight();

        Assert.Equal(before, spline.GetPoints());
    }

    [Fact]
    public void Find_walks_children_depth_first_and_matches_exact_or_contained_names()
    {
        var root = new SceneObject("root");
        SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
        var a = Child(root, "dot");
        var a1 = Child(a, "dot");
        var b = Child(root, "bigdot");
        var b1 = Child(b, "dot-2");
        var c = Child(root, "dot");

        // The third argument allows names that merely contain the text, and the fourth lets the
        // search go below direct children. The order expected is each child followed by its own
        // descendants.
        Assert.Equal([a, a1, c], GameUtility.Find(root, "dot", false, true));
        Assert.Equal([a, c], GameUtility.Find(root, "dot", false, false));
        Assert.Equal([a, a1, b, b1, c], GameUtility.Find(root, "dot", true, true));
        // The start object is not part of the search: a1 is itself named dot but has no children,
        // so nothing is found. The same rule makes the search for root below return null.
        Assert.Empty(GameUtility.Find(a1, "dot", true, true));
        Assert.Same(b1, GameUtility.FindRecursive(root, "dot-2"));
        Assert.Null(GameUtility.FindRecursive(root, "root"));
    }

    [Fact]
    public void Position_helpers_replace_one_coordinate_and_swaps_exchange_world_values()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(-5, -5, -5);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);

        // The parent stands at x = 10, so a world x of 20 must be stored as a local x of 10, while
        // the y set next is local already.
        a.SetPositionX(20);
        a.SetLocalPositionY(7);
        Assert.Equal(new Vector3(10, 7, 3), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(20, 7, 3), a.Transform.Position);

        // Only one of the two objects has a parent, so exchanging local values would leave both in
        // the wrong place; the assertions compare world positions.
        GameUtility.SwapPosition(a, b);
        GameUtility.SwapRotation(a, b);
        Assert.Equal(new Vector3(-5, -5, -5), a.Transform.Position);
        Assert.Equal(new Vector3(20, 7, 3), b.Transform.Position);
        // The W of a rotation quaternion is the cosine of half the angle, so twice its arc cosine
        // gives back the 1 radian that b was turned by.
        Assert.Equal(1f, 2f * MathF.Acos(a.Transform.Rotation.W), 4);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
    }
}
