using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Albums;

/// <summary>
/// Plays a kept picture's <see cref="StrokeRecording"/> back as a time-lapse of about
/// <see cref="TargetSeconds"/>, through the drawing components play uses (outline strokes, regions
/// that grow and bake their strokes, the floods), into a render texture of its own that a screen
/// shows. Its objects live on <see cref="Layer"/>, drawn only by its own camera (the game's camera
/// leaves that layer out), with their own region materials, so a replay never touches the level
/// in play. Destroying the replay's object destroys everything it built.
/// </summary>
public sealed class PictureReplay : Component
{
    /// <summary>The layer of every replay object; the game's camera does not draw it.</summary>
    public const int Layer = 30;

    /// <summary>The time-lapse lasts about this long whatever the play time.</summary>
    public const float TargetSeconds = 10f;

    /// <summary>The last frame is held this long before the replay counts as finished.</summary>
    public const float HoldSeconds = 0.5f;

    public StrokeRecording recording = new();
    public RenderTexture? target;
    public Camera? replayCamera;
    public readonly List<MasterOutline> outlines = new();
    public readonly List<MasterOutline> decorOutlines = new();
    public readonly List<ColorArea> regions = new();
    public readonly List<ColorArea> shownRegions = new();
    public readonly List<SpriteRenderer> decorSprites = new();

    /// <summary>The pencil, at the drawing head as in play (without its sounds); null when no pen was given.</summary>
    public PencilController? pencil;
    private readonly List<SceneObject> _owned = new();
    private ColorAreaMaterials? _materials;
    private int _next;
    private int _painting = -1;
    private bool _regionsShown;

    /// <summary>Recorded seconds per second of replay.</summary>
    public float speed = 1f;

    /// <summary>Recorded time reached so far.</summary>
    public float replayTime;

    /// <summary>0 at the start, 1 when every step has been played.</summary>
    public float Progress => recording.Duration <= 0f ? 1f : Mathf.Clamp01(replayTime / recording.Duration);

    public bool IsFinished => _next >= recording.events.Count && replayTime >= recording.Duration + HoldSeconds * speed;

    /// <summary>
    /// Builds the replay of <paramref name="template"/> drawn as <paramref name="recording"/> says,
    /// framing <paramref name="bounds"/> (the kept picture's rectangle) with the picture's margin
    /// into a target of <paramref name="longSide"/> pixels on <paramref name="paper"/>.
    /// </summary>
    public static PictureReplay Build(Runtime runtime, LevelTemplate template, StrokeRecording recording, Rect bounds, Color paper,
        PencilTemplate? pen = null, int longSide = Album.PictureLongSide)
    {
        var root = new SceneObject("Picture Replay", runtime: runtime) { Layer = Layer };
        var replay = root.AddComponent<PictureReplay>();
        replay.recording = recording;
        replay.speed = MathF.Max(recording.Duration / TargetSeconds, 1e-3f);
        replay._materials = ColorAreaMaterials.CreateDefault();

        var framed = PictureDrawing.FramedOf(bounds);
        var scale = longSide / MathF.Max(framed.Width, framed.Height);
        var w = Math.Max(16, (int)MathF.Round(framed.Width * scale));
        var h = Math.Max(16, (int)MathF.Round(framed.Height * scale));
        replay.target = new RenderTexture(w, h, 0) { name = "Replay" };
        var camObj = replay.Own(new SceneObject("Replay Camera", runtime: runtime));
        camObj.Transform.Position = new Vector3(framed.Center, -10f);
        var cam = replay.replayCamera = camObj.AddComponent<Camera>();
        cam.targetTexture = replay.target;
        cam.cullingMask = 1 << Layer;
        cam.backgroundColor = paper;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.orthographicSize = framed.Height / 2f;
        cam.depth = -10f;

        var level = template.Instantiate(runtime);
        replay.Own(level.SceneObject);
        var dots = SubOutline.CreateDotMaterial();
        foreach (var spline in level.outlineSplines)
        {
            spline.RebuildImmediate();
            var outline = MasterOutline.CreateTemplate(() => SubOutline.CreateTemplate(dots));
            outline.Initialize(GameUtility.ToMultiCurves(spline, spline.GetComponent<OutlineConfig>()?.inverse ?? false));
            outline.SetDotsVisible(false);
            outline.SceneObject.SetActive(false);
            replay.outlines.Add(outline);
            replay.Own(outline.SceneObject);
        }
        var decorMaterial = SubOutline.CreateDecorLineMaterial();
        foreach (var spline in level.decorOutlineSplines)
        {
            spline.RebuildImmediate();
            var outline = MasterOutline.CreateTemplate(() => SubOutline.CreateTemplate(dots));
            outline.Initialize(GameUtility.ToMultiCurves(spline, false));
            var authored = spline.GetComponent<DecorStroke>();
            var material = decorMaterial;
            if (authored?.color is { } c)
            {
                material = new Material(decorMaterial) { name = "DecorStroke " + c };
                material.SetColor(ShaderProperties.Color, c);
            }
            outline.SetLineMaterial(material);
            outline.SetWidth(authored?.width ?? SubOutline.DecorLineWidth);
            foreach (var stroke in outline.subOutlines)
            {
                if (stroke.startDot is not null) stroke.startDot.color = Color.White;
                if (stroke.endDot is not null) stroke.endDot.color = Color.White;
            }
            outline.SetDotsVisible(false);
            outline.ForceCompleted();
            outline.SceneObject.SetActive(false);
            replay.decorOutlines.Add(outline);
            replay.Own(outline.SceneObject);
        }
        foreach (var sprite in level.decorSpriteRenderers)
        {
            sprite.SceneObject.SetActive(false);
            replay.decorSprites.Add(sprite);
        }
        foreach (var spline in level.colorSplines)
        {
            spline.RebuildImmediate();
            var area = ColorArea.CreateTemplate(replay._materials, $"ColorArea {spline.Name}");
            var rings = new List<Vector2[]> { GameUtility.GetSampleVector2Positions(spline, false) };
            foreach (var child in spline.Transform.Children)
                if (child.SceneObject.GetComponent<Spline>() is { } ring)
                {
                    ring.RebuildImmediate();
                    rings.Add(GameUtility.GetSampleVector2Positions(ring, false));
                }
            area.Initialize(rings, level.useColorBound);
            if (spline.GetComponent<ColorAreaPoints>() is { } points)
            {
                points.ApplyTo(area);
                replay.regions.Add(area);
            }
            else
            {
                area.Enabled = false;
            }
            area.SetPatternEnabled(false);
            area.SceneObject.SetActive(false);
            replay.shownRegions.Add(area);
            replay.Own(area.SceneObject);
        }
        if (pen is not null)
        {
            var pencil = replay.pencil = pen.Instantiate(runtime);
            pencil.sizingCamera = cam;
            pencil.SetMode(DrawMode.Line);
            pencil.SetColor(Color.Black);
            var start = replay.outlines.Count > 0 ? replay.outlines[0].startPosition : replay.regions.Count > 0 ? replay.regions[0].startPos : framed.Center;
            pencil.SetStartPositionAndRotation(start, 0f, 0f, true);
            replay.Own(pencil.SceneObject);
        }
        replay.Own(root);
        foreach (var obj in replay._owned) SetLayer(obj.Transform);
        Log.Info($"replay: '{template.id}', {recording.events.Count} steps over {recording.Duration:0.#} s, played at {replay.speed:0.##}x");
        return replay;
    }

    private SceneObject Own(SceneObject obj)
    {
        _owned.Add(obj);
        return obj;
    }

    private static void SetLayer(Transform t)
    {
        t.SceneObject.Layer = Layer;
        foreach (var child in t.Children) SetLayer(child);
    }

    protected override void Update()
    {
        Runtime.MarkMoving();
        replayTime += Time.DeltaTime * speed;
        Advance(replayTime);
    }

    /// <summary>Plays every step up to <paramref name="time"/> seconds of the recording.</summary>
    public void Advance(float time)
    {
        var events = recording.events;
        while (_next < events.Count && events[_next].time <= time) Apply(events[_next++]);
    }

    /// <summary>Plays every step at once (tests, and a player who asks for the end).</summary>
    public void SkipToEnd()
    {
        replayTime = recording.Duration + HoldSeconds * speed;
        Advance(float.MaxValue);
    }

    private PencilController? Pencil => pencil is { IsDestroyed: false } p ? p : null;

    private void Apply(in StrokeEvent e)
    {
        switch (e.kind)
        {
            case StrokeKind.Trace when e.index < outlines.Count:
                var outline = outlines[e.index];
                if (!outline.SceneObject.ActiveSelf) outline.SceneObject.SetActive(true);
                outline.Draw(e.amount);
                Pencil?.SetPosition(outline.GetCurrentPosition());
                break;
            case StrokeKind.Colour when e.index < regions.Count:
                ShowRegions();
                if (_painting >= 0 && _painting != e.index && _painting < regions.Count) regions[_painting].SetAsColorDrawMask(false);
                _painting = e.index;
                var area = regions[e.index];
                area.SetAsColorDrawMask(true);
                _materials!.draw.SetColor(ColorArea.ColorId, e.color);
                _materials.tempDraw.SetColor(ColorArea.ColorId, e.color);
                if (Pencil is { } p)
                {
                    p.SetMode(DrawMode.Color);
                    p.SetColor(e.color);
                    p.SetPosition(area.startPos);
                }
                break;
            case StrokeKind.Paint when e.index < regions.Count:
                ShowRegions();
                regions[e.index].Draw(e.from, e.to);
                Pencil?.SetPosition(e.to);
                break;
            case StrokeKind.Fill when e.index < regions.Count:
                ShowRegions();
                regions[e.index].FillWithColor(e.color);
                regions[e.index].SetAsColorDrawMask(false);
                break;
        }
        // The last step done, the pencil goes as it does after the win.
        if (_next >= recording.events.Count) Pencil?.Hide(0.6f);
    }

    // As play does once the outlines are traced: the regions and decorations come.
    private void ShowRegions()
    {
        if (_regionsShown) return;
        _regionsShown = true;
        foreach (var o in outlines)
        {
            o.SceneObject.SetActive(true);
            o.ForceCompleted();
        }
        foreach (var a in shownRegions) a.SceneObject.SetActive(true);
        foreach (var o in decorOutlines) o.SceneObject.SetActive(true);
        foreach (var s in decorSprites) s.SceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        foreach (var obj in _owned)
            if (!ReferenceEquals(obj, SceneObject) && !obj.IsDestroyed) obj.Destroy();
        target?.Release();
        target = null;
    }
}
