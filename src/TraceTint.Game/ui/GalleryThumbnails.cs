using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The gallery list's pictures as the player left them: a picture's regions confirmed so far in
/// the colours they were painted (the picked colour, else the region's first), the others white,
/// under the picture's line art. Each is painted with SkiaSharp on a worker, as the album paints
/// its pictures, and shown when it arrives; the last one of each picture is kept, so a list
/// rebuilt with the same progress shows it at once. A picture with nothing painted keeps its art.
/// </summary>
public sealed class GalleryThumbnails
{
    /// <summary>Pixels of a thumbnail's longer side (the entry's picture is 400 canvas units).</summary>
    public const int Side = 400;

    private sealed record Made(string key, Texture2D texture, Sprite sprite);

    private readonly Dictionary<string, Made> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _wanted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Image target, int step)> _reading = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _retired = new();

    /// <summary>Thumbnails being painted on a worker (tests wait for 0).</summary>
    public int Pending { get; private set; }

    /// <summary>
    /// The picture <paramref name="template"/> as plain data, with its playable regions
    /// 0 … <paramref name="painted"/>.Length − 1 in those colours and the rest white, framed on the
    /// line art's box. Pure data work: runs on any thread.
    /// </summary>
    public static PictureDrawing Drawing(LevelTemplate template, IReadOnlyList<Color> painted)
    {
        var regions = new List<(int order, int k, DrawnRegion region)>();
        var playable = 0;
        Vector2? min = null, max = null;
        void Grow(Vector2 p)
        {
            min = min is { } a ? Vector2.Min(a, p) : p;
            max = max is { } b ? Vector2.Max(b, p) : p;
        }
        for (var k = 0; k < template.colorSplines.Count; k++)
        {
            var spline = template.colorSplines[k];
            var rings = new List<Vector2[]> { spline.Polygon() };
            foreach (var child in spline.children) rings.Add(child.Polygon());
            var color = Color.White;
            // Display-only regions keep the layer order every region starts with, as in play.
            var order = 0;
            if (spline.areaPoints is { } points)
            {
                if (playable < painted.Count) color = painted[playable];
                order = points.order * 3 - 100;
                playable++;
            }
            regions.Add((order, k, new DrawnRegion(rings.ToArray(), color)));
            if (template.decorSprites.Count == 0) foreach (var ring in rings) foreach (var p in ring) Grow(p);
        }
        var sprites = new List<DrawnSprite>();
        foreach (var d in template.decorSprites)
        {
            sprites.Add(new DrawnSprite(d.sprite.path, d.position, d.size));
            Grow(d.position - d.size / 2f);
            Grow(d.position + d.size / 2f);
        }
        var lo = min ?? new Vector2(-50f);
        var hi = max ?? new Vector2(50f);
        var ordered = regions.OrderBy(r => r.order).ThenBy(r => r.k).Select(r => r.region).ToList();
        return new PictureDrawing(Rect.MinMax(lo, hi), CameraMotion.PaperColor, ordered, [], sprites);
    }

    /// <summary>The colours the first <paramref name="step"/> playable regions of <paramref name="template"/> were painted in for picture <paramref name="idGallery"/>.</summary>
    public static Color[] PaintedColours(LevelTemplate template, string idGallery, int step)
    {
        var colours = new List<Color>();
        foreach (var spline in template.colorSplines)
        {
            if (colours.Count >= step) break;
            if (spline.areaPoints is { } points) colours.Add(GalleryColors.Resolve(idGallery, colours.Count, points.colorA));
        }
        return colours.ToArray();
    }

    /// <summary>
    /// Shows picture <paramref name="idGallery"/> in <paramref name="target"/> with its first
    /// <paramref name="step"/> regions painted: at once when the same progress was painted before,
    /// else when the worker has it. A step of 0 or less asks for nothing, and a later request for
    /// the same picture replaces one still being painted.
    /// </summary>
    public void Show(Image target, LevelTemplate template, string idGallery, int step, Runtime runtime, string contentDir)
    {
        if (step <= 0)
        {
            _wanted.Remove(idGallery);
            _reading.Remove(idGallery);
            return;
        }
        if (!template.IsRead)
        {
            // An index entry: its splines are read on a worker first, then the latest request is shown.
            var first = !_reading.ContainsKey(idGallery);
            _reading[idGallery] = (target, step);
            if (!first) return;
            var reader = runtime.Dispatcher;
            reader.BeginBackground();
            Pending++;
            template.ReadAhead().ContinueWith(_ => reader.PostBackgroundResult(() =>
            {
                Pending--;
                if (_reading.Remove(idGallery, out var latest) && !template.ReadFailed) Show(latest.target, template, idGallery, latest.step, runtime, contentDir);
            }), TaskScheduler.Default);
            return;
        }
        if (template.ReadFailed) return;
        var colours = PaintedColours(template, idGallery, step);
        var key = string.Join(",", colours.Select(GalleryColors.ToHex));
        _wanted[idGallery] = key;
        if (_made.TryGetValue(idGallery, out var made) && made.key == key)
        {
            Apply(target, made.sprite);
            return;
        }
        var dispatcher = runtime.Dispatcher;
        dispatcher.BeginBackground();
        Pending++;
        _ = Task.Run(() =>
        {
            (byte[] rgba, int width, int height)? pixels = null;
            try
            {
                using var bitmap = Drawing(template, colours).Paint(Side, contentDir, margin: 0f);
                pixels = (bitmap.Bytes, bitmap.Width, bitmap.Height);
            }
            finally
            {
                dispatcher.PostBackgroundResult(() => Arrived(target, idGallery, key, pixels));
            }
        });
    }

    private void Arrived(Image target, string idGallery, string key, (byte[] rgba, int width, int height)? pixels)
    {
        Pending--;
        if (pixels is not { } p) return;
        var texture = Texture2D.FromRgba(p.width, p.height, p.rgba, topRowFirst: true, $"gallery {idGallery} {key}");
        var sprite = Sprite.Create(texture, 1f, texture.name);
        if (_made.TryGetValue(idGallery, out var old)) _retired.Add(old.texture);
        _made[idGallery] = new Made(key, texture, sprite);
        if (!target.IsDestroyed && _wanted.TryGetValue(idGallery, out var wanted) && wanted == key) Apply(target, sprite);
    }

    private static void Apply(Image target, Sprite sprite)
    {
        target.sprite = sprite;
        target.Enabled = true;
    }

    /// <summary>Frees the replaced thumbnails that <paramref name="inUse"/> does not show any more.</summary>
    public void ReleaseRetired(Func<Texture2D, bool> inUse)
    {
        var graphics = Graphics.TryCurrent;
        _retired.RemoveAll(t =>
        {
            if (inUse(t)) return false;
            graphics?.Backend.ReleaseTexture(t);
            return true;
        });
    }

    /// <summary>Frees every thumbnail (the screen is going).</summary>
    public void ReleaseAll()
    {
        var graphics = Graphics.TryCurrent;
        foreach (var t in _retired.Concat(_made.Values.Select(m => m.texture))) graphics?.Backend.ReleaseTexture(t);
        _retired.Clear();
        _made.Clear();
    }
}
