using System.Numerics;

namespace TraceTint.Engine;

/// <summary>A straight segment for distance and nearest-point queries (a zero-length one acts as a point).</summary>
public readonly struct Segment2D
{
    public readonly Vector2 Start, End;

    public Segment2D(Vector2 start, Vector2 end)
    {
        Start = start;
        End = end;
    }

    /// <summary>The point of the segment nearest to <paramref name="p"/>.</summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        var d = End - Start;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared <= 0f) return Start;
        var t = Math.Clamp(Vector2.Dot(p - Start, d) / lengthSquared, 0f, 1f);
        return Start + d * t;
    }

    public float Distance(Vector2 p) => Vector2.Distance(p, ClosestPoint(p));
}
