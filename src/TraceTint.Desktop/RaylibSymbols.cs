using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;

namespace TraceTint.Desktop;

/// <summary>
/// Calls of the windowing library raylib links in but does not export (sticky mouse buttons,
/// waiting for window events), found by name in the loaded library's symbol table and placed
/// where the library is loaded. Read once; null, with <see cref="Problem"/> saying why, when the
/// library or its table cannot be read.
/// </summary>
internal sealed class RaylibSymbols
{
    private static readonly Lazy<RaylibSymbols?> SharedSymbols = new(Read);
    private static string? s_problem;

    private readonly Dictionary<string, ulong> _offsets;
    private readonly ulong _base;

    private RaylibSymbols(string path, Dictionary<string, ulong> offsets, ulong baseAddress)
    {
        Path = path;
        _offsets = offsets;
        _base = baseAddress;
    }

    /// <summary>The loaded raylib's symbols, or null.</summary>
    public static RaylibSymbols? Shared => SharedSymbols.Value;

    /// <summary>Why <see cref="Shared"/> is null.</summary>
    public static string? Problem => s_problem;

    public string Path { get; }

    /// <summary>Where <paramref name="name"/> is in memory, or 0 when the library does not name it.</summary>
    public nint Address(string name) => _offsets.TryGetValue(name, out var offset) ? (nint)(_base + offset) : 0;

    private static readonly string[] Wanted =
        ["GetWindowHandle", "glfwSetInputMode", "glfwGetMouseButton", "glfwGetX11Display", "glfwPostEmptyEvent", "glfwGetCurrentContext", "glfwGetX11Window"];

    private static RaylibSymbols? Read()
    {
        try
        {
            var path = LoadedLibraryPath("libraylib");
            if (path is null) return Fail("raylib's library is not found among the loaded ones");
            var offsets = new Dictionary<string, ulong>(StringComparer.Ordinal);
            using (var elf = ELFReader.Load(path))
            {
                if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable table)
                    return Fail($"{path} has no symbol table");
                foreach (var entry in table.Entries)
                    if (entry is SymbolEntry<ulong> s && s.Value != 0 && Array.IndexOf(Wanted, s.Name) >= 0) offsets[s.Name] = s.Value;
            }
            if (!offsets.TryGetValue("GetWindowHandle", out var exportedOffset)) return Fail($"{path} does not name GetWindowHandle");
            // Where the library is loaded: an exported call's address less its offset in the file.
            var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle");
            return new RaylibSymbols(path, offsets, (ulong)exported - exportedOffset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or InvalidOperationException)
        {
            return Fail(e.Message);
        }
    }

    private static RaylibSymbols? Fail(string why)
    {
        s_problem = why;
        return null;
    }

    private static string? LoadedLibraryPath(string stem)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (System.IO.Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}
