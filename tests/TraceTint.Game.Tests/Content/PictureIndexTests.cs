/*
 * Exercises ContentCatalogue.Open against real picture files and an index file, mostly in a
 * temporary content folder. Most tests open the catalogue once to write the index, change
 * something on disk, then open it again and compare PicturesRead with PicturesFromIndex. Those two
 * counters, with IsRead on each template, show whether a result came from the index or from the
 * picture itself. Later tests play levels through LevelChoice or the autoplayer, which is when a
 * picture known only from the index gets read.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;
using TraceTint.Game.Tests.Game;

namespace TraceTint.Game.Tests.Content;

/// <summary>The catalogue opened through its picture index: what a second start reads, and what it does when files or the index change.</summary>
public class PictureIndexTests
{
    /// <summary>
    /// Well-formed XML whose path data has a letter where a number belongs, so the failure comes
    /// from the picture's content and not from the XML parser.
    /// </summary>
    private const string Broken = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><path class=\"outline\" d=\"M0 0 L5 x\"/></svg>";

    // The square with a second outline: another size, another summary.
    private static readonly string TwoOutlines = TempContent.Square.Replace("</svg>",
        "  <rect class=\"outline\" id=\"inner\" x=\"40\" y=\"40\" width=\"20\" height=\"20\"/>\n</svg>");

    /// <summary>
    /// Three good pictures and one bad one: the counters add up to 4 while the level list holds 3.
    /// </summary>
    private static TempContent ThreeLevels() => new TempContent()
        .Picture("a", TempContent.Square).Picture("b", TempContent.Square).Picture("c", TempContent.Square).Picture("bad", Broken)
        .Catalogue("""{ "levelPrefabs": ["a", "b", "c", "bad"] }""");

    private static string IndexIn(TempContent c) => Path.Combine(c.Dir, "data", ContentCatalogue.IndexFolder, ContentCatalogue.IndexFileName);

    [Fact]
    public void A_second_start_takes_every_picture_from_the_index_and_reads_only_the_one_played()
    {
        // No index exists yet, so the first open reads all four pictures and writes the file that
        // the second open depends on.
        using var c = ThreeLevels();
        var index = IndexIn(c);
        var first = ContentCatalogue.Open(c.Dir, index);
        Assert.Equal((4, 0), (first.PicturesRead, first.PicturesFromIndex));
        Assert.True(File.Exists(index));

        var second = ContentCatalogue.Open(c.Dir, index);
        Assert.Equal((0, 4), (second.PicturesRead, second.PicturesFromIndex));
        // The bad picture's problem is remembered and it stays out of the list, as on a whole read.
        Assert.Equal(first.Problems, second.Problems);
        Assert.Contains(second.Problems, p => p.file == "levels/bad.svg");
        Assert.Equal(["a", "b", "c"], second.levelCollection.levelPrefabs.Select(t => t.id));
        Assert.All(second.levelCollection.levelPrefabs, t => Assert.False(t.IsRead));
        // The region count is answered from the index. PicturesRead further down would be more
        // than 1 if this question had read the picture.
        Assert.Equal(1, second.levelCollection.levelPrefabs[0].PlayableRegionCount);

        var host = new HeadlessHost();
        // Levels count from 1, so level 2 picks the second entry, "b", and the flags below must
        // show only the middle picture read.
        var user = new UserData { level = 2 };
        var level = LevelChoice.GetLevelInstance(second.levelCollection, user, 0, false, false, "", runtime: host.Runtime)!;
        Assert.Equal("Level b", level.SceneObject.Name);
        Assert.Single(level.outlineSplines);
        Assert.Equal(1, second.PicturesRead);
        Assert.Equal([false, true, false], second.levelCollection.levelPrefabs.Select(t => t.IsRead));
    }

    [Fact]
    public void A_changed_file_rebuilds_its_entry_and_only_its_entry()
    {
        using var c = ThreeLevels();
        var index = IndexIn(c);
        ContentCatalogue.Open(c.Dir, index);
        // Each change differs: "b" stays good with new content, "c" goes from good to bad and
        // "bad" becomes good. Only "a" is untouched, hence 3 read and 1 from the index.
        c.Picture("b", TwoOutlines).Picture("c", Broken).Picture("bad", TempContent.Square);

        var again = ContentCatalogue.Open(c.Dir, index);
        Assert.Equal((3, 1), (again.PicturesRead, again.PicturesFromIndex));
        // The list keeps the catalogue's order, so the repaired "bad" comes last, after the gap
        // left by "c".
        Assert.Equal(["a", "b", "bad"], again.levelCollection.levelPrefabs.Select(t => t.id));
        Assert.Equal(2, again.Pictures["b"].OutlineCount);
        Assert.Contains(again.Problems, p => p.file == "levels/c.svg");

        // The rebuilt entries hold from then on.
        var third = ContentCatalogue.Open(c.Dir, index);
        Assert.Equal((0, 4), (third.PicturesRead, third.PicturesFromIndex));
        Assert.Equal(again.Problems, third.Problems);
        Assert.Equal(2, third.Pictures["b"].OutlineCount);
    }

    /// <summary>
    /// The cases cover text that is not JSON, an empty file, JSON cut off midway, a picture entry
    /// with only an id, and an array where an object belongs. Each must cost one full read, not a
    /// failed start.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"version\": 1, \"build\": \"x\", \"contentDir\": \"/\", \"pictures\": [")]
    [InlineData("{\"version\": 1, \"build\": \"x\", \"contentDir\": \"/\", \"pictures\": [{\"id\": \"a\"}]}")]
    [InlineData("[1, 2, 3]")]
    public void A_corrupt_index_is_logged_and_rebuilt(string corrupt)
    {
        using var c = ThreeLevels();
        var index = IndexIn(c);
        ContentCatalogue.Open(c.Dir, index);
        File.WriteAllText(index, corrupt);

        ContentCatalogue rebuilt;
        // The error is logged during Open, so the capture has to surround that call.
        using (var log = Log.Capture())
        {
            rebuilt = ContentCatalogue.Open(c.Dir, index);
            Assert.True(log.Contains($"the picture index {index} cannot be read", LogLevel.Error));
        }
        Assert.Equal((4, 0), (rebuilt.PicturesRead, rebuilt.PicturesFromIndex));
        Assert.Equal(["a", "b", "c"], rebuilt.levelCollection.levelPrefabs.Select(t => t.id));
        // Four from the index on one more open proves that the rebuild replaced the corrupt file
        // on disk.
        Assert.Equal(4, ContentCatalogue.Open(c.Dir, index).PicturesFromIndex);
    }

    [Fact]
    public void A_picture_that_turns_out_bad_when_it_is_played_is_left_out_and_the_next_choice_plays()
    {
        using var c = ThreeLevels();
        var index = IndexIn(c);
        ContentCatalogue.Open(c.Dir, index);
        // This second open takes "a" from the index as a good, unread picture. The file must be
        // broken after it, or Open would notice the change itself.
        var catalogue = ContentCatalogue.Open(c.Dir, index);
        // Broken after the index was read: only reading the picture finds it out.
        c.Picture("a", Broken);

        var host = new HeadlessHost();
        var user = new UserData { level = 1 };
        LevelController level;
        using (var log = Log.Capture())
        {
            // Level 1 means "a" until reading it fails. With "a" out of the list the first entry
            // is "b", so the same request still returns a level.
            level = LevelChoice.GetLevelInstance(catalogue.levelCollection, user, 0, false, false, "", runtime: host.Runtime)!;
            Assert.True(log.Contains("picture 'a' turned out bad when it was read", LogLevel.Error));
            Assert.True(log.Contains("levels/a.svg", LogLevel.Error));
        }
        Assert.Equal("Level b", level.SceneObject.Name);
        Assert.True(catalogue.Pictures["a"].ReadFailed);
        // A failed picture gives an empty outline list when asked, not an exception.
        Assert.Empty(catalogue.Pictures["a"].outlineSplines);
        Assert.Equal(["b", "c"], catalogue.levelCollection.levelPrefabs.Select(t => t.id));

        // The index learns it: the next start leaves it out without reading it.
        Assert.True(SpinWait.SpinUntil(() => File.ReadAllText(index).Contains("\"levels/a.svg\",\"element\"", StringComparison.Ordinal), 5000));
        // The wait above matters: until the failure of "a" has reached the index file, this open
        // could not leave it out with zero reads.
        var next = ContentCatalogue.Open(c.Dir, index);
        Assert.Equal(0, next.PicturesRead);
        Assert.Equal(["b", "c"], next.levelCollection.levelPrefabs.Select(t => t.id));
    }

    [Fact]
    public void When_every_picture_of_the_normal_list_turns_out_bad_the_built_in_one_plays()
    {
        using var c = new TempContent().Picture("a", TempContent.Square).Catalogue("""{ "levelPrefabs": ["a"] }""");
        var index = IndexIn(c);
        ContentCatalogue.Open(c.Dir, index);
        var catalogue = ContentCatalogue.Open(c.Dir, index);
        // Deleted after the index was accepted, so the list still offers "a" and only playing it
        // reveals the loss. No other entry is left to fall back on.
        File.Delete(Path.Combine(c.Dir, "levels", "a.svg"));

        var host = new HeadlessHost();
        var level = LevelChoice.GetLevelInstance(catalogue.levelCollection, new UserData { level = 1 }, 0, false, false, "", runtime: host.Runtime);
        Assert.Equal($"Level {ContentCatalogue.FallbackId}", level?.SceneObject.Name);
    }

    [Fact]
    public void Autoplay_wins_levels_from_a_catalogue_read_through_its_index_reading_only_what_it_plays()
    {
        // This test runs on the shipped pictures, so the index goes to a uniquely named temporary
        // folder instead of the content's own.
        var indexDir = Path.Combine(Path.GetTempPath(), "tt-index-" + Guid.NewGuid().ToString("N"));
        try
        {
            var index = Path.Combine(indexDir, ContentCatalogue.IndexFileName);
            // One above Error keeps errors off the console too while the catalogue is opened; the
            // level is set to Info afterwards.
            Log.ConsoleLevel = LogLevel.Error + 1;
            ContentCatalogue.Open(TempContent.Shipped, index);
            var catalogue = ContentCatalogue.Open(TempContent.Shipped, index);
            Log.ConsoleLevel = LogLevel.Info;
            Assert.Equal(0, catalogue.PicturesRead);

            var lines = new List<string>();
            (int code, string message)? end = null;
            // The autoplayer reports through the two callbacks: each line lands in the list, and
            // "end" stays null until the run finishes, which is what the stepping below waits for.
            using var game = new PlayFixture(_ => AutoPlayer.Requested = new AutoPlayRequest(3, lines.Add, (c, m) => end = (c, m)), catalogue: catalogue);
            Assert.True(game.Host.StepUntil(() => end is not null, 600), $"autoplay did not finish; lines: {string.Join(" | ", lines)}");
            Assert.Equal((0, "autoplay: won 3 levels"), end);
            Assert.Equal(["won level 1 accuracy 100", "won level 2 accuracy 100", "won level 3 accuracy 100"], lines);
            // The three levels played and the one after, read ahead: nothing else.
            Assert.InRange(catalogue.PicturesRead, 3, 4);
            Assert.All(catalogue.levelCollection.levelPrefabs.Take(3), t => Assert.True(t.IsRead));
            // The fourth level, at index 3, is in neither check, because its read-ahead may or may
            // not have happened when the run ends. That is also why the count may be 3 or 4.
            Assert.All(catalogue.levelCollection.levelPrefabs.Skip(4), t => Assert.False(t.IsRead));
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a folder that was never created, or
            // one still in use, does not hide the test's own result.
            try { Directory.Delete(indexDir, recursive: true); } catch (IOException) { }
        }
    }
}
