using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TraceTint.Engine;

/// <summary>
/// JSON for plain data records: every public instance field is a key named letter for letter
/// after the field, in declaration order; properties are not written. Nested records and lists
/// work the same way. On reading, keys that are absent (or null) leave the field as the record's
/// initialiser made it, so a record's field initialisers are its defaults; unknown keys are
/// ignored. Fields marked <see cref="JsonIgnoreAttribute"/> are neither written nor read.
/// Records need a public parameterless constructor.
/// </summary>
public static class JsonRecord
{
    /// <summary>The options behind <see cref="Serialize{T}"/> and <see cref="Deserialize{T}"/>, for callers that need the serialiser itself.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    private static readonly JsonSerializerOptions IndentedOptions = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.Strict,
            // Stored texts stay readable: non-ASCII letters are written as they are.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        options.MakeReadOnly();
        return options;
    }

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
    public static string Serialize<T>(T record, bool indented = false) =>
        JsonSerializer.Serialize(record, indented ? IndentedOptions : Options);

    /// <summary>
    /// Reads a record from <paramref name="json"/>. Empty or blank text, and the JSON literal
    /// null, give null. Throws <see cref="JsonException"/> naming the path of the first problem
    /// when the text is not valid JSON of <typeparamref name="T"/>.
    /// </summary>
    public static T? Deserialize<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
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
    public static bool TryDeserialize<T>(string? json, out T? record, [NotNullWhen(false)] out string? error) where T : class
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
}
