using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game;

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
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dir, "--demo", Demos.Drawing,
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

        // Along the traced part, away from the caps at either end.
        for (var i = 1; i <= 9; i++)
        {
            var p = demo.PointAlongOutline(drawn * i / 10f);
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
                if (along < drawn + 6f || Vector2.Distance(dots[k], outline.endPosition) < 8f) continue;
                var got = At(s, demo, dots[k]);
                checkedDots++;
                if (Dark(got) || !Screenshot.Near(got, (dr, dg, db), 24)) wrong.Add($"untraced guide dot {dots[k]} is {got}, not the guide colour");
            }
            start += stroke.totalLength;
        }
        Assert.True(checkedDots >= 10, $"only {checkedDots} untraced guide dots to look at");

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
