using TraceTint.Game.Dev;
using TraceTint.Game.UI;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The settings panel, the rating popup and the colour picker in a real window at 540 × 960 (half
/// the reference canvas): each opened over the game by its review scene, with its panel where the
/// layout puts it and the colours its controls must show.
/// </summary>
public class SettingsScreensWindowTests
{
    private const int W = 540, H = 960;

    private static Screenshot Shoot(string screen)
    {
        var dir = Directory.CreateTempSubdirectory("tt-settings-shot-").FullName;
        var path = Path.Combine(dir, screen + ".png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", screen,
            "--width", $"{W}", "--height", $"{H}", "--screenshot", path, "--frames", "200");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var s = Screenshot.Load(path);
        Assert.Equal((W, H), (s.Width, s.Height));
        return s;
    }

    // Canvas units from the canvas centre (y up) to screenshot pixels (y down): the canvas is 1080 × 1920 at half scale.
    private static (byte R, byte G, byte B) At(Screenshot s, float x, float y) => s.At((int)(W / 2f + x * 0.5f), (int)(H / 2f - y * 0.5f));

    [WindowFact]
    public void Settings_shows_its_switches_on_a_white_panel_over_the_dimmed_game()
    {
        var s = Shoot(ScreensReview.Settings);
        var panel = At(s, -380f, -600f);
        Assert.True(Screenshot.Near(panel, (255, 255, 255)), $"panel {panel}");
        var dim = At(s, -500f, -850f);
        Assert.True(dim.R < 160 && dim.G < 160, $"backdrop {dim}");
        // No gamepad that can rumble here: no vibration switch, and the panel a row shorter with
        // the rows moved up into its place. Music and sound start on (green), full screen and
        // sharing off (grey), one row after another.
        var top = SettingsUIController.FirstRowY - SettingsUIController.RowGap / 2f;
        foreach (var y in new[] { top, top - SettingsUIController.RowGap })
        {
            var on = At(s, 370f, y);
            Assert.True(on.G > 150 && on.R < 120, $"switch at {y}: {on}");
        }
        foreach (var y in new[] { top - 2f * SettingsUIController.RowGap, top - 3f * SettingsUIController.RowGap })
        {
            var off = At(s, 370f, y);
            Assert.True(off.R is > 140 and < 200 && Math.Abs(off.R - off.B) < 30, $"switch off at {y}: {off}");
        }
    }

    [WindowFact]
    public void The_rating_popup_shows_three_gold_stars_and_two_grey()
    {
        var s = Shoot(ScreensReview.Rating);
        for (var k = 0; k < 5; k++)
        {
            var c = At(s, (k - 2) * 165f, -60f + 56f); // inside the disc, above the star's top point
            if (k < 3) Assert.True(c.R > 200 && c.G > 150 && c.B < 100, $"star {k + 1} {c}");
            else Assert.True(c.R is > 190 and < 240 && Math.Abs(c.R - c.B) < 20, $"star {k + 1} {c}");
        }
    }

    [WindowFact]
    public void The_picker_square_blends_white_hue_and_black_and_the_bar_runs_through_the_hues()
    {
        var s = Shoot(ScreensReview.Picker);
        var hue = At(s, 310f, 440f);        // top right: the hue (orange)
        Assert.True(hue.R > 200 && hue.B < 80 && hue.G is > 40 and < 160, $"hue corner {hue}");
        var white = At(s, -310f, 440f);     // top left
        Assert.True(white.R > 220 && white.G > 220 && white.B > 220, $"white corner {white}");
        var black = At(s, 0f, -180f + 10f);  // bottom edge
        Assert.True(black.R < 40 && black.G < 40 && black.B < 40, $"bottom {black}");
        var green = At(s, -330f + 220f, -290f); // a third of the way along the bar
        Assert.True(green.G > 200 && green.R < 60 && green.B < 60, $"bar {green}");
        var preview = At(s, -240f, -470f);
        Assert.True(preview.R > 200 && preview.B < 100, $"preview {preview}");
    }
}
