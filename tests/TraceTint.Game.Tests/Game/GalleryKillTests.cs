using System.Globalization;
using System.Text.RegularExpressions;
using TraceTint.Engine;
using TraceTint.Game.Levels;
using Xunit.Abstractions;

namespace TraceTint.Game.Tests.Game;

/// <summary>
/// A gallery picture painted by the autoplay in a child process that is killed at random moments
/// and started again on the same data directory: every start resumes at the stored step with all
/// the regions before it shown in their colours, and no step the game reported as written is
/// ever lost.
/// </summary>
// Only child processes: beside the other game tests.
[Collection("gallery kills")]
public partial class GalleryKillTests(ITestOutputHelper output)
{
    private const int Picture = 2;
    private static readonly TimeSpan Wait = PlayChildProcess.Patience;

    [GeneratedRegex(@"^resumed gallery \d+ at step (\d+) with (\d+) filled$")]
    private static partial Regex ResumedLine();

    [GeneratedRegex(@"^gallery \d+ step (\d+)$")]
    private static partial Regex StepLine();

    private sealed record Chain(List<string> Failures, int Kills, int MidResumes, int Finished);

    [Fact]
    public void A_gallery_picture_killed_at_random_moments_resumes_at_the_next_unpainted_region()
    {
        const int Chains = 3;
        const int KillsPerChain = 10;
        var chains = Enumerable.Range(0, Chains).AsParallel().WithDegreeOfParallelism(Chains).Select(seed => RunChain(seed, KillsPerChain)).ToList();

        var failures = chains.SelectMany(c => c.Failures).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        output.WriteLine($"{chains.Sum(c => c.Kills)} kills, {chains.Sum(c => c.MidResumes)} resumes mid-picture, {chains.Sum(c => c.Finished)} pictures finished");
        // The kills must have landed while the picture was being painted, not only before it started.
        Assert.True(chains.Sum(c => c.MidResumes) >= Chains * KillsPerChain / 3, $"only {chains.Sum(c => c.MidResumes)} resumes mid-picture");
    }

    private static (int Step, bool Completed)? Stored(string dir)
    {
        if (!File.Exists(Path.Combine(dir, Preferences.DefaultFileName))) return null;
        var prefs = Preferences.Load(dir);
        var user = UserData.Json.Deserialize<UserData>(prefs.GetString(UserData.StoredKey));
        var data = user?.galleryDatas.ElementAtOrDefault(Picture - 1);
        return data is null ? null : (data.stepLevel, data.isCompleted);
    }

    private static Chain RunChain(int seed, int rounds)
    {
        var random = new Random(seed);
        var failures = new List<string>();
        var (kills, mid, finished) = (0, 0, 0);
        var dir = Directory.CreateTempSubdirectory("tt-gallery-kill-").FullName;
        var reported = 0;
        try
        {
            for (var round = 0; round < rounds && failures.Count == 0; round++)
            {
                var where = $"chain {seed} round {round} ({dir})";
                var stored = Stored(dir);
                // A kill between the win's save and its line leaves the picture finished: the next
                // start paints it again from step 0, so the steps reported before no longer count.
                if (stored is { Completed: true }) reported = 0;
                if (stored is { Completed: false } s && s.Step < reported)
                    failures.Add($"{where}: stored step {s.Step} after step {reported} was reported written");

                using var child = PlayChildProcess.Start(dir, gallery: Picture);
                var line = child.WaitForLine(l => ResumedLine().IsMatch(l), Wait);
                if (line is null) { failures.Add($"{where}: the picture did not resume: {child.Stderr}"); break; }
                var m = ResumedLine().Match(line);
                var (step, filled) = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                var expected = stored is { Completed: false } st ? st.Step : 0;
                if (step != expected) failures.Add($"{where}: resumed at step {step}, the record holds {expected}");
                if (filled != step) failures.Add($"{where}: resumed at step {step} with {filled} regions filled");
                if (step > 0) mid++;

                // Half the kills come a moment after a step was reported written, half at any moment.
                if (random.Next(2) == 0)
                {
                    child.WaitForLine(l => StepLine().IsMatch(l) || l.StartsWith("won gallery ", StringComparison.Ordinal), Wait);
                    Thread.SpinWait(random.Next(0, 200_000));
                }
                else Thread.Sleep(random.Next(0, 200));
                if (!child.HasExited)
                {
                    child.Signal(PlayChildProcess.SIGKILL);
                    kills++;
                }
                if (child.WaitForExit(Wait) is null) { failures.Add($"{where}: still running after SIGKILL"); break; }
                var steps = child.Seen.Select(l => StepLine().Match(l)).Where(x => x.Success).Select(x => int.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
                if (child.Seen.Any(l => l.StartsWith("won gallery ", StringComparison.Ordinal)))
                {
                    finished++;
                    reported = 0;
                    if (Stored(dir) is not { Completed: true }) failures.Add($"{where}: the picture was won but is not stored as completed");
                }
                else if (steps.Count > 0) reported = steps.Max();
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        return new Chain(failures, kills, mid, finished);
    }
}
