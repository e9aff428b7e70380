using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Albums;

namespace TraceTint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var outcome = DesktopCommandLine.Parse(args);
        if (outcome.Options is not { } options)
        {
            (outcome.ExitCode == 0 ? Console.Out : Console.Error).WriteLine(outcome.Message);
            return outcome.ExitCode;
        }

        if (options.ExportAlbum is { } exportTo) return ExportAlbum(options.DataDir, exportTo);

        // A data directory that cannot be a folder stops the game before any window opens (an
        // autoplay without one gets a scratch folder later).
        if (options.Demo is null && !(options.AutoPlay && options.DataDir is null)
            && !GameApp.TryPrepareDataDirectory(options.DataDir, out var dirError))
        {
            Console.Error.WriteLine($"trace-tint: {dirError}");
            return GameApp.ExitDataDirectoryUnusable;
        }

        // Opening a window with no X display crashes inside the native library before anything
        // can be checked, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("trace-tint: no display found (DISPLAY is not set). Run it in a desktop session, or under xvfb-run.");
            return 3;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && X11WorkArea.CanOpenDisplay() == false)
        {
            Console.Error.WriteLine($"trace-tint: cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}. Check that the X server is running and that DISPLAY names it.");
            return 3;
        }

        options = AutoPlay.Prepare(options, out var autoPlay);

        // A second copy on the same data directory stops here, before any window opens.
        if (options.Demo is null && !GameApp.TryLockDataDirectory(options.DataDir, out var lockError))
        {
            Console.Error.WriteLine($"trace-tint: {lockError}");
            return GameApp.ExitAlreadyRunning;
        }

        // A shutdown, kill, Ctrl+C or closed terminal closes the window as its close button does: saved.
        using var signals = QuitSignals.Listen(_ => DesktopHost.RequestStop(0));
        try
        {
            using var host = new DesktopHost(options, autoPlay);
            return host.Run();
        }
        catch (DataDirectoryInUseException e)
        {
            Console.Error.WriteLine($"trace-tint: {e.Message}");
            return GameApp.ExitAlreadyRunning;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped");
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    // No window: the album's pictures are copied out as they are kept.
    private static int ExportAlbum(string? dataDir, string outDir)
    {
        var album = Path.Combine(DataDirectory.Resolve(dataDir, GameInfo.DataFolderName), Album.FolderName);
        try
        {
            var written = Album.Export(album, outDir);
            foreach (var path in written) Console.WriteLine(path);
            Console.WriteLine($"exported {written.Count} picture{(written.Count == 1 ? "" : "s")} from {album} to {Path.GetFullPath(outDir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"trace-tint: --export-album {outDir}: {Album.Reason(e)} ({e.Message})");
            return 1;
        }
    }
}
