/*
 * Runs 200 random samples of one to twelve key and value pairs through Preferences: set them,
 * save, load from the same folder with a new instance, and compare. A dictionary filled alongside
 * is the model of what must come back, with the last write to a key winning. Each sample has its
 * own TempDir, so none sees another's file.
 */
using CsCheck;

namespace TraceTint.Engine.Tests.Storage;

/// <summary>Whatever typed values go in under whatever keys, a save and a fresh load give them back.</summary>
public class PreferencesProperties
{
    /// <summary>
    /// Carries the type along with the value, so the switches below can choose the matching setter
    /// and getter.
    /// </summary>
    private abstract record Value;
    private sealed record IntValue(int V) : Value;
    private sealed record FloatValue(float V) : Value;
    private sealed record StringValue(string V) : Value;

    // Any char, lone surrogates included, and every float including NaN, infinities and -0.
    private static readonly Gen<string> Text = Gen.Char.Array[0, 40].Select(cs => new string(cs));

    /// <summary>
    /// The special floats have a branch of their own, so NaN and the infinities turn up often
    /// instead of almost never.
    /// </summary>
    private static readonly Gen<Value> AnyValue = Gen.OneOf<Value>(
        Gen.Int.Select(v => (Value)new IntValue(v)),
        Gen.Float.Select(v => (Value)new FloatValue(v)),
        Gen.Float.Special.Select(v => (Value)new FloatValue(v)),
        Text.Select(v => (Value)new StringValue(v)));

    [Fact]
    public void Any_typed_values_under_any_keys_round_trip_through_the_file() =>
        Gen.Select(Text, AnyValue).Array[1, 12].Sample(entries =>
        {
            using var dir = new TempDir();
            var prefs = Preferences.Load(dir.Path);
            // Ordinal comparison keeps keys such as "a" and "A" apart, and the key lists below are
            // sorted by the same rule.
            var expected = new Dictionary<string, Value>(StringComparer.Ordinal);
            foreach (var (key, value) in entries)
            {
                switch (value)
                {
                    case IntValue i: prefs.SetInt(key, i.V); break;
                    case FloatValue f: prefs.SetFloat(key, f.V); break;
                    case StringValue s: prefs.SetString(key, s.V); break;
                }
                expected[key] = value; // a later value of any type replaces the earlier one
            }
            Assert.True(prefs.Save());

            var back = Preferences.Load(dir.Path);
            Assert.Empty(back.LoadProblems);
            Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), back.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, value) in expected)
            {
                switch (value)
                {
                    // The default is the complement of the expected number, which never equals it
                    // (5 gives -6), so falling back to the default fails the test.
                    case IntValue i: Assert.Equal(i.V, back.GetInt(key, ~i.V)); break;
                    // Exactly the same float, -0 included; any NaN comes back as a NaN.
                    case FloatValue f when float.IsNaN(f.V): Assert.True(float.IsNaN(back.GetFloat(key, 1f))); break;
                    // Bits are compared because == treats -0 and 0 as equal.
                    case FloatValue f: Assert.Equal(BitConverter.SingleToInt32Bits(f.V), BitConverter.SingleToInt32Bits(back.GetFloat(key, 1f))); break;
                    case StringValue s: Assert.Equal(s.V, back.GetString(key, s.V + "?")); break;
                }
            }
        }, iter: 200, print: e => string.Join(", ", e.Select(x => $"{Escape(x.Item1)}={x.Item2}")));

    private static string Escape(string s) => string.Concat(s.Select(c => c < 128 && !char.IsControl(c) ? c.ToString() : $"\\u{(int)c:x4}"));
}
