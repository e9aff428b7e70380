using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>One spline of a level template, in the template root's space (world units).</summary>
public sealed class SplineTemplate
{
    public required string name;
    public required SplinePoint[] points;
    public bool closed;
    public int samplesPerSegment = Spline.DefaultSamplesPerSegment;

    /// <summary>Further rings of a colour region, built as child objects carrying splines, in order.</summary>
    public List<SplineTemplate> children = new();

    /// <summary>A decoration's authored stroke; builds a <see cref="DecorStroke"/> when either is set.</summary>
    public Color? strokeColor;
    public float? strokeWidth;

    /// <summary>Builds an <see cref="OutlineConfig"/> when set.</summary>
    public bool? inverse;

    /// <summary>Builds a <see cref="ColorAreaPoints"/> when set (a playable region).</summary>
    public ColorAreaPointsData? areaPoints;

    /// <summary>Builds a <see cref="GalleryAreaExtension"/> when set.</summary>
    public (Vector2 positionCameraFit, int targetOrthographicSize)? galleryArea;

    /// <summary>The samples the game will see for this spline (the template root at the origin), without a closed spline's repeated last one.</summary>
    public Vector2[] Polygon()
    {
        var s = Spline.SampleLocal(points, closed, samplesPerSegment);
        var n = closed && s.Length > 1 ? s.Length - 1 : s.Length;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++) result[i] = new Vector2(s[i].X, s[i].Y);
        return result;
    }
}

/// <summary>The authored fields of a <see cref="ColorAreaPoints"/>.</summary>
public sealed record ColorAreaPointsData(
    int order, Color colorA, Color colorB, Color colorC, int accurateColorIndex, Vector2 startPoint, Vector2[] points);

/// <summary>A decoration sprite of a template: its asset, centre and size in world units, sorting order.</summary>
public sealed record DecorSpriteTemplate(string name, SpriteRef sprite, Vector2 position, Vector2 size, int sortingOrder);

/// <summary>
/// A level picture, parsed and validated once when the catalogue loads. It is data, never a live
/// object: <see cref="Instantiate"/> builds a fresh scene object tree from it on every call.
/// </summary>
public sealed class LevelTemplate
{
    /// <summary>The picture's id: its file name without extension (levels/sun.svg is "sun").</summary>
    public required string id;

    /// <summary>The file it came from, relative to the content folder.</summary>
    public string source = "";
    public LevelTypeTheme levelTypeTheme;
    public LevelCountry levelCountry;
    public string slogan = "";
    public string idGallery = "";
    /// <summary>The icon's art: the data-icon file, else the picture's own SVG (rendered finished).</summary>
    public SpriteRef? icon;
    public bool useColorBound;
    public List<SplineTemplate> outlineSplines = new();
    public List<SplineTemplate> colorSplines = new();
    public List<SplineTemplate> decorOutlineSplines = new();
    public List<DecorSpriteTemplate> decorSprites = new();

    /// <summary>Colour splines that carry <see cref="ColorAreaPoints"/>: the regions a player paints.</summary>
    public int PlayableRegionCount => colorSplines.Count(s => s.areaPoints is not null);

    /// <summary>
    /// Builds a new instance: a root object at the origin named after the picture, with the
    /// <see cref="LevelController"/>, and below it one object per spline (outlines, then colour
    /// splines with their rings as children, then decoration outlines), each with its authoring
    /// components, and one per decoration sprite with a <see cref="SpriteRenderer"/> that shows
    /// its art (from <see cref="DecorArt"/>, as soon as it is rasterised) over its box. The objects join <paramref name="runtime"/>
    /// (the current engine when null) and are active; the caller owns the root.
    /// </summary>
    public LevelController Instantiate(Runtime? runtime = null)
    {
        var root = new SceneObject($"Level {id}", runtime: runtime);
        var level = root.AddComponent(new LevelController
        {
            levelTypeTheme = levelTypeTheme,
            levelCountry = levelCountry,
            slogan = slogan,
            idGallery = idGallery,
            icon = icon,
            useColorBound = useColorBound,
            template = this,
        });
        foreach (var s in outlineSplines) level.outlineSplines.Add(Build(s, root.Transform, runtime));
        foreach (var s in colorSplines) level.colorSplines.Add(Build(s, root.Transform, runtime));
        foreach (var s in decorOutlineSplines) level.decorOutlineSplines.Add(Build(s, root.Transform, runtime));
        foreach (var d in decorSprites)
        {
            var obj = new SceneObject(d.name, runtime: runtime);
            obj.Transform.SetParent(root.Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = new Vector3(d.position, 0);
            var renderer = obj.AddComponent(new SpriteRenderer { sortingOrder = d.sortingOrder });
            DecorArt.Show(renderer, d.sprite, d.size);
            level.decorSpriteRenderers.Add(renderer);
        }
        return level;
    }

    private static Spline Build(SplineTemplate t, Transform parent, Runtime? runtime)
    {
        var obj = new SceneObject(t.name, runtime: runtime);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var spline = obj.AddComponent<Spline>();
        spline.SamplesPerSegment = t.samplesPerSegment;
        spline.SetPointsLocal(t.points, t.closed);
        if (t.inverse is { } inv) obj.AddComponent(new OutlineConfig { inverse = inv });
        if (t.strokeColor is not null || t.strokeWidth is not null)
            obj.AddComponent(new DecorStroke { color = t.strokeColor, width = t.strokeWidth });
        if (t.areaPoints is { } a)
        {
            obj.AddComponent(new ColorAreaPoints
            {
                order = a.order,
                colorA = a.colorA,
                colorB = a.colorB,
                colorC = a.colorC,
                accurateColorIndex = a.accurateColorIndex,
                startPoint = a.startPoint,
                points = a.points.ToList(),
            });
        }
        if (t.galleryArea is { } g)
            obj.AddComponent(new GalleryAreaExtension { positionCameraFit = g.positionCameraFit, targetOrthographicSize = g.targetOrthographicSize });
        foreach (var child in t.children) Build(child, obj.Transform, runtime);
        return spline;
    }

    public override string ToString() => id;
}
