using System.Collections.Immutable;
using System.Numerics;
using TraceTint.Game.Art;
using TraceTint.Game.Services;

namespace TraceTint.Game.Content;

// The release rules that need the content folder: enough gallery pictures, pens and avatars,
// gallery regions that the camera frames, pen bands for the unlock reveal, every fixed art file
// present and readable, and the attribution tokens of the service settings complete and distinct.
public static partial class ContentRules
{
    public const int MinGalleryPictures = 8, MinGalleryRegions = 8, MaxGalleryRegions = 20;
    public const int MinPens = 12, MinAvatars = 8;
    public const string DefaultPen = "normal";

    /// <summary>Bands of the pen unlock reveal: levels 1–10 reward the pen locked to 10, … 81–90 the one locked to 90.</summary>
    public static readonly ImmutableArray<int> PenBands = [10, 20, 30, 40, 50, 60, 70, 80, 90];

    // The gallery frames a region on a portrait 9:16 screen, in the part of the view the HUD leaves
    // free for painting: the middle 90 % of its width and 60 % of its height.
    public const float Aspect = 9f / 16f, FrameWidth = 0.9f, FrameHeight = 0.6f;

    /// <summary>Below this share of the frame (in its larger direction) a region is framed too loosely to paint comfortably.</summary>
    public const float MinFill = 0.12f;

    public static List<ContentProblem> Extras(ContentCatalogue content, string contentDir)
    {
        var problems = new List<ContentProblem>();
        void Problem(string file, string element, string reason) => problems.Add(new ContentProblem(file, element, reason));
        const string catalogue = ContentCatalogue.CatalogueFile;

        // Gallery: enough pictures, each of a fair size, every region framed by its camera point.
        var gallery = content.levelCollection.levelGalleryPrefabs;
        if (gallery.Length < MinGalleryPictures) Problem(catalogue, "levelGalleryPrefabs", $"{gallery.Length} gallery pictures; the game needs at least {MinGalleryPictures}");
        foreach (var picture in gallery)
        {
            var playable = picture.colorSplines.Where(s => s.areaPoints is not null).ToList();
            if (playable.Count is < MinGalleryRegions or > MaxGalleryRegions)
                Problem(picture.source, "", $"{playable.Count} playable regions; a gallery picture has {MinGalleryRegions}–{MaxGalleryRegions}");
            foreach (var region in playable)
                if (FramingProblem(region) is { } reason) Problem(picture.source, region.name, reason);
        }
        var items = content.levelGalleryUICollection.galleryItems;
        if (items.Length > 0 && !(items.Any(i => !i.isLockByAds && !i.isLockByLevel) && items.Any(i => i.isLockByLevel) && items.Any(i => i.isLockByAds)))
            Problem(catalogue, "galleryItems", "the gallery needs a mix of free, level-locked and video-locked pictures");
        foreach (var i in items)
        {
            if (i.mainPicture is null || i.completedPicture is null) Problem(catalogue, "galleryItems", $"'{i.idGallery}' needs both mainPicture and completedPicture");
            if (i.isLockByLevel && i.levelCompleteToUnlockl <= 0) Problem(catalogue, "galleryItems", $"'{i.idGallery}' is locked by level but names no level");
        }

        // Pens: the default first, one reward pen per band, a mix of locks, art for the screens.
        var pens = content.levelGalleryUICollection.penSkinItems;
        if (pens.Length < MinPens) Problem(catalogue, "penSkinItems", $"{pens.Length} pens; the game needs at least {MinPens}");
        if (pens.Length > 0 && pens[0].idPen != DefaultPen) Problem(catalogue, "penSkinItems", $"the first pen must be the default '{DefaultPen}' (a new player's pen), not '{pens[0].idPen}'");
        if (content.pencilPrefabs.Length > 0 && content.pencilPrefabs[0].idPen != DefaultPen)
            Problem(catalogue, "pencilPrefabs", $"the first pencil template is the fallback for an unknown pen and must be '{DefaultPen}'");
        if (content.pencilPrefabs.Length == 0 && pens.Length > 0) Problem(catalogue, "pencilPrefabs", "no pencil templates: the game could draw no pencil");
        foreach (var band in PenBands)
            if (!pens.Any(p => p.isLockByLevel && p.levelCompleteToUnlock == band))
                Problem(catalogue, "penSkinItems", $"no level-locked pen with levelCompleteToUnlock {band}: the pen reveal of levels {band - 9}–{band} would show nothing");
        if (pens.Length > 0 && !(pens.Any(p => !p.isLockByAds && !p.isLockByLevel && p.levelCompleteToUnlock == 0) && pens.Any(p => p.isLockByAds)))
            Problem(catalogue, "penSkinItems", "the pens need a mix of free, level-locked and video-locked ones");
        foreach (var p in pens)
            if (p.mainPicture is null || p.fullImagePen is null) Problem(catalogue, "penSkinItems", $"'{p.idPen}' needs both mainPicture and fullImagePen");
        if (content.levelCollection.imagePens.Length < PenBands.Length + 1)
            Problem(catalogue, "imagePens", $"{content.levelCollection.imagePens.Length} pen images; one per pen level (0–{PenBands.Length}) is needed");

        // Avatars: enough of them, each name (its file name) once.
        var avatars = content.avatars;
        if (avatars.Length < MinAvatars) Problem(catalogue, "avatars", $"{avatars.Length} avatars; the game needs at least {MinAvatars}");
        foreach (var name in avatars.GroupBy(a => Path.GetFileNameWithoutExtension(a.path)).Where(g => g.Count() > 1).Select(g => g.Key))
            Problem(catalogue, "avatars", $"two avatars share the name '{name}'");

        // Fixed art and every referenced art file: present and readable.
        var art = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in GameArt.All())
        {
            if (!File.Exists(Path.Combine(contentDir, path))) Problem(path, "", "fixed art the game looks for does not exist");
            else art.Add(path);
        }
        foreach (var s in content.levelCollection.imagePens.Concat(avatars)
                     .Concat(items.SelectMany(i => new[] { i.mainPicture, i.completedPicture }))
                     .Concat(pens.SelectMany(p => new[] { p.mainPicture, p.fullImagePen }))
                     .Concat(content.pencilPrefabs.Select(p => p.art))
                     .Concat(content.Pictures.Values.SelectMany(t => t.decorSprites.Select(d => d.sprite).Append(t.icon))))
            if (s is not null) art.Add(s.path);
        foreach (var path in art)
            if (ArtProblem(Path.Combine(contentDir, path), contentDir) is { } reason) Problem(path, "", reason);
        GameArt.ReadCurtainStroke(contentDir, problems);

        // Service settings: every attribution role with all its tokens, none shared.
        foreach (var reason in ServiceSettings.Load(Path.Combine(contentDir, ServiceSettings.FileName)).ReleaseProblems())
            Problem(ServiceSettings.FileName, "", reason);
        return problems;
    }

    /// <summary>Why the camera point and size of a gallery region do not frame it, or null when they do.</summary>
    public static string? FramingProblem(SplineTemplate region)
    {
        if (region.galleryArea is not { } g) return "no data-camera / data-camera-size: the gallery would frame it at the origin with size 92";
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var ring in region.children.Select(c => c.Polygon()).Prepend(region.Polygon()))
            foreach (var p in ring) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var frame = new Vector2(2 * g.targetOrthographicSize * Aspect * FrameWidth, 2 * g.targetOrthographicSize * FrameHeight);
        var c = g.positionCameraFit;
        var reach = Vector2.Max(Vector2.Abs(max - c), Vector2.Abs(min - c)) * 2;
        if (reach.X > frame.X + 0.5f || reach.Y > frame.Y + 0.5f)
            return $"camera ({c.X:0.#}, {c.Y:0.#}) size {g.targetOrthographicSize} leaves part of the region (box {min.X:0.#},{min.Y:0.#} – {max.X:0.#},{max.Y:0.#}) outside the painting frame";
        var size = max - min;
        var fill = MathF.Max(size.X / frame.X, size.Y / frame.Y);
        if (fill < MinFill)
            return $"camera size {g.targetOrthographicSize} frames the region too loosely (it fills {fill:P0} of the frame; at least {MinFill:P0})";
        return null;
    }

    /// <summary>Why an art file cannot serve as a sprite, or null: it must be SVG with a usable viewBox.</summary>
    public static string? ArtProblem(string fullPath, string contentDir)
    {
        if (!fullPath.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return "art files are SVG";
        if (ArtRasterizer.Load(fullPath, contentDir, out var error) is not { } doc) return $"not usable SVG: {error}";
        return ContentCatalogue.ViewBox(doc.Root!) is null ? "an art file needs a viewBox with a positive size" : null;
    }
}
