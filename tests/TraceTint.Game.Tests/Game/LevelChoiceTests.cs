/*
 * Checks how a level template is chosen: from the normal list by level and country, from a theme's
 * list by its cursor, or from the gallery by id. The small lists give ids made of a prefix and a
 * position, such as xmas4, so an assertion names both the list and the index that were picked. The
 * list rules are called on LevelCollection directly, with a fixed seed and many draws, to see the
 * whole set of possible results. The other tests go mostly through LevelChoice with a headless
 * host, whose seed decides the draws past a theme's end.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;

namespace TraceTint.Game.Tests.Game;

public class LevelChoiceTests
{
    private static LevelTemplate[] List(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new LevelTemplate { id = $"{prefix}{i}", idGallery = $"{prefix}{i}" }).ToArray();

    /// <summary>
    /// The lists differ in length and prefix, so a pick from the wrong list shows in its id. The
    /// empty food list stands for a theme that has a list but nothing to play.
    /// </summary>
    private static LevelCollection Collection() => new()
    {
        levelPrefabs = List("n", 6),
        localizedLevelAmerica = List("us", 4),
        localizedLevelJapan = List("jp", 3),
        christmasLevels = List("xmas", 5),
        foodLevels = [],
        levelGalleryPrefabs = List("g", 3),
    };

    private static UserData User(int level = 1, string country = "", string theme = "Normal", params (string name, int index)[] themes) => new()
    {
        level = level,
        currentCountry = country,
        currentThemes = theme,
        themeDatas = themes.Select(t => new ThemeData { nameTheme = t.name, index = t.index }).ToList(),
    };

    /// <summary>Indices a lookup returns for <paramref name="level"/> over many seeded draws.</summary>
    private static HashSet<int> Draws(Func<LevelCollection, int, LevelTemplate?> lookup, LevelTemplate[] list, int level)
    {
        // One collection serves all the draws, so its random sequence moves on from call to call.
        // A new one per draw would restart at seed 1234 and repeat the first result.
        var c = new LevelCollection { Random = new RandomRange(1234) };
        var seen = new HashSet<int>();
        // With at most five possible indices, 400 draws leave practically no chance of missing
        // one, and the fixed seed makes the outcome repeat. IndexOf gives -1 when the lookup
        // returns null, which is how the empty-list rows read.
        for (var i = 0; i < 400; i++) seen.Add(Array.IndexOf(list, lookup(WithList(c, list), level)));
        return seen;
    }

    private static LevelCollection WithList(LevelCollection c, LevelTemplate[] list)
    {
        // The same array goes into both lists, so Draws can serve the normal rule and the food
        // rule alike.
        c.levelPrefabs = list;
        c.foodLevels = list;
        return c;
    }

    [Theory]
    // n, level, expected indices: inside the list the element itself; past its end R2 never gives the first or the last.
    [InlineData(6, 3, new[] { 2 })]
    [InlineData(6, 6, new[] { 5 })]
    [InlineData(6, 7, new[] { 1, 2, 3, 4 })]
    [InlineData(6, 500, new[] { 1, 2, 3, 4 })]
    [InlineData(3, 4, new[] { 1 })]
    [InlineData(2, 3, new[] { 1 })]
    [InlineData(1, 2, new[] { 0 })] // too short for R2: its only element
    [InlineData(6, 0, new[] { 0 })] // a damaged level below 1 reads as level 1
    [InlineData(0, 1, new[] { -1 })] // empty: no template
    public void Rule_R2_keeps_the_first_and_last_templates_out_of_its_draws(int n, int level, int[] expected)
    {
        var list = List("n", n);
        // Levels count from 1: with six templates, level 6 gives index 5, and level 7 is the first
        // to draw, from indices 1 to 4. A list of two has no middle, and its row expects index 1.
        Assert.Equal(expected.ToHashSet(), Draws((c, l) => c.GetLevelPrefab(l, false), list, level));
    }

    [Theory]
    [InlineData(5, 5, new[] { 4 })]
    [InlineData(5, 6, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(1, 9, new[] { 0 })]
    [InlineData(0, 1, new[] { -1 })]
    public void Rule_R1_draws_over_the_whole_theme_list(int n, int level, int[] expected)
    {
        var list = List("f", n);
        // Unlike the normal list, a theme list may draw its first and last entries: with five
        // templates, level 6 can give any index from 0 to 4.
        Assert.Equal(expected.ToHashSet(), Draws((c, l) => c.GetFoodLevelsPrefab(l), list, level));
    }

    [Theory]
    [InlineData("", 1, "n0")]
    [InlineData("us", 1, "us0")]
    [InlineData("uS", 4, "us3")]
    [InlineData("US", 2, "us1")]
    [InlineData("jp", 3, "jp2")]
    [InlineData("Jp", 1, "jp0")]
    [InlineData("uk", 2, "n1")]
    [InlineData("vn", 6, "n5")]
    public void The_country_picks_the_normal_list(string country, int level, string expected)
    {
        // The country is matched without regard to case, and the level counts from 1 within the
        // chosen list: "uS" at level 4 gives us3. "uk" and "vn" expect the plain list.
        var template = LevelChoice.GetLevelNormal(Collection(), User(level, country));
        Assert.Equal(expected, template?.id);
    }

    [Theory]
    [InlineData("christmas", "Christmas", 4, "xmas4", "christmas")]
    [InlineData("CHRISTMAS", "christmas", 0, "xmas0", "CHRISTMAS")]
    [InlineData("Sport", "Sport", 3, "n0", "Normal")]        // a theme without a list plays the normal sequence
    [InlineData("Christmas", "Food", 0, "n0", "Normal")]     // no cursor for the current theme
    [InlineData("Food", "Food", 0, "n0", "Normal")]          // its list is empty
    [InlineData("normal", "Normal", 9, "n0", "normal")]
    [InlineData("Christmas", "Christmas", -2, "xmas0", "Christmas")] // a damaged cursor plays the first
    public void The_theme_and_its_cursor_pick_the_template_and_an_unplayable_theme_falls_back_to_normal(
        string current, string dataName, int index, string expected, string themeAfter)
    {
        var host = new HeadlessHost();
        // The user is at level 1, so each fall back to the normal sequence gives n0. The theme
        // cursor counts from 0, unlike the level: cursor 4 gives xmas4.
        var user = User(1, "", current, (dataName, index));
        var level = LevelChoice.GetLevelInstance(Collection(), user, 0, false, false, "", runtime: host.Runtime);
        Assert.Equal(expected, level?.template?.id);
        // A fallback also rewrites the user's current theme to "Normal", while a theme that can be
        // played keeps the spelling it had, such as "CHRISTMAS".
        Assert.Equal(themeAfter, user.currentThemes);
    }

    [Fact]
    public void A_theme_cursor_past_the_end_of_its_list_draws_from_the_whole_list_with_the_engine_random()
    {
        var seen = new HashSet<string>();
        // Cursor 5 is the first past the five templates, at indices 0 to 4. Each seed adds one
        // draw, and these 60 fixed seeds together must reach all five.
        for (var seed = 0; seed < 60; seed++)
        {
            var host = new HeadlessHost(randomSeed: seed);
            var level = LevelChoice.GetLevelInstance(Collection(), User(1, "", "Christmas", ("Christmas", 5)), 0, false, false, "", runtime: host.Runtime);
            seen.Add(level!.template!.id);
        }
        Assert.Equal(["xmas0", "xmas1", "xmas2", "xmas3", "xmas4"], seen.Order());

        // The same seed gives the same draw, so a test can pin one.
        string Pick(int seed) => LevelChoice.ChooseTemplate(Collection(), User(1, "", "Christmas", ("Christmas", 5)), false, "")!.id;
        // A new host is built before each pick, so that both draws start from the same point of
        // the seeded sequence.
        _ = new HeadlessHost(randomSeed: 42);
        var first = Pick(0);
        _ = new HeadlessHost(randomSeed: 42);
        Assert.Equal(first, Pick(0));
    }

    [Fact]
    public void Empty_theme_records_are_filled_first_and_every_call_returns_a_new_instance()
    {
        var host = new HeadlessHost();
        var user = User(2, "", "Christmas");
        var filled = 0;
        // Fill adds the record that the lookup needs. If it ran after the choice, Christmas would
        // have no cursor, and a user at level 2 would get n1 instead of xmas1.
        void Fill() { filled++; user.themeDatas.Add(new ThemeData { nameTheme = "Christmas", index = 1 }); }

        var a = LevelChoice.GetLevelInstance(Collection(), user, 0, false, false, "", Fill, host.Runtime);
        var b = LevelChoice.GetLevelInstance(Collection(), user, 0, false, false, "", Fill, host.Runtime);
        // The second call finds the record that the first one added, so the count stays at 1.
        Assert.Equal(1, filled);
        Assert.Equal("xmas1", a!.template!.id);
        Assert.NotSame(a, b);
        Assert.NotSame(a.SceneObject, b!.SceneObject);
    }

    [Theory]
    [InlineData("g1", "g1")]
    [InlineData("G1", "g0")] // ordinal: case matters
    [InlineData("nope", "g0")]
    [InlineData(null, "g0")]
    public void A_gallery_id_picks_its_picture_or_else_the_first(string? id, string expected)
    {
        var host = new HeadlessHost();
        var level = LevelChoice.GetLevelInstance(Collection(), User(), 0, true, false, id, runtime: host.Runtime);
        Assert.Equal(expected, level?.template?.id);
    }

    [Fact]
    public void Gallery_lookups_past_the_end_or_on_an_empty_gallery_give_nothing_instead_of_failing()
    {
        // The capture must start before the lookups, because the last assertion looks for the
        // error logged when no level can be made.
        using var log = Log.Capture();
        var c = Collection();
        Assert.Equal("g2", c.GetLevelPrefab(3, true)?.id);
        // The gallery does not draw past its end: level 3 is the last of three pictures, and level
        // 4 gives null.
        Assert.Null(c.GetLevelPrefab(4, true));
        c.levelGalleryPrefabs = [];
        Assert.Null(c.GetLevelGalleyPrefab("g0"));
        Assert.Null(LevelChoice.GetLevelInstance(c, User(), 0, true, false, "g0"));
        Assert.Null(c.GetImagePen(0));
        Assert.True(log.Contains("GetLevelInstance", LogLevel.Error));
    }

    [Theory]
    [InlineData("CuteAnimal", "CUTE ANIMAL", new[] { "Cute", "Animal" })]
    [InlineData("Food", "FOOD", new[] { "Food" })]
    [InlineData("CuteCharacter", "CUTE CHARACTER", new[] { "Cute", "Character" })]
    [InlineData("cuteAnimal", "CUTE ANIMAL", new[] { "cute", "Animal" })]
    [InlineData("", "", new string[0])]
    public void The_theme_display_text_splits_at_inner_capitals_and_upper_cases(string name, string text, string[] words)
    {
        // The words keep their case and a leading capital adds no empty word; only the display
        // text is upper-cased, with spaces between the words.
        Assert.Equal(words, LevelChoice.SplitCamelCase(name));
        Assert.Equal(text, LevelChoice.ThemeDisplayText(name));
    }
}
