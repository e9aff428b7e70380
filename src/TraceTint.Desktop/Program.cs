using TraceTint.Engine;

namespace TraceTint.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!AutoPlay.TryPrepare(args, out args, out var autoPlayError))
        {
            Console.Error.WriteLine($"trace-tint: {autoPlayError}");
            Console.Error.WriteLine(DesktopOptions.Usage + "\n" + AutoPlay.Usage);
            return 2;
        }
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"trace-tint: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage + "\n" + AutoPlay.Usage); return 0; }

        // Opening a window with no X display crashes inside the native library before anything
        // can be checked, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("trace-tint: no display found (DISPLAY is not set). Run it in a desktop session, or under xvfb-run.");
            return 3;
        }

        try
        {
            using var host = new DesktopHost(options);
            return host.Run();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game stopped");
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
