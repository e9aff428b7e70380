using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Art;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// A gallery picture in a real window: its decoration sprite (the line art) is drawn by the
/// sprite renderer with the decoration material, so the screenshot is dark where the art file
/// has ink and shows the background where it has none.
/// </summary>
public class GalleryDemoTests
{
    private const int Width = 540, Height = 960;

    [WindowFact]
    public void The_line_art_of_a_gallery_picture_shows_where_its_art_file_has_ink()
    {
        var dir = Directory.CreateTempSubdirectory("tt-gallery-").FullName;
        var shot = Path.Combine(dir, "gallery.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", Demos.Gallery,
            "--width", $"{Width}", "--height", $"{Height}", "--screenshot", shot, "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Every shader the game names has a program in the backend.
        var programs = r.Stdout.Split('\n').Single(l => l.Contains("graphics: ", StringComparison.Ordinal) && l.Contains("; programs ", StringComparison.Ordinal));
        Assert.All(ShaderNames.All, n => Assert.Contains($" {n}", programs));
        var s = Screenshot.Load(shot);

        // The same scene on the headless host at the window's size says where the sprite lies.
        var host = new HeadlessHost(screenWidth: Width, screenHeight: Height);
        var content = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        var demo = GalleryDemo.Build(host.Runtime, content)!;
        host.Step();
        var sprite = Assert.Single(demo.level!.decorSpriteRenderers);
        Assert.NotNull(sprite.sprite);
        var decor = demo.level.template!.decorSprites[0];

        // The art file itself, coarsely: 2 pixels per unit, each point judged with its neighbours.
        var art = ArtRasterizer.Load(Path.Combine(ContentCatalogue.DefaultContentDir, decor.sprite.path), ContentCatalogue.DefaultContentDir, out var error);
        Assert.True(art is not null, error);
        var rgba = ArtRasterizer.RasterizeRgba(art, 2f, out var w, out var h, out error)!;
        Assert.True(rgba is not null, error);
        byte Alpha(int x, int y) => rgba[(Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4 + 3];

        int ink = 0, inkShown = 0, bare = 0, bareShown = 0;
        for (var ay = 1; ay < h - 1; ay++)
            for (var ax = 1; ax < w - 1; ax++)
            {
                var around = new[] { Alpha(ax, ay), Alpha(ax - 1, ay), Alpha(ax + 1, ay), Alpha(ax, ay - 1), Alpha(ax, ay + 1) };
                var allInk = around.All(a => a > 240);
                var noInk = around.All(a => a == 0) && Alpha(ax - 2, ay) == 0 && Alpha(ax + 2, ay) == 0 && Alpha(ax, ay - 2) == 0 && Alpha(ax, ay + 2) == 0;
                if (!allInk && !(noInk && (ax + ay) % 7 == 0)) continue;
                var world = new Vector2(
                    decor.position.X - decor.size.X / 2 + (ax + 0.5f) / w * decor.size.X,
                    decor.position.Y + decor.size.Y / 2 - (ay + 0.5f) / h * decor.size.Y);
                var screen = demo.demoCamera!.WorldToScreenPoint(new Vector3(world, 0));
                var px = s.At((int)MathF.Round(screen.X), Height - 1 - (int)MathF.Round(screen.Y));
                if (allInk)
                {
                    ink++;
                    if (px.R < 110 && px.G < 110 && px.B < 110) inkShown++;
                }
                else
                {
                    bare++;
                    if (Screenshot.Near(px, (250, 246, 238), 12)) bareShown++;
                }
            }
        Assert.True(ink > 50, $"only {ink} ink points in the art");
        Assert.True(inkShown >= ink * 0.9, $"{inkShown} of {ink} points with ink are dark on screen");
        Assert.True(bareShown >= bare * 0.97, $"{bareShown} of {bare} points without ink show the background");
    }
}
