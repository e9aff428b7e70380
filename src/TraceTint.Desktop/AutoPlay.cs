using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game;

namespace TraceTint.Desktop;

/// <summary>
/// The review options: <c>--autoplay</c> has the game play itself through the same input path a
/// player uses; <c>--levels N</c> stops it after N wins, printing "won level L accuracy A" per
/// win, and exits with 0, or with 1 and a message when a level cannot be won in time. Without
/// <c>--data-dir</c> an autoplay keeps its progress in a throw-away folder, so the player's own
/// record is never advanced by it.
/// </summary>
internal static class AutoPlay
{
    public const string Usage = "                  [--autoplay [--levels N]]";

    /// <summary>Reads the options; on success <paramref name="effective"/> is the command line the game should see.</summary>
    public static bool TryPrepare(string[] args, out string[] effective, out string? error)
    {
        effective = args;
        error = null;
        var autoplay = args.Contains("--autoplay");
        int? levels = null;
        var at = Array.IndexOf(args, "--levels");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                error = "--levels needs a whole number of at least 1";
                return false;
            }
            if (!autoplay)
            {
                error = "--levels is an --autoplay option";
                return false;
            }
            levels = n;
        }
        if (!autoplay) return true;

        string? scratch = null;
        if (!args.Contains("--data-dir"))
        {
            scratch = Directory.CreateTempSubdirectory("trace-tint-autoplay-").FullName;
            effective = [.. args, "--data-dir", scratch];
        }
        // With --screenshot the last win panel stays up long enough to be seen whole, then is shot.
        var linger = args.Contains("--screenshot") ? 3f : 0f;
        AutoPlayer.Requested = new AutoPlayRequest(levels ?? int.MaxValue, Console.WriteLine, (code, message) =>
        {
            (code == 0 ? Console.Out : Console.Error).WriteLine(message);
            Log.Info(message);
            // The window closes normally (the record is saved, the screenshot taken), then the scratch folder goes.
            DesktopHost.RequestStop(code, () =>
            {
                if (scratch is not null) try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
            });
        }, linger);
        return true;
    }
}
