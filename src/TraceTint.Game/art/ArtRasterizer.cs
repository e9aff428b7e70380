using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Xml.Linq;
using SkiaSharp;
using Svg;
using Svg.Skia;
using TraceTint.Engine;

namespace TraceTint.Game.Art;

/// <summary>
/// Turns our SVG art into engine textures: the document is drawn with Svg.Skia into an RGBA
/// surface at a chosen number of pixels per SVG user unit, read back with straight alpha and
/// wrapped in a <see cref="Texture2D"/>. Safe to call from any thread: no engine state is used,
/// and the texture is uploaded by the backend when it is first drawn.
/// </summary>
public static class ArtRasterizer
{
    /// <summary>Largest side of a rasterised texture, in pixels.</summary>
    public const int MaxTextureSide = 4096;

    /// <summary>The size of the document in user units: its viewBox, else its width and height.</summary>
    public static bool TryGetSize(XDocument svg, out Vector2 size) => TryGetViewBox(svg, out _, out size);

    /// <summary>The user-unit rectangle the document shows: its viewBox (origin and size), else (0, 0) and its width and height.</summary>
    public static bool TryGetViewBox(XDocument svg, out Vector2 origin, out Vector2 size)
    {
        origin = default;
        size = default;
        var root = svg.Root;
        if (root is null) return false;
        var viewBox = (string?)root.Attribute("viewBox");
        if (viewBox is not null)
        {
            var parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 && TryFloat(parts[0], out var x) && TryFloat(parts[1], out var y) &&
                TryFloat(parts[2], out var w) && TryFloat(parts[3], out var h) && w > 0 && h > 0)
            {
                origin = new Vector2(x, y);
                size = new Vector2(w, h);
                return true;
            }
            return false;
        }
        if (TryFloat(((string?)root.Attribute("width"))?.Replace("px", ""), out var ww) &&
            TryFloat(((string?)root.Attribute("height"))?.Replace("px", ""), out var hh) && ww > 0 && hh > 0)
        {
            size = new Vector2(ww, hh);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Draws <paramref name="svg"/> at <paramref name="pixelsPerUnit"/> pixels per user unit into
    /// RGBA bytes (straight alpha, top row first). Null, with the reason in
    /// <paramref name="error"/>, when the document has no usable size, does not render, or would
    /// be larger than <see cref="MaxTextureSide"/>.
    /// </summary>
    public static byte[]? RasterizeRgba(XDocument svg, float pixelsPerUnit, out int width, out int height, out string? error)
    {
        var text = Prepare(svg, pixelsPerUnit, out width, out height, out error);
        return text is null ? null : Draw(text, width, height, pixelsPerUnit, out error);
    }

    /// <summary>
    /// The checks and the renderer's text of <paramref name="svg"/>, and its size in pixels; null,
    /// with the reason, when it cannot be drawn.
    /// </summary>
    private static string? Prepare(XDocument svg, float pixelsPerUnit, out int width, out int height, out string? error)
    {
        width = height = 0;
        if (!TryGetSize(svg, out var size)) { error = "no usable viewBox or width and height"; return null; }
        if (!(pixelsPerUnit > 0)) { error = $"pixels per unit {pixelsPerUnit} must be positive"; return null; }
        width = (int)MathF.Ceiling(size.X * pixelsPerUnit);
        height = (int)MathF.Ceiling(size.Y * pixelsPerUnit);
        if (width > MaxTextureSide || height > MaxTextureSide)
        {
            error = $"{width}×{height} pixels is larger than {MaxTextureSide}";
            return null;
        }
        try
        {
            // Checked again as drawn: a document built in code never reaches the renderer unchecked.
            if (SvgGuard.CheckTree(svg) is { } tooBig) { error = tooBig; return null; }
            var text = ForRendering(svg).ToString(SaveOptions.DisableFormatting);
            if (SvgGuard.Check(text, NoFolder, NoFolder) is { } refused) { error = refused; return null; }
            error = null;
            return text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>Draws checked renderer text (<see cref="Prepare"/>) into RGBA bytes of that size.</summary>
    private static byte[]? Draw(string text, int width, int height, float pixelsPerUnit, out string? error)
    {
        try
        {
            using var skSvg = new SKSvg();
            var picture = skSvg.FromSvgDocument(SvgGuard.OpenChecked<SvgDocument>(text));
            if (picture is null) { error = "the SVG renderer could not read it"; return null; }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            if (surface is null) { error = "no drawing surface"; return null; }
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            // The picture is laid out in the document's own units; scale it to the pixel grid.
            var cull = picture.CullRect;
            var sx = cull.Width > 0 ? width / cull.Width : pixelsPerUnit;
            var sy = cull.Height > 0 ? height / cull.Height : pixelsPerUnit;
            canvas.Scale(sx, sy);
            canvas.DrawPicture(picture);
            canvas.Flush();
            var bytes = new byte[width * height * 4];
            var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
            try
            {
                if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0)) { error = "reading the pixels back failed"; return null; }
            }
            finally { handle.Free(); }
            error = null;
            return bytes;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A missing native library or a renderer fault: the caller falls back to plainer art.
            error = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// A texture of <paramref name="svg"/> at <paramref name="pixelsPerUnit"/> pixels per user
    /// unit, whose pixels are dropped once a backend has uploaded them; null, logged as an error naming
    /// <paramref name="name"/>, when it cannot be drawn. A <paramref name="deferred"/> one is
    /// checked now and drawn when first needed (<see cref="Texture2D.CreateDeferred"/>): for art
    /// that may never show, such as the icons of screens not opened yet.
    /// </summary>
    public static Texture2D? Rasterize(XDocument svg, float pixelsPerUnit, string name, bool deferred = false)
    {
        if (deferred)
        {
            if (Prepare(svg, pixelsPerUnit, out var dw, out var dh, out var refused) is not { } text)
            {
                Log.Error($"{nameof(ArtRasterizer)}: {name}: {refused}");
                return null;
            }
            var later = Texture2D.CreateDeferred(dw, dh, name, () =>
            {
                if (Draw(text, dw, dh, pixelsPerUnit, out var failed) is { } drawn) return Texture2D.PixelsFromRgba(dw, dh, drawn, topRowFirst: true);
                Log.Error($"{nameof(ArtRasterizer)}: {name}: {failed}");
                return null;
            });
            later.releasePixelsOnUpload = true;
            return later;
        }
        var rgba = RasterizeRgba(svg, pixelsPerUnit, out var w, out var h, out var error);
        if (rgba is null)
        {
            Log.Error($"{nameof(ArtRasterizer)}: {name}: {error}");
            return null;
        }
        // Not applied here: the backend uploads it at its first draw, on the thread that draws.
        // Art is never read back, so the CPU copy goes once it is on the GPU.
        var texture = Texture2D.FromRgba(w, h, rgba, topRowFirst: true, name);
        texture.releasePixelsOnUpload = true;
        return texture;
    }

    /// <summary>
    /// Parses SVG text that has no links to other files (any <c>&lt;image&gt;</c> is refused);
    /// null, with the reason in <paramref name="error"/>, when it does not pass <see cref="SvgGuard"/>.
    /// </summary>
    public static XDocument? Parse(string text, out string? error) =>
        SvgGuard.Parse(text, NoFolder, NoFolder, out error);

    /// <summary>
    /// Reads art file <paramref name="fullPath"/> inside <paramref name="contentDir"/> through
    /// <see cref="SvgGuard"/>; its <c>&lt;image&gt;</c> links to other art files of the content
    /// folder are drawn in place when it is rasterised. Null, with the reason, when it does not pass.
    /// </summary>
    public static XDocument? Load(string fullPath, string contentDir, out string? error)
    {
        var text = SvgGuard.ReadFile(fullPath, contentDir, out error);
        if (text is null) return null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        var doc = SvgGuard.Parse(text, folder, contentDir, out error);
        doc?.AddAnnotation(new Origin(folder, contentDir));
        return doc;
    }

    // A folder no file lies in: links resolved against it lead nowhere inside it.
    private static readonly string NoFolder = Path.Combine(Path.GetTempPath(), "trace-tint-no-links-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where a document loaded by <see cref="Load"/> came from, so its image links can be followed.</summary>
    private sealed record Origin(string folder, string contentDir);

    /// <summary>
    /// The copy the renderer draws: each <c>&lt;image&gt;</c> that names an art file inside the
    /// content folder becomes that file's content as a nested <c>&lt;svg&gt;</c> (checked by
    /// <see cref="SvgGuard"/> like any file, its own images dropped); every other image is
    /// dropped, so the renderer never opens a file or a URL itself.
    /// </summary>
    public static XDocument ForRendering(XDocument svg)
    {
        var origin = svg.Annotation<Origin>();
        var copy = new XDocument(svg);
        var root = copy.Root!;
        foreach (var image in root.Descendants().Where(e => e.Name.LocalName == "image").ToList())
        {
            var href = image.Attribute("href")?.Value ?? image.Attribute(XNamespace.Get("http://www.w3.org/1999/xlink") + "href")?.Value;
            XElement? linked = null;
            if (origin is not null && href is not null &&
                SvgGuard.ResolveImage(href, origin.folder, origin.contentDir, out _) is { } path &&
                SvgGuard.ReadFile(path, origin.contentDir, out _) is { } text)
            {
                linked = SvgGuard.ParseChecked(text).Root;
                linked?.Descendants().Where(e => e.Name.LocalName == "image").Remove();
            }
            if (linked is null)
            {
                image.Remove();
                continue;
            }
            var nested = new XElement(root.Name.Namespace + "svg",
                new XAttribute("x", image.Attribute("x")?.Value ?? "0"),
                new XAttribute("y", image.Attribute("y")?.Value ?? "0"),
                new XAttribute("width", image.Attribute("width")?.Value ?? "100%"),
                new XAttribute("height", image.Attribute("height")?.Value ?? "100%"),
                linked.Attribute("viewBox") is { } vb ? new XAttribute("viewBox", vb.Value) : null,
                linked.Elements());
            image.ReplaceWith(nested);
        }
        return copy;
    }

    private static bool TryFloat(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
