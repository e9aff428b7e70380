using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace TraceTint.Bench;

/// <summary>
/// What the size of the catalogue costs the game's start: the game given after <c>--</c> (the JIT
/// build, <c>dotnet …/TraceTint.dll</c>, or the NativeAOT executable) is mirrored twice into a
/// scratch folder (hard links, with a content folder of its own): once with the shipped pictures
/// and once with <see cref="Total"/> pictures (the shipped ones and copies of them under new ids,
/// appended to the normal list). Each mirror is launched once as a first start (an autoplay of one
/// level, which writes the picture index), then <c>RUNS</c> times as a returning player, the two
/// interleaved. Prints per launch the catalogue-ready time (the game's line "content: N pictures
/// loaded in X ms") and the resident memory 10 s after launch, then the medians and their ratios.
/// Needs a display (run it under <c>xvfb-run -a</c>).
/// </summary>
internal static partial class CatalogueFigures
{
    public const int Total = 1000;

    public static int Run(string[] args)
    {
        var runs = 5;
        var split = Array.IndexOf(args, "--");
        if (split < 0 || split == args.Length - 1)
        {
            Console.Error.WriteLine("usage: catalogue [RUNS] -- GAME_COMMAND...   e.g. catalogue 5 -- dotnet src/TraceTint.Desktop/bin/Release/net10.0/TraceTint.dll");
            return 2;
        }
        if (split > 1) runs = int.Parse(args[1], CultureInfo.InvariantCulture);
        var game = args[(split + 1)..];
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("catalogue: no DISPLAY; run it under xvfb-run -a");
            return 2;
        }
        // The game's own file: the first argument naming one (the dll after dotnet, or the executable).
        var fileIndex = Array.FindIndex(game, a => File.Exists(a) && Path.GetFileName(a) != "dotnet");
        if (fileIndex < 0)
        {
            Console.Error.WriteLine("catalogue: the game command names no file of the game");
            return 2;
        }
        var gameDir = Path.GetDirectoryName(Path.GetFullPath(game[fileIndex]))!;
        var work = Directory.CreateTempSubdirectory("tt-catalogue-").FullName;
        try
        {
            var shipped = Mirror(gameDir, Path.Combine(work, "shipped"), extra: 0);
            var large = Mirror(gameDir, Path.Combine(work, "large"), extra: Total - CountPictures(Path.Combine(gameDir, "content")));
            var cases = new[] { ("shipped", shipped), ($"{Total}", large) };
            var results = cases.ToDictionary(c => c.Item1, _ => (cold: new List<double>(), warm: new List<double>(), rss: new List<double>()));
            foreach (var (name, dir) in cases)
            {
                var (ms, _) = Launch(game, fileIndex, dir, Path.Combine(work, name + "-data"), firstStart: true);
                results[name].cold.Add(ms);
                Console.WriteLine($"{name,8}: first start (index written) catalogue ready in {ms:0} ms");
            }
            for (var i = 0; i < runs; i++)
                foreach (var (name, dir) in cases)
                {
                    var (ms, rss) = Launch(game, fileIndex, dir, Path.Combine(work, name + "-data"), firstStart: false);
                    results[name].warm.Add(ms);
                    results[name].rss.Add(rss);
                    Console.WriteLine($"{name,8}: returning start catalogue ready in {ms:0} ms, RSS@10s {rss:0} MiB");
                }
            static double Median(List<double> v) => v.Order().ElementAt((v.Count - 1) / 2);
            var a = results["shipped"];
            var b = results[$"{Total}"];
            Console.WriteLine($"medians of {runs} returning starts:");
            Console.WriteLine($"  catalogue ready: shipped {Median(a.warm):0} ms, {Total} {Median(b.warm):0} ms, ratio {Median(b.warm) / Median(a.warm):0.00}");
            Console.WriteLine($"  RSS@10s:         shipped {Median(a.rss):0} MiB, {Total} {Median(b.rss):0} MiB, growth {Median(b.rss) - Median(a.rss):0} MiB");
            Console.WriteLine($"  first start (index built): shipped {a.cold[0]:0} ms, {Total} {b.cold[0]:0} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static int CountPictures(string contentDir) => Directory.GetFiles(Path.Combine(contentDir, "levels"), "*.svg").Length;

    /// <summary>The game folder linked into <paramref name="target"/>, its content copied, with <paramref name="extra"/> copies of shipped normal pictures under new ids.</summary>
    private static string Mirror(string gameDir, string target, int extra)
    {
        Directory.CreateDirectory(target);
        foreach (var entry in Directory.EnumerateFileSystemEntries(gameDir))
        {
            var name = Path.GetFileName(entry);
            if (name == "content") continue;
            // Hard links: the executable's own path then names the mirror, and nothing is copied.
            using var cp = Process.Start(new ProcessStartInfo("cp", ["-al", entry, Path.Combine(target, name)]))!;
            cp.WaitForExit();
            if (cp.ExitCode != 0) throw new IOException($"cp -al {entry} failed");
        }
        var content = Path.Combine(target, "content");
        CopyTree(Path.Combine(gameDir, "content"), content);
        if (extra > 0) AddCopies(content, extra);
        return target;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static void AddCopies(string content, int extra)
    {
        var file = Path.Combine(content, "catalogue.json");
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var normal = root["levelPrefabs"]!.AsArray();
        var sources = normal.Select(n => n!.GetValue<string>()).Distinct().ToList();
        for (var i = 0; i < extra; i++)
        {
            var from = sources[i % sources.Count];
            var id = $"{from}-copy{i:0000}";
            File.Copy(Path.Combine(content, "levels", from + ".svg"), Path.Combine(content, "levels", id + ".svg"));
            normal.Add(JsonValue.Create(id));
        }
        File.WriteAllText(file, root.ToJsonString());
    }

    /// <summary>One launch: the catalogue-ready time from the game's log line, and the resident memory 10 s in (0 for a first start, which ends after its level).</summary>
    private static (double ms, double rssMiB) Launch(string[] game, int fileIndex, string mirror, string dataDir, bool firstStart)
    {
        var args = game.ToArray();
        args[fileIndex] = Path.Combine(mirror, Path.GetFileName(args[fileIndex]));
        var start = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args[1..]) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        if (firstStart) { start.ArgumentList.Add("--autoplay"); start.ArgumentList.Add("--levels"); start.ArgumentList.Add("1"); }
        double? ready = null;
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && ContentLine().Match(line) is { Success: true } m)
                ready ??= double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        };
        p.ErrorDataReceived += (_, _) => { };
        var watch = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double rss = 0;
        if (firstStart)
        {
            if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        }
        else
        {
            Thread.Sleep(TimeSpan.FromSeconds(10) - watch.Elapsed);
            rss = Rss(p.Id);
            using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!p.WaitForExit(10_000)) p.Kill();
        }
        p.WaitForExit();
        return (ready ?? double.NaN, rss);
    }

    private static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }

    [GeneratedRegex(@"content: \d+ pictures loaded in (\d+) ms")]
    private static partial Regex ContentLine();
}
