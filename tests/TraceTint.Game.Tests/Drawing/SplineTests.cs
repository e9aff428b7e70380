/*
 * Checks how Spline samples its curve and converts points between local and world space, using one
 * four-point shape. Make hangs the spline under a parent that a test can move, turn or scale, so
 * local and world positions differ. Each test constructs a HeadlessHost before its first scene
 * object and then reads Samples, GetPoints or GetPointsLocal.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public class SplineTests
{
    /// <summary>
    /// Mixes plain corners with two kinds of smooth point, so the sampled segments are not all
    /// straight.
    /// </summary>
    private static SplinePoint[] Square() =>
    [
        SplinePoint.Corner(new Vector3(0, 0, 0)),
        new(new Vector3(10, 0, 0), new Vector3(7, -2, 0), new Vector3(13, 2, 0), SplineTangentMode.SmoothMirrored),
        new(new Vector3(10, 10, 0), new Vector3(12, 7, 0), new Vector3(8, 13, 0), SplineTangentMode.SmoothFree),
        SplinePoint.Corner(new Vector3(0, 10, 0)),
    ];

    /// <summary>
    /// The placing goes on the parent while the spline object keeps its own local transform. World
    /// results are then right only if the parent's transform is applied.
    /// </summary>
    private static Spline Make(bool closed, int samplesPerSegment, Action<Transform>? place = null)
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("spline");
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        place?.Invoke(parent.Transform);
        var s = obj.AddComponent<Spline>();
        s.SamplesPerSegment = samplesPerSegment;
        s.SetPointsLocal(Square(), closed);
        return s;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 7)]
    [InlineData(true, 1)]
    [InlineData(true, 12)]
    public void Samples_run_through_every_control_point_in_order_in_world_space(bool closed, int perSegment)
    {
        _ = new HeadlessHost();
        var s = Make(closed, perSegment, t =>
        {
            t.LocalPosition = new Vector3(30, -5, 0);
            t.LocalEulerAngles = new Vector3(0, 0, 37);
            t.LocalScale = new Vector3(2, 2, 1);
        });
        s.RebuildImmediate();
        var samples = s.Samples.Select(x => x.position).ToArray();
        var points = s.GetPoints();

        // An open spline has one segment fewer than its four points; a closed one adds the segment
        // back to the start. Open with 7 per segment gives 3 × 7 + 1 = 22 samples, closed with 12
        // gives 4 × 12 + 1 = 49.
        var segments = closed ? 4 : 3;
        Assert.Equal(segments * perSegment + 1, samples.Length);
        // For a closed spline GetPoints repeats the first point at the end, hence 5 from 4 stored
        // points.
        Assert.Equal(closed ? 5 : 4, points.Length);
        // Sample k × perSegment is control point k, bit for bit (the corner test needs < 0.00001).
        for (var k = 0; k < points.Length; k++)
            Assert.Equal(points[k].position, samples[k * perSegment]);
        if (closed)
        {
            Assert.Equal(samples[0], samples[^1]);
            Assert.Equal(points[0], points[^1]);
        }
        // World space: the first point went through the parent's transform.
        Assert.Equal(new Vector3(30, -5, 0), samples[0]);
        Assert.Equal(Square()[1].type, points[1].type);
    }

    [Fact]
    public void Samples_follow_a_moved_object_and_changed_points_without_going_stale()
    {
        _ = new HeadlessHost();
        var s = Make(closed: false, samplesPerSegment: 4);
        s.RebuildImmediate();
        Assert.Equal(Vector3.Zero, s.Samples[0].position);

        // No RebuildImmediate follows this move or the change of IsClosed below, so reading the
        // samples must itself bring them up to date.
        s.Transform.Parent!.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), s.Samples[0].position);

        s.IsClosed = true;
        // Closing raises the segments from 3 to 4, so 13 samples become 17.
        Assert.Equal(4 * 4 + 1, s.SampleCount);
        Assert.Equal(s.Samples[0], s.Samples[^1]);
    }

    [Fact]
    public void Setting_world_points_round_trips_and_a_closed_spline_drops_its_repeated_point()
    {
        _ = new HeadlessHost();
        var s = Make(closed: true, samplesPerSegment: 3, t => t.LocalPosition = new Vector3(100, 50, 0));
        var world = s.GetPoints();
        // Rotate the loop by one, writing back the repeated first point as the authoring aid does.
        SplinePoint[] shifted = [world[1], world[2], world[3], world[0], world[1]];
        s.SetPoints(shifted);

        // Five points went in, but the repeated last one is not stored; GetPoints adds it again
        // when reading.
        Assert.Equal(4, s.PointCount);
        var again = s.GetPoints();
        Assert.Equal(5, again.Length);
        // Compared with a tolerance because the points went from world to local and back in
        // floats.
        for (var i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(shifted[i].position, again[i].position) < 1e-4f);
        // After the shift the first stored point is the square's second, local (10, 0). Adding the
        // parent's position by hand is enough here because the parent is only moved, not turned or
        // scaled.
        Assert.True(Vector3.Distance(new Vector3(110, 50, 0), s.GetPointsLocal()[0].position + new Vector3(100, 50, 0)) < 1e-4f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Degenerate_splines_give_what_they_have(int points, int samples)
    {
        _ = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Spline>();
        // Closed is the harder case: with no point or one there is no segment to sample, and the
        // count must still be 0 or 1.
        s.SetPointsLocal(Square().Take(points), closed: true);
        s.RebuildImmediate();
        Assert.Equal(samples, s.SampleCount);
    }
}
