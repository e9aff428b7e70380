using System.Collections.Immutable;
using System.Text.RegularExpressions;
using TraceTint.Engine;
using TraceTint.Game.Content;

namespace TraceTint.Game.Levels;

/// <summary>
/// Which template to play now, from the player record's level, theme, theme cursor and country.
/// The game controller's <c>GetLevelInstance</c>, <c>GetLevelNormal</c> and <c>SplitCamelCase</c>
/// delegate here. All of it runs on the main thread; the only state it changes is
/// <c>currentThemes</c> when a theme cannot be played.
/// </summary>
public static partial class LevelChoice
{
    public const string NormalTheme = "Normal";

    // Theme name → its list lookup, in the order the names are tried.
    private static readonly ImmutableArray<(string name, Func<LevelCollection, int, LevelTemplate?> lookup)> ThemeLookups =
    [
        ("Christmas", (c, l) => c.GetChristmasLevelsPrefab(l)),
        ("Meme", (c, l) => c.GetMemeLevelsPrefab(l)),
        ("CuteAnimal", (c, l) => c.GetCuteAnimalsLevelsPrefab(l)),
        ("CuteCharacter", (c, l) => c.GetCuteCharacterLevelsPrefab(l)),
        ("Food", (c, l) => c.GetFoodLevelsPrefab(l)),
        ("Fruit", (c, l) => c.GetFruitLevelsPrefab(l)),
        ("Halloween", (c, l) => c.GetHalloweenLevelsPrefab(l)),
        ("Drink", (c, l) => c.GetDrinkLevelsPrefab(l)),
        ("Tools", (c, l) => c.GetToolLevelsPrefab(l)),
    ];

    /// <summary>The normal-sequence template for the record's level: the "us" or "jp" list for those countries (any case), else the default list.</summary>
    public static LevelTemplate? GetLevelNormal(LevelCollection collection, UserData user) => Normal(collection, user.currentCountry, user.level);

    private static LevelTemplate? Normal(LevelCollection collection, string? country, int level)
    {
        if (string.Equals(country, "us", StringComparison.OrdinalIgnoreCase)) return collection.GetlocalizedLevelUSPrefab(level);
        if (string.Equals(country, "jp", StringComparison.OrdinalIgnoreCase)) return collection.GetlocalizedLevelJapanPrefab(level);
        return collection.GetLevelPrefab(level, false);
    }

    /// <summary>
    /// The template <see cref="ChooseTemplate"/> will give for a normal level once the record is
    /// <paramref name="ahead"/> levels further on (its level and the current theme's cursor each
    /// that much higher), without changing the record; a draw it makes is kept for that choice
    /// (<see cref="LevelCollection.Ahead"/>). For reading the picture ahead of time.
    /// </summary>
    public static LevelTemplate? Upcoming(LevelCollection collection, UserData user, int ahead) => collection.Ahead(() =>
    {
        var level = user.level + ahead;
        var theme = ThemeNames.Canonical(user.currentThemes);
        var data = user.themeDatas.FirstOrDefault(d => ThemeNames.Same(d.nameTheme, theme));
        if (data is not null && !ThemeNames.Same(theme, NormalTheme))
            foreach (var (name, lookup) in ThemeLookups)
                if (ThemeNames.Same(theme, name) && lookup(collection, System.Math.Max(0, data.index) + ahead + 1) is { } t) return t;
        return Normal(collection, user.currentCountry, level) ?? collection.GetLevelPrefab(level, false);
    });

    /// <summary>
    /// The template to play: the gallery picture <paramref name="idLevelGallery"/> when
    /// <paramref name="isChoosenGallery"/>, else the current theme's entry at its cursor, else the
    /// normal sequence (and <c>currentThemes</c> becomes "Normal"). <paramref name="initThemeData"/>
    /// fills an empty <c>themeDatas</c> first (the theme screen's job). Null only when the
    /// catalogue has no template at all for the request (the loader never leaves the normal list empty).
    /// </summary>
    public static LevelTemplate? ChooseTemplate(LevelCollection collection, UserData user, bool isChoosenGallery, string? idLevelGallery, Action? initThemeData = null)
    {
        if (isChoosenGallery) return collection.GetLevelGalleyPrefab(idLevelGallery);

        var theme = ThemeNames.Canonical(user.currentThemes);
        if (user.themeDatas.Count == 0) initThemeData?.Invoke();

        var data = user.themeDatas.FirstOrDefault(d => ThemeNames.Same(d.nameTheme, theme));
        if (data is not null)
        {
            if (ThemeNames.Same(theme, NormalTheme))
                return GetLevelNormal(collection, user) ?? collection.GetLevelPrefab(user.level, false);

            foreach (var (name, lookup) in ThemeLookups)
            {
                if (!ThemeNames.Same(theme, name)) continue;
                // A damaged cursor below 0 plays the theme's first picture.
                if (lookup(collection, System.Math.Max(0, data.index) + 1) is { } t) return t;
            }
        }

        user.currentThemes = NormalTheme;
        return GetLevelNormal(collection, user) ?? collection.GetLevelPrefab(user.level, false);
    }

    /// <summary>
    /// A new instance of the chosen template (see <see cref="ChooseTemplate"/>); the caller owns
    /// it and destroys it when the level is cleared. <paramref name="levelGallery"/> and
    /// <paramref name="isEventLevel"/> do not influence the choice. Null, with a logged error,
    /// when there is nothing to instantiate. A chosen picture that turns out bad when it is read
    /// (see <see cref="LevelTemplate.Read"/>) is left out of the catalogue and the choice made again.
    /// </summary>
    public static LevelController? GetLevelInstance(
        LevelCollection collection, UserData user,
        int levelGallery, bool isChoosenGallery, bool isEventLevel, string? idLevelGallery,
        Action? initThemeData = null, Runtime? runtime = null)
    {
        while (true)
        {
            var template = ChooseTemplate(collection, user, isChoosenGallery, idLevelGallery, initThemeData);
            if (template is null)
            {
                Log.Error($"{nameof(GetLevelInstance)}: no level template for level {user.level} (gallery {isChoosenGallery}, id '{idLevelGallery}')");
                return null;
            }
            if (template.Read()) return template.Instantiate(runtime);
            // Each pass leaves one picture out, so the lists run dry or a sound one comes.
            if (!collection.LeaveOut(template))
            {
                Log.Error($"{nameof(GetLevelInstance)}: picture '{template.id}' cannot be read and is in no list; nothing to play");
                return null;
            }
            Log.Error($"{nameof(GetLevelInstance)}: picture '{template.id}' is left out; choosing again for level {user.level}");
        }
    }

    /// <summary>The words of a camel-case name, split before every capital that is not the first character: "CuteAnimal" → ["Cute", "Animal"].</summary>
    public static string[] SplitCamelCase(string? input) =>
        string.IsNullOrEmpty(input) ? [] : CamelCaseBoundary().Split(input);

    /// <summary>The level label's theme text: the name's words joined by one blank, upper-cased ("CuteAnimal" → "CUTE ANIMAL").</summary>
    public static string ThemeDisplayText(string? themeName) =>
        string.Join(" ", SplitCamelCase(themeName)).ToUpperInvariant();

    [GeneratedRegex("(?<!^)(?=[A-Z])")]
    private static partial Regex CamelCaseBoundary();
}
