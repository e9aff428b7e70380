using TraceTint.Engine;
using TraceTint.Game.Content;

namespace TraceTint.Game.Tests.Game;

public class ThemeItemsTests
{
    [Fact]
    public void Theme_entries_load_in_order_and_bad_entries_are_named_and_left_out()
    {
        using var c = new TempContent()
            .Picture("good", TempContent.Square)
            .File("themes/card.svg", "<svg/>")
            .Catalogue("""
                {
                  "levelPrefabs": ["good"],
                  "foodLevels": ["good"],
                  "themeItems": [
                    { "themeType": "Food", "mainPicture": "themes/card.svg" },
                    { "themeType": "Normal", "mainPicture": "themes/card.svg" },
                    { "themeType": "food", "mainPicture": "themes/card.svg" },
                    { "themeType": "Winter", "mainPicture": "themes/card.svg" },
                    { "themeType": "Food", "mainPicture": "themes/card.svg" },
                    { "themeType": "Meme" },
                    { "themeType": "Drink", "mainPicture": "themes/gone.svg" },
                    { "mainPicture": "themes/card.svg" },
                    { "themeType": "Fruit", "mainPicture": "themes/card.svg", "title": "x" }
                  ]
                }
                """);
        var content = ContentCatalogue.Load(c.Dir);
        var text = content.Problems.Select(p => p.ToString()).ToList();

        // Of nine entries only the first two survive. The indexes in the messages below are
        // positions in the JSON, so an entry left out does not shift the numbers of those after
        // it.
        Assert.Equal([ThemeType.Food, ThemeType.Normal], content.themeItems.Select(i => i.themeType));
        Assert.All(content.themeItems, i => Assert.Equal("themes/card.svg", i.mainPicture?.path));
        // Theme names are matched by case: 'food' is refused although 'Food' is a theme. Only the
        // start of this message is fixed, as more text may follow.
        Assert.Contains(text, p => p.StartsWith("catalogue.json: themeItems[2]: themeType 'food' is not a theme", StringComparison.Ordinal));
        Assert.Contains(text, p => p.StartsWith("catalogue.json: themeItems[3]: themeType 'Winter' is not a theme", StringComparison.Ordinal));
        // The first Food, at index 0, is kept and the later one dropped.
        Assert.Contains("catalogue.json: themeItems[4]: themeType 'Food' is listed twice", text);
        Assert.Contains("catalogue.json: themeItems[5]: mainPicture must name the entry's list picture", text);
        Assert.Contains(text, p => p.StartsWith("catalogue.json: themeItems[6].mainPicture: art file 'themes/gone.svg' does not exist", StringComparison.Ordinal));
        Assert.Contains("catalogue.json: themeItems[7]: themeType must be a non-empty text", text);
        // An unknown field costs the whole entry: its theme and picture are usable, yet Fruit is
        // not among the loaded items.
        Assert.Contains(text, p => p.StartsWith("catalogue.json: themeItems[8]: 'title' is not a field", StringComparison.Ordinal));
        Assert.Contains("theme items: 2 entries", content.Summary());
    }

    /// <summary>
    /// Each row breaks one rule and gives the start of the message expected for it. In the first
    /// two rows the index 2 points at the third entry, after a valid Normal and Food.
    /// </summary>
    [Theory]
    // A theme without a list of its own, and one whose list is empty, would only replay the normal levels.
    [InlineData("""[{ "themeType": "Normal", "mainPicture": "c.svg" }, { "themeType": "Food", "mainPicture": "c.svg" }, { "themeType": "Sport", "mainPicture": "c.svg" }]""",
                "themeItems[2]: offers Sport, which has no level list of its own")]
    [InlineData("""[{ "themeType": "Normal", "mainPicture": "c.svg" }, { "themeType": "Food", "mainPicture": "c.svg" }, { "themeType": "Tools", "mainPicture": "c.svg" }]""",
                "themeItems[2]: offers Tools, but toolsLevels has no playable picture")]
    // Without a Normal entry a player who picked a theme could never go back.
    [InlineData("""[{ "themeType": "Food", "mainPicture": "c.svg" }]""", "themeItems: offers no Normal entry")]
    // A list nobody can choose is dead content.
    [InlineData("""[{ "themeType": "Normal", "mainPicture": "c.svg" }]""", "themeItems: offers no Food entry, so foodLevels can never be played")]
    public void The_content_check_wants_every_theme_list_offered_and_nothing_else_but_the_way_back(string items, string problem)
    {
        // With two dollar signs only double braces insert a value, so the single ones stay plain
        // JSON. The foodLevels list has a playable picture, while toolsLevels names one that was
        // never created: the list is present but has nothing to play, unlike Sport, which has no
        // list.
        using var c = new TempContent()
            .Picture("good", TempContent.Square)
            .File("c.svg", "<svg/>")
            .Catalogue($$"""{ "levelPrefabs": ["good"], "foodLevels": ["good"], "toolsLevels": ["missing"], "themeItems": {{items}} }""");
        var content = ContentCatalogue.Load(c.Dir);

        var text = ContentRules.Check(content).Select(p => p.ToString()).ToList();
        Assert.Contains(text, p => p.StartsWith("catalogue.json: " + problem, StringComparison.Ordinal));
        // Exactly one problem may mention themeItems, so a row cannot trip a second theme rule
        // unnoticed. Problems about other parts of this tiny catalogue do not matter here.
        Assert.Single(text, p => p.Contains("themeItems", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_theme_list_is_offered_with_its_own_list_picture_and_a_way_back()
    {
        // A threshold above Error keeps the log lines of the load, errors included, off the
        // console. The level is shared by the process, so it is put back before the assertions,
        // which may throw.
        Log.ConsoleLevel = LogLevel.Error + 1;
        var content = ContentCatalogue.Load(TempContent.Shipped);
        Log.ConsoleLevel = LogLevel.Info;

        Assert.Equal(ThemeType.Normal, content.themeItems[0].themeType);
        // Normal is skipped because it is the way back and is checked above. The rest is sorted on
        // both sides, so a missing, extra or repeated theme fails while the order of the entries
        // stays free.
        Assert.Equal(ContentRules.ThemeLists.Select(l => l.theme).Order(), content.themeItems.Skip(1).Select(i => i.themeType).Order());
        var pictures = content.themeItems.Select(i => i.mainPicture!.path).ToList();
        // Two themes sharing a picture would make the distinct count smaller.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.All(pictures, p => Assert.True(File.Exists(Path.Combine(TempContent.Shipped, p)), p));
        // Only problems with theme entries or with the keys that have a minimum count fail this
        // test; others are outside its scope.
        Assert.DoesNotContain(ContentRules.Check(content), p => p.element.StartsWith("themeItems", StringComparison.Ordinal) || ContentRules.MinimumCounts.Any(m => m.key == p.element));
    }
}
