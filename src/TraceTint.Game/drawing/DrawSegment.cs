using System.Numerics;

namespace TraceTint.Game.Drawing;

/// <summary>
/// One short piece of a brush stroke, world units: from <see cref="p1"/> to <see cref="p2"/>,
/// its unit <see cref="direction"/> and the counter-clockwise <see cref="normal"/>
/// (−direction.y, direction.x), and <see cref="t"/>, how far its brush width has grown (0 new,
/// 1 grown). Plain data kept in the regions' unmanaged piece lists.
/// </summary>
public struct DrawSegment
{
    public Vector2 p1;
    public Vector2 p2;
    public Vector2 direction;
    public Vector2 normal;
    public float t;

    public DrawSegment(Vector2 p1, Vector2 p2, Vector2 direction)
    {
        this.p1 = p1;
        this.p2 = p2;
        this.direction = direction;
        normal = new Vector2(-direction.Y, direction.X);
        t = 0f;
    }

    public override readonly string ToString() => FormattableString.Invariant($"DrawSegment({p1} → {p2}, t {t})");
}

/// <summary>A segment for distance tests: <see cref="start"/>, <see cref="end"/> and their difference.</summary>
public readonly struct Segment
{
    public readonly Vector2 start;
    public readonly Vector2 end;
    public readonly Vector2 delta;
    public readonly float deltaMagnitudeSquare;

    public Segment(Vector2 start, Vector2 end)
    {
        this.start = start;
        this.end = end;
        delta = end - start;
        deltaMagnitudeSquare = delta.LengthSquared();
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest point of the segment (a zero-length segment is its start).</summary>
    public float GetDistance(Vector2 p)
    {
        var c = Vector2.Dot(p - start, delta);
        if (c <= 0f) return Vector2.Distance(p, start);
        if (c > deltaMagnitudeSquare) return Vector2.Distance(p, end);
        return Vector2.Distance(p, start + delta * (c / deltaMagnitudeSquare));
    }
}
