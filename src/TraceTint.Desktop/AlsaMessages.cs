using System.Runtime.InteropServices;
using TraceTint.Engine;

namespace TraceTint.Desktop;

/// <summary>
/// The Linux sound library prints its own configuration errors to standard error while the
/// audio device is opened: on a machine without a sound card that is two dozen "ALSA lib …"
/// lines at every start. They carry nothing a player can act on, and the game says in one log
/// line whether it has sound, so they are dropped.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The library's handler is variadic; the fixed arguments are all that is received, and ignored.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Installs the quiet handler; does nothing where the library is absent.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var result = snd_lib_error_set_handler(&Ignore);
            if (result < 0) Log.Warning($"audio: the sound library's messages stay on: its error handler was refused ({result})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
