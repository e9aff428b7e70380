using System.Collections.Concurrent;
using System.Text;

namespace TraceTint.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: every line goes to the console, to the log file once one is opened, and to
/// <see cref="Logged"/> listeners. Safe to call from any thread, and never throws: a log file
/// that the disk refuses, or one already closed, is skipped and the game goes on.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? s_file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>Lowest level written to the console (tests raise it to keep output short).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}");

    /// <summary>Opens (appending) the log file; a failure is reported and the log goes on without it.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                FilePath = null;
                WriteConsole(LogLevel.Warning, $"[Warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            var file = s_file;
            s_file = null;
            FilePath = null;
            // Closing flushes, and a full disk refuses that flush: the file is gone either way.
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { WriteConsole(LogLevel.Warning, $"[Warning] the log file could not be closed cleanly: {e.Message}"); }
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var line = $"[{level}] {message}";
        lock (Gate)
        {
            if (level >= ConsoleLevel) WriteConsole(level, line);
            try { s_file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a writer closed under us must not stop the game: the console still has the line.
            }
        }
        Logged?.Invoke(level, message);
    }

    private static void WriteConsole(LogLevel level, string line)
    {
        // A closed or broken standard stream (a pipe whose reader went away) is no reason to fail either.
        try
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Collects the lines logged while it is alive; for tests.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>Lines logged from creation until disposal.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    internal LogCapture() => Log.Logged += OnLogged;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public bool Contains(string fragment, LogLevel? level = null) =>
        _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    private void OnLogged(LogLevel level, string message) => _lines.Enqueue((level, message));

    public void Dispose() => Log.Logged -= OnLogged;
}
