using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Ramer–Douglas–Peucker simplification of a polyline: keeps the first and last points and,
/// recursively, the point farthest from the chord between the kept ones while that distance
/// exceeds the tolerance. Points come out in their input order; an input of one or two points
/// comes out as it is.
/// </summary>
/// <remarks>
/// Our own rather than a geometry library's: it is a few lines, works on the caller's spans
/// without building geometry objects, and runs with an explicit stack so a long outline cannot
/// overflow the call stack.
/// </remarks>
public static class LineSimplifier
{
    /// <summary>Appends the kept points of <paramref name="points"/> to <paramref name="result"/>.</summary>
    public static void Simplify(ReadOnlySpan<Vector2> points, float tolerance, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var n = points.Length;
        if (n <= 2)
        {
            foreach (var p in points) result.Add(p);
            return;
        }
        var keep = new bool[n];
        keep[0] = keep[n - 1] = true;
        var stack = new Stack<(int From, int To)>();
        stack.Push((0, n - 1));
        while (stack.Count > 0)
        {
            var (from, to) = stack.Pop();
            if (to - from < 2) continue;
            var chord = new Segment2D(points[from], points[to]);
            var farthest = -1;
            var farthestDistance = tolerance;
            for (var i = from + 1; i < to; i++)
            {
                var d = chord.Distance(points[i]);
                if (d > farthestDistance) { farthestDistance = d; farthest = i; }
            }
            if (farthest < 0) continue;
            keep[farthest] = true;
            stack.Push((from, farthest));
            stack.Push((farthest, to));
        }
        for (var i = 0; i < n; i++) if (keep[i]) result.Add(points[i]);
    }

    /// <summary>The kept points of <paramref name="points"/> as a new array.</summary>
    public static Vector2[] Simplify(ReadOnlySpan<Vector2> points, float tolerance)
    {
        var result = new List<Vector2>(Math.Min(points.Length, 64));
        Simplify(points, tolerance, result);
        return result.ToArray();
    }
}
