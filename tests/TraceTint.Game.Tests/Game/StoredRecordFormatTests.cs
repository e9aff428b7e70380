/*
 * Checks that the player record keeps its content and its exact stored text through UserData.Json.
 * Filled builds a record by reflection with a value in each stored field, and AssertSameFields
 * walks two records in parallel and names the path of a difference; both take their fields from
 * StoredFields, so a new public field is covered without editing the tests. The other tests
 * compare against fixture files, the last one through a complete game start.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization;
using TraceTint.Engine;
using TraceTint.Game.Levels;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// The player record through the source-generated serialiser, the only one a published build
/// has: every field survives a round trip, and records stored by the earlier reflection-based
/// serialiser (the fixtures) read and write back byte for byte.
/// </summary>
public class StoredRecordFormatTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Game", "Fixtures");

    [Fact]
    public void A_record_with_every_field_set_round_trips_field_for_field()
    {
        // The counter is passed by reference through the whole recursion, so numbers and strings
        // differ from field to field and a swap between two fields is noticed.
        var n = 0;
        var record = (UserData)Filled(typeof(UserData), ref n);

        var text = UserData.Json.Serialize(record);
        var back = UserData.Json.Deserialize<UserData>(text)!;

        AssertSameFields(record, back, "");
        Assert.Equal(text, UserData.Json.Serialize(back));
    }

    [Theory]
    [InlineData("user_data.json")]
    [InlineData("user_data.defaults.json")]
    public void Records_stored_by_the_earlier_serialiser_read_and_write_back_unchanged(string file)
    {
        var stored = File.ReadAllText(Path.Combine(Fixtures, file));
        Assert.Equal(stored, UserData.Json.Serialize(UserData.Json.Deserialize<UserData>(stored)!));
        // A new record must also match the defaults fixture, so changing an initialiser or the
        // field order fails here.
        if (file == "user_data.defaults.json") Assert.Equal(stored, UserData.Json.Serialize(new UserData()));
    }

    [Fact]
    public void A_stored_preferences_file_starts_the_game_with_every_field_of_its_record()
    {
        using var f = new StorageFixture();
        Directory.CreateDirectory(f.DataDir);
        // The file has to be in place before the start, because preferences are loaded from disk
        // then.
        File.Copy(Path.Combine(Fixtures, "prefs.json"), Path.Combine(f.DataDir, Preferences.DefaultFileName));
        using var log = Log.Capture();
        f.StartWithHandler();

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        var u = UserData.current!;
        // The fixture stores session 250; the start itself counts one more, hence 251. The name
        // mixes quotes, markup, a control character and a surrogate pair to exercise escaping.
        Assert.Equal(("Zoë \"Ø\" <b>&'\\/é中\U0001F3A8\t", 4321, 251), (u.name, u.level, u.session));
        Assert.Equal("#102030", u.galleryDatas[0].customColors[1].color);
        Assert.Equal(("gallery_3", 1), (u.adsData.rewardedAdCounters[1].id, u.adsData.rewardedAdCounters[1].count));

        // What the game writes back is the stored text with only the session stamps moved on.
        UserData.Save();
        // The fixture's clock stands still at noon on 10 March 2024, which makes the new time
        // stamp predictable. A replacement that finds nothing leaves the text as it is, and the
        // comparison then fails.
        var expected = File.ReadAllText(Path.Combine(Fixtures, "user_data.json"))
            .Replace("\"dayActive\":99,\"session\":250", "\"dayActive\":100,\"session\":251", StringComparison.Ordinal)
            .Replace("2026-12-24T17:46:03.1234567Z", "2024-03-10T12:00:00.0000000Z", StringComparison.Ordinal);
        Assert.Equal(expected, f.StoredNow().GetString(UserData.StoredKey));
    }

    private static IEnumerable<FieldInfo> StoredFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(x => x.GetCustomAttribute<JsonIgnoreAttribute>() is null);

    // A value unlike the initialiser's for every stored field; a field of a new kind fails here
    // until the filler knows it, so no field is left untried.
    private static object Filled(Type t, ref int n)
    {
        // Counted on entry for records and lists too: the outer record takes 1, so an int as its
        // first field would get 1002.
        n++;
        if (t == typeof(int)) return 1000 + n;
        if (t == typeof(bool)) return true;
        if (t == typeof(string)) return $"é{n}\"中";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            // Two entries, so that order and count are tested as well as content.
            for (var i = 0; i < 2; i++) list.Add(Filled(t.GetGenericArguments()[0], ref n));
            return list;
        }
        Assert.True(t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null, $"the filler does not know {t}");
        var record = Activator.CreateInstance(t)!;
        foreach (var field in StoredFields(t))
        {
            var value = Filled(field.FieldType, ref n);
            // A fixed true could equal the initialiser and hide a lost field, so a bool is set to
            // the opposite of what the new record holds.
            if (field.FieldType == typeof(bool)) value = !(bool)field.GetValue(record)!;
            field.SetValue(record, value);
        }
        return record;
    }

    private static void AssertSameFields(object expected, object actual, string path)
    {
        foreach (var field in StoredFields(expected.GetType()))
        {
            var (e, a) = (field.GetValue(expected), field.GetValue(actual));
            var at = path + "." + field.Name;
            // Lists are tested before the general class case, since a list is itself a class and
            // would otherwise be compared by its own fields. Strings are classes too and are kept
            // out of the recursion, to be compared by value.
            if (e is IList el)
            {
                var al = Assert.IsAssignableFrom<IList>(a);
                Assert.True(el.Count == al.Count, $"{at}: {al.Count} entries, not {el.Count}");
                for (var i = 0; i < el.Count; i++)
                    if (el[i]!.GetType().IsClass && el[i] is not string) AssertSameFields(el[i]!, al[i]!, $"{at}[{i}]");
                    else Assert.True(Equals(el[i], al[i]), $"{at}[{i}]: {al[i]}, not {el[i]}");
            }
            else if (e is not null && e.GetType().IsClass && e is not string) AssertSameFields(e, a!, at);
            else Assert.True(Equals(e, a), $"{at}: {a}, not {e}");
        }
    }
}
