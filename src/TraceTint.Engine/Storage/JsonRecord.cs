using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TraceTint.Engine;

/// <summary>
/// JSON for plain data records: every public instance field is a key named letter for letter
/// after the field, in declaration order; properties are not written. Nested records and lists
/// work the same way. On reading, keys that are absent (or null) leave the field as the record's
/// initialiser made it, so a record's field initialisers are its defaults; unknown keys are
/// ignored. Fields marked <see cref="JsonIgnoreAttribute"/> are neither written nor read.
/// Records need a public parameterless constructor. The metadata comes from a source-generated
/// <see cref="JsonSerializerContext"/> built with <c>IncludeFields = true</c>, so trimmed and
/// ahead-of-time compiled builds read and write every field; a record type the context does not
/// name is a programming error (<see cref="NotSupportedException"/>), never bad input.
/// </summary>
public sealed class JsonRecord
{
    /// <summary>Records whose metadata <paramref name="generated"/> (a source-generated context) provides.</summary>
    public JsonRecord(IJsonTypeInfoResolver generated)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.Strict,
            // Stored texts stay readable: non-ASCII letters are written as they are.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = generated.WithAddedModifier(FieldsOnly),
        };
        options.MakeReadOnly();
        Options = options;
    }

    /// <summary>The options behind <see cref="Serialize{T}"/> and <see cref="Deserialize{T}"/>, for callers that need the serialiser itself.</summary>
    public JsonSerializerOptions Options { get; }

    /// <summary>The metadata of <typeparamref name="T"/>; throws <see cref="NotSupportedException"/> when the context lacks it.</summary>
    public JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>Keeps only public instance fields, and makes a null read keep the field's default.</summary>
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo) { info.Properties.RemoveAt(i); continue; }

            // A stored null (hand-edited or from an older build) must not wipe a list or a name
            // the game relies on; the initialiser's value stands instead.
            if (p.Set is { } set && !p.PropertyType.IsValueType)
                p.Set = (target, value) => { if (value is not null) set(target, value); };
        }
    }

    /// <summary>The JSON text of <paramref name="record"/>.</summary>
    public string Serialize<T>(T record) => JsonSerializer.Serialize(record, TypeInfo<T>());

    /// <summary>
    /// Reads a record from <paramref name="json"/>. Empty or blank text, and the JSON literal
    /// null, give null. Throws <see cref="JsonException"/> naming the path of the first problem
    /// when the text is not valid JSON of <typeparamref name="T"/>.
    /// </summary>
    public T? Deserialize<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        var info = TypeInfo<T>();
        try
        {
            return JsonSerializer.Deserialize(json, info);
        }
        catch (NotSupportedException e)
        {
            // A shape the serialiser cannot build (such as an interface field) is bad input to us too.
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>
    /// <see cref="Deserialize{T}"/> that reports instead of throwing: false with
    /// <paramref name="error"/> set when the text is not valid JSON of <typeparamref name="T"/>.
    /// </summary>
    public bool TryDeserialize<T>(string? json, out T? record, [NotNullWhen(false)] out string? error) where T : class
    {
        try
        {
            record = Deserialize<T>(json);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            record = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Longest text <see cref="ReadTolerant{T}"/> reads; stored records are a few kilobytes.</summary>
    public const int MaxTolerantChars = 8 << 20;

    /// <summary>
    /// Reads a record member by member: a member whose value does not fit its field (a text
    /// where a number belongs, a list where a record belongs, a number out of range) is left
    /// out, so the field keeps its default, and <paramref name="report"/> gets its key path
    /// ("adsData.count", "galleryDatas[2].id") and the reason; a list element that does not fit
    /// is left out of its list. Null, with <paramref name="error"/> set, when the text is not
    /// JSON, is too long, or holds anything but an object at the top.
    /// </summary>
    public T? ReadTolerant<T>(string? json, Action<string, string> report, out string? error) where T : class
    {
        error = null;
        var info = TypeInfo<T>();
        if (string.IsNullOrWhiteSpace(json)) { error = "it is empty"; return null; }
        if (json.Length > MaxTolerantChars) { error = $"it is {json.Length} characters, more than the limit of {MaxTolerantChars}"; return null; }

        // A whole record reads straight through the serialiser; only a faulty one pays for the
        // document tree (its first use costs tens of milliseconds, on the path to the first frame).
        try
        {
            if (JsonSerializer.Deserialize(json, info) is { } whole) return whole;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
        }

        JsonObject root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"it holds {JsonSection.Describe(doc.RootElement.ValueKind)}, not a record";
                return null;
            }
            root = (JsonObject)ToNode(doc.RootElement)!;
        }
        catch (JsonException e)
        {
            error = $"it is not valid JSON: {e.Message}";
            return null;
        }

        // The serialiser names the first member it cannot convert; take that member out and try
        // again. Each round removes one node, so the loop ends.
        for (var round = 0; ; round++)
        {
            try
            {
                return root.Deserialize(info);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                var path = (e as JsonException)?.Path;
                if (round > 10_000 || path is null || !TryRemove(root, path, out var key, out var found))
                {
                    error = $"it does not fit the record: {e.Message}";
                    return null;
                }
                report(key, $"holds {found} that does not fit the record ({ExpectedType(e.Message)}); the default is used");
            }
        }
    }

    private static string ExpectedType(string message)
    {
        const string marker = "converted to ";
        var at = message.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return "wrong type";
        var end = message.IndexOf(". ", at, StringComparison.Ordinal);
        var type = end < 0 ? message[(at + marker.Length)..] : message[(at + marker.Length)..end];
        var generic = type.IndexOf('`');
        if (generic >= 0) type = type[..generic] + "<…>";
        return "expected " + type[(type.LastIndexOf('.', generic >= 0 ? generic : type.Length - 1) + 1)..];
    }

    // Duplicate keys keep their last value, as the serialiser reads them.
    private static JsonNode? ToNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = ToNode(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(ToNode(item));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    /// <summary>Removes the node at serialiser path <paramref name="path"/> ("$.a[2].b", "$['odd key']").</summary>
    private static bool TryRemove(JsonObject root, string path, out string key, out string found)
    {
        key = "";
        found = "a value";
        var steps = ParsePath(path);
        if (steps is null || steps.Count == 0) return false;
        JsonNode? parent = root;
        for (var i = 0; i < steps.Count - 1; i++)
        {
            parent = steps[i] switch
            {
                string name when parent is JsonObject o && o.TryGetPropertyValue(name, out var child) => child,
                int index when parent is JsonArray a && index < a.Count => a[index],
                _ => null,
            };
            if (parent is null) return false;
        }
        key = string.Concat(steps.Select((s, i) => s is int n ? $"[{n}]" : i == 0 ? (string)s : "." + s));
        switch (steps[^1])
        {
            case string name when parent is JsonObject o && o.ContainsKey(name):
                found = Describe(o[name]);
                o.Remove(name);
                return true;
            case int index when parent is JsonArray a && index < a.Count:
                found = Describe(a[index]);
                a.RemoveAt(index);
                return true;
            default:
                return false;
        }
    }

    private static string Describe(JsonNode? n) => n is null ? "null" : JsonSection.Describe(n.GetValueKind());

    private static List<object>? ParsePath(string path)
    {
        if (!path.StartsWith('$')) return null;
        var steps = new List<object>();
        var i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = i + 1;
                while (end < path.Length && path[end] is not '.' and not '[') end++;
                steps.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) return null;
                steps.Add(path[(i + 2)..end]);
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), out var index)) return null;
                steps.Add(index);
                i = end + 1;
            }
            else return null;
        }
        return steps;
    }
}
