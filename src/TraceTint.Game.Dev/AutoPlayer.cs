using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>What the host asks of the autoplay: how many levels, and where its lines and its end go.</summary>
/// <param name="levels">Levels to win before finishing (int.MaxValue: play on).</param>
/// <param name="report">Receives one line per win: "won level L accuracy A".</param>
/// <param name="finished">Receives the exit code (0 when every level was won) and a closing message.</param>
/// <param name="lingerSeconds">Game seconds to stay on the last win panel before finishing (for a last look or screenshot).</param>
/// <param name="gallery">When set, gallery picture N (1-based) is painted to its end instead of levels.</param>
public sealed record AutoPlayRequest(int levels, Action<string>? report, Action<int, string>? finished, float lingerSeconds = 0f, int? gallery = null);

/// <summary>
/// Plays the game by itself through the player's input path: it queues touches and taps into
/// the engine's input exactly as the window does (hold anywhere to trace, tap a colour button,
/// scribble over the region's coverage points, tap done, tap next). It reads the controller's
/// state only to decide what to do next. One input change per frame, like a hand.
/// Lifecycle: placed in the game scene when <see cref="Requested"/> is set; reports each win and
/// finishes after <see cref="levels"/> wins, or fails when a level is not won within
/// <see cref="levelTimeout"/> seconds of game time. With <see cref="gallery"/> it opens the gallery
/// with the HUD's button, taps picture N (lifting a lock or a finished state first, as a tester
/// would), reports "start gallery N at step S", "resumed gallery N at step S with F filled",
/// "gallery N step S" per confirmed region once that step is written to disk, and "won gallery
/// N", and finishes there.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Set on the running engine by the host before the game scene is built to have it play itself.</summary>
    public static AutoPlayRequest? Requested { get => Runtime.Current is { } r ? RequestOf(r) : null; set => Request(Runtime.Current ?? throw new InvalidOperationException("no engine is running to play by itself"), value); }

    /// <summary>What <paramref name="runtime"/>'s game is asked to play by itself, or null.</summary>
    public static AutoPlayRequest? RequestOf(Runtime runtime) => runtime.Get<RequestSlot>()?.request;

    /// <summary>Asks <paramref name="runtime"/>'s game to play by itself (null: not).</summary>
    public static void Request(Runtime runtime, AutoPlayRequest? request)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.GetOrProvide(static _ => new RequestSlot()).request = request;
    }

    // The request belongs to one engine, as the rest of its game's state does.
    private sealed class RequestSlot { public AutoPlayRequest? request; }

    public Script script = null!;
    public int levels = int.MaxValue;
    public Action<string>? report;
    public Action<int, string>? finished;

    /// <summary>Game seconds to stay on the last win panel before finishing.</summary>
    public float lingerSeconds;

    /// <summary>Game seconds one level may take before the autoplay gives up.</summary>
    public float levelTimeout = 300f;

    /// <summary>Which colour button to take for region <c>j</c> (default: the right one).</summary>
    public Func<int, ColorArea, int>? colorChoice;

    /// <summary>Speed of the scribbling target, world units per second.</summary>
    public float scribbleSpeed = 150f;

    public int wins;

    /// <summary>Gallery picture to paint (1-based) instead of levels; null: levels.</summary>
    public int? gallery;

    /// <summary>Game seconds a gallery picture may take.</summary>
    public float galleryTimeout = 900f;

    private enum GalleryStage { Opening, Choosing, Tapping, Painting }
    private GalleryStage _galleryStage;
    private int _galleryFrames;
    private bool _resumeReported;
    private double? _galleryWaitStart;

    private LevelController? _level;
    private double _levelStart;
    private bool _fingerDown;
    private Vector2 _finger;
    private Vector2? _pendingUp;
    private ColorArea? _chosenFor;
    private ColorArea? _pathFor;
    private readonly List<Vector2> _path = new();
    private int _pathIndex;
    private bool _done;
    private int _framesSinceChoice;

    private bool ColorButtonsOffered() => script.ColorButton(0) is { } b && Script.IsOffered(b);

    protected override void Start()
    {
        if (RequestOf(Runtime) is { } r)
        {
            report ??= r.report;
            finished ??= r.finished;
            if (lingerSeconds <= 0) lingerSeconds = r.lingerSeconds;
            gallery ??= r.gallery;
        }
        script.LevelWon += OnLevelWon;
        script.GalleryStepSaved += OnGalleryStep;
        script.GalleryWon += OnGalleryWon;
    }

    protected override void OnDestroy()
    {
        if (script is null) return;
        script.LevelWon -= OnLevelWon;
        script.GalleryStepSaved -= OnGalleryStep;
        script.GalleryWon -= OnGalleryWon;
    }

    // A step is reported once the disk has it, so a reader may count on every step it was told of.
    private readonly Queue<int> _unreportedSteps = new();

    private void OnGalleryStep(string id, int step)
    {
        if (gallery is not null) _unreportedSteps.Enqueue(step);
    }

    private void ReportWrittenSteps(bool force)
    {
        if (gallery is not { } n || _unreportedSteps.Count == 0) return;
        if (!force && GamePreferences.Current is { IsDirty: true }) return;
        while (_unreportedSteps.Count > 0) report?.Invoke($"gallery {n} step {_unreportedSteps.Dequeue()}");
    }

    private string? _galleryWon;

    private void OnGalleryWon(string id)
    {
        if (gallery is null) return;
        _galleryWon = id;
        Release();
    }

    // Reported once the record on disk says so, like the steps.
    private bool ReportGalleryWin()
    {
        if (_galleryWon is not { } id || gallery is not { } n) return false;
        if (GamePreferences.Current is { IsDirty: true }) return true;
        _galleryWon = null;
        ReportWrittenSteps(force: true);
        report?.Invoke($"won gallery {n}");
        FinishAfterLinger($"autoplay: gallery {n} ('{id}') painted to its end");
        return true;
    }

    private void OnLevelWon(int level, float accuracy)
    {
        wins++;
        var theme = UserData.current is { } user && !ThemeNames.Same(user.currentThemes, LevelChoice.NormalTheme)
            ? $" theme {user.currentThemes} picture {(user.themeDatas.FirstOrDefault(d => ThemeNames.Same(d.nameTheme, user.currentThemes))?.index ?? 0) + 1}"
            : "";
        report?.Invoke($"won level {level} accuracy {(int)MathF.Round(accuracy * 100f)}{theme}");
        if (wins < levels) return;
        FinishAfterLinger($"autoplay: won {wins} level{(wins == 1 ? "" : "s")}");
    }

    private bool _lingering;

    // Its own method: a lambda capturing a local of Update's callees would allocate its closure on every call.
    private void FinishAfterLinger(string message)
    {
        if (lingerSeconds <= 0) { Finish(0, message); return; }
        _lingering = true;
        Release();
        Invoke(nameof(Finish), () => Finish(0, message), lingerSeconds);
    }

    private void Finish(int code, string message)
    {
        if (_done) return;
        _done = true;
        Release();
        finished?.Invoke(code, message);
    }

    protected override void Update()
    {
        if (_done || _lingering) return;
        if (ReportGalleryWin()) return;
        ReportWrittenSteps(force: false);
        Runtime.MarkMoving(); // it plays on its own: every frame may show a step
        if (_pendingUp is { } up)
        {
            Runtime.Input.Enqueue(InputEvent.Up(up));
            _pendingUp = null;
            return;
        }
        // An ad on screen: close it as soon as it may be closed, like a player would.
        if (AdStage.Current is { showing: not null } stage)
        {
            if (stage.OfferedClose is { } close && stage.showing != AdCardKind.Rewarded) Tap(close);
            _levelStart += Time.DeltaTime; // time behind an ad is not the level's
            return;
        }
        // An expanded banner over the bottom: collapse it first.
        if (AdStage.Current?.OfferedCollapse is { } collapse && !_fingerDown)
        {
            Tap(collapse);
            return;
        }
        if (script.levelInstance is not { } level) return;
        // Like a hand, it waits for the loading curtain to lift: a tap on it reaches nothing.
        if (script.loadingScreen is { ActiveSelf: true }) return;
        if (gallery is { } n && _galleryStage != GalleryStage.Painting)
        {
            _galleryWaitStart ??= Time.TimeAsDouble;
            if (Time.TimeAsDouble - _galleryWaitStart > levelTimeout) { Finish(1, $"autoplay: gallery {n} not started within {levelTimeout:0} s ({_galleryStage})"); return; }
            StartGallery(n);
            return;
        }
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _levelStart = Time.TimeAsDouble;
            _chosenFor = _pathFor = null;
        }
        if (gallery is { } g)
        {
            if (Time.TimeAsDouble - _levelStart > galleryTimeout) { Finish(1, $"autoplay: gallery {g} not finished within {galleryTimeout:0} s ({Stage()})"); return; }
            ReportResume(g);
        }
        else if (Time.TimeAsDouble - _levelStart > levelTimeout)
        {
            Finish(1, $"autoplay: level {UserData.current?.level} not won within {levelTimeout:0} s ({Stage()})");
            return;
        }
        if (script.playUIController is not { } hud) return;
        // A tap that landed on a HUD button (a tiny window puts them under the picture) opened a
        // screen over the level, which now takes every press: close it, as a player would.
        if (ScreenOver(script.skinPopup?.parts) || ScreenOver(script.themePopup?.parts) || ScreenOver(hud.albumPopup?.screen)
            || (gallery is null && ScreenOver(script.galleryPopup?.parts)) || PopupOver(Settings()?.popup)) return;

        if (script.isLevelWon)
        {
            if (_fingerDown) { Release(); return; }
            // The rating popup covers the win panel: a player says "later" to it.
            if (script.ratePopup is { popup.state: not PopupState.Closed } rate)
            {
                if (rate.canClose && rate.laterButton is { } later) Tap(later);
                return;
            }
            // The pen unlock reveal stands between the win panel and the next level.
            if (hud.unlockPenPopup is { } reveal && reveal.parts.Fade.state != PopupState.Closed)
            {
                if (reveal.canClose && Script.IsOffered(reveal.buttonNext)) Tap(reveal.buttonNext);
                return;
            }
            // Above level 90 the panel offers the event-marked Next in the plain one's place.
            if (Script.IsOffered(hud.buttonNext)) Tap(hud.buttonNext);
            else if (Script.IsOffered(hud.buttonNextEvent)) Tap(hud.buttonNextEvent);
            return;
        }

        // A press the interface took (it landed on a leaving screen, or one came or went under
        // it) no longer reaches the picture: lift the finger and put it down again, as a hand would.
        if (_fingerDown && EventSystem.Of(Runtime).IsPressClaimed(0))
        {
            Release();
            return;
        }
        if (script.drawMode == DrawMode.Line) Trace();
        else Paint(hud);
    }

    private bool ScreenOver(ListScreenParts? screen) => screen is not null && Over(screen.Fade, screen.Back);

    // A popup is closed by its Escape control.
    private bool PopupOver(PopupFade? popup) => popup is not null && Over(popup, popup.GetComponent<FocusScope>()?.cancel as Button);

    private bool Over(PopupFade fade, Button? close)
    {
        if (fade.state == PopupState.Closed) return false;
        if (_fingerDown) Release();
        else if (fade.canClose && close is not null && Script.IsOffered(close)) Tap(close);
        return true;
    }

    private SettingsUIController? _settings;
    private SettingsUIController? Settings() => _settings is { IsDestroyed: false } s ? s : _settings = Runtime.FindObjectOfType<SettingsUIController>(includeInactive: true);

    private void StartGallery(int n)
    {
        if (script.galleryPopup is not { } popup || script.playUIController is not { } hud || script.levelCollection is null) return;
        switch (_galleryStage)
        {
            case GalleryStage.Opening:
                if (Script.IsOffered(hud.buttonGallery)) Tap(hud.buttonGallery);
                else popup.Show(); // the HUD may hide its buttons (a win panel): open it as the button does
                _galleryStage = GalleryStage.Choosing;
                return;
            case GalleryStage.Choosing:
                if (!popup.canClose) return;
                var items = popup.levelGalleryUICollection?.galleryItems ?? [];
                if (n > popup.galleryItemFrames.Count)
                {
                    Finish(1, $"autoplay: the gallery holds {popup.galleryItemFrames.Count} pictures, not {n}");
                    return;
                }
                var data = UserData.current?.galleryDatas.LastOrDefault(g => string.Equals(g.id, items[n - 1].idGallery, StringComparison.Ordinal));
                var frame = popup.galleryItemFrames[n - 1];
                if (data is not null && (data.isCompleted || !frame.progressPanel.ActiveSelf))
                {
                    // Locked or finished: opened as a replay opens it.
                    Log.Info($"autoplay: gallery {n} ('{data.id}') {(data.isCompleted ? "finished before; painted again" : "locked; opened for the run")}");
                    if (data.isCompleted) data.stepLevel = 0;
                    data.isCompleted = false;
                    data.isLock = true;
                    UserData.Save();
                    popup.InitGalleryPopup();
                }
                if (frame.SceneObject.GetComponentInParent<ScrollRect>() is { } scroll) scroll.ScrollIntoView((RectTransform)frame.Transform);
                report?.Invoke($"start gallery {n} at step {data?.stepLevel ?? 0}");
                _galleryStage = GalleryStage.Tapping;
                _galleryFrames = 0;
                return;
            case GalleryStage.Tapping:
                if (popup.isDrawGallery && script.drawMode == DrawMode.Gallery && script.idLevelGallery.Length > 0)
                {
                    _galleryStage = GalleryStage.Painting;
                    return;
                }
                if (popup.isDrawGallery || _pendingUp is not null) return;
                // Tapped again every few frames: the list may still be settling and the first tap can miss.
                if (_galleryFrames++ % 10 == 0 && popup.galleryItemFrames[n - 1].SceneObject.GetComponent<Button>() is { } button) Tap(button);
                return;
        }
    }

    private void ReportResume(int n)
    {
        if (_resumeReported || script.drawMode != DrawMode.Gallery || script.currentColorAreaIndex < script.galleryStartIndex) return;
        if (script.currentColorAreaIndex >= script.colorAreaInstances.Count) return;
        _resumeReported = true;
        var start = script.galleryStartIndex;
        var filled = script.colorAreaInstances.Take(start).Count(a => a.isFilled);
        report?.Invoke($"resumed gallery {n} at step {start} with {filled} filled");
    }

    private string Stage() => script.drawMode == DrawMode.Line
        ? $"tracing outline {script.currentMasterOutlineIndex + 1} of {script.masterOutlineInstances.Count}"
        : $"painting region {script.currentColorAreaIndex + 1} of {script.colorAreaInstances.Count}";

    private void Trace()
    {
        if (!script.canDraw || script.currentMasterOutline is not { } outline) { Release(); return; }
        var hold = !script.outlineCompleted && !outline.IsCompleted();
        if (hold && !_fingerDown) Press(SafeCentre());
        else if (!hold) Release();
    }

    private void Paint(PlayUIController hud)
    {
        if (script.currentColorArea is not { } area) return;
        if (Script.IsOffered(hud.buttonDone))
        {
            if (_fingerDown) Release();
            else Tap(hud.buttonDone);
            return;
        }
        if (ReferenceEquals(_chosenFor, area) && _pendingUp is null && !script.canDraw && ++_framesSinceChoice > 3 && ColorButtonsOffered())
        {
            // The tap missed (the window changed size between press and release, say): tap again.
            _chosenFor = null;
        }
        // A gallery region comes with its first colour already chosen.
        if (script.drawMode == DrawMode.Gallery) _chosenFor = area;
        if (!ReferenceEquals(_chosenFor, area))
        {
            if (_fingerDown) { Release(); return; }
            // The pen unlock reveal stands between the win panel and the next level.
            if (hud.unlockPenPopup is { } reveal && reveal.parts.Fade.state != PopupState.Closed)
            {
                if (reveal.canClose && Script.IsOffered(reveal.buttonNext)) Tap(reveal.buttonNext);
                return;
            }
            var index = colorChoice?.Invoke(script.currentColorAreaIndex, area) ?? area.rightColorIndex;
            var button = script.ColorButton(index);
            if (button is not null && Script.IsOffered(button))
            {
                Tap(button);
                _chosenFor = area;
                _framesSinceChoice = 0;
            }
            return;
        }
        if (!script.canDraw || area.isCompleted) { Release(); return; }
        Scribble(area);
    }

    private void Scribble(ColorArea area)
    {
        if (!ReferenceEquals(_pathFor, area)) PlanPath(area);
        if (_path.Count == 0 || script.mainCamera is not { } camera || script.pencilInstance is not { } pencil) return;
        if (!_fingerDown) { Press(SafeCentre()); return; }

        var goal = _path[_pathIndex];
        if (Vector2.Distance(pencil.GetPosition(), goal) < 3f) _pathIndex = (_pathIndex + 1) % _path.Count;

        var target = script.pencilTargetPosition;
        var toGoal = _path[_pathIndex] - target;
        var step = scribbleSpeed * Time.DeltaTime;
        var move = toGoal.Length() > step ? Vector2.Normalize(toGoal) * step : toGoal;
        var pixelsPerUnit = camera.pixelHeight / (2f * camera.orthographicSize);
        var next = _finger + move * pixelsPerUnit;
        if (!InSafeBand(next))
        {
            // Out of room on the screen: lift and put the finger down in the middle again.
            Release();
            return;
        }
        _finger = next;
        Runtime.Input.Enqueue(InputEvent.Move(_finger));
    }

    // The region's coverage points, nearest first from where the pencil starts.
    private void PlanPath(ColorArea area)
    {
        _pathFor = area;
        _path.Clear();
        _pathIndex = 0;
        var points = AuthoredPoints(script.currentColorAreaIndex);
        var from = area.startPos;
        var left = new List<Vector2>(points);
        while (left.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < left.Count; i++)
                if (Vector2.DistanceSquared(left[i], from) < Vector2.DistanceSquared(left[best], from)) best = i;
            from = left[best];
            _path.Add(from);
            left.RemoveAt(best);
        }
        if (_path.Count == 0) _path.Add(area.startPos + new Vector2(5, 0));
    }

    private List<Vector2> AuthoredPoints(int playableIndex)
    {
        if (script.levelInstance is not { } level) return new();
        var seen = -1;
        foreach (var spline in level.colorSplines)
            if (spline.GetComponent<ColorAreaPoints>() is { } p && ++seen == playableIndex) return p.points;
        return new();
    }

    private Vector2 SafeCentre() => new(Runtime.Screen.Width * 0.5f, Runtime.Screen.Height * 0.5f);

    private bool InSafeBand(Vector2 p) =>
        p.X > Runtime.Screen.Width * 0.12f && p.X < Runtime.Screen.Width * 0.88f &&
        p.Y > Runtime.Screen.Height * 0.32f && p.Y < Runtime.Screen.Height * 0.7f;

    private void Press(Vector2 at)
    {
        _finger = at;
        _fingerDown = true;
        Runtime.Input.Enqueue(InputEvent.Down(at));
    }

    private void Release()
    {
        if (!_fingerDown) return;
        _fingerDown = false;
        Runtime.Input.Enqueue(InputEvent.Up(_finger));
    }

    private void Tap(Button button)
    {
        var at = HeadlessUI.ScreenCentre(button.Transform);
        Runtime.Input.Enqueue(InputEvent.Down(at));
        _pendingUp = at;
    }
}
