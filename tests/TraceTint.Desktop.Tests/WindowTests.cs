using TraceTint.Game.Drawing;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void Screenshot_option_saves_the_first_level_being_traced_and_exits()
    {
        var dir = GameProcess.AnsweredDataDir("tt-window-");
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--screenshot", shot, "--frames", "260");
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
    public void A_fresh_data_dir_opens_on_the_consent_form_and_the_curtain_draws_its_stroke_after_the_answer()
    {
        var dir = Directory.CreateTempSubdirectory("tt-consent-").FullName;
        var form = Path.Combine(dir, "form.png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--screenshot", form, "--frames", "40");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The form's two answers: the same blue pill on both sides of the panel's lower part.
        var s = Screenshot.Load(form);
        var (br, bg, bb, _) = UIKit.Calm.ToBytes();
        bool Blue((byte, byte, byte) p) => Screenshot.Near(p, (br, bg, bb), 12);
        var left = s.Count(0, s.Height / 2, s.Width / 2, s.Height, Blue);
        var right = s.Count(s.Width / 2, s.Height / 2, s.Width, s.Height, Blue);
        Assert.True(left > 2000 && right > 2000, $"the answers cover {left} and {right} pixels");
        Assert.InRange(left / (double)right, 0.8, 1.25);
        Assert.Equal(ServiceConsent.ToText(ConsentState.NotAsked), TraceTint.Engine.Preferences.Load(dir).GetString(ServiceConsent.PreferenceKey, "not asked"));

        // The autoplay answers the form by a tap; about a second later the curtain draws its stroke.
        var curtain = Path.Combine(dir, "curtain.png");
        var dir2 = Directory.CreateTempSubdirectory("tt-curtain-").FullName;
        r = GameProcess.Run(GameProcess.Patience, "--autoplay", "--data-dir", dir2, "--screenshot", curtain, "--frames", "62");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("consent form answered: granted", File.ReadAllText(Path.Combine(dir2, "trace-tint.log")));
        s = Screenshot.Load(curtain);
        var (pr, pg, pb, _) = UIKit.Paper.ToBytes();
        var paper = s.Count(0, 0, s.Width, s.Height, p => Screenshot.Near(p, (pr, pg, pb), 6));
        Assert.True(paper > s.Width * s.Height / 3, $"the curtain's paper covers only {paper} pixels");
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
