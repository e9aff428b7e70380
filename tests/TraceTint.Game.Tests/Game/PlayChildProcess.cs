using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// The game played headless by itself in a child process (tests/TraceTint.PlayChild) against a
/// data directory: its lines as they come, signals, a kill, its exit.
/// </summary>
internal sealed partial class PlayChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _stderr = new();
    private readonly List<string> _seen = new();

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    /// <summary>
    /// Longest a wait for the child (a start, a win, a step, an exit) may take: far past what it
    /// needs even on a machine busy with other builds, so only a child that is stuck reaches it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private PlayChildProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is null) _lines.CompleteAdding(); else _lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the child on <paramref name="dataDir"/>; it plays until killed, signalled, or <paramref name="levels"/> wins.</summary>
    public static PlayChildProcess Start(string dataDir, int? levels = null, int? gallery = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TraceTint.PlayChild.dll");
        Assert.True(File.Exists(dll), $"child program missing: {dll}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dataDir);
        if (levels is { } n) psi.ArgumentList.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else if (gallery is { } g)
        {
            psi.ArgumentList.Add("--gallery");
            psi.ArgumentList.Add(g.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return new PlayChildProcess(Process.Start(psi)!);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Seen => _seen;

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>The next line that <paramref name="match"/> accepts (earlier lines are kept in <see cref="Seen"/>); null when the output ended or time ran out.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (!_lines.TryTake(out var line, end - DateTime.UtcNow)) return null;
            _seen.Add(line);
            if (match(line)) return line;
        }
        return null;
    }

    /// <summary>Waits for the exit and reads the rest of the output; the exit code, or null when it did not end in time.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return null;
        _process.WaitForExit(); // the output is read to its end
        while (_lines.TryTake(out var line)) _seen.Add(line);
        return _process.ExitCode;
    }

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    /// <summary>The highest level of the "won level N" lines seen, 0 for none.</summary>
    public int LastWon => _seen.Select(l => WonLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

    /// <summary>Level and source of the "start level L from SOURCE" line.</summary>
    public static (int Level, string Source) ParseStart(string line)
    {
        var m = StartLine().Match(line);
        Assert.True(m.Success, $"not a start line: '{line}'");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value);
    }

    [GeneratedRegex(@"^won level (\d+) ")]
    private static partial Regex WonLine();

    [GeneratedRegex(@"^start level (\d+) from (.*)$")]
    private static partial Regex StartLine();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath)) return hostPath;
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit();
        _process.Dispose();
    }
}
