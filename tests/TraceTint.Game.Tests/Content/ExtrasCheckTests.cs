/*
 * Holds the content around the normal levels to the release rules: gallery pictures, pens, pencil
 * art, fixed art and the loading stroke. The first test applies them to the shipped folder and
 * then uses that content, instantiating pictures and looking up ids. The second builds a small
 * folder full of faults and keeps the messages in two lists by stage: "loaded" from
 * ContentCatalogue.Load and "release" from ContentRules.Extras, which also takes the folder. Load
 * has to run first, because Extras works on its result.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;

namespace TraceTint.Game.Tests.Content;

public class ExtrasCheckTests
{
    [Fact]
    public void The_shipped_gallery_pens_avatars_and_fixed_art_meet_the_release_rules()
    {
        var content = ContentCatalogue.Load(TempContent.Shipped);
        Log.ConsoleLevel = LogLevel.Info;

        Assert.Empty(content.Problems);
        // The problems are turned into text so that a failure prints the messages.
        Assert.Empty(ContentRules.Extras(content, TempContent.Shipped).Select(p => p.ToString()));

        // Every gallery region instantiates with its camera framing, and the gallery ids resolve both ways.
        var host = new HeadlessHost();
        foreach (var item in content.levelGalleryUICollection.galleryItems)
        {
            // The id leads to a picture and the picture has to carry the same id back. An id
            // without a picture fails on the next line.
            var picture = content.levelCollection.GetLevelGalleyPrefab(item.idGallery);
            Assert.Equal(item.idGallery, picture!.idGallery);
            var level = picture.Instantiate(host.Runtime);
            Assert.All(level.colorSplines, s => Assert.True(s.GetComponent<GalleryAreaExtension>()!.targetOrthographicSize > 0));
            Runtime.DestroyImmediate(level.SceneObject);
        }

        // The pen reveal finds a pen for every band, and the first pencil is the new player's pen.
        foreach (var band in ContentRules.PenBands)
            Assert.Contains(content.levelGalleryUICollection.penSkinItems, p => p.levelCompleteToUnlock == band && p.isLockByLevel && p.fullImagePen is not null);
        Assert.Equal("normal", content.pencilPrefabs[0].idPen);

        // The loading stroke is drawn at 20 units per second: a few seconds long, not a minute.
        var stroke = GameArt.ReadCurtainStroke(TempContent.Shipped, [])!;
        var samples = stroke.Polygon();
        // Pairing the samples with themselves shifted by one gives each neighbouring pair, and the
        // distances add up to the length of the stroke.
        var length = samples.Zip(samples.Skip(1), Vector2.Distance).Sum();
        // At 20 units per second, 3 to 8 s means a stroke of 60 to 160 units.
        Assert.InRange(length / 20f, 3f, 8f);
    }

    [Fact]
    public void Unframed_regions_missing_pen_bands_bad_pencil_art_and_wrong_step_counts_are_named()
    {
        // Each region of "g" tests one framing rule. "far" covers 0 to 40 while its camera looks
        // at (190,190), "loose" is 4 units wide in a view of size 300, and "bare" has no camera.
        // "framed" is the control: its camera sits at its centre, (120,40), and no message may
        // name it.
        using var c = new TempContent()
            .Picture("g", """
                <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200" data-gallery-id="garden">
                  <rect class="color" id="far" x="0" y="0" width="40" height="40" data-colors="#f00 #0f0 #00f" data-camera="190,190" data-camera-size="20"/>
                  <rect class="color" id="loose" x="100" y="100" width="4" height="4" data-colors="#f00 #0f0 #00f" data-camera="102,102" data-camera-size="300"/>
                  <rect class="color" id="bare" x="60" y="60" width="30" height="30" data-colors="#f00 #0f0 #00f"/>
                  <rect class="color" id="framed" x="100" y="20" width="40" height="40" data-colors="#f00 #0f0 #00f" data-camera="120,40" data-camera-size="60"/>
                </svg>
                """)
            .Picture("sq", TempContent.Square)
            .File("pens/fancy.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"4\" height=\"4\"/></svg>")
            .File("pens/tip.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\" data-tip=\"2,8\"><rect class=\"tip\" width=\"4\" height=\"4\"/></svg>")
            .File("pens/far.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\" data-tip=\"12,5\"><rect class=\"tip\" width=\"4\" height=\"4\"/></svg>")
            .Catalogue("""
                {
                  "levelPrefabs": ["sq"],
                  "levelGalleryPrefabs": ["g"],
                  "galleryItems": [{ "idGallery": "garden", "totalStep": 5 }],
                  "penSkinItems": [{ "idPen": "fancy", "isLockByLevel": true, "levelCompleteToUnlock": 10 }, { "idPen": "normal" }, { "idPen": "odd" }],
                  "pencilPrefabs": [{ "idPen": "fancy", "art": "pens/fancy.svg" }, { "idPen": "odd", "art": "pens/tip.svg" }, { "idPen": "odd", "art": "pens/far.svg" }]
                }
                """);
        var content = ContentCatalogue.Load(c.Dir);
        var loaded = content.Problems.Select(p => p.ToString()).ToList();
        var release = ContentRules.Extras(content, c.Dir).Select(p => p.ToString()).ToList();
        Log.ConsoleLevel = LogLevel.Info;

        // This drawing breaks two rules, and both have to be reported, so the check may not stop
        // at the first.
        Assert.Contains(loaded, p => p.Contains("pens/fancy.svg: <svg>: pencil art needs data-tip", StringComparison.Ordinal));
        Assert.Contains(loaded, p => p.Contains("pens/fancy.svg: pencil art has no element of class \"tip\"", StringComparison.Ordinal));
        // x = 12 lies beyond a viewBox 10 wide. The fault is named even though the same entry also
        // repeats the id "odd".
        Assert.Contains(loaded, p => p.Contains("pens/far.svg: <svg>: data-tip 12,5 lies outside the viewBox", StringComparison.Ordinal));
        Assert.Contains(loaded, p => p.Contains("pen 'normal' has no pencil template", StringComparison.Ordinal));
        Assert.Contains(loaded, p => p.Contains("pencilPrefabs[2]: idPen 'odd' has two pencil templates", StringComparison.Ordinal));
        // Of the three templates only the one drawn from tip.svg is left: "fancy" has no usable
        // art and the second "odd" is dropped.
        Assert.Equal(["odd"], content.pencilPrefabs.Select(p => p.idPen));
        // The tip keeps the coordinates of its own drawing, with y counted downwards, unlike the
        // camera positions below.
        Assert.Equal(new Vector2(2, 8), content.pencilPrefabs[0].tip);
        Assert.Contains(loaded, p => p.Contains("'garden': totalStep 5 differs from the picture's 4 playable regions", StringComparison.Ordinal));

        // The message gives the camera in level units, with the origin at the middle of the 200 by
        // 200 viewBox and y pointing up: 190 - 100 = 90 and 100 - 190 = -90.
        Assert.Contains(release, p => p.Contains("levels/g.svg: far: camera (90, -90) size 20 leaves part of the region", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("levels/g.svg: loose: camera size 300 frames the region too loosely", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("levels/g.svg: bare: no data-camera", StringComparison.Ordinal));
        Assert.DoesNotContain(release, p => p.Contains(": framed:", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("levels/g.svg: 4 playable regions; a gallery picture has 8–20", StringComparison.Ordinal));
        // The list begins with "fancy". That "normal" comes second is not enough, because the
        // position counts.
        Assert.Contains(release, p => p.Contains("the first pen must be the default 'normal'", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("the first pencil template is the fallback for an unknown pen and must be 'normal'", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("no level-locked pen with levelCompleteToUnlock 20: the pen reveal of levels 11–20", StringComparison.Ordinal));
        // "fancy" is locked by level and unlocks at 10, so the band that ends at 10 is covered
        // while the one that ends at 20 is not.
        Assert.DoesNotContain(release, p => p.Contains("levelCompleteToUnlock 10:", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("1 gallery pictures; the game needs at least 8", StringComparison.Ordinal));
        // The temporary folder has no ui or curtain folder, so these files have to be reported as
        // missing and not cause an exception.
        Assert.Contains(release, p => p.Contains("ui/gallery.svg: fixed art the game looks for does not exist", StringComparison.Ordinal));
        Assert.Contains(release, p => p.Contains("curtain/stroke.svg: the loading stroke does not exist", StringComparison.Ordinal));
    }
}
