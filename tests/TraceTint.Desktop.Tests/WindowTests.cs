using TraceTint.Game;

namespace TraceTint.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void Screenshot_option_saves_the_first_level_picture_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("tt-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dir, "--screenshot", shot, "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal((540, 960), GameProcess.PngSize(shot));
        Assert.True(File.Exists(Path.Combine(dir, "trace-tint.log")));
        Assert.Contains("first frame after", r.Stdout);

        // Every region of the first picture shows in its right colour, under dark outlines, with the caption above.
        var s = Screenshot.Load(shot);
        var bar = (int)(LevelPreview.TopBarHeight * s.Height / 1920f);
        var first = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).levelCollection.levelPrefabs[0];
        foreach (var region in first.colorSplines)
        {
            if (region.areaPoints is not { } a) continue;
            var (cr, cg, cb, _) = (a.accurateColorIndex switch { 1 => a.colorB, 2 => a.colorC, _ => a.colorA }).ToBytes();
            var n = s.Count(0, bar, s.Width, s.Height, p => Screenshot.Near(p, (cr, cg, cb), 6));
            Assert.True(n > 2000, $"region '{region.name}' ({cr}, {cg}, {cb}) covers only {n} pixels");
        }
        var (or, og, ob, _) = LevelPreview.OutlineColor.ToBytes();
        var outline = s.Count(0, bar, s.Width, s.Height, p => Screenshot.Near(p, (or, og, ob), 12));
        Assert.True(outline > 2000, $"outlines cover only {outline} pixels");
        var (tr, tg, tb, _) = LevelPreview.CaptionColor.ToBytes();
        var caption = s.Count(0, 0, s.Width, bar, p => Screenshot.Near(p, (tr, tg, tb), 30));
        Assert.True(caption > 200, $"the caption has only {caption} pixels in the top bar");
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(TimeSpan.FromSeconds(30), env, "--data-dir", Directory.CreateTempSubdirectory("tt-nodisplay-").FullName);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }
}
