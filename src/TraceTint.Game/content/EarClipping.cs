using System.Numerics;

namespace TraceTint.Game;

/// <summary>
/// Ear-clipping triangulation of one simple polygon. The region meshes of the game are built
/// elsewhere; this one exists so that the content check can prove every region meshes and say
/// where it does not (a crossing edge, a pinch), without depending on the renderer.
/// </summary>
public static class EarClipping
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Triangulates <paramref name="ring"/> (either winding, closed implicitly). On success the
    /// triangles' vertex indices go into <paramref name="triangles"/> (three per triangle) when
    /// given; on failure <paramref name="reason"/> says what is wrong and where.
    /// </summary>
    public static bool TryTriangulate(ReadOnlySpan<Vector2> ring, List<int>? triangles, out string reason)
    {
        reason = "";
        // Drop repeated points; a polygon needs three distinct corners.
        var idx = new List<int>(ring.Length);
        for (var i = 0; i < ring.Length; i++)
            if (idx.Count == 0 || Vector2.DistanceSquared(ring[idx[^1]], ring[i]) > Epsilon) idx.Add(i);
        while (idx.Count > 1 && Vector2.DistanceSquared(ring[idx[0]], ring[idx[^1]]) <= Epsilon) idx.RemoveAt(idx.Count - 1);
        if (idx.Count < 3)
        {
            reason = "it has fewer than three distinct points";
            return false;
        }

        var pts = new Vector2[idx.Count];
        for (var i = 0; i < pts.Length; i++) pts[i] = ring[idx[i]];
        if (FindCrossing(pts) is { } crossing)
        {
            reason = $"its edge crosses or touches itself near {ContentRules.Show(crossing)}";
            return false;
        }
        var area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-4f)
        {
            reason = "it encloses no area";
            return false;
        }

        // Work counter-clockwise so that a convex corner has a positive cross product.
        var remaining = new List<int>(pts.Length);
        for (var i = 0; i < pts.Length; i++) remaining.Add(area > 0 ? i : pts.Length - 1 - i);
        var clipped = 0f;
        var guard = 0;
        while (remaining.Count > 3)
        {
            var found = false;
            for (var k = 0; k < remaining.Count && !found; k++)
            {
                int ia = remaining[(k + remaining.Count - 1) % remaining.Count], ib = remaining[k], ic = remaining[(k + 1) % remaining.Count];
                var cross = Cross(pts[ia], pts[ib], pts[ic]);
                if (MathF.Abs(cross) <= Epsilon * 10)
                {
                    // A straight-through corner adds nothing: drop it.
                    remaining.RemoveAt(k);
                    found = true;
                    continue;
                }
                if (cross < 0 || AnyInside(pts, remaining, ia, ib, ic)) continue;
                triangles?.AddRange([idx[ia], idx[ib], idx[ic]]);
                clipped += cross / 2f;
                remaining.RemoveAt(k);
                found = true;
            }
            if (!found || ++guard > pts.Length * 2)
            {
                reason = $"no corner can be cut off near {ContentRules.Show(pts[remaining[0]])}";
                return false;
            }
        }
        var last = Cross(pts[remaining[0]], pts[remaining[1]], pts[remaining[2]]);
        if (MathF.Abs(last) > Epsilon * 10)
        {
            triangles?.AddRange([idx[remaining[0]], idx[remaining[1]], idx[remaining[2]]]);
            clipped += last / 2f;
        }
        // The triangles must cover the polygon exactly; anything else means a fold the crossing test missed.
        if (MathF.Abs(clipped - MathF.Abs(area)) > MathF.Abs(area) * 1e-3f + 1e-3f)
        {
            reason = $"its triangles cover {clipped:0.#} square units of {MathF.Abs(area):0.#}";
            return false;
        }
        return true;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        var a = 0f;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) a += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return a / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool AnyInside(Vector2[] pts, List<int> remaining, int ia, int ib, int ic)
    {
        Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
        foreach (var i in remaining)
        {
            if (i == ia || i == ib || i == ic) continue;
            var p = pts[i];
            if (p == a || p == b || p == c) continue;
            if (Cross(a, b, p) >= -Epsilon && Cross(b, c, p) >= -Epsilon && Cross(c, a, p) >= -Epsilon) return true;
        }
        return false;
    }

    // The first point where two edges that are not neighbours meet, or null for a simple polygon.
    private static Vector2? FindCrossing(Vector2[] pts)
    {
        var n = pts.Length;
        for (var i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            Vector2 min1 = Vector2.Min(a, b), max1 = Vector2.Max(a, b);
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // the closing edge neighbours the first
                Vector2 c = pts[j], d = pts[(j + 1) % n];
                if (Vector2.Max(c, d).X < min1.X || Vector2.Min(c, d).X > max1.X || Vector2.Max(c, d).Y < min1.Y || Vector2.Min(c, d).Y > max1.Y) continue;
                if (SegmentsMeet(a, b, c, d)) return (a + b + c + d) / 4f;
            }
        }
        return null;
    }

    private static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Touching: an end point lying on the other segment.
        return (MathF.Abs(d1) <= Epsilon && OnSegment(c, d, a)) || (MathF.Abs(d2) <= Epsilon && OnSegment(c, d, b))
            || (MathF.Abs(d3) <= Epsilon && OnSegment(a, b, c)) || (MathF.Abs(d4) <= Epsilon && OnSegment(a, b, d));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) - Epsilon && p.X <= MathF.Max(a.X, b.X) + Epsilon &&
        p.Y >= MathF.Min(a.Y, b.Y) - Epsilon && p.Y <= MathF.Max(a.Y, b.Y) + Epsilon;
}
