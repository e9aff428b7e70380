using TraceTint.Engine;
using TraceTint.Game.Dev;

namespace TraceTint.Desktop;

/// <summary>
/// The review options: <c>--autoplay</c> has the game play itself through the same input path a
/// player uses; <c>--levels N</c> stops it after N wins, printing "won level L accuracy A" per
/// win, and exits with 0; <c>--gallery N</c> paints gallery picture N to its end instead, printing
/// "won gallery N", or with 1 and a message when a level cannot be won in time. Without
/// <c>--data-dir</c> an autoplay keeps its progress in a throw-away folder, so the player's own
/// record is never advanced by it.
/// </summary>
internal static class AutoPlay
{
    /// <summary>
    /// Arms the autoplay when asked for: <paramref name="request"/> is what the host sets on its
    /// engine's session before the game boots (null when not asked for). Returns the options the game should run with.
    /// </summary>
    public static DesktopOptions Prepare(DesktopOptions options, out AutoPlayRequest? request)
    {
        request = null;
        if (!options.AutoPlay) return options;

        string? scratch = null;
        if (options.DataDir is null)
        {
            scratch = Directory.CreateTempSubdirectory("trace-tint-autoplay-").FullName;
            options = options with { DataDir = scratch };
        }
        // With --screenshot the last win panel stays up long enough to be seen whole, then is shot.
        var linger = options.ScreenshotPath is not null ? 3f : 0f;
        request = new AutoPlayRequest(options.Levels ?? int.MaxValue, Console.WriteLine, (code, message) =>
        {
            (code == 0 ? Console.Out : Console.Error).WriteLine(message);
            Log.Info(message);
            // The window closes normally (the record is saved, the screenshot taken), then the scratch folder goes.
            DesktopHost.RequestStop(code, () =>
            {
                if (scratch is not null) try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
            });
        }, linger, options.Gallery);
        return options;
    }
}
