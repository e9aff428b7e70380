/*
 * Exercises Preferences against real files: typed values, backups, damaged files, refused writes
 * and background saving. Most tests set values, save, tamper with the folder and load again with a
 * new instance, so the result comes from disk and not from memory. The names that matter are
 * prefs.json, its .bak with the previous save, the .tmp used while writing, and .corrupt- names
 * for what could not be read. Tests that check log output capture it before the calls that write
 * it.
 */
using TraceTint.Engine;

namespace TraceTint.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Typed_values_survive_save_and_reload_and_deletions_stick()
    {
        using var dir = new TempDir();
        var prefs = Preferences.Load(dir.Path);
        // A folder without files is a normal first start.
        Assert.Equal(PreferencesSource.Empty, prefs.LoadedFrom);
        prefs.SetInt("music", 1);
        prefs.SetInt("min", int.MinValue);
        prefs.SetFloat("revenue", 0.1f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("inf", float.NegativeInfinity);
        // Quotes, backslashes, a line break and non-ASCII text must all pass through the file's
        // own JSON escaping.
        prefs.SetString("user_data", "{\"name\":\"Zoë \\\"quoted\\\"\"}\n\u65e5\u672c");
        // Null is stored as an empty string and the key exists, so the read below returns "" and
        // not "default".
        prefs.SetString("null", null);
        prefs.SetString("lone", "a\ud800b");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var back = Preferences.Load(dir.Path);
        Assert.Equal(PreferencesSource.File, back.LoadedFrom);
        Assert.Empty(back.LoadProblems);
        Assert.Equal(1, back.GetInt("music"));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(0.1f, back.GetFloat("revenue"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("inf"));
        Assert.Equal("{\"name\":\"Zoë \\\"quoted\\\"\"}\n\u65e5\u672c", back.GetString("user_data"));
        Assert.Equal("", back.GetString("null", "default"));
        Assert.Equal("a\ufffdb", back.GetString("lone")); // broken UTF-16 is mended, never a failed save
        Assert.False(back.HasKey("gone"));
        Assert.Equal(7, back.GetInt("absent", 7));

        back.DeleteAll();
        // The save after DeleteAll must leave a file that loads as empty; falling back to the
        // backup here would bring the old keys back.
        Assert.True(back.Save());
        Assert.Empty(Preferences.Load(dir.Path).Keys);
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default_and_says_so_once()
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var prefs = new Preferences(dir.Path);
        // A name unique to this run lets the filter below pick out just the lines about this key.
        var key = "mismatch-" + Guid.NewGuid().ToString("N");
        prefs.SetString(key, "5");

        // The text "5" is not converted to a number. Each call returns the default it was given,
        // and the second one adds no further warning.
        Assert.Equal(3, prefs.GetInt(key, 3));
        Assert.Equal(4, prefs.GetInt(key, 4));
        Assert.Equal(2f, prefs.GetFloat(key, 2f));
        Assert.Equal("5", prefs.GetString(key));

        var warnings = log.Lines.Where(l => l.Message.Contains(key)).ToArray();
        Assert.Equal(2, warnings.Length); // once for int, once for float
        Assert.All(warnings, w => Assert.Equal(LogLevel.Warning, w.Level));
    }

    [Fact]
    public void Save_keeps_the_previous_version_as_backup_and_leaves_no_temp_file()
    {
        using var dir = new TempDir();
        var prefs = Preferences.Load(dir.Path);
        prefs.SetInt("v", 1);
        prefs.Save();
        // The first save has no earlier version to keep, so there is no backup yet. The list is
        // exact, so a leftover temporary file would fail it too.
        Assert.Equal(["prefs.json"], dir.Names());

        prefs.SetInt("v", 2);
        prefs.Save();
        prefs.SetInt("v", 3);
        prefs.Save();
        Assert.Equal(["prefs.json", "prefs.json.bak"], dir.Names());
        Assert.Equal(3, Preferences.Load(dir.Path).GetInt("v"));

        // With the main file gone, loading falls back to the backup, which is one save behind: 2,
        // not 3.
        File.Delete(dir.File("prefs.json"));
        Assert.Equal(2, Preferences.Load(dir.Path).GetInt("v"));
    }

    /// <summary>
    /// Each entry is a label for the failure message and the file's content. Some are broken as
    /// JSON, others only in shape: a format of 99, a number above int.MaxValue (2147483647), or one
    /// key with two types. A single bad value makes the whole file unreadable.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "{\"format\":1,\"values\":{\"v\":{\"int\":1" },
        { "empty", "" },
        { "garbage", "\u0001\u0002 not json at all" },
        { "not an object", "[1,2,3]" },
        { "unknown format", "{\"format\":99,\"values\":{}}" },
        { "wrong value type", "{\"format\":1,\"values\":{\"v\":{\"int\":\"one\"}}}" },
        { "int out of range", "{\"format\":1,\"values\":{\"v\":{\"int\":99999999999}}}" },
        { "two types", "{\"format\":1,\"values\":{\"v\":{\"int\":1,\"string\":\"1\"}}}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_file_is_set_aside_and_the_backup_is_used(string what, string content)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        var prefs = Preferences.Load(dir.Path);
        prefs.SetInt("v", 1);
        prefs.Save();
        prefs.SetInt("v", 2);
        prefs.Save(); // backup now holds v = 1
        // Written around Save, so the backup still holds the state before the last save.
        File.WriteAllText(dir.File("prefs.json"), content);

        var back = Preferences.Load(dir.Path);

        Assert.Equal(PreferencesSource.Backup, back.LoadedFrom);
        Assert.Equal(1, back.GetInt("v"));
        var problem = Assert.Single(back.LoadProblems);
        Assert.Contains(dir.File("prefs.json"), problem);
        Assert.True(log.Contains(problem, LogLevel.Error), what);
        var aside = Assert.Single(dir.Names(), n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        // The damaged text is kept word for word under the new name, and the main name is free
        // again.
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        Assert.False(File.Exists(dir.File("prefs.json")));

        // The recovered values count as unsaved: the next save restores the main file.
        Assert.True(back.IsDirty);
        // Without this save there would be no main file, and the next load would have to use the
        // backup again.
        back.Save();
        Assert.Equal(PreferencesSource.File, Preferences.Load(dir.Path).LoadedFrom);
    }

    [Fact]
    public void Unreadable_file_without_backup_starts_empty_and_both_bad_files_are_kept()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"format\":1,\"val");
        // This load moves the bad file aside, so the writes below create new files and do not
        // overwrite it.
        var alone = Preferences.Load(dir.Path);
        Assert.Equal(PreferencesSource.Empty, alone.LoadedFrom);
        Assert.Empty(alone.Keys);
        Assert.Single(alone.LoadProblems);

        // Main and backup both bad (and a stamp clash with the first one set aside): nothing is deleted.
        File.WriteAllText(dir.File("prefs.json"), "bad main");
        File.WriteAllText(dir.File("prefs.json.bak"), "bad backup");
        var both = Preferences.Load(dir.Path);
        Assert.Equal(PreferencesSource.Empty, both.LoadedFrom);
        // One problem for each unreadable file.
        Assert.Equal(2, both.LoadProblems.Count);
        // Contents are compared, not names, because the names contain a stamp. The three are the
        // file from the first load and the two from the second.
        var kept = dir.Names().Where(n => n.Contains(".corrupt-")).Select(n => File.ReadAllText(dir.File(n))).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["bad backup", "bad main", "{\"format\":1,\"val"], kept);

        both.SetInt("fresh", 1);
        Assert.True(both.Save());
        Assert.Equal(1, Preferences.Load(dir.Path).GetInt("fresh"));
    }

    [Fact]
    public void Stale_temp_file_from_a_killed_save_is_ignored_and_replaced()
    {
        using var dir = new TempDir();
        var prefs = Preferences.Load(dir.Path);
        prefs.SetInt("v", 1);
        prefs.Save();
        // Cut off in mid-text, as a save killed while writing would leave it.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"format\":1,\"values\":{\"v\":{\"in");

        var back = Preferences.Load(dir.Path);
        Assert.Equal(1, back.GetInt("v"));
        // A leftover temporary file is not reported as a problem, since the main file is whole.
        Assert.Empty(back.LoadProblems);
        back.SetInt("v", 2);
        Assert.True(back.Save());
        Assert.Equal(2, Preferences.Load(dir.Path).GetInt("v"));
        Assert.DoesNotContain("prefs.json.tmp", dir.Names());
    }

    [Fact]
    public void Save_into_an_unwritable_place_reports_failure_keeps_the_values_and_recovers_once_the_way_is_clear()
    {
        using var dir = new TempDir();
        // A plain file stands where a parent folder is needed, so creating "sub" fails whatever
        // rights the user running the tests has.
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();
        var prefs = new Preferences(Path.Combine(blocker, "sub"));
        prefs.SetInt("v", 5);

        Assert.False(prefs.Save());
        Assert.False(prefs.Save());
        // The same refusal twice is one line.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Path.Combine(blocker, "sub", "prefs.json")));
        Assert.Equal(Path.Combine(blocker, "sub", "prefs.json"), prefs.SaveProblem?.FilePath);
        // A failed save loses nothing: the value stays readable and still counts as unsaved.
        Assert.True(prefs.IsDirty);
        Assert.Equal(5, prefs.GetInt("v"));

        File.Delete(blocker);
        // The save creates the missing folders itself, now that the path is free, and success
        // clears SaveProblem.
        Assert.True(prefs.Save());
        Assert.Null(prefs.SaveProblem);
        Assert.Equal(5, Preferences.Load(Path.Combine(blocker, "sub")).GetInt("v"));
    }

    [Fact]
    public void Background_saves_in_a_burst_land_whole_in_order_and_the_last_one_wins()
    {
        using var dir = new TempDir();
        var prefs = Preferences.Load(dir.Path);
        // A second instance on the same folder, so it sees only what has reached the disk.
        var reader = new Preferences(dir.Path);
        for (var n = 1; n <= 300; n++)
        {
            prefs.SetInt("n", n);
            // The length is tied to n, so a mix of two saves shows: n = 100 must come with 5000
            // characters.
            prefs.SetString("text", new string('x', n * 50));
            prefs.SaveInBackground();
            if (n % 50 == 0)
            {
                // A reader in the middle of the burst sees one whole earlier state.
                reader.Reload();
                Assert.Empty(reader.LoadProblems);
                var seen = reader.GetInt("n");
                // Writing may lag behind the loop, so an older number is fine. Zero means that no
                // save has landed yet, and then there is no text to compare.
                Assert.True(seen <= n);
                if (seen > 0) Assert.Equal(seen * 50, reader.GetString("text").Length);
            }
        }
        // The last save may still be under way when the loop ends, so the final checks have to
        // wait for it.
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(30)));
        Assert.False(prefs.IsDirty);
        Assert.Equal(300, Preferences.Load(dir.Path).GetInt("n"));
        // However many writes the burst came to, it leaves the file and at most its backup.
        Assert.Subset(new HashSet<string> { "prefs.json", "prefs.json.bak" }, dir.Names().ToHashSet());
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak.tmp")]
    public void A_folder_where_a_file_goes_is_set_aside_at_load_and_at_save(string name)
    {
        using var dir = new TempDir();
        var first = Preferences.Load(dir.Path);
        first.SetInt("v", 1);
        Assert.True(first.Save());

        // Deletes a file of that name first, because a folder cannot be created over it. The
        // second call needs this when a save has put the file back.
        void PlaceFolder()
        {
            if (File.Exists(dir.File(name))) File.Delete(dir.File(name));
            Directory.CreateDirectory(dir.File(name));
        }

        // Found at load: set aside and reported, like an unreadable file.
        PlaceFolder();
        var prefs = Preferences.Load(dir.Path);
        Assert.Contains(prefs.LoadProblems, p => p.Contains(dir.File(name)));
        prefs.SetInt("v", 2);
        Assert.True(prefs.Save());

        // Appearing while the game runs: the save sets it aside and goes through.
        PlaceFolder();
        prefs.SetInt("v", 3);
        Assert.True(prefs.Save());
        Assert.Null(prefs.SaveProblem);

        Assert.Equal(3, Preferences.Load(dir.Path).GetInt("v"));
        // Two folders were placed and both are kept, one set aside by the load and one by a save.
        Assert.Equal(2, Directory.GetDirectories(dir.Path, name + Preferences.CorruptInfix + "*").Length);
        // Looks at folders as well as files, since in two of the cases it is a folder that takes
        // the temporary name. Those set aside have the infix after .tmp and do not match.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_write_the_disk_refuses_once_is_retried_and_leaves_nothing_behind()
    {
        // On a system without this device the test ends here and passes without checking anything.
        if (!File.Exists("/dev/full")) return; // the device that answers every write with ENOSPC
        using var dir = new TempDir();
        using var log = Log.Capture();
        var prefs = Preferences.Load(dir.Path);
        prefs.SetInt("v", 1);
        // The temporary file leads to the full device: the first write gets a real "no space left".
        File.CreateSymbolicLink(dir.File("prefs.json.tmp"), "/dev/full");

        // The refusal and the successful retry both happen within this one call, and the refusal
        // must not show up as an error.
        Assert.True(prefs.Save());
        Assert.Null(prefs.SaveProblem);
        Assert.False(log.Contains("could not be saved", LogLevel.Error));
        Assert.Equal(1, Preferences.Load(dir.Path).GetInt("v"));
        // The exact list shows that the link is gone as well.
        Assert.Equal(["prefs.json"], dir.Names());
    }

    [Fact]
    public void Logging_after_the_log_file_is_closed_never_throws()
    {
        using var dir = new TempDir();
        Log.OpenFile(dir.File("game.log"));
        Log.Info("into the file");
        Log.CloseFile();
        Log.Info("after the close");
        // Closing twice must be as harmless as writing after the close.
        Log.CloseFile();
        Assert.Contains("into the file", File.ReadAllText(dir.File("game.log")));
        Assert.DoesNotContain("after the close", File.ReadAllText(dir.File("game.log")));
    }
}
