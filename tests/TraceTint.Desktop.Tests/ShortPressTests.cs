using System.Diagnostics;
using System.Text.RegularExpressions;
using TraceTint.Game;

namespace TraceTint.Desktop.Tests;

public partial class ShortPressTests
{
    /// <summary>
    /// F11 pressed and released with nothing in between (well inside one frame) toggles the
    /// window between its own size and the whole screen on every tap.
    /// </summary>
    [WindowFact]
    public void A_key_tap_shorter_than_a_frame_is_never_lost()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to press keys in the window (.ci/run installs it)");
        var dir = Directory.CreateTempSubdirectory("tt-keys-").FullName;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in new[] { "--data-dir", dir, "--frames", "100000" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdotool("search", "--sync", "--name", GameInfo.Title).Split('\n')[0].Trim();
            var small = WaitForSize(window, s => s == (540, 960));
            for (var tap = 1; tap <= 8; tap++)
            {
                Xdotool("keydown", "--window", window, "F11", "keyup", "--window", window, "F11");
                var expectFull = tap % 2 == 1;
                var size = WaitForSize(window, s => (s == small) != expectFull);
                Assert.True((size == small) != expectFull, $"tap {tap} of F11 was lost: the window stayed {size.Width}x{size.Height}");
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static (int Width, int Height) WaitForSize(string window, Func<(int, int), bool> done)
    {
        var watch = Stopwatch.StartNew();
        (int, int) size = default;
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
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
