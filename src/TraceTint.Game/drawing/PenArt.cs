using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using TraceTint.Engine;
using TraceTint.Game.Art;

namespace TraceTint.Game.Drawing;

/// <summary>
/// The look of one pen skin: the drawn pencil (<see cref="body"/>) and its tip
/// (<see cref="tip"/>, white so the tint shows the colour), both with their pivot at the point
/// that touches the paper. Made from an SVG whose root carries <c>data-tip="x,y"</c> (the tip
/// point in user units) and whose tinted part is the elements of class <c>tip</c>. Art is
/// rasterised once per file and shared by every pencil made from it.
/// </summary>
public sealed class PenArt
{
    /// <summary>World units per SVG user unit: pencil art is drawn in world units at the pencil's scale 1.</summary>
    public const float WorldUnitsPerSvgUnit = 1f;

    /// <summary>Texture pixels per world unit (crisp at the largest pencil scale on a 1080 × 1920 screen).</summary>
    public const float PixelsPerWorldUnit = 6f;


    private PenArt(Sprite? body, Sprite? tip, string source)
    {
        this.body = body;
        this.tip = tip;
        this.source = source;
    }

    public Sprite? body { get; }
    public Sprite? tip { get; }

    /// <summary>Where the art came from, for messages.</summary>
    public string source { get; }

    // Drawn when first shown, once per process: the built-in pencil is built at every scene start,
    // and drawing it again for each game's first frames delays the work the start waits for.
    private static readonly Lazy<PenArt> DefaultArt = new(() => FromSvg(DefaultPencilSvg, "built-in pencil", deferred: true));

    /// <summary>The built-in pencil, used by the default pen and whenever a pen's own art cannot be read.</summary>
    public static PenArt Default => DefaultArt.Value;

    /// <summary>
    /// The art of <paramref name="relativePath"/> under <paramref name="contentDir"/>, read once
    /// and cached in the running game's session. A missing or broken file is logged as an error naming it and the reason, and
    /// the built-in pencil stands in.
    /// </summary>
    public static PenArt Load(string contentDir, string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(contentDir, relativePath));
        var cache = GameSession.Current.PenArt;
        lock (cache.byFile)
            if (cache.byFile.TryGetValue(full, out var cached)) return cached;

        PenArt art;
        var text = SvgGuard.ReadFile(full, contentDir, out var error);
        if (text is null) Log.Error($"pen art {relativePath}: {error}; the built-in pencil is used");
        art = text is null ? Default : FromSvg(text, relativePath);
        lock (cache.byFile) cache.byFile[full] = art;
        return art;
    }

    /// <summary>
    /// Builds the art from SVG text. Problems are logged naming <paramref name="source"/>: text
    /// that is not SVG, or art that cannot be drawn, gives the built-in pencil (or, for the
    /// built-in pencil itself, a plain round tip); a missing <c>data-tip</c> puts the tip at the
    /// lower-left corner; art with no <c>tip</c> elements gets no tinted tip.
    /// </summary>
    /// <param name="svgText">The art.</param>
    /// <param name="source">Where it came from, for messages.</param>
    /// <param name="deferred">Check it now and draw its pixels when it first shows (<see cref="ArtRasterizer.Rasterize"/>).</param>
    public static PenArt FromSvg(string svgText, string source, bool deferred = false)
    {
        var isBuiltIn = ReferenceEquals(svgText, DefaultPencilSvg);
        var doc = ArtRasterizer.Parse(svgText, out var error);
        if (doc is null || !ArtRasterizer.TryGetViewBox(doc, out var origin, out var size))
        {
            Log.Error($"pen art {source}: {error ?? "no usable viewBox or width and height"}; {(isBuiltIn ? "a plain tip" : "the built-in pencil")} is used");
            return isBuiltIn ? Plain(source) : Default;
        }

        var lowerLeft = new Vector2(origin.X, origin.Y + size.Y);
        var tipAttr = (string?)doc.Root!.Attribute("data-tip");
        if (tipAttr is null || !TryPoint(tipAttr, out var tipPoint))
        {
            Log.Warning($"pen art {source}: {(tipAttr is null ? "no data-tip" : $"data-tip \"{tipAttr}\" is not an x,y point")}; the tip is put at the lower-left corner");
            tipPoint = lowerLeft;
        }
        tipPoint -= origin;

        var (bodyDoc, tipDoc) = Split(doc);
        var ppu = WorldUnitsPerSvgUnit * PixelsPerWorldUnit;
        var bodyTexture = ArtRasterizer.Rasterize(bodyDoc, ppu, $"pen art {source}", deferred);
        if (bodyTexture is null) return isBuiltIn ? Plain(source) : Default;
        Texture2D? tipTexture = null;
        if (tipDoc is null) Log.Warning($"pen art {source}: no element of class \"tip\"; the pencil shows no colour at its tip");
        else tipTexture = ArtRasterizer.Rasterize(tipDoc, ppu, $"pen art {source} (tip)", deferred);

        return new PenArt(MakeSprite(bodyTexture, tipPoint * ppu, source), tipTexture is null ? null : MakeSprite(tipTexture, tipPoint * ppu, source + " tip"), source);
    }

    /// <summary>Art for when nothing can be drawn: no body, a round tip 3 units across.</summary>
    private static PenArt Plain(string source) => new(null, StrokeArt.Disc(3f), source);

    private static Sprite MakeSprite(Texture2D texture, Vector2 tipPixels, string name)
    {
        // SVG y runs down; sprite pivots count from the bottom.
        var pivot = new Vector2(tipPixels.X / texture.width, 1f - tipPixels.Y / texture.height);
        texture.filterMode = FilterMode.Bilinear;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), pivot, PixelsPerWorldUnit, default, name);
    }

    /// <summary>The document without its tip elements, and the document with only them (null when it has none).</summary>
    internal static (XDocument Body, XDocument? Tip) Split(XDocument doc)
    {
        var body = new XDocument(doc);
        foreach (var e in body.Descendants().Where(IsTip).ToList()) e.Remove();

        var tip = new XDocument(doc);
        var tips = tip.Descendants().Where(IsTip).ToList();
        if (tips.Count == 0) return (body, null);
        var keep = new HashSet<XElement>();
        foreach (var t in tips)
        {
            foreach (var a in t.AncestorsAndSelf()) keep.Add(a);
            foreach (var d in t.Descendants()) keep.Add(d);
        }
        foreach (var e in tip.Root!.Descendants().ToList())
        {
            if (keep.Contains(e) || !Drawn.Contains(e.Name.LocalName)) continue;
            if (e.Ancestors().Any(a => NotDrawn.Contains(a.Name.LocalName))) continue; // clip paths and gradients stay
            e.Remove();
        }
        return (body, tip);
    }

    private static readonly FrozenSet<string> Drawn = new[] { "g", "path", "rect", "circle", "ellipse", "line", "polyline", "polygon", "use", "text", "image" }.ToFrozenSet(StringComparer.Ordinal);
    private static readonly FrozenSet<string> NotDrawn = new[] { "defs", "clipPath", "mask", "linearGradient", "radialGradient", "pattern", "symbol", "marker" }.ToFrozenSet(StringComparer.Ordinal);

    private static bool IsTip(XElement e) =>
        ((string?)e.Attribute("class"))?.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("tip") == true;

    private static bool TryPoint(string s, out Vector2 p)
    {
        p = default;
        var parts = s.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)) return false;
        p = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// The built-in pencil: a blue pencil leaning right, tip at the lower left, with a pink
    /// eraser, a silver ferrule and a scalloped wooden cone; the graphite point is the tinted tip.
    /// </summary>
    internal const string DefaultPencilSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 46 52" data-tip="6,48">
          <g transform="translate(6 48) rotate(35) scale(0.6)" stroke="#2e2a36" stroke-width="1.8" stroke-linejoin="round" stroke-linecap="round">
            <rect x="-7" y="-91" width="14" height="13" rx="5" fill="#ff9db5"/>
            <rect x="-7.5" y="-80" width="15" height="9" rx="1.5" fill="#cfd6dd"/>
            <path d="M-7.5 -76.5 L7.5 -76.5" fill="none" stroke-width="1.1"/>
            <rect x="-7" y="-72" width="14" height="50" fill="#4d9de0"/>
            <rect x="-2.3" y="-72" width="4.6" height="50" fill="#86c2f2" stroke="none"/>
            <rect x="-7" y="-72" width="14" height="50" fill="none"/>
            <path d="M-7 -22 Q-3.5 -18.5 0 -22 Q3.5 -18.5 7 -22 L0 0 Z" fill="#f6d7a7"/>
            <g class="tip">
              <path d="M-3.3 -10.5 Q0 -8.8 3.3 -10.5 L0 0 Z" fill="#ffffff" stroke-width="1.2"/>
            </g>
          </g>
        </svg>
        """;
}

/// <summary>
/// The pen art one game has rasterised, by file: the sprites belong to the engine that draws them.
/// Workers fill it too, under its lock.
/// </summary>
public sealed class PenArtCache
{
    internal readonly Dictionary<string, PenArt> byFile = new(StringComparer.Ordinal);
}
