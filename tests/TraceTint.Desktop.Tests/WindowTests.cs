using TraceTint.Game;

namespace TraceTint.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void Screenshot_option_saves_the_first_level_being_traced_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("tt-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dir, "--screenshot", shot, "--frames", "150");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal((540, 960), GameProcess.PngSize(shot));
        Assert.True(File.Exists(Path.Combine(dir, "trace-tint.log")));
        Assert.Contains("first frame after", r.Stdout);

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
    public void Autoplay_wins_a_level_in_the_window_and_exits_with_0()
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(150), "--autoplay", "--levels", "1");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("won level 1 accuracy 100", r.Stdout);
        Assert.Contains("autoplay: won 1 level", r.Stdout);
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
