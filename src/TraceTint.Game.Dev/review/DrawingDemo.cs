using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Dev;

/// <summary>
/// A scripted scene that traces one outline of a catalogue picture and paints one of its regions
/// through the real drawing components, so the drawing can be looked at (and its pixels checked)
/// without a player. Built once by <see cref="Build"/>; every <see cref="Update"/> advances the
/// script by one frame, in the order the play sequence uses: the start marker shows and the
/// pencil comes and drops at the start, the outline is traced from <see cref="TraceStartFrame"/>
/// with the pencil on the drawing head (the markers swap after a first stretch, the end marker
/// goes and the pencil lifts on completion), the region appears with its pattern at
/// <see cref="PaintSetupFrame"/>, a colour is chosen at <see cref="ColourChoiceFrame"/>, a
/// scribble through the region's coverage points (crossing its edge now and then, as a player
/// does) runs from <see cref="PaintStartFrame"/> for <see cref="PaintFrames"/> frames while the
/// region's late step grows and bakes the strokes (the pencil, tipped with the colour, on the
/// head), and the region is flooded with the colour at <see cref="FillFrame"/> as the pencil
/// slides away. The script counts frames and moves fixed distances per frame, never reading the
/// clock, so frame <c>N</c> is the same picture on every run when the host steps time by
/// <see cref="FrameTime"/> (the tweens and stroke growth read the clock). After
/// <see cref="LoopFrame"/> frames it starts again from the undrawn picture, so it can run for as
/// long as a frame-rate measurement needs.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the frame count and the step that advances it")]
public sealed class DrawingDemo : Component
{
    /// <summary>The catalogue picture the demo draws: one region and one outline with corners (two strokes).</summary>
    public const string PictureId = "heart";

    /// <summary>Game time of one script frame; the host should step the clock by exactly this.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The pencil, brought next to the start, drops onto the paper here (a drop takes 0.3 s).</summary>
    public const int TraceDropFrame = 25;

    /// <summary>Tracing begins on this frame, once the start marker has popped up and the pencil is down.</summary>
    public const int TraceStartFrame = 45;

    /// <summary>The outline is traced in about this many frames (its length divided evenly).</summary>
    public const int TraceFrames = 150;

    /// <summary>A frame where roughly three fifths of the outline are traced.</summary>
    public const int TraceShotFrame = TraceStartFrame + 90;

    /// <summary>Traced distance after which the start marker goes and the end marker comes (as a player's first stroke would).</summary>
    public const float MarkerSwapDistance = 10f;

    /// <summary>The region shows, white with its pulsing pattern, as the colour step begins.</summary>
    public const int PaintSetupFrame = TraceStartFrame + TraceFrames + 25;

    /// <summary>The colour is chosen: the pattern goes and strokes take the colour.</summary>
    public const int ColourChoiceFrame = PaintSetupFrame + 30;

    /// <summary>The pencil, at the region's start point since the colour choice, drops onto the paper here.</summary>
    public const int PaintDropFrame = ColourChoiceFrame + 40;

    /// <summary>The scribble starts here and takes <see cref="PaintFrames"/> frames.</summary>
    public const int PaintStartFrame = ColourChoiceFrame + 60;

    public const int PaintFrames = 240;

    /// <summary>Half-way through the scribble: early strokes baked, recent ones still growing.</summary>
    public const int PaintShotFrame = PaintStartFrame + PaintFrames / 2;

    /// <summary>The region is flooded, after every stroke has grown and been baked.</summary>
    public const int FillFrame = PaintStartFrame + PaintFrames + 50;

    /// <summary>A frame showing the flooded region, the pencil gone (its slide away takes 0.6 s).</summary>
    public const int FillShotFrame = FillFrame + 45;

    /// <summary>The frame after which the script starts over.</summary>
    public const int LoopFrame = FillFrame + 80;

    /// <summary>How far the scribble crosses the region's edge when it reaches out to it.</summary>
    public const float EdgeOvershoot = 3f;

    /// <summary>Nudge of a move shorter than this, as the painting input does, so a piece never has zero length.</summary>
    public const float MinimumMove = 0.1f;

    public static readonly Color Background = Color.FromBytes(250, 246, 238);

    /// <summary>Margin around the picture when the camera frames it.</summary>
    public const float FrameMargin = 1.1f;

    public Camera? demoCamera;
    public LevelController? level;
    public MasterOutline? outline;
    public LineMark? startLineMark, endLineMark;

    /// <summary>The pencil, drawn at the drawing head: on the paper while the script traces or paints, lifted and slid away between.</summary>
    public PencilController? pencil;

    /// <summary>The region painted (the picture's first region with coverage points), inactive until <see cref="PaintSetupFrame"/>.</summary>
    public ColorArea? area;

    /// <summary>The colour the script chooses for <see cref="area"/>: its right one.</summary>
    public Color chosenColor = Color.White;

    /// <summary>The region's boundary ring (its colour spline's samples).</summary>
    public Vector2[] regionBoundary = [];

    /// <summary>The scribble's corners in world units, from the region's start point.</summary>
    public Vector2[] scribblePath = [];

    public float scribbleLength;

    /// <summary>Distance along <see cref="scribblePath"/> the painting has reached.</summary>
    public float scribbleDrawn;

    /// <summary>Where the painting head was at the end of the previous frame.</summary>
    public Vector2 paintPosition;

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
    public static DrawingDemo? Build(Runtime runtime, ContentCatalogue catalogue, string pictureId = PictureId, string? contentDir = null)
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
        demo.BuildArea(runtime, level);
        // The first pen of the catalogue, as a new player has it.
        var pens = PencilArt.Templates(contentDir ?? ContentCatalogue.DefaultContentDir, catalogue.pencilPrefabs);
        demo.pencil = pens[0].Instantiate(runtime);
        demo.Frame();
        Log.Info($"{nameof(DrawingDemo)}: tracing '{pictureId}' ({outline.subOutlines.Count} strokes, {outline.totalLength:0.#} units, {demo.traceStep:0.###} a frame)"
                 + (demo.area is { } a ? $", painting '{a.Name}' with a scribble of {demo.scribbleLength:0.#} units through {a.cachedAreaPoints?.Length ?? 0} coverage points" : ", no region to paint"));
        return demo;
    }

    /// <summary>
    /// The first region with coverage points, set up as level loading does (mesh, texture,
    /// coverage points, layer order, colours), inactive; and the scribble that will paint it.
    /// </summary>
    private void BuildArea(Runtime runtime, LevelController level)
    {
        var spline = level.colorSplines.FirstOrDefault(s => s.GetComponent<ColorAreaPoints>() is not null);
        if (spline?.GetComponent<ColorAreaPoints>() is not { } points) return;
        spline.RebuildImmediate();
        regionBoundary = GameUtility.GetSampleVector2Positions(spline, false);
        var region = area = ColorArea.CreateTemplate(ColorAreaMaterials.Of(runtime), $"ColorArea {spline.Name}");
        region.Initialize(regionBoundary, level.useColorBound);
        region.SetAreaPoints(points.points.ToArray());
        region.SetLayerOrder(points.order * 3 - 100);
        region.startPos = points.startPoint;
        region.colorA = points.colorA;
        region.colorB = points.colorB;
        region.colorC = points.colorC;
        region.rightColorIndex = points.accurateColorIndex;
        chosenColor = points.accurateColorIndex switch { 1 => points.colorB, 2 => points.colorC, _ => points.colorA };
        region.SceneObject.SetActive(false);

        scribblePath = Scribble(region.startPos, points.points, regionBoundary);
        scribbleLength = 0;
        for (var i = 1; i < scribblePath.Length; i++) scribbleLength += Vector2.Distance(scribblePath[i - 1], scribblePath[i]);
    }

    /// <summary>
    /// From <paramref name="start"/> to the nearest coverage point not yet visited, then out
    /// across the nearest stretch of <paramref name="boundary"/> by <see cref="EdgeOvershoot"/>
    /// and back, until every coverage point has been visited.
    /// </summary>
    public static Vector2[] Scribble(Vector2 start, IReadOnlyList<Vector2> coverage, Vector2[] boundary)
    {
        var path = new List<Vector2> { start };
        var left = coverage.ToList();
        var at = start;
        while (left.Count > 0)
        {
            var next = left.MinBy(p => Vector2.DistanceSquared(p, at));
            left.Remove(next);
            path.Add(next);
            if (boundary.Length >= 2)
            {
                var edge = ClosestOnRing(boundary, next);
                var outward = GameUtility.Direction(next, edge);
                path.Add(edge + outward * EdgeOvershoot);
                path.Add(next);
            }
            at = next;
        }
        return path.ToArray();
    }

    private static Vector2 ClosestOnRing(Vector2[] ring, Vector2 p) => Ring2D.ClosestPoint(ring, p);

    /// <summary>The point <paramref name="distance"/> along <see cref="scribblePath"/>, clamped to its ends.</summary>
    public Vector2 PointAlongScribble(float distance) => PointAlong(scribblePath, distance);

    protected override void Update()
    {
        if (outline is null) return;
        Runtime.MarkMoving(); // a scripted loop: it never rests
        if (frame >= LoopFrame) frame = 0;
        frame++;
        if (frame == 1) BeginRound();
        if (frame == TraceDropFrame) pencil?.Drop(outline.startPosition);
        if (frame >= TraceStartFrame) Trace();
        if (area is null) return;
        if (frame == PaintSetupFrame) BeginColourStep();
        if (frame == ColourChoiceFrame) ChooseColour();
        if (frame == PaintDropFrame) pencil?.Drop(area.startPos);
        if (frame >= PaintStartFrame && frame < PaintStartFrame + PaintFrames) Paint();
        if (frame == PaintStartFrame + PaintFrames) EndScribble();
        if (frame == FillFrame) Fill();
    }

    private void BeginColourStep()
    {
        startLineMark?.Hide(false);
        endLineMark?.Hide(true);
        area!.SceneObject.SetActive(true);
        area.SetPatternEnabled(true);
        area.SetAsColorDrawMask(true);
        pencil?.Hide(0.6f);
    }

    private void ChooseColour()
    {
        var region = area!;
        region.SetPatternEnabled(false);
        var materials = ColorAreaMaterials.Of(Runtime);
        materials.draw.SetColor(ColorArea.ColorId, chosenColor);
        materials.tempDraw.SetColor(ColorArea.ColorId, chosenColor);
        region.drawMaterial ??= materials.draw;
        region.chooseRightColor = true;
        if (pencil is not null)
        {
            pencil.SetColor(chosenColor);
            pencil.SetMode(DrawMode.Color);
            pencil.SetStartPositionAndRotation(region.startPos, 0f, 0.6f, false);
        }
        paintPosition = region.startPos;
        scribbleDrawn = 0;
    }

    /// <summary>One frame of scribbling: the head moves a fixed distance along the path and the region paints the move.</summary>
    private void Paint()
    {
        scribbleDrawn = MathF.Min(scribbleDrawn + scribbleLength / PaintFrames, scribbleLength);
        var next = PointAlongScribble(scribbleDrawn);
        // As the painting input does: a move of 0.1 or less is nudged so its piece has a length.
        var to = Vector2.Distance(paintPosition, next) <= MinimumMove ? next + new Vector2(MinimumMove, 0) : next;
        area!.Draw(paintPosition, to);
        paintPosition = next;
        if (pencil is not null)
        {
            pencil.SetPosition(next);
            pencil.OnColorDrawOn();
        }
    }

    /// <summary>The finger leaves the screen: the scribbling sound stops and the pencil lifts with a swing.</summary>
    private void EndScribble()
    {
        if (pencil is null) return;
        pencil.OnColorDrawOff();
        pencil.Lift(paintPosition);
        pencil.MakePenSmoothMove();
    }

    private void Fill()
    {
        var region = area!;
        if (!region.isCompleted)
            Log.Warning($"{nameof(DrawingDemo)}: '{region.Name}' is flooded with {region.runtimeAreaPoints?.Length ?? 0} coverage points unreached");
        region.Fill();
        region.SetAsColorDrawMask(false);
        pencil?.Hide(0.6f);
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
        if (area is not null)
        {
            area.SceneObject.SetActive(true);
            area.ResetState();
            area.SetAsColorDrawMask(false);
            area.SetPatternEnabled(false);
            area.SceneObject.SetActive(false);
        }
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
        if (pencil is not null)
        {
            pencil.SetMode(DrawMode.Line);
            pencil.SetColor(Color.Black);
            pencil.SetStartPositionAndRotation(outline.startPosition, 0f, 0.4f, true);
        }
    }

    private void Trace()
    {
        if (_traceDone) return;
        outline!.Draw(traceStep);
        pencil?.SetPosition(outline.GetCurrentPosition());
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
            // The guide's dots are wider than the line; once traced they would fringe it.
            outline.SetDotsVisible(false);
            pencil?.Lift(outline.GetCurrentPosition());
            pencil?.MakePenSmoothMove();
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
            if (distance <= stroke.totalLength) return PointAlong(stroke.points, distance);
            distance -= stroke.totalLength;
        }
        return outline.endPosition;
    }

    private static Vector2 PointAlong(Vector2[] pts, float distance)
    {
        if (pts.Length == 0) return Vector2.Zero;
        distance = MathF.Max(distance, 0f);
        for (var i = 1; i < pts.Length; i++)
        {
            var d = Vector2.Distance(pts[i - 1], pts[i]);
            if (distance <= d) return d > 0 ? Vector2.Lerp(pts[i - 1], pts[i], distance / d) : pts[i];
            distance -= d;
        }
        return pts[^1];
    }
}
