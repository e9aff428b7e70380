using System.Globalization;
using System.Numerics;

namespace TraceTint.Game;

/// <summary>
/// What shipped content must hold beyond loading cleanly: enough pictures in each list, every
/// region meshable, every start and coverage point inside its region. The loader does not apply
/// these (a short list or an odd shape still plays); the content check tool and the content
/// tests do, after <see cref="ContentCatalogue.Load"/>. Read-only over a loaded catalogue.
/// </summary>
public static class ContentRules
{
    /// <summary>The fewest playable pictures a list may ship with, by catalogue key.</summary>
    public static readonly (string key, int minimum)[] MinimumCounts =
    [
        ("levelPrefabs", 40),
        ("localizedLevelAmerica", 12),
        ("localizedLevelJapan", 12),
        ("christmasLevels", 6),
        ("halloweenLevels", 6),
        ("levelHalloweenPrefabs", 6),
        ("memeLevels", 6),
        ("foodLevels", 6),
        ("drinkLevels", 6),
        ("fruitLevels", 6),
        ("toolsLevels", 6),
        ("cuteAnimalsLevels", 6),
        ("cuteCharacterLevels", 6),
    ];

    /// <summary>The themes that have a level list of their own, with its catalogue key; every other theme plays the normal levels.</summary>
    public static readonly (ThemeType theme, string key)[] ThemeLists =
    [
        (ThemeType.Christmas, "christmasLevels"),
        (ThemeType.Halloween, "halloweenLevels"),
        (ThemeType.Meme, "memeLevels"),
        (ThemeType.Food, "foodLevels"),
        (ThemeType.Drink, "drinkLevels"),
        (ThemeType.Fruit, "fruitLevels"),
        (ThemeType.Tools, "toolsLevels"),
        (ThemeType.CuteAnimal, "cuteAnimalsLevels"),
        (ThemeType.CuteCharacter, "cuteCharacterLevels"),
    ];

    // The same slack the reader gives authored points: edges are sampled.
    private const float PointTolerance = 1f;

    /// <summary>Every rule broken by <paramref name="content"/>, in a stable order (lists, then pictures by id).</summary>
    public static List<ContentProblem> Check(ContentCatalogue content)
    {
        var problems = new List<ContentProblem>();
        foreach (var (key, minimum) in MinimumCounts)
        {
            var n = content.ListCount(key);
            if (n < minimum) problems.Add(new ContentProblem(ContentCatalogue.CatalogueFile, key, $"has {n} playable pictures; at least {minimum} must ship"));
        }
        CheckThemeItems(content, problems);
        foreach (var t in content.Pictures.Values.OrderBy(t => t.id, StringComparer.Ordinal))
            CheckPicture(t, problems);
        return problems;
    }

    /// <summary>
    /// The theme screen offers a way back to the normal levels and every theme that has levels,
    /// and nothing that would only replay the normal levels under another name.
    /// </summary>
    public static void CheckThemeItems(ContentCatalogue content, List<ContentProblem> problems)
    {
        var offered = content.themeItems.Select(i => i.themeType).ToHashSet();
        for (var i = 0; i < content.themeItems.Length; i++)
        {
            var theme = content.themeItems[i].themeType;
            if (theme == ThemeType.Normal) continue;
            var list = ThemeLists.FirstOrDefault(l => l.theme == theme).key;
            if (list is null) problems.Add(new ContentProblem(ContentCatalogue.CatalogueFile, $"themeItems[{i}]", $"offers {theme}, which has no level list of its own; it would play the normal levels"));
            else if (content.ListCount(list) == 0) problems.Add(new ContentProblem(ContentCatalogue.CatalogueFile, $"themeItems[{i}]", $"offers {theme}, but {list} has no playable picture"));
        }
        // Once a theme is chosen, the theme screen is the only way back to the normal sequence.
        if (content.themeItems.Length > 0 && !offered.Contains(ThemeType.Normal))
            problems.Add(new ContentProblem(ContentCatalogue.CatalogueFile, "themeItems", "offers no Normal entry, so a player could never return to the normal levels"));
        foreach (var (theme, key) in ThemeLists)
            if (content.ListCount(key) > 0 && !offered.Contains(theme))
                problems.Add(new ContentProblem(ContentCatalogue.CatalogueFile, "themeItems", $"offers no {theme} entry, so {key} can never be played"));
    }

    /// <summary>The rules for one picture: its regions triangulate, its points lie inside.</summary>
    public static void CheckPicture(LevelTemplate t, List<ContentProblem> problems)
    {
        foreach (var region in t.colorSplines)
        {
            var element = $"region \"{region.name}\"";
            var rings = new List<Vector2[]> { region.Polygon() };
            rings.AddRange(region.children.Select(c => c.Polygon()));
            for (var k = 0; k < rings.Count; k++)
                if (!EarClipping.TryTriangulate(rings[k], null, out var reason))
                    problems.Add(new ContentProblem(t.source, element, (rings.Count > 1 ? $"ring {k + 1} " : "") + $"does not triangulate: {reason}"));

            if (region.areaPoints is not { } a) continue;
            if (!InsideOrNear(a.startPoint, rings)) problems.Add(new ContentProblem(t.source, element, $"start point {Show(a.startPoint)} lies outside the region"));
            if (a.points.Length == 0) problems.Add(new ContentProblem(t.source, element, "has no coverage points"));
            foreach (var p in a.points)
                if (!InsideOrNear(p, rings))
                {
                    problems.Add(new ContentProblem(t.source, element, $"coverage point {Show(p)} lies outside the region"));
                    break; // one is enough to send the author back to the region
                }
        }
    }

    private static bool InsideOrNear(Vector2 p, IReadOnlyList<Vector2[]> rings) =>
        RegionPoints.Inside(p, rings) || RegionPoints.DistanceToBoundary(p, rings) <= PointTolerance;

    internal static string Show(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#}) in world units");
}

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
