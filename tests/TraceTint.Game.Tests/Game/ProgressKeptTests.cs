using System.Diagnostics;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;
using Xunit.Abstractions;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// The game in a child process, played headless by the autoplay, against a real data directory:
/// killed at random moments it never restarts behind a level it reported won; a quit signal
/// closes it cleanly with its progress saved; a second copy on the same folder is refused while
/// the first runs, even with the lock file deleted, and the folder is free again once the first
/// is killed.
/// </summary>
// Only child processes: beside the other game tests.
[Collection("level kills")]
public class ProgressKeptTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StartWait = PlayChildProcess.Patience;

    private static string NewDataDir() => Directory.CreateTempSubdirectory("tt-progress-").FullName;

    private static UserData StoredRecord(string dataDir)
    {
        var prefs = Preferences.Load(dataDir);
        Assert.Empty(prefs.LoadProblems);
        return UserData.Json.Deserialize<UserData>(prefs.GetString(UserData.StoredKey)) ?? throw new Xunit.Sdk.XunitException($"no player record in {dataDir}");
    }

    private static (int Level, string Source) WaitForStart(PlayChildProcess child)
    {
        var line = child.WaitForLine(l => l.StartsWith("start level ", StringComparison.Ordinal), StartWait);
        Assert.True(line is not null, $"the game did not start: {child.Stderr}");
        return PlayChildProcess.ParseStart(line);
    }

    private sealed record Chain(List<string> Failures, int Kills, int KillsDuringWrite, int KillsAfterWin, int Wins, int Highest);

    [Fact]
    public void A_game_killed_at_random_moments_never_restarts_behind_the_last_level_it_reported_won()
    {
        const int Chains = 3;
        const int KillsPerChain = 12;
        var watch = Stopwatch.StartNew();
        var chains = Enumerable.Range(0, Chains).AsParallel().WithDegreeOfParallelism(Chains).Select(seed => RunChain(seed, KillsPerChain)).ToList();

        var failures = chains.SelectMany(c => c.Failures).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        var wins = chains.Sum(c => c.Wins);
        output.WriteLine($"{chains.Sum(c => c.Kills)} kills ({chains.Sum(c => c.KillsDuringWrite)} during a write, {chains.Sum(c => c.KillsAfterWin)} right after a win), {wins} levels won, " +
                         $"highest level {chains.Max(c => c.Highest)}, {watch.Elapsed.TotalSeconds:0} s");
        // The kills must have landed while the game was playing and saving, not only during start-up:
        // every chain killed the game right after a reported win at least once.
        Assert.All(chains, c => Assert.True(c.KillsAfterWin > 0, $"a chain never killed the game after a win ({c.Wins} levels won)"));
    }

    private static Chain RunChain(int seed, int rounds)
    {
        var random = new Random(seed);
        var failures = new List<string>();
        var (kills, duringWrite, afterWin, wins, highest) = (0, 0, 0, 0, 0);
        var dir = NewDataDir();
        var (lastWon, lastStart) = (0, 0);
        var saved = false;
        try
        {
            for (var round = 0; round < rounds && failures.Count == 0; round++)
            {
                using var child = PlayChildProcess.Start(dir);
                var line = child.WaitForLine(l => l.StartsWith("start level ", StringComparison.Ordinal), StartWait);
                if (line is null) { failures.Add($"chain {seed} round {round}: no start: {child.Stderr}"); break; }
                var (level, source) = PlayChildProcess.ParseStart(line);
                var where = $"chain {seed} round {round} ({dir})";
                if (saved && source != "File") failures.Add($"{where}: the stored preferences came from {source}");
                if (source.Contains("problems", StringComparison.Ordinal)) failures.Add($"{where}: {source}");
                if (level < lastWon) failures.Add($"{where}: restarted at level {level} after level {lastWon} was reported won");
                if (level < lastStart) failures.Add($"{where}: restarted at level {level} after starting at {lastStart}");

                // Most kills come after a random stretch of play; some right after a win, while it saves.
                var afterAWin = false;
                if (random.Next(3) == 0)
                {
                    afterAWin = child.WaitForLine(l => l.StartsWith("won level ", StringComparison.Ordinal), PlayChildProcess.Patience) is not null;
                    Thread.SpinWait(random.Next(0, 50_000));
                }
                else Thread.Sleep(random.Next(0, 1500));
                child.Signal(PlayChildProcess.SIGKILL);
                if (child.WaitForExit(PlayChildProcess.Patience) is null) { failures.Add($"{where}: still running after SIGKILL"); break; }
                kills++;
                if (afterAWin) afterWin++;
                if (File.Exists(Path.Combine(dir, Preferences.DefaultFileName + AtomicFile.TempSuffix))) duringWrite++;
                saved |= File.Exists(Path.Combine(dir, Preferences.DefaultFileName));

                var won = child.LastWon;
                if (won > 0) wins += won - Math.Max(level, 1) + 1;
                (lastWon, lastStart) = (Math.Max(lastWon, won), level);
                highest = Math.Max(highest, lastWon);
                // A fresh folder now and then keeps the chain among the first pictures.
                if (lastWon >= 25)
                {
                    TryDelete(dir);
                    dir = NewDataDir();
                    (lastWon, lastStart, saved) = (0, 0, false);
                }
            }
        }
        finally { TryDelete(dir); }
        return new Chain(failures, kills, duringWrite, afterWin, wins, highest);
    }

    [Theory]
    [InlineData(PlayChildProcess.SIGTERM)]
    [InlineData(PlayChildProcess.SIGINT)]
    [InlineData(PlayChildProcess.SIGHUP)]
    public void A_quit_signal_closes_the_game_cleanly_with_its_progress_saved(int signal)
    {
        var dir = NewDataDir();
        try
        {
            using var child = PlayChildProcess.Start(dir);
            WaitForStart(child);
            Assert.NotNull(child.WaitForLine(l => l.StartsWith("won level ", StringComparison.Ordinal), PlayChildProcess.Patience));
            child.Signal(signal);
            Assert.Equal(0, child.WaitForExit(PlayChildProcess.Patience));
            Assert.Contains("quit", child.Seen);
            Assert.True(StoredRecord(dir).level >= child.LastWon, $"stored level {StoredRecord(dir).level}, last won {child.LastWon}");
            Assert.False(File.Exists(Path.Combine(dir, Preferences.DefaultFileName + AtomicFile.TempSuffix)));
        }
        finally { TryDelete(dir); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the lock file deleted while the first copy runs
    public void A_second_copy_on_the_same_data_directory_is_refused_and_the_folder_is_free_once_the_first_dies(bool deleteLockFile)
    {
        var dir = NewDataDir();
        try
        {
            using var first = PlayChildProcess.Start(dir);
            WaitForStart(first);
            if (deleteLockFile) File.Delete(Path.Combine(dir, GameApp.LockFileName));

            using (var second = PlayChildProcess.Start(dir))
            {
                Assert.Equal(GameApp.ExitAlreadyRunning, second.WaitForExit(StartWait));
                Assert.Contains($"already running with the data directory {dir}", second.Stderr);
                Assert.DoesNotContain(second.Seen, l => l.StartsWith("start level ", StringComparison.Ordinal));
            }
            // The first copy is not disturbed: it plays on and saves.
            Assert.NotNull(first.WaitForLine(l => l.StartsWith("won level ", StringComparison.Ordinal), PlayChildProcess.Patience));

            first.Signal(PlayChildProcess.SIGKILL);
            first.WaitForExit(PlayChildProcess.Patience);
            using var third = PlayChildProcess.Start(dir);
            var (level, _) = WaitForStart(third);
            Assert.True(level >= first.LastWon);
        }
        finally { TryDelete(dir); }
    }

    [Fact]
    public void The_album_picture_of_a_win_survives_a_kill_right_after_the_win_line()
    {
        const int Tries = 8;
        var failures = Enumerable.Range(0, Tries).AsParallel().WithDegreeOfParallelism(4)
            .Select(i => KillRightAfterAWin(i, TimeSpan.FromMilliseconds(20.0 * i / (Tries - 1)))).Where(f => f is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // One game to its first win, killed that long after the win line; null when the album then holds every picture reported won.
    private static string? KillRightAfterAWin(int i, TimeSpan after)
    {
        var dir = NewDataDir();
        try
        {
            using var child = PlayChildProcess.Start(dir);
            if (child.WaitForLine(l => l.StartsWith("won level ", StringComparison.Ordinal), PlayChildProcess.Patience) is null)
                return $"try {i}: no win: {child.Stderr}";
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < after) Thread.SpinWait(100);
            child.Signal(PlayChildProcess.SIGKILL);
            if (child.WaitForExit(PlayChildProcess.Patience) is null) return $"try {i}: still running after SIGKILL";
            var wins = child.Seen.Count(l => l.StartsWith("won level ", StringComparison.Ordinal));

            // The next start's album finishes what the killed one left pending.
            using var album = new Album(Path.Combine(dir, Album.FolderName), null, ContentCatalogue.DefaultContentDir);
            album.Flush();
            var pictures = Album.Read(album.Folder);
            if (pictures.Count < wins) return $"try {i} (killed {after.TotalMilliseconds:0} ms after the win line): {wins} win(s) reported, {pictures.Count} picture(s) in the album";
            using var png = SkiaSharp.SKBitmap.Decode(pictures[^1].pngPath);
            if (png is null || png.Width != Album.PictureLongSide && png.Height != Album.PictureLongSide) return $"try {i}: the first picture is not a whole PNG";
            return Directory.GetFiles(album.Folder, "*.pending").Length == 0 ? null : $"try {i}: pending files are left";
        }
        finally { TryDelete(dir); }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
