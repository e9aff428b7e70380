using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;

namespace TraceTint.Game.Content;

/// <summary>
/// What shipped content must hold beyond loading cleanly: enough pictures in each list, every
/// region meshable, every start and coverage point inside its region. The loader does not apply
/// these (a short list or an odd shape still plays); the content check tool and the content
/// tests do, after <see cref="ContentCatalogue.Load"/>. Read-only over a loaded catalogue;
/// <see cref="Extras"/> adds the rules that read the content folder itself.
/// </summary>
public static partial class ContentRules
{
    /// <summary>The fewest playable pictures a list may ship with, by catalogue key.</summary>
    public static readonly ImmutableArray<(string key, int minimum)> MinimumCounts =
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
    public static readonly ImmutableArray<(ThemeType theme, string key)> ThemeLists =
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
