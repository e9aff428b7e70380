using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using TraceTint.Engine;
using TraceTint.Game.Art;

namespace TraceTint.Game.Albums;

/// <summary>One filled region of a finished picture: its rings (world units; each filled, together their union) and colour, in drawing order.</summary>
public sealed record DrawnRegion(Vector2[][] rings, Color color);

/// <summary>One stroke of a finished picture: a polyline of world points, its width in world units and colour.</summary>
public sealed record DrawnStroke(Vector2[] points, float width, Color color);

/// <summary>A decoration sprite of a finished picture: its art file (relative to the content folder) and its box.</summary>
public sealed record DrawnSprite(string art, Vector2 center, Vector2 size);

/// <summary>
/// A finished picture as plain data, taken on the main thread at the win: the world rectangle
/// to show, the paper, the regions in the colours the player gave them, the strokes and the
/// decoration sprites, in the order play draws them (regions, decoration sprites, strokes on top).
/// <see cref="Paint"/> turns it into pixels on any thread.
/// </summary>
public sealed record PictureDrawing(Rect bounds, Color paper, IReadOnlyList<DrawnRegion> regions, IReadOnlyList<DrawnStroke> strokes, IReadOnlyList<DrawnSprite> sprites)
{
    /// <summary>Margin around the picture, a share of its longer side.</summary>
    public const float Margin = 0.06f;

    /// <summary>
    /// Rasterises the picture with SkiaSharp so that its longer side is <paramref name="longSide"/>
    /// pixels (the picture framed with <paramref name="margin"/>, a share of its longer side),
    /// decoration art read from <paramref name="contentDir"/> (art that cannot be read is left out, logged).
    /// </summary>
    public SKBitmap Paint(int longSide, string contentDir, float margin = Margin)
    {
        var framed = FramedOf(bounds, margin);
        var scale = longSide / MathF.Max(framed.Width, framed.Height);
        var width = Math.Max(1, (int)MathF.Round(framed.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(framed.Height * scale));
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(ToSk(paper));
        // World y points up, image rows go down.
        canvas.Translate(-framed.X * scale, framed.YMax * scale);
        canvas.Scale(scale, -scale);

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        foreach (var region in regions)
        {
            fill.Color = ToSk(region.color);
            // Each ring is filled on its own, as the region's mesh triangulates each: overlapping rings make one shape.
            foreach (var ring in region.rings)
            {
                if (ring.Length < 3) continue;
                using var builder = new SKPathBuilder();
                builder.MoveTo(ring[0].X, ring[0].Y);
                for (var i = 1; i < ring.Length; i++) builder.LineTo(ring[i].X, ring[i].Y);
                builder.Close();
                using var path = builder.Detach();
                canvas.DrawPath(path, fill);
            }
        }

        foreach (var sprite in sprites) DrawSprite(canvas, sprite, scale, contentDir);

        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        foreach (var stroke in strokes)
        {
            if (stroke.points.Length == 0) continue;
            using var builder = new SKPathBuilder();
            builder.MoveTo(stroke.points[0].X, stroke.points[0].Y);
            for (var i = 1; i < stroke.points.Length; i++) builder.LineTo(stroke.points[i].X, stroke.points[i].Y);
            if (stroke.points.Length == 1) builder.LineTo(stroke.points[0].X + 0.01f, stroke.points[0].Y);
            using var path = builder.Detach();
            line.StrokeWidth = stroke.width;
            line.Color = ToSk(stroke.color);
            canvas.DrawPath(path, line);
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The world rectangle the image shows: the picture with its margin.</summary>
    public Rect Framed() => FramedOf(bounds);

    /// <summary><paramref name="bounds"/> with the picture's margin.</summary>
    public static Rect FramedOf(Rect bounds, float margin = Margin)
    {
        var w = MathF.Max(bounds.Width, 1f);
        var h = MathF.Max(bounds.Height, 1f);
        var m = MathF.Max(w, h) * margin;
        return new Rect(bounds.X - m, bounds.Y - m, w + 2 * m, h + 2 * m);
    }

    /// <summary>Where world point <paramref name="world"/> falls in an image of <paramref name="width"/> × <paramref name="height"/> made by <see cref="Paint"/> (rows from the top).</summary>
    public Vector2 ToImage(Vector2 world, int width, int height)
    {
        var framed = Framed();
        return new Vector2((world.X - framed.X) / framed.Width * width, (framed.YMax - world.Y) / framed.Height * height);
    }

    private static void DrawSprite(SKCanvas canvas, DrawnSprite sprite, float scale, string contentDir)
    {
        var file = Path.Combine(contentDir, sprite.art);
        if (ArtRasterizer.Load(file, contentDir, out var error) is not { } svg || !ArtRasterizer.TryGetSize(svg, out var size) || size.X <= 0)
        {
            Log.Warning($"album: decoration '{sprite.art}' is left out of the picture: {error ?? "no size"}");
            return;
        }
        var ppu = MathF.Min(sprite.size.X * scale / size.X, ArtRasterizer.MaxTextureSide / MathF.Max(size.X, size.Y));
        var rgba = ArtRasterizer.RasterizeRgba(svg, ppu, out var w, out var h, out error);
        if (rgba is null)
        {
            Log.Warning($"album: decoration '{sprite.art}' is left out of the picture: {error}");
            return;
        }
        using var art = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(rgba, 0, art.GetPixels(), rgba.Length);
        canvas.Save();
        // The art's rows run down: undo the world flip for it.
        canvas.Translate(sprite.center.X - sprite.size.X / 2f, sprite.center.Y + sprite.size.Y / 2f);
        canvas.Scale(1f, -1f);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawBitmap(art, new SKRect(0, 0, sprite.size.X, sprite.size.Y), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Restore();
    }

    private static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }
}
