/*
 * Turns the text of an SVG picture into a level template, or into a list of problems when anything
 * in it breaks the rules. Read checks the text with SvgGuard, then runs one Reader, whose private
 * fields hold the state of that single picture. Run works in two passes: the first walks the
 * elements and builds outlines, decorations and colour regions, the second gives the regions their
 * coverage points, which depends on all regions' shapes and orders. Mistakes inside one element
 * are recorded and reading goes on, while broken root values, exceeded picture limits and an
 * exhausted time budget end it. Counts and work estimates are checked before the expensive step
 * they bound.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Svg;
using Svg.Transforms;
using TraceTint.Engine;
using TraceTint.Game.Art;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

/// <summary>
/// Reads one level picture (an SVG file, see docs/content.md) into a <see cref="LevelTemplate"/>.
/// Every problem found is reported with the file, the element and the reason; a picture with any
/// problem yields no template, so the catalogue leaves it out. Nothing here throws to the caller.
/// Safe to call from several threads at once for different files.
/// </summary>
public static partial class SvgPictureReader
{
    /// <summary>
    /// Class names that give an element its role in the markup. Role matches them in a constant
    /// pattern, so they have to stay const.
    /// </summary>
    public const string RoleOutline = "outline";
    public const string RoleColor = "color";
    public const string RoleDecor = "decor";

    /// <summary>
    /// The data-* names accepted on each kind of element. CheckKnown reports any other name as a
    /// problem, so a new attribute has to be added to its set as well as to the code that reads it.
    /// </summary>
    private static readonly FrozenSet<string> RootAttributes = new[] { "data-slogan", "data-icon", "data-gallery-id", "data-use-color-bound", "data-theme", "data-country", "data-samples" }.ToFrozenSet(StringComparer.Ordinal);
    private static readonly FrozenSet<string> OutlineAttributes = new[] { "data-inverse", "data-samples" }.ToFrozenSet(StringComparer.Ordinal);
    private static readonly FrozenSet<string> ColorAttributes = new[] { "data-colors", "data-right", "data-order", "data-start", "data-points", "data-display-only", "data-camera", "data-camera-size", "data-inverse", "data-samples" }.ToFrozenSet(StringComparer.Ordinal);
    private static readonly FrozenSet<string> DecorAttributes = new[] { "data-samples" }.ToFrozenSet(StringComparer.Ordinal);
    private static readonly FrozenSet<string> DecorImageAttributes = new[] { "data-order" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Offered colours closer than this (straight-line distance in RGB, channels 0–1) look like one colour on the buttons.</summary>
    public const float MinimumColorDistance = 0.1f;

    /// <summary>Straight-line distance between two colours in RGB (0–1 channels); alpha is ignored, the buttons are opaque.</summary>
    public static float ColorDistance(Color x, Color y) =>
        MathF.Sqrt((x.r - y.r) * (x.r - y.r) + (x.g - y.g) * (x.g - y.g) + (x.b - y.b) * (x.b - y.b));

    /// <summary>Most spline samples one picture may hold (segments × samples per segment; shipped pictures hold a few thousand).</summary>
    public const int MaxSamplePoints = 60_000;

    /// <summary>Most edge tests the generated points of one picture may take (the shipped pictures take under 7 million).</summary>
    public const double MaxPointWork = 1e8;

    /// <summary>Largest side of a region's box in render-texture pixels at <see cref="ReferenceDisplayHeight"/> (the pictures' own regions are under 2,000).</summary>
    public const int MaxRegionPixels = 5_120;

    /// <summary>Most colour regions one picture may hold, counted before any is read (shipped: under 40).</summary>
    public const int MaxRegions = 1_500;

    /// <summary>Most spline samples one region's rings may hold together: its mesh and the check of its edges take time that grows with the square (shipped: under 500).</summary>
    public const int MaxRegionSamples = 8_000;

    /// <summary>Most coverage points one region may hold (authored or generated); a region of the largest size generates about 2,700.</summary>
    public const int MaxRegionCoverage = 4_096;

    /// <summary>Most coverage points one picture may hold in all: painting each away is the player's work, so more could not be finished in reasonable time.</summary>
    public const int MaxPictureCoverage = 20_000;

    /// <summary>Longest one picture's reading may take before it is refused, so that one picture never holds up the catalogue.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(5);

    /// <summary>The display height the region limit is stated for: the canvas's reference portrait height.</summary>
    public const int ReferenceDisplayHeight = 1920;

    /// <summary>
    /// Factor from world units to render-texture pixels at the reference height; CheckRegionSize
    /// multiplies a region's box by it.
    /// </summary>
    private const float RegionPixelsPerUnit = ReferenceDisplayHeight / ColorArea.DisplayHeightPerTexelScale;

    // Authored points may sit this close outside their region's boundary (edges are sampled).
    private const float OutsideTolerance = 1f;

    /// <summary>Reads <paramref name="fullPath"/>; <paramref name="contentDir"/> is the folder that asset paths and <paramref name="problems"/> are reported against.</summary>
    public static LevelTemplate? ReadFile(string fullPath, string contentDir, List<ContentProblem> problems, TimeSpan? budget = null)
    {
        // Problems name the picture by its path relative to the content folder, with forward
        // slashes on all systems.
        var rel = Relative(contentDir, fullPath);
        var text = SvgGuard.ReadFile(fullPath, contentDir, out var error);
        if (text is null)
        {
            problems.Add(new ContentProblem(rel, "", error!));
            return null;
        }
        // The file name without its extension becomes the level's id.
        return Read(text, Path.GetFileNameWithoutExtension(fullPath), rel, contentDir, problems, budget);
    }

    /// <summary>Reads picture <paramref name="id"/> from SVG <paramref name="text"/>; <paramref name="file"/> (relative to <paramref name="contentDir"/>) names it in problems and anchors its asset paths.</summary>
    /// <remarks>Reading stops with a problem once it has taken longer than <paramref name="budget"/> (<see cref="DefaultBudget"/> when null).</remarks>
    public static LevelTemplate? Read(string text, string id, string file, string contentDir, List<ContentProblem> problems, TimeSpan? budget = null)
    {
        // Kept apart from the caller's list, which may already hold problems of other pictures;
        // whether this one yields a template depends on its own count alone.
        var found = new List<ContentProblem>();
        LevelTemplate? template = null;
        // Runs on the raw text before any parser sees it. A refusal is the only problem then
        // reported for the picture.
        var refused = SvgGuard.Check(text, Path.GetDirectoryName(Path.Combine(contentDir, file)) ?? contentDir, contentDir);
        if (refused is not null)
        {
            problems.Add(new ContentProblem(file, "", refused));
            return null;
        }
        try
        {
            template = new Reader(text, id, file, contentDir, found, budget ?? DefaultBudget).Run();
        }
        catch (ContentException e) { found.Add(new ContentProblem(file, e.Element, e.Message)); }
        catch (BudgetException e) { found.Add(new ContentProblem(file, "<svg>", e.Message)); }
        catch (Exception e)
        {
            // The SVG library reports malformed markup with its own exception types.
            found.Add(new ContentProblem(file, "", $"not a readable SVG document: {e.Message}"));
        }
        problems.AddRange(found);
        // A template may have been built completely and still be dropped here, because recorded
        // problems do not stop Run.
        return found.Count == 0 ? template : null;
    }

    /// <summary>
    /// Carries no element name, since the time belongs to the whole picture; Read files it under
    /// the root element.
    /// </summary>
    private sealed class BudgetException(string reason) : Exception(reason);

    internal static string Relative(string contentDir, string fullPath) =>
        Path.GetRelativePath(contentDir, fullPath).Replace('\\', '/');

    /// <summary>
    /// One instance reads one picture and is then discarded. Its fields change while reading, so it
    /// must not be reused or shared.
    /// </summary>
    private sealed class Reader(string text, string id, string file, string contentDir, List<ContentProblem> problems, TimeSpan budget)
    {
        /// <summary>
        /// Starts with the instance, so parsing the markup counts towards the budget too.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

        // Checked between elements and regions: the limits bound each step, the budget the whole.
        private void CheckBudget()
        {
            // Nothing is interrupted in the middle of a step; an overrun is noticed at the next
            // call.
            if (_watch.Elapsed > budget)
                throw new BudgetException(FormattableString.Invariant($"reading the picture took longer than {budget.TotalSeconds:0.###} s (the limit), so it is left out; use fewer or simpler shapes"));
        }

        /// <summary>
        /// From picture space to world space. Run sets it once, before any shape is read.
        /// </summary>
        private Matrix3x2 _toWorld;
        /// <summary>
        /// Samples per segment for shapes without data-samples of their own; the root's
        /// data-samples replaces this value.
        /// </summary>
        private int _samples = Spline.DefaultSamplesPerSegment;
        /// <summary>
        /// Position of each element among those with the same tag, counted from 1. IndexElements
        /// fills it, and both error texts and default spline names read it.
        /// </summary>
        private readonly Dictionary<SvgElement, int> _index = new();

        private void Problem(string element, string reason)
        {
            // Leaving out a Quiet problem cannot let a bad picture through, because the first one
            // of its kind has already been recorded.
            if (element != Quiet) problems.Add(new ContentProblem(file, element, reason));
        }

        /// <summary>
        /// The order matters: root values and the element index first, then the shapes, then the
        /// regions' points.
        /// </summary>
        public LevelTemplate? Run()
        {
            // The raw markup too: the SVG library rewrites path data it cannot read without a
            // word, and has no line numbers; XML with line info gives both.
            XDocument xml;
            // Markup that is not XML is turned into a problem without an element name, as there is
            // no element to point at yet.
            try { xml = SvgGuard.ParseChecked(text); }
            catch (XmlException e) { throw new ContentException("", $"not a readable SVG document: {e.Message}"); }
            var doc = SvgGuard.OpenChecked<SvgDocument>(text);
            var t = new LevelTemplate { id = id, source = file };
            const string root = "<svg>";

            var vb = doc.ViewBox;
            if (vb.Width <= 0 || vb.Height <= 0) throw new ContentException(root, "needs a viewBox with a positive width and height; its centre becomes the origin");
            // Picture space to world: centre on the origin, y up.
            var cx = vb.MinX + vb.Width / 2f;
            var cy = vb.MinY + vb.Height / 2f;
            // With row vectors the translation applies first, then the flip. For viewBox "0 0 200
            // 100" the centre is (100,50), so picture point (150,20) moves to (50,-30) and ends at
            // (50,30).
            _toWorld = Matrix3x2.CreateTranslation(-cx, -cy) * Matrix3x2.CreateScale(1, -1);

            // Has to come before the first Describe or Splines call, which use the numbers and
            // markup pairs made here.
            IndexElements(doc, xml);

            var attrs = DataAttributes(doc);
            // Unknown names are only recorded, but a bad value in the lines below throws outside
            // the per-element handling and ends the reading.
            CheckKnown(doc, root, attrs, RootAttributes);
            t.slogan = attrs.GetValueOrDefault("data-slogan", "");
            t.idGallery = attrs.GetValueOrDefault("data-gallery-id", "");
            t.useColorBound = Bool(attrs, "data-use-color-bound", root, false);
            t.levelTypeTheme = EnumValue(attrs, "data-theme", root, LevelTypeTheme.Normal);
            t.levelCountry = EnumValue(attrs, "data-country", root, LevelCountry.None);
            _samples = Int(attrs, "data-samples", root, Spline.DefaultSamplesPerSegment, 1, 256);
            // Without art of its own, the icon is the finished picture itself: the renderer
            // rasterises this file, so an icon can never drift from the picture it stands for.
            t.icon = attrs.TryGetValue("data-icon", out var icon) ? Asset(icon, root, "data-icon") : new SpriteRef(file);

            // Throws before any shape is sampled, so an excessive number of regions costs one walk
            // over the tree.
            CountRegions(doc);
            // What the second pass needs of each region. The matrix is kept because
            // _elementToWorld is overwritten by the next shape read.
            var regions = new List<(SplineTemplate spline, string what, Dictionary<string, string> attrs, bool displayOnly, Matrix3x2 matrix)>();
            foreach (var e in doc.Descendants())
            {
                // Shapes inside definitions, clips, masks and the like are not drawn where they
                // stand, so they take no part in the level.
                if (e is SvgDocument || IsInDefinitions(e)) continue;
                CheckBudget();
                var what = Describe(e);
                // One mistake costs its element only: the catch below records it and the loop
                // moves on, so an author sees the problems of several elements in one run.
                try
                {
                    var role = Role(e, what);
                    var data = DataAttributes(e);
                    if (e is SvgGroup or SvgFragment)
                    {
                        // A group can pass its role class down to its children, but data-*
                        // attributes are not inherited, so on a group they would do nothing.
                        if (data.Count > 0) Problem(what, $"groups carry no data-* attributes (found {string.Join(", ", data.Keys)}); put them on the shapes");
                        continue;
                    }
                    if (role is null)
                    {
                        // A missing or misspelt class would otherwise make a shape with level data
                        // vanish without a word. Shapes with neither are simply skipped.
                        if (data.Count > 0) Problem(what, "has data-* attributes but no role class (outline, color or decor), so it would be ignored");
                        continue;
                    }
                    if (e is SvgImage img)
                    {
                        // Also hit by an image that inherits outline or color from a group around
                        // it.
                        if (role != RoleDecor) throw new ContentException(what, "an image can only be a decoration sprite (class decor)");
                        CheckKnown(e, what, data, DecorImageAttributes);
                        t.decorSprites.Add(DecorSprite(img, what, data));
                        continue;
                    }
                    if (e is not SvgVisualElement shape) continue; // titles, descriptions, gradients
                    // These would draw something in an SVG viewer, so they are refused rather than
                    // skipped.
                    if (e is SvgText or SvgUse) throw new ContentException(what, $"{e.GetType().Name} elements cannot carry a spline; convert them to paths");

                    switch (role)
                    {
                        case RoleOutline:
                            CheckKnown(e, what, data, OutlineAttributes);
                            foreach (var s in Splines(shape, what, data, minPoints: 2))
                            {
                                // Set only when the attribute is present, which leaves the
                                // template's own default in place otherwise.
                                if (data.ContainsKey("data-inverse")) s.inverse = Bool(data, "data-inverse", what, false);
                                t.outlineSplines.Add(s);
                            }
                            break;
                        case RoleDecor:
                            CheckKnown(e, what, data, DecorAttributes);
                            // Read once per element, so all subpaths of a decoration share one
                            // colour and width.
                            var stroke = DecorStrokeOf(shape);
                            foreach (var s in Splines(shape, what, data, minPoints: 2))
                            {
                                (s.strokeColor, s.strokeWidth) = stroke;
                                t.decorOutlineSplines.Add(s);
                            }
                            break;
                        case RoleColor:
                        {
                            CheckKnown(e, what, data, ColorAttributes);
                            // The first subpath becomes the region's main ring and the others its
                            // children.
                            var rings = Splines(shape, what, data, minPoints: 3);
                            if (rings.Count == 0) break;
                            foreach (var r in rings)
                                if (!r.closed) throw new ContentException(what, "a colour region must be closed (end its subpaths with z)");
                            // Closed rings have as many segments as nodes, so this is the number
                            // of samples the region will hold. Two rings of 300 nodes at 16
                            // samples make 9,600, which is over the limit. The sum is a long so
                            // that it cannot overflow.
                            var regionSamples = rings.Sum(r => (long)Math.Max(r.points.Length, 1) * r.samplesPerSegment);
                            if (regionSamples > MaxRegionSamples)
                                throw new ContentException(what, $"the region's rings would hold {regionSamples} samples (nodes × data-samples); the limit is {MaxRegionSamples} for one region");
                            var main = rings[0];
                            for (var k = 1; k < rings.Count; k++)
                            {
                                // Child names derive from the main ring, as in "leaf ring 1", and
                                // replace the names Splines gave them.
                                rings[k].name = $"{main.name} ring {k}";
                                main.children.Add(rings[k]);
                            }
                            if (data.ContainsKey("data-inverse")) main.inverse = Bool(data, "data-inverse", what, false);
                            var displayOnly = Bool(data, "data-display-only", what, false);
                            regions.Add((main, what, data, displayOnly, _elementToWorld));
                            // Added before its points exist; the second pass fills in areaPoints
                            // on this same object.
                            t.colorSplines.Add(main);
                            break;
                        }
                    }
                }
                catch (ContentException ce) { Problem(ce.Element, ce.Message); }
            }

            // Points need every region's shape (the ones drawn above hide part of it), so they come last.
            var shapes = regions.Select(r => Rings(r.spline)).ToList();
            // All orders must be known before the first region is handled, since each region looks
            // at those above it. A bad data-order therefore ends the reading here.
            var orders = regions.Select(r => Int(r.attrs, "data-order", r.what, 0, int.MinValue / 4, int.MaxValue / 4)).ToList();
            // Bounded before any point is placed, whatever else the picture got wrong.
            CheckAuthoredCoverage(regions.Select(r => (r.attrs, r.what)));
            // Uses the sampled rings and orders from above, and must pass before the loop starts
            // placing points.
            CheckPointWork(regions.Select(r => (r.attrs, r.displayOnly)).ToList(), shapes, orders);
            var coverage = 0;
            for (var k = 0; k < regions.Count; k++)
            {
                CheckBudget();
                var (spline, what, data, displayOnly, matrix) = regions[k];
                // Splines left the matrix of the last shape here. Without restoring this region's
                // own, its authored points and camera would be moved by another element's
                // transforms.
                _elementToWorld = matrix;
                try
                {
                    CheckRegionSize(shapes[k], what);
                    // Catches rings that collapse to a line or a point, which have no inside to
                    // hold coverage points.
                    if (Area(shapes[k]) < 1e-3f) throw new ContentException(what, "the region encloses no area");
                    // Comes before the display-only branch, so such regions can have a gallery
                    // camera as well.
                    ReadGallery(spline, what, data);
                    if (displayOnly)
                    {
                        // Gives the author a problem for each attribute that would be ignored,
                        // then skips the points.
                        foreach (var key in new[] { "data-colors", "data-right", "data-start", "data-points", "data-order" })
                            if (data.ContainsKey(key)) Problem(what, $"{key} has no effect on a display-only region");
                        continue;
                    }
                    var above = new List<IReadOnlyList<Vector2[]>>();
                    for (var j = 0; j < regions.Count; j++)
                        if (j != k && orders[j] > orders[k]) above.Add(shapes[j]);
                    spline.areaPoints = AreaPoints(data, what, shapes[k], above, orders[k]);
                    coverage += spline.areaPoints.points.Length;
                }
                catch (ContentException ce) { Problem(ce.Element, ce.Message); }
                // Checked after each region because generated counts are known only now. The throw
                // lies outside the region's try, so it ends the reading.
                if (coverage > MaxPictureCoverage)
                    throw new ContentException("<svg>", $"the regions hold more than {MaxPictureCoverage} coverage points in all (the limit): a player could not paint them all away in reasonable time; use fewer or smaller regions");
            }
            return t;
        }

        // Every shape with the colour role becomes a region: count them before reading any.
        private static void CountRegions(SvgDocument doc)
        {
            var n = 0;
            foreach (var e in doc.Descendants())
            {
                // Uses the same exclusions as the first pass in Run; the two have to stay in step
                // for the count to bound the work there.
                if (e is SvgDocument or SvgGroup or SvgFragment || e is not SvgVisualElement || IsInDefinitions(e)) continue;
                string? role;
                try { role = Role(e, ""); }
                catch (ContentException) { continue; } // reported when the element is read
                if (role == RoleColor) n++;
            }
            if (n > MaxRegions)
                throw new ContentException("<svg>", FormattableString.Invariant($"has {n} colour regions; the limit is {MaxRegions}"));
        }

        // Authored points are counted in the text, before any is parsed.
        private static void CheckAuthoredCoverage(IEnumerable<(Dictionary<string, string> attrs, string what)> regions)
        {
            var total = 0L;
            foreach (var (attrs, what) in regions)
            {
                if (!attrs.TryGetValue("data-points", out var text)) continue;
                var numbers = CountNumbers(text);
                // Two numbers make a point. An odd one left over is dropped here and reported
                // later, when Points parses the text.
                if (numbers / 2 > MaxRegionCoverage)
                    throw new ContentException(what, $"data-points: {numbers / 2} points; the limit is {MaxRegionCoverage} for one region");
                total += numbers / 2;
            }
            if (total > MaxPictureCoverage)
                throw new ContentException("<svg>", $"data-points: {total} points in all; the limit is {MaxPictureCoverage} for one picture (a player could not paint them all away in reasonable time)");
        }

        /// <summary>
        /// Counts runs of characters between separators without creating strings: "1,2 3,4" gives
        /// 4. The separators must match those in Points, or the limit would be checked against a
        /// different count.
        /// </summary>
        private static int CountNumbers(string text)
        {
            var n = 0;
            var inToken = false;
            foreach (var c in text)
            {
                var sep = c is ' ' or ',' or '\t' or '\n' or '\r';
                if (!sep && !inToken) n++;
                inToken = !sep;
            }
            return n;
        }

        /// <summary>
        /// Builds the playable data of one region: three colours, the index of the right one, a
        /// start point and the coverage points. The rings and the result are in world space;
        /// authored points are moved there first.
        /// </summary>
        private ColorAreaPointsData AreaPoints(Dictionary<string, string> data, string what, IReadOnlyList<Vector2[]> rings, List<IReadOnlyList<Vector2[]>> above, int order)
        {
            if (!data.TryGetValue("data-colors", out var colorText))
                throw new ContentException(what, "a playable region needs data-colors with its three colours (or data-display-only=\"true\")");
            var tokens = colorText.Split([' ', ',', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != 3) throw new ContentException(what, $"data-colors needs exactly three colours, found {tokens.Length}");
            var colors = new Color[3];
            for (var c = 0; c < 3; c++)
                if (!Color.TryParseHex(tokens[c], out colors[c]))
                    throw new ContentException(what, $"data-colors: '{tokens[c]}' is not a colour (#RGB, #RRGGBB or #RRGGBBAA)");
            // Compares each pair once. #FF0000 and #F20000 differ by 13/255, about 0.05, and are
            // refused.
            for (var a = 0; a < 3; a++)
                for (var b = a + 1; b < 3; b++)
                    if (ColorDistance(colors[a], colors[b]) < MinimumColorDistance)
                        throw new ContentException(what, $"data-colors: '{tokens[a]}' and '{tokens[b]}' are too alike to tell apart on the buttons");
            // Index into the three colours in the order written; without the attribute the first
            // one is right.
            var right = Int(data, "data-right", what, 0, 0, 2);

            var element = ElementMatrix(what);
            Vector2[] points;
            if (data.TryGetValue("data-points", out var pointText))
            {
                // Authored points are written in the element's own coordinates, like its path
                // data, so they pass through the same transforms as the shape.
                points = Points(pointText, what, "data-points").Select(p => Vector2.Transform(p, element)).ToArray();
                foreach (var p in points) CheckInside(p, rings, what, "data-points");
            }
            else
            {
                points = RegionPoints.GenerateCoverage(rings, above);
                // An empty result is refused, so points has at least one entry from here on. The
                // start below relies on that.
                if (points.Length == 0) throw new ContentException(what, "no part of the region shows (regions with a higher data-order cover it), so no coverage points fit");
            }

            Vector2 start;
            if (data.TryGetValue("data-start", out var startText))
            {
                var s = Points(startText, what, "data-start");
                if (s.Length != 1) throw new ContentException(what, "data-start needs one x,y point");
                start = Vector2.Transform(s[0], element);
                CheckInside(start, rings, what, "data-start");
            }
            else start = RegionPoints.GenerateStart(rings, above) ?? points[0];
            return new ColorAreaPointsData(order, colors[0], colors[1], colors[2], right, start, points);
        }

        /// <summary>
        /// Reads the camera point and size used for the gallery. Both attributes or neither must be
        /// given; with neither, the template's value stays as it was.
        /// </summary>
        private void ReadGallery(SplineTemplate spline, string what, Dictionary<string, string> data)
        {
            var hasPos = data.TryGetValue("data-camera", out var camText);
            var hasSize = data.ContainsKey("data-camera-size");
            if (!hasPos && !hasSize) return;
            if (hasPos != hasSize) throw new ContentException(what, "data-camera and data-camera-size go together");
            var p = Points(camText!, what, "data-camera");
            if (p.Length != 1) throw new ContentException(what, "data-camera needs one x,y point");
            // The point goes through the element's transforms, while the size is taken as written.
            spline.galleryArea = (Vector2.Transform(p[0], ElementMatrix(what)), Int(data, "data-camera-size", what, 0, 1, 10000));
        }

        private void CheckInside(Vector2 p, IReadOnlyList<Vector2[]> rings, string what, string attr)
        {
            if (RegionPoints.Inside(p, rings) || RegionPoints.DistanceToBoundary(p, rings) <= OutsideTolerance) return;
            // The message gives the point in viewBox coordinates with the element's transforms
            // applied, so under a transformed group it differs from the numbers in the attribute.
            var svg = Vector2.Transform(p, Invert(_toWorld));
            throw new ContentException(what, FormattableString.Invariant($"{attr}: point {svg.X:0.##},{svg.Y:0.##} lies outside the region"));
        }

        // Element space to world space of the element being read: set by Splines(), and again
        // for each region when its points are read.
        private Matrix3x2 _elementToWorld = Matrix3x2.Identity;
        private Matrix3x2 ElementMatrix(string what) => _elementToWorld;

        // A decoration is drawn as authored: its stroke colour (with stroke-opacity) and width,
        // both inherited from its groups as SVG does. One with no stroke of its own (which SVG
        // would not draw at all) takes the game's decoration stroke.
        private static (Color? color, float? width) DecorStrokeOf(SvgVisualElement shape)
        {
            // A null in either value tells the caller to use the game's own decoration stroke.
            // Gradients and fully transparent strokes count as having none.
            if (shape.Stroke is not Svg.SvgColourServer { Colour: var c } || c.A == 0) return (null, null);
            // Both kinds of transparency multiply: a colour alpha of 128 with stroke-opacity 0.5
            // gives about 0.25.
            var color = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f * Mathf.Clamp01(shape.StrokeOpacity));
            // A zero, NaN or infinite width becomes null while the colour is kept. The width is
            // converted by a fixed factor, so the element's transforms do not thicken the line.
            float? width = shape.StrokeWidth.Value is var w && w > 0f && float.IsFinite(w) ? w * PenArt.WorldUnitsPerSvgUnit : null;
            return (color, width);
        }

        /// <summary>
        /// Turns one shape into one template per drawn subpath, in world space, and returns at
        /// least one or throws. As a side effect it sets _elementToWorld and adds to the picture's
        /// sample count.
        /// </summary>
        private List<SplineTemplate> Splines(SvgVisualElement shape, string what, Dictionary<string, string> data, int minPoints)
        {
            // The element's own transforms and those of its groups apply first, the picture's
            // centring and flip last.
            _elementToWorld = ElementTransform(shape, what) * _toWorld;
            // Has to look at the markup text, because the library's parsed segments no longer show
            // what it dropped or filled in.
            if (shape is Svg.SvgPath) CheckPathData(_raw.GetValueOrDefault(shape)?.Attribute("d")?.Value, what);
            var subpaths = SvgPathGeometry.Read(shape, _elementToWorld, what);
            var samples = Int(data, "data-samples", what, _samples, 1, 256);
            // Runs before the templates are built, so oversized geometry gets no further than its
            // nodes.
            CheckSize(subpaths, samples, what);
            var baseName = string.IsNullOrEmpty(shape.ID) ? $"{Tag(shape)} {_index[shape]}" : shape.ID;
            var result = new List<SplineTemplate>();
            for (var k = 0; k < subpaths.Count; k++)
            {
                var sp = subpaths[k];
                // Two curved segments can enclose an area with only two nodes, as when two cubics
                // run from (0,0) to (10,0) and back, so a closed pair passes even where three are
                // asked for.
                if (sp.nodes.Count < minPoints && !(sp.closed && sp.nodes.Count >= 2 && minPoints <= 3))
                {
                    if (sp.nodes.Count <= 1) continue; // a lone "M": nothing is drawn
                    throw new ContentException(what, $"subpath {k + 1} has {sp.nodes.Count} points; it needs at least {minPoints}");
                }
                result.Add(new SplineTemplate
                {
                    name = result.Count == 0 ? baseName : $"{baseName} {result.Count + 1}",
                    points = SvgPathGeometry.ToSplinePoints(sp),
                    closed = sp.closed,
                    samplesPerSegment = samples,
                });
            }
            if (result.Count == 0) throw new ContentException(what, "draws nothing (no path with at least two points)");
            return result;
        }

        /// <summary>
        /// Running total for the whole picture, increased by CheckSize for each shape that is read.
        /// </summary>
        private long _samplePoints;
        private int _samplesReported;

        // The element of a problem already reported once for the file: not reported again.
        private const string Quiet = "\u0000";

        // Transforms and relative path steps can carry geometry far beyond the numbers written
        // in the file, and sampling multiplies segments: check what the game will really hold.
        private void CheckSize(List<SubPath> subpaths, int samples, string what)
        {
            foreach (var sp in subpaths)
            {
                // The condition asks whether the value is within the limit and negates that, so
                // NaN fails it as well. Handles are tested too, since they can lie far outside the
                // nodes.
                foreach (var n in sp.nodes)
                    foreach (var v in (ReadOnlySpan<Vector2>)[n.position, n.inHandle, n.outHandle])
                        if (!(MathF.Abs(v.X) <= SvgGuard.MaxCoordinate && MathF.Abs(v.Y) <= SvgGuard.MaxCoordinate))
                            throw new ContentException(what, FormattableString.Invariant($"a point lies at {v.X:0.#},{v.Y:0.#} after its transforms, outside ±{SvgGuard.MaxCoordinate} units (the limit)"));
                // A closed subpath has as many segments as nodes, an open one has one fewer. Five
                // nodes at 16 samples add 80 when closed and 64 when open.
                _samplePoints += (long)Math.Max(sp.nodes.Count - (sp.closed ? 0 : 1), 1) * samples;
            }
            // The total never goes down, so once over the limit each later shape throws here too;
            // only the first is reported under its own name.
            if (_samplePoints > MaxSamplePoints)
                throw new ContentException(_samplesReported++ == 0 ? what : Quiet, $"the picture's splines would hold more than {MaxSamplePoints} samples (segments × data-samples; the limit)");
        }

        // Generated points test every grid point (at each spacing tried) against the edges of the
        // region and of the regions drawn above it, authored ones against the region's edges:
        // bound that product before any of it runs.
        private static void CheckPointWork(List<(Dictionary<string, string> attrs, bool displayOnly)> regions, List<List<Vector2[]>> shapes, List<int> orders)
        {
            // A double, so that huge products cannot wrap round to a small number and pass the
            // test.
            double work = 0;
            for (var k = 0; k < regions.Count; k++)
            {
                var (attrs, displayOnly) = regions[k];
                if (displayOnly) continue;
                double grid = 0;
                // Each ring has as many edges as points, because its last point joins its first.
                double own = shapes[k].Sum(r => r.Length);
                // Authored points are tested against the region's own edges only.
                if (attrs.TryGetValue("data-points", out var pointText)) work += CountNumbers(pointText) / 2 * own;
                else
                {
                    var (min, max) = Box(shapes[k]);
                    grid += RegionPoints.CoverageGridPoints(min, max);
                }
                // Generating the start tests a grid of its own: 33 × 33 = 1,089 points. With 200
                // own edges and 300 above, that alone is 1,089 × 500 = 544,500 tests.
                if (!attrs.ContainsKey("data-start")) grid += 33 * 33;
                var edges = own;
                for (var j = 0; j < regions.Count; j++)
                    if (j != k && orders[j] > orders[k]) edges += shapes[j].Sum(r => r.Length);
                work += grid * edges;
            }
            if (work > MaxPointWork)
                throw new ContentException("<svg>", FormattableString.Invariant(
                    $"placing the regions' generated points would take {work:0.#e0} edge tests (grid points × edges of each region and the regions above it); the limit is {MaxPointWork:0.#e0}: use fewer nodes, smaller regions or fewer authored points, or give data-points and data-start in place of generated ones"));
        }

        /// <summary>
        /// Bounding box over all rings. Without any points the result is inverted, with min above
        /// max, so callers pass rings that hold points.
        /// </summary>
        private static (Vector2 min, Vector2 max) Box(IReadOnlyList<Vector2[]> rings)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var r in rings)
                foreach (var p in r) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return (min, max);
        }

        private static void CheckRegionSize(IReadOnlyList<Vector2[]> rings, string what)
        {
            var (min, max) = Box(rings);
            // Each side is limited separately, so a long thin region can fail while its area is
            // small.
            var pixels = (max - min) * RegionPixelsPerUnit;
            if (pixels.X > MaxRegionPixels || pixels.Y > MaxRegionPixels)
                throw new ContentException(what, FormattableString.Invariant(
                    $"the region is {max.X - min.X:0.#} × {max.Y - min.Y:0.#} units, {pixels.X:0} × {pixels.Y:0} render-texture pixels at a {ReferenceDisplayHeight}-pixel display; the limit is {MaxRegionPixels} on each side"));
        }

        /// <summary>
        /// Compares the text with what each command needs, before the library's reading of it is
        /// used. Positions in the messages count from 1.
        /// </summary>
        private static void CheckPathData(string? d, string what)
        {
            // The library stops quietly at the first thing it cannot read, and fills a missing
            // coordinate with nothing: check the characters, then the numbers each command is
            // given against the numbers it takes.
            if (d is null) return; // not matched to the markup; the library's reading stands
            if (string.IsNullOrWhiteSpace(d)) throw new ContentException(what, "has no path data (d)");
            var bad = PathDataCharacters().Match(d);
            if (bad.Success) throw new ContentException(what, $"path data has '{bad.Value}' at position {bad.Index + 1}, which is not part of SVG path syntax");
            var commands = PathCommands().Matches(d);
            if (commands.Count == 0 || char.ToUpperInvariant(commands[0].Value[0]) != 'M') throw new ContentException(what, "path data must start with M");
            for (var k = 0; k < commands.Count; k++)
            {
                var letter = char.ToUpperInvariant(commands[k].Value[0]);
                var end = k + 1 < commands.Count ? commands[k + 1].Index : d.Length;
                // Counts the numbers between this command letter and the next. Signs and second
                // decimal points separate numbers too, so "10-5" and "1.5.5" each hold two.
                var numbers = PathNumbers().Count(d[(commands[k].Index + 1)..end]);
                var arity = letter switch { 'M' or 'L' or 'T' => 2, 'H' or 'V' => 1, 'C' => 6, 'S' or 'Q' => 4, 'A' => 7, _ => 0 };
                // Extra full sets repeat the command, hence a multiple: "L 1 2 3 4" is fine and "C
                // 1 2 3 4 5" is not. Arc flags may be written without spaces, as in "0 0110", so
                // for arcs the count says little and only has to be above zero.
                var ok = arity == 0 ? numbers == 0 : letter == 'A' ? numbers > 0 : numbers > 0 && numbers % arity == 0;
                if (!ok)
                    throw new ContentException(what, $"path data: '{commands[k].Value}' at position {commands[k].Index + 1} has {numbers} numbers; it takes {(arity == 0 ? "none" : $"a multiple of {arity}")}");
            }
        }

        private static List<Vector2[]> Rings(SplineTemplate main)
        {
            // The main ring comes first, then its children, each as a sampled polygon in world
            // space.
            var list = new List<Vector2[]> { main.Polygon() };
            foreach (var c in main.children) list.Add(c.Polygon());
            return list;
        }

        /// <summary>
        /// Adds the area of each ring regardless of direction, so holes are added and not
        /// subtracted. That suits a test for "no area at all", but it is not the painted area.
        /// </summary>
        private static float Area(IReadOnlyList<Vector2[]> rings)
        {
            var total = 0f;
            foreach (var r in rings)
            {
                var a = 0f;
                // Shoelace sum, with j trailing i by one and starting at the last point to include
                // the closing edge. The triangle (0,0), (4,0), (0,3) sums to 12 in size, which
                // halves to 6.
                for (int i = 0, j = r.Length - 1; i < r.Length; j = i++) a += r[j].X * r[i].Y - r[i].X * r[j].Y;
                total += MathF.Abs(a) / 2f;
            }
            return total;
        }

        /// <summary>
        /// Reads an image as a sprite with a world-space centre and size. The art file must exist,
        /// which Asset checks.
        /// </summary>
        private DecorSpriteTemplate DecorSprite(SvgImage img, string what, Dictionary<string, string> data)
        {
            var href = img.Href;
            if (string.IsNullOrWhiteSpace(href)) throw new ContentException(what, "a decoration sprite needs an href naming its art file");
            float x = img.X.Value, y = img.Y.Value, w = img.Width.Value, h = img.Height.Value;
            if (w <= 0 || h <= 0) throw new ContentException(what, "a decoration sprite needs a positive width and height");
            var m = ElementTransform(img, what) * _toWorld;
            var centre = Vector2.Transform(new Vector2(x + w / 2, y + h / 2), m);
            // The lengths of the transformed axes give the scale in each direction, and being
            // lengths they are not made negative by the y flip. A 40 × 20 image in a group with
            // scale(2) becomes 80 × 40.
            var size = new Vector2(w * new Vector2(m.M11, m.M12).Length(), h * new Vector2(m.M21, m.M22).Length());
            var name = string.IsNullOrEmpty(img.ID) ? $"image {_index[img]}" : img.ID;
            return new DecorSpriteTemplate(name, Asset(href, what, "href"), centre, size, Int(data, "data-order", what, 0, -100000, 100000));
        }

        /// <summary>
        /// Resolves a path written in the picture to one relative to the content folder, and throws
        /// if it is a URL, leaves that folder or names no file.
        /// </summary>
        private SpriteRef Asset(string href, string what, string attr)
        {
            if (href.Contains("://", StringComparison.Ordinal) || href.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                throw new ContentException(what, $"{attr}: '{href}' must be a file path relative to the picture, not a URL");
            // Paths start from the picture's own folder, and GetFullPath folds the ".." steps. In
            // "levels/cat.svg", "../art/eye.png" becomes "art/eye.png", while "../../eye.png"
            // still starts with ".." and is refused below.
            var full = Path.GetFullPath(Path.Combine(contentDir, Path.GetDirectoryName(file) ?? "", href));
            var rel = Relative(contentDir, full);
            if (rel.StartsWith("..", StringComparison.Ordinal)) throw new ContentException(what, $"{attr}: '{href}' points outside the content folder");
            if (!File.Exists(full)) throw new ContentException(what, $"{attr}: '{href}' does not exist (looked for {rel})");
            return new SpriteRef(rel);
        }

        private static Matrix3x2 ElementTransform(SvgElement e, string what)
        {
            var m = Matrix3x2.Identity;
            // Goes from the element outwards, so inner transforms apply first. A shape with
            // translate(10,0) in a group with scale(2) moves its origin to (10,0) and then to
            // (20,0).
            for (var el = e; el is not null; el = el.Parent)
                if (el.Transforms is { Count: > 0 } ts) m *= ToMatrix(ts, what);
            return m;
        }

        private static Matrix3x2 ToMatrix(SvgTransformCollection ts, string what)
        {
            // "a b c" applies c first: with row vectors that is Mc × Mb × Ma.
            var m = Matrix3x2.Identity;
            // For "translate(10,0) scale(2)" the scale is multiplied in first, so (1,0) becomes
            // (2,0) and then (12,0).
            for (var k = ts.Count - 1; k >= 0; k--)
            {
                // Angles are in degrees in the markup and in radians here. A matrix without
                // exactly six numbers falls through to the error.
                var step = ts[k] switch
                {
                    SvgTranslate t => Matrix3x2.CreateTranslation(t.X, t.Y),
                    SvgScale s => Matrix3x2.CreateScale(s.X, s.Y),
                    SvgRotate r => Matrix3x2.CreateRotation(r.Angle * MathF.PI / 180f, new Vector2(r.CenterX, r.CenterY)),
                    SvgSkew k2 => Matrix3x2.CreateSkew(k2.AngleX * MathF.PI / 180f, k2.AngleY * MathF.PI / 180f),
                    SvgMatrix x when x.Points.Count == 6 => new Matrix3x2(x.Points[0], x.Points[1], x.Points[2], x.Points[3], x.Points[4], x.Points[5]),
                    _ => throw new ContentException(what, $"transform '{ts[k]}' is not understood"),
                };
                m *= step;
            }
            return m;
        }

        /// <summary>
        /// Used only to word an error message. The picture matrix is a shift and a flip, which can
        /// always be inverted.
        /// </summary>
        private static Matrix3x2 Invert(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;

        /// <summary>
        /// Looks at the ancestors only, not at the element itself.
        /// </summary>
        private static bool IsInDefinitions(SvgElement e)
        {
            for (var p = e.Parent; p is not null; p = p.Parent)
                if (p is SvgDefinitionList or SvgClipPath or SvgMask or SvgSymbol or SvgPatternServer or SvgMarker) return true;
            return false;
        }

        /// <summary>
        /// The nearest class list that holds a role decides, so a path with class color inside a
        /// decor group is a colour region. The search ends below the root, so a class on the root
        /// has no effect. Two different roles in one list throw.
        /// </summary>
        private static string? Role(SvgElement e, string what)
        {
            for (var el = e; el is not null and not SvgDocument; el = el.Parent)
            {
                if (!el.TryGetAttribute("class", out var cls) || string.IsNullOrWhiteSpace(cls)) continue;
                // Other class names are ignored, so styling classes can stand beside the role, and
                // naming the same role twice is accepted.
                var roles = cls.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Where(c => c is RoleOutline or RoleColor or RoleDecor).Distinct().ToArray();
                if (roles.Length > 1) throw new ContentException(what, $"has more than one role class ({string.Join(", ", roles)})");
                if (roles.Length == 1) return roles[0];
            }
            return null;
        }

        /// <summary>
        /// The markup element for each parsed one, where a match was found. It supplies line
        /// numbers and the original path text; readers must allow for missing entries.
        /// </summary>
        private readonly Dictionary<SvgElement, XElement> _raw = new();

        /// <summary>Numbers elements per tag (the third path is "#3") and pairs each with its markup by that number.</summary>
        private void IndexElements(SvgDocument doc, XDocument xml)
        {
            var byTag = doc.Descendants().Where(e => e is not SvgDocument).GroupBy(Tag);
            foreach (var group in byTag)
            {
                var dom = group.ToList();
                // Matched by local name, so a namespace prefix in the markup makes no difference.
                var raw = xml.Descendants().Where(x => x.Name.LocalName == group.Key).ToList();
                for (var k = 0; k < dom.Count; k++)
                {
                    _index[dom[k]] = k + 1;
                    // Pairing by position is right only if both sides hold the same number of this
                    // tag. Otherwise the whole tag stays unpaired, which costs its line numbers
                    // and the path text check but never assigns the wrong markup.
                    if (raw.Count == dom.Count) _raw[dom[k]] = raw[k];
                }
            }
        }

        private string Describe(SvgElement e) => Describe(e, Tag(e));

        /// <summary>
        /// Gives the name as written in the markup, because IndexElements looks elements up by it.
        /// A type not listed gets a lowercase name that need not match any tag, and then stays
        /// without a line number.
        /// </summary>
        private static string Tag(SvgElement e) =>
            e.GetType().Name switch
            {
                "SvgPath" => "path",
                "SvgGroup" => "g",
                "SvgCircle" => "circle",
                "SvgEllipse" => "ellipse",
                "SvgRectangle" => "rect",
                "SvgPolygon" => "polygon",
                "SvgPolyline" => "polyline",
                "SvgLine" => "line",
                "SvgImage" => "image",
                var n => n.StartsWith("Svg", StringComparison.Ordinal) ? n[3..].ToLowerInvariant() : n,
            };

        private string Describe(SvgElement e, string tag)
        {
            var where = _raw.TryGetValue(e, out var x) && x is IXmlLineInfo li && li.HasLineInfo() ? $" (line {li.LineNumber})" : "";
            return string.IsNullOrEmpty(e.ID) ? $"<{tag}> #{_index.GetValueOrDefault(e)}{where}" : $"<{tag} id=\"{e.ID}\">{where}";
        }

        /// <summary>
        /// Copies just the data-* attributes into a new dictionary. Names are compared exactly, so
        /// case matters.
        /// </summary>
        private static Dictionary<string, string> DataAttributes(SvgElement e)
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in e.CustomAttributes)
                if (kv.Key.StartsWith("data-", StringComparison.Ordinal)) d[kv.Key] = kv.Value;
            return d;
        }

        /// <summary>
        /// Records a problem for each unknown name and does not throw, so the remaining attributes
        /// are still read and checked.
        /// </summary>
        private void CheckKnown(SvgElement e, string what, Dictionary<string, string> data, FrozenSet<string> known)
        {
            foreach (var key in data.Keys)
                if (!known.Contains(key))
                    Problem(what, $"{key} is not a known attribute here (known: {string.Join(", ", known.Order())})");
        }

        /// <summary>
        /// Bool, Int and EnumValue share one rule: a missing attribute gives the fallback, and a
        /// present but unreadable one throws, so a typing mistake does not silently become the
        /// default.
        /// </summary>
        private static bool Bool(Dictionary<string, string> d, string key, string what, bool fallback)
        {
            if (!d.TryGetValue(key, out var v)) return fallback;
            return v.Trim().ToLowerInvariant() switch
            {
                "true" => true,
                "false" => false,
                _ => throw new ContentException(what, $"{key}: '{v}' is not true or false"),
            };
        }

        /// <summary>
        /// Both bounds are inclusive and apply to written values only; the fallback is returned
        /// untested.
        /// </summary>
        private static int Int(Dictionary<string, string> d, string key, string what, int fallback, int min, int max)
        {
            if (!d.TryGetValue(key, out var v)) return fallback;
            if (!int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                throw new ContentException(what, $"{key}: '{v}' is not a whole number");
            if (n < min || n > max) throw new ContentException(what, $"{key}: {n} is outside {min} … {max}");
            return n;
        }

        private static T EnumValue<T>(Dictionary<string, string> d, string key, string what, T fallback) where T : struct, Enum
        {
            if (!d.TryGetValue(key, out var v)) return fallback;
            // Enum.TryParse also accepts numbers, so "1" would pass as a value; the last test
            // refuses it and leaves names as the only valid form.
            if (Enum.TryParse<T>(v.Trim(), ignoreCase: true, out var e) && Enum.IsDefined(e) && !int.TryParse(v, out _)) return e;
            throw new ContentException(what, $"{key}: '{v}' is not one of {string.Join(", ", Enum.GetNames<T>())}");
        }

        /// <summary>
        /// Parses a list of x,y pairs in the element's own coordinates. An empty or odd list
        /// throws, so the result holds at least one point.
        /// </summary>
        private static Vector2[] Points(string text, string what, string key)
        {
            var nums = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (nums.Length == 0 || nums.Length % 2 != 0) throw new ContentException(what, $"{key}: needs x,y pairs, found {nums.Length} numbers");
            var result = new Vector2[nums.Length / 2];
            for (var k = 0; k < nums.Length; k += 2)
            {
                // The invariant culture keeps the point as decimal sign on all systems. Float
                // parsing also accepts NaN and infinity by name, hence the finite tests.
                if (!float.TryParse(nums[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                    !float.TryParse(nums[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                    throw new ContentException(what, $"{key}: '{nums[k]},{nums[k + 1]}' is not a point");
                result[k / 2] = new Vector2(x, y);
            }
            return result;
        }
    }

    /// <summary>
    /// Matches one character that cannot occur in path data. The letter e is allowed because
    /// exponents use it.
    /// </summary>
    [GeneratedRegex(@"[^MmLlHhVvCcSsQqTtAaZz0-9eE.,+\-\s]")]
    private static partial Regex PathDataCharacters();

    /// <summary>
    /// One number: an optional sign, digits with an optional decimal point on either side, and an
    /// optional exponent. "1.5.5-2e3" gives 1.5, .5 and -2e3.
    /// </summary>
    [GeneratedRegex(@"[+-]?(\d+\.?\d*|\.\d+)([eE][+-]?\d+)?")]
    private static partial Regex PathNumbers();

    /// <summary>
    /// Leaves out e and E, so an exponent such as 1e5 is not taken for a command and does not split
    /// its number.
    /// </summary>
    [GeneratedRegex(@"[MmLlHhVvCcSsQqTtAaZz]")]
    private static partial Regex PathCommands();
}
