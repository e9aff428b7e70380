using System.Collections.Concurrent;
using System.Text;

namespace TraceTint.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: every line goes to the console, to the log file once one is opened, and to
/// <see cref="Logged"/> listeners. Safe to call from any thread, and never throws: a log file
/// that the disk refuses, or one already closed, is skipped and the game goes on.
///
/// Several games can run in one process (tests run side by side): a log file opened by a flow of
/// control (see <see cref="Runtime.Current"/>) takes the lines of that flow and of the tasks it
/// starts (a flow that opened none writes to the file opened last), and a <see cref="Capture"/>
/// collects the lines of its own flow and of the engines made or run there. The console is the
/// process's: it takes every line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<FileSink?> FlowFile = new();
    private static readonly AsyncLocal<LogCapture[]?> FlowCaptures = new();
    // The file opened last, for lines from flows that opened none (a window runs one game, so it is its only file).
    private static FileSink? s_lastFile;
    // Live captures, replaced whole under the gate so a line can walk them without a lock.
    private static LogCapture[] s_captures = [];

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>Lowest level written to the console (tools and quiet runs raise it to keep output short).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The log file lines of the calling flow go to, or null.</summary>
    public static string? FilePath => CurrentFile?.Path;

    private static FileSink? CurrentFile => FlowFile.Value is { IsOpen: true } own ? own : s_lastFile;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}");

    /// <summary>
    /// Opens (appending) the log file of the calling flow, in place of the one it had; a failure is
    /// reported and the log goes on without it.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                var sink = new FileSink(path, writer);
                FlowFile.Value = sink;
                s_lastFile = sink;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FlowFile.Value = null;
                WriteConsole(LogLevel.Warning, $"[Warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Closes the calling flow's log file (or the last opened, when this flow opened none).</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            var file = CurrentFile;
            if (file is null) return;
            if (ReferenceEquals(s_lastFile, file)) s_lastFile = null;
            if (ReferenceEquals(FlowFile.Value, file)) FlowFile.Value = null;
            file.IsOpen = false;
            // Closing flushes, and a full disk refuses that flush: the file is gone either way.
            try { file.Writer.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { WriteConsole(LogLevel.Warning, $"[Warning] the log file could not be closed cleanly: {e.Message}"); }
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var line = $"[{level}] {message}";
        lock (Gate)
        {
            if (level >= ConsoleLevel) WriteConsole(level, line);
            try
            {
                if (CurrentFile is { } file) file.Writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a writer closed under us must not stop the game: the console still has the line.
            }
        }
        Logged?.Invoke(level, message);
        var captures = s_captures;
        if (captures.Length == 0) return;
        var own = FlowCaptures.Value;
        var engine = Runtime.FlowRuntime;
        foreach (var capture in captures)
            if ((own is not null && Array.IndexOf(own, capture) >= 0) || (engine is not null && capture.Has(engine)))
                capture.Take(level, message);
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

    /// <summary>Collects the lines logged while it is alive by its flow and by the engines of its flow; for tests.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        FlowCaptures.Value = [.. FlowCaptures.Value ?? [], capture];
        if (Runtime.FlowRuntime is { } running) capture.Adopt(running);
        lock (Gate) s_captures = [.. s_captures, capture];
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (Gate) s_captures = [.. s_captures.Where(c => !ReferenceEquals(c, capture))];
        if (FlowCaptures.Value is { } own && Array.IndexOf(own, capture) >= 0)
            FlowCaptures.Value = own.Length == 1 ? null : [.. own.Where(c => !ReferenceEquals(c, capture))];
    }

    /// <summary>An engine made or run in a flow joins that flow's captures: lines its workers log are theirs too.</summary>
    internal static void EngineJoinsFlow(Runtime runtime)
    {
        if (FlowCaptures.Value is { } own)
            foreach (var capture in own) capture.Adopt(runtime);
    }

    private sealed class FileSink(string path, StreamWriter writer)
    {
        public string Path { get; } = path;
        public StreamWriter Writer { get; } = writer;
        public bool IsOpen { get; set; } = true;
    }
}

/// <summary>Lines logged from creation until disposal, by the flow that made it and its engines.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();
    private readonly ConcurrentDictionary<Runtime, bool> _engines = new();

    internal LogCapture() { }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public bool Contains(string fragment, LogLevel? level = null) =>
        _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    internal void Adopt(Runtime runtime) => _engines.TryAdd(runtime, true);

    internal bool Has(Runtime runtime) => _engines.ContainsKey(runtime);

    internal void Take(LogLevel level, string message) => _lines.Enqueue((level, message));

    public void Dispose() => Log.Release(this);
}
