using System.Diagnostics;
using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game.Content;

/// <summary>What level choice and the list screens need of a picture, kept in the picture index.</summary>
public sealed class PictureSummary
{
    public string slogan = "";
    public string idGallery = "";

    /// <summary>The icon's art, relative to the content folder; null when the picture has none.</summary>
    public string? icon;
    public bool useColorBound;
    public LevelTypeTheme theme;
    public LevelCountry country;
    public int outlines;
    public int regions;

    public static PictureSummary Of(LevelTemplate t) => new()
    {
        slogan = t.slogan,
        idGallery = t.idGallery,
        icon = t.icon?.path,
        useColorBound = t.useColorBound,
        theme = t.levelTypeTheme,
        country = t.levelCountry,
        outlines = t.OutlineCount,
        regions = t.PlayableRegionCount,
    };
}

/// <summary>A file an index entry was made from, with the size and modification time it had then.</summary>
public sealed class IndexedFile
{
    public string path = "";
    public long size;
    public long time;
}

/// <summary>One picture of the index: where it came from, what was wrong with it, and its summary when it was sound.</summary>
public sealed class IndexEntry
{
    public string id = "";
    public List<IndexedFile> files = new();
    public List<ContentProblem> problems = new();
    public PictureSummary? summary;
}

/// <summary>
/// The picture index file: entries made by one build of the game for one content folder, as
/// JSON read and written by hand with the document reader the catalogue file already uses (no
/// serialiser to start up).
/// </summary>
public sealed class PictureIndex
{
    public int version;
    public string build = "";
    public string contentDir = "";
    public List<IndexEntry> pictures = new();

    public byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + pictures.Count * 320);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(version), version);
            w.WriteString(nameof(build), build);
            w.WriteString(nameof(contentDir), contentDir);
            w.WriteStartArray(nameof(pictures));
            foreach (var e in pictures)
            {
                w.WriteStartObject();
                w.WriteString(nameof(e.id), e.id);
                w.WriteStartArray(nameof(e.files));
                foreach (var f in e.files)
                {
                    w.WriteStartObject();
                    w.WriteString(nameof(f.path), f.path);
                    w.WriteNumber(nameof(f.size), f.size);
                    w.WriteNumber(nameof(f.time), f.time);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray(nameof(e.problems));
                foreach (var p in e.problems)
                {
                    w.WriteStartObject();
                    w.WriteString(nameof(p.file), p.file);
                    w.WriteString(nameof(p.element), p.element);
                    w.WriteString(nameof(p.reason), p.reason);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (e.summary is { } s)
                {
                    w.WriteStartObject(nameof(e.summary));
                    w.WriteString(nameof(s.slogan), s.slogan);
                    w.WriteString(nameof(s.idGallery), s.idGallery);
                    if (s.icon is { } icon) w.WriteString(nameof(s.icon), icon);
                    w.WriteBoolean(nameof(s.useColorBound), s.useColorBound);
                    w.WriteNumber(nameof(s.theme), (int)s.theme);
                    w.WriteNumber(nameof(s.country), (int)s.country);
                    w.WriteNumber(nameof(s.outlines), s.outlines);
                    w.WriteNumber(nameof(s.regions), s.regions);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads an index written by <see cref="ToJson"/>; throws <see cref="InvalidDataException"/> (or <see cref="JsonException"/>) for anything else.</summary>
    // Runs once per start over every picture: compiled optimised at once, not first as unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static PictureIndex FromJson(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var index = new PictureIndex
        {
            version = Int(root, nameof(version)),
            build = Text(root, nameof(build)),
            contentDir = Text(root, nameof(contentDir)),
        };
        foreach (var e in Array(root, nameof(pictures)))
        {
            var entry = new IndexEntry { id = Text(e, nameof(IndexEntry.id)) };
            foreach (var f in Array(e, nameof(IndexEntry.files)))
                entry.files.Add(new IndexedFile { path = Text(f, nameof(IndexedFile.path)), size = Long(f, nameof(IndexedFile.size)), time = Long(f, nameof(IndexedFile.time)) });
            foreach (var p in Array(e, nameof(IndexEntry.problems)))
                entry.problems.Add(new ContentProblem(Text(p, nameof(ContentProblem.file)), Text(p, nameof(ContentProblem.element)), Text(p, nameof(ContentProblem.reason))));
            if (e.TryGetProperty(nameof(IndexEntry.summary), out var s))
            {
                entry.summary = new PictureSummary
                {
                    slogan = Text(s, nameof(PictureSummary.slogan)),
                    idGallery = Text(s, nameof(PictureSummary.idGallery)),
                    icon = s.TryGetProperty(nameof(PictureSummary.icon), out _) ? Text(s, nameof(PictureSummary.icon)) : null,
                    useColorBound = s.TryGetProperty(nameof(PictureSummary.useColorBound), out var b) && b.ValueKind == JsonValueKind.True,
                    theme = (LevelTypeTheme)Int(s, nameof(PictureSummary.theme)),
                    country = (LevelCountry)Int(s, nameof(PictureSummary.country)),
                    outlines = Int(s, nameof(PictureSummary.outlines)),
                    regions = Int(s, nameof(PictureSummary.regions)),
                };
            }
            else if (entry.problems.Count == 0) throw new InvalidDataException($"the entry '{entry.id}' has neither a summary nor problems");
            if (entry.files.Count == 0) throw new InvalidDataException($"the entry '{entry.id}' names no file");
            index.pictures.Add(entry);
        }
        return index;
    }

    private static JsonElement Field(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"'{name}' is missing");

    private static string Text(JsonElement o, string name) =>
        Field(o, name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new InvalidDataException($"'{name}' must be a text");

    private static long Long(JsonElement o, string name) =>
        Field(o, name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt64(out var n) ? n : throw new InvalidDataException($"'{name}' must be a whole number");

    private static int Int(JsonElement o, string name) => checked((int)Long(o, name));

    private static JsonElement.ArrayEnumerator Array(JsonElement o, string name) =>
        Field(o, name) is { ValueKind: JsonValueKind.Array } v ? v.EnumerateArray() : throw new InvalidDataException($"'{name}' must be a list");
}

public sealed partial class ContentCatalogue
{
    /// <summary>Where the game keeps the picture index, inside the data directory.</summary>
    public const string IndexFolder = "cache";
    public const string IndexFileName = "picture-index.json";

    /// <summary>The index format; a file of another version is rebuilt.</summary>
    private const int IndexVersion = 1;

    /// <summary>Largest index read: a picture takes a few hundred bytes.</summary>
    private const long MaxIndexBytes = 64 << 20;

    /// <summary>How many picture files were read whole by this catalogue (to build index entries, or to play and show).</summary>
    public int PicturesRead => _picturesRead;

    /// <summary>How many pictures came from the index without their file being read.</summary>
    public int PicturesFromIndex { get; private set; }

    private int _picturesRead;
    private string? _indexFile;
    private readonly object _indexGate = new();
    private Dictionary<string, IndexEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>The index file in <paramref name="dataDir"/>.</summary>
    public static string IndexPath(string dataDir) => Path.Combine(dataDir, IndexFolder, IndexFileName);

    /// <summary>
    /// Opens the content under <paramref name="contentDir"/> through the picture index
    /// <paramref name="indexFile"/>: a picture whose files have the size and modification time
    /// the index holds is taken from its entry (its problems reported again) and read only when
    /// it is played or shown (<see cref="LevelTemplate.Read"/>); any other is read whole now and
    /// its entry made afresh. A changed index is written back atomically; an unreadable one is
    /// logged and rebuilt. Any thread, like <see cref="Load"/>.
    /// </summary>
    public static ContentCatalogue Open(string contentDir, string indexFile)
    {
        var watch = Stopwatch.StartNew();
        var c = new ContentCatalogue { _contentDir = Path.GetFullPath(contentDir), _indexFile = Path.GetFullPath(indexFile) };
        c.LoadCore();
        c.Finish(watch);
        return c;
    }

    private static string BuildStamp()
    {
        var assembly = typeof(ContentCatalogue).Assembly;
        // Another build may read pictures differently: its entries are not trusted.
        try { return assembly.ManifestModule.ModuleVersionId.ToString("N"); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException) { return assembly.GetName().Version?.ToString() ?? ""; }
    }

    private Dictionary<string, IndexEntry> ReadIndex(string build)
    {
        var empty = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
        var file = _indexFile!;
        if (!File.Exists(file)) return empty;
        PictureIndex index;
        try
        {
            if (new FileInfo(file).Length > MaxIndexBytes) throw new InvalidDataException($"it is larger than {MaxIndexBytes >> 20} MiB");
            index = PictureIndex.FromJson(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or OverflowException)
        {
            Log.Error($"content: the picture index {file} cannot be read ({e.Message}); it is rebuilt");
            return empty;
        }
        if (index.version != IndexVersion || index.build != build || index.contentDir != _contentDir)
        {
            Log.Info("content: the picture index was made by another build or for another content folder; it is rebuilt");
            return empty;
        }
        foreach (var e in index.pictures) empty[e.id] = e;
        return empty;
    }

    private void WriteIndex(string build)
    {
        if (_indexFile is not { } file) return;
        lock (_indexGate)
        {
            var index = new PictureIndex
            {
                version = IndexVersion,
                build = build,
                contentDir = _contentDir,
                pictures = _entries.Values.OrderBy(e => e.id, StringComparer.Ordinal).ToList(),
            };
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                AtomicFile.Write(file, index.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only start-up time is lost: the next start reads the pictures again.
                Log.Warning($"content: the picture index {file} cannot be written ({e.Message})");
            }
        }
    }

    /// <summary>Reads index entries for <paramref name="ids"/> where they are current, and the other pictures whole.</summary>
    // Runs once per start over every picture: compiled optimised at once, not first as unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void IndexPictures(List<string> ids)
    {
        var build = BuildStamp();
        var old = ReadIndex(build);
        var stamps = new Dictionary<string, (long size, long time)>(StringComparer.Ordinal);
        (long size, long time) Stamp(string rel)
        {
            if (stamps.TryGetValue(rel, out var s)) return s;
            var info = new FileInfo(Path.Combine(_contentDir, rel));
            s = info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (-1, 0);
            stamps[rel] = s;
            return s;
        }

        bool Current(IndexEntry e)
        {
            foreach (var f in e.files)
                if (Stamp(f.path) != (f.size, f.time)) return false;
            return e.files.Count > 0;
        }

        var stale = new List<string>();
        var entries = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (!BadId(id) && old.TryGetValue(id, out var e) && Current(e))
            {
                entries[id] = e;
                PicturesFromIndex++;
            }
            else
            {
                stale.Add(id);
                // Before the read: a change while it reads shows at the next start.
                if (!BadId(id)) Stamp($"{LevelsFolder}/{id}.svg");
            }
        }

        var (templates, found) = stale.Count == 0 ? ([], []) : ReadWhole(stale);
        for (var i = 0; i < stale.Count; i++)
        {
            var id = stale[i];
            if (BadId(id))
            {
                entries[id] = new IndexEntry { id = id, problems = found[i] };
                continue;
            }
            var entry = new IndexEntry { id = id, problems = found[i], summary = templates[i] is { } t ? PictureSummary.Of(t) : null };
            var rel = $"{LevelsFolder}/{id}.svg";
            var files = new List<string> { rel };
            if (templates[i] is { } read)
                files.AddRange(read.decorSprites.Select(d => d.sprite.path).Append(read.icon?.path).OfType<string>().Where(p => p != rel).Distinct(StringComparer.Ordinal));
            foreach (var f in files)
            {
                var (size, time) = Stamp(f);
                entry.files.Add(new IndexedFile { path = f, size = size, time = time });
            }
            entries[id] = entry;
        }

        // In catalogue order, as a whole read reports them; the whole pictures just read are
        // dropped again: each is read when it is played or shown.
        foreach (var id in ids)
        {
            var entry = entries[id];
            _problems.AddRange(entry.problems);
            if (entry.summary is { } summary) _pictures[id] = Entry(id, summary);
            else if (entry.files.Count == 0) entries.Remove(id); // a bad id: nothing to keep
        }
        _entries = entries;
        if (stale.Count > 0 || old.Count != entries.Count) WriteIndex(build);
    }

    private LevelTemplate Entry(string id, PictureSummary summary) =>
        LevelTemplate.Entry(id, $"{LevelsFolder}/{id}.svg", summary, problems => ReadPicture(problems, id), PictureRead);

    private LevelTemplate? ReadPicture(List<ContentProblem> problems, string id)
    {
        Interlocked.Increment(ref _picturesRead);
        var full = Path.Combine(_contentDir, LevelsFolder, id + ".svg");
        if (!File.Exists(full))
        {
            problems.Add(new ContentProblem($"{LevelsFolder}/{id}.svg", "", $"picture '{id}' named in {CatalogueFile} does not exist"));
            return null;
        }
        return SvgPictureReader.ReadFile(full, _contentDir, problems);
    }

    // A picture read to be played that turned out bad: its entry says so from now on.
    private void PictureRead(LevelTemplate t, IReadOnlyList<ContentProblem> problems)
    {
        if (problems.Count == 0 || _indexFile is null) return;
        lock (_indexGate)
        {
            if (!_entries.TryGetValue(t.id, out var entry)) return;
            var files = entry.files.Select(f =>
            {
                var info = new FileInfo(Path.Combine(_contentDir, f.path));
                return new IndexedFile { path = f.path, size = info.Exists ? info.Length : -1, time = info.Exists ? info.LastWriteTimeUtc.Ticks : 0 };
            }).ToList();
            _entries[t.id] = new IndexEntry { id = t.id, files = files, problems = problems.ToList() };
        }
        var build = BuildStamp();
        _ = Task.Run(() => WriteIndex(build));
    }
}
