using System.Globalization;
using System.Text.Json;

namespace TraceTint.Engine;

/// <summary>A write of the stored preferences that the disk refused: the file and the system's reason.</summary>
public sealed record SaveFailure(string FilePath, string Reason)
{
    /// <summary>The reason without the path the system appends (" : '/x/prefs.json.tmp'"), for a short notice.</summary>
    public string ShortReason
    {
        get
        {
            var cut = Reason.IndexOf(" : '", StringComparison.Ordinal);
            return (cut > 0 ? Reason[..cut] : Reason).Trim().TrimEnd('.');
        }
    }

    public override string ToString() => $"stored preferences could not be saved to {FilePath}: {Reason}";
}

/// <summary>Where the values of a <see cref="Preferences"/> came from at its last load.</summary>
public enum PreferencesSource
{
    /// <summary>No readable file: the preferences started empty.</summary>
    Empty,
    /// <summary>The main file.</summary>
    File,
    /// <summary>The backup of the previous save, because the main file was missing or unreadable.</summary>
    Backup,
}

/// <summary>
/// Small typed settings (int, float, string) under string keys, all kept in one JSON file in the
/// data directory. Changes live in memory until a save writes the whole file atomically
/// (temporary file, flush to disk, rename), keeping the version before it as a backup.
/// <see cref="SaveInBackground"/> takes a snapshot on the calling thread and writes it on a worker,
/// so the frame never waits for the disk; <see cref="Save"/> does the same and waits. Writes run
/// one at a time and in order; a snapshot taken while one is written replaces any older one still
/// waiting, so a burst of saves costs at most two writes. A write the disk refuses is retried once
/// (after setting aside a folder that stands where a file must go) and then reported in
/// <see cref="SaveProblem"/> until a later write succeeds.
/// <see cref="Load"/> never fails: an unreadable file, or a folder in its place, is logged,
/// renamed aside with a <c>.corrupt-&lt;utc stamp&gt;</c> suffix (never deleted) and the backup is
/// used, or the preferences start empty. Each key holds one type; reading it as another type gives
/// the caller's default. Values are read and changed on the main thread only; one process writes
/// a folder's file at a time (the game holds a lock on its data directory). A host creates one,
/// loads it, and hands it to the engine with <see cref="Runtime.Provide{T}"/>; game code reaches
/// it through the runtime.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptInfix = ".corrupt-";

    /// <summary>Version of the file layout; a file with another one is not ours to guess at.</summary>
    public const int FormatVersion = 1;

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<(string, Kind)> _mismatchReported = new();
    private readonly List<string> _loadProblems = new();
    private readonly TimeProvider _time;

    // Changes are counted on the main thread; the worker records the count of the last snapshot
    // it put on disk. Unsaved means the two differ.
    private long _changeCount;
    private long _writtenCount;
    private long _snapshotCount = -1;

    private readonly object _writeGate = new();
    private byte[]? _queued;
    private long _queuedCount;
    private bool _writing;
    private Thread? _writer;
    private volatile SaveFailure? _saveProblem;
    private SaveFailure? _lastLoggedProblem;

    /// <summary>Preferences kept in <paramref name="directory"/>/<paramref name="fileName"/>; empty until <see cref="Reload"/>.</summary>
    public Preferences(string directory, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        DirectoryPath = Path.GetFullPath(directory);
        FilePath = Path.Combine(DirectoryPath, fileName);
        BackupPath = FilePath + BackupSuffix;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Creates the preferences of <paramref name="directory"/> and loads them (see <see cref="Reload"/>).</summary>
    public static Preferences Load(string directory, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        var prefs = new Preferences(directory, fileName, time);
        prefs.Reload();
        return prefs;
    }

    public string DirectoryPath { get; }
    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>Where the values of the last load came from.</summary>
    public PreferencesSource LoadedFrom { get; private set; }

    /// <summary>What was wrong with the files at the last load (each line also went to the log as an error); empty when all was well.</summary>
    public IReadOnlyList<string> LoadProblems => _loadProblems;

    /// <summary>True when there are changes not yet on disk (a write under way counts as not yet).</summary>
    public bool IsDirty => _changeCount != Interlocked.Read(ref _writtenCount);

    /// <summary>
    /// Why the last write failed after its retry: a problem the player should hear of, since what
    /// they do is not being kept. Null once a write succeeds. Read from any thread.
    /// </summary>
    public SaveFailure? SaveProblem => _saveProblem;

    public IReadOnlyCollection<string> Keys => _values.Keys;

    // ---- typed values ----------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/>, replacing a value of any type.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) _changeCount++;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _changeCount++;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        _changeCount++;
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        // A caller reading the wrong type is a bug worth one line, not one per frame.
        if (_mismatchReported.Add((key, kind)))
            Log.Warning($"stored preference '{key}' holds {Describe(entry.Kind)} but was read as {Describe(kind)}; the default is used");
        return false;
    }

    private static string Describe(Kind k) => k switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a string" };

    // ---- saving ----------------------------------------------------------------------

    /// <summary>How long <see cref="Save"/> waits for the disk before giving up on waiting (the write goes on).</summary>
    public static TimeSpan SaveWait { get; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Writes every value to the file and waits until it is on disk (nothing is written when
    /// nothing changed since the last load or save and the file exists). Returns false, with the
    /// reason logged, when the disk refuses; the values stay in memory and the next save tries
    /// again.
    /// </summary>
    public bool Save()
    {
        SaveInBackground();
        if (!Flush(SaveWait))
        {
            Log.Error($"stored preferences are still being written to {FilePath} after {SaveWait.TotalSeconds:0} s");
            return false;
        }
        return !IsDirty && _saveProblem is null;
    }

    /// <summary>
    /// Takes a snapshot of every value now and has it written on a worker thread; returns at once.
    /// Nothing is queued when the values on disk (or already queued) are these. Call on the main
    /// thread, like every change.
    /// </summary>
    public void SaveInBackground()
    {
        if (!IsDirty && File.Exists(FilePath)) return;
        lock (_writeGate)
        {
            // This very state is already waiting or being written.
            if (_snapshotCount == _changeCount && Busy) return;
        }
        var snapshot = Serialize();
        lock (_writeGate)
        {
            _queued = snapshot;
            _queuedCount = _snapshotCount = _changeCount;
            // A thread of its own, kept while saves come: a write waits on the disk (fsync) and must
            // not hold up the pool's other work, and starting a thread per save would cost the frame.
            _writer ??= StartWriter();
            Monitor.PulseAll(_writeGate);
        }
    }

    private bool Busy => _queued is not null || _writing;

    private Thread StartWriter()
    {
        var thread = new Thread(WriteQueued) { IsBackground = true, Name = "preferences writer" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Waits until every snapshot taken so far has been written (or refused). False when
    /// <paramref name="timeout"/> passed first.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var wait = timeout ?? Timeout.InfiniteTimeSpan;
        var deadline = DateTime.UtcNow + (wait == Timeout.InfiniteTimeSpan ? TimeSpan.FromDays(1) : wait);
        lock (_writeGate)
        {
            while (Busy)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_writeGate, left)) return !Busy;
            }
        }
        return true;
    }

    /// <summary>How long the writer thread waits for another snapshot before it ends (the next save starts a new one).</summary>
    private static readonly TimeSpan WriterIdle = TimeSpan.FromSeconds(10);

    // The writer: sleeps until a snapshot waits, writes the newest one, and tells waiting flushes when idle.
    private void WriteQueued()
    {
        while (true)
        {
            byte[] bytes;
            long count;
            lock (_writeGate)
            {
                while (_queued is null)
                {
                    if (!Monitor.Wait(_writeGate, WriterIdle) && _queued is null)
                    {
                        _writer = null;
                        return;
                    }
                }
                (bytes, count) = (_queued, _queuedCount);
                _queued = null;
                _writing = true;
            }
            var written = TryWrite(bytes);
            lock (_writeGate)
            {
                if (written) Interlocked.Exchange(ref _writtenCount, count);
                _writing = false;
                Monitor.PulseAll(_writeGate);
            }
        }
    }

    /// <summary>Pause before the one retry of a refused write (on the worker, never the frame).</summary>
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(50);

    private bool TryWrite(byte[] bytes)
    {
        Exception? failure = null;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                AtomicFile.Write(FilePath, bytes, BackupPath);
                if (_saveProblem is not null) Log.Info($"stored preferences are saved again to {FilePath}");
                _saveProblem = null;
                _lastLoggedProblem = null;
                return true;
            }
            catch (Exception e)
            {
                // Anything at all: the worker must always finish its turn, or a flush would wait for ever.
                failure = e;
                if (attempt == 0 && SetAsideBlockingEntries(null) == 0) Thread.Sleep(RetryDelay);
            }
        }
        var problem = new SaveFailure(FilePath, failure!.Message);
        _saveProblem = problem;
        // The same refusal at every save is one line, not one per level.
        if (problem != _lastLoggedProblem) Log.Error(problem.ToString());
        _lastLoggedProblem = problem;
        return false;
    }

    /// <summary>
    /// A folder where the file, its backup or their temporary files must go blocks every write:
    /// each one found is renamed aside like an unreadable file. Returns how many were moved;
    /// each move (or failure to move) is logged and added to <paramref name="problems"/>.
    /// </summary>
    private int SetAsideBlockingEntries(List<string>? problems)
    {
        var moved = 0;
        foreach (var path in new[] { FilePath, BackupPath, FilePath + AtomicFile.TempSuffix, BackupPath + AtomicFile.TempSuffix })
        {
            if (!Directory.Exists(path)) continue;
            var target = AsideName(path);
            string problem;
            try
            {
                Directory.Move(path, target);
                moved++;
                problem = $"a folder stood where the stored preferences file {path} goes; kept as {target}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"a folder stands where the stored preferences file {path} goes, and it could not be moved aside: {e.Message}";
            }
            problems?.Add(problem);
            Log.Error(problem);
        }
        return moved;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            // Sorted so that two saves of the same values give the same bytes.
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                var e = _values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        // JSON has no NaN or infinities; they go as text.
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // ---- loading ---------------------------------------------------------------------

    /// <summary>
    /// Replaces the values in memory with the stored ones: the main file, else the backup, else
    /// nothing. Every unreadable file is logged with its path and the reason, and renamed aside.
    /// Values recovered from the backup count as unsaved, so the next <see cref="Save"/> restores
    /// the main file.
    /// </summary>
    public void Reload()
    {
        Flush();
        _values.Clear();
        _mismatchReported.Clear();
        _loadProblems.Clear();
        _changeCount = _writtenCount;
        _snapshotCount = -1;
        LoadedFrom = PreferencesSource.Empty;
        SetAsideBlockingEntries(_loadProblems);

        var mainMissing = !File.Exists(FilePath);
        if (!mainMissing && TryLoadFile(FilePath))
        {
            LoadedFrom = PreferencesSource.File;
            return;
        }

        if (File.Exists(BackupPath) && TryLoadFile(BackupPath))
        {
            LoadedFrom = PreferencesSource.Backup;
            _changeCount++;
            if (mainMissing) Log.Warning($"stored preferences file {FilePath} is missing; using the backup {BackupPath}");
            else Log.Warning($"stored preferences recovered from the backup {BackupPath}");
        }
        else if (!mainMissing || _loadProblems.Count > 0)
        {
            Log.Warning($"stored preferences start empty: no readable file in {DirectoryPath}");
        }
    }

    /// <summary>
    /// The text stored under <paramref name="key"/> in the backup file (the version before the
    /// last save), read without changing anything in memory or on disk; null when the backup is
    /// missing, unreadable, or holds no text under that key.
    /// </summary>
    public string? ReadBackupString(string key)
    {
        try
        {
            if (!File.Exists(BackupPath)) return null;
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (Parse(File.ReadAllBytes(BackupPath), loaded) is not null) return null;
            return loaded.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool TryLoadFile(string path)
    {
        string? reason;
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            reason = bytes.Length == 0 ? "the file is empty" : Parse(bytes, loaded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it cannot be read: {e.Message}";
        }

        if (reason is null)
        {
            foreach (var (k, v) in loaded) _values[k] = v;
            return true;
        }

        var aside = SetAside(path);
        var problem = aside is null
            ? $"stored preferences file {path} is unreadable ({reason}); it could not be moved aside"
            : $"stored preferences file {path} is unreadable ({reason}); kept as {aside}";
        _loadProblems.Add(problem);
        Log.Error(problem);
        return false;
    }

    /// <summary>Reads the file layout into <paramref name="into"/>; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version))
                return "there is no \"format\" number";
            if (version != FormatVersion) return $"format {version} is not known (expected {FormatVersion})";
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "there is no \"values\" object";

            foreach (var p in values.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) return $"the value of '{p.Name}' is not an object";
                var props = v.EnumerateObject().ToArray();
                if (props.Length != 1) return $"the value of '{p.Name}' must have exactly one of \"int\", \"float\", \"string\"";
                var (type, raw) = (props[0].Name, props[0].Value);
                switch (type)
                {
                    case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                        into[p.Name] = new Entry(Kind.Int, i, 0f, null);
                        break;
                    case "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var f) && float.IsFinite(f):
                        into[p.Name] = new Entry(Kind.Float, 0, f, null);
                        break;
                    case "float" when raw.ValueKind == JsonValueKind.String && raw.GetString() is "NaN" or "Infinity" or "-Infinity":
                        into[p.Name] = new Entry(Kind.Float, 0, float.Parse(raw.GetString()!, CultureInfo.InvariantCulture), null);
                        break;
                    case "string" when raw.ValueKind == JsonValueKind.String:
                        into[p.Name] = new Entry(Kind.String, 0, 0f, raw.GetString());
                        break;
                    default:
                        return $"the value of '{p.Name}' is not a valid {type}";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        catch (InvalidOperationException e)
        {
            return $"not valid text: {e.Message}";
        }
    }

    /// <summary>A free name beside <paramref name="path"/> for keeping it aside: <c>.corrupt-&lt;utc stamp&gt;</c>, numbered when taken.</summary>
    private string AsideName(string path)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + CorruptInfix + stamp;
        for (var n = 1; Path.Exists(target); n++) target = $"{path}{CorruptInfix}{stamp}-{n}";
        return target;
    }

    /// <summary>Renames an unreadable file out of the way, never over another one; null when that fails too.</summary>
    private string? SetAside(string path)
    {
        var target = AsideName(path);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save will write over the original, so keep a copy of its bytes at least.
            try
            {
                File.Copy(path, target);
                Log.Error($"could not move the unreadable file {path} aside ({e.Message}); copied it to {target}");
                return target;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not move or copy the unreadable file {path} aside: {e2.Message}");
                return null;
            }
        }
    }
}
