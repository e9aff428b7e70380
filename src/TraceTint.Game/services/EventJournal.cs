using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>One journal line, as the uploader needs it.</summary>
internal readonly record struct JournalLine(long Seq, string Json, bool MayUpload);

/// <summary>
/// The append-only record of one stream ("analytics" or "attribution") in the data directory:
/// <c>STREAM.jsonl</c>, one JSON object a line with a sequence number and a UTC timestamp. When
/// the file passes <see cref="MaxBytes"/> it becomes <c>STREAM.1.jsonl</c> (replacing the one
/// before), so the journal never holds more than about twice that. Lines are written by a worker
/// task in the order they were appended; <see cref="Append"/> never waits for the disk.
/// With <c>trackUnsent</c> the journal is also the upload queue: lines after the sequence number
/// in <c>STREAM.sent</c> are kept in memory for the uploader, and lines still unsent when their
/// file is rotated away are dropped (and counted in the log).
/// </summary>
public sealed class EventJournal : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Channel<object> _queue = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource<bool> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TimeProvider _time;
    private readonly bool _trackUnsent;
    private readonly object _gate = new();
    private readonly List<JournalLine> _unsent = new();
    private readonly Task _writer;
    private FileStream? _file;
    private long _lastSeq;
    private long _rotatedLastSeq;
    private long _sentSeq;
    private bool _disposed;

    public EventJournal(string directory, string stream, long maxBytes = 1 << 20, bool trackUnsent = false, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(stream);
        Stream = stream;
        FilePath = Path.Combine(Path.GetFullPath(directory), stream + ".jsonl");
        RotatedPath = Path.Combine(Path.GetFullPath(directory), stream + ".1.jsonl");
        CursorPath = Path.Combine(Path.GetFullPath(directory), stream + ".sent");
        MaxBytes = System.Math.Max(1024, maxBytes);
        _trackUnsent = trackUnsent;
        _time = time ?? TimeProvider.System;
        _writer = Task.Run(WriteLoopAsync);
    }

    public string Stream { get; }
    public string FilePath { get; }
    public string RotatedPath { get; }
    public string CursorPath { get; }
    public long MaxBytes { get; }

    /// <summary>True once the file is open for appending; false when the folder or file cannot be written (logged).</summary>
    public Task<bool> Opened => _opened.Task;

    /// <summary>Raised on the writer's thread after new lines were written.</summary>
    internal event Action? Written;

    /// <summary>
    /// Queues one record: <paramref name="type"/> and the fields <paramref name="fields"/> writes,
    /// stamped now. <paramref name="mayUpload"/> is kept in the line as "consent" so a record made
    /// without the player's consent never leaves the machine, even after a restart. Any thread.
    /// </summary>
    public void Append(string type, Action<Utf8JsonWriter> fields, bool mayUpload)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("ts", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("type", type);
            fields(w);
            w.WriteBoolean("consent", mayUpload);
            w.WriteEndObject();
        }
        // The sequence number is given by the writer, in file order; the rest is made here.
        _queue.Writer.TryWrite(new Pending(buffer.ToArray(), mayUpload));
    }

    /// <summary>Completes when every line appended before the call is on disk (or dropped because the journal is closed).</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(done)) done.TrySetResult();
        return done.Task;
    }

    /// <summary>Up to <paramref name="max"/> unsent lines, oldest first.</summary>
    internal List<JournalLine> PeekUnsent(int max)
    {
        lock (_gate) return _unsent.Take(max).ToList();
    }

    internal bool HasUnsent { get { lock (_gate) return _unsent.Count > 0; } }

    /// <summary>Records that lines up to <paramref name="seq"/> are handled (sent, or never to be sent) and stores it.</summary>
    internal void MarkSent(long seq)
    {
        lock (_gate)
        {
            if (seq <= _sentSeq) return;
            _sentSeq = seq;
            _unsent.RemoveAll(l => l.Seq <= seq);
        }
        try { AtomicFile.WriteAllText(CursorPath, seq.ToString(CultureInfo.InvariantCulture) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Stream} journal: cannot store the upload position in {CursorPath}: {e.Message}; lines may be sent again after a restart");
        }
    }

    private sealed record Pending(byte[] Json, bool MayUpload);

    private async Task WriteLoopAsync()
    {
        var open = TryOpen();
        _opened.TrySetResult(open);
        var dropped = 0;
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var wrote = false;
            var flushes = new List<TaskCompletionSource>();
            while (reader.TryRead(out var item))
            {
                if (item is TaskCompletionSource flushed) { flushes.Add(flushed); continue; }
                if (_file is null) { dropped++; continue; }
                try
                {
                    WriteLine((Pending)item);
                    wrote = true;
                }
                catch (Exception e)
                {
                    Log.Error($"{Stream} journal: cannot write {FilePath}: {e.Message}; later records are not kept");
                    CloseFile();
                }
            }
            // One flush to the system per burst; the lines are then visible to any reader.
            try { _file?.Flush(); }
            catch (IOException e) { Log.Error($"{Stream} journal: cannot write {FilePath}: {e.Message}"); }
            foreach (var f in flushes) f.TrySetResult();
            if (wrote) Written?.Invoke();
        }
        if (dropped > 0) Log.Warning($"{Stream} journal: {dropped} record(s) were not kept: the journal could not be opened");
        CloseFile();
    }

    private void WriteLine(Pending p)
    {
        var seq = ++_lastSeq;
        // The line is the record with its sequence number in front: {"seq":N,...rest}.
        var prefix = Utf8.GetBytes("{\"seq\":" + seq.ToString(CultureInfo.InvariantCulture) + ",");
        _file!.Write(prefix);
        _file.Write(p.Json.AsSpan(1));
        _file.WriteByte((byte)'\n');
        if (_trackUnsent)
        {
            var json = Utf8.GetString(prefix) + Utf8.GetString(p.Json.AsSpan(1));
            lock (_gate) _unsent.Add(new JournalLine(seq, json, p.MayUpload));
        }
        if (_file.Length > MaxBytes) Rotate();
    }

    private void Rotate()
    {
        _file!.Flush();
        _file.Dispose();
        _file = null;
        var lostBefore = _rotatedLastSeq;
        File.Move(FilePath, RotatedPath, overwrite: true);
        _rotatedLastSeq = _lastSeq;
        if (_trackUnsent)
        {
            int lost;
            lock (_gate) lost = _unsent.RemoveAll(l => l.Seq <= lostBefore);
            if (lost > 0) Log.Warning($"{Stream} journal: {lost} unsent record(s) were rotated away (the journal is capped at {MaxBytes} bytes a file)");
        }
        _file = OpenAppend();
    }

    private bool TryOpen()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _sentSeq = ReadCursor();
            var rotated = ReadLines(RotatedPath);
            var current = ReadLines(FilePath);
            _rotatedLastSeq = rotated.Count > 0 ? rotated[^1].Seq : 0;
            _lastSeq = System.Math.Max(_sentSeq, System.Math.Max(_rotatedLastSeq, current.Count > 0 ? current[^1].Seq : 0));
            if (_trackUnsent)
                lock (_gate) _unsent.AddRange(rotated.Concat(current).Where(l => l.Seq > _sentSeq));
            _file = OpenAppend();
            // A line cut short by a crash must not swallow the next one.
            if (_file.Length > 0)
            {
                _file.Seek(-1, SeekOrigin.End);
                var last = _file.ReadByte();
                _file.Seek(0, SeekOrigin.End);
                if (last != '\n') _file.WriteByte((byte)'\n');
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Stream} journal: cannot open {FilePath}: {e.Message}");
            CloseFile();
            return false;
        }
    }

    private FileStream OpenAppend()
    {
        var f = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        f.Seek(0, SeekOrigin.End);
        return f;
    }

    private long ReadCursor()
    {
        if (!File.Exists(CursorPath)) return 0;
        var text = File.ReadAllText(CursorPath).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Warning($"{Stream} journal: {CursorPath} holds no sequence number; every kept record counts as unsent");
        return 0;
    }

    /// <summary>The readable lines of a journal file; a damaged line is skipped.</summary>
    private static List<JournalLine> ReadLines(string path)
    {
        var lines = new List<JournalLine>();
        if (!File.Exists(path)) return lines;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("seq", out var s) || !s.TryGetInt64(out var seq)) continue;
                var consent = root.TryGetProperty("consent", out var c) && c.ValueKind == JsonValueKind.True;
                lines.Add(new JournalLine(seq, line, consent));
            }
            catch (JsonException) { /* a line cut short by a crash */ }
        }
        return lines;
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    /// <summary>Writes what is queued (waiting up to two seconds) and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _queue.Writer.TryComplete();
        // Quitting is the one moment worth a short wait: the last records are the session's end.
        Task.WhenAny(_writer, Task.Delay(2000)).GetAwaiter().GetResult();
    }
}
