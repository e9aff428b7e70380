using TraceTint.Engine;
using TraceTint.Game;

namespace TraceTint.Tools;

/// <summary>
/// Authoring tools. "check [CONTENT_DIR]" loads the whole catalogue as the game does and reports
/// it; "sheet OUT_DIR [CONTENT_DIR]" renders a contact sheet per picture list; "sounds OUT_DIR"
/// writes every synthesised sound as a WAV file to listen to; "fuzz [CASES] [SEED]" feeds the
/// picture reader and the rasteriser mutated shipped pictures and reports any escape, hang or
/// runaway memory.
/// </summary>
public static class Program
{
    private const string Usage = "usage: dotnet run --project tools/TraceTint.Tools -- check [CONTENT_DIR]\n" +
                                 "       dotnet run --project tools/TraceTint.Tools -- sheet OUT_DIR [CONTENT_DIR]\n" +
                                 "       dotnet run --project tools/TraceTint.Tools -- sounds OUT_DIR\n" +
                                 "       dotnet run --project tools/TraceTint.Tools -- fuzz [CASES] [SEED]";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return args[0] switch
        {
            "check" when args.Length <= 2 => Check(args.Length == 2 ? args[1] : null),
            "sheet" when args.Length is 2 or 3 => Sheet(args[1], args.Length == 3 ? args[2] : null),
            "sounds" when args.Length == 2 => Sounds(args[1]),
            "fuzz" when args.Length <= 3 => Fuzz(args.Length >= 2 ? args[1] : "20000", args.Length == 3 ? args[2] : "1"),
            _ => Fail($"unknown command or arguments: {string.Join(' ', args)}\n{Usage}"),
        };
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>Prints every problem, then one line per list and the load time; exit code 1 when there was any problem.</summary>
    public static int Check(string? contentDir)
    {
        contentDir ??= FindContentDir();
        if (!Directory.Exists(contentDir)) return Fail($"content folder '{contentDir}' does not exist");

        // The loader logs each problem; the tool prints them itself, once, on standard error.
        Log.ConsoleLevel = LogLevel.Error + 1;
        var content = ContentCatalogue.Load(contentDir);
        // Loading problems first, then what shipped content must hold beyond loading.
        var problems = content.Problems.Concat(ContentRules.Check(content)).Concat(ContentCheck.Extras(content, contentDir)).ToList();
        foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
        foreach (var line in content.Summary()) Console.WriteLine(line);
        Console.WriteLine($"loaded {content.Pictures.Count} pictures from {Path.GetFullPath(contentDir)} in {content.LoadTime.TotalMilliseconds:0} ms");
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"{problems.Count} problem(s) found");
            return 1;
        }
        Console.WriteLine("content is fine");
        return 0;
    }

    /// <summary>Writes one contact sheet PNG per non-empty picture list; exit code 1 when a picture has a problem (its cell says which).</summary>
    public static int Sheet(string outDir, string? contentDir)
    {
        contentDir ??= FindContentDir();
        if (!Directory.Exists(contentDir)) return Fail($"content folder '{contentDir}' does not exist");
        return ContactSheet.Run(outDir, contentDir);
    }

    /// <summary>
    /// Fuzzes the importer with CASES mutated copies of the shipped SVGs (each also rasterised
    /// every eighth case); failing cases are written to fuzz-findings/ and the exit code is 1.
    /// </summary>
    public static int Fuzz(string casesText, string seedText)
    {
        if (!int.TryParse(casesText, out var cases) || cases < 1 || !int.TryParse(seedText, out var seed))
            return Fail($"fuzz needs a positive number of cases and a whole-number seed\n{Usage}");
        Log.ConsoleLevel = LogLevel.Error + 1;
        var contentDir = FindContentDir();
        var report = SvgFuzz.Run(contentDir, cases, seed, TimeSpan.FromSeconds(10), 256L << 20, progress: Console.WriteLine);
        foreach (var f in report.findings)
        {
            Directory.CreateDirectory("fuzz-findings");
            var path = Path.Combine("fuzz-findings", $"case-{f.iteration}.svg");
            File.WriteAllText(path, f.svg);
            Console.Error.WriteLine($"error: case {f.iteration} (from {f.seedFile}): {f.kind}: {f.detail}; kept as {path}");
        }
        Console.WriteLine($"{report.cases} cases (seed {seed}), {report.rejected} rejected by the reader, {report.findings.Count} findings; " +
                          $"slowest case {report.slowest.TotalMilliseconds:0} ms, most allocated {report.mostBytes / (1 << 20)} MiB");
        return report.findings.Count == 0 ? 0 : 1;
    }

    /// <summary>Writes each sound of <see cref="GameSounds"/> as OUT_DIR/NAME.wav (16-bit PCM) and prints its length and peak.</summary>
    public static int Sounds(string outDir)
    {
        Directory.CreateDirectory(outDir);
        foreach (var (name, create) in GameSounds.All().Concat(GameSounds.Loops()))
        {
            var clip = create();
            var path = Path.Combine(outDir, name + ".wav");
            File.WriteAllBytes(path, Wav.Encode(clip));
            var peak = 0f;
            for (var i = 0; i < clip.Pcm.Length; i++) peak = MathF.Max(peak, MathF.Abs(clip.Sample(i)));
            Console.WriteLine($"{path}: {clip.length:0.00} s, {clip.frequency} Hz, {clip.channels} channel(s), peak {peak:0.000}");
        }
        return 0;
    }

    // The repository's content folder when run from inside the repository, else the copy beside the tool.
    private static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentCatalogue.CatalogueFile))) return candidate;
        }
        return ContentCatalogue.DefaultContentDir;
    }
}
