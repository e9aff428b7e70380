using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Art;
using TraceTint.Game.Audio;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game;

/// <summary>
/// Builds the game scene: what an editor would have placed, made in code. The player record's
/// handler first (the record must be loaded before anything reads it), the tracker layer, the
/// start-up manager, the remote configuration and the two ad controllers (with the ad break), then the camera with its framing, the canvas
/// with the HUD (a keyboard focus scope, with its focus frame on a canvas above every other),
/// results card and back control, the outline markers, the praise effect, the sound sources, the
/// pencil templates and the game controller with every reference set. The content catalogue is
/// loaded once per game (its session's <see cref="PlayContent"/>) on a worker thread and handed to
/// the controller on the main thread; a scene reload reuses it.
/// </summary>
public static class PlayScene
{
    // Synthesising the clips takes a moment: once per process, shared by every scene build.
    private static readonly Lazy<AudioClip> Pop = new(PopSound.Create);

    // The music playlist, once per process so a scene reload finds the playing tune loaded; each
    // tune is synthesised on a worker when it is due, so the first frame never waits for it.
    private static readonly Lazy<AudioClip[]> Music = new(MusicTracks.CreatePlaylist);

    /// <summary>The content folder read by the running game's first build.</summary>
    public static string ContentDir { get => Content.contentDir; set => Content.contentDir = value; }

    /// <summary>The picture index the catalogue is opened through (the boot sets it in the data directory); null reads every picture whole.</summary>
    public static string? IndexFile { get => Content.indexFile; set => Content.indexFile = value; }

    /// <summary>The loaded catalogue; set it on the session before the first build to skip the load (tests share one).</summary>
    public static ContentCatalogue? Catalogue { get => Content.catalogue; set => Content.catalogue = value; }

    /// <summary>One pencil template per pen of <see cref="Catalogue"/>, made when the catalogue arrives; each pen's art is rasterised when it is first used.</summary>
    public static List<PencilTemplate>? Pens { get => Content.pens; set => Content.pens = value; }

    private static PlayContent Content => GameSession.Current.Content;

    public static void Build(Runtime runtime)
    {
        new SceneObject("SerializeEventHandler").AddComponent<SerializeEventHandler>();
        new SceneObject("TrackerController").AddComponent<TrackerController>();
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("AdsManagerAdmob").AddComponent<AdsManagerAdmob>();
        // Popups wait while a full-screen ad or the ad break before one is up.
        AdsUtility.AdOnScreen = () => AdStage.Current?.showing is not null || (AdManager.IsInstanceExisting && AdManager.Instance.interstitialUnderway);
        var curtain = LoadingController.Ensure().curtain;

        var motion = CameraMotion.Create(runtime);
        var camera = motion.camera!;

        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        UISprites.Provider ??= UISprites.Cached(ArtLoader.Load);
        UISprites.AsyncProvider ??= UISprites.CachedAsync(ArtLoader.Load);
        UISprites.FreshAsyncProvider ??= name => Task.Run(() => ArtLoader.Load(name));
        if (AdManager.Instance.coolAdsBreak is null) AdManager.Instance.coolAdsBreak = CoolAdsBreak.Create(runtime);
        var capture = CaptureImageUIController.Create(canvas, camera);
        var hud = PlayUILayout.Build(canvas);
        var gallery = GalleryScreen.Build(canvas, hud);
        SaveNotice.Create(canvas);
        hud.SceneObject.AddComponent<BannerBandInset>();
        hud.levelCompletedRoot.AddComponent<KeepBannerCollapsed>();
        InternetConnectionManager.Create(canvas);
        FocusRing.Create();
        motion.AttachLayout(canvas, capture);
        motion.placePlayFrame = picture => PlayFrameLayout.Place(motion, hud, picture);
        var backButton = hud.buttonBack;
        backButton.SceneObject.SetActive(false);

        var startMark = LineMark.CreateTemplate("StartLineMark", new Color(0.3f, 0.75f, 0.4f, 1f));
        var endMark = LineMark.CreateTemplate("EndLineMark", new Color(0.9f, 0.35f, 0.3f, 1f));
        var cool = CoolEffect.Create();

        var music = new SceneObject("Music").AddComponent<AudioSource>();
        AudioUtility.SetAudioGroup(music, AudioGroup.Music);
        var pop = new SceneObject("PopSFX").AddComponent<AudioSource>();
        AudioUtility.SetAudioGroup(pop, AudioGroup.Effect);
        pop.clip = Pop.Value;
        var screens = PenAndThemeScreens.Build(canvas, hud, pop);

        var dotMaterial = SubOutline.CreateDotMaterial();
        // The colour choice tints the regions' shared stroke materials: the baking one and the growing one.
        var areaMaterials = ColorAreaMaterials.Of(runtime);
        var script = new SceneObject("Script").AddComponent(new Script
        {
            winCard = capture,
            cameraMotion = motion,
            mainCamera = camera,
            dotMaterial = dotMaterial,
            textureDrawMaterial = areaMaterials.draw,
            colorDrawMaterial = areaMaterials.tempDraw,
            praiseEffect = cool,
            startLineMark = startMark,
            endLineMark = endMark,
            masterOutlinePrefab = () => MasterOutline.CreateTemplate(() => SubOutline.CreateTemplate(dotMaterial)),
            colorAreaPrefab = ColorArea.CreateTemplate,
            musicSFX = music,
            backGroundAudioClips = Music.Value,
            popSFX = pop,
            playHud = hud,
            pencilPrefabs = [PencilController.CreateTemplate()],
            backButton = backButton,
            penScreen = screens.skin,
            themeScreen = screens.theme,
            galleryScreen = gallery,
            art = new UISpriteRequests(),
            playShortCurtain = () => { if (LoadingController.IsInstanceExisting) LoadingController.Instance.Play(true); },
            loadingScreen = curtain,
        });
        backButton.onClick.AddListener(script.BackToPreviewStage);
        hud.buttonSkip.onClick.AddListener(script.SkipLevel);
        if (hud.coverageMeter is { } meter) meter.script = script;
        // No interstitial starts while a finger is tracing or painting.
        AdManager.isPlayerDrawing = () => !script.IsDestroyed && script.canDraw && runtime.Input.IsPointerHeld;
        if (hud.firstTimeHints is { } hints) hints.script = script;

        GameScreens.Build(runtime, canvas, hud, script);

        runtime.Get<GameExtensions>()?.playSceneBuilt?.Invoke(script);

        HandOverCatalogue(runtime, script);
    }

    /// <summary>
    /// Starts reading the catalogue on a worker, once per game. The consent scene calls it from
    /// its second frame while the form shows; otherwise the built game scene does.
    /// </summary>
    public static void StartLoadingContent() => StartLoadingContent(Content);

    private static void StartLoadingContent(PlayContent content)
    {
        if (content.catalogue is not null) return;
        var dir = content.contentDir;
        var index = content.indexFile;
        lock (content.gate) content.loading ??= Task.Run(() => index is null ? ContentCatalogue.Load(dir) : ContentCatalogue.Open(dir, index));
    }

    // The catalogue reads its index (and any picture that changed): off the main thread, once per game.
    private static void HandOverCatalogue(Runtime runtime, Script script)
    {
        var content = GameSession.Of(runtime).Content;
        if (content.catalogue is { } ready)
        {
            script.SetCatalogue(ready, content.pens);
            return;
        }
        Task<ContentCatalogue> loading;
        var dir = content.contentDir;
        StartLoadingContent(content);
        lock (content.gate) loading = content.loading!;
        runtime.Dispatcher.BeginBackground();
        loading.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                var catalogue = t.GetAwaiter().GetResult();
                runtime.Dispatcher.PostBackgroundResult(() =>
                {
                    content.catalogue = catalogue;
                    var pens = content.pens ??= catalogue.pencilPrefabs.Select(p => PencilTemplate.Load(dir, p.idPen, p.art.path)).ToList();
                    // The chosen pen is needed when the first level loads: rasterise it on a worker meanwhile.
                    var chosen = UserData.current?.idCurrentPen;
                    if ((pens.FirstOrDefault(p => string.Equals(p.idPen, chosen, StringComparison.Ordinal)) ?? pens.FirstOrDefault()) is { } pen)
                        _ = Task.Run(() => pen.art);
                    if (!script.IsDestroyed) script.SetCatalogue(catalogue, pens);
                });
            }
            else
            {
                var message = t.Exception?.GetBaseException().Message;
                runtime.Dispatcher.PostBackgroundResult(() => Log.Error($"content: loading failed: {message}"));
            }
        }, TaskScheduler.Default);
    }
}

/// <summary>
/// Art of the content folder as sprites, rasterised from SVG; art that is missing or broken is
/// logged and comes back null (controls then show their labels alone). It is checked at once and
/// drawn when it first shows (most screens are built long before they open). The scene caches it with
/// <see cref="UISprites.Cached"/>, so each file is read once.
/// </summary>
public static class ArtLoader
{
    /// <summary>Pixels per SVG unit on the largest canvas: UI art is authored at about the size it is shown on the 1080 × 1920 canvas.</summary>
    public const float ReferencePixelsPerUnit = 2f;

    /// <summary>The smallest share of <see cref="ReferencePixelsPerUnit"/> art is drawn at.</summary>
    private const float SmallestScale = 0.25f;

    /// <summary>The largest canvas scale the displays allow, from <see cref="SmallestScale"/> to 1 (<see cref="UseScreen"/>).</summary>
    public static float LargestCanvasScale { get => GameSession.Current.Content.largestCanvasScale; private set => GameSession.Current.Content.largestCanvasScale = value; }

    /// <summary>Pixels per SVG unit of the art drawn from now on.</summary>
    public static float PixelsPerUnit => ReferencePixelsPerUnit * LargestCanvasScale;

    /// <summary>
    /// Draws the art of <paramref name="runtime"/>'s game for the largest canvas its screen can show: the canvas fits the
    /// 1080 × 1920 reference into the window, so on a display smaller than that the art is never
    /// shown at its reference size, and pixels beyond what the largest window shows are memory only.
    /// </summary>
    public static void UseScreen(Runtime runtime) =>
        GameSession.Of(runtime).Content.largestCanvasScale = Math.Clamp(GameInfo.CanvasScaleFor(runtime.Screen.LargestWidth, runtime.Screen.LargestHeight), SmallestScale, 1f);

    public static Sprite? Load(string path)
    {
        var content = GameSession.Current.Content;
        var file = Path.Combine(content.contentDir, path);
        if (!File.Exists(file))
        {
            Log.Warning($"art '{path}' is not in the content folder");
            return null;
        }
        if (ArtRasterizer.Load(file, content.contentDir, out var error) is not { } svg)
        {
            Log.Warning($"art '{path}' cannot be read: {error}");
            return null;
        }
        var pixelsPerUnit = ReferencePixelsPerUnit * content.largestCanvasScale;
        return ArtRasterizer.Rasterize(svg, pixelsPerUnit, path, deferred: true) is { } texture ? Sprite.Create(texture, pixelsPerUnit, path) : null;
    }
}
