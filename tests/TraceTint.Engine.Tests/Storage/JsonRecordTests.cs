/*
 * Tests the JSON form of records made of public fields, written and read through JsonRecord with
 * generated metadata. Outer and Inner give their fields recognisable starting values, so a test
 * can tell a value read from the text from one left by an initialiser. Input is split three ways:
 * empty text gives null, malformed or mistyped text is a reported error, and a type missing from
 * the context throws.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TraceTint.Engine;

namespace TraceTint.Engine.Tests.Storage;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonRecordTests.Outer))]
internal sealed partial class JsonRecordTestsJson : JsonSerializerContext;

public class JsonRecordTests
{
    /// <summary>
    /// Bound to the generated context, which names Outer; Inner is covered because Outer's fields
    /// use it.
    /// </summary>
    private static readonly JsonRecord JsonRecord = new(JsonRecordTestsJson.Default);

    /// <summary>Not in the context: the build is missing its metadata.</summary>
    public sealed class Unlisted
    {
        public int n = 1;
    }

    public sealed class Inner
    {
        public string id = "none";
        public int count = 3;
    }

    public sealed class Outer
    {
        /// <summary>
        /// Declared before aLevel so that declaration order differs from alphabetical order in the
        /// expected text.
        /// </summary>
        public string zName = "Me";
        public int aLevel = 1;
        public bool Mixed_Case;
        public List<Inner> items = new();
        public Inner inner = new();
        public List<int> numbers = new() { 9 };
        /// <summary>
        /// Starts as true and is set to false before writing; reading back true shows it was
        /// neither written nor read.
        /// </summary>
        [JsonIgnore] public bool notStored = true;
        public int Computed => aLevel * 2; // properties are not part of the record
    }

    [Fact]
    public void Writes_public_fields_by_name_in_declaration_order_with_nesting()
    {
        var o = new Outer { items = { new Inner { id = "a", count = 1 } }, notStored = false };
        Assert.Equal(
            "{\"zName\":\"Me\",\"aLevel\":1,\"Mixed_Case\":false,\"items\":[{\"id\":\"a\",\"count\":1}],\"inner\":{\"id\":\"none\",\"count\":3},\"numbers\":[9]}",
            JsonRecord.Serialize(o));

        var back = JsonRecord.Deserialize<Outer>(JsonRecord.Serialize(o))!;
        Assert.Equal("a", Assert.Single(back.items).id);
        Assert.True(back.notStored);
    }

    /// <summary>
    /// Three ways of giving no usable value. "zname" differs from zName in case and so counts as
    /// unknown, and "Computed" names a property, which is not read.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"unknown\":5,\"zname\":\"wrong case\",\"Computed\":8}")]
    [InlineData("{\"zName\":null,\"items\":null,\"inner\":null,\"numbers\":null}")]
    public void Absent_unknown_or_null_keys_keep_the_initialisers(string json)
    {
        var r = JsonRecord.Deserialize<Outer>(json)!;
        Assert.Equal("Me", r.zName);
        Assert.Equal(1, r.aLevel);
        Assert.Empty(r.items);
        Assert.Equal("none", r.inner.id);
        // The starting list survives an explicit null instead of becoming null or empty.
        Assert.Equal([9], r.numbers);
    }

    [Fact]
    public void Partial_nested_record_keeps_its_own_defaults()
    {
        var r = JsonRecord.Deserialize<Outer>("{\"inner\":{\"id\":\"x\"},\"items\":[{\"count\":7}]}")!;
        // Only id was in the text, so count keeps 3; the list item below is the reverse, with
        // count read and id kept.
        Assert.Equal(("x", 3), (r.inner.id, r.inner.count));
        Assert.Equal(("none", 7), (r.items[0].id, r.items[0].count));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("null", true)]
    [InlineData("{\"aLevel\":\"one\"}", false)]
    [InlineData("{\"aLevel\":1.5}", false)]
    [InlineData("{\"aLevel\":1", false)]
    [InlineData("[1]", false)]
    [InlineData("not json", false)]
    public void Empty_text_reads_as_null_and_bad_text_is_an_error(string json, bool readable)
    {
        // A true result does not promise a record: for empty text, blanks and "null" the call
        // succeeds with neither a record nor an error. Callers have to check for null as well.
        Assert.Equal(readable, JsonRecord.TryDeserialize<Outer>(json, out var r, out var error));
        Assert.Null(r);
        Assert.Equal(readable, error is null);
        // The same bad text that TryDeserialize reports through error is thrown by Deserialize.
        if (!readable) Assert.Throws<JsonException>(() => JsonRecord.Deserialize<Outer>(json));
    }

    [Fact]
    public void A_record_the_context_does_not_name_is_a_programming_error_not_bad_input()
    {
        // Reflection is off in every project, so only generated metadata is there.
        Assert.Throws<NotSupportedException>(() => JsonRecord.Serialize(new Unlisted()));
        // The text is valid, so the exception is about the type and differs from the JsonException
        // for bad input.
        Assert.Throws<NotSupportedException>(() => JsonRecord.Deserialize<Unlisted>("{\"n\":2}"));
        // Calls the library serializer directly, without the context, so even Outer has no
        // metadata to use.
        Assert.Throws<InvalidOperationException>(() => JsonSerializer.Serialize(new Outer()));
    }
}
