using System.Numerics;

namespace TraceTint.Game.Drawing;

/// <summary>
/// One polyline of a picture in world units: made by <see cref="GameUtility.ToMultiCurves(Spline, bool)"/>
/// (always open) and handed to an outline stroke, which keeps sharing <see cref="points"/>.
/// </summary>
public sealed class SplineCurve
{
    /// <summary>The vertices in drawing order.</summary>
    public Vector2[] points;

    /// <summary>Whether the polyline is to be treated as a closed loop.</summary>
    public bool closed;

    public SplineCurve(Vector2[] points, bool closed = false)
    {
        this.points = points;
        this.closed = closed;
    }

    /// <summary>
    /// Axis-aligned bounds of <see cref="points"/>: <paramref name="center"/> is the midpoint of
    /// the minimum and maximum on each axis, <paramref name="size"/> the maximum minus the
    /// minimum. An empty curve has zero bounds at the origin.
    /// </summary>
    public void GetCenterSize(out Vector2 center, out Vector2 size) => GameUtility.GetCenterSize(points, out center, out size);

    public override string ToString() => $"{nameof(SplineCurve)}({points.Length} points{(closed ? ", closed" : "")})";
}
