using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TraceTint.Game.UI;

namespace TraceTint.Desktop.Tests;

[Collection(RealTimeWindows.Name)]
public partial class ShortPressTests
{
    /// <summary>
    /// F11 pressed and released with nothing in between (well inside one frame) toggles the
    /// window between its own size and the whole screen on every tap.
    /// </summary>
    [WindowFact]
    public void A_key_tap_shorter_than_a_frame_is_never_lost()
    {
        using var game = XGameWindow.Start(out var window, out _);
        var small = WaitForSize(window, s => s == (540, 960));
        for (var tap = 1; tap <= 8; tap++)
        {
            XGameWindow.Xdotool("keydown", "--window", window, "F11", "keyup", "--window", window, "F11");
            var expectFull = tap % 2 == 1;
            var size = WaitForSize(window, s => (s == small) != expectFull);
            Assert.True((size == small) != expectFull, $"tap {tap} of F11 was lost: the window stayed {size.Width}x{size.Height}");
        }
    }

    /// <summary>
    /// A click with no time between press and release, on the picture of a first level, counts as
    /// the player's first hold: the hold hint is stored as done.
    /// </summary>
    [WindowFact]
    public void A_click_shorter_than_a_frame_is_never_lost()
    {
        using var game = XGameWindow.Start(out var window, out var dataDir);
        WaitForSize(window, s => s == (540, 960));
        var prefs = Path.Combine(dataDir, "prefs.json");
        // The curtain has lifted and the first outline waits to be traced.
        Assert.True(XGameWindow.WaitForLog(dataDir, "level 1: tracing starts"), "the first level did not come into play");
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains(FirstTimeHints.HoldDoneKey), "the hold hint was done before any click");
        XGameWindow.Xdotool("mousemove", "--window", window, "270", "520", "click", "1");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(prefs) && File.ReadAllText(prefs).Contains(FirstTimeHints.HoldDoneKey)))
            Thread.Sleep(100);
        Assert.True(File.Exists(prefs) && File.ReadAllText(prefs).Contains(FirstTimeHints.HoldDoneKey), "the click was lost: the hold hint is not done");
    }

    private static (int Width, int Height) WaitForSize(string window, Func<(int, int), bool> done)
    {
        var watch = Stopwatch.StartNew();
        (int, int) size = default;
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            var m = Geometry().Match(XGameWindow.Xdotool("getwindowgeometry", window));
            if (m.Success) size = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            if (done(size)) return size;
            Thread.Sleep(50);
        }
        return size;
    }

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();
}
