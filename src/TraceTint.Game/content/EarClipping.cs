using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Content;

/// <summary>
/// The content check's view of one region ring: it meshes with the game's own triangulator
/// (<see cref="Triangulator"/>, which the region meshes use) and says where it does not (a
/// crossing edge, a pinch, triangles that do not cover the ring), without depending on the renderer.
/// </summary>
public static class EarClipping
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Triangulates <paramref name="ring"/> (either winding, closed implicitly) as a region mesh
    /// would. On success the triangles' vertex indices go into <paramref name="triangles"/> (three
    /// per triangle) when given; on failure <paramref name="reason"/> says what is wrong and where.
    /// </summary>
    public static bool TryTriangulate(ReadOnlySpan<Vector2> ring, List<int>? triangles, out string reason)
    {
        reason = "";
        // Repeated points are not corners; a polygon needs three distinct ones.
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

        var found = new List<int>(3 * ring.Length);
        Triangulator.Triangulate(ring, found);
        var covered = 0f;
        for (var k = 0; k < found.Count; k += 3)
            covered += MathF.Abs(Cross(ring[found[k]], ring[found[k + 1]], ring[found[k + 2]])) / 2f;
        // The triangles must cover the polygon exactly; anything else means a fold the crossing test missed.
        if (MathF.Abs(covered - MathF.Abs(area)) > MathF.Abs(area) * 1e-3f + 1e-3f)
        {
            reason = $"its triangles cover {covered:0.#} square units of {MathF.Abs(area):0.#}";
            return false;
        }
        triangles?.AddRange(found);
        return true;
    }

    public static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        var a = 0f;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) a += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return a / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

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
