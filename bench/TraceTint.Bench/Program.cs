using System.Globalization;
using BenchmarkDotNet.Running;

namespace TraceTint.Bench;

/// <summary>
/// Runs the benchmark suites of this assembly chosen by BenchmarkDotNet's own arguments, e.g.
/// <c>dotnet run -c Release --project bench/TraceTint.Bench -- --filter '*MultiCurves*'</c>;
/// with no arguments it lists the suites and asks. <c>-- figures</c> prints the headless frame
/// figures at once (<see cref="HeadlessFrameBenchmark.Figures"/>); <c>-- saves [FOLDER]</c> what a
/// save of the player record costs the frame (<see cref="SaveLatency.Figures"/>); <c>-- strokes
/// [mouse|old-mouse|finger] [LEVELS] [SEEDS]</c> how many extra strokes the last tenth of a region takes
/// a person's scribble (<see cref="LastStrokes"/>); <c>-- catalogue [RUNS] -- GAME_COMMAND…</c>
/// the catalogue-ready time and resident memory of the shipped pictures against 1,000
/// (<see cref="CatalogueFigures"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["allocs"]) { AllocProbe.Run(); return 0; }
        if (args is ["catalogue", ..]) return CatalogueFigures.Run(args);
        if (args is ["catalogue-open", var contentDir, var indexFile])
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var c = TraceTint.Game.Content.ContentCatalogue.Open(contentDir, indexFile);
            Console.WriteLine($"opened {c.Pictures.Count} pictures in {watch.Elapsed.TotalMilliseconds:0.0} ms ({c.PicturesFromIndex} from the index, {c.PicturesRead} read)");
            return 0;
        }
        if (args is ["figures"])
        {
            HeadlessFrameBenchmark.Figures();
            return 0;
        }
        if (args is ["saves", ..] && args.Length <= 2)
        {
            SaveLatency.Figures(args.Length == 2 ? args[1] : null);
            return 0;
        }
        if (args is ["strokes", ..] && args.Length <= 4)
        {
            LastStrokes.Figures(args.Length > 1 ? args[1] : "mouse", args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 8, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3);
            return 0;
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}
