using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The drawing demo in a real window: its screenshot at a frame is compared with where the same
/// script, replayed on the headless host at the window's size, says the strokes and regions are.
/// The demo steps a fixed frame time, so both runs are at the same point of the script.
/// </summary>
public class DrawingDemoTests
{
    private const int Width = 540, Height = 960;

    private static readonly Func<(byte R, byte G, byte B), bool> Dark = p => p.R < 70 && p.G < 70 && p.B < 70;

    /// <summary>The script replayed headless for <paramref name="frames"/> frames on a window-sized screen.</summary>
    private static DrawingDemo Replay(int frames)
    {
        var host = new HeadlessHost(DrawingDemo.FrameTime, screenWidth: Width, screenHeight: Height);
        DrawingDemo? demo = null;
        host.Runtime.Scenes.Register("Demo drawing", rt => demo = DrawingDemo.Build(rt, ContentCatalogue.Load(ContentCatalogue.DefaultContentDir)));
        host.Runtime.Scenes.LoadSceneImmediate("Demo drawing");
        Assert.NotNull(demo);
        host.Step(frames);
        Assert.Equal(frames, demo.frame);
        return demo;
    }

    private static Screenshot Shoot(int frames)
    {
        var dir = Directory.CreateTempSubdirectory("tt-drawing-").FullName;
        var shot = Path.Combine(dir, "drawing.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", Demos.Drawing,
            "--width", $"{Width}", "--height", $"{Height}", "--screenshot", shot, "--frames", $"{frames}");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var s = Screenshot.Load(shot);
        Assert.Equal((Width, Height), (s.Width, s.Height));
        return s;
    }

    /// <summary>The screenshot pixel under world point <paramref name="p"/> as the demo's camera sees it.</summary>
    private static (byte R, byte G, byte B) At(Screenshot s, DrawingDemo demo, Vector2 p)
    {
        var screen = demo.demoCamera!.WorldToScreenPoint(new Vector3(p, 0));
        return s.At((int)MathF.Round(screen.X), Height - 1 - (int)MathF.Round(screen.Y));
    }

    [WindowFact]
    public void Traced_part_of_the_outline_is_dark_and_the_rest_shows_only_its_guide_dots()
    {
        var demo = Replay(DrawingDemo.TraceShotFrame);
        var s = Shoot(DrawingDemo.TraceShotFrame);
        var outline = demo.outline!;
        var drawn = outline.GetDrawLength();
        Assert.InRange(drawn, outline.totalLength * 0.3f, outline.totalLength * 0.8f);
        var wrong = new List<string>();

        // The pencil rests on the paper at the drawing head, and shows there.
        var pencil = demo.pencil!;
        Assert.True(pencil.contactPaper, "the pencil is not on the paper while tracing");
        Assert.True(Vector2.Distance(pencil.GetPosition(), outline.GetCurrentPosition()) < 0.01f, $"pencil at {pencil.GetPosition()}, head at {outline.GetCurrentPosition()}");
        var cover = PencilCover(demo);
        Assert.Contains(cover, r => r.Contains(outline.GetCurrentPosition()));
        var paper = Rgb(DrawingDemo.Background);
        var pencilPixels = 0;
        var region = cover.Aggregate((a, b) => Rect.MinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));
        for (var y = region.Y; y <= region.YMax; y += 1f)
            for (var x = region.X; x <= region.XMax; x += 1f)
                if (!Screenshot.Near(At(s, demo, new Vector2(x, y)), paper, 6)) pencilPixels++;
        Assert.True(pencilPixels > 30, $"only {pencilPixels} world units around the pencil differ from the paper: it does not show");

        // Along the traced part, away from the caps at either end.
        for (var i = 1; i <= 9; i++)
        {
            var p = demo.PointAlongOutline(drawn * i / 10f);
            if (Covered(cover, p)) continue;
            if (!Dark(At(s, demo, p))) wrong.Add($"traced point {p} is {At(s, demo, p)}, not dark");
        }

        // Guide dots of the untraced part, clear of the head cap and of the end marker: a stroke
        // revealed too far would cover them (it is drawn above the guide).
        var dotColour = SubOutline.CreateDotMaterial().GetColor(SubOutline.ColorId);
        var (dr, dg, db, _) = dotColour.ToBytes();
        var start = 0f;
        var checkedDots = 0;
        foreach (var stroke in outline.subOutlines)
        {
            var generator = stroke.Transform.GetChild(0).SceneObject.GetComponent<DotLineGenerator>()!;
            var count = (int)(stroke.totalLength / generator.padding) + 1;
            var spacing = stroke.totalLength / count;
            var dots = DotLineGenerator.PlaceDots(stroke.points, count, spacing);
            for (var k = 0; k < dots.Count; k++)
            {
                var along = start + (k + 1) * spacing;
                if (along < drawn + 6f || Vector2.Distance(dots[k], outline.endPosition) < 8f || Covered(cover, dots[k])) continue;
                var got = At(s, demo, dots[k]);
                checkedDots++;
                if (Dark(got) || !Screenshot.Near(got, (dr, dg, db), 24)) wrong.Add($"untraced guide dot {dots[k]} is {got}, not the guide colour");
            }
            start += stroke.totalLength;
        }
        Assert.True(checkedDots >= 10, $"only {checkedDots} untraced guide dots to look at");

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static (byte, byte, byte) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>
    /// World rectangles the pencil's sprites cover (a unit wider for their soft edges): the
    /// pencil is drawn above everything, so what lies under it is not looked at.
    /// </summary>
    private static Rect[] PencilCover(DrawingDemo demo)
    {
        Assert.NotNull(demo.pencil);
        return demo.pencil.SceneObject.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy && r.sprite is not null)
            .Select(r => Rect.MinMax(new Vector2(r.bounds.min.X, r.bounds.min.Y) - Vector2.One, new Vector2(r.bounds.max.X, r.bounds.max.Y) + Vector2.One))
            .ToArray();
    }

    private static bool Covered(Rect[] cover, Vector2 p) => cover.Any(r => r.Contains(p));

    private static bool Inside(Vector2[] ring, Vector2 p) => Ring2D.Contains(ring, p);

    private static float DistanceToRing(Vector2[] ring, Vector2 p) => Ring2D.DistanceToEdge(ring, p);

    private const float OutlineHalfWidth = SubOutline.TemplateLineWidth / 2f;

    /// <summary>
    /// Every pixel whose world point lies at least <paramref name="clear"/> units outside the region
    /// (past the outline's ribbon and its soft edge) is the paper colour; with
    /// <paramref name="inside"/>, every pixel as far inside is that colour. Returns what was wrong, a few of each.
    /// </summary>
    private static List<string> CheckRegionPixels(Screenshot s, DrawingDemo demo, (byte, byte, byte)? inside, float clear = OutlineHalfWidth + 1f)
    {
        var ring = demo.regionBoundary;
        var cam = demo.demoCamera!;
        var paper = Rgb(DrawingDemo.Background);
        var wrongOutside = new List<string>();
        var wrongInside = new List<string>();
        int outsideCount = 0, insideCount = 0;
        // The camera is orthographic and unrotated: world points step evenly with pixels.
        var origin = cam.ScreenToWorldPoint(new Vector2(0, Height - 1));
        var perPixel = cam.ScreenToWorldPoint(new Vector2(1, Height - 2)) - origin;
        var cover = PencilCover(demo);
        var box = Rect.MinMax(ring.Aggregate(Vector2.Min) - new Vector2(clear), ring.Aggregate(Vector2.Max) + new Vector2(clear));
        for (var y = 0; y < s.Height; y++)
            for (var x = 0; x < s.Width; x++)
            {
                var w = origin + new Vector2(x, y) * perPixel;
                if (box.Contains(w) && DistanceToRing(ring, w) < clear) continue;
                if (Covered(cover, w)) continue;
                var got = s.At(x, y);
                if (!Inside(ring, w))
                {
                    outsideCount++;
                    if (!Screenshot.Near(got, paper, 6) && wrongOutside.Count < 5) wrongOutside.Add($"outside the region at pixel ({x}, {y}), world {w}: {got}, not the paper {paper}");
                }
                else if (inside is { } colour)
                {
                    insideCount++;
                    if (!Screenshot.Near(got, colour, 12) && wrongInside.Count < 5) wrongInside.Add($"inside the region at pixel ({x}, {y}), world {w}: {got}, not {colour}");
                }
            }
        Assert.True(outsideCount > s.Width * s.Height / 3, $"only {outsideCount} pixels outside the region");
        if (inside is not null) Assert.True(insideCount > s.Width * s.Height / 10, $"only {insideCount} pixels inside the region");
        return [.. wrongOutside, .. wrongInside];
    }

    [WindowFact]
    public void Painting_colours_the_region_where_the_scribble_went_and_nowhere_outside_it()
    {
        var demo = Replay(DrawingDemo.PaintShotFrame);
        var s = Shoot(DrawingDemo.PaintShotFrame);
        var area = demo.area!;
        var chosen = Rgb(demo.chosenColor);
        Assert.NotEqual(Rgb(Color.White), chosen);
        var authored = area.cachedAreaPoints!.AsSpan().ToArray();
        var unreached = area.runtimeAreaPoints!.AsSpan().ToArray();
        var reached = authored.Where(p => !unreached.Contains(p)).ToArray();
        Assert.True(reached.Length >= 3 && unreached.Length >= 3, $"{reached.Length} coverage points reached and {unreached.Length} not: the shot should fall mid-way");
        var wrong = new List<string>();

        // Where the scribble reached a coverage point the region is painted there (baked or still
        // growing), unless the pencil stands on it.
        var cover = PencilCover(demo);
        Assert.True(demo.pencil!.contactPaper, "the pencil is not on the paper while painting");
        foreach (var p in reached.Where(p => !Covered(cover, p)))
            if (!Screenshot.Near(At(s, demo, p), chosen, 12)) wrong.Add($"reached coverage point {p} is {At(s, demo, p)}, not the chosen {chosen}");

        // Unreached points well away from the scribble so far are still white paper.
        var drawnPath = new List<Vector2>();
        for (var d = 0f; d <= demo.scribbleDrawn; d += 0.5f) drawnPath.Add(demo.PointAlongScribble(d));
        var far = unreached.Where(p => drawnPath.Min(q => Vector2.Distance(p, q)) > 12f).ToArray();
        Assert.NotEmpty(far);
        foreach (var p in far.Where(p => !Covered(cover, p)))
            if (!Screenshot.Near(At(s, demo, p), Rgb(Color.White), 6)) wrong.Add($"unreached coverage point {p} is {At(s, demo, p)}, not white");

        // The scribble has crossed the edge; nothing of it shows outside.
        Assert.Contains(drawnPath, p => !Inside(demo.regionBoundary, p));
        wrong.AddRange(CheckRegionPixels(s, demo, inside: null));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [WindowFact]
    public void After_fill_the_whole_region_has_the_chosen_colour()
    {
        var demo = Replay(DrawingDemo.FillShotFrame);
        Assert.True(demo.area!.isCompleted && demo.area.isFilled);
        // The pencil has slid off the screen.
        var view = demo.demoCamera!.VisibleWorldRect;
        Assert.DoesNotContain(PencilCover(demo), r => r.X < view.XMax && r.XMax > view.X && r.Y < view.YMax && r.YMax > view.Y);
        var s = Shoot(DrawingDemo.FillShotFrame);
        var wrong = CheckRegionPixels(s, demo, inside: Rgb(demo.chosenColor));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
