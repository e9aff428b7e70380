using System.Diagnostics;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// A small RAM file system mounted for one test, to be filled up or made read-only: real ENOSPC
/// and EROFS from the kernel. Mounting needs root; <see cref="TryMount"/> is null elsewhere.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>A fresh tmpfs of <paramref name="kilobytes"/> at <paramref name="at"/> (a new temporary folder when null), or null when mounting is not allowed here.</summary>
    public static SmallDisk? TryMount(int kilobytes = 512, string? at = null)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var path = at ?? Directory.CreateTempSubdirectory("tt-small-disk-").FullName;
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) != 0)
        {
            Directory.Delete(path);
            return null;
        }
        return new SmallDisk(path);
    }

    /// <summary>Writes a filler file until the file system is full.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        try
        {
            using var stream = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full (the close that flushes may be refused too).
        }
    }

    /// <summary>Gives back the room <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(Filler);

    public void MakeReadOnly() => Assert.Equal(0, Run("mount", "-o", "remount,ro", Path));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
