using System.Text;
using System.Text.Json;

namespace TraceTint.Engine;

/// <summary>
/// A JSON settings or content file read whatever it holds: a missing, oversized or malformed
/// file, or one whose top level is not an object, gives an empty <see cref="Root"/>. Every
/// problem, here and in the typed reads of <see cref="JsonSection"/>, becomes one line naming
/// the file and the key, logged as an error (unless the caller collects them itself) and kept in
/// <see cref="Problems"/>. Duplicate keys are problems too; the last value of such a key is read.
/// Nothing here throws for any content. Read on one thread at a time.
/// </summary>
public sealed class JsonSettingsFile
{
    /// <summary>Largest file read by default: settings files are a few kilobytes.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    private readonly List<string> _problems = new();
    private readonly bool _log;

    /// <summary>How problems name the file (its path, or a name the caller gave).</summary>
    public string Name { get; }

    /// <summary>The top-level object; an empty object when the file could not be used.</summary>
    public JsonSection Root { get; private set; }

    /// <summary>Every problem found so far, in order, as logged.</summary>
    public IReadOnlyList<string> Problems => _problems;

    private JsonSettingsFile(string name, bool log)
    {
        Name = name;
        _log = log;
        Root = new JsonSection(this, "", EmptyObject);
    }

    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>
    /// Reads <paramref name="path"/>. A missing file is a problem only when <paramref name="required"/>.
    /// With <paramref name="log"/> false, problems are only collected (the caller reports them).
    /// </summary>
    public static JsonSettingsFile Load(string path, string? name = null, long maxBytes = DefaultMaxBytes,
        bool allowComments = false, bool required = true, bool log = true)
    {
        var file = new JsonSettingsFile(name ?? path, log);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (required) file.Problem("", "cannot be read: the file does not exist; defaults are used");
                return file;
            }
            if (info.Length > maxBytes)
            {
                file.Problem("", $"is {info.Length} bytes, more than the limit of {maxBytes}; defaults are used");
                return file;
            }
            file.ParseInto(File.ReadAllBytes(path), allowComments);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Problem("", $"cannot be read ({e.Message}); defaults are used");
        }
        return file;
    }

    /// <summary>Reads JSON <paramref name="text"/> as if it were the file <paramref name="name"/>.</summary>
    public static JsonSettingsFile Parse(string text, string name, bool allowComments = false, bool log = true)
    {
        var file = new JsonSettingsFile(name, log);
        file.ParseInto(Encoding.UTF8.GetBytes(text), allowComments);
        return file;
    }

    private void ParseInto(byte[] bytes, bool allowComments)
    {
        // The parser checks the text of strings only when they are read: check it all first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            Problem("", "is not UTF-8 text; defaults are used");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = allowComments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
                AllowTrailingCommas = allowComments,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("", $"holds {JsonSection.Describe(root.ValueKind)} where one object is expected; defaults are used");
                return;
            }
            ReportDuplicates(root, "");
            Root = new JsonSection(this, "", root.Clone());
        }
        catch (JsonException e)
        {
            Problem("", $"is not valid JSON ({e.Message}); defaults are used");
        }
    }

    // JsonDocument keeps duplicate keys and lookups find the last; a second value is most
    // likely an editing slip, so it is named. Depth is bounded by the parser's limit of 64.
    private void ReportDuplicates(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var key = JsonSection.Join(path, p.Name);
                if (!seen.Add(p.Name)) Problem(key, "appears more than once; the last value is used");
                ReportDuplicates(p.Value, key);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in e.EnumerateArray()) ReportDuplicates(item, $"{path}[{i++}]");
        }
    }

    /// <summary>Records (and logs, unless collecting) one problem about <paramref name="key"/> ("" for the whole file).</summary>
    public void Problem(string key, string reason)
    {
        var line = key.Length == 0 ? $"{Name}: {reason}" : $"{Name}: key '{key}' {reason}";
        _problems.Add(line);
        if (_log) Log.Error(line);
    }
}
