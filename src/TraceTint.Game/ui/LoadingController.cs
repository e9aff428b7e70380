using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The full-screen curtain shown when the game starts and, briefly, when the game scene is rebuilt
/// (a scene singleton kept across reloads). On its first showing it draws the loading stroke with
/// the levels' own <see cref="SubOutline"/> at <see cref="strokeSpeed"/> units per second while the
/// pen follows the tip, then, from the second session on, gives way to an app-open ad. The stroke
/// lives far from the level in world space and is filmed by <see cref="loadingCamera"/> into a
/// texture shown on the curtain, because the curtain's canvas draws above every camera.
/// The curtain always lifts: an app-open ad whose done action never comes is given up after
/// <see cref="appOpenAdWait"/> seconds, since the level's play sequence waits for the curtain.
/// </summary>
public sealed class LoadingController : SceneSingleton<LoadingController>
{
    /// <summary>Where the stroke lives: far from every level picture, so the game camera never sees it.</summary>
    public static readonly Vector3 StrokeOrigin = new(10000f, 10000f, 0f);

    /// <summary>World length the loading stroke is scaled to: 1.2 s at the stroke speed.</summary>
    public const float StrokeLength = 24f;

    public Camera? loadingCamera;
    public RectTransform? canvasRectTransform;
    public RectTransform? penRectTransform;
    public RectTransform? colorDecor, colorDecor2;
    public RectTransform? logo;
    public Spline? splineComputer;
    public SubOutline? subOutline;
    public Color color = new(1f, 0.35f, 0.37f, 1f);
    public SceneObject[] enabledObjects = [];

    /// <summary>The curtain's own object (its canvas); active while it shows.</summary>
    public SceneObject? curtain;

    public float strokeSpeed = 20f;

    /// <summary>Longest wait for the app-open ad's done action, in seconds from the request: a house card closes itself well before.</summary>
    public float appOpenAdWait = AdStage.AppOpenLongest + 2f;

    /// <summary>Times the curtain was lifted, and whether the last lift was the ad wait running out (tests, the log).</summary>
    public int lifts;
    public bool lastLiftTimedOut;

    /// <summary>Real seconds since start-up at the last lift.</summary>
    public float liftedAt;

    private SequenceHandle? _sequence;
    private SceneObject? _world;
    private Vector2 _canvasSize;

    /// <summary>The curtain is up.</summary>
    public bool IsShowing => curtain is { ActiveSelf: true };

    /// <summary>The registered curtain, built on first use with its art and stroke; the game scene calls it at every build.</summary>
    public static LoadingController Ensure()
    {
        if (IsInstanceExisting) return Instance;
        var root = new SceneObject(nameof(LoadingController));
        var controller = Build(root);
        root.AddComponent(controller);
        if (controller.dontDestroyOnLoad && controller.curtain is { } curtain) controller.Runtime.Scenes.Keep(curtain);
        return Instance;
    }

    /// <summary>Shows the curtain: the full version with the stroke, or (<paramref name="isReplay"/>) the short one of a scene rebuild.</summary>
    public void Play(bool isReplay)
    {
        _sequence?.Stop();
        if (isReplay)
        {
            foreach (var r in new[] { colorDecor, colorDecor2, logo }) if (r is not null) { r.KillTweens(); r.LocalScale = Vector3.One; }
            if (subOutline is { } s)
            {
                s.points = [];
                s.ResetState();
            }
            if (penRectTransform is { } pen) pen.anchoredPosition = new Vector2(-1000f, 0f);
        }
        curtain?.SetActive(true);
        _world?.SetActive(true);
        splineComputer?.SceneObject.SetActive(true);
        foreach (var o in enabledObjects) o.SetActive(true);
        _replay = isReplay;
        _sequence = StartSequence(PlaySequence(isReplay));
    }

    private bool _replay;

    private IEnumerator<object?> PlaySequence(bool isReplay)
    {
        _canvasSize = canvasRectTransform?.rect.Size ?? Vector2.One;
        splineComputer?.RebuildImmediate();
        colorDecor?.TweenScale(Vector3.One * 1.5f, 5f);
        colorDecor2?.TweenScale(Vector3.One * 2f, 6f);
        logo?.TweenScale(Vector3.One * 1.1f, 7f);
        if (subOutline is { } stroke && splineComputer is { } spline)
        {
            stroke.points = GameUtility.GetSampleVector2Positions(spline, true);
            stroke.loop = false;
            stroke.Initialize();
            // No dotted guide on the curtain; the caps show only on the full version.
            stroke.SetDotsVisible(false);
            stroke.isStartDotVisible = isReplay;
            stroke.SetColor(color);
        }
        yield return Wait.Seconds(0.5f);
        if (isReplay)
        {
            yield return Wait.Seconds(1f);
            Lift(false);
            yield break;
        }
        while (subOutline is { } s && !s.IsCompleted())
        {
            s.Draw(Time.DeltaTime * strokeSpeed);
            FollowTip(s);
            // The stroke moves by itself each frame: the idle-frame skip must keep drawing.
            Runtime.MarkMoving();
            yield return null;
        }
        // A test may replace the request in the game's ad state; the done action must run when the ad closes or cannot show.
        var show = GameSession.Of(Runtime).Ads.showAppOpenAd ?? (AdsManagerAdmob.IsInstanceExisting ? static (placement, done) => AdsManagerAdmob.Instance.ShowAppOpenAd(done, placement) : null);
        if ((UserData.current?.session ?? 0) >= 2 && show is not null)
        {
            // Asked as the stroke completes, so the ad runs over the curtain's last second instead
            // of after it: the curtain lifts when both that second and the ad are over.
            var done = false;
            var deadline = Time.RealtimeSinceStartup + appOpenAdWait;
            show("first_play_open_ad", () => done = true);
            yield return Wait.Seconds(1f);
            // A wait on a condition, not a step every frame: a still ad card lets the window rest.
            if (!done) yield return Wait.Until(() => done || Time.RealtimeSinceStartup >= deadline);
            if (!done) Log.Warning($"loading: no answer from the app-open ad within {appOpenAdWait:0.#} s; the curtain lifts");
            Lift(!done);
            yield break;
        }
        yield return Wait.Seconds(1f);
        Lift(false);
    }

    private void FollowTip(SubOutline s)
    {
        if (loadingCamera is null || penRectTransform is null) return;
        var v = loadingCamera.WorldToViewportPoint(new Vector3(s.GetCurrentDrawPosition(), 0f));
        penRectTransform.anchoredPosition = new Vector2(v.X * _canvasSize.X, v.Y * _canvasSize.Y);
    }

    /// <summary>Lifts the curtain at once (the review scenes show other screens straight away).</summary>
    public void LiftNow()
    {
        _sequence?.Stop();
        if (IsShowing) Lift(false);
    }

    private void Lift(bool timedOut)
    {
        lifts++;
        lastLiftTimedOut = timedOut;
        liftedAt = Time.RealtimeSinceStartup;
        Log.Info($"loading: curtain lifted ({(_replay ? "short" : "full")} version)");
        // The decor keeps the scale it reached; its tweens must not keep frames moving under a lifted curtain.
        foreach (var r in new[] { colorDecor, colorDecor2, logo }) r?.KillTweens();
        curtain?.SetActive(false);
        _world?.SetActive(false);
        // The stroke's picture is made again when the curtain next films it.
        loadingCamera?.targetTexture?.Release();
        _sequence = null;
    }

    /// <summary>
    /// The curtain's scene objects: a canvas above every other with the paper background, the two
    /// decor shapes, the logo, the stroke's picture and the pen; and, in world space far away, the
    /// spline with its stroke and the camera that films it into the picture.
    /// </summary>
    private static LoadingController Build(SceneObject root)
    {
        var c = new LoadingController();
        // A root of its own: a canvas sizes itself to the screen only at the top of the hierarchy.
        var canvasRt = UIObjects.Create("Curtain");
        var canvas = canvasRt.Add<Canvas>();
        canvas.sortingOrder = 900;
        var paper = canvasRt.Add<Image>();
        paper.color = UIKit.Paper;
        c.curtain = canvasRt.SceneObject;

        c.colorDecor = Art(canvasRt, "ColorDecor", GameArt.CurtainDecor, new Vector2(-330f, 520f), new Vector2(520f, 520f));
        c.colorDecor2 = Art(canvasRt, "ColorDecor2", GameArt.CurtainDecor2, new Vector2(360f, -560f), new Vector2(460f, 460f));
        c.logo = Art(canvasRt, "Logo", GameArt.CurtainLogo, new Vector2(0f, 330f), new Vector2(800f, 495f));

        // The stroke's picture: 2:1 like the stroke's art, below the logo, with no more pixels than
        // the largest canvas shows of it.
        var texW = Math.Max(64, (int)MathF.Ceiling(GraphicsQuality.Current.curtainTextureWidth * ArtLoader.LargestCanvasScale / 2f) * 2);
        var texH = texW / 2;
        var strokeArea = UIObjects.Create("Stroke", canvasRt);
        strokeArea.anchorMin = strokeArea.anchorMax = UIKit.Centre;
        strokeArea.sizeDelta = new Vector2(880f, 440f);
        strokeArea.anchoredPosition = new Vector2(0f, -180f);
        var picture = strokeArea.Add<RawImage>();
        var texture = new RenderTexture(texW, texH);
        picture.texture = texture;
        picture.raycastTarget = false;
        c.canvasRectTransform = strokeArea;

        var penArea = UIObjects.Create("PenArea", strokeArea);
        penArea.anchorMin = Vector2.Zero;
        penArea.anchorMax = Vector2.One;
        penArea.sizeDelta = Vector2.Zero;
        var pen = Art(penArea, "Pen", GameArt.CurtainPen, new Vector2(-1000f, 0f), new Vector2(180f, 180f));
        pen.anchorMin = pen.anchorMax = Vector2.Zero;
        // The pen's tip sits at the lower left of its art.
        pen.pivot = new Vector2(26f / 128f, 1f - 104f / 128f);
        c.penRectTransform = pen;

        // Identity transform: the stroke's points are world positions.
        var world = new SceneObject("LoadingStroke");
        world.Transform.SetParent(root.Transform, false);
        c._world = world;
        var problems = new List<ContentProblem>();
        var template = GameArt.ReadCurtainStroke(PlayScene.ContentDir, problems);
        foreach (var p in problems) Log.Warning($"loading: {p}");
        var splineObj = new SceneObject("Spline");
        splineObj.Transform.SetParent(world.Transform, false);
        var spline = splineObj.AddComponent<Spline>();
        if (template is not null)
        {
            spline.SetPointsLocal(template.points, false);
            spline.RebuildImmediate();
            var samples = GameUtility.GetSampleVector2Positions(spline, true);
            var length = 0f;
            for (var i = 1; i < samples.Length; i++) length += Vector2.Distance(samples[i - 1], samples[i]);
            GameUtility.GetCenterSize(samples, out var centre, out _);
            var scale = length > 0f ? StrokeLength / length : 1f;
            // Scaled to its length and centred on the origin.
            splineObj.Transform.LocalScale = new Vector3(scale, scale, 1f);
            splineObj.Transform.LocalPosition = new Vector3(StrokeOrigin.X - centre.X * scale, StrokeOrigin.Y - centre.Y * scale, 0f);
        }
        c.splineComputer = spline;
        var stroke = SubOutline.CreateTemplate();
        stroke.radius = 0.9f;
        // The template's caps suit a level picture's line width; match them to this one.
        foreach (var cap in new[] { stroke.startDot, stroke.endDot })
            if (cap is not null) cap.Transform.LocalScale = Vector3.One * (stroke.radius / SubOutline.TemplateLineWidth);
        stroke.Transform.SetParent(world.Transform, false);
        c.subOutline = stroke;

        var camObj = new SceneObject("LoadingCamera");
        camObj.Transform.SetParent(world.Transform, false);
        camObj.Transform.Position = new Vector3(StrokeOrigin.X, StrokeOrigin.Y, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.targetTexture = texture;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        // The stroke spans 2/3 of the picture's width.
        cam.orthographicSize = StrokeLength * 0.2f;
        cam.depth = -100f;
        c.loadingCamera = cam;

        c.curtain.SetActive(false);
        world.SetActive(false);
        return c;
    }

    private static RectTransform Art(RectTransform parent, string name, string path, Vector2 pos, Vector2 size)
    {
        var img = UIKit.Picture(parent, name, size);
        img.sprite = UISprites.Get(path);
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.Enabled = img.sprite is not null;
        img.rectTransform.anchoredPosition = pos;
        return img.rectTransform;
    }
}
