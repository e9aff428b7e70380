/*
 * Loads catalogues through ContentCatalogue.Load and checks both what is kept and what is
 * reported. The shipped content has to load without a problem, while temporary folders built with
 * TempContent supply damaged pictures and catalogues whose faults must show up in Problems. If the
 * normal list ends up with nothing playable, a built-in picture has to take its place. The last
 * two tests run the Check and Sheet tools on such folders. Some tests change process-wide state,
 * the log level or the console writers, and set it again when they are done.
 */
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Content;

public class ContentCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_loads_without_problems_and_every_picture_can_be_played()
    {
        // The threshold goes above Error so that loading prints no errors. The level is static and
        // outlives this test, so it goes to Info again straight after the load.
        Log.ConsoleLevel = LogLevel.Error + 1;
        var host = new HeadlessHost();
        var content = ContentCatalogue.Load(TempContent.Shipped);
        Log.ConsoleLevel = LogLevel.Info;

        Assert.Empty(content.Problems);
        Assert.Empty(ContentRules.Check(content));
        // Level 1 is the only level that ever plays element 0: nothing may be gentler than it.
        foreach (var list in new[] { content.levelCollection.levelPrefabs, content.levelCollection.localizedLevelAmerica, content.levelCollection.localizedLevelJapan })
        {
            // Taking element 0 also demands that none of the three lists is empty, the two
            // localized ones included.
            var first = list[0];
            Assert.Single(first.outlineSplines);
            Assert.Single(first.colorSplines);
            Assert.DoesNotContain(first.outlineSplines[0].points, p => p.type == SplineTangentMode.Broken);
        }
        // Without icon art of its own, a picture stands for itself (gallery pictures bring their finished art).
        Assert.All(content.Pictures.Values.Where(t => !t.id.StartsWith("gallery-", StringComparison.Ordinal)),
            t => Assert.Equal($"levels/{t.id}.svg", t.icon?.path));
        Assert.Contains("gallery: 9 pictures", content.Summary());

        foreach (var t in content.levelCollection.levelPrefabs)
        {
            var level = t.Instantiate(host.Runtime);
            Assert.NotEmpty(level.outlineSplines);
            Assert.All(level.outlineSplines, s => Assert.True(s.PointCount >= 2));
            foreach (var region in level.colorSplines)
            {
                // The region's own edge comes first, then one ring for each child object. A child
                // without a Spline would stop the test here with a null reference. The point test
                // gets all the rings together, so a child's edge counts as boundary too.
                var rings = new List<System.Numerics.Vector2[]> { Ring(region) };
                foreach (var child in region.Transform.Children) rings.Add(Ring(Spline.Find(child.SceneObject)!));
                var points = region.GetComponent<ColorAreaPoints>()!;
                Assert.NotEmpty(points.points);
                // The start point is held to the same rule as the fill points. A point may lie up
                // to 1 unit from a boundary without counting as outside, because the rings are
                // sampled polygons and only approximate the curves.
                Assert.All(points.points.Append(points.startPoint), p => Assert.True(
                    RegionPoints.Inside(p, rings) || RegionPoints.DistanceToBoundary(p, rings) <= 1f, $"{t.id}/{region.Name}: {p} is outside"));
            }
            // Each level is destroyed before the next is built, so the objects of all the pictures
            // never pile up in the one runtime.
            Runtime.DestroyImmediate(level.SceneObject);
        }
    }

    private static System.Numerics.Vector2[] Ring(Spline s)
    {
        // The rebuild comes first so that the samples match the spline's present points. The last
        // sample is dropped because on a closed edge it repeats the first: 5 samples give a ring
        // of 4 corners.
        s.RebuildImmediate();
        return s.Samples.Take(s.SampleCount - 1).Select(x => new System.Numerics.Vector2(x.position.X, x.position.Y)).ToArray();
    }

    [Fact]
    public void A_broken_picture_and_bad_references_are_named_and_left_out_while_the_rest_loads()
    {
        // Each fault sits beside a usable entry. "paintonly" can be read but has lost its outline
        // class, "missing" has no file, the second "normal" pen repeats an id, and "levelPrefabz"
        // is a key the catalogue does not know. "good" is listed twice on purpose, since repeating
        // a level is allowed.
        using var c = new TempContent()
            .Picture("good", TempContent.Square)
            .Picture("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><path class=\"outline\" d=\"M0 0 L5 x\"/></svg>")
            .Picture("paintonly", TempContent.Square.Replace("class=\"outline\"", "class=\"none\"").Replace("id=\"edge\" ", ""))
            .File("art/pen.svg", "<svg/>")
            .Catalogue("""
                {
                  "levelPrefabs": ["good", "broken", "missing", "paintonly", "good"],
                  "levelGalleryPrefabs": ["good"],
                  "imagePens": ["art/pen.svg", "art/nope.svg"],
                  "penSkinItems": [{ "idPen": "normal", "mainPicture": "art/pen.svg" }, { "idPen": "normal" }],
                  "galleryItems": [{ "idGallery": "santa" }],
                  "levelPrefabz": []
                }
                """);
        var content = ContentCatalogue.Load(c.Dir);
        var text = content.Problems.Select(p => p.ToString()).ToList();

        // Three of the five entries go; the two that stay keep their order, and neither is merged
        // with the other.
        Assert.Equal(["good", "good"], content.levelCollection.levelPrefabs.Select(t => t.id));
        Assert.Same(content.levelCollection.levelPrefabs[0], content.levelCollection.levelPrefabs[1]); // read once
        Assert.Contains(text, p => p.StartsWith("levels/broken.svg: <path> #1 (line 1): path data has 'x'", StringComparison.Ordinal));
        Assert.Contains(text, p => p.StartsWith("levels/missing.svg: picture 'missing' named in catalogue.json does not exist", StringComparison.Ordinal));
        // The index is the position in the catalogue as written. After the bad entries are removed
        // there is no element 3, so an index into the cleaned list would mislead whoever edits the
        // file.
        Assert.Contains(text, p => p.Contains("levels/paintonly.svg: is in levelPrefabs (levelPrefabs[3]) but has no outline", StringComparison.Ordinal));
        Assert.Contains(text, p => p.Contains("catalogue.json: levelPrefabz: is not a catalogue list", StringComparison.Ordinal));
        Assert.Contains(text, p => p.Contains("imagePens[1]: art file 'art/nope.svg' does not exist", StringComparison.Ordinal));
        Assert.Contains(text, p => p.Contains("penSkinItems[1]: idPen 'normal' is listed twice", StringComparison.Ordinal));
        Assert.Contains(text, p => p.Contains("galleryItems[0]: no gallery picture has data-gallery-id 'santa'", StringComparison.Ordinal));
        // The same picture is fine as a normal level and faulty as a gallery picture, because only
        // the gallery needs an id. Its missing id is also why no picture answers to "santa" above.
        Assert.Contains(text, p => p.Contains("levels/good.svg: <svg>: a gallery picture needs data-gallery-id", StringComparison.Ordinal));
        Assert.Equal(["art/pen.svg"], content.levelCollection.imagePens.Select(s => s.path));
        Assert.Single(content.levelGalleryUICollection.penSkinItems);
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{ \"levelPrefabs\": [\"good\", ", "is not valid JSON")]
    [InlineData("{ \"levelPrefabs\": [] }", "the normal list has no playable picture")]
    [InlineData("[1, 2]", "holds a list where one object is expected")]
    [InlineData("null", "holds null where one object is expected")]
    public void Without_a_usable_normal_list_a_built_in_picture_stands_in(string? catalogue, string reason)
    {
        using var c = new TempContent().Picture("good", TempContent.Square);
        // With null no catalogue is written at all, which is the "cannot be read" case.
        if (catalogue is not null) c.Catalogue(catalogue);
        var content = ContentCatalogue.Load(c.Dir);

        // good.svg lies in the folder in every case, yet only the fallback may be played: a
        // picture file counts only when a list names it.
        Assert.Contains(content.Problems, p => p.file == "catalogue.json" && p.reason.Contains(reason, StringComparison.Ordinal));
        var fallback = Assert.Single(content.levelCollection.levelPrefabs);
        Assert.Equal(ContentCatalogue.FallbackId, fallback.id);
        Assert.Single(fallback.outlineSplines);
        // The fallback has to be playable by itself, so it needs an outline and a first region
        // with fill points.
        Assert.NotEmpty(fallback.colorSplines[0].areaPoints!.points);
    }

    /// <summary>
    /// The number says how often "good" must survive in the normal list; 0 means that the fallback
    /// stands in. In the list of six mixed entries only the last is a usable id, which gives 1.
    /// With the key written twice the later list counts, which gives 2, where joining both would
    /// give 3. The built strings test size and depth: 5 &lt;&lt; 20 is 5,242,880 characters, 100
    /// nested brackets are refused by the JSON reader, and an id of 5,000 characters has to end as
    /// a missing picture, not as an exception.
    /// </summary>
    public static TheoryData<string, string, int> WrongShapes => new()
    {
        { """{"levelPrefabs": "good"}""", "levelPrefabs: must be a list", 0 },
        { """{"levelPrefabs": {"a": "good"}}""", "levelPrefabs: must be a list", 0 },
        { """{"levelPrefabs": [null, 5, ["good"], {"id": "good"}, "", "good"]}""", "levelPrefabs[0]: must be a non-empty text", 1 },
        { """{"levelPrefabs": ["good"], "levelPrefabs": ["good", "good"]}""", "key 'levelPrefabs' appears more than once", 2 },
        { """{"levelPrefabs": ["good"], "galleryItems": {}}""", "galleryItems: must be a list", 1 },
        { """{"levelPrefabs": ["good"], "galleryItems": [null, 5, "x"]}""", "galleryItems[0]: must be an object", 1 },
        { """{"levelPrefabs": ["good"], "penSkinItems": [{"idPen": 5}]}""", "penSkinItems[0]: idPen must be a non-empty text", 1 },
        { """{"levelPrefabs": ["good"], "penSkinItems": [{"idPen": "a", "levelCompleteToUnlock": 1e300}]}""", "levelCompleteToUnlock must be a whole number", 1 },
        { """{"levelPrefabs": ["good"], "penSkinItems": [{"idPen": "a", "isLockByAds": "yes"}]}""", "isLockByAds must be true or false", 1 },
        { """{"levelPrefabs": ["good"], "penSkinItems": [{"idPen": "a", "idPen": "b"}]}""", "key 'penSkinItems[0].idPen' appears more than once", 1 },
        { """{"levelPrefabs": ["good"], "themeItems": [{"themeType": null, "mainPicture": []}]}""", "themeItems[0]: themeType must be a non-empty text", 1 },
        { """{"levelPrefabs": ["good"], "avatars": [null, {}]}""", "avatars[1]: must be a non-empty text", 1 },
        { """{"levelPrefabs": ["good"], "pencilPrefabs": [{"idPen": "normal", "art": 5}]}""", "pencilPrefabs[0]: art must be a non-empty text", 1 },
        { """{"levelPrefabs": ["good", "../catalogue", "a/b", "x\u0000y"]}""", "a picture id is a file name", 1 },
        { "{\"levelPrefabs\": [\"" + new string('a', 5 << 20) + "\"]}", "more than the limit", 0 },
        { "{\"levelPrefabs\": " + new string('[', 100) + new string(']', 100) + "}", "is not valid JSON", 0 },
        { "{\"levelPrefabs\": [\"" + new string('a', 5000) + "\"]}", "does not exist", 0 },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_catalogue_of_any_shape_loads_and_names_the_key_that_is_wrong(string catalogue, string reason, int normal)
    {
        using var c = new TempContent().Picture("good", TempContent.Square).File("art/pen.svg", "<svg/>").Catalogue(catalogue);
        var content = ContentCatalogue.Load(c.Dir);

        Assert.Contains(content.Problems, p => p.ToString().Contains(reason, StringComparison.Ordinal));
        var played = content.levelCollection.levelPrefabs;
        if (normal == 0) Assert.Equal(ContentCatalogue.FallbackId, Assert.Single(played).id);
        else Assert.Equal(Enumerable.Repeat("good", normal), played.Select(t => t.id));
    }

    [Fact]
    public void The_check_tool_passes_the_shipped_content_and_fails_a_broken_picture_naming_its_file()
    {
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, TraceTint.Tools.Program.Check(TempContent.Shipped, output, errors));
            // The expected count comes from a fresh load, so adding a shipped picture needs no
            // change here.
            Assert.Contains($"normal: {ContentCatalogue.Load(TempContent.Shipped).levelCollection.levelPrefabs.Length} pictures", output.ToString());
            Assert.Equal("", errors.ToString());

            using var c = new TempContent()
                .Picture("good", TempContent.Square)
                .Picture("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect class=\"color\" x=\"0\" y=\"0\" width=\"5\" height=\"5\"/>")
                .Catalogue("{ \"levelPrefabs\": [\"good\", \"broken\", \"gone\"] }");
            // The first run's counts would otherwise mix with the second's. The error writer was
            // just shown to be empty and needs no clearing.
            output.GetStringBuilder().Clear();
            // The svg element of "broken" is never closed and "gone" has no file, so one picture
            // of three is left and the result is 1 instead of 0.
            Assert.Equal(1, TraceTint.Tools.Program.Check(c.Dir, output, errors));
            Assert.Contains("error: levels/broken.svg: not a readable SVG document", errors.ToString());
            Assert.Contains("error: levels/gone.svg:", errors.ToString());
            Assert.Contains("normal: 1 pictures", output.ToString());
        }
        finally
        {
            // Runs even when an assertion fails, because the level is shared with the tests that
            // run alongside.
            Log.ConsoleLevel = LogLevel.Info;
        }
    }

    [Fact]
    public void The_sheet_tool_writes_one_png_per_listed_list_and_keeps_a_cell_for_a_broken_picture()
    {
        // Sheet is given no writers, unlike Check, so the process's own console writers are
        // swapped out and have to be put back in the finally block.
        var stdout = Console.Out;
        var stderr = Console.Error;
        var outDir = Path.Combine(Path.GetTempPath(), "tt-sheet-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.SetOut(new StringWriter());
            Console.SetError(new StringWriter());
            // Here "broken" is well-formed XML but has no outline, which a normal level must have.
            // Sheet returns 1 for it and still has to write the images.
            using var c = new TempContent()
                .Picture("good", TempContent.Square)
                .Picture("broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect class=\"color\" x=\"0\" y=\"0\" width=\"5\" height=\"5\"/></svg>")
                .Catalogue("{ \"levelPrefabs\": [\"good\", \"broken\", \"good\", \"good\", \"good\"], \"fruitLevels\": [\"good\"] }");
            Assert.Equal(1, TraceTint.Tools.Program.Sheet(outDir, c.Dir));

            // Only the two lists named in the catalogue get an image. The names are sorted because
            // GetFiles promises no order.
            Assert.Equal(["fruitLevels.png", "levelPrefabs.png"], Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
            using var normal = SkiaSharp.SKBitmap.Decode(Path.Combine(outDir, "levelPrefabs.png"));
            using var fruit = SkiaSharp.SKBitmap.Decode(Path.Combine(outDir, "fruitLevels.png"));
            // The width does not depend on the number of cells, so one cell and five give equally
            // wide sheets and only the height grows.
            Assert.Equal(normal.Width, fruit.Width);
            Assert.True(normal.Height > fruit.Height); // five cells need a second row, one does not
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Log.ConsoleLevel = LogLevel.Info;
            // Sheet creates this folder, so it may not exist if the test failed earlier.
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }
}
