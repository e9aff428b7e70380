using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Audio;
using TraceTint.Game.Content;

namespace TraceTint.Tools;

/// <summary>
/// Authoring tools. "check [CONTENT_DIR]" loads the whole catalogue as the game does and reports
/// it; "sheet OUT_DIR [CONTENT_DIR]" renders a contact sheet per picture list; "sounds OUT_DIR"
/// writes every synthesised sound as a WAV file to listen to; "fuzz [CASES] [SEED]" feeds the
/// picture reader and the rasteriser mutated shipped pictures and reports any escape, hang or
/// runaway memory; "limits" replays the pictures built to cost too much with what each costs;
/// "soak" lets the game play itself
/// for a long while and reports what it holds (see <see cref="Soak"/>); "statics [--list]" counts
/// the mutable static state of the engine and the game; "dependencies [ASSEMBLY...] [--list]"
/// counts the references between the game's namespaces (see <see cref="Dependencies"/>); "replies KIND" runs the outside clients
/// against a hostile loopback server (see <see cref="HostileReplies"/>). The command line is read
/// once; an unknown command or option, or a missing argument, prints the usage and exits with 2.
/// </summary>
public static class Program
{
    public const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        var root = BuildRoot();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine($"tools: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(Usage(root, result));
            return UsageExitCode;
        }
        return result.Invoke();
    }

    private static RootCommand BuildRoot()
    {
        var contentDir = new Argument<string?>("CONTENT_DIR") { Description = "the content folder (the repository's by default)", Arity = ArgumentArity.ZeroOrOne };
        var check = new Command("check", "load the whole catalogue as the game does and report every problem") { contentDir };
        check.SetAction(r => Check(r.GetValue(contentDir)));

        var sheetOut = new Argument<string>("OUT_DIR") { Description = "where the PNG sheets go" };
        var sheetContent = new Argument<string?>("CONTENT_DIR") { Description = "the content folder (the repository's by default)", Arity = ArgumentArity.ZeroOrOne };
        var sheet = new Command("sheet", "render a contact sheet per picture list") { sheetOut, sheetContent };
        sheet.SetAction(r => Sheet(r.GetValue(sheetOut)!, r.GetValue(sheetContent)));

        var soundsOut = new Argument<string>("OUT_DIR") { Description = "where the WAV files go" };
        var sounds = new Command("sounds", "write every synthesised sound as a WAV file") { soundsOut };
        sounds.SetAction(r => Sounds(r.GetValue(soundsOut)!));

        var minutes = Positive("--minutes", "how long to play", 60);
        var every = Positive("--every", "seconds between reports", 60);
        var warmUp = Positive("--warm-up", "minutes before the memory baseline is taken (at most half the run)", 5);
        var soak = new Command("soak", "let the game play itself headless and report memory, errors, render targets and sequences") { minutes, every, warmUp };
        soak.SetAction(r => Soak.Run(TimeSpan.FromMinutes(r.GetValue(minutes)), TimeSpan.FromSeconds(r.GetValue(every)),
            TimeSpan.FromMinutes(Math.Min(r.GetValue(warmUp), r.GetValue(minutes) / 2)), Console.Out));

        var cases = new Argument<int>("CASES") { Description = "how many mutated pictures", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => 20000 };
        var seed = new Argument<int>("SEED") { Description = "the random seed", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => 1 };
        var fuzz = new Command("fuzz", "feed the picture reader and the rasteriser mutated shipped pictures") { cases, seed };
        fuzz.SetAction(r => Fuzz(r.GetValue(cases), r.GetValue(seed)));

        var listStatics = new Option<bool>("--list") { Description = "name every member, not only the counts" };
        var limits = new Command("limits", "replay the pictures built to cost too much: outcome, time and bytes allocated of each");
        limits.SetAction(_ => Limits());
        var statics = new Command("statics", "count the mutable static state of the engine and the game") { listStatics };
        statics.SetAction(r => MutableStatics.Run(r.GetValue(listStatics), Console.Out));

        var assemblies = new Argument<string[]>("ASSEMBLY") { Description = "built assemblies to read; the game's by default", Arity = ArgumentArity.ZeroOrMore };
        var listEdges = new Option<bool>("--list") { Description = "name every reference, not only the counts" };
        var dependencies = new Command("dependencies", "count the references between the namespaces of the game and its developer assembly (or of the named assemblies)") { assemblies, listEdges };
        dependencies.SetAction(r => Dependencies.Run(r.GetValue(assemblies) is { Length: > 0 } named ? named : [typeof(GameApp).Assembly.Location, typeof(Game.Dev.DevExtensions).Assembly.Location], r.GetValue(listEdges), Console.Out));

        var kind = new Argument<HostileReply>("KIND") { Description = "how the loopback server answers: Endless, Trickle, Huge, RedirectAway or RedirectLoop" };
        var seconds = Positive("--seconds", "how long the uploader sends", 30);
        var replies = new Command("replies", "run the uploader, the remote configuration and the country lookup against a hostile loopback server and print peak memory") { kind, seconds };
        replies.SetAction(r => HostileReplies.Run(r.GetValue(kind), TimeSpan.FromSeconds(r.GetValue(seconds)), Console.Out));

        return new RootCommand("Trace & Tint authoring tools: dotnet run --project tools/TraceTint.Tools -- COMMAND") { check, sheet, sounds, fuzz, limits, soak, statics, dependencies, replies };
    }

    private static Option<double> Positive(string name, string description, double byDefault) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => byDefault,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x > 0 && double.IsFinite(x)) return x;
            r.AddError($"{name} needs a number above 0, not '{text}'");
            return byDefault;
        },
    };

    // The help of the command the line names (the whole tool's when it names none).
    private static string Usage(RootCommand root, ParseResult result)
    {
        var path = new List<string>();
        for (var c = result.CommandResult; c.Parent is CommandResult parent; c = parent) path.Insert(0, c.Command.Name);
        var output = new StringWriter();
        root.Parse([.. path, "--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString().TrimEnd();
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return UsageExitCode;
    }

    /// <summary>Prints every problem (on <paramref name="errors"/>, standard error by default), then one line per list and the load time (on <paramref name="output"/>, standard output); exit code 1 when there was any problem.</summary>
    public static int Check(string? contentDir, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        contentDir ??= FindContentDir();
        if (!Directory.Exists(contentDir))
        {
            errors.WriteLine($"content folder '{contentDir}' does not exist");
            return UsageExitCode;
        }

        // The loader logs each problem; the tool prints them itself, once, on its error writer.
        Log.ConsoleLevel = LogLevel.Error + 1;
        var content = ContentCatalogue.Load(contentDir);
        // Loading problems first, then what shipped content must hold beyond loading.
        var problems = content.Problems.Concat(ContentRules.Check(content)).Concat(ContentRules.Extras(content, contentDir)).ToList();
        foreach (var p in problems) errors.WriteLine($"error: {p}");
        foreach (var line in content.Summary()) output.WriteLine(line);
        output.WriteLine($"loaded {content.Pictures.Count} pictures from {Path.GetFullPath(contentDir)} in {content.LoadTime.TotalMilliseconds:0} ms");
        if (problems.Count > 0)
        {
            errors.WriteLine($"{problems.Count} problem(s) found");
            return 1;
        }
        output.WriteLine("content is fine");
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
    public static int Fuzz(int cases, int seed)
    {
        if (cases < 1) return Fail("fuzz needs a positive number of cases");
        Log.ConsoleLevel = LogLevel.Error + 1;
        var contentDir = FindContentDir();
        var report = SvgFuzz.Run(contentDir, cases, seed, TimeSpan.FromSeconds(2), 300L << 20, progress: Console.WriteLine);
        foreach (var f in report.findings)
        {
            Directory.CreateDirectory("fuzz-findings");
            var path = Path.Combine("fuzz-findings", $"case-{f.iteration}.svg");
            File.WriteAllText(path, f.svg);
            Console.Error.WriteLine($"error: case {f.iteration} (from {f.seedFile}): {f.kind}: {f.detail}; kept as {path}");
        }
        Console.WriteLine($"{report.cases} cases (seed {seed}), {report.rejected} rejected by the reader, {report.findings.Count} findings; " +
                          $"slowest case {report.slowest.TotalMilliseconds:0} ms, most allocated {report.mostBytes / (1 << 20)} MiB");
        // What a file inside every limit may cost: read and rasterised once each, on this thread.
        var worst = false;
        foreach (var (name, svg) in SvgFuzz.NearLimits())
        {
            var (elapsed, bytes, accepted, problem) = SvgFuzz.Measure(svg, contentDir);
            Console.WriteLine($"within the limits: {name}: {(accepted ? "loads" : "refused: " + problem)} in {elapsed.TotalMilliseconds:0} ms, {bytes / (1 << 20)} MiB allocated");
            worst |= !accepted;
        }
        return report.findings.Count == 0 && !worst ? 0 : 1;
    }

    /// <summary>
    /// Reads each picture of <see cref="SvgFuzz.Pathological"/> on its own thread (abandoned after
    /// 120 s) and prints whether it loads or why not, the time and the bytes allocated; exit code 1
    /// when one is decided otherwise than expected.
    /// </summary>
    public static int Limits()
    {
        Log.ConsoleLevel = LogLevel.Error + 1;
        var contentDir = FindContentDir();
        // What the shipped pictures come to, against the limits.
        var shipped = ContentCatalogue.Load(contentDir).Pictures.Values.ToList();
        var regions = shipped.SelectMany(t => t.colorSplines).ToList();
        Console.WriteLine($"shipped: {shipped.Count} pictures; most colour regions in one {shipped.Max(t => t.colorSplines.Count)}; " +
                          $"most samples in one region {regions.Max(r => r.Polygon().Length + r.children.Sum(c => c.Polygon().Length))}; " +
                          $"most coverage points in one region {regions.Max(r => r.areaPoints?.points.Length ?? 0)}, in one picture {shipped.Max(t => t.colorSplines.Sum(r => r.areaPoints?.points.Length ?? 0))}");
        var wrong = 0;
        foreach (var (name, svg, reason) in SvgFuzz.Pathological())
        {
            var (finished, elapsed, bytes, problem) = SvgFuzz.Replay(svg, contentDir, TimeSpan.FromSeconds(120));
            var outcome = !finished ? "still running after 120 s" : problem is null ? "loads" : "refused: " + problem;
            var expected = finished && (reason is null ? problem is null : problem?.Contains(reason, StringComparison.Ordinal) == true);
            if (!expected) wrong++;
            Console.WriteLine($"{name} ({svg.Length / 1024} KB): {outcome} in {elapsed.TotalMilliseconds:0} ms, {bytes / (1 << 20)} MiB allocated{(expected ? "" : " (not as expected)")}");
        }
        return wrong == 0 ? 0 : 1;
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
