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

    /// <summary>The C heap's bytes handed out and bytes held free inside it (glibc's <c>mallinfo2</c>, over every arena), or null where there is no such call.</summary>
    public static (long InUse, long Free)? Usage()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return null;
        try
        {
            var m = mallinfo2();
            return ((long)(m.uordblks + m.hblkhd), (long)m.fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc.so.6")]
    private static partial MallInfo2 mallinfo2();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }
}
