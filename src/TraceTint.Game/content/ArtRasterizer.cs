using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;
using TraceTint.Engine;

namespace TraceTint.Game;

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
            using var skSvg = new SKSvg();
            var picture = skSvg.FromSvg(svg.ToString(SaveOptions.DisableFormatting));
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
    /// <paramref name="name"/>, when it cannot be drawn.
    /// </summary>
    public static Texture2D? Rasterize(XDocument svg, float pixelsPerUnit, string name)
    {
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

    /// <summary>Parses SVG text; null, with the reason in <paramref name="error"/>, when it is not well-formed XML with an svg root.</summary>
    public static XDocument? Parse(string text, out string? error)
    {
        try
        {
            var doc = XDocument.Parse(text);
            if (doc.Root?.Name.LocalName != "svg") { error = "the root element is not <svg>"; return null; }
            error = null;
            return doc;
        }
        catch (XmlException e)
        {
            error = $"line {e.LineNumber}: {e.Message}";
            return null;
        }
    }

    private static bool TryFloat(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
