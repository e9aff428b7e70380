using System.Runtime.InteropServices;

namespace TraceTint.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system (glibc's <c>malloc_trim</c>): start-up's
/// image decoding and shader compiling leave freed blocks that the allocator would keep.
/// Does nothing where the C library has no such call.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable;

    public static void Trim()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
