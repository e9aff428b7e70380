using System.Diagnostics.CodeAnalysis;
using TraceTint.Engine;

namespace TraceTint.Game.Content;

/// <summary>
/// The level catalogue: the normal sequence, its two country variants, one list per theme, the
/// gallery pictures, a second Halloween list and the pen images. Filled once by the content
/// loader and read-only afterwards. Lookups take a 1-based level and return a template (never
/// an instance); past the end of a list they fall back by rule R1 (theme lists: any element) or
/// R2 (normal lists: any element but the first and the last), drawing afresh on every call from
/// <see cref="Random"/>.
///
/// Lists shorter than the rules need: an empty list yields null, so the level choice moves on to
/// its next fallback; a one-element list read past its end yields that element under R2 (whose
/// draw range 1 … n − 2 is empty there). A level below 1, which only a damaged record can hold,
/// reads as level 1 instead of failing.
///
/// A picture read lazily (an index entry) can turn out bad when it is about to be played:
/// <see cref="LeaveOut"/> then drops it from every list, as if the loader had left it out.
/// <see cref="Ahead"/> looks a choice up in advance, so its picture can be read on a worker: a
/// draw it makes past the end of a list is kept for the next lookup of that list and level,
/// which then uses it instead of drawing (each lookup still gets a draw of its own).
/// </summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "the design's name")]
public sealed class LevelCollection
{
    public LevelTemplate[] levelPrefabs = [];
    public LevelTemplate[] localizedLevelAmerica = [];
    public LevelTemplate[] localizedLevelJapan = [];
    public LevelTemplate[] cuteCharacterLevels = [];
    public LevelTemplate[] cuteAnimalsLevels = [];
    public LevelTemplate[] memeLevels = [];
    public LevelTemplate[] halloweenLevels = [];
    public LevelTemplate[] christmasLevels = [];
    public LevelTemplate[] foodLevels = [];
    public LevelTemplate[] drinkLevels = [];
    public LevelTemplate[] fruitLevels = [];
    public LevelTemplate[] toolsLevels = [];
    public LevelTemplate[] levelGalleryPrefabs = [];
    public LevelTemplate[] levelHalloweenPrefabs = [];
    public SpriteRef[] imagePens = [];

    /// <summary>Where the fallback draws come from; the running engine's random ranges when not set (tests seed those).</summary>
    public RandomRange? Random { get; set; }

    private RandomRange Draws => Random ?? Runtime.Current?.Random ?? (Random = new RandomRange());

    // Draws made by a look-ahead, by list and level, each waiting for the one lookup that uses it.
    private readonly Dictionary<(LevelTemplate[] list, int level), int> _kept = new();
    private bool _ahead;

    /// <summary>
    /// Runs <paramref name="choice"/> (lookups of this collection) as a look-ahead: a draw past the
    /// end of a list is kept for the next lookup of the same list and level instead of being made
    /// there. Main thread, like every lookup.
    /// </summary>
    public LevelTemplate? Ahead(Func<LevelTemplate?> choice)
    {
        _ahead = true;
        try { return choice(); }
        finally { _ahead = false; }
    }

    /// <summary>
    /// Drops <paramref name="template"/> from every list, as the loader drops a bad picture; when
    /// that empties the normal list, the built-in picture stands in. False when no list held it.
    /// </summary>
    public bool LeaveOut(LevelTemplate template)
    {
        var found = false;
        LevelTemplate[] Without(LevelTemplate[] list)
        {
            if (Array.IndexOf(list, template) < 0) return list;
            found = true;
            return Array.FindAll(list, t => !ReferenceEquals(t, template));
        }
        levelPrefabs = Without(levelPrefabs);
        localizedLevelAmerica = Without(localizedLevelAmerica);
        localizedLevelJapan = Without(localizedLevelJapan);
        cuteCharacterLevels = Without(cuteCharacterLevels);
        cuteAnimalsLevels = Without(cuteAnimalsLevels);
        memeLevels = Without(memeLevels);
        halloweenLevels = Without(halloweenLevels);
        christmasLevels = Without(christmasLevels);
        foodLevels = Without(foodLevels);
        drinkLevels = Without(drinkLevels);
        fruitLevels = Without(fruitLevels);
        toolsLevels = Without(toolsLevels);
        levelGalleryPrefabs = Without(levelGalleryPrefabs);
        levelHalloweenPrefabs = Without(levelHalloweenPrefabs);
        if (levelPrefabs.Length == 0)
        {
            Log.Error("the normal list has no playable picture left; a built-in one stands in");
            levelPrefabs = [ContentCatalogue.Fallback()];
        }
        _kept.Clear();
        return found;
    }

    /// <summary>The normal sequence (<paramref name="isChoosenGallery"/> false, rule R2) or the gallery list (true, no fallback: null past its end).</summary>
    public LevelTemplate? GetLevelPrefab(int level, bool isChoosenGallery = false)
    {
        if (!isChoosenGallery) return ByR2(levelPrefabs, level);
        var i = Index(level);
        if (i < levelGalleryPrefabs.Length) return levelGalleryPrefabs[i];
        Log.Error($"{nameof(GetLevelPrefab)}: gallery picture {level} asked for, but the gallery holds {levelGalleryPrefabs.Length}");
        return null;
    }

    public LevelTemplate? GetlocalizedLevelUSPrefab(int level) => ByR2(localizedLevelAmerica, level);
    public LevelTemplate? GetlocalizedLevelJapanPrefab(int level) => ByR2(localizedLevelJapan, level);
    public LevelTemplate? GetLevelHalloween(int level) => ByR2(levelHalloweenPrefabs, level);
    public LevelTemplate? GetCuteAnimalsLevelsPrefab(int level) => ByR1(cuteAnimalsLevels, level);
    public LevelTemplate? GetMemeLevelsPrefab(int level) => ByR1(memeLevels, level);
    public LevelTemplate? GetHalloweenLevelsPrefab(int level) => ByR1(halloweenLevels, level);
    public LevelTemplate? GetChristmasLevelsPrefab(int level) => ByR1(christmasLevels, level);
    public LevelTemplate? GetFoodLevelsPrefab(int level) => ByR1(foodLevels, level);
    public LevelTemplate? GetDrinkLevelsPrefab(int level) => ByR1(drinkLevels, level);
    public LevelTemplate? GetToolLevelsPrefab(int level) => ByR1(toolsLevels, level);
    public LevelTemplate? GetFruitLevelsPrefab(int level) => ByR1(fruitLevels, level);
    public LevelTemplate? GetCuteCharacterLevelsPrefab(int level) => ByR1(cuteCharacterLevels, level);

    /// <summary>The first gallery template whose <c>idGallery</c> equals <paramref name="idGallery"/> (ordinal), else the first gallery template; null when the gallery is empty.</summary>
    public LevelTemplate? GetLevelGalleyPrefab(string? idGallery)
    {
        foreach (var t in levelGalleryPrefabs)
            if (string.Equals(t.idGallery, idGallery, StringComparison.Ordinal)) return t;
        if (levelGalleryPrefabs.Length > 0) return levelGalleryPrefabs[0];
        Log.Error($"{nameof(GetLevelGalleyPrefab)}: no gallery pictures, so none for '{idGallery}'");
        return null;
    }

    public int GetNumberLevelHalloween() => levelHalloweenPrefabs.Length;

    /// <summary>Element <paramref name="levelPen"/> of <see cref="imagePens"/>; null (logged) outside the array.</summary>
    public SpriteRef? GetImagePen(int levelPen)
    {
        if (levelPen >= 0 && levelPen < imagePens.Length) return imagePens[levelPen];
        Log.Error($"{nameof(GetImagePen)}: pen image {levelPen} asked for, but there are {imagePens.Length}");
        return null;
    }

    private static int Index(int level) => level < 1 ? 0 : level - 1;

    /// <summary>R1: element level − 1, else a draw over the whole list.</summary>
    private LevelTemplate? ByR1(LevelTemplate[] list, int level)
    {
        var i = Index(level);
        if (i < list.Length) return list[i];
        if (list.Length == 0) return null;
        var r = Drawn(list, level, () => Draws.Range(1, list.Length + 1)); // 1 ≤ r ≤ n
        return list[r - 1];
    }

    /// <summary>R2: element level − 1, else a draw over 1 … n − 2, which leaves out the first and the last.</summary>
    private LevelTemplate? ByR2(LevelTemplate[] list, int level)
    {
        var i = Index(level);
        if (i < list.Length) return list[i];
        if (list.Length == 0) return null;
        if (list.Length == 1) return list[0];
        var r = Drawn(list, level, () => Draws.Range(1, list.Length - 1)); // 1 ≤ r ≤ n − 2; exactly 1 when n is 2
        return list[r];
    }

    // A look-ahead keeps its draw; a lookup uses a kept one once, else draws.
    private int Drawn(LevelTemplate[] list, int level, Func<int> draw)
    {
        var key = (list, level);
        if (_ahead)
        {
            if (!_kept.TryGetValue(key, out var kept)) _kept[key] = kept = draw();
            return kept;
        }
        return _kept.Remove(key, out var r) ? r : draw();
    }
}
