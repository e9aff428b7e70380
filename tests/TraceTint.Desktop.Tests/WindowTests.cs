using TraceTint.Game;

namespace TraceTint.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void Screenshot_option_saves_the_first_level_being_traced_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("tt-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--screenshot", shot, "--frames", "150");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal((540, 960), GameProcess.PngSize(shot));
        Assert.True(File.Exists(Path.Combine(dir, "trace-tint.log")));
        Assert.Contains("first frame after", r.Stdout);
        Assert.DoesNotContain("ALSA lib", r.Stderr); // the sound library's own noise on a machine without sound

        // The first outline waits to be traced: its dotted guide on the paper, the level caption in the top bar.
        var s = Screenshot.Load(shot);
        var bar = s.Height / 6;
        var (dr, dg, db, _) = SubOutline.CreateDotMaterial().GetColor(SubOutline.ColorId).ToBytes();
        var dots = s.Count(0, bar, s.Width, s.Height, p => Screenshot.Near(p, (dr, dg, db), 12));
        Assert.True(dots > 300, $"the guide dots cover only {dots} pixels");
        var (tr, tg, tb, _) = PlayUILayout.Ink.ToBytes();
        var caption = s.Count(0, 0, s.Width, bar, p => Screenshot.Near(p, (tr, tg, tb), 30));
        Assert.True(caption > 200, $"the caption has only {caption} pixels in the top bar");
    }

    [WindowFact]
    public void Autoplay_wins_level_1_in_the_window_shows_the_win_panel_and_saves_on_the_way_out()
    {
        var dir = Directory.CreateTempSubdirectory("tt-win-").FullName;
        var shot = Path.Combine(dir, "win.png");
        // The --opt=value form: the save must land in the folder it names.
        // No ad fills: the collapsible banner the win panel asks for would open over its buttons.
        var r = GameProcess.Run(GameProcess.Patience, "--autoplay", "--levels", "1", $"--data-dir={dir}", "--screenshot", shot, "--ads", "sim:fill=0");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("won level 1 accuracy 100", r.Stdout);
        Assert.Contains("autoplay: won 1 level", r.Stdout);

        // The win panel: its title band across the top (one flat colour, random per win, never
        // the paper), the results card's white body in the middle, and the green Next button below.
        var s = Screenshot.Load(shot);
        static bool Green((byte R, byte G, byte B) p) => p.G > 150 && p.G - p.R > 60 && p.G - p.B > 20;
        var bins = new Dictionary<(int, int, int), int>();
        for (var y = 0; y < s.Height / 10; y++)
            for (var x = 0; x < s.Width; x++)
            {
                var p = s.At(x, y);
                var key = (p.R >> 3, p.G >> 3, p.B >> 3);
                bins[key] = bins.GetValueOrDefault(key) + 1;
            }
        var (flat, count) = bins.MaxBy(kv => kv.Value);
        Assert.True(count > s.Width * (s.Height / 10) / 2, $"the title band is not one colour: its commonest covers {count} pixels");
        Assert.False(Screenshot.Near(((byte)(flat.Item1 << 3), (byte)(flat.Item2 << 3), (byte)(flat.Item3 << 3)), (250, 246, 238), 8), "the title band is missing: the top is paper");
        var card = s.Count(s.Width / 10, s.Height * 3 / 10, s.Width * 9 / 10, s.Height * 6 / 10, p => p.R > 245 && p.G > 245 && p.B > 245);
        Assert.True(card > 20_000, $"the results card shows only {card} white pixels");
        var next = s.Count(s.Width / 4, s.Height * 7 / 10, s.Width * 3 / 4, s.Height * 17 / 20, Green);
        Assert.True(next > 5_000, $"the Next button shows only {next} green pixels");

        // Closing the window saved the record.
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        Assert.Contains("user_data", prefs);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(GameProcess.Patience, env, "--data-dir", Directory.CreateTempSubdirectory("tt-nodisplay-").FullName);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }
}
