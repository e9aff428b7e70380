using TraceTint.Game.Content;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The gallery in a real window on a sample of progress (the game itself, through its review
/// scenes): the list shows a finished picture in its colours with its tick, a picture in progress
/// painted as far as it got with its bar, level locks and video locks; a picture resumed half painted shows its confirmed
/// regions in their colours under the line art and the current region's pattern.
/// </summary>
public class GalleryScreenTests
{
    private const int Frame = 240;

    private static Screenshot Shoot(string demo, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tt-gallery-screen-").FullName;
        var path = Path.Combine(dir, $"{demo}-{width}x{height}.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", demo,
            "--width", $"{width}", "--height", $"{height}", "--screenshot", path, "--frames", $"{Frame}");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var s = Screenshot.Load(path);
        Assert.Equal((width, height), (s.Width, s.Height));
        return s;
    }

    private static int Share(Screenshot s, Func<(byte R, byte G, byte B), bool> match) => s.Count(0, 0, s.Width, s.Height, match);

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void The_list_shows_finished_in_progress_and_locked_pictures(int width, int height)
    {
        var s = Shoot(Demos.GalleryList, width, height);
        var all = width * height;
        // The finished balloon in its colours (the other entries are line art on cream): its red envelope.
        var red = Share(s, p => p.R > 200 && p.G < 90 && p.B < 90);
        Assert.True(red > all / 1000, $"{red} red pixels: no finished picture in colour");
        // The done tick and the "DONE" label in green.
        var green = Share(s, p => p.G > 150 && p.R < 150 && p.B < 150);
        Assert.True(green > all / 2000, $"{green} green pixels");
        // The progress bar of the picture in progress, in the accent orange.
        var orange = Share(s, p => Screenshot.Near(p, (255, 140, 46), 30));
        Assert.True(orange > all / 3000, $"{orange} orange pixels: no progress bar");
        // The picture in progress painted as far as the player got: the cottage's walls in their beige.
        var walls = Share(s, p => Screenshot.Near(p, (253, 228, 184), 12));
        Assert.True(walls > all / 2000, $"{walls} pixels of the painted walls: the picture in progress shows no painting");
        // The shade over locked pictures.
        var shade = Share(s, p => p.R is > 80 and < 130 && p.G is > 80 and < 130 && p.B is > 85 and < 140 && Math.Abs(p.R - p.B) < 20);
        Assert.True(shade > all / 100, $"{shade} shaded pixels: no locked picture");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1024, 768)]
    public void A_picture_resumed_half_painted_shows_its_confirmed_regions_in_their_colours(int width, int height)
    {
        var s = Shoot(Demos.GalleryHalf, width, height);
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        var item = catalogue.levelGalleryUICollection.galleryItems[1];
        var template = catalogue.levelCollection.levelGalleryPrefabs.Single(t => t.idGallery == item.idGallery);
        var regions = template.colorSplines.Where(c => c.areaPoints is not null).Select(c => c.areaPoints!).ToList();
        const int Confirmed = 6; // the review's sample
        (byte, byte, byte) Rgb(Engine.Color c) => ((byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f));
        var earlier = regions.Take(Confirmed).Select(a => Rgb(a.colorA)).Where(c => c != (255, 255, 255)).Distinct().ToList();

        var painted = Share(s, p => earlier.Any(c => Screenshot.Near(p, c, 8)));
        Assert.True(painted > width * height / 10, $"{painted} pixels in the colours of the {Confirmed} confirmed regions");
        var ink = Share(s, p => p.R < 80 && p.G < 80 && p.B < 90);
        Assert.True(ink > width * height / 100, $"{ink} pixels of line art");
        // The current region still shows its pattern: pale grey stripes.
        var stripes = Share(s, p => p.R is > 205 and < 235 && Math.Abs(p.R - p.G) < 8 && p.B >= p.R && p.B < 245);
        Assert.True(stripes > width * height / 200, $"{stripes} pattern pixels");
    }
}
