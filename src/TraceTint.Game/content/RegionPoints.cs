using System.Collections.Immutable;
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Content;

/// <summary>
/// Geometry for the points of a colour region: inside tests and the deterministic choice of
/// coverage points and the pencil's start point when a picture does not author them. A region is
/// the union of its rings (its spline and its child splines, as the region mesh is built); the
/// part hidden under regions drawn above it (a higher <c>order</c>) counts as its holes.
/// </summary>
public static class RegionPoints
{
    /// <summary>Distance between generated coverage points; painting erases a point within 7 units of the pencil.</summary>
    public const float CoverageSpacing = 10f;

    /// <summary>Generated points keep this far from the boundary, where a scribble is clipped.</summary>
    public const float EdgeMargin = 2.5f;

    /// <summary>A small or thin region gets a finer grid until it has at least this many points, so one stray stroke cannot finish it.</summary>
    public const int MinimumCoverage = 3;

    /// <summary>A finer grid is tried only while it has at most this many points: the finer grids are for small regions, and a large one that shows almost nothing would otherwise test tens of thousands.</summary>
    public const int MaxFinerGrid = 4_096;

    /// <summary>The spacings <see cref="GenerateCoverage"/> tries, coarsest first.</summary>
    public static readonly ImmutableArray<float> Spacings = [CoverageSpacing, CoverageSpacing / 2f, CoverageSpacing / 4f, CoverageSpacing / 8f];

    /// <summary>How many points the grid of <paramref name="spacing"/> over the box from <paramref name="min"/> to <paramref name="max"/> holds.</summary>
    public static double GridCount(Vector2 min, Vector2 max, float spacing) =>
        System.Math.Max(1, System.Math.Floor((max.X - min.X) / spacing) + 1) * System.Math.Max(1, System.Math.Floor((max.Y - min.Y) / spacing) + 1);

    /// <summary>How many grid points <see cref="GenerateCoverage"/> tests at most for a region with this box (every spacing it may try).</summary>
    public static double CoverageGridPoints(Vector2 min, Vector2 max)
    {
        var n = GridCount(min, max, Spacings[0]);
        for (var k = 1; k < Spacings.Length; k++)
            if (GridCount(min, max, Spacings[k]) is var g && g <= MaxFinerGrid) n += g;
        return n;
    }

    public static bool Inside(Vector2 p, IReadOnlyList<Vector2[]> rings)
    {
        foreach (var r in rings)
            if (Ring2D.Contains(r, p)) return true;
        return false;
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest edge of any ring.</summary>
    public static float DistanceToBoundary(Vector2 p, IReadOnlyList<Vector2[]> rings)
    {
        var best = float.MaxValue;
        foreach (var r in rings)
            best = MathF.Min(best, Ring2D.DistanceToEdge(r, p));
        return best;
    }

    /// <summary>Inside the region and not under any region drawn above it.</summary>
    public static bool Visible(Vector2 p, IReadOnlyList<Vector2[]> rings, IReadOnlyList<IReadOnlyList<Vector2[]>> above)
    {
        if (!Inside(p, rings)) return false;
        foreach (var a in above)
            if (Inside(p, a)) return false;
        return true;
    }

    /// <summary>
    /// Coverage points on a square grid of <see cref="CoverageSpacing"/>, centred on the region's
    /// bounding box, keeping the visible ones at least <see cref="EdgeMargin"/> from every edge. A
    /// region too small for the grid gets a finer one (until it has
    /// <see cref="MinimumCoverage"/> points, while the finer grid has at most <see cref="MaxFinerGrid"/> points), down to a single point at its most inland spot. The same region always gives the same points, in row order.
    /// </summary>
    public static Vector2[] GenerateCoverage(IReadOnlyList<Vector2[]> rings, IReadOnlyList<IReadOnlyList<Vector2[]>> above)
    {
        var (min, max) = Bounds(rings);
        Vector2[] best = [];
        foreach (var spacing in Spacings)
        {
            if (spacing < CoverageSpacing && GridCount(min, max, spacing) > MaxFinerGrid) break;
            var pts = Grid(min, max, spacing)
                .Where(p => Visible(p, rings, above) && Clear(p, rings, above))
                .ToArray();
            if (pts.Length > best.Length) best = pts;
            if (best.Length >= MinimumCoverage) return best;
        }
        if (best.Length > 0) return best;
        return GenerateStart(rings, above) is { } s ? [s] : [];
    }

    /// <summary>The visible point farthest from any edge (of the region or of the regions above), on a 32 × 32 grid over its box; null when nothing of the region shows.</summary>
    public static Vector2? GenerateStart(IReadOnlyList<Vector2[]> rings, IReadOnlyList<IReadOnlyList<Vector2[]>> above)
    {
        var (min, max) = Bounds(rings);
        var step = MathF.Max(max.X - min.X, max.Y - min.Y) / 32f;
        if (!(step > 0)) return null;
        Vector2? best = null;
        var bestDistance = -1f;
        var centre = (min + max) / 2f;
        foreach (var p in Grid(min, max, step))
        {
            if (!Visible(p, rings, above)) continue;
            var d = EdgeDistance(p, rings, above);
            // Among equally inland points take the one nearest the box centre.
            if (d > bestDistance + 1e-3f || (d > bestDistance - 1e-3f && best is { } b && Vector2.DistanceSquared(p, centre) < Vector2.DistanceSquared(b, centre)))
            {
                bestDistance = MathF.Max(d, bestDistance);
                best = p;
            }
        }
        return best;
    }

    private static bool Clear(Vector2 p, IReadOnlyList<Vector2[]> rings, IReadOnlyList<IReadOnlyList<Vector2[]>> above) =>
        EdgeDistance(p, rings, above) >= EdgeMargin;

    private static float EdgeDistance(Vector2 p, IReadOnlyList<Vector2[]> rings, IReadOnlyList<IReadOnlyList<Vector2[]>> above)
    {
        var d = DistanceToBoundary(p, rings);
        foreach (var a in above) d = MathF.Min(d, DistanceToBoundary(p, a));
        return d;
    }

    public static (Vector2 min, Vector2 max) Bounds(IReadOnlyList<Vector2[]> rings)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in rings)
            foreach (var p in r)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return (min, max);
    }

    private static IEnumerable<Vector2> Grid(Vector2 min, Vector2 max, float spacing)
    {
        var size = max - min;
        var nx = System.Math.Max(1, (int)MathF.Floor(size.X / spacing) + 1);
        var ny = System.Math.Max(1, (int)MathF.Floor(size.Y / spacing) + 1);
        // Centre the grid on the box so that the margins on both sides are equal.
        var origin = min + (size - new Vector2((nx - 1) * spacing, (ny - 1) * spacing)) / 2f;
        for (var y = 0; y < ny; y++)
            for (var x = 0; x < nx; x++)
                yield return origin + new Vector2(x * spacing, y * spacing);
    }
}
