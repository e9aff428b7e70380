using System.Text.Json;

namespace TraceTint.Engine;

/// <summary>
/// One value of a <see cref="JsonSettingsFile"/> at a key path ("attribution.levelWinTokens").
/// Typed reads take a fallback: an absent key gives it quietly; a key holding the wrong kind of
/// value, or a number out of range, gives it with one problem line naming the file and the key.
/// A section that is not an object reads as empty. No read throws.
/// </summary>
public readonly struct JsonSection
{
    private readonly JsonSettingsFile _file;

    internal JsonSection(JsonSettingsFile file, string path, JsonElement element)
    {
        _file = file;
        Path = path;
        Element = element;
    }

    /// <summary>The key path of this value ("" for the top level).</summary>
    public string Path { get; }

    /// <summary>The value itself (read-only JSON).</summary>
    public JsonElement Element { get; }

    public JsonValueKind Kind => Element.ValueKind;

    public bool IsObject => Kind == JsonValueKind.Object;

    /// <summary>True when this is an object holding <paramref name="key"/> (with any value, null included).</summary>
    public bool Has(string key) => IsObject && Element.TryGetProperty(key, out _);

    /// <summary>The object under <paramref name="key"/>; an empty section when absent or not an object.</summary>
    public JsonSection Object(string key) =>
        TryGet(key, JsonValueKind.Object, "an object", out var v) ? v : new JsonSection(_file, Join(Path, key), default);

    /// <summary>The elements of the array under <paramref name="key"/>; none when absent or not an array.</summary>
    public IEnumerable<JsonSection> Array(string key)
    {
        if (!TryGet(key, JsonValueKind.Array, "a list", out var list)) yield break;
        var i = 0;
        foreach (var item in list.Element.EnumerateArray()) yield return new JsonSection(_file, $"{list.Path}[{i++}]", item);
    }

    /// <summary>The members of this object in file order (the last of duplicated keys only once, as read).</summary>
    public IEnumerable<(string key, JsonSection value)> Members()
    {
        if (!IsObject) yield break;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var all = Element.EnumerateObject().ToList();
        for (var i = all.Count - 1; i >= 0; i--) seen.Add(all[i].Name);
        foreach (var p in all)
        {
            // Duplicates are reported by the file; yield each key once, with its last value.
            if (!seen.Remove(p.Name)) continue;
            yield return (p.Name, new JsonSection(_file, Join(Path, p.Name), Element.GetProperty(p.Name)));
        }
    }

    public string String(string key, string fallback) =>
        TryGet(key, JsonValueKind.String, "a text", out var v) ? v.Element.GetString() ?? fallback : fallback;

    public bool Bool(string key, bool fallback)
    {
        if (!IsObject || !Element.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Report(key, $"holds {Describe(v.ValueKind)} where true or false is expected; the default {(fallback ? "true" : "false")} is used");
        return fallback;
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(key, JsonValueKind.Number, "a whole number", out var v)) return fallback;
        if (v.Element.TryGetInt32(out var n) && n >= min && n <= max) return n;
        Report(key, $"holds {v.Element.GetRawText()}, not a whole number from {min} to {max}; the default {fallback} is used");
        return fallback;
    }

    public double Number(string key, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!TryGet(key, JsonValueKind.Number, "a number", out var v)) return fallback;
        if (v.Element.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
        Report(key, FormattableString.Invariant($"holds {v.Element.GetRawText()}, not a number from {min} to {max}; the default {fallback} is used"));
        return fallback;
    }

    /// <summary>This value as text when it is a string; otherwise null, with a problem line.</summary>
    public string? AsString(string expected = "a text")
    {
        if (Kind == JsonValueKind.String) return Element.GetString();
        _file.Problem(Path, $"holds {Describe(Kind)} where {expected} is expected; it is left out");
        return null;
    }

    /// <summary>One problem line about <paramref name="key"/> of this section.</summary>
    public void Report(string key, string reason) => _file.Problem(Join(Path, key), reason);

    private bool TryGet(string key, JsonValueKind kind, string expected, out JsonSection value)
    {
        value = default;
        if (!IsObject || !Element.TryGetProperty(key, out var v)) return false;
        if (v.ValueKind != kind)
        {
            Report(key, $"holds {Describe(v.ValueKind)} where {expected} is expected; the default is used");
            return false;
        }
        value = new JsonSection(_file, Join(Path, key), v);
        return true;
    }

    internal static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    internal static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
