using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The in-level HUD: top bar (level caption, icon, avatar, encouraging line), the three colour
/// buttons and the region-done control, the skip button with its cooldown, the theme and gallery
/// buttons, the pen badge, the themes-not-ready notice and the win panel. It holds no game rules:
/// the game controller calls its operations and installs the callbacks it reports through
/// (<see cref="OnColorChoosen"/>, <see cref="OnColorDrawDone"/>, <see cref="OnNextLevel"/>,
/// <see cref="OnReplayLevel"/>, <see cref="OnChoosenEventButton"/>, <see cref="OnChoosenNormalButton"/>);
/// a callback not set is skipped.
///
/// Lifecycle: at creation (<see cref="Awake"/>) the tablet test runs, <see cref="NextLevel"/>
/// listens to <see cref="StatExtension.OnUnlockPen"/> and the notice's two positions are recorded,
/// so every reference must be set before the component is added (<see cref="PlayUILayout"/> does).
/// When first enabled the gallery-button shake is scheduled every 15 s, the skip cooldown is
/// checked and the scene's <see cref="ThemeManager"/> is asked for the current theme's UI art set. At destruction the
/// listener is removed. Main thread only.
/// </summary>
public sealed partial class PlayUIController : Component, IPlayHud
{
    // ---- colour choice and region done ---------------------------------------------------

    public Color colorA, colorB, colorC;
    public Image imageColorButtonA = null!, imageColorButtonB = null!, imageColorButtonC = null!;
    public Image drawColorDoneButton = null!;
    public CanvasGroup colorButtonsCanvasGroup = null!;
    public Action<Color, int>? OnColorChoosen;
    public Action? OnColorDrawDone;

    // ---- top bar -------------------------------------------------------------------------

    public CanvasGroup playTopCanvasGroup = null!;
    public Image iconImage = null!;
    public Image avatarImage = null!;
    public Text textLevel = null!;
    public Text textEncourage = null!;

    // ---- win panel -----------------------------------------------------------------------

    public Image topBackgroundImage = null!;
    public Image newPenskinNotification = null!;
    public SceneObject levelCompletedRoot = null!;
    public CanvasGroup levelCompletedBottomCanvasGroup = null!;
    public CanvasGroup levelCompletedTopCanvasGroup = null!;
    public ParticleSystemGroup? confettiVFX;
    public AudioSource? levelCompleteSFX;
    public GalleryPopup? galleryPopup;
    public SceneObject buttonNormalWin = null!;
    public SceneObject buttonGalleryWin = null!;
    public Button buttonNext = null!;
    public Button buttonNextEvent = null!;
    public Button buttonReplay = null!;
    public Button buttonDone = null!;

    // ---- side buttons and the notice -----------------------------------------------------

    public Button buttonGallery = null!;

    /// <summary>Opens "My pictures": in the left column, and on the win panel (<see cref="buttonAlbumWin"/>).</summary>
    public Button buttonAlbum = null!, buttonAlbumWin = null!;
    public AlbumPopup? albumPopup;
    public Button buttonTheme = null!;
    public Button buttonSkip = null!;
    public Image imageButtonSkip = null!;
    public Text cooldownTextButtonSkip = null!;
    public Button buttonThemeNotReady = null!;
    public Button buttonBackToNormal = null!;
    public CanvasGroup NotReadySelectThemeCanvasGroup = null!;

    /// <summary>The notice's fade, which also slides its panel between the two positions recorded at creation.</summary>
    public PopupFade notReadySelectThemeFade = null!;

    /// <summary>The notice has finished appearing and may be closed.</summary>
    public bool canCloseNotReady => notReadySelectThemeFade.canClose;
    public RectTransform rectTransformNotReadySelectTheme = null!;
    public RectTransform rectTransformGallery = null!;
    public RectTransform? rectTransformEventButton;
    public Image? newEventNotification;

    public bool isTablet;
    public float shakeDuration = 0.8f;
    public float shakeStrength = 10f;
    public int shakeVibrato = 10;
    public float shakeRandomness = 90f;
#pragma warning disable IDE1006 // the design's names
    private readonly float timeUntilNextShake = 15f;
    public Vector2 startAnchoredPosition, hiddenAnchoredPosition;
    private readonly float cooldownTime = 60f;
    public bool isCooldown;
    public Action? OnNextLevel, OnReplayLevel, OnChoosenEventButton, OnChoosenNormalButton;

    Button IPlayHud.DoneButton => buttonDone;
    Button IPlayHud.NextButton => buttonNext;
    Button IPlayHud.BackToNormalButton => buttonBackToNormal;

    /// <summary>The control around colour <paramref name="index"/>'s face (0–2).</summary>
    public Button? ColorButton(int index)
    {
        var face = index switch { 0 => imageColorButtonA, 1 => imageColorButtonB, _ => imageColorButtonC };
        return face?.SceneObject.GetComponentInParent<Button>();
    }

    public void Connect(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        OnColorChoosen = script.OnColorChoosen;
        OnColorDrawDone = script.OnDrawColorDone;
        OnNextLevel = script.NextLevel;
        OnReplayLevel = script.ReplayLevel;
        OnChoosenEventButton = script.ReloadEventLevel;
        OnChoosenNormalButton = script.ReloadNormalLevel;
    }
    private readonly float flickerDuration = 0.15f;
    private readonly float flickerIntensity = 0.1f;
#pragma warning restore IDE1006

    // ---- controls the scene binds to other components ------------------------------------

    /// <summary>Opens the pen skin screen (bound by the scene when that screen exists); carries <see cref="newPenskinNotification"/>.</summary>
    public Button buttonSkin = null!;

    /// <summary>Opens the settings panel (bound by the scene when it exists).</summary>
    public Button buttonSettings = null!;

    /// <summary>The back step of the game controller (bound by the scene).</summary>
    public Button buttonBack = null!;

    /// <summary>The painting progress ring (its rectangle is a HUD control like the buttons) and the first-time hints; both read the game controller the scene gives them.</summary>
    public CoverageMeter? coverageMeter;
    public FirstTimeHints? firstTimeHints;

    private bool _enabledOnce;
    private SequenceHandle? _cooldown;
    private TweenSequence? _flicker;

    /// <summary>Delayed-call names, so the calls can be found and cancelled.</summary>
    public const string ShakeButtonCall = nameof(ShakeButton);
    public const string ShowCollaBannerCall = nameof(ShowCollaBanner);

    // ---- lifecycle -----------------------------------------------------------------------

    protected override void Awake()
    {
        isTablet = ScreenKind.IsTablet(Runtime.Screen.Width, Runtime.Screen.Height, Runtime.Screen.Dpi);
        GameSession.Of(Runtime).Play.onUnlockPen += NextLevel;
        if (rectTransformNotReadySelectTheme is not null)
        {
            startAnchoredPosition = rectTransformNotReadySelectTheme.anchoredPosition;
            hiddenAnchoredPosition = startAnchoredPosition + new Vector2(0f, 100f);
            notReadySelectThemeFade.slidePanel = rectTransformNotReadySelectTheme;
            notReadySelectThemeFade.startAnchoredPosition = startAnchoredPosition;
            notReadySelectThemeFade.hiddenAnchoredPosition = hiddenAnchoredPosition;
        }
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        InvokeRepeating(ShakeButtonCall, ShakeButton, timeUntilNextShake, timeUntilNextShake);
        SetCooldownSkipLevel();
        Runtime.FindObjectOfType<ThemeManager>()?.ChangeThemeSprites(ThemeManager.ArtSetFor(UserData.current?.currentThemes));
    }

    protected override void OnDestroy() => GameSession.Of(Runtime).Play.onUnlockPen -= NextLevel;

    // ---- top bar -------------------------------------------------------------------------

    /// <summary>Sets the icon and avatar; the encouraging line shows the slogan, or a random start word when it is null or empty.</summary>
    public void SetLevelStart(Sprite? icon, Sprite? avatar, string? textSlogan)
    {
        iconImage.sprite = icon;
        avatarImage.sprite = avatar;
        // Without art the images and their frames would show as blank squares.
        ShowPicture(iconImage, icon is not null);
        ShowPicture(avatarImage, avatar is not null);
        textEncourage.text = string.IsNullOrEmpty(textSlogan) ? RandomStringExtentions.GetRandomStartWords() : textSlogan;
    }

    private static void ShowPicture(Image image, bool show)
    {
        image.Enabled = show;
        if (image.Transform.Parent?.SceneObject.GetComponent<Image>() is { } frame) frame.Enabled = show;
    }

    /// <summary>"LEVEL n" at size 55, or the theme text and "LEVEL n" on two lines at size 40.</summary>
    public void SetTextLevel(int level, string? themeString)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(themeString))
        {
            textLevel.text = "LEVEL " + number;
            textLevel.fontSize = 55;
        }
        else
        {
            textLevel.text = themeString + "\nLEVEL " + number;
            textLevel.fontSize = 40;
        }
    }

    /// <summary>Shows the theme button when <paramref name="isEnable"/>, its not-ready variant otherwise.</summary>
    public void SetEnableButtonTheme(bool isEnable)
    {
        buttonTheme.SceneObject.SetActive(isEnable);
        buttonThemeNotReady.SceneObject.SetActive(!isEnable);
    }

    /// <summary>Hides both the theme button and its not-ready variant.</summary>
    public void DisableButtonTheme()
    {
        buttonTheme.SceneObject.SetActive(false);
        buttonThemeNotReady.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows or hides the pen badge. Showing it starts its flicker: three quick dips of alpha to
    /// 0.1 and back, 0.9 s in all, looped without end, first after 10 s. A new showing replaces
    /// the flicker of the last one, so flickers never pile up; hiding ends it.
    /// </summary>
    public void SetNotificationSkinPen(bool isNewSkin)
    {
        var badge = newPenskinNotification;
        badge.SceneObject.SetActive(isNewSkin);
        _flicker?.Kill();
        _flicker = null;
        if (!isNewSkin) return;
        badge.color = badge.color.WithAlpha(1f);
        var seq = Runtime.Tweens.Sequence();
        for (var i = 0; i < 3; i++)
            seq.Append(badge.TweenFade(flickerIntensity, flickerDuration)).Append(badge.TweenFade(1f, flickerDuration));
        _flicker = seq.SetLoops(-1, LoopType.Restart).SetDelay(10f).SetTarget(badge);
    }

    // ---- colours -------------------------------------------------------------------------

    /// <summary>Stores the three colours and tints the three button faces with them.</summary>
    public void SetColors(Color ca, Color cb, Color cc)
    {
        colorA = ca;
        colorB = cb;
        colorC = cc;
        imageColorButtonA.color = ca;
        imageColorButtonB.color = cb;
        imageColorButtonC.color = cc;
    }

    /// <summary>Activates the colour buttons and fades them in over 0.3 s; they take touches once the fade ends.</summary>
    public void ShowColorButtons()
    {
        var g = colorButtonsCanvasGroup;
        // A hide still fading out would otherwise switch the buttons off after this show.
        g.KillTweens();
        g.SceneObject.SetActive(true);
        g.blocksRaycasts = false;
        g.TweenFade(1f, 0.3f).OnComplete(() => g.blocksRaycasts = true);
    }

    /// <summary>Stops the colour buttons taking touches at once, fades them out over 0.2 s, then deactivates them.</summary>
    public void HideColorButtons()
    {
        var g = colorButtonsCanvasGroup;
        g.KillTweens();
        g.blocksRaycasts = false;
        g.TweenFade(0f, 0.2f).OnComplete(() => g.SceneObject.SetActive(false));
    }

    /// <summary>
    /// Reports colour <paramref name="index"/> (0 <see cref="colorA"/>, 1 <see cref="colorB"/>, any
    /// other <see cref="colorC"/>) with the index as passed, then hides the colour buttons.
    /// </summary>
    public void ChooseColor(int index)
    {
        var color = index == 0 ? colorA : index == 1 ? colorB : colorC;
        OnColorChoosen?.Invoke(color, index);
        HideColorButtons();
    }

    /// <summary>
    /// Shows (fade in over 0.25 s and a scale shake) or hides (at the next tween step) the
    /// region-done control; whatever fade was running on it stops where it stands.
    /// </summary>
    public void SetColorDrawDoneButtonEnabled(bool flag)
    {
        var image = drawColorDoneButton;
        image.KillTweens();
        if (flag)
        {
            image.SceneObject.SetActive(true);
            image.TweenFade(1f, 0.25f);
            // An earlier shake still running would make this one's rest scale a shaken one.
            var t = buttonDone.Transform;
            t.KillTweens();
            t.LocalScale = Vector3.One;
            t.ShakeScale(1.15f, new Vector3(0.2f), 10, 90f, fadeOut: true);
        }
        else
        {
            image.TweenFade(0f, 0f).OnComplete(() => image.SceneObject.SetActive(false));
        }
    }

    /// <summary>Deactivates the region-done control at once.</summary>
    public void HidenButtonDone() => drawColorDoneButton.SceneObject.SetActive(false);

    /// <summary>Invokes <see cref="OnColorDrawDone"/> (bound to the region-done control).</summary>
    public void ColorDrawDone() => OnColorDrawDone?.Invoke();

    // ---- top bar visibility --------------------------------------------------------------

    /// <summary>Fades the top bar out over 0.15 s, then deactivates it.</summary>
    public void HidePlay()
    {
        var g = playTopCanvasGroup;
        g.KillTweens();
        g.TweenFade(0f, 0.15f).OnComplete(() => g.SceneObject.SetActive(false));
    }

    /// <summary>Activates the top bar and fades it in over 0.15 s from whatever alpha it has.</summary>
    public void ShowPlay()
    {
        var g = playTopCanvasGroup;
        g.KillTweens();
        g.SceneObject.SetActive(true);
        g.TweenFade(1f, 0.15f);
    }

    // ---- win panel -----------------------------------------------------------------------

    /// <summary>
    /// Shows the win panel: next or event-next by the player's level (above 90: event), the
    /// gallery or normal button row, a random top tint, jingle and confetti, the upper half fading
    /// in over 0.35 s, the lower half over 0.5 s after 1 s (its buttons are pressable after
    /// 1.5 s), the top background sliding down over 5 s, and the collapsible banner.
    /// </summary>
    public void ShowWin(bool isGallery)
    {
        var level = UserData.current?.level ?? 1;
        var eventNext = level > 90;
        buttonNextEvent.SceneObject.SetActive(eventNext);
        buttonNext.SceneObject.SetActive(!eventNext);

        levelCompletedRoot.SetActive(true);
        buttonGalleryWin.SetActive(isGallery);
        buttonNormalWin.SetActive(!isGallery);

        var rnd = Runtime.Random;
        var r = rnd.Range(0.25f, 1f);
        var g = rnd.Range(0.25f, 1f);
        var b = rnd.Range(0.25f, 1f);
        // Drawn as above, then darkened where needed so "COMPLETED!" in white stays readable.
        topBackgroundImage.color = ReadableColors.UnderWhiteText(new Color(r, g, b, 1f));

        levelCompleteSFX?.Play();
        confettiVFX?.Play();

        var top = levelCompletedTopCanvasGroup;
        top.KillTweens();
        top.blocksRaycasts = false;
        top.alpha = 0f;
        top.TweenFade(1f, 0.35f).OnComplete(() => top.blocksRaycasts = true);
        if (top.Transform.ChildCount > 0)
        {
            var first = top.Transform.GetChild(0);
            first.KillTweens();
            first.LocalScale = Vector3.One;
            first.TweenScale(new Vector3(1f, 1.05f, 1f), 0.7f);
        }

        var bottom = levelCompletedBottomCanvasGroup;
        bottom.KillTweens();
        bottom.blocksRaycasts = false;
        bottom.alpha = 0f;
        bottom.TweenFade(1f, 0.5f).SetDelay(1f).OnComplete(() =>
        {
            ShakeWinButton(buttonNext);
            ShakeWinButton(buttonReplay);
            bottom.blocksRaycasts = true;
        });

        var bg = topBackgroundImage.Transform;
        bg.KillTweens();
        var p = bg.LocalPosition;
        bg.LocalPosition = new Vector3(p.X, 90f, p.Z);
        bg.TweenLocalMoveY(isTablet ? -115f : -190f, 5f).SetEase(Ease.OutCubic);

        AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
    }

    private static void ShakeWinButton(Button button)
    {
        var t = button.Transform;
        t.KillTweens();
        t.LocalScale = Vector3.One;
        t.ShakeScale(1.5f, new Vector3(0.2f), 4, 90f, fadeOut: true);
    }

    /// <summary>Deactivates the win panel and stops its animations, which <see cref="ShowWin"/> starts afresh (nothing when there is no panel).</summary>
    public void HideWin()
    {
        if (levelCompletedRoot is null || levelCompletedRoot.IsDestroyed) return;
        levelCompletedRoot.SetActive(false);
        // A panel hidden before its buttons came in would otherwise shake them unseen in the next level.
        levelCompletedTopCanvasGroup?.KillTweens();
        levelCompletedBottomCanvasGroup?.KillTweens();
        topBackgroundImage?.Transform.KillTweens();
    }

    /// <summary>The pen unlock reveal, offered between the win panel's Next and the next level (set by the scene).</summary>
    public UnlockPenPopup? unlockPenPopup;

    /// <summary>The win panel's Next: the pen unlock reveal first when it has something to show (its closing comes back to <see cref="NextLevel"/>), else <see cref="NextLevel"/> at once.</summary>
    public void NextFromWinPanel()
    {
        if (unlockPenPopup is { IsDestroyed: false } reveal && reveal.OfferAfterWin()) return;
        NextLevel();
    }

    /// <summary>Next on the win panel: <see cref="OnNextLevel"/>, then the panel hides and the top bar shows.</summary>
    public void NextLevel()
    {
        OnNextLevel?.Invoke();
        HideWin();
        ShowPlay();
    }

    /// <summary>Replay on the win panel: <see cref="OnReplayLevel"/>, then the panel hides and the top bar shows.</summary>
    public void ReplayLevel()
    {
        OnReplayLevel?.Invoke();
        HideWin();
        ShowPlay();
    }

    /// <summary>Invokes <see cref="OnChoosenEventButton"/>.</summary>
    public void ChooseEventButton() => OnChoosenEventButton?.Invoke();

    /// <summary>Invokes <see cref="OnChoosenNormalButton"/>.</summary>
    public void ChooseNormalButton() => OnChoosenNormalButton?.Invoke();

    /// <summary>
    /// Done on a finished gallery picture: an interstitial at "Done_Level_Gallery", after which the
    /// current normal level is replayed with the gallery screen open over it.
    /// </summary>
    public void DoneGalleryLevel()
    {
        AdsUtility.ShowInterstitial("Done_Level_Gallery", () =>
        {
            OnReplayLevel?.Invoke();
            HideWin();
            ShowPlay();
            if (galleryPopup is { IsDestroyed: false } popup) popup.Show();
        });
    }

    /// <summary>Schedules <see cref="ShowCollaBanner"/> after <paramref name="timeDelay"/> seconds.</summary>
    public void DelayShowCollaBanner(float timeDelay) => Invoke(ShowCollaBannerCall, ShowCollaBanner, timeDelay);

    /// <summary>Asks for the collapsible banner unless the current level shows the rating prompt.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void ShowCollaBanner()
    {
        var level = UserData.current?.level ?? 1;
        if (RemoteConfigControl.rateLevels?.Contains(level) == true) return;
        AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
    }

    // ---- skip cooldown -------------------------------------------------------------------

    /// <summary>
    /// After a successful skip in this process (<see cref="GameManager.isCooldownSkiplevel"/>) the
    /// skip button is disabled and dimmed for <c>cooldownTime</c> (60 s) with a countdown in whole
    /// seconds. Ignored while a cooldown runs, which keeps its remaining time.
    /// </summary>
    public void SetCooldownSkipLevel()
    {
        if (!GameManager.isCooldownSkiplevel || isCooldown) return;
        buttonSkip.interactable = false;
        imageButtonSkip.color = new Color(1f, 1f, 1f, 50f / 255f);
        isCooldown = true;
        cooldownTextButtonSkip.SceneObject.SetActive(true);
        cooldownTextButtonSkip.text = ((int)cooldownTime).ToString(CultureInfo.InvariantCulture);
        _cooldown = StartSequence(Cooldown());
    }

    private IEnumerator Cooldown()
    {
        var remaining = cooldownTime;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            cooldownTextButtonSkip.text = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        isCooldown = false;
        buttonSkip.interactable = true;
        imageButtonSkip.color = Color.White;
        cooldownTextButtonSkip.SceneObject.SetActive(false);
        _cooldown = null;
    }

    // ---- gallery button shake ------------------------------------------------------------

    /// <summary>Shakes the gallery button's anchored position (every 15 s from the first enabling).</summary>
    public void ShakeButton()
    {
        // Nobody sees a shake while the game is in the background, and each one costs a second of frames.
        if (Runtime.IsPaused) return;
        if (rectTransformGallery is null || rectTransformGallery.SceneObject.IsDestroyed) return;
        // Made once and replayed with a new path: the shake comes back for as long as the HUD lives.
        if (_galleryShake is { IsActive: true } shake) shake.Replay();
        else _galleryShake = rectTransformGallery.ShakeAnchorPos(shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, snapping: false, fadeOut: true)
            .SetAutoKill(false).SetRedrawRate(ShakeRedrawRate);
    }

    private Tween? _galleryShake;

    /// <summary>A 10-unit shake reads as well at this rate as at the display's, for a fraction of the frames on a resting screen.</summary>
    private const int ShakeRedrawRate = 30;

    // ---- themes not ready ----------------------------------------------------------------

    /// <summary>Opens the themes-not-ready notice: fade in and slide down over 0.25 s; it may close once the fade ends.</summary>
    public void OpenPopUpNotReadySelectTheme()
    {
        notReadySelectThemeFade.Open();
        AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
    }

    /// <summary>Closes the notice (fade out and slide up over 0.25 s); ignored while it is still appearing or already closing.</summary>
    public void ClosePopUpNotReadySelectTheme() => notReadySelectThemeFade.Close();
}
