using System.Diagnostics;
using System.Runtime.InteropServices;
using TraceTint.PrefsKillChild;

namespace TraceTint.Engine.Tests.Storage;

/// <summary>
/// A child process saves preferences in a loop and is killed at random moments; after every kill
/// the preferences must load cleanly and hold one whole state, never a mix and never an older one
/// than a previous round saw.
/// </summary>
public class KillDuringSaveTests
{
    private const int Children = 8;
    private const int RoundsPerChild = 40;

    [Fact]
    public async Task Killed_saves_always_leave_a_whole_earlier_or_later_state()
    {
        var childDll = Path.Combine(AppContext.BaseDirectory, "TraceTint.PrefsKillChild.dll");
        Assert.True(File.Exists(childDll), $"child program missing: {childDll}");
        var dotnet = FindDotnetHost();

        var results = await Task.WhenAll(Enumerable.Range(0, Children).Select(seed => Task.Run(() => RunChildRounds(dotnet, childDll, seed))));

        var failures = results.SelectMany(r => r.Failures).ToArray();
        Assert.True(failures.Length == 0, string.Join("\n", failures));
        // The kills must have landed while saving, not only before the first save.
        Assert.All(results, r => Assert.True(r.LastState > RoundsPerChild, $"only {r.LastState} saves in {RoundsPerChild} rounds"));
    }

    private sealed record ChildResult(List<string> Failures, int LastState);

    private static ChildResult RunChildRounds(string dotnet, string childDll, int seed)
    {
        using var dir = new TempDir();
        var random = new Random(seed);
        var failures = new List<string>();
        var last = 0;
        for (var round = 0; round < RoundsPerChild && failures.Count == 0; round++)
        {
            using (var child = Process.Start(new ProcessStartInfo(dotnet)
            {
                ArgumentList = { childDll, dir.Path },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!)
            {
                var ready = child.StandardOutput.ReadLineAsync();
                if (!ready.Wait(TimeSpan.FromSeconds(120)) || ready.Result != "ready")
                {
                    child.Kill();
                    child.WaitForExit();
                    failures.Add($"child {seed} round {round}: no 'ready' (exit {(child.HasExited ? child.ExitCode : -1)}): {child.StandardError.ReadToEnd()}");
                    break;
                }
                Thread.Sleep(random.Next(0, 12));
                // A few kills go in at once, in the middle of the next save's first writes.
                if (random.Next(4) == 0) Thread.SpinWait(random.Next(0, 200_000));
                child.Kill();
                child.WaitForExit();
            }

            var prefs = Preferences.Load(dir.Path);
            var state = SaveLoopState.Read(prefs, out var problem);
            if (prefs.LoadProblems.Count > 0) failures.Add($"child {seed} round {round}: {string.Join("; ", prefs.LoadProblems)}");
            else if (prefs.LoadedFrom != PreferencesSource.File) failures.Add($"child {seed} round {round}: loaded from {prefs.LoadedFrom}");
            else if (state is null) failures.Add($"child {seed} round {round}: mixed state: {problem}");
            else if (state < last) failures.Add($"child {seed} round {round}: state {state} is older than {last}, seen before");
            else last = state.Value;
        }
        return new ChildResult(failures, last);
    }

    /// <summary>The dotnet host running these tests: the SDK tells child processes where it is; else this process is it.</summary>
    private static string FindDotnetHost()
    {
        var exe = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "dotnet.exe" : "dotnet";
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath)) return hostPath;
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == exe) return self;
        // …/shared/Microsoft.NETCore.App/<version>/ → the install root holds the host.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var candidate = Path.Combine(root, exe);
        Assert.True(File.Exists(candidate), $"cannot find the dotnet host (DOTNET_HOST_PATH unset, not at {candidate})");
        return candidate;
    }
}
