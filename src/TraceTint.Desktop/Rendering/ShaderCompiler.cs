using System.Runtime.InteropServices;

namespace TraceTint.Desktop;

/// <summary>
/// Tells the GL driver that no more programs are coming for a while (<c>glReleaseShaderCompiler</c>).
/// Mesa keeps its library of GLSL built-in functions (about 7 MB) from the first compile on and
/// frees it on this call; a later compile builds it again. raylib does not expose the call, so it
/// is looked up in the GL library the window already loaded; where there is none it does nothing.
/// </summary>
internal static unsafe class ShaderCompiler
{
    public static void Release()
    {
        var library = OperatingSystem.IsLinux() ? "libGL.so.1"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : null;
        if (library is null || !NativeLibrary.TryLoad(library, out var gl)) return;
        try
        {
            if (NativeLibrary.TryGetExport(gl, "glReleaseShaderCompiler", out var release))
                ((delegate* unmanaged<void>)release)();
        }
        finally { NativeLibrary.Free(gl); }
    }
}
