namespace TraceTint.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void Screenshot_option_saves_the_requested_frame_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("tt-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", dir, "--screenshot", shot, "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal((540, 960), GameProcess.PngSize(shot));
        Assert.True(File.Exists(Path.Combine(dir, "trace-tint.log")));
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
