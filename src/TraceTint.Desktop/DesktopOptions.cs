using System.Globalization;

namespace TraceTint.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: trace-tint [--data-dir DIR] [--width W --height H] [--fullscreen]\n" +
        "                  [--screenshot FILE --frames N] [--fps N] [--log-fps] [--demo backend|drawing|screens]";

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool FullScreen { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Frames { get; private set; }
    public int? Fps { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Log the frame rate every two seconds.</summary>
    public bool LogFps { get; private set; }

    /// <summary>A backend test scene to show instead of the game (see <see cref="Demos"/>).</summary>
    public string? Demo { get; private set; }

    /// <summary>Everything, including options only the game reads (they pass through).</summary>
    public IReadOnlyList<string> Args { get; private set; } = [];

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions { Args = args.ToArray() };
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt(int min)
            {
                var name = args[i];
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{name} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (args[i])
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--width": o.Width = NextInt(160); break;
                case "--height": o.Height = NextInt(160); break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--fps": o.Fps = NextInt(1); break;
                case "--log-fps": o.LogFps = true; break;
                case "--demo":
                    o.Demo = Next();
                    if (!Demos.Names.Contains(o.Demo)) throw new ArgumentException($"--demo knows {string.Join(", ", Demos.Names)}, not '{o.Demo}'");
                    break;
                case "-h" or "--help": o.ShowHelp = true; break;
                default:
                    // Game options are read by the game itself.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                    break;
            }
        }
        // An autoplay shoots when it finishes; otherwise the screenshot is of frame 30 unless told.
        if (o.ScreenshotPath is not null && o.Frames is null && !args.Contains("--autoplay")) o.Frames = 30;
        return o;
    }
}
