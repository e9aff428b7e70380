using System.Runtime.InteropServices;
using TraceTint.Engine;

namespace TraceTint.Desktop;

/// <summary>
/// The first window's size when the command line gives none: the phone-shaped default, scaled
/// down (keeping its shape) until it fits the screen's work area, the screen less its panels
/// and docks, with room for the title bar a window manager adds.
/// </summary>
public static class WindowFit
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The smallest window the game allows (raylib's minimum window size is set to it too).</summary>
    public const int MinimumWidth = 240, MinimumHeight = 320;

    /// <summary>Height kept free for a window manager's title bar and frame.</summary>
    public const int TitleBarAllowance = 40;

    /// <summary>
    /// The largest size of the shape <paramref name="width"/>×<paramref name="height"/>, at most
    /// that size, that fits <paramref name="areaWidth"/>×<paramref name="areaHeight"/>; never below
    /// the minimum window. An unknown area (zero or less) leaves the size as it is.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int areaWidth, int areaHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0) return (width, height);
        var scale = Math.Min(1.0, Math.Min(areaWidth / (double)width, areaHeight / (double)height));
        var w = (int)Math.Floor(width * scale);
        var h = (int)Math.Floor(height * scale);
        return (Math.Max(MinimumWidth, w), Math.Max(MinimumHeight, h));
    }

    /// <summary>
    /// The work area on the monitor at (<paramref name="monitorX"/>, <paramref name="monitorY"/>)
    /// of <paramref name="monitorWidth"/>×<paramref name="monitorHeight"/>: the window manager's
    /// work area where it publishes one (less the title bar allowance), else the whole monitor.
    /// </summary>
    public static (int X, int Y, int Width, int Height) WorkArea(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (X11WorkArea.Query() is not { } area) return (monitorX, monitorY, monitorWidth, monitorHeight);
        // The published area spans every monitor; keep the part on this one.
        var x0 = Math.Max(monitorX, area.X);
        var y0 = Math.Max(monitorY, area.Y);
        var x1 = Math.Min(monitorX + monitorWidth, area.X + area.Width);
        var y1 = Math.Min(monitorY + monitorHeight, area.Y + area.Height);
        if (x1 <= x0 || y1 <= y0) return (monitorX, monitorY, monitorWidth, monitorHeight);
        return (x0, y0 + TitleBarAllowance, x1 - x0, Math.Max(0, y1 - y0 - TitleBarAllowance));
    }
}

/// <summary>
/// The X11 window manager's work area (the root window's <c>_NET_WORKAREA</c>), which the
/// window library does not expose. Null without X11, without a window manager that publishes
/// it, or on any failure to read it.
/// </summary>
internal static partial class X11WorkArea
{
    private const string Lib = "libX11.so.6";
    private const nint XaCardinal = 6;

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial int XFree(nint data);
    [LibraryImport(Lib)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(Lib)] private static partial int XDisplayWidth(nint display, int screen);
    [LibraryImport(Lib)] private static partial int XDisplayHeight(nint display, int screen);

    /// <summary>
    /// The X screen's size in pixels (every monitor together) as <see cref="CanOpenDisplay"/> saw it
    /// (opening a connection costs tens of milliseconds, so it is not opened again for this); null
    /// when it was not asked or found nothing.
    /// </summary>
    public static (int Width, int Height)? ScreenSize { get; private set; }

    private static void NoteScreenSize(nint display)
    {
        var screen = XDefaultScreen(display);
        var (w, h) = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        ScreenSize = w > 0 && h > 0 ? (w, h) : null;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nint requestedType, out nint actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out nint data);

    /// <summary>
    /// Whether the X display named by DISPLAY opens: false when it is set but cannot be reached
    /// (the window library would crash on it), null when libX11 is not there to ask. Notes the
    /// screen's size (<see cref="ScreenSize"/>).
    /// </summary>
    public static bool? CanOpenDisplay()
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            NoteScreenSize(display);
            CloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The library returns 0 once the connection is closed.
    private static void CloseDisplay(nint display)
    {
        var result = XCloseDisplay(display);
        if (result != 0) Log.Warning($"window: closing the display connection returned {result}");
    }

    public static (int X, int Y, int Width, int Height)? Query()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: true);
                if (atom == 0) return null;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, XaCardinal,
                        out _, out var format, out var items, out _, out var data) != 0 || data == 0) return null;
                try
                {
                    if (format != 32 || items < 4) return null;
                    // Format-32 properties come back as C longs, one per value.
                    var v = new int[4];
                    for (var i = 0; i < 4; i++) v[i] = (int)Marshal.ReadIntPtr(data, i * nint.Size);
                    return v[2] > 0 && v[3] > 0 ? (v[0], v[1], v[2], v[3]) : null;
                }
                finally
                {
                    if (XFree(data) == 0) Log.Warning("window: the work area's property was not freed");
                }
            }
            finally { CloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
