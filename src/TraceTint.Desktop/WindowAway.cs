using System.Runtime.InteropServices;

namespace TraceTint.Desktop;

/// <summary>
/// Whether the window is minimised or hidden, read from the X server when asked: a window
/// manager unmaps a minimised window (and one on another workspace). raylib's own minimised flag
/// follows an event that some window managers' minimise never raises; the map state is always
/// there to read. Null from <see cref="TryCreate"/> when the window is not on X11 or the calls
/// cannot be found.
/// </summary>
internal sealed unsafe partial class WindowAway
{
    // XWindowAttributes on 64-bit Linux: 136 bytes, map_state at byte 92.
    private const int AttributesSize = 136;
    private const int MapStateOffset = 92;
    private const int IsViewable = 2;

    private readonly nint _display;
    private readonly nuint _window;

    private WindowAway(nint display, nuint window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Made once the window is open.</summary>
    public static WindowAway? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || RaylibSymbols.Shared is not { } symbols) return null;
        var getDisplay = symbols.Address("glfwGetX11Display");
        var getContext = symbols.Address("glfwGetCurrentContext");
        var getWindow = symbols.Address("glfwGetX11Window");
        if (getDisplay == 0 || getContext == 0 || getWindow == 0) return null;
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        // The window's GL context is current on this thread: its window is raylib's.
        var glfwWindow = ((delegate* unmanaged<nint>)getContext)();
        if (display == 0 || glfwWindow == 0) return null;
        var window = ((delegate* unmanaged<nint, nuint>)getWindow)(glfwWindow);
        if (window == 0) return null;
        var away = new WindowAway(display, window);
        try
        {
            _ = away.IsAway;
            return away;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Not shown (minimised, hidden, on another workspace), as the X server says now: one round
    /// trip, asked before a frame is presented and while the window lacks the focus.
    /// </summary>
    public bool IsAway
    {
        get
        {
            var attributes = stackalloc byte[AttributesSize];
            return XGetWindowAttributes(_display, _window, attributes) != 0 && *(int*)(attributes + MapStateOffset) != IsViewable;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);
}
