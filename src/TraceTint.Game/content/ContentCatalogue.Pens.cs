using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using TraceTint.Game.Art;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

/// <summary>The art of one pencil template: which pen skin it draws for, its art file, and where its tip touches the paper.</summary>
/// <param name="idPen">The pen skin this art draws for.</param>
/// <param name="art">The pencil's art file.</param>
/// <param name="tip">The drawing point in the art's own SVG units (x right, y down), from the root's data-tip.</param>
public sealed record PencilArt(string idPen, SpriteRef art, Vector2 tip)
{
    /// <summary>The pencil template of this entry, its art read from <paramref name="contentDir"/> on first use.</summary>
    public PencilTemplate Template(string contentDir) => PencilTemplate.Load(contentDir, idPen, art.path);

    /// <summary>One template per catalogue entry, in catalogue order; the built-in default pen when the catalogue lists none.</summary>
    public static PencilTemplate[] Templates(string contentDir, IReadOnlyList<PencilArt> entries) =>
        entries.Count == 0 ? [PencilController.CreateTemplate()] : [.. entries.Select(e => e.Template(contentDir))];
}

public sealed partial class ContentCatalogue
{
    private static readonly FrozenSet<string> PencilKeys = new[] { "idPen", "art" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// One pencil template per pen skin, in catalogue order (the game controller's
    /// <c>pencilPrefabs</c>; with no match for the chosen pen the first is used).
    /// </summary>
    public PencilArt[] pencilPrefabs { get; private set; } = [];

    private PencilArt[] PencilTemplates(JsonElement root)
    {
        var result = new List<PencilArt>();
        foreach (var (item, entry) in Objects(root, "pencilPrefabs", PencilKeys))
        {
            var before = _problems.Count;
            var id = Text(item, "idPen", entry, required: true);
            var art = OptionalSprite(item, "art", entry);
            if (art is null && !item.TryGetProperty("art", out _)) Problem(CatalogueFile, entry, "art must name the pencil's art file");
            var tip = art is null ? Vector2.Zero : PencilTip(art.path, $"{entry}.art");
            if (result.Any(r => r.idPen == id)) Problem(CatalogueFile, entry, $"idPen '{id}' has two pencil templates");
            if (_problems.Count == before) result.Add(new PencilArt(id, art!, tip));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Pencil art is an SVG whose root carries data-tip="x,y" (the drawing point, inside the
    /// viewBox) and which has at least one element of class "tip": the part tinted with the colour.
    /// </summary>
    private Vector2 PencilTip(string path, string entry)
    {
        if (ArtRasterizer.Load(Path.Combine(_contentDir, path), _contentDir, out var error) is not { } doc)
        {
            Problem(path, "", $"pencil art is not usable SVG: {error}");
            return Vector2.Zero;
        }
        var svg = doc.Root!;
        var box = ViewBox(svg);
        var tipText = (string?)svg.Attribute("data-tip");
        Vector2 tip = default;
        var parts = tipText?.Split(',', StringSplitOptions.TrimEntries);
        if (parts is not { Length: 2 }
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out tip.X)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out tip.Y))
            Problem(path, "<svg>", $"pencil art needs data-tip=\"x,y\", the point that touches the paper (used by {entry})");
        else if (box is { } b && (tip.X < b.X || tip.Y < b.Y || tip.X > b.X + b.Z || tip.Y > b.Y + b.W))
            Problem(path, "<svg>", $"data-tip {tipText} lies outside the viewBox");
        if (box is null) Problem(path, "<svg>", "pencil art needs a viewBox");
        if (!svg.Descendants().Any(e => ((string?)e.Attribute("class"))?.Split(' ').Contains("tip") == true))
            Problem(path, "", "pencil art has no element of class \"tip\" (the part the game tints with the colour)");
        return tip;
    }

    /// <summary>The root's viewBox as (x, y, width, height), or null when absent or malformed.</summary>
    internal static Vector4? ViewBox(XElement svg)
    {
        var parts = ((string?)svg.Attribute("viewBox"))?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts is not { Length: 4 }) return null;
        var v = new float[4];
        for (var i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return null;
        return v[2] > 0 && v[3] > 0 ? new Vector4(v[0], v[1], v[2], v[3]) : null;
    }

    /// <summary>References between pens, pencils and the gallery that the screens rely on.</summary>
    private void CheckPensAndGallery()
    {
        var pens = levelGalleryUICollection.penSkinItems;
        foreach (var p in pens)
            if (pencilPrefabs.Length > 0 && !pencilPrefabs.Any(t => t.idPen == p.idPen))
                Problem(CatalogueFile, "penSkinItems", $"pen '{p.idPen}' has no pencil template in pencilPrefabs");
        foreach (var t in pencilPrefabs)
            if (!pens.Any(p => p.idPen == t.idPen))
                Problem(CatalogueFile, "pencilPrefabs", $"pencil template '{t.idPen}' has no pen skin in penSkinItems");

        foreach (var picture in levelCollection.levelGalleryPrefabs)
        {
            var item = levelGalleryUICollection.galleryItems.FirstOrDefault(g => g.idGallery == picture.idGallery);
            if (item is null && picture.idGallery.Length > 0)
                Problem(picture.source, "<svg>", $"gallery picture '{picture.idGallery}' has no entry in galleryItems, so the gallery screen never shows it");
            else if (item is not null && item.totalStep != picture.PlayableRegionCount)
                Problem(CatalogueFile, "galleryItems", $"'{item.idGallery}': totalStep {item.totalStep} differs from the picture's {picture.PlayableRegionCount} playable regions, so its progress would be wrong");
        }
    }
}
