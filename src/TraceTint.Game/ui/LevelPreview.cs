using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// TEMPORARY: shows one level picture statically — its regions filled in their right colours,
/// its outlines and decoration outlines whole as dark ribbons with round joins, framed by an
/// orthographic camera — with the level caption in a top bar, so the whole drawing path is
/// visible before the playing flow lands. Built once by <see cref="Show"/>; every frame,
/// after the updates, it reframes the camera to the window's current shape.
/// </summary>
public sealed class LevelPreview : Component
{
    /// <summary>World-unit width of outline ribbons (the pictures' stroke width).</summary>
    public const float OutlineWidth = 2f;

    /// <summary>Sorting order of outlines: above every region.</summary>
    public const int OutlineOrder = 1000;

    public static readonly Color OutlineColor = Color.FromBytes(51, 51, 51);
    public static readonly Color Background = Color.FromBytes(250, 246, 238);
    public static readonly Color TopBarColor = Color.FromBytes(255, 255, 255);
    public static readonly Color CaptionColor = Color.FromBytes(60, 60, 70);

    /// <summary>Regions that only decorate (no colours of their own in the picture data).</summary>
    public static readonly Color DisplayOnlyColor = Color.FromBytes(220, 220, 220);

    /// <summary>Reference-resolution height of the top bar.</summary>
    public const float TopBarHeight = 170f;

    public LevelController? level;
    public Camera? previewCamera;
    public Text? caption;

    /// <summary>World rectangle around every outline and region of the picture.</summary>
    public Rect pictureBounds;

    /// <summary>The renderers made for the picture's regions, in the colour splines' order.</summary>
    public readonly List<MeshRenderer> regionRenderers = new();

    /// <summary>The ribbons made for outlines, then for decoration outlines.</summary>
    public readonly List<LineRenderer> outlineRenderers = new();

    /// <summary>
    /// Instantiates level <paramref name="levelNumber"/> of the normal sequence in
    /// <paramref name="catalogue"/> and shows it; null (logged) when the catalogue has no picture for it.
    /// </summary>
    public static LevelPreview? Show(Runtime runtime, ContentCatalogue catalogue, int levelNumber)
    {
        var template = catalogue.levelCollection.GetLevelPrefab(levelNumber);
        if (template is null)
        {
            Log.Error($"{nameof(LevelPreview)}: the catalogue has no picture for level {levelNumber}");
            return null;
        }

        var root = new SceneObject("Level Preview", runtime: runtime);
        var preview = root.AddComponent<LevelPreview>();

        var camObj = new SceneObject("Main Camera", runtime: runtime) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = preview.previewCamera = camObj.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.clearFlags = CameraClearFlags.SolidColor;

        var level = preview.level = template.Instantiate(runtime);
        var bounds = new BoundsBuilder();

        var fill = new Material(Shader.DefaultName) { name = "preview region" };
        foreach (var spline in level.colorSplines)
        {
            var areaPoints = spline.SceneObject.GetComponent<ColorAreaPoints>();
            var colour = areaPoints is null ? DisplayOnlyColor : RightColour(areaPoints);
            var mesh = RegionMesh(spline, colour, bounds);
            var obj = new SceneObject($"{spline.Name} fill", runtime: runtime);
            obj.Transform.SetParent(root.Transform, worldPositionStays: false);
            obj.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = fill;
            renderer.sortingOrder = areaPoints?.order ?? 0;
            preview.regionRenderers.Add(renderer);
        }

        var stroke = new Material("stroke-whole") { name = "preview outline", color = OutlineColor };
        var joins = new Material("dots") { name = "preview outline joins", color = OutlineColor };
        foreach (var spline in level.outlineSplines.Concat(level.decorOutlineSplines))
            preview.outlineRenderers.Add(Outline(runtime, root.Transform, spline, stroke, joins, bounds));

        preview.pictureBounds = bounds.Rect;
        preview.caption = BuildTopBar($"LEVEL {levelNumber}");
        preview.Frame();
        Log.Info($"{nameof(LevelPreview)}: level {levelNumber} is '{template.id}' ({level.colorSplines.Count} regions, {preview.outlineRenderers.Count} outlines)");
        return preview;
    }

    protected override void LateUpdate() => Frame();

    /// <summary>Fits the picture, with a margin, into the part of the screen below the top bar.</summary>
    public void Frame()
    {
        if (previewCamera is null || pictureBounds.Width <= 0 || pictureBounds.Height <= 0) return;
        var screen = Runtime.Screen;
        var aspect = previewCamera.aspect;
        // Fraction of the screen height the top bar covers, at the canvas's scale.
        var scale = MathF.Min(screen.Width / 1080f, screen.Height / 1920f);
        var bar = screen.Height > 0 ? Mathf.Clamp01(TopBarHeight * scale / screen.Height) : 0f;
        var free = 1f - bar;
        const float margin = 1.12f;
        var halfHeight = MathF.Max(pictureBounds.Height * 0.5f / free, pictureBounds.Width * 0.5f / MathF.Max(aspect, 1e-3f)) * margin;
        previewCamera.orthographicSize = halfHeight;
        // Centre the picture in the free part: move the camera up by half the bar.
        var centre = pictureBounds.Center + new Vector2(0, halfHeight * bar);
        previewCamera.Transform.Position = new Vector3(centre, -10);
    }

    private static Color RightColour(ColorAreaPoints a) => a.accurateColorIndex switch
    {
        1 => a.colorB,
        2 => a.colorC,
        _ => a.colorA,
    };

    /// <summary>One mesh for a region: its main ring and every further ring, each filled, in one colour.</summary>
    private static Mesh RegionMesh(Spline spline, Color colour, BoundsBuilder bounds)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void AddRing(Spline ring)
        {
            var polygon = Polygon(ring.Samples);
            foreach (var p in polygon) bounds.Add(p);
            Triangulator.Triangulate(polygon, triangles, vertices.Count);
            foreach (var p in polygon) vertices.Add(new Vector3(p, 0));
        }
        AddRing(spline);
        var t = spline.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (Spline.Find(t.GetChild(i).SceneObject) is { } ring) AddRing(ring);

        var mesh = new Mesh { name = $"{spline.Name} fill" };
        mesh.SetVertices(vertices.ToArray());
        var colours = new Color32[vertices.Count];
        Array.Fill(colours, (Color32)colour);
        mesh.SetColors(colours);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A closed ring's samples without the last one that repeats the first.</summary>
    private static Vector2[] Polygon(SplineSample[] samples)
    {
        var n = samples.Length;
        if (n > 1 && Vector3.DistanceSquared(samples[0].position, samples[n - 1].position) < 1e-10f) n--;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++) result[i] = new Vector2(samples[i].position.X, samples[i].position.Y);
        return result;
    }

    private static LineRenderer Outline(Runtime runtime, Transform parent, Spline spline, Material stroke, Material joins, BoundsBuilder bounds)
    {
        var samples = spline.Samples;
        var closed = spline.IsClosed;
        var count = closed && samples.Length > 2 ? samples.Length - 1 : samples.Length;
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = samples[i].position;
            bounds.Add(new Vector2(points[i].X, points[i].Y));
        }

        var obj = new SceneObject($"{spline.Name} outline", runtime: runtime);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var line = obj.AddComponent<LineRenderer>();
        line.loop = closed;
        line.SetPositions(points);
        line.widthMultiplier = OutlineWidth;
        line.sharedMaterial = stroke;
        line.sortingOrder = OutlineOrder;

        // Round joins and caps: a disc at every control point, where the ribbon turns corners and ends.
        var corners = spline.GetPoints();
        var dots = new SceneObject($"{spline.Name} joins", runtime: runtime);
        dots.Transform.SetParent(parent, worldPositionStays: false);
        dots.AddComponent<MeshFilter>().sharedMesh = DiscQuads(corners, OutlineWidth);
        var dotRenderer = dots.AddComponent<MeshRenderer>();
        dotRenderer.sharedMaterial = joins;
        dotRenderer.sortingOrder = OutlineOrder;
        return line;
    }

    /// <summary>One quad of side <paramref name="size"/> (uv 0–1) on every point, for the dots shader.</summary>
    private static Mesh DiscQuads(SplinePoint[] points, float size)
    {
        var h = size * 0.5f;
        var v = new Vector3[points.Length * 4];
        var uv = new Vector2[points.Length * 4];
        var tri = new int[points.Length * 6];
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i].position;
            var o = i * 4;
            v[o] = p + new Vector3(-h, -h, 0);
            v[o + 1] = p + new Vector3(-h, h, 0);
            v[o + 2] = p + new Vector3(h, h, 0);
            v[o + 3] = p + new Vector3(h, -h, 0);
            uv[o] = new Vector2(0, 0);
            uv[o + 1] = new Vector2(0, 1);
            uv[o + 2] = new Vector2(1, 1);
            uv[o + 3] = new Vector2(1, 0);
            var k = i * 6;
            tri[k] = o; tri[k + 1] = o + 1; tri[k + 2] = o + 2;
            tri[k + 3] = o; tri[k + 4] = o + 2; tri[k + 5] = o + 3;
        }
        var mesh = new Mesh { name = "outline joins" };
        mesh.SetVertices(v);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(tri);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Text BuildTopBar(string text)
    {
        var canvasRt = UIObjects.Create("Preview Canvas");
        canvasRt.Add<Canvas>();
        var bar = UIObjects.Create("Top Bar", canvasRt);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, TopBarHeight);
        bar.anchoredPosition = Vector2.Zero;
        bar.Add<Image>().color = TopBarColor;
        var label = UIObjects.Create("Text Level", bar).Stretch();
        var caption = label.Add<Text>();
        caption.text = text;
        // The level caption's size when the level has no theme.
        caption.fontSize = 55;
        caption.fontStyle = FontStyle.Bold;
        caption.color = CaptionColor;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        caption.raycastTarget = false;
        return caption;
    }

    private sealed class BoundsBuilder
    {
        private Vector2 _min = new(float.MaxValue), _max = new(float.MinValue);

        public void Add(Vector2 p)
        {
            _min = Vector2.Min(_min, p);
            _max = Vector2.Max(_max, p);
        }

        public Rect Rect => _min.X > _max.X ? default : Rect.MinMax(_min, _max);
    }
}
