/*
 * Runs the game as a child process on a temporary data directory and judges it from outside, by
 * exit code, output and the files it leaves. The first test keeps one autoplaying process alive
 * while a second tries the same directory, then ends the first with a signal and reads its log and
 * stored progress. The second test fills a tiny mounted file system before the game starts, so its
 * saves meet a full disk. Both tests clean up in `finally`, so a failed assertion leaves no
 * process or mount behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The window's life with its data directory: a second window on the same folder is refused
/// while the first runs, a quit signal closes the window as its close button does (saved, exit 0),
/// and a full disk costs the saves but never the normal exit.
/// </summary>
public class LifecycleWindowTests
{
    private const int SIGTERM = 15;

    /// <summary>
    /// Returns 0 once the signal is sent and -1 on failure, so the caller has to check the result.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [WindowFact]
    public void A_second_window_on_the_same_folder_is_refused_and_a_quit_signal_closes_the_first_saved()
    {
        var dir = Directory.CreateTempSubdirectory("tt-lifecycle-").FullName;
        // Prefers the host named by the environment if that file exists, otherwise finds `dotnet`
        // through the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--autoplay", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        first.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        // Error output is read and dropped: an undrained pipe could fill up and block the game.
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            string? won = null;
            var end = DateTime.UtcNow + GameProcess.Patience;
            // Each take waits only for the time left until the deadline, so a silent game cannot
            // hang the test. Other lines are discarded.
            while (won is null && DateTime.UtcNow < end && lines.TryTake(out var line, end - DateTime.UtcNow))
                if (line.StartsWith("won level ", StringComparison.Ordinal)) won = line;
            Assert.True(won is not null, "the first window won no level");

            var second = GameProcess.Run(GameProcess.Patience, "--data-dir", dir);
            Assert.Equal(4, second.ExitCode);
            Assert.Contains($"already running with the data directory {dir}", second.Stderr);

            Assert.Equal(0, kill(first.Id, SIGTERM));
            Assert.True(first.WaitForExit(GameProcess.Patience), "the window did not close on SIGTERM");
            Assert.Equal(0, first.ExitCode);
            var log = File.ReadAllText(Path.Combine(dir, "trace-tint.log"));
            Assert.Contains("SIGTERM received: closing the game", log);
            var stored = TraceTint.Game.Levels.UserData.Json.Deserialize<TraceTint.Game.Levels.UserData>(TraceTint.Engine.Preferences.Load(dir).GetString(TraceTint.Game.Levels.UserData.StoredKey));
            // The third word is the level: "won level 3" gives 3. The comparison is `>=` because
            // autoplay may win more levels before the signal arrives.
            Assert.True(stored?.level >= int.Parse(won.Split(' ')[2], CultureInfo.InvariantCulture), $"stored level {stored?.level} after '{won}'");
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void On_a_full_disk_the_window_plays_a_level_and_still_exits_with_0()
    {
        var dir = Directory.CreateTempSubdirectory("tt-full-disk-").FullName;
        if (Environment.UserName != "root" || Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir) != 0)
        {
            Directory.Delete(dir);
            return; // mounting a small file system needs root; the headless disk tests say so too
        }
        try
        {
            try
            {
                // A buffer size of 1 turns off the stream's buffering, so the full disk raises its
                // IOException in `Write`, which ends the endless loop. The file stays and keeps
                // the space taken.
                using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
                var block = new byte[4096];
                while (true) filler.Write(block);
            }
            catch (IOException) { /* full */ }

            var r = GameProcess.Run(GameProcess.Patience, "--autoplay", "--levels", "1", "--data-dir", dir);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains("won level 1", r.Stdout);
            Assert.Contains("No space left on device", r.Stderr);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            // Unmounting comes first so that the mount point can be deleted; `-l` detaches it even
            // while something still uses it.
            Run("umount", "-l", dir);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
