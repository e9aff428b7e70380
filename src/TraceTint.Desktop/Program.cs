using TraceTint.Engine;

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

        // Opening a window with no X display crashes inside the native library before anything
        // can be checked, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("trace-tint: no display found (DISPLAY is not set). Run it in a desktop session, or under xvfb-run.");
            return 3;
        }

        options = AutoPlay.Prepare(options);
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
