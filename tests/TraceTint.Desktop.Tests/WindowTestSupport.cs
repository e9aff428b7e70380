using System.Diagnostics;
using System.Reflection;
using System.Text;
using TraceTint.Game.Services;

namespace TraceTint.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, saying why, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: window tests run under xvfb-run (see .ci/run)";
    }
}

/// <summary>A window test with cases: skipped, saying why, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: window tests run under xvfb-run (see .ci/run)";
    }
}

/// <summary>
/// Window tests that press keys and buttons in real time: they run alone, after the others, so a
/// busy machine never stands between a press and its frame.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeWindows
{
    public const string Name = "real-time windows";
}

/// <summary>Runs the built desktop game as a child process.</summary>
public static class GameProcess
{
    /// <summary>A fresh data directory holding a consent answer to the current text, so the game opens straight into play.</summary>
    public static string AnsweredDataDir(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        var prefs = TraceTint.Engine.Preferences.Load(dir);
        prefs.SetString(ServiceConsent.PreferenceKey, ServiceConsent.ToText(ConsentState.Denied));
        prefs.SetInt(ServiceConsent.TextVersionKey, ServiceConsent.TextVersion);
        prefs.Save();
        return dir;
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>
    /// Longest a run of the game may take before it counts as hung: far past what any run needs,
    /// even on a machine busy with other builds, so only a real hang reaches it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(4);

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TraceTint.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>The desktop game's assembly, built in the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            var config = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            var dll = Path.Combine(RepoRoot, "src", "TraceTint.Desktop", "bin", config, "net10.0", "TraceTint.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("the desktop game is not built", dll);
            return dll;
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        // A display server on a busy machine now and then refuses a connection: that run never
        // opened its window, so it is run again.
        for (var attempt = 1; ; attempt++)
        {
            var r = RunOnce(timeout, env, args);
            // The window library writes its warnings to the standard output.
            var output = r.Stdout + r.Stderr;
            var refused = output.Contains("Failed to open display", StringComparison.Ordinal) || output.Contains("cannot open the display", StringComparison.Ordinal);
            if (!refused || attempt == 3 || env?.ContainsKey("DISPLAY") == true) return r;
            Thread.Sleep(TimeSpan.FromSeconds(2));
        }
    }

    private static Result RunOnce(TimeSpan timeout, IReadOnlyDictionary<string, string?>? env, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Width and height from a PNG file's header.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 24 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G', $"{path} is not a PNG");
        int Be(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (Be(16), Be(20));
    }
}

/// <summary>A screenshot's pixels (read with SkiaSharp), addressed from the top-left as the PNG stores them.</summary>
public sealed class Screenshot
{
    private readonly SkiaSharp.SKColor[] _pixels;

    private Screenshot(int width, int height, SkiaSharp.SKColor[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not an image");
        return new Screenshot(bitmap.Width, bitmap.Height, bitmap.Pixels);
    }

    /// <summary>Red, green, blue at (<paramref name="x"/>, <paramref name="y"/>), y counted from the top.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>The pixel under world point (<paramref name="wx"/>, <paramref name="wy"/>) for an orthographic camera of half-height <paramref name="cameraSize"/> at the origin.</summary>
    public (byte R, byte G, byte B) AtWorld(float wx, float wy, float cameraSize)
    {
        var perUnit = Height / (2f * cameraSize);
        return At((int)MathF.Round(Width / 2f + wx * perUnit), (int)MathF.Round(Height / 2f - wy * perUnit));
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 10) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Pixels in the rectangle (top-left origin) that <paramref name="match"/> accepts.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(At(x, y))) n++;
        return n;
    }
}

/// <summary>
/// The game in a window of its own on a fresh data folder (a consent answer stored), driven by
/// xdotool as a player's mouse and keys; killed when disposed.
/// </summary>
public sealed class XGameWindow : IDisposable
{
    private readonly Process _process;

    private XGameWindow(Process process) => _process = process;

    /// <summary>Starts the game with <paramref name="args"/> besides its data folder and waits for its window.</summary>
    public static XGameWindow Start(out string window, out string dataDir, params string[] args)
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to press keys in the window (.ci/run installs it)");
        dataDir = GameProcess.AnsweredDataDir("tt-press-");
        // A display server on a busy machine now and then refuses a connection: that game ends
        // without a window, and a fresh one is started.
        for (var attempt = 1; ; attempt++)
        {
            var process = Launch(dataDir, args);
            var game = new XGameWindow(process);
            var found = FindWindow(process);
            if (found is not null) { window = found; return game; }
            var exited = process.HasExited;
            game.Dispose();
            Assert.True(exited && attempt < 3, exited ? "the game ended three times without opening its window" : "the game's window did not appear");
        }
    }

    private static Process Launch(string dataDir, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in new[] { "--data-dir", dataDir, "--frames", "100000" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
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

    /// <summary>The game's log in <paramref name="dataDir"/> as written so far ("" before it exists).</summary>
    public static string ReadLog(string dataDir)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(Path.Combine(dataDir, "trace-tint.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
        catch (IOException) { return ""; } // not written yet
    }

    /// <summary>Waits up to 90 s for <paramref name="text"/> in the game's log.</summary>
    public static bool WaitForLog(string dataDir, string text) => WaitForLog(dataDir, log => log.Contains(text, StringComparison.Ordinal), TimeSpan.FromSeconds(90));

    /// <summary>Waits up to <paramref name="timeout"/> for the game's log to satisfy <paramref name="done"/>.</summary>
    public static bool WaitForLog(string dataDir, Func<string, bool> done, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (done(ReadLog(dataDir))) return true;
            Thread.Sleep(100);
        }
        return done(ReadLog(dataDir));
    }

    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
