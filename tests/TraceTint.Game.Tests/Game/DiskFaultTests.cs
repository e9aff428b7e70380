using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;
using Xunit.Abstractions;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// The game booted and played on a data directory the disk will not let it write (full, read-only,
/// a folder that cannot be moved out of the file's place) and on one where a folder stands in the
/// file's place: it plays on, tells the player where progress cannot be saved (again after a save went through), leaves no
/// temporary file, and logs without throwing even after its log is closed.
/// </summary>
public class DiskFaultTests(ITestOutputHelper output)
{
    private static readonly string PrefsFile = Preferences.DefaultFileName;

    private static void AssertNoTemporaryFiles(string dir) =>
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));

    [Theory]
    [InlineData("full", "No space left on device")]
    [InlineData("read-only", "Read-only file system")]
    [InlineData("immovable folder", "Is a directory")]
    public void A_disk_that_refuses_saves_lets_the_game_play_and_tells_the_player_once(string fault, string reason)
    {
        using var disk = SmallDisk.TryMount();
        if (disk is null)
        {
            output.WriteLine("not run: mounting a small file system needs root");
            return;
        }
        var dataDir = disk.Path;
        SmallDisk? inPlace = null;
        switch (fault)
        {
            case "full": disk.Fill(); break;
            case "read-only": disk.MakeReadOnly(); break;
            // A mount point cannot be renamed: the folder in the file's place stays for the whole run.
            default: inPlace = SmallDisk.TryMount(64, Path.Combine(dataDir, PrefsFile)); break;
        }
        using var log = Log.Capture();
        try
        {
            using (var f = new PlayFixture(dataDir: dataDir))
            {
                // The first level's load saves (a fresh record): the player hears of it at once.
                var notice = f.Host.Runtime.FindObjectOfType<SaveNotice>()!;
                Assert.True(GamePreferences.Current!.Flush(TimeSpan.FromSeconds(60)));
                Assert.True(f.Host.StepUntil(() => notice.IsShowing, 1), "no notice that progress is not saved");
                Assert.Contains(dataDir, notice.message!.text);
                Assert.Contains(reason, notice.message.text);
                f.Host.StepSeconds(SaveNotice.ShowSeconds + 1f);
                Assert.False(notice.IsShowing);

                // The game plays on; later refusals are not shown again.
                f.TraceAllOutlines();
                f.PaintAllRegions();
                f.PressNext();
                f.Host.StepSeconds(1f);
                Assert.False(notice.IsShowing);
                Assert.Equal(2, f.User.level);

                f.Host.Quit();
                Assert.NotNull(GamePreferences.Current!.SaveProblem);
                // The album's worker may still be trying the win's picture.
                Album.Of(f.Host.Runtime)?.Flush();
                AssertNoTemporaryFiles(dataDir);
            }
            // The fixture closed the log; logging goes on without it.
            Log.Info("after the log file was closed");
            Log.CloseFile();
            Assert.Single(log.Lines, l => l.Message.Contains("is told: " + SaveNotice.Heading, StringComparison.Ordinal));
        }
        finally { inPlace?.Dispose(); }
    }

    [Fact]
    public void A_disk_that_fills_again_after_a_save_succeeded_tells_the_player_again()
    {
        using var disk = SmallDisk.TryMount();
        if (disk is null)
        {
            output.WriteLine("not run: mounting a small file system needs root");
            return;
        }
        disk.Fill();
        using var log = Log.Capture();
        using var f = new PlayFixture(dataDir: disk.Path);
        var notice = f.Host.Runtime.FindObjectOfType<SaveNotice>()!;
        var prefs = GamePreferences.Current!;
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(60)));
        Assert.True(f.Host.StepUntil(() => notice.IsShowing, 1), "no notice that progress is not saved");
        f.Host.StepSeconds(SaveNotice.ShowSeconds + 1f);
        Assert.False(notice.IsShowing);

        // Room again: a save goes through, and nothing shows.
        disk.Free();
        UserData.Save();
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(60)));
        Assert.Null(prefs.SaveProblem);
        f.Host.StepSeconds(1f);
        Assert.False(notice.IsShowing);

        // Full once more: the next save (a level won, say) is refused, and the player is told again.
        disk.Fill();
        f.User.level++;
        UserData.Save();
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(60)));
        Assert.NotNull(prefs.SaveProblem);
        Assert.True(f.Host.StepUntil(() => notice.IsShowing, 1), "no notice for the second stretch of refused saves");
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("is told: " + SaveNotice.Heading, StringComparison.Ordinal)));
        f.Host.Quit();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_in_the_files_place_is_set_aside_and_progress_is_saved(bool beforeStart)
    {
        var dataDir = Directory.CreateTempSubdirectory("tt-folder-in-place-").FullName;
        var blocking = Path.Combine(dataDir, PrefsFile);
        void PlaceFolder()
        {
            if (File.Exists(blocking)) File.Delete(blocking);
            Directory.CreateDirectory(blocking);
            File.WriteAllText(Path.Combine(blocking, "kept.txt"), "someone's file");
        }
        if (beforeStart) PlaceFolder();
        using var log = Log.Capture();
        using var f = new PlayFixture(dataDir: dataDir);
        if (!beforeStart)
        {
            GamePreferences.Current!.Flush();
            PlaceFolder();
        }
        f.TraceAllOutlines();
        f.PaintAllRegions();
        f.PressNext();
        Assert.True(GamePreferences.Current!.Flush(TimeSpan.FromSeconds(60)));

        Assert.Null(GamePreferences.Current.SaveProblem);
        Assert.False(f.Host.Runtime.FindObjectOfType<SaveNotice>()!.IsShowing);
        Assert.True(File.Exists(blocking));
        Assert.Equal(2, UserData.Json.Deserialize<UserData>(Preferences.Load(dataDir).GetString(UserData.StoredKey))!.level);
        var aside = Assert.Single(Directory.GetDirectories(dataDir, PrefsFile + Preferences.CorruptInfix + "*"));
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(aside, "kept.txt")));
        Assert.True(log.Contains("a folder stood where the stored preferences file", LogLevel.Error));
        AssertNoTemporaryFiles(dataDir);
    }
}
