using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// A scripted scene that traces one outline of a catalogue picture through the real stroke
/// components, so the drawing can be looked at (and its pixels checked) without a player. Built
/// once by <see cref="Build"/>; every <see cref="Update"/> advances the script by one frame. The
/// script counts frames and draws fixed distances per frame, never reading the clock, so frame
/// <c>N</c> is the same picture on every run when the host steps time by
/// <see cref="FrameTime"/> (the tweens of the markers read the clock). After
/// <see cref="LoopFrame"/> frames it starts again from the undrawn state, so it can run for as long
/// as a frame-rate measurement needs.
/// </summary>
public sealed class DrawingDemo : Component
{
    /// <summary>The catalogue picture the demo draws: one region and one outline with corners (two strokes).</summary>
    public const string PictureId = "heart";

    /// <summary>Game time of one script frame; the host should step the clock by exactly this.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The outline is traced in about this many frames (its length divided evenly).</summary>
    public const int TraceFrames = 150;

    /// <summary>A frame where roughly three fifths of the outline are traced.</summary>
    public const int TraceShotFrame = 90;

    /// <summary>Traced distance after which the start marker goes and the end marker comes (as a player's first stroke would).</summary>
    public const float MarkerSwapDistance = 10f;

    /// <summary>The frame after which the script starts over.</summary>
    public const int LoopFrame = TraceFrames + 90;

    public static readonly Color Background = LevelPreview.Background;

    /// <summary>Margin around the picture when the camera frames it.</summary>
    public const float FrameMargin = 1.1f;

    public Camera? demoCamera;
    public LevelController? level;
    public MasterOutline? outline;
    public LineMark? startLineMark, endLineMark;

    /// <summary>World rectangle the camera keeps in view: the outline and the region.</summary>
    public Rect pictureBounds;

    /// <summary>Frames of the script run so far in the current round (1 on the first frame).</summary>
    public int frame;

    /// <summary>Rounds the script has started (1 during the first).</summary>
    public int round;

    /// <summary>Distance the outline is traced by each frame.</summary>
    public float traceStep;

    private bool _markersSwapped;
    private bool _traceDone;

    /// <summary>
    /// Builds the demo scene for picture <paramref name="pictureId"/> of <paramref name="catalogue"/>:
    /// a camera framing it, its first outline as a <see cref="MasterOutline"/> (inactive until the
    /// first frame), the start and end markers. Null (logged) when the picture is missing or has
    /// no outline.
    /// </summary>
    public static DrawingDemo? Build(Runtime runtime, ContentCatalogue catalogue, string pictureId = PictureId)
    {
        if (!catalogue.Pictures.TryGetValue(pictureId, out var template))
        {
            Log.Error($"{nameof(DrawingDemo)}: the catalogue has no picture '{pictureId}'");
            return null;
        }
        if (template.outlineSplines.Count == 0)
        {
            Log.Error($"{nameof(DrawingDemo)}: picture '{pictureId}' has no outline to trace");
            return null;
        }

        var root = new SceneObject("Drawing Demo", runtime: runtime);
        var demo = root.AddComponent<DrawingDemo>();

        var camObj = new SceneObject("Main Camera", runtime: runtime) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = demo.demoCamera = camObj.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.clearFlags = CameraClearFlags.SolidColor;

        var level = demo.level = template.Instantiate(runtime);
        var spline = level.outlineSplines[0];
        spline.RebuildImmediate();
        var inverse = spline.GetComponent<OutlineConfig>()?.inverse ?? false;
        var outline = demo.outline = MasterOutline.CreateTemplate();
        outline.Initialize(GameUtility.ToMultiCurves(spline, inverse));
        outline.SceneObject.SetActive(false);

        demo.startLineMark = LineMark.CreateTemplate("StartLineMark", new Color(0.3f, 0.75f, 0.4f, 1f));
        demo.endLineMark = LineMark.CreateTemplate("EndLineMark", new Color(0.9f, 0.35f, 0.3f, 1f));

        var min = outline.center - outline.size / 2f;
        var max = outline.center + outline.size / 2f;
        foreach (var colour in level.colorSplines)
            foreach (var p in GameUtility.GetSampleVector2Positions(colour, false))
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        demo.pictureBounds = Rect.MinMax(min, max);
        demo.traceStep = outline.totalLength / TraceFrames;
        demo.Frame();
        Log.Info($"{nameof(DrawingDemo)}: tracing '{pictureId}' ({outline.subOutlines.Count} strokes, {outline.totalLength:0.#} units, {demo.traceStep:0.###} a frame)");
        return demo;
    }

    protected override void Update()
    {
        if (outline is null) return;
        if (frame >= LoopFrame) frame = 0;
        frame++;
        if (frame == 1) BeginRound();
        Trace();
    }

    protected override void LateUpdate() => Frame();

    /// <summary>Back to the undrawn picture with the start marker showing.</summary>
    private void BeginRound()
    {
        round++;
        _markersSwapped = false;
        _traceDone = false;
        outline!.ResetState();
        outline.SceneObject.SetActive(true);
        outline.SetDotsVisible(true);
        if (startLineMark is not null)
        {
            startLineMark.Transform.Position = new Vector3(outline.startPosition, 0);
            startLineMark.Show(0f);
        }
        if (endLineMark is not null)
        {
            endLineMark.Transform.Position = new Vector3(outline.endPosition, 0);
            endLineMark.Hide(true);
        }
    }

    private void Trace()
    {
        if (_traceDone) return;
        outline!.Draw(traceStep);
        if (!_markersSwapped && outline.GetDrawLength() >= MarkerSwapDistance)
        {
            _markersSwapped = true;
            startLineMark?.Hide(false);
            endLineMark?.Show(0.3f);
        }
        if (outline.IsCompleted())
        {
            _traceDone = true;
            endLineMark?.Hide(true);
        }
    }

    /// <summary>Fits <see cref="pictureBounds"/>, with a margin, into the window's current shape.</summary>
    public void Frame()
    {
        if (demoCamera is null || pictureBounds.Width <= 0 || pictureBounds.Height <= 0) return;
        var aspect = MathF.Max(demoCamera.aspect, 1e-3f);
        demoCamera.orthographicSize = MathF.Max(pictureBounds.Height * 0.5f, pictureBounds.Width * 0.5f / aspect) * FrameMargin;
        demoCamera.Transform.Position = new Vector3(pictureBounds.Center, -10);
    }

    /// <summary>
    /// The point <paramref name="distance"/> along the traced outline, counted over its strokes
    /// in order (clamped to its ends), for tests and tools that look for the stroke on screen.
    /// </summary>
    public Vector2 PointAlongOutline(float distance)
    {
        if (outline is null || outline.subOutlines.Count == 0) return Vector2.Zero;
        foreach (var stroke in outline.subOutlines)
        {
            var pts = stroke.points;
            for (var i = 1; i < pts.Length; i++)
            {
                var d = Vector2.Distance(pts[i - 1], pts[i]);
                if (distance <= d) return d > 0 ? Vector2.Lerp(pts[i - 1], pts[i], MathF.Max(distance, 0f) / d) : pts[i];
                distance -= d;
            }
        }
        return outline.endPosition;
    }
}
