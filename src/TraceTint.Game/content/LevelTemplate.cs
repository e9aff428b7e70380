using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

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

    // The splines and sprites: the heavy part, which an index entry reads only when asked.
    private Body? _body;
    private PictureSource? _source;

    public List<SplineTemplate> outlineSplines => Full.outlineSplines;
    public List<SplineTemplate> colorSplines => Full.colorSplines;
    public List<SplineTemplate> decorOutlineSplines => Full.decorOutlineSplines;
    public List<DecorSpriteTemplate> decorSprites => Full.decorSprites;

    /// <summary>Colour splines that carry <see cref="ColorAreaPoints"/>: the regions a player paints (known without reading an index entry).</summary>
    public int PlayableRegionCount => _source?.summary.regions ?? colorSplines.Count(s => s.areaPoints is not null);

    /// <summary>How many outline splines the picture has (known without reading an index entry).</summary>
    public int OutlineCount => _source?.summary.outlines ?? outlineSplines.Count;

    /// <summary>True once the splines are in memory: always for a template read whole, for an index entry after <see cref="Read"/>.</summary>
    public bool IsRead => _source is not { } s || s.state != ReadState.Unread;

    /// <summary>True when reading this index entry's picture found it bad (its problems are logged); it then has no splines.</summary>
    public bool ReadFailed => _source?.state == ReadState.Failed;

    /// <summary>
    /// Makes sure the splines are in memory: an index entry reads its picture now (once; a second
    /// caller waits for the first). False, with the problems logged, when the picture turns out
    /// bad. Any thread.
    /// </summary>
    public bool Read()
    {
        if (_source is not { } s) return true;
        lock (s)
        {
            if (s.state == ReadState.Unread)
            {
                var problems = new List<ContentProblem>();
                LevelTemplate? read = null;
                try { read = s.read(problems); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add(new ContentProblem(source, "", $"cannot be read: {e.Message}")); }
                if (read is not null && problems.Count == 0)
                {
                    _body = read.Full;
                    s.state = ReadState.Read;
                }
                else
                {
                    if (problems.Count == 0) problems.Add(new ContentProblem(source, "", "the picture could not be read"));
                    foreach (var p in problems) Log.Error($"content: {p}");
                    Log.Error($"content: picture '{id}' turned out bad when it was read; it is left out");
                    s.state = ReadState.Failed;
                }
                s.done?.Invoke(this, problems);
            }
            return s.state == ReadState.Read;
        }
    }

    /// <summary>Reads the picture on a worker unless it is in memory already (see <see cref="Read"/>).</summary>
    public Task<bool> ReadAhead() => IsRead ? Task.FromResult(!ReadFailed) : Task.Run(Read);

    /// <summary>
    /// An index entry: a template that knows its fields, outline and region counts from the
    /// index and reads its splines through <paramref name="read"/> when first asked for them.
    /// <paramref name="done"/> hears of every read with what it found (none when sound).
    /// </summary>
    internal static LevelTemplate Entry(string id, string source, PictureSummary summary, Func<List<ContentProblem>, LevelTemplate?> read,
        Action<LevelTemplate, IReadOnlyList<ContentProblem>>? done = null) => new()
    {
        id = id,
        source = source,
        slogan = summary.slogan,
        idGallery = summary.idGallery,
        icon = summary.icon is { } icon ? new SpriteRef(icon) : null,
        useColorBound = summary.useColorBound,
        levelTypeTheme = summary.theme,
        levelCountry = summary.country,
        _source = new PictureSource(summary, read, done),
    };

    // An index entry read as empty when it failed, so nothing that asks for splines throws.
    private Body Full
    {
        get
        {
            if (_source is { state: ReadState.Unread }) Read();
            return _body ??= new Body();
        }
    }

    private sealed class Body
    {
        public readonly List<SplineTemplate> outlineSplines = new();
        public readonly List<SplineTemplate> colorSplines = new();
        public readonly List<SplineTemplate> decorOutlineSplines = new();
        public readonly List<DecorSpriteTemplate> decorSprites = new();
    }

    private enum ReadState { Unread, Read, Failed }

    private sealed class PictureSource(PictureSummary summary, Func<List<ContentProblem>, LevelTemplate?> read, Action<LevelTemplate, IReadOnlyList<ContentProblem>>? done)
    {
        public readonly PictureSummary summary = summary;
        public readonly Func<List<ContentProblem>, LevelTemplate?> read = read;
        public readonly Action<LevelTemplate, IReadOnlyList<ContentProblem>>? done = done;
        public volatile ReadState state;
    }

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
