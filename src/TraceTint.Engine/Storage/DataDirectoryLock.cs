using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace TraceTint.Engine;

/// <summary>
/// An exclusive lock on a data directory for as long as a process runs, so two copies of the game
/// never write one record over the other. It is an OS file lock on a small file in the folder:
/// the OS drops it when the process ends in any way, so a crash or a kill never leaves a stale
/// lock behind, and the file itself stays. A file lock belongs to the file, not to its name: once
/// the file is deleted a new file of that name locks again. So on Linux the lock also binds a
/// Unix socket in the abstract namespace named after the folder's full path: it has no file to
/// delete and the kernel drops it with the process. On Windows an open file cannot be deleted, so
/// the file alone holds; elsewhere the file lock is all there is.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    private FileStream? _stream;
    private Socket? _name;

    private DataDirectoryLock(string path, FileStream stream, Socket? name)
    {
        FilePath = path;
        _stream = stream;
        _name = name;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>The folder it locks.</summary>
    public string DirectoryPath => Path.GetDirectoryName(FilePath)!;

    /// <summary>What <see cref="TryAcquire"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the lock now.</summary>
        Acquired,
        /// <summary>Another process holds it.</summary>
        Held,
        /// <summary>The folder allows no lock (read-only, or not a folder); nothing else can write there either.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> through the file <paramref name="fileName"/>
    /// in it, creating both when missing; never waits. <paramref name="held"/> is the lock when
    /// the outcome is <see cref="Outcome.Acquired"/>; <paramref name="reason"/> says what stood in
    /// the way otherwise. The lock file names the process that holds it, for a person to read.
    /// </summary>
    public static Outcome TryAcquire(string directory, string fileName, out DataDirectoryLock? held, out string? reason)
    {
        held = null;
        reason = null;
        var path = Path.Combine(Path.GetFullPath(directory), fileName);
        // A child process this one is just starting holds copies of the lock's socket and file
        // until it runs its own program, a moment later: a lock found held is asked again briefly.
        for (var attempt = 1; ; attempt++)
        {
            var outcome = TryAcquireOnce(directory, path, out held, out reason);
            if (outcome != Outcome.Held || attempt == HeldAttempts) return outcome;
            Thread.Sleep(HeldRetryMilliseconds);
        }
    }

    private const int HeldAttempts = 5;
    private const int HeldRetryMilliseconds = 40;

    private static Outcome TryAcquireOnce(string directory, string path, out DataDirectoryLock? held, out string? reason)
    {
        held = null;
        if (!TryBindName(Path.GetFullPath(directory), out var name, out reason)) return Outcome.Held;
        var outcome = TryLockFile(path, name, out held, out reason);
        if (outcome != Outcome.Acquired) name?.Dispose();
        return outcome;
    }

    /// <summary>The abstract socket name of a folder: its full path, hashed to fit the 107 bytes a name may have.</summary>
    public static string AbstractName(string directory)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory))));
        return "\0trace-tint-data-" + Convert.ToHexStringLower(hash);
    }

    // False only when another process holds the name; a system without the namespace gives no socket and true.
    private static bool TryBindName(string directory, out Socket? name, out string? reason)
    {
        name = null;
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(AbstractName(directory)));
            name = socket;
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket?.Dispose();
            reason = $"another process holds the lock of {directory}";
            return false;
        }
        catch (Exception e) when (e is SocketException or NotSupportedException or PlatformNotSupportedException)
        {
            // Sockets forbidden (a sandbox): the file lock alone guards the folder.
            socket?.Dispose();
            return true;
        }
    }

    private static Outcome TryLockFile(string path, Socket? name, out DataDirectoryLock? held, out string? reason)
    {
        held = null;
        reason = null;
        FileStream stream;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // FileShare.None is an exclusive, non-blocking flock(2) on Unix and a sharing lock on Windows.
            // Unbuffered, so a note the disk refuses is not written again (and refused again) at release.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            reason = e.Message;
            return Outcome.Held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder still locks through a file opened for reading, when one is there.
            if (File.Exists(path))
            {
                try
                {
                    held = new DataDirectoryLock(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), name);
                    return Outcome.Acquired;
                }
                catch (IOException e2) when (IsHeldElsewhere(e2))
                {
                    reason = e2.Message;
                    return Outcome.Held;
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { e = e2; }
            }
            reason = e.Message;
            return Outcome.Unavailable;
        }

        try
        {
            var text = System.Text.Encoding.UTF8.GetBytes($"locked by process {Environment.ProcessId} since {DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}\n");
            stream.SetLength(0);
            stream.Write(text);
        }
        catch (IOException)
        {
            // A full disk keeps the lock without the note.
        }
        held = new DataDirectoryLock(path, stream, name);
        return Outcome.Acquired;
    }

    // EWOULDBLOCK from flock(2) on Unix (11 on Linux, 35 on the BSDs), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Releases the lock (the file stays).</summary>
    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { /* closing releases the lock all the same */ }
        _stream = null;
        _name?.Dispose();
        _name = null;
    }
}
