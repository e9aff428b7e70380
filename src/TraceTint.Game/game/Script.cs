using System.Collections;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Levels;

/// <summary>
/// The main game controller, one per game scene. It owns the level being played (the template
/// instance, its outlines, regions and decorations, and the pencil), runs the play sequence that
/// takes the level through tracing and painting, turns the first touch into drawing every frame,
/// and handles the win and every level change.
///
/// Lifecycle: at creation it listens for pen changes; when first started it installs its
/// callbacks on the HUD and screens, starts the music playlist and loads the first level 1 s
/// later (once the catalogue has arrived). Every level change clears the level and loads the
/// next; the scene-reload actions rebuild the whole controller instead. All of it runs on the
/// main thread. The work is split by concern over Script.*.cs.
/// </summary>
public sealed partial class Script : Component
{
    // ---- set by the scene --------------------------------------------------------------

    /// <summary>The results card of the win.</summary>
    public IWinCard? winCard;
    public CameraMotion? cameraMotion;
    public Camera? mainCamera;

    /// <summary>Shared material of every outline's guide dots; its "_Color" is faded per outline.</summary>
    public Material dotMaterial = SubOutline.CreateDotMaterial();
    public Material colorDrawMaterial = new(ShaderNames.BrushTemp) { name = "ColorDraw" };
    public Material textureDrawMaterial = new(ShaderNames.BrushBake) { name = "TextureDraw" };
    public Material decorOutlineMaterial = SubOutline.CreateDecorLineMaterial();
    public Material decorSpriteMaterial = new(ShaderNames.Sprite) { name = "DecorSprite" };
    /// <summary>The praise effect at the end of an outline and in a finished region.</summary>
    public IPraiseEffect? praiseEffect;

    /// <summary>The level catalogue; null until the content has loaded (the first level waits for it).</summary>
    public LevelCollection? levelCollection;

    /// <summary>The themes the theme screen offers; an empty theme list is filled from them.</summary>
    public ThemeItem[] themeItems = [];

    /// <summary>The "Avatar" sprite set.</summary>
    public SpriteRef[] avatarSprites = [];
    public LineMark? startLineMark, endLineMark;
    public Func<MasterOutline> masterOutlinePrefab = () => MasterOutline.CreateTemplate();
    public Func<ColorArea> colorAreaPrefab = ColorArea.CreateTemplate;
    public AudioSource? musicSFX;
    public AudioClip[] backGroundAudioClips = [];
    public AudioSource? popSFX;
    /// <summary>The HUD.</summary>
    public IPlayHud? playHud;

    /// <summary>The rating popup.</summary>
    public IRatePrompt? ratePrompt;
    public List<PencilTemplate> pencilPrefabs = new();
    /// <summary>The gallery screen.</summary>
    public IGalleryScreen? galleryScreen;

    /// <summary>The pens' screen.</summary>
    public ILevelScreen? penScreen;

    /// <summary>The themes' screen; the level session only keeps it for the screens that look for it.</summary>
    public Component? themeScreen;

    /// <summary>The art the level's icon and the player's avatar are loaded through.</summary>
    public IArtRequests? art;

    /// <summary>Raises the curtain's short version (a rebuilt scene); the scene builder sets it.</summary>
    public Action? playShortCurtain;

    /// <summary>The debug level field: its text is read by <see cref="ChooseLevel"/>.</summary>
    public InputField? chooseLevelInput;

    /// <summary>The loading screen's object; while it is active the play sequence waits. None in a scene without one.</summary>
    public SceneObject? loadingScreen;

    /// <summary>The HUD's back control (bound to <see cref="BackToPreviewStage"/> by the scene); shown only while a back step is possible.</summary>
    public Button? backButton;

    // ---- the current level -------------------------------------------------------------

    public LevelController? levelInstance;
    public PencilController? pencilInstance;
    public List<MasterOutline> masterOutlineInstances = new();
    public List<Vector4> masterOutlineBounds = new();
    public List<ColorArea> colorAreaInstances = new();
    public List<Vector4> colorAreaBounds = new();
    public List<ColorArea> unusedColorAreaInstances = new();
    public List<MasterOutline> decorOutlines = new();
    public List<SpriteRenderer> decorSpriteRenderers = new();
    public MasterOutline? currentMasterOutline;
    public ColorArea? currentColorArea;
    private int _currentMasterOutlineIndex;
    private int _currentColorAreaIndex;

    public int currentMasterOutlineIndex { get => _currentMasterOutlineIndex; set => _currentMasterOutlineIndex = value; }
    public int currentColorAreaIndex { get => _currentColorAreaIndex; set => _currentColorAreaIndex = value; }

    public Sprite? currentAvatar;
    public string currentPlayerName = "";
    public Vector4 currentBound;
    public float timeFromLevelStart;
    public string idLevelGallery = "";

    // ---- play state --------------------------------------------------------------------

    public DrawMode drawMode;
    public bool canDraw;
    public bool outlineCompleted;
    public bool colorAreaCompleted;
    public float currentLineDrawDistance;
    public bool endMarkShown;
    public bool checkOutlineDrawMatch;
    public float drawSpeed = MinDrawSpeed;
    public Vector2 pencilTargetPosition;
    public Vector2 previousTouchPosition;
    public int touchFrameIndex;
    public bool isTouch;
    public bool isSetPattern;
    public Color currentColor = Color.Black;
    public bool cameraFitInstantly;
    public bool vibrateOnLineCompleted = true;
    public bool showRate;
    public bool isDoneGallery;
    public int currentClipIndex;

    /// <summary>Accuracy of the last win, 0–1.</summary>
    public float lastAccuracy;

    /// <summary>The last region of the current normal level was confirmed: no back step any more.</summary>
    public bool isLevelWon;

    private SequenceHandle? _playSequence;
    private SequenceHandle? _gallerySequence;
    private SequenceHandle? _activeDrawDelayed;
    private SequenceHandle? _music;

    /// <summary>Identifier of the shader property "_Color".</summary>
    public readonly int shaderId_Color = ShaderProperties.Color;

    /// <summary>Raised after a normal level's win panel is shown, with the level number and the accuracy (autoplay and tools listen).</summary>
    public event Action<int, float>? LevelWon;

    private static UserData User => UserData.current ?? throw new InvalidOperationException("the player record is not loaded");

    protected override void Awake() => GameSession.Of(Runtime).Play.onChoosePen += ReloadPencilInstance;

    protected override void OnDestroy()
    {
        GameSession.Of(Runtime).Play.onChoosePen -= ReloadPencilInstance;
        ReleaseLevelIcons();
    }

    protected override void Start()
    {
        // A rebuilt scene shows the curtain's short version; at launch the start-up manager has raised the full one.
        if (loadingScreen is { ActiveSelf: false }) playShortCurtain?.Invoke();
        cameraMotion?.Initialize();
        idLevelGallery = "";

        playHud?.Connect(this);
        galleryScreen?.Connect(this);
        penScreen?.Connect(this);

        PlayNextClip();
        playHud?.BackToNormalButton.SceneObject.SetActive(false);
        StartSequence(LoadFirstLevel());
    }

    private IEnumerator LoadFirstLevel()
    {
        yield return Wait.Seconds(1f);
        if (levelCollection is null)
        {
            Log.Info("waiting for the level catalogue before the first level");
            yield return Wait.Until(() => levelCollection is not null);
        }
        LoadLevel();
    }

    /// <summary>Hands over the loaded content (on the main thread).</summary>
    public void SetCatalogue(ContentCatalogue catalogue, IReadOnlyList<PencilTemplate>? pens = null)
    {
        // One pencil per pen skin; the scene's own template stays when there are none.
        if (pens is { Count: > 0 }) pencilPrefabs = pens.ToList();
        levelCollection = catalogue.levelCollection;
        avatarSprites = catalogue.avatars;
        themeItems = catalogue.themeItems;
        galleryScreen?.SetCatalogue(catalogue);
        ReadAhead(0);
    }

    /// <summary>
    /// Reads on a worker the picture the normal level <paramref name="ahead"/> levels on will
    /// choose, so building that level does not stop a frame to read it.
    /// </summary>
    private void ReadAhead(int ahead)
    {
        if (levelCollection is not { } collection || UserData.current is not { } user) return;
        LevelChoice.Upcoming(collection, user, ahead)?.ReadAhead();
    }
}
