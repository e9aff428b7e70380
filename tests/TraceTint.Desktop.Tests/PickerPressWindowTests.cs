using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using TraceTint.Game.UI;

namespace TraceTint.Desktop.Tests;

/// <summary>Real mouse input in the window: a press inside the colour picker is the picker's, never the picture's behind it.</summary>
// Its pointer moves over the shared display, so no other window may be up beside it.
[Collection(RealTimeWindows.Name)]
public partial class PickerPressWindowTests
{
    /// <summary>
    /// A gallery picture half painted: a stroke on the picture paints its region; with the colour
    /// picker open over it, drags across the colour square and along the hue bar paint nothing and
    /// leave the region's coverage as it was when Escape closes the picker; the picture then takes
    /// a stroke again.
    /// </summary>
    [WindowFact]
    public void Dragging_in_the_colour_picker_leaves_the_region_behind_it_unpainted()
    {
        using var game = XGameWindow.Start(out var window, out var dataDir, "--demo", "gallery-half");
        Assert.True(XGameWindow.WaitForLog(dataDir, ", starting at "), "the gallery picture did not open");
        var m = Geometry().Match(XGameWindow.Xdotool("getwindowgeometry", window));
        Assert.True(m.Success, "the window's size could not be read");
        int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // Canvas units (1080 × 1920) to window pixels, y down.
        var scale = MathF.Min(w / 1080f, h / 1920f);
        Vector2 FromCentre(Vector2 p) => new(w / 2f + p.X * scale, h / 2f - p.Y * scale);
        Vector2 FromBottomLeft(Vector2 p) => new(p.X * scale, h - p.Y * scale);
        var picture = new Vector2(w / 2f, h / 2f);

        // The region opens for painting a moment after the picture: a small stroke until one
        // paints, leaving most of the region for the picker's drags to reach if they could.
        var strokes = 0;
        for (var attempt = 0; attempt < 20 && Strokes(dataDir).All(s => s.Length <= 0f); attempt++)
        {
            Drag(window, Circle(picture, 6f));
            XGameWindow.WaitForLog(dataDir, log => StrokeLine().Count(log) > strokes, TimeSpan.FromSeconds(2));
            strokes = Strokes(dataDir).Count;
        }
        Assert.Contains(Strokes(dataDir), s => s.Length > 0f);

        Click(window, FromBottomLeft(GalleryColorSwatch.ButtonCentre));
        Assert.True(XGameWindow.WaitForLog(dataDir, log => PickerLine().Match(log) is { Success: true }, TimeSpan.FromSeconds(20)), "the colour picker did not open");
        var opened = PickerLine().Match(XGameWindow.ReadLog(dataDir));
        Assert.Equal("opened", opened.Groups[1].Value);
        strokes = Strokes(dataDir).Count;
        Thread.Sleep(500); // the popup has faded in

        var square = FromCentre(ColorPickerPopup.SquareCentre);
        var half = ColorPickerPopup.SquareSize * scale * 0.4f;
        Drag(window, [square - half, square + new Vector2(half.X, -half.Y), square + half, square + new Vector2(-half.X, half.Y), square, square + half * 0.5f]);
        var bar = FromCentre(ColorPickerPopup.HueBarCentre);
        var along = new Vector2(ColorPickerPopup.HueBarSize.X * scale * 0.45f, 0f);
        Drag(window, [bar - along, bar, bar + along, bar, bar - along * 0.5f]);
        XGameWindow.Xdotool("keydown", "--window", window, "Escape", "keyup", "--window", window, "Escape");
        Assert.True(XGameWindow.WaitForLog(dataDir, log => PickerLine().Matches(log).Any(x => x.Groups[1].Value == "closed"), TimeSpan.FromSeconds(20)), "Escape did not close the colour picker");
        var closed = PickerLine().Matches(XGameWindow.ReadLog(dataDir)).Last(x => x.Groups[1].Value == "closed");

        Assert.Equal(opened.Groups[2].Value, closed.Groups[2].Value); // the same region
        Assert.Equal(opened.Groups[3].Value, closed.Groups[3].Value); // covered as much as before
        Assert.Equal(opened.Groups[4].Value, closed.Groups[4].Value); // and not a dot more painted
        Assert.Equal(strokes, Strokes(dataDir).Count); // no press in the picker was a stroke

        Drag(window, Circle(picture, 80f * scale));
        Assert.True(XGameWindow.WaitForLog(dataDir, log => StrokeLine().Count(log) > strokes, TimeSpan.FromSeconds(20)), "the picture took no stroke after the picker closed");
        Assert.True(Strokes(dataDir)[^1].Length > 0f, "the stroke after the picker painted nothing");
    }

    private sealed record Stroke(int Region, float Length, int Covered);

    private static List<Stroke> Strokes(string dataDir) =>
        StrokeLine().Matches(XGameWindow.ReadLog(dataDir))
            .Select(x => new Stroke(int.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(x.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(x.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();

    private static Vector2[] Circle(Vector2 centre, float radius) =>
        [.. Enumerable.Range(0, 25).Select(i => centre + new Vector2(MathF.Cos(i * MathF.Tau / 24f), MathF.Sin(i * MathF.Tau / 24f)) * radius)];

    /// <summary>Presses the left button at the first point, moves through the rest a few frames apart, and lets go at the last.</summary>
    private static void Drag(string window, Vector2[] path)
    {
        var args = new List<string>();
        void MoveTo(Vector2 p) => args.AddRange(["mousemove", "--window", window, X(p.X), X(p.Y)]);
        MoveTo(path[0]);
        args.AddRange(["sleep", "0.1", "mousedown", "1", "sleep", "0.15"]);
        foreach (var p in path.Skip(1))
        {
            MoveTo(p);
            args.AddRange(["sleep", "0.05"]);
        }
        args.AddRange(["sleep", "0.1", "mouseup", "1", "sleep", "0.1"]);
        XGameWindow.Xdotool([.. args]);
    }

    private static void Click(string window, Vector2 at) =>
        XGameWindow.Xdotool("mousemove", "--window", window, X(at.X), X(at.Y), "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    private static string X(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();

    [GeneratedRegex(@"region (\d+): a stroke of (-?[\d.]+) units, (\d+) % covered")]
    private static partial Regex StrokeLine();

    [GeneratedRegex(@"colour picker (opened|closed) over region (\d+) at (\d+) % covered, ([\d.]+) units painted")]
    private static partial Regex PickerLine();
}
