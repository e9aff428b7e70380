using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkiaSharp;
using TraceTint.Engine;

namespace TraceTint.Game.Albums;

/// <summary>The small record kept beside each album picture ("ID.json").</summary>
public sealed class AlbumRecord
{
    public string id { get; set; } = "";
    /// <summary>The picture's id in the catalogue.</summary>
    public string picture { get; set; } = "";
    public int level { get; set; }
    public string theme { get; set; } = "";
    /// <summary>The gallery picture's id, empty for a level.</summary>
    public string gallery { get; set; } = "";
    /// <summary>When it was finished, UTC, ISO 8601.</summary>
    public string date { get; set; } = "";
    /// <summary>Share of regions painted in their right colour, 0–1.</summary>
    public float accuracy { get; set; }
    public bool favourite { get; set; }
    /// <summary>Seconds of play the recording spans.</summary>
    public float seconds { get; set; }

    /// <summary>The world rectangle of the picture (before its margin), so a replay frames it as the picture is.</summary>
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; }
    public float height { get; set; }

    [JsonIgnore] public Rect Bounds => new(x, y, width, height);

    [JsonIgnore] public bool IsGallery => gallery.Length > 0;

    public DateTime DateUtc() =>
        DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : DateTime.MinValue;

    /// <summary>"24 Dec 2026, 17:46" in UTC.</summary>
    public string DateText() => DateUtc() == DateTime.MinValue ? "" : DateUtc().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    public string AccuracyText() => ((int)MathF.Ceiling(Mathf.Clamp01(accuracy) * 100f - 0.001f)).ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>An album entry found on disk: its record and where its files are.</summary>
public sealed record AlbumEntry(AlbumRecord record, string pngPath, string strokesPath)
{
    public string id => record.id;
}

[JsonSerializable(typeof(AlbumRecord))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class AlbumJson : JsonSerializerContext;

/// <summary>
/// The player's own finished pictures, kept in <c>album/</c> of the data directory: per picture
/// "ID.png" (the picture as painted, <see cref="PictureLongSide"/> pixels on its longer side),
/// "ID.strokes" (its <see cref="StrokeRecording"/>) and "ID.json" (its <see cref="AlbumRecord"/>),
/// the record written last, so a picture whose record is there is whole. Every write (painting,
/// encoding, files, pruning) runs on one worker, one after another, never on the main thread;
/// what it finds comes back through the main-thread dispatcher (<see cref="Changed"/>,
/// <see cref="Problem"/>); only the small pending file of a win is written at once, on the main
/// thread (<see cref="AlbumPending"/>). A refused write loses only the picture being written. At most
/// <see cref="Capacity"/> pictures are kept: the oldest that are not favourites go first.
/// </summary>
public sealed class Album : IDisposable
{
    public const string FolderName = "album";
    public const int Capacity = 300;
    public const int PictureLongSide = 1024;

    private readonly MainThreadDispatcher? _dispatcher;
    private readonly string _contentDir;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private List<AlbumEntry> _entries = new();

    /// <summary>The album in <paramref name="folder"/>; its pictures are read on the worker, so a start never waits for them (<see cref="Changed"/> says when they are in).</summary>
    public Album(string folder, MainThreadDispatcher? dispatcher, string contentDir)
    {
        Folder = Path.GetFullPath(folder);
        _dispatcher = dispatcher;
        _contentDir = contentDir;
        // A run killed after a win left its picture pending: finish it before the first reading.
        Enqueue(FinishPending, "My pictures cannot be read");
    }

    public string Folder { get; }

    /// <summary>The pictures, newest first, as the main thread last heard of them.</summary>
    public IReadOnlyList<AlbumEntry> Entries => _entries;

    /// <summary>True once the worker's first reading of the folder has come back.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Raised on the main thread after the pictures changed on disk.</summary>
    public event Action? Changed;

    /// <summary>Raised on the main thread with a sentence for the player (what was not kept, why, where) when a write was refused.</summary>
    public event Action<string>? Failed;

    /// <summary>The last refused write, for the player; null while all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Pictures kept since start, and the last one's write time on the worker (paint, encode, files), for figures.</summary>
    public int KeptCount { get; private set; }
    public TimeSpan LastWriteTime { get; private set; }

    /// <summary>The album of <paramref name="runtime"/>'s game, when one is installed.</summary>
    public static Album? Of(Runtime? runtime) => runtime?.Get<Album>();

    /// <summary>
    /// Pictures waiting in memory for the worker at most; past it a win's picture waits only in its
    /// pending file, which the worker finishes when it catches up (a game wins far slower than
    /// this; a headless run as fast as frames go does not).
    /// </summary>
    public const int MaxQueued = 4;

    private int _queuedPictures;
    private bool _sweepQueued;

    /// <summary>
    /// Keeps a finished picture. Its pending file (<see cref="AlbumPending"/>) is written before
    /// this returns, so the picture survives a kill from then on; the painting and the album's
    /// files are queued to the worker and the caller goes on. <paramref name="handover"/> is what
    /// taking the picture cost the main thread, for the log.
    /// </summary>
    public void Keep(AlbumRecord record, PictureDrawing drawing, StrokeRecording recording, TimeSpan handover = default)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var strokes = recording.Encode();
        record.id = UniqueId(record);
        var pending = AlbumPending.Write(Folder, record, strokes, drawing);
        handover += System.Diagnostics.Stopwatch.GetElapsedTime(started);
        bool inMemory, sweep = false;
        lock (_gate)
        {
            inMemory = _queuedPictures < MaxQueued || pending is null;
            if (inMemory) _queuedPictures++;
            else if (!_sweepQueued) sweep = _sweepQueued = true;
        }
        if (sweep) Enqueue(FinishPending, "A picture is not kept in My pictures");
        if (!inMemory) return;
        Enqueue(() =>
        {
            lock (_gate) _queuedPictures--;
            var took = WritePicture(record, strokes, drawing, prune: true);
            if (pending is not null) File.Delete(pending);
            Log.Info($"album: kept '{record.picture}' as {record.id}.png ({strokes.Length} bytes of strokes; {handover.TotalMilliseconds:0.0} ms on the main thread, written in {took.TotalMilliseconds:0} ms off it)");
            return () =>
            {
                KeptCount++;
                LastWriteTime = took;
            };
        }, "This picture is not kept in My pictures");
    }

    // On the worker: paints the picture and writes its files, the record last; the time it took.
    private TimeSpan WritePicture(AlbumRecord record, byte[] strokes, PictureDrawing drawing, bool prune)
    {
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        Directory.CreateDirectory(Folder);
        var id = record.id;
        using (var bitmap = drawing.Paint(PictureLongSide, _contentDir))
        using (var png = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            AtomicFile.Write(Path.Combine(Folder, id + ".png"), png.AsSpan());
        AtomicFile.Write(Path.Combine(Folder, id + ".strokes"), strokes);
        AtomicFile.Write(Path.Combine(Folder, id + ".json"), JsonSerializer.SerializeToUtf8Bytes(record, AlbumJson.Default.AlbumRecord));
        if (prune) Prune(Folder, Capacity);
        return System.Diagnostics.Stopwatch.GetElapsedTime(began);
    }

    /// <summary>
    /// On the worker: paints the newest <see cref="MaxQueued"/> pending pictures the folder holds
    /// (a killed run's, or those past <see cref="MaxQueued"/>) and queues itself again while more
    /// are left, so other work is not held up and new pictures go first. Past
    /// <see cref="Capacity"/> pending pictures the oldest are dropped, as pruning would drop them
    /// next. A damaged pending file is logged and removed.
    /// </summary>
    private Action? FinishPending()
    {
        lock (_gate) _sweepQueued = false;
        if (!Directory.Exists(Folder)) return null;
        var files = Directory.GetFiles(Folder, "*" + AlbumPending.Suffix).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        if (files.Count == 0) return null;
        var kept = 0;
        foreach (var old in files.Skip(Capacity)) File.Delete(old);
        if (files.Count > Capacity) Log.Info($"album: {files.Count - Capacity} older pending picture(s) beyond the album's {Capacity} dropped");
        foreach (var file in files.Take(System.Math.Min(MaxQueued, Capacity)))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            try
            {
                // Killed after the record was written: the picture is whole already.
                if (!File.Exists(Path.Combine(Folder, id + ".json")))
                {
                    var (record, strokes, drawing) = AlbumPending.Read(file);
                    record.id = id;
                    WritePicture(record, strokes, drawing, prune: false);
                    kept++;
                }
                File.Delete(file);
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or EndOfStreamException or NotSupportedException)
            {
                Log.Warning($"album: the pending picture {Path.GetFileName(file)} cannot be read ({e.Message}); it is removed");
                File.Delete(file);
            }
        }
        Prune(Folder, Capacity);
        if (kept > 0) Log.Info($"album: {kept} picture(s) finished from their pending files");
        if (files.Count > MaxQueued)
        {
            var again = false;
            lock (_gate)
                if (!_sweepQueued) again = _sweepQueued = true;
            if (again) Enqueue(FinishPending, "A picture is not kept in My pictures");
        }
        return () => KeptCount += kept;
    }

    /// <summary>Marks or unmarks <paramref name="entry"/> as a favourite (kept when the album is pruned).</summary>
    public void SetFavourite(AlbumEntry entry, bool favourite)
    {
        entry.record.favourite = favourite;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(entry.record, AlbumJson.Default.AlbumRecord);
        Enqueue(() =>
        {
            AtomicFile.Write(Path.Combine(Folder, entry.id + ".json"), bytes);
            return null;
        }, "The favourite mark is not saved");
    }

    /// <summary>Waits until every queued write is done; at shutdown and in tests.</summary>
    public void Flush()
    {
        // Work may queue more work (the pending pictures go a few at a time): wait until none is added.
        while (true)
        {
            Task tail;
            lock (_gate) tail = _tail;
            tail.GetAwaiter().GetResult();
            lock (_gate)
                if (ReferenceEquals(tail, _tail)) return;
        }
    }

    public void Dispose() => Flush();

    /// <summary>Writes queued to the worker and not yet done (any thread).</summary>
    public int Pending => Volatile.Read(ref _pending);

    private int _pending;

    private void Enqueue(Func<Action?> work, string what)
    {
        lock (_gate)
        {
            Interlocked.Increment(ref _pending);
            _tail = _tail.ContinueWith(_ =>
            {
                Action? done = null;
                string? problem = null;
                try { done = work(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = $"{what}:\n{Reason(e)} ({Folder})";
                    Log.Error($"album: {what}: {e.Message} ({Folder})");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problem = $"{what}:\n{e.GetType().Name}: {e.Message}";
                    Log.Exception(e, "album");
                }
                var entries = Read(Folder);
                void Apply()
                {
                    done?.Invoke();
                    _entries = entries;
                    Loaded = true;
                    if (problem is not null)
                    {
                        Problem = problem;
                        Failed?.Invoke(problem);
                    }
                    Changed?.Invoke();
                }
                Interlocked.Decrement(ref _pending);
                if (_dispatcher is { } d) d.Post(Apply);
                else Apply();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>A short reason for the player: a full disk and a refused folder said plainly.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "the folder may not be written to",
        IOException io when (io.HResult & 0xFFFF) == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        _ => e.Message,
    };

    private static string UniqueId(AlbumRecord record)
    {
        var stamp = record.DateUtc() == DateTime.MinValue ? DateTime.UnixEpoch : record.DateUtc();
        return stamp.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture) + "-" + SafeName(record.picture);
    }

    /// <summary>The letters, digits and dashes of <paramref name="name"/> ("picture" when none are left).</summary>
    public static string SafeName(string name)
    {
        var chars = name.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_').ToArray();
        return chars.Length == 0 ? "picture" : new string(chars);
    }

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>
    /// The whole pictures in <paramref name="folder"/>, newest first. A record that cannot be read
    /// or whose picture is missing is skipped and logged; a missing folder is an empty album.
    /// </summary>
    public static List<AlbumEntry> Read(string folder)
    {
        var entries = new List<AlbumEntry>();
        if (!Directory.Exists(folder)) return entries;
        string[] files;
        try { files = Directory.GetFiles(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"album: {folder} cannot be read ({e.Message}); the album shows nothing");
            return entries;
        }
        foreach (var json in files)
        {
            var id = Path.GetFileNameWithoutExtension(json);
            var png = Path.Combine(folder, id + ".png");
            try
            {
                var record = JsonSerializer.Deserialize(File.ReadAllBytes(json), AlbumJson.Default.AlbumRecord)
                             ?? throw new JsonException("the record is empty");
                if (!File.Exists(png)) throw new FileNotFoundException($"its picture {id}.png is missing");
                record.id = id;
                entries.Add(new AlbumEntry(record, png, Path.Combine(folder, id + ".strokes")));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"album: entry {id} is skipped: {e.Message}");
            }
        }
        entries.Sort((a, b) =>
        {
            var c = b.record.DateUtc().CompareTo(a.record.DateUtc());
            return c != 0 ? c : string.CompareOrdinal(b.id, a.id);
        });
        return entries;
    }

    /// <summary>Removes the oldest pictures that are not favourites until at most <paramref name="capacity"/> are left.</summary>
    public static void Prune(string folder, int capacity)
    {
        var entries = Read(folder);
        var over = entries.Count - capacity;
        for (var i = entries.Count - 1; i >= 0 && over > 0; i--)
        {
            var e = entries[i];
            if (e.record.favourite) continue;
            // The record first: a picture without it is no longer in the album, whatever else is left.
            File.Delete(Path.Combine(folder, e.id + ".json"));
            File.Delete(e.pngPath);
            File.Delete(e.strokesPath);
            Log.Info($"album: {e.id} pruned (the album keeps {capacity} pictures)");
            over--;
        }
    }

    // ---- copies out ------------------------------------------------------------------------

    /// <summary>The readable file name of an entry: "Trace and Tint - sun - 2026-12-24 17-46.png".</summary>
    public static string ExportName(AlbumRecord record)
    {
        var date = record.DateUtc() == DateTime.MinValue ? "" : " - " + record.DateUtc().ToString("yyyy-MM-dd HH-mm", CultureInfo.InvariantCulture);
        return $"{GameInfo.Title.Replace("&", "and", StringComparison.Ordinal)} - {SafeName(record.picture)}{date}.png";
    }

    /// <summary>
    /// Copies <paramref name="entry"/>'s picture into <paramref name="folder"/> under its
    /// <see cref="ExportName"/>, with " (2)", " (3)"… when that name is taken: an existing file is
    /// never replaced. Returns the path written; throws what the disk throws.
    /// </summary>
    public static string CopyOut(AlbumEntry entry, string folder)
    {
        Directory.CreateDirectory(folder);
        var name = ExportName(entry.record);
        var stem = Path.GetFileNameWithoutExtension(name);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? name : $"{stem} ({n}).png");
            try
            {
                // CreateNew: a file that appeared meanwhile is never overwritten.
                using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                using var source = File.OpenRead(entry.pngPath);
                source.CopyTo(target);
                target.Flush(true);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
    }

    /// <summary>Every picture of the album in <paramref name="albumFolder"/> copied into <paramref name="outFolder"/>; the paths written.</summary>
    public static List<string> Export(string albumFolder, string outFolder)
    {
        var written = new List<string>();
        foreach (var entry in Read(albumFolder)) written.Add(CopyOut(entry, outFolder));
        return written;
    }

    /// <summary>
    /// The user's pictures folder: <c>XDG_PICTURES_DIR</c> from the environment, else from
    /// <c>~/.config/user-dirs.dirs</c>, else <c>~/Pictures</c>.
    /// </summary>
    public static string PicturesFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var given = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(given)) return Expand(given, home);
        var config = environment("XDG_CONFIG_HOME");
        var dirs = Path.Combine(string.IsNullOrWhiteSpace(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (var line in File.ReadLines(dirs))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = t["XDG_PICTURES_DIR=".Length..].Trim('"');
                    if (value.Length > 0) return Expand(value, home);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"album: {dirs} cannot be read ({e.Message}); pictures go to ~/Pictures");
        }
        return Path.Combine(home, "Pictures");
    }

    private static string Expand(string value, string home) =>
        Path.GetFullPath(value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : value.StartsWith('~') ? home + value[1..] : value);
}
