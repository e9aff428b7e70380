namespace TraceTint.Desktop;

/// <summary>
/// How the window steps the game's clock and paces its frames. A player's window measures each
/// frame and keeps to the display's rate (or <c>--fps</c>). Screenshots, the scripted demos and
/// the autoplay step a fixed frame time instead, so frame N is the same moment of play on a busy
/// machine; the runs that end by themselves (<c>--frames</c>, <c>--autoplay</c>) then step as fast as
/// the machine can, drawing at most one frame per display frame, unless <c>--fps</c> caps them (to
/// watch an autoplay at the speed of play).
/// </summary>
/// <param name="FixedFrame">Game seconds per frame; null: the measured frame time.</param>
/// <param name="TargetFps">The frame-rate cap; 0: none.</param>
internal readonly record struct FrameStepping(float? FixedFrame, int TargetFps)
{
    public static FrameStepping For(DesktopOptions options, int refresh)
    {
        var fixedFrame = Demos.FixedFrameTime(options.Demo)
            ?? (options.ScreenshotPath is not null && options.Frames is not null ? 1f / refresh
            : options.AutoPlay ? 1f / (options.Fps ?? refresh)
            : null);
        var endsByItself = options.Frames is not null || options.AutoPlay;
        var cap = fixedFrame is not null && endsByItself && options.Fps is null ? 0 : options.Fps ?? refresh;
        return new FrameStepping(fixedFrame, cap);
    }
}
