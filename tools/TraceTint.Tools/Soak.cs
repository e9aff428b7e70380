using System.Diagnostics;
using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Albums;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;

namespace TraceTint.Tools;

/// <summary>
/// A long run of the game playing itself on the headless host, as fast as frames go, with the
/// shipped pictures and a scratch data directory. Every report interval it prints resident
/// memory, the managed heap after a full collection, levels won, errors logged, render targets
/// of the pool and sequences alive. At the end it judges the run: resident memory at the end at
/// most 5 % above what it was after the warm-up (medians of a few reports each), no error or
/// exception, the pool balanced (no target still lent once the last level is cleared, no more
/// held in the second half of the run than twice the first half's peak) and the level loop still winning. A level the
/// autoplay gives up on counts as a fault and is skipped, as a player would skip it, so one
/// stuck picture does not end the run. Exit code 0 when all hold, 1 otherwise.
/// </summary>
public static class Soak
{
    public const double AllowedGrowth = 0.05;

    public sealed record Sample(TimeSpan At, long ResidentBytes, long ManagedBytes, int Wins, int Errors, int PoolCreated, int PoolLent, int PoolFree, int Sequences, int Components);

    public static int Run(TimeSpan duration, TimeSpan interval, TimeSpan warmUp, TextWriter output)
    {
        var dataDir = Directory.CreateTempSubdirectory("tt-soak-").FullName;
        var errors = new List<string>();
        var errorCount = 0;
        void OnLogged(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            lock (errors)
            {
                errorCount++;
                if (errors.Count < 10) errors.Add(message);
            }
        }
        Log.ConsoleLevel = LogLevel.Warning;
        Log.Logged += OnLogged;
        var wins = 0;
        string? finished = null;
        var samples = new List<Sample>();
        var gaveUp = new List<string>();
        Exception? crash = null;
        int? lentAfterClear = null;
        try
        {
            var host = new HeadlessHost();
            DevExtensions.Install(host.Runtime);
            AutoPlayer.Request(host.Runtime, new AutoPlayRequest(int.MaxValue, line => { wins++; if (Environment.GetEnvironmentVariable("SOAK_WINS") is not null) output.WriteLine(line); }, (code, message) => finished = $"{code}: {message}"));
            GameApp.Boot(host.Runtime, new GameLaunch(dataDir));
            var pool = Graphics.Of(host.Runtime).Pool;
            output.WriteLine($"soak: {duration.TotalMinutes:0.#} min, a report every {interval.TotalSeconds:0} s, baseline after {warmUp.TotalMinutes:0.#} min; data in {dataDir}");
            output.WriteLine("minute  resident MiB  managed MiB  wins  errors  targets created/lent/free  sequences  components");

            var clock = Stopwatch.StartNew();
            var next = interval;
            while (clock.Elapsed < duration)
            {
                host.Step();
                if (finished is not null)
                {
                    // A level the autoplay cannot win is a fault; skip it as a player would and play on.
                    finished += $" [{host.Runtime.FindObjectOfType<Script>()?.levelInstance?.SceneObject.Name}]";
                    gaveUp.Add(finished);
                    output.WriteLine($"gave up: {finished}");
                    finished = null;
                    SkipAndPlayOn(host.Runtime);
                }
                if (clock.Elapsed < next) continue;
                next += interval;
                var s = Take(clock.Elapsed, wins, Volatile.Read(ref errorCount), pool, host.Runtime);
                samples.Add(s);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s.At.TotalMinutes,6:0.0}  {Mib(s.ResidentBytes),12:0.0}  {Mib(s.ManagedBytes),11:0.0}  {s.Wins,4}  {s.Errors,6}  {s.PoolCreated,13}/{s.PoolLent}/{s.PoolFree,-9}  {s.Sequences,9}  {s.Components,10}"));
                output.Flush();
            }

            // Balanced: once the level is cleared away, every render target lent for it is back in the pool.
            host.Runtime.FindObjectOfType<Script>()?.ClearLevel();
            host.Step(3);
            lentAfterClear = pool.LentCount;
            if (Album.Of(host.Runtime) is { } album)
                output.WriteLine($"album: {album.KeptCount} picture(s) written this run, {album.Entries.Count} kept, " +
                                 $"{(Directory.Exists(album.Folder) ? Directory.GetFiles(album.Folder, "*.pending").Length : 0)} waiting in pending files (at most {Album.MaxQueued} in memory)");
        }
        catch (Exception e)
        {
            crash = e;
        }
        finally
        {
            Log.Logged -= OnLogged;
        }

        return Judge(samples, warmUp, crash, gaveUp, errors, lentAfterClear, output);
    }

    private static void SkipAndPlayOn(Runtime runtime)
    {
        // The skip button wants a rewarded video, which never plays here: move on as a granted
        // skip does, on a freshly built game screen (which places a new autoplay).
        UserData.current!.level++;
        runtime.Scenes.LoadSceneImmediate(GameInfo.PlayScene);
    }

    private static Sample Take(TimeSpan at, int wins, int errors, RenderTexturePool pool, Runtime runtime)
    {
        // A full collection first, so the managed figure is what is alive, not what awaits collection.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        using var self = Process.GetCurrentProcess();
        return new Sample(at, self.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false), wins, errors,
            pool.CreatedCount, pool.LentCount, pool.FreeCount, runtime.Sequences.Count, runtime.ComponentCount);
    }

    /// <summary>The verdict over the samples; prints the figures and every fault found.</summary>
    public static int Judge(IReadOnlyList<Sample> samples, TimeSpan warmUp, Exception? crash, IReadOnlyList<string> gaveUp, IReadOnlyList<string> errors, int? lentAfterClear, TextWriter output)
    {
        var faults = new List<string>();
        if (crash is not null) faults.Add($"the run stopped on {crash.GetType().Name}: {crash.Message}");
        if (gaveUp.Count > 0) faults.Add($"the autoplay gave up {gaveUp.Count} time(s): {string.Join(" | ", gaveUp.Distinct().Take(5))}");
        var afterWarmUp = samples.Where(s => s.At >= warmUp).ToList();
        if (afterWarmUp.Count < 2)
        {
            faults.Add($"too few reports after the warm-up to judge ({afterWarmUp.Count})");
        }
        else
        {
            // Resident memory swings by tens of MiB between reports as the collector and the native
            // heaps give memory back in their own time: compare medians of a few reports at each end.
            var window = Math.Clamp(afterWarmUp.Count / 4, 1, 5);
            var baseline = afterWarmUp[0];
            var last = afterWarmUp[^1];
            var startResident = Median(afterWarmUp.Take(window).Select(s => s.ResidentBytes));
            var endResident = Median(afterWarmUp.TakeLast(window).Select(s => s.ResidentBytes));
            var growth = (endResident - startResident) / startResident;
            var peak = afterWarmUp.Max(s => s.ResidentBytes);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"resident (median of {window} reports): {Mib((long)startResident):0.0} MiB after the warm-up, {Mib((long)endResident):0.0} MiB at the end ({growth * 100:+0.0;-0.0} %); lowest {Mib(afterWarmUp.Min(s => s.ResidentBytes)):0.0}, peak {Mib(peak):0.0} MiB"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"managed: {Mib(baseline.ManagedBytes):0.0} MiB after the warm-up, {Mib(last.ManagedBytes):0.0} MiB at the end"));
            output.WriteLine($"levels won: {last.Wins} ({last.Wins - baseline.Wins} after the warm-up)");
            if (growth > AllowedGrowth) faults.Add(string.Create(CultureInfo.InvariantCulture, $"resident memory grew {growth * 100:0.0} % after the warm-up (at most {AllowedGrowth * 100:0} %)"));
            if (lentAfterClear is > 0) faults.Add($"{lentAfterClear} render target(s) still lent after the level was cleared");
            // The pool frees targets no recent level took, so it creates new ones for new sizes; what it
            // holds (lent and waiting) must stay within what it held in the first half of the run.
            var half = afterWarmUp.Count / 2;
            var firstHalfPeak = afterWarmUp.Take(Math.Max(1, half)).Max(s => s.PoolLent + s.PoolFree);
            var secondHalfPeak = afterWarmUp.Skip(half).Max(s => s.PoolLent + s.PoolFree);
            if (secondHalfPeak > 2 * firstHalfPeak) faults.Add($"the pool holds ever more targets: at most {firstHalfPeak} in the first half after the warm-up, {secondHalfPeak} in the second");
            if (last.Wins <= baseline.Wins) faults.Add("no level was won after the warm-up");
            output.WriteLine($"render targets: {last.PoolCreated} created, {last.PoolLent} lent, {last.PoolFree} free at the last report, {lentAfterClear} lent once the level was cleared; sequences {baseline.Sequences} → {last.Sequences}; components {baseline.Components} → {last.Components}");
        }
        var errorTotal = samples.Count > 0 ? samples[^1].Errors : errors.Count;
        if (errorTotal > 0 || errors.Count > 0) faults.Add($"{Math.Max(errorTotal, errors.Count)} error(s) logged, the first: {string.Join(" | ", errors)}");

        foreach (var f in faults) output.WriteLine($"FAULT: {f}");
        output.WriteLine(faults.Count == 0 ? "soak: passed" : $"soak: failed ({faults.Count} fault(s))");
        return faults.Count == 0 ? 0 : 1;
    }

    private static double Mib(long bytes) => bytes / (1024.0 * 1024.0);

    private static double Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;
    }
}
