namespace TraceTint.Desktop.Tests;

public class FrameSteppingTests
{
    /// <summary>
    /// Command line → the frames per second of game time each frame steps ("measured": the real
    /// frame time) and the frame-rate cap (0: none), on a 75 Hz display.
    /// </summary>
    [Theory]
    [InlineData("", "measured", 75)] // a player's window
    [InlineData("--fps 30", "measured", 30)]
    [InlineData("--frames 100000", "measured", 75)] // the real-time window tests press keys in this one
    [InlineData("--demo drawing", "60", 75)] // a scripted demo on its own frame time, to be watched
    [InlineData("--demo drawing --screenshot s.png --frames 100", "60", 0)]
    [InlineData("--demo album", "measured", 75)]
    [InlineData("--demo album --screenshot s.png --frames 60", "75", 0)]
    [InlineData("--screenshot s.png", "75", 0)]
    [InlineData("--screenshot s.png --frames 5 --fps 1000", "75", 1000)]
    [InlineData("--autoplay --levels 1", "75", 0)]
    [InlineData("--autoplay", "75", 0)]
    [InlineData("--autoplay --screenshot s.png", "75", 0)]
    [InlineData("--autoplay --fps 60", "60", 60)] // watched at the speed of play
    public void Screenshots_demos_and_the_autoplay_step_a_fixed_frame_time_and_only_runs_that_end_by_themselves_lift_the_cap(string args, string stepsPerSecond, int cap)
    {
        var options = DesktopCommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Options!;
        var stepping = FrameStepping.For(options, 75);
        Assert.Equal(stepsPerSecond, stepping.FixedFrame is { } f ? $"{MathF.Round(1f / f)}" : "measured");
        Assert.Equal(cap, stepping.TargetFps);
    }
}
