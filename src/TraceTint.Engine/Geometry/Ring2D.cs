using System.Numerics;

namespace TraceTint.Engine;

/// <summary>Queries on a closed ring of points (the last point joins the first).</summary>
public static class Ring2D
{
    /// <summary>Even-odd inside test.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The point on the ring's edges nearest to <paramref name="p"/>.</summary>
    public static Vector2 ClosestPoint(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        var best = ring.Length > 0 ? ring[0] : p;
        var bestSq = float.MaxValue;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var q = new Segment2D(ring[j], ring[i]).ClosestPoint(p);
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestSq) { bestSq = d; best = q; }
        }
        return best;
    }

    /// <summary>Distance from <paramref name="p"/> to the ring's nearest edge.</summary>
    public static float DistanceToEdge(ReadOnlySpan<Vector2> ring, Vector2 p) => Vector2.Distance(p, ClosestPoint(ring, p));
}
