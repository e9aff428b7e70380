using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;
using TraceTint.Engine;
using TraceTint.Game.Art;
using TraceTint.Game.Content;

namespace TraceTint.Tools;

/// <summary>
/// "sheet OUT_DIR [CONTENT_DIR]": one PNG per picture list of the catalogue (OUT_DIR/KEY.png),
/// a cell per entry in list order. Each cell shows the picture finished (the SVG as authored),
/// its outlines alone as the game reads them (dark strokes on white, the lines the player
/// traces), and the picture at icon size, under a label with the 1-based position and the id.
/// A picture that does not load still gets its cell, with the reason in red.
/// </summary>
public static class ContactSheet
{
    /// <summary>Side of the finished and outline views, in pixels; a picture's long side fits it.</summary>
    public const int View = 200;

    /// <summary>Side of the small view, about what a picture's icon measures on a phone.</summary>
    public const int Icon = 40;

    private const int Gap = 8;
    private const int LabelHeight = 48;
    private const int Columns = 4;
    private const int TitleHeight = 44;
    private const float OutlineWidth = 2f;

    private static readonly SKColor Ink = new(0x33, 0x33, 0x33);
    private static readonly SKColor Fault = new(0xd0, 0x10, 0x10);
    private static readonly SKColor Paper = SKColors.White;
    private static readonly SKColor Frame = new(0xdd, 0xdd, 0xdd);
    private static readonly SKColor Backdrop = new(0xf2, 0xf2, 0xf2);

    private const int CellWidth = 2 * View + 3 * Gap;
    private const int CellHeight = LabelHeight + View + Gap;

    /// <summary>Writes the sheets; returns 0 when every list rendered and every picture loaded, 1 otherwise.</summary>
    public static int Run(string outDir, string contentDir)
    {
        TraceTint.Engine.Log.ConsoleLevel = TraceTint.Engine.LogLevel.Error + 1;
        var content = ContentCatalogue.Load(contentDir);
        Directory.CreateDirectory(outDir);
        var typeface = FindTypeface(); // lives as long as the process
        var lists = ListIds(contentDir);
        var svgCache = new Dictionary<string, SKPicture?>(StringComparer.Ordinal);
        var written = 0;
        try
        {
            foreach (var (key, label) in ContentCatalogue.PictureLists)
            {
                var ids = lists.GetValueOrDefault(key) ?? [];
                if (ids.Count == 0)
                {
                    Console.WriteLine($"{label}: empty, no sheet");
                    continue;
                }
                var path = Path.Combine(outDir, key + ".png");
                RenderList(path, $"{label} ({key}): {ids.Count} entries", ids, content, contentDir, typeface, svgCache);
                Console.WriteLine($"{label}: {ids.Count} entries -> {path}");
                written++;
            }
        }
        finally
        {
            foreach (var p in svgCache.Values) p?.Dispose();
        }
        foreach (var p in content.Problems) Console.Error.WriteLine($"error: {p}");
        Console.WriteLine($"{written} sheet(s) written to {Path.GetFullPath(outDir)}");
        return content.HasProblems ? 1 : 0;
    }

    // The ids as the catalogue lists them, broken ones included, so positions match the file.
    private static Dictionary<string, List<string>> ListIds(string contentDir)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // The loader has reported the catalogue's faults already; a list of the wrong shape gives no sheet.
        var file = JsonSettingsFile.Load(Path.Combine(contentDir, ContentCatalogue.CatalogueFile), ContentCatalogue.CatalogueFile,
            ContentCatalogue.MaxCatalogueBytes, allowComments: true, log: false);
        foreach (var (key, _) in ContentCatalogue.PictureLists)
            if (file.Root.Element.TryGetProperty(key, out var list) && list.ValueKind == JsonValueKind.Array)
                result[key] = list.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToList();
        return result;
    }

    private static void RenderList(string path, string title, List<string> ids, ContentCatalogue content, string contentDir,
        SKTypeface typeface, Dictionary<string, SKPicture?> svgCache)
    {
        var rows = (ids.Count + Columns - 1) / Columns;
        var width = Columns * (CellWidth + Gap) + Gap;
        var height = TitleHeight + rows * (CellHeight + Gap) + Gap;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"cannot create a {width} x {height} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(Backdrop);
        using var titleFont = new SKFont(typeface, 24);
        using var labelFont = new SKFont(typeface, 16);
        using var smallFont = new SKFont(typeface, 12);
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        canvas.DrawText(title, Gap, 30, SKTextAlign.Left, titleFont, ink);

        for (var i = 0; i < ids.Count; i++)
        {
            var x = Gap + i % Columns * (CellWidth + Gap);
            var y = TitleHeight + i / Columns * (CellHeight + Gap);
            var id = ids[i];
            using var cellPaint = new SKPaint { Color = SKColors.White };
            canvas.DrawRect(x, y, CellWidth, CellHeight, cellPaint);
            canvas.DrawText($"{i + 1}. {id}", x + Gap, y + 22, SKTextAlign.Left, labelFont, ink);

            var finished = new SKRect(x + Gap, y + LabelHeight, x + Gap + View, y + LabelHeight + View);
            var outlines = new SKRect(finished.Right + Gap, finished.Top, finished.Right + Gap + View, finished.Bottom);
            DrawFrame(canvas, finished);
            DrawFrame(canvas, outlines);

            var file = Path.Combine(contentDir, ContentCatalogue.LevelsFolder, id + ".svg");
            var picture = LoadPicture(file, contentDir, svgCache, out var box, out var renderError);
            if (picture is not null)
            {
                DrawPicture(canvas, picture, box, finished);
                // The icon-sized view sits in the label bar, right-aligned.
                var icon = new SKRect(x + CellWidth - Gap - Icon, y + 4, x + CellWidth - Gap, y + 4 + Icon);
                DrawFrame(canvas, icon);
                DrawPicture(canvas, picture, box, icon);
            }
            else Message(canvas, finished, renderError, smallFont);

            if (content.Pictures.TryGetValue(id, out var template) && box is { } vb)
            {
                DrawOutlines(canvas, template, vb, outlines);
                var info = $"{template.outlineSplines.Count} outlines, {template.PlayableRegionCount} regions";
                canvas.DrawText(info, x + Gap, y + 40, SKTextAlign.Left, smallFont, ink);
            }
            else
            {
                var reason = content.Problems.FirstOrDefault(p => p.file == $"{ContentCatalogue.LevelsFolder}/{id}.svg")?.ToString()
                    ?? (picture is null ? renderError : "does not load");
                Message(canvas, outlines, reason, smallFont);
            }
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    private static void DrawFrame(SKCanvas canvas, SKRect r)
    {
        using var paper = new SKPaint { Color = Paper };
        using var frame = new SKPaint { Color = Frame, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        canvas.DrawRect(r, paper);
        canvas.DrawRect(r, frame);
    }

    private static SKPicture? LoadPicture(string file, string contentDir, Dictionary<string, SKPicture?> cache, out SKRect? viewBox, out string error)
    {
        error = "";
        viewBox = null;
        try
        {
            // Every file goes through the same gate as in the game: no links outside the content folder.
            var doc = ArtRasterizer.Load(file, contentDir, out var refused);
            if (doc is null)
            {
                error = refused!;
                return null;
            }
            var root = doc.Root!;
            viewBox = ParseViewBox(root.Attribute("viewBox")?.Value);
            if (viewBox is null)
            {
                error = "no usable viewBox";
                return null;
            }
            if (cache.TryGetValue(file, out var cached)) return cached;
            // The game ignores width and height; drop them so the picture is drawn in viewBox units.
            root.Attribute("width")?.Remove();
            root.Attribute("height")?.Remove();
            using var svg = new SKSvg();
            var picture = svg.FromSvgDocument(SvgGuard.OpenChecked<Svg.SvgDocument>(ArtRasterizer.ForRendering(doc).ToString(SaveOptions.DisableFormatting)));
            // The picture outlives the SKSvg that made it: keep a copy of its drawing commands.
            SKPicture? kept = null;
            if (picture is not null)
            {
                using var recorder = new SKPictureRecorder();
                var c = recorder.BeginRecording(picture.CullRect);
                c.DrawPicture(picture);
                kept = recorder.EndRecording();
            }
            cache[file] = kept;
            if (kept is null) error = "Svg.Skia could not render it";
            return kept;
        }
        catch (Exception e)
        {
            // Any fault of the SVG or its renderer ends up on the sheet rather than stopping it.
            error = $"cannot render: {e.Message}";
            return null;
        }
    }

    private static SKRect? ParseViewBox(string? text)
    {
        if (text is null) return null;
        var n = text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (n.Length != 4) return null;
        var v = new float[4];
        for (var k = 0; k < 4; k++)
            if (!float.TryParse(n[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k])) return null;
        if (v[2] <= 0 || v[3] <= 0) return null;
        return SKRect.Create(v[0], v[1], v[2], v[3]);
    }

    // Maps the viewBox into the cell, keeping its proportions and centring it.
    private static (float scale, SKPoint offset) Fit(SKRect viewBox, SKRect cell)
    {
        var scale = MathF.Min(cell.Width / viewBox.Width, cell.Height / viewBox.Height);
        var offset = new SKPoint(
            cell.Left + (cell.Width - viewBox.Width * scale) / 2 - viewBox.Left * scale,
            cell.Top + (cell.Height - viewBox.Height * scale) / 2 - viewBox.Top * scale);
        return (scale, offset);
    }

    private static void DrawPicture(SKCanvas canvas, SKPicture picture, SKRect? viewBox, SKRect cell)
    {
        if (viewBox is not { } vb) return;
        var (scale, offset) = Fit(vb, cell);
        canvas.Save();
        canvas.ClipRect(cell);
        canvas.Translate(offset.X, offset.Y);
        canvas.Scale(scale);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }

    private static void DrawOutlines(SKCanvas canvas, LevelTemplate template, SKRect viewBox, SKRect cell)
    {
        var (scale, offset) = Fit(viewBox, cell);
        // World space has its origin at the viewBox centre and y up.
        var centre = new Vector2(viewBox.MidX, viewBox.MidY);
        SKPoint ToCell(Vector2 w) => new(offset.X + (centre.X + w.X) * scale, offset.Y + (centre.Y - w.Y) * scale);
        using var pen = new SKPaint
        {
            Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke,
            StrokeWidth = OutlineWidth * scale, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.Save();
        canvas.ClipRect(cell);
        foreach (var spline in template.outlineSplines)
        {
            var points = spline.Polygon();
            if (points.Length < 2) continue;
            // Joined segments with round caps and joins; a closed spline returns to its first point.
            var cellPoints = points.Select(ToCell);
            if (spline.closed) cellPoints = cellPoints.Append(ToCell(points[0]));
            canvas.DrawPoints(SKPointMode.Polygon, cellPoints.ToArray(), pen);
        }
        canvas.Restore();
    }

    private static void Message(SKCanvas canvas, SKRect cell, string text, SKFont font)
    {
        using var paint = new SKPaint { Color = Fault, IsAntialias = true };
        // Wrap on words to the cell's width.
        var y = cell.Top + 16;
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(next) > cell.Width - 8)
            {
                canvas.DrawText(line, cell.Left + 4, y, SKTextAlign.Left, font, paint);
                y += 15;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) canvas.DrawText(line, cell.Left + 4, y, SKTextAlign.Left, font, paint);
    }

    // The native library is built without a font configuration, so the default typeface may
    // have no glyphs: fall back to a font file of the system.
    private static SKTypeface FindTypeface()
    {
        var typeface = SKTypeface.Default;
        if (typeface.GlyphCount > 0) return typeface;
        string[] dirs = ["/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts",
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts)];
        string[] preferred = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc"];
        var files = dirs.Where(d => d.Length > 0 && Directory.Exists(d))
            .SelectMany(d => Directory.EnumerateFiles(d, "*.*", SearchOption.AllDirectories))
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Array.IndexOf(preferred, Path.GetFileName(f)) is var k && k >= 0 ? k : preferred.Length)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var t = SKTypeface.FromFile(f);
            if (t is { GlyphCount: > 0 }) return t;
            t?.Dispose();
        }
        Console.Error.WriteLine("warning: no font found; the sheets carry no labels");
        return typeface;
    }
}
