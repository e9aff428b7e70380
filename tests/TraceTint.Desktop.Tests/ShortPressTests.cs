using System.Diagnostics;
using System.Text.RegularExpressions;
using TraceTint.Game;

namespace TraceTint.Desktop.Tests;

[Collection(RealTimeWindows.Name)]
public partial class ShortPressTests
{
    /// <summary>
    /// F11 pressed and released with nothing in between (well inside one frame) toggles the
    /// window between its own size and the whole screen on every tap.
    /// </summary>
    [WindowFact]
    public void A_key_tap_shorter_than_a_frame_is_never_lost()
    {
        using var game = GameWindow.Start(out var window, out _);
        var small = WaitForSize(window, s => s == (540, 960));
        for (var tap = 1; tap <= 8; tap++)
        {
            Xdotool("keydown", "--window", window, "F11", "keyup", "--window", window, "F11");
            var expectFull = tap % 2 == 1;
            var size = WaitForSize(window, s => (s == small) != expectFull);
            Assert.True((size == small) != expectFull, $"tap {tap} of F11 was lost: the window stayed {size.Width}x{size.Height}");
        }
    }

    /// <summary>
    /// A click with no time between press and release, on the picture of a first level, counts as
    /// the player's first hold: the hold hint is stored as done.
    /// </summary>
    [WindowFact]
    public void A_click_shorter_than_a_frame_is_never_lost()
    {
        using var game = GameWindow.Start(out var window, out var dataDir);
        WaitForSize(window, s => s == (540, 960));
        var prefs = Path.Combine(dataDir, "prefs.json");
        // The curtain has lifted and the first outline waits to be traced.
        Assert.True(WaitForLog(dataDir, "level 1: tracing starts"), "the first level did not come into play");
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains(FirstTimeHints.HoldDoneKey), "the hold hint was done before any click");
        Xdotool("mousemove", "--window", window, "270", "520", "click", "1");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(prefs) && File.ReadAllText(prefs).Contains(FirstTimeHints.HoldDoneKey)))
            Thread.Sleep(100);
        Assert.True(File.Exists(prefs) && File.ReadAllText(prefs).Contains(FirstTimeHints.HoldDoneKey), "the click was lost: the hold hint is not done");
    }

    /// <summary>The game in a window of its own on a fresh data folder, killed when disposed.</summary>
    private sealed class GameWindow : IDisposable
    {
        private readonly Process _process;

        private GameWindow(Process process) => _process = process;

        public static GameWindow Start(out string window, out string dataDir)
        {
            Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to press keys in the window (.ci/run installs it)");
            dataDir = GameProcess.AnsweredDataDir("tt-press-");
            // A display server on a busy machine now and then refuses a connection: that game ends
            // without a window, and a fresh one is started.
            for (var attempt = 1; ; attempt++)
            {
                var process = Launch(dataDir);
                var game = new GameWindow(process);
                var found = FindWindow(process);
                if (found is not null) { window = found; return game; }
                var exited = process.HasExited;
                game.Dispose();
                Assert.True(exited && attempt < 3, exited ? "the game ended three times without opening its window" : "the game's window did not appear");
            }
        }

        private static Process Launch(string dataDir)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(GameProcess.GameDll);
            foreach (var a in new[] { "--data-dir", dataDir, "--frames", "100000" }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        /// <summary>The window of <paramref name="process"/>, as xdotool finds it once it is mapped, for at most a minute; null if the game ended first.</summary>
        private static string? FindWindow(Process process)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var search = Process.Start(psi)!;
            var output = search.StandardOutput.ReadToEndAsync();
            var watch = Stopwatch.StartNew();
            while (!search.WaitForExit(100))
            {
                if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(60))
                {
                    search.Kill();
                    search.WaitForExit();
                    return null;
                }
            }
            return output.Result.Split('\n')[0].Trim() is { Length: > 0 } window ? window : null;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    private static bool WaitForLog(string dataDir, string text)
    {
        var log = Path.Combine(dataDir, "trace-tint.log");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            try
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { } // not written yet
            Thread.Sleep(100);
        }
        return false;
    }

    private static (int Width, int Height) WaitForSize(string window, Func<(int, int), bool> done)
    {
        var watch = Stopwatch.StartNew();
        (int, int) size = default;
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            var m = Geometry().Match(Xdotool("getwindowgeometry", window));
            if (m.Success) size = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            if (done(size)) return size;
            Thread.Sleep(50);
        }
        return size;
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();
}
