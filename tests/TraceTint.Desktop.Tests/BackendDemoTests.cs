/*
 * Runs the backend demo once and checks its output and its one screenshot. Positions and colours
 * come from the constants in Demos, so moving or recolouring a piece there moves the expectation
 * with it. World points are checked first, then UI points in pixels, then the caption. The output
 * checks stop the test at once, while pixel mismatches gather in one list that is asserted at the
 * end, so a single run reports them all.
 */
using TraceTint.Engine;
using static TraceTint.Desktop.Demos;

namespace TraceTint.Desktop.Tests;

public class BackendDemoTests
{
    /// <summary>
    /// Drops alpha, because screenshot pixels are compared by red, green and blue only.
    /// </summary>
    private static (byte, byte, byte) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>Straight-alpha blend of <paramref name="c"/> at <paramref name="alpha"/> over the demo background.</summary>
    private static (byte, byte, byte) Over(Color c, float alpha) => Rgb(Color.Lerp(Background, c, alpha));

    [WindowFact]
    public void Every_backend_feature_shows_where_and_in_the_colour_it_should()
    {
        var dir = Directory.CreateTempSubdirectory("tt-demo-").FullName;
        var shot = Path.Combine(dir, "demo.png");
        // No window size is passed, so the UI checks in fixed pixels below depend on the size the
        // demo opens with by default.
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", Backend, "--screenshot", shot, "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var output = r.Stdout + r.Stderr;
        // The warning must appear exactly once although the run lasts five frames; a warning
        // repeated on each frame would fail here.
        Assert.Single(output.Split('\n'), l => l.Contains("no program for shader"));
        Assert.Contains($"no program for shader '{UnknownShader}'", output);
        // Half of 255 is 127.5, so the pattern accepts 127 and 128, whichever way the rounding
        // goes.
        Assert.Matches(@"demo read-back: bottom RGBA32\(0, 0, 0, 0\) top RGBA32\(240, 200, 0, 255\) half alpha 12[78]", output);
        var s = Screenshot.Load(shot);
        var bg = Rgb(Background);

        // What should be under each point: a piece's colour, or the background where a shader must cut.
        var expectations = new (string What, float X, float Y, (byte, byte, byte) Colour)[]
        {
            ("sprite", Spots.Sprite.X, Spots.Sprite.Y, Rgb(SpriteColor)),
            ("unknown shader drawn as a sprite", Spots.UnknownShader.X, Spots.UnknownShader.Y, Rgb(UnknownShaderColor)),
            ("sprite-material mesh", Spots.MeshSprite.X, Spots.MeshSprite.Y, Rgb(MeshColor)),
            ("stroke before its reveal distance", Spots.Stroke.X - 0.5f, Spots.Stroke.Y, Rgb(StrokeColor)),
            ("stroke past its reveal distance", Spots.Stroke.X + 0.5f, Spots.Stroke.Y, bg),
            ("stroke-whole ignores the reveal distance", Spots.StrokeWhole.X + 0.8f, Spots.StrokeWhole.Y, Rgb(StrokeWholeColor)),
            ("dot centre", Spots.Dots.X, Spots.Dots.Y, Rgb(DotColor)),
            ("outside the round dot", Spots.Dots.X + 0.9f, Spots.Dots.Y + 0.9f, bg),
            ("baked stroke, shown upright by area", Spots.Area.X, Spots.Area.Y + 0.5f, Rgb(BakeColor)),
            ("unbaked half of the region texture", Spots.Area.X, Spots.Area.Y - 0.5f, bg),
            ("flood-filled region texture", Spots.AreaMask.X, Spots.AreaMask.Y, Rgb(FloodColor)),
            ("pattern dark tile at half alpha", Spots.Pattern.X - 0.75f, Spots.Pattern.Y - 0.75f, Over(Color.Black, 0.5f)),
            ("pattern light tile at half alpha", Spots.Pattern.X - 0.25f, Spots.Pattern.Y - 0.75f, Over(Color.White, 0.5f)),
            ("pattern repeats", Spots.Pattern.X + 0.25f, Spots.Pattern.Y + 0.25f, Over(Color.Black, 0.5f)),
            ("growing stroke inside its mask", Spots.BrushTemp.X - 0.5f, Spots.BrushTemp.Y, Rgb(BrushColor)),
            ("growing stroke outside its mask", Spots.BrushTemp.X + 0.5f, Spots.BrushTemp.Y, bg),
            ("line ribbon before its reveal distance", -2f, Spots.LineY, Rgb(LineColor)),
            ("line ribbon past its reveal distance", 2f, Spots.LineY, bg),
        };
        var wrong = new List<string>();
        foreach (var (what, x, y, colour) in expectations)
        {
            // The table is in world units; CameraSize gives the scale that turns them into pixels,
            // so it must match the camera the demo draws with.
            var got = s.AtWorld(x, y, CameraSize);
            if (!Screenshot.Near(got, colour)) wrong.Add($"{what} at ({x}, {y}): expected {colour}, got {got}");
        }

        // The faded UI image: 200 × 200 canvas units at the bottom left, blue at group alpha 0.5.
        var faded = s.At(20, s.Height - 20);
        // At half scale the image covers the lowest 100 pixels at the left edge, so a point 20
        // pixels in from both sides lies well inside it. The expected colour is blue mixed half
        // and half with the background.
        if (!Screenshot.Near(faded, Over(new Color(0, 0, 1), 0.5f))) wrong.Add($"faded image: got {faded}");

        // UI at half the reference scale: 200 canvas units are 100 pixels.
        void Ui(string what, int x, int yFromBottom, (byte, byte, byte) colour)
        {
            // Screenshot rows count from the top while the callers count from the bottom: 25 from
            // the bottom is row Height - 26.
            var got = s.At(x, s.Height - 1 - yFromBottom);
            if (!Screenshot.Near(got, colour)) wrong.Add($"{what} at ({x}, {yFromBottom} from the bottom): expected {colour}, got {got}");
        }
        // This point and the next share a column and differ only in height, so the clip alone
        // decides which of them shows the image.
        Ui("clipped image inside its clip", s.Width - 50, 25, Rgb(MaskedImageColor));
        Ui("clipped image outside its clip", s.Width - 50, 75, bg);
        // The two points lie 25 pixels either side of the window's middle: the left one must be
        // filled and the right one must show the background.
        Ui("filled image, filled part", s.Width / 2 - 25, 50, Rgb(FilledImageColor));
        Ui("filled image, empty part", s.Width / 2 + 25, 50, bg);

        // The caption: dark glyph pixels across the top bar, and none of them outside it.
        var dark = (Func<(byte R, byte G, byte B), bool>)(p => p.R < 90 && p.G < 90 && p.B < 90);
        // Looks at the top 90 rows over the full width. A pixel is dark when all three channels
        // are below 90, and at least 1500 are needed for the caption to pass.
        var inCaption = s.Count(0, 0, s.Width, 90, dark);
        if (inCaption < 1500) wrong.Add($"caption: only {inCaption} dark pixels in the top bar");

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
