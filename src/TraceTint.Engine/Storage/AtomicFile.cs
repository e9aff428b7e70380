namespace TraceTint.Engine;

/// <summary>
/// Writes whole files so that a reader (or the next start after a crash) sees either the old
/// content or the new one, never a mix: the bytes go to a temporary file in the same folder, are
/// flushed to disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through; only a killed write leaves one, and the next write replaces it.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. When <paramref name="backupPath"/>
    /// is given and the target exists, the target's current content is first kept there (itself
    /// written atomically), so the backup always holds the version before the last write.
    /// Creates the folder when it is missing. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the disk refuses; the target is then unchanged
    /// and the temporary files are removed.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        var temp = full + TempSuffix;
        try
        {
            WriteFlushed(temp, bytes);

            if (backupPath is not null && File.Exists(full))
            {
                // Read and rewrite rather than rename: the target must stay in place the whole time,
                // so a kill between steps never leaves the game without its main file.
                var previous = File.ReadAllBytes(full);
                var backupTemp = Path.GetFullPath(backupPath) + TempSuffix;
                try
                {
                    WriteFlushed(backupTemp, previous);
                    File.Move(backupTemp, backupPath, overwrite: true);
                }
                catch
                {
                    DeleteQuietly(backupTemp);
                    throw;
                }
            }

            // rename(2) over the target: atomic on the same file system.
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A refused write leaves nothing behind; only a killed one can leave its temporary file.
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>Removes a temporary file a killed write left beside <paramref name="path"/> (only a plain file, never a folder).</summary>
    public static void DeleteStaleTemp(string path) => DeleteQuietly(Path.GetFullPath(path) + TempSuffix);

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Text form of <see cref="Write(string, ReadOnlySpan{byte}, string?)"/>, UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        Write(path, new System.Text.UTF8Encoding(false).GetBytes(text), backupPath);

    private static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
