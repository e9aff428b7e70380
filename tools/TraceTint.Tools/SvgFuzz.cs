/*
 * Stress-tests SVG reading and rasterising in two ways: with random damage to real files and with
 * built pictures that press on chosen limits. Run draws a seed file and its edits from one random
 * stream, passes the mutated text to RunCase on a separate thread, and folds the outcome into at
 * most one finding per case plus running maxima. NearLimits and Pathological yield named SVG texts
 * lazily for a caller to feed to Measure, which reads and rasterises on the calling thread, or to
 * Replay, which only reads, under a time limit. No state is kept between calls; the static arrays
 * are only read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TraceTint.Game.Art;
using TraceTint.Game.Content;

namespace TraceTint.Tools;

/// <summary>
/// Feeds the picture reader and the rasteriser mutated copies of the shipped SVG files and
/// reports every case where an exception escaped, a case did not finish in time, or a case
/// allocated more than its memory budget. Deterministic for a given seed.
/// </summary>
public static class SvgFuzz
{
    /// <summary>One failing case: what went wrong and the SVG text that did it.</summary>
    public sealed record Finding(int iteration, string seedFile, string kind, string detail, string svg);

    /// <summary>What a run did: cases tried, findings, and the largest time and allocation of one case.</summary>
    public sealed record Report(int cases, int rejected, List<Finding> findings, TimeSpan slowest, long mostBytes);

    // Fragments a hostile or careless file might hold.
    private static readonly string[] Tokens =
    [
        "<use href=\"#a\"/>", "<g id=\"a\"><use href=\"#a\"/></g>", "<!DOCTYPE svg [<!ENTITY x \"xxxxxxxx\">]>", "&x;",
        "<image href=\"http://127.0.0.1:9/x.svg\" width=\"9\" height=\"9\"/>", "<image class=\"decor\" href=\"../gallery/cake-lines.svg\" x=\"0\" y=\"0\" width=\"9\" height=\"9\"/>",
        " fill=\"url(http://127.0.0.1:9/a#b)\"", "<style>@import url(x.css);</style>", "<style>@font-face{src:url(f.ttf)}</style>",
        " transform=\"scale(1e30)\"", " transform=\"rotate(45) skewX(89.9)\"", " data-samples=\"256\"", " data-order=\"99999999999\"",
        "<path class=\"color\" d=\"M0 0 L9999 0 L9999 9999 Z\" data-colors=\"#000 #fff #f00\"/>",
        "<path class=\"outline\" d=\"M0 0 A 9999 9999 0 1 1 1 1 Z\"/>", "<path class=\"outline\" d=\"M0 0 0 0 0 0 z z z\"/>",
        "<?xml-stylesheet href=\"a.css\"?>", "]]>", "<![CDATA[", "&#0;", "&#x1F600;", "<svg>", "</g>", "<g>", "<feImage href=\"x\"/>",
        " xml:base=\"http://127.0.0.1:9/\"", " class=\"outline color\"", " data-points=\"1e38,1e38\"", " data-start=\"NaN,NaN\"",
        " data-colors=\"#000 #000 #000\"", " data-camera=\"0,0\"", "<use href=\"#nowhere\"/>", "<text class=\"outline\">a</text>",
    ];

    /// <summary>
    /// Replacements for edit 4 of Mutate. They include values past the float range (1e38 is still
    /// inside it, 3.4028236e38 just outside), one past the double range (1e309), a denormal, and
    /// number fragments that are not complete numerals, such as "1e" and ".".
    /// </summary>
    private static readonly string[] Numbers = ["1e38", "-1e38", "NaN", "1e-45", "99999", "0", "-0", "1e309", ".", "-", "1e", "3.4028236e38", "10000"];

    private const string Noise = "<>\"'&#;/=-.eE0123456789 MmLlCcZzAa,";

    /// <summary>
    /// Runs <paramref name="iterations"/> cases from the SVG files under <paramref name="contentDir"/>;
    /// every <paramref name="rasterEvery"/>-th case is also rasterised (0: never).
    /// </summary>
    public static Report Run(string contentDir, int iterations, int seed, TimeSpan perCase, long maxBytesPerCase, int rasterEvery = 8, Action<string>? progress = null)
    {
        // Ordinal order makes the index drawn below select the same file on each run, whatever
        // order the file system lists them in. Adding or removing an SVG file changes what a given
        // seed produces.
        var seeds = Directory.GetFiles(contentDir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        if (seeds.Length == 0) throw new ArgumentException($"no SVG files under {contentDir}", nameof(contentDir));
        var texts = seeds.Select(File.ReadAllText).ToArray();
        // One generator serves both the file choice and the edits, so each case depends on all the
        // draws before it. Adding, dropping or reordering a draw here or in Mutate changes every
        // later case for that seed; a finding therefore carries its full SVG text.
        var random = new Random(seed);
        var findings = new List<Finding>();
        var slowest = TimeSpan.Zero;
        long mostBytes = 0;
        var rejected = 0;
        for (var i = 0; i < iterations; i++)
        {
            var k = random.Next(seeds.Length);
            var svg = Mutate(texts[k], random);
            // The first test also guards the modulo against a zero divisor. With the default of 8,
            // cases 0, 8, 16 and so on are rasterised.
            var raster = rasterEvery > 0 && i % rasterEvery == 0;
            var file = "levels/fuzz-" + i.ToString(CultureInfo.InvariantCulture) + ".svg";
            var outcome = RunCase(svg, file, contentDir, raster, perCase);
            var seedFile = Path.GetRelativePath(contentDir, seeds[k]);
            // The checks run in order of precedence: a case that threw is listed as an exception
            // even if it also went over the memory budget, and memory is only judged for a case
            // that finished.
            if (outcome.error is { } e) findings.Add(new Finding(i, seedFile, "exception", e, svg));
            else if (!outcome.finished) findings.Add(new Finding(i, seedFile, "hang", $"did not finish within {perCase.TotalSeconds:0.#} s", svg));
            else if (outcome.bytes > maxBytesPerCase) findings.Add(new Finding(i, seedFile, "memory", $"allocated {outcome.bytes / (1 << 20)} MiB (budget {maxBytesPerCase / (1 << 20)} MiB)", svg));
            // A rejection is a normal outcome, not a finding. If the reader itself throws, the
            // flag stays false, so that case counts as a finding and not as a rejection.
            if (outcome.rejected) rejected++;
            if (outcome.elapsed > slowest) slowest = outcome.elapsed;
            mostBytes = Math.Max(mostBytes, outcome.bytes);
            if (progress is not null && (i + 1) % 500 == 0) progress($"{i + 1} cases, {findings.Count} findings");
        }
        return new Report(iterations, rejected, findings, slowest, mostBytes);
    }

    /// <summary>
    /// The results come back through locals captured by the thread's lambda. They are complete only
    /// when finished is true; after a timeout the thread may still be running and bytes normally
    /// still holds 0.
    /// </summary>
    private static (bool finished, string? error, long bytes, TimeSpan elapsed, bool rejected) RunCase(string svg, string file, string contentDir, bool raster, TimeSpan limit)
    {
        string? error = null;
        long bytes = 0;
        var rejected = false;
        var watch = Stopwatch.StartNew();
        // Its own thread, so that a case that never ends can be abandoned and reported.
        var thread = new Thread(() =>
        {
            // The counter belongs to the current thread, so both readings must happen inside the
            // lambda. The difference is the total allocated during the case, including memory
            // already collected, not the peak in use.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var problems = new List<ContentProblem>();
                rejected = SvgPictureReader.Read(svg, "fuzz", file, contentDir, problems) is null;
                // Rasterising does not depend on the reader's verdict: a rejected text is still
                // parsed here, and is drawn whenever Parse returns a document.
                if (raster && ArtRasterizer.Parse(svg, out _) is { } doc)
                    ArtRasterizer.RasterizeRgba(doc, 1f, out _, out _, out _);
            }
            catch (Exception e)
            {
                // Turning the exception into text keeps it from leaving the thread, where it would
                // end the whole process and lose the findings so far.
                error = $"{e.GetType().Name}: {e.Message}";
            }
            // Placed after the catch so that a case that threw still reports its allocation. A
            // background thread does not keep the process alive if it is abandoned.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        thread.Start();
        // Join returns false when the limit passes first; the thread is not stopped, and the run
        // moves on to the next case.
        var finished = thread.Join(limit);
        return (finished, error, bytes, watch.Elapsed, rejected);
    }

    /// <summary>
    /// Pictures just inside the importer's limits, each pressing on one of them: what a player's
    /// file may cost at most. Each entry: a name and the SVG text.
    /// </summary>
    public static IEnumerable<(string name, string svg)> NearLimits()
    {
        static string Head(int s) => $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {s} {s}\">";
        const string Outline = "<rect class=\"outline\" x=\"0\" y=\"0\" width=\"10\" height=\"10\"/>";
        // Builds a closed polygon of n points on a circle. Coordinate pairs after the first M pair
        // count as line segments, so no L is needed. Ring(256, 256, 250, 4) gives "M 506 256 256
        // 506 6 256 256 6 Z".
        static string Ring(double cx, double cy, double r, int n)
        {
            var sb = new StringBuilder("M");
            for (var i = 0; i < n; i++)
            {
                // The angle stops one step short of a full turn, so the first point is not
                // repeated; Z closes the ring.
                var a = i * 2 * Math.PI / n;
                sb.Append(CultureInfo.InvariantCulture, $" {cx + r * Math.Cos(a):0.##} {cy + r * Math.Sin(a):0.##}");
            }
            return sb.Append(" Z").ToString();
        }

        yield return ("two stacked 500-unit regions of 650 nodes each (generated points near their limit, samples near the region limit)",
            $"{Head(512)}{Outline}<path class=\"color\" data-colors=\"#f00 #0f0 #00f\" d=\"{Ring(256, 256, 250, 650)}\"/>" +
            $"<path class=\"color\" data-order=\"1\" data-colors=\"#f00 #0f0 #00f\" d=\"{Ring(256, 256, 200, 650)}\"/></svg>");
        // 19,000 segments × 3 samples is 57,000 samples. The remainders keep the points within 0
        // to 499 however many segments there are; segment 100 goes to (100, 200).
        yield return ("an outline of 19,000 segments at 3 samples each (samples near their limit)",
            Head(512) + "<path class=\"outline\" data-samples=\"3\" d=\"M0 0 " +
            string.Concat(Enumerable.Range(0, 19_000).Select(i => $"L{i % 500} {i * 7 % 500} ")) + "\"/></svg>");
        // The grid has 40 columns 12 units apart and 31 rows 9 units apart, which leaves gaps
        // between the 10 × 8 rectangles. The last one starts at (468, 270), so the whole grid fits
        // the 512-unit view.
        yield return ("1,240 small regions",
            Head(512) + Outline + string.Concat(Enumerable.Range(0, 1_240).Select(i =>
                $"<rect class=\"color\" data-colors=\"#f00 #0f0 #00f\" x=\"{i % 40 * 12}\" y=\"{i / 40 * 9}\" width=\"10\" height=\"8\"/>")) + "</svg>");
        // The wrapping groups set the depth and the empty siblings set the element count, so
        // either can be changed without moving the other.
        yield return ("9,990 elements, 31 deep",
            Head(512) + Outline + string.Concat(Enumerable.Repeat("<g>", 30)) + string.Concat(Enumerable.Repeat("<g/>", 9_950)) +
            string.Concat(Enumerable.Repeat("</g>", 30)) + "</svg>");
        // Each reference brings in the group and its 99 rectangles, so 189 × 100 gives 18,900
        // elements from a text that itself holds fewer than 300.
        yield return ("use references expanding to 19,000 elements",
            Head(512) + "<defs><g id=\"a\">" + string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", 99)) + "</g></defs>" +
            string.Concat(Enumerable.Repeat("<use href=\"#a\"/>", 189)) + Outline + "</svg>");
    }

    /// <summary>
    /// Pictures built to cost too much, each pressing on one limit far beyond it, with the start
    /// of the reason the reader gives (null: the picture loads). Each must be decided quickly.
    /// </summary>
    public static IEnumerable<(string name, string svg, string? reason)> Pathological()
    {
        static string Head(int s) => $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {s} {s}\">";
        const string Outline = "<rect class=\"outline\" x=\"0\" y=\"0\" width=\"10\" height=\"10\"/>";
        const string Colors = "data-colors=\"#f00 #0f0 #00f\"";
        // Lays out n squares of 5 units at a pitch of 7, so none touch. With 70 across, number 71
        // sits at (7, 7), and 5,000 of them end at y = 502, inside the 512 view. Only the color
        // role gets the colours attribute.
        static string Rects(int n, int across, string role) => string.Concat(Enumerable.Range(0, n).Select(i =>
            $"<rect class=\"{role}\" {(role == "color" ? Colors : "")} x=\"{i % across * 7}\" y=\"{i / across * 7}\" width=\"5\" height=\"5\"/>"));

        // Same frame as Head, but with data-samples set to 1 on the root, for cases whose expected
        // outcome is not the limit on spline samples.
        static string Sparse(int s) => $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {s} {s}\" data-samples=\"1\">";
        yield return ("5,000 small rectangles as colour regions", Sparse(512) + Outline + Rects(5_000, 70, "color") + "</svg>", "has 5000 colour regions");
        // Same grid and count as the case above, but the expected reason is null: this many
        // outlines must load, where this many colour regions must not.
        yield return ("5,000 small rectangles as outlines", Sparse(512) + Rects(5_000, 70, "outline") + "</svg>", null);
        // The points form a grid 316 wide at a pitch of 1.5, reaching x = 472.5 and y = 474, so
        // all lie inside the 500-unit rectangle and the refusal comes from their number.
        yield return ("100,000 authored coverage points in one region",
            Head(512) + Outline + $"<rect class=\"color\" {Colors} x=\"0\" y=\"0\" width=\"500\" height=\"500\" data-points=\"" +
            string.Concat(Enumerable.Range(0, 100_000).Select(i => $"{i % 316 * 1.5:0.#},{i / 316 * 1.5:0.#} ")) + "\"/></svg>", "data-points: 100000 points");
        // The expected reason quotes the rectangle's sides, so the size and that text must be
        // changed together.
        yield return ("a region as large as the coordinates allow (about 100,000 generated points)",
            "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 3200 3200\">" + Outline +
            $"<rect class=\"color\" {Colors} x=\"0\" y=\"0\" width=\"3160\" height=\"3160\"/></svg>", "the region is 3160 × 3160 units");
        // Each rectangle is shifted by one unit, so the last one ends at 509 and still fits the
        // view. The expected reason concerns the total over all regions, not any single one.
        yield return ("ten of the largest regions (26,000 generated coverage points)",
            Head(512) + Outline + string.Concat(Enumerable.Range(0, 10).Select(i => $"<rect class=\"color\" {Colors} x=\"{i}\" y=\"{i}\" width=\"500\" height=\"500\"/>")) + "</svg>",
            "the regions hold more than");
        yield return ("an outline of 50,000 segments at 256 samples each",
            Head(512) + "<path class=\"outline\" data-samples=\"256\" d=\"M0 0 " +
            string.Concat(Enumerable.Range(0, 50_000).Select(i => $"L{i % 500} {i * 7 % 500} ")) + "\"/></svg>", "the picture's splines would hold more than");
        // The end points of each arc are only about 14 units apart on a radius of 400, and the
        // large-arc flag takes the long way round, so each arc is nearly a full circle. 150 × 100
        // arcs at 256 samples is at least 3,840,000 samples.
        yield return ("150 outlines of 100 near-full arcs at 256 samples each",
            Head(512) + string.Concat(Enumerable.Repeat("<path class=\"outline\" data-samples=\"256\" d=\"M10 10" + string.Concat(Enumerable.Repeat(" A 400 400 0 1 1 20 20 A 400 400 0 1 1 10 10", 50)) + "\"/>", 150)) + "</svg>",
            "the picture's splines would hold more than");
        // Each repeat steps one unit out and back, so the coordinates stay small however long the
        // path gets. The stray character comes last, so everything before it has to be scanned
        // first.
        yield return ("path data with one command repeated 60,000 times and a stray '$'",
            Head(512) + Outline + "<path class=\"outline\" d=\"M0 0" + string.Concat(Enumerable.Repeat(" l1 1 -1 -1", 25_000)) + " $\"/></svg>", "path data has '$' at position");
        // The nodes zigzag by half a unit along the top edge: 7,900 steps of 0.0633 span about 500
        // units. Two more corners close a region that fills nearly the whole view, so a high node
        // count meets a large area, five times over.
        yield return ("five stacked regions of 7,900 nodes each",
            Sparse(512) + Outline + string.Concat(Enumerable.Range(0, 5).Select(r => $"<path class=\"color\" {Colors} data-order=\"{r}\" d=\"M0 0" +
                string.Concat(Enumerable.Range(0, 7_900).Select(i => $" L{i * 0.0633:0.####} {(i % 2) * 0.5}")) + " L500 500 L0 500 Z\"/>")) + "</svg>",
            "placing the regions' generated points would take");
        // The upper region runs from -1 to 501, past the lower one's 0 to 500 on all sides, so
        // nothing of the lower region is left visible. Shrinking that margin could change the
        // expected reason.
        yield return ("a large region hidden under one of 7,900 nodes (finer grids would test 215,000 points)",
            Sparse(512) + Outline + $"<rect class=\"color\" {Colors} data-order=\"0\" x=\"0\" y=\"0\" width=\"500\" height=\"500\"/>" +
            $"<path class=\"color\" {Colors} data-order=\"1\" d=\"M-1 -1" + string.Concat(Enumerable.Range(0, 7_900).Select(i => $" L{i * 0.0635 - 1:0.####} {-1 - (i % 2) * 0.5}")) + " L501 501 L-1 501 Z\"/></svg>",
            "no part of the region shows");
        // The authored points sit in a block 60 wide at a pitch of 0.5, from (100, 100) to about
        // (129.5, 133), well inside all five regions. The expected reason is the one used for
        // generated points.
        yield return ("4,000 authored points in each of five regions of 7,900 nodes",
            Sparse(512) + Outline + string.Concat(Enumerable.Range(0, 5).Select(r => $"<path class=\"color\" {Colors} data-points=\"" +
                string.Concat(Enumerable.Range(0, 4_000).Select(i => $"{100 + i % 60 * 0.5:0.#},{100 + i / 60 * 0.5:0.#} ")) + "\" d=\"M0 0" +
                string.Concat(Enumerable.Range(0, 7_900).Select(i => $" L{i * 0.0633:0.####} {(i % 2) * 0.5}")) + " L500 500 L0 500 Z\"/>")) + "</svg>",
            "placing the regions' generated points would take");
        // The radius alternates between 200 and 200.3, so neighbouring nodes do not lie on one
        // smooth circle. With one sample per segment, the 50,000 nodes match the 50000 samples
        // quoted in the expected reason.
        yield return ("a colour region of 50,000 nodes with its points authored",
            Sparse(512) + Outline + $"<path class=\"color\" {Colors} data-points=\"256,256 300,300\" data-start=\"256,256\" d=\"M" +
            string.Join(" ", Enumerable.Range(0, 50_000).Select(i => (r: 200 + i % 2 * 0.3, a: i * 2 * Math.PI / 50_000)).Select(p => $"{256 + p.r * Math.Cos(p.a):0.###} {256 + p.r * Math.Sin(p.a):0.###}")) + " Z\"/></svg>",
            "the region's rings would hold 50000 samples");
        yield return ("groups nested 10,000 deep", Head(512) + Outline + string.Concat(Enumerable.Repeat("<g>", 10_000)) + string.Concat(Enumerable.Repeat("</g>", 10_000)) + "</svg>", "nests elements more than");
        // Thirty doublings multiply by 2^30, about 1.07 billion, which puts the 5-unit corner near
        // 5.4 billion. NearLimits nests the same number of groups, so the refusal here is expected
        // for the coordinates and not for the depth.
        yield return ("a region inside 31 nested transforms that scale it past the coordinates",
            Head(512) + Outline + string.Concat(Enumerable.Repeat("<g transform=\"scale(2)\">", 30)) + $"<rect class=\"color\" {Colors} x=\"0\" y=\"0\" width=\"5\" height=\"5\"/>" +
            string.Concat(Enumerable.Repeat("</g>", 30)) + "</svg>", "a point lies at");
    }

    /// <summary>Reads and rasterises one picture as the game would; time, bytes allocated on the reading thread, and whether the reader took it.</summary>
    public static (TimeSpan elapsed, long bytes, bool accepted, string? problem) Measure(string svg, string contentDir)
    {
        // Everything runs on the caller's thread with no time limit, and exceptions reach the
        // caller. Time and bytes cover reading and rasterising together, so pass texts that are
        // known to finish.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var problems = new List<ContentProblem>();
        var accepted = SvgPictureReader.Read(svg, "limits", "levels/limits.svg", contentDir, problems) is not null;
        if (ArtRasterizer.Parse(svg, out _) is { } doc) ArtRasterizer.RasterizeRgba(doc, 2f, out _, out _, out _);
        // The first problem is returned even when the picture was accepted, so test accepted
        // rather than a null problem.
        return (watch.Elapsed, GC.GetAllocatedBytesForCurrentThread() - before, accepted, problems.FirstOrDefault()?.ToString());
    }

    /// <summary>Reads one picture on its own thread as the catalogue would: whether it finished within <paramref name="limit"/>, the time, the bytes allocated on that thread and the first problem (null: it loads).</summary>
    public static (bool finished, TimeSpan elapsed, long bytes, string? problem) Replay(string svg, string contentDir, TimeSpan limit)
    {
        long bytes = 0;
        string? problem = null;
        var watch = Stopwatch.StartNew();
        var thread = new Thread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var problems = new List<ContentProblem>();
            // Problems are passed on only when the reader refuses; those noted for an accepted
            // picture are dropped. The fallback text keeps null from standing for a refusal, but
            // null means "loads" only if finished is true.
            if (SvgPictureReader.Read(svg, "limits", "levels/limits.svg", contentDir, problems) is null)
                problem = problems.FirstOrDefault()?.ToString() ?? "refused without a reason";
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        thread.Start();
        var finished = thread.Join(limit);
        return (finished, watch.Elapsed, bytes, problem);
    }

    /// <summary>One to four random edits of <paramref name="text"/>.</summary>
    public static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        var edits = 1 + random.Next(4);
        // Each edit draws a position, which needs at least one character. Deleting or truncating
        // can empty the text, and the loop then stops early; an empty input comes back empty. Some
        // edits may find nothing to change and still count.
        for (var e = 0; e < edits && sb.Length > 0; e++)
        {
            var at = random.Next(sb.Length);
            switch (random.Next(8))
            {
                case 0:
                    sb[at] = Noise[random.Next(Noise.Length)];
                    break;
                case 1:
                    sb.Remove(at, Math.Min(sb.Length - at, 1 + random.Next(40)));
                    break;
                case 2:
                {
                    // The chunk is cut short at the end of the text. Half the time it is inserted
                    // 1 to 3 times, otherwise 1 to 200 times, so one edit can add up to 400 × 200
                    // = 80,000 characters.
                    var len = Math.Min(sb.Length - at, 1 + random.Next(400));
                    var chunk = sb.ToString(at, len);
                    var copies = 1 + random.Next(random.Next(2) == 0 ? 3 : 200);
                    var to = random.Next(sb.Length);
                    // The target stays fixed while copies go in, so they end up back to back.
                    for (var c = 0; c < copies; c++) sb.Insert(to, chunk);
                    break;
                }
                case 3:
                    sb.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 4:
                {
                    // Replace the number nearest the position by an extreme one.
                    var s = at;
                    while (s < sb.Length && !char.IsAsciiDigit(sb[s])) s++;
                    // The search only runs forward, and the run covers digits and dots, not signs
                    // or exponents. From the minus in "-12.5e3" only "12.5" is replaced, so "1e38"
                    // gives "-1e38e3". With no digit ahead, both indexes reach the end and nothing
                    // changes.
                    var end = s;
                    while (end < sb.Length && (char.IsAsciiDigit(sb[end]) || sb[end] == '.')) end++;
                    if (end > s) { sb.Remove(s, end - s); sb.Insert(s, Numbers[random.Next(Numbers.Length)]); }
                    break;
                }
                case 5:
                    // Cuts off everything from the position on, as in a half-written file;
                    // position 0 leaves an empty text.
                    sb.Length = at;
                    break;
                case 6:
                {
                    // This is the first '>' in the text, whichever tag or declaration it closes.
                    // The groups go in right after it.
                    var root = sb.ToString().IndexOf('>', StringComparison.Ordinal);
                    var close = sb.ToString().LastIndexOf("</svg>", StringComparison.Ordinal);
                    if (root < 0 || close <= root) break;
                    var depth = 1 + random.Next(random.Next(2) == 0 ? 10 : 60);
                    // The later position is filled first: inserting at the front would shift the
                    // text and make the stored index of the closing tag wrong.
                    sb.Insert(close, string.Concat(Enumerable.Repeat("</g>", depth)));
                    sb.Insert(root + 1, string.Concat(Enumerable.Repeat("<g>", depth)));
                    break;
                }
                default:
                {
                    var t = sb.ToString();
                    string[] roles = ["outline", "color", "decor", "tip", ""];
                    // Only the first three roles are searched for, while the replacement may be
                    // any of the five, including the empty one or the same one again.
                    var from = roles[random.Next(3)];
                    var idx = t.IndexOf($"class=\"{from}\"", StringComparison.Ordinal);
                    // The 8 counts class=" (7 characters) and the closing quote, so for "outline"
                    // 15 characters are removed. Only the first exact match changes; a class
                    // attribute listing several names is not matched.
                    if (idx >= 0) { sb.Remove(idx, from.Length + 8); sb.Insert(idx, $"class=\"{roles[random.Next(roles.Length)]}\""); }
                    break;
                }
            }
        }
        return sb.ToString();
    }
}
