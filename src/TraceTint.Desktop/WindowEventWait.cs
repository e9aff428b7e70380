using System.Runtime.InteropServices;
using TraceTint.Engine;

namespace TraceTint.Desktop;

/// <summary>
/// Sleeps until the window has an event or a time runs out, without taking the event: it polls
/// the X connection's socket, so raylib's own poll then reads the event as before and no press is
/// lost. A resting window thus sleeps instead of checking every display frame, and still answers a
/// press at once. Other threads end the wait with <see cref="Wake"/> (an empty window event).
/// Null from <see cref="TryCreate"/> when the window is not on X11 or the calls cannot be found.
/// </summary>
internal sealed unsafe partial class WindowEventWait
{
    private const short PollIn = 0x001;

    private readonly int _fd;
    private readonly delegate* unmanaged<void> _postEmptyEvent;
    private readonly object _gate = new();
    private bool _open = true;

    private WindowEventWait(int fd, delegate* unmanaged<void> postEmptyEvent)
    {
        _fd = fd;
        _postEmptyEvent = postEmptyEvent;
    }

    /// <summary>Made once the window is open; null (the host then sleeps a display frame at a time) when waiting on events is not possible.</summary>
    public static WindowEventWait? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || RaylibSymbols.Shared is not { } symbols) return null;
        var getDisplay = symbols.Address("glfwGetX11Display");
        var postEmpty = symbols.Address("glfwPostEmptyEvent");
        if (getDisplay == 0 || postEmpty == 0) return null;
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        if (display == 0) return null; // not an X11 window
        try
        {
            var fd = XConnectionNumber(display);
            return fd < 0 ? null : new WindowEventWait(fd, (delegate* unmanaged<void>)postEmpty);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Returns when the window has an event, <see cref="Wake"/> is called or <paramref name="seconds"/> have passed.</summary>
    public void Wait(double seconds)
    {
        var ms = (int)Math.Ceiling(Math.Clamp(seconds, 0, 1) * 1000);
        if (ms == 0) return;
        var fd = new PollFd { Fd = _fd, Events = PollIn };
        // An interrupted or failed wait only ends the sleep early; a failure other than an interruption is told once.
        if (Poll(&fd, 1, ms) >= 0 || _pollFailureLogged) return;
        var errno = Marshal.GetLastPInvokeError();
        if (errno == Eintr) return;
        _pollFailureLogged = true;
        Log.Warning($"window: waiting on the window's events failed (errno {errno}); the resting window wakes early");
    }

    /// <summary>Ends a <see cref="Wait"/> from any thread; does nothing once the window is closing.</summary>
    public void Wake()
    {
        lock (_gate)
            if (_open) _postEmptyEvent();
    }

    /// <summary>Called before the window closes: later wakes must not reach it.</summary>
    public void Close()
    {
        lock (_gate) _open = false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const int Eintr = 4;
    private bool _pollFailureLogged;

    [LibraryImport("libc.so.6", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);
}
