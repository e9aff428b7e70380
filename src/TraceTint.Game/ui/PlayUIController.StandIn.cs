/*
 * Builds the in-level HUD on a canvas and switches its parts on and off as a level goes from its
 * start through colouring to the win panel. Create makes the scene objects and fills the
 * component's references, so the other methods need it to have run first. After that control flows
 * two ways: the owner calls the public methods to fill, show or hide parts, and button clicks run
 * through ChooseColor, ColorDrawDone, NextLevel and the like to callbacks the owner has installed.
 * The colour buttons and the win panel's lower half ignore touches until their fade in has ended.
 */
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY stand-in until the HUD branch lands: the operations and callbacks the game
// controller uses, on a plain layout, with the timings that decide when controls can be pressed.
// Delete this file at merge.

/// <summary>The in-level HUD (stand-in).</summary>
public sealed class PlayUIController : Component
{
    /// <summary>
    /// Written together by SetColors and read by ChooseColor, so the colour reported is the one the
    /// button face shows.
    /// </summary>
    public Color colorA, colorB, colorC;
    /// <summary>
    /// These start as null despite their non-null type; Create assigns them after it has added the
    /// component.
    /// </summary>
    public Image imageColorButtonA = null!, imageColorButtonB = null!, imageColorButtonC = null!;
    public Image drawColorDoneButton = null!;
    public CanvasGroup colorButtonsCanvasGroup = null!;
    /// <summary>
    /// Receives the chosen colour and the index exactly as ChooseColor was given it.
    /// </summary>
    public Action<Color, int>? OnColorChoosen;
    public Action? OnColorDrawDone;
    public CanvasGroup playTopCanvasGroup = null!;
    public Image iconImage = null!, avatarImage = null!;
    public SpriteRef? iconSprite, avatarSprite;
    public Text textLevel = null!, textEncourage = null!;
    public Image newPenskinNotification = null!;
    public SceneObject levelCompletedRoot = null!;
    public CanvasGroup levelCompletedBottomCanvasGroup = null!;
    /// <summary>
    /// ShowWin activates one of these two rows and deactivates the other.
    /// </summary>
    public SceneObject buttonNormalWin = null!, buttonGalleryWin = null!;
    public Button buttonNext = null!, buttonNextEvent = null!, buttonReplay = null!, buttonDone = null!;
    public Button buttonTheme = null!, buttonThemeNotReady = null!, buttonSkip = null!, buttonBackToNormal = null!;
    public Action? OnNextLevel, OnReplayLevel, OnChoosenEventButton, OnChoosenNormalButton;
    /// <summary>
    /// True from the start of a skip cooldown until its 60 s call runs; it stops a second cooldown
    /// from being scheduled meanwhile.
    /// </summary>
    public bool isCooldown;

    public void SetLevelStart(SpriteRef? icon, SpriteRef? avatar, string? textSlogan)
    {
        iconSprite = icon;
        avatarSprite = avatar;
        // A null or empty slogan is replaced by a random start word.
        textEncourage.text = string.IsNullOrEmpty(textSlogan) ? RandomStringExtentions.GetRandomStartWords() : textSlogan;
    }

    /// <summary>
    /// A null or empty theme gives one line, such as "LEVEL 12" at size 55. With the theme "Sea"
    /// the text is "Sea" above "LEVEL 12" at size 40, because two lines must share the same label.
    /// </summary>
    public void SetTextLevel(int level, string? themeString)
    {
        if (string.IsNullOrEmpty(themeString)) { textLevel.text = "LEVEL " + level; textLevel.fontSize = 55; }
        else { textLevel.text = themeString + "\nLEVEL " + level; textLevel.fontSize = 40; }
    }

    public void SetEnableButtonTheme(bool isEnable)
    {
        buttonTheme.SceneObject.SetActive(isEnable);
        buttonThemeNotReady.SceneObject.SetActive(!isEnable);
    }

    /// <summary>
    /// The third state beside the two of SetEnableButtonTheme: neither variant shows, until that
    /// method is called again and brings one back.
    /// </summary>
    public void DisableButtonTheme()
    {
        buttonTheme.SceneObject.SetActive(false);
        buttonThemeNotReady.SceneObject.SetActive(false);
    }

    public void SetNotificationSkinPen(bool isNewSkin) => newPenskinNotification.SceneObject.SetActive(isNewSkin);

    public void SetColors(Color ca, Color cb, Color cc)
    {
        colorA = ca; colorB = cb; colorC = cc;
        imageColorButtonA.color = ca; imageColorButtonB.color = cb; imageColorButtonC.color = cc;
    }

    public void ShowColorButtons()
    {
        // A hide still fading would otherwise finish later and deactivate the buttons that are
        // being shown here.
        colorButtonsCanvasGroup.KillTweens();
        colorButtonsCanvasGroup.SceneObject.SetActive(true);
        // Touches stay blocked for the 0.3 s of the fade, and only its completion lets them
        // through.
        colorButtonsCanvasGroup.blocksRaycasts = false;
        colorButtonsCanvasGroup.TweenFade(1f, 0.3f).SetOwner(this).OnComplete(() => colorButtonsCanvasGroup.blocksRaycasts = true);
    }

    public void HideColorButtons()
    {
        colorButtonsCanvasGroup.KillTweens();
        // Blocked before the fade starts, so a second colour cannot be picked during the 0.2 s in
        // which the buttons are still visible.
        colorButtonsCanvasGroup.blocksRaycasts = false;
        // Deactivation waits for the end of the fade, since an inactive group would vanish at
        // once.
        colorButtonsCanvasGroup.TweenFade(0f, 0.2f).SetOwner(this).OnComplete(() => colorButtonsCanvasGroup.SceneObject.SetActive(false));
    }

    public void SetColorDrawDoneButtonEnabled(bool flag) => drawColorDoneButton.SceneObject.SetActive(flag);

    public void HidenButtonDone() => drawColorDoneButton.SceneObject.SetActive(false);

    public void HidePlay() => playTopCanvasGroup.SceneObject.SetActive(false);

    public void ShowPlay() => playTopCanvasGroup.SceneObject.SetActive(true);

    public void ShowWin(bool isGallery)
    {
        // Without loaded user data the level counts as 1, which selects the ordinary Next button.
        var level = UserData.current?.level ?? 1;
        // The two conditions are exact opposites, so one Next button shows: level 90 still gets
        // buttonNext, level 91 gets buttonNextEvent.
        buttonNextEvent.SceneObject.SetActive(level > 90);
        buttonNext.SceneObject.SetActive(level <= 90);
        levelCompletedRoot.SetActive(true);
        buttonGalleryWin.SetActive(isGallery);
        buttonNormalWin.SetActive(!isGallery);
        // Ends a fade left from an earlier showing before alpha and touch blocking are reset, so
        // that it cannot unblock the buttons early.
        levelCompletedBottomCanvasGroup.KillTweens();
        levelCompletedBottomCanvasGroup.blocksRaycasts = false;
        levelCompletedBottomCanvasGroup.alpha = 0f;
        // The fade waits 1 s and lasts 0.5 s, so the buttons can be pressed about 1.5 s after the
        // panel appears.
        levelCompletedBottomCanvasGroup.TweenFade(1f, 0.5f).SetDelay(1f).SetOwner(this)
            .OnComplete(() => levelCompletedBottomCanvasGroup.blocksRaycasts = true);
    }

    public void HideWin() => levelCompletedRoot?.SetActive(false);

    public void SetCooldownSkipLevel()
    {
        // Does nothing unless the game has flagged a skip cooldown. A call during a running
        // cooldown also returns here, so one made after 20 s leaves the remaining 40 s as they
        // are.
        if (!GameManager.isCooldownSkiplevel || isCooldown) return;
        isCooldown = true;
        buttonSkip.interactable = false;
        Invoke("SkipCooldown", () => { isCooldown = false; buttonSkip.interactable = true; }, 60f);
    }

    public void ChooseColor(int index)
    {
        // Index 0 gives colorA, 1 gives colorB and any other value colorC; there is no range
        // check.
        var c = index == 0 ? colorA : index == 1 ? colorB : colorC;
        // The callback runs before the buttons hide, so a ShowColorButtons call made inside it is
        // undone by the hide that follows.
        OnColorChoosen?.Invoke(c, index);
        HideColorButtons();
    }

    public void ColorDrawDone() => OnColorDrawDone?.Invoke();

    /// <summary>
    /// The callback runs first, while the win panel is still active; the panel then hides and the
    /// top bar returns even when no callback is set.
    /// </summary>
    public void NextLevel() { OnNextLevel?.Invoke(); HideWin(); ShowPlay(); }

    public void ReplayLevel() { OnReplayLevel?.Invoke(); HideWin(); ShowPlay(); }

    public void ChooseEventButton() => OnChoosenEventButton?.Invoke();

    public void ChooseNormalButton() => OnChoosenNormalButton?.Invoke();

    // ---- layout ------------------------------------------------------------------------

    /// <summary>The HUD on <paramref name="canvas"/>: top bar, colour buttons, done, skip, theme, win panel.</summary>
    public static PlayUIController Create(Transform canvas)
    {
        var root = UIObjects.Create("PlayUI", canvas).Stretch();
        // Added before its children exist, because the click handlers made below capture this
        // instance.
        var hud = root.Add<PlayUIController>();

        var top = UIObjects.Create("PlayTop", root).Anchor(new Vector2(0.5f, 1f), new Vector2(1080, 260));
        hud.playTopCanvasGroup = top.Add<CanvasGroup>();
        hud.textLevel = Label(top, "TextLevel", new Vector2(0, -60), 55);
        hud.textEncourage = Label(top, "TextEncourage", new Vector2(0, -170), 40);
        hud.iconImage = Picture(top, "Icon", new Vector2(-420, -130), new Vector2(120, 120));
        hud.avatarImage = Picture(top, "Avatar", new Vector2(420, -130), new Vector2(120, 120));

        hud.buttonSkip = ButtonAt(root, "ButtonSkip", new Vector2(1f, 1f), new Vector2(-90, -330), new Vector2(140, 100), hud, _ => { });
        hud.buttonTheme = ButtonAt(root, "ButtonTheme", new Vector2(0f, 1f), new Vector2(90, -330), new Vector2(140, 100), hud, _ => { });
        // Shares the place and size of buttonTheme, as SetEnableButtonTheme shows only one of the
        // two at a time.
        hud.buttonThemeNotReady = ButtonAt(root, "ButtonThemeNotReady", new Vector2(0f, 1f), new Vector2(90, -330), new Vector2(140, 100), hud, _ => { });
        hud.buttonBackToNormal = ButtonAt(root, "ButtonBackToNormal", new Vector2(0f, 1f), new Vector2(90, -450), new Vector2(140, 100), hud, h => h.ChooseNormalButton());
        var badge = UIObjects.Create("NewPenSkin", root).Anchor(new Vector2(0f, 1f), new Vector2(30, 30), new Vector2(150, -300));
        hud.newPenskinNotification = badge.Add<Image>();
        hud.newPenskinNotification.raycastTarget = false;

        var colors = UIObjects.Create("ColorButtons", root).Anchor(new Vector2(0.5f, 0f), new Vector2(720, 200), new Vector2(0, 160));
        hud.colorButtonsCanvasGroup = colors.Add<CanvasGroup>();
        // Centres at -240, 0 and 240 with a width of 180 leave gaps of 60, and the row spans -330
        // to 330 inside its 720-wide group. The indexes 0, 1 and 2 must match the order in
        // ChooseColor.
        hud.imageColorButtonA = ButtonAt(colors, "ColorA", new Vector2(0.5f, 0.5f), new Vector2(-240, 0), new Vector2(180, 180), hud, h => h.ChooseColor(0)).GetComponent<Image>()!;
        hud.imageColorButtonB = ButtonAt(colors, "ColorB", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(180, 180), hud, h => h.ChooseColor(1)).GetComponent<Image>()!;
        hud.imageColorButtonC = ButtonAt(colors, "ColorC", new Vector2(0.5f, 0.5f), new Vector2(240, 0), new Vector2(180, 180), hud, h => h.ChooseColor(2)).GetComponent<Image>()!;
        colors.SceneObject.SetActive(false);

        hud.buttonDone = ButtonAt(root, "ButtonDone", new Vector2(1f, 0f), new Vector2(-130, 420), new Vector2(200, 140), hud, h => h.ColorDrawDone());
        // This is the image on the button's own object, so activating or deactivating it does the
        // same to buttonDone.
        hud.drawColorDoneButton = hud.buttonDone.GetComponent<Image>()!;
        hud.buttonDone.SceneObject.SetActive(false);

        var win = UIObjects.Create("LevelCompleted", root).Stretch();
        hud.levelCompletedRoot = win.SceneObject;
        var bottom = UIObjects.Create("Bottom", win).Anchor(new Vector2(0.5f, 0f), new Vector2(1080, 400));
        hud.levelCompletedBottomCanvasGroup = bottom.Add<CanvasGroup>();
        var normalRow = UIObjects.Create("ButtonNormalWin", bottom).Stretch();
        hud.buttonNormalWin = normalRow.SceneObject;
        hud.buttonNext = ButtonAt(normalRow, "ButtonNext", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(420, 140), hud, h => h.NextLevel());
        // Lies exactly over buttonNext; ShowWin keeps one of them inactive.
        hud.buttonNextEvent = ButtonAt(normalRow, "ButtonNextEvent", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(420, 140), hud, h => h.ChooseEventButton());
        hud.buttonReplay = ButtonAt(normalRow, "ButtonReplay", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(300, 110), hud, h => h.ReplayLevel());
        var galleryRow = UIObjects.Create("ButtonGalleryWin", bottom).Stretch();
        hud.buttonGalleryWin = galleryRow.SceneObject;
        // The panel starts hidden and waits for ShowWin, which also picks the row and the Next
        // button.
        win.SceneObject.SetActive(false);
        return hud;
    }

    private static Text Label(RectTransform parent, string name, Vector2 pos, int size)
    {
        var t = UIObjects.Create(name, parent).Anchor(new Vector2(0.5f, 1f), new Vector2(800, 90), pos).Add<Text>();
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        // The text takes no touches itself, so it cannot block a control it overlaps.
        t.raycastTarget = false;
        t.color = Color.Black;
        return t;
    }

    private static Image Picture(RectTransform parent, string name, Vector2 pos, Vector2 size)
    {
        var i = UIObjects.Create(name, parent).Anchor(new Vector2(0.5f, 1f), size, pos).Add<Image>();
        i.raycastTarget = false;
        return i;
    }

    /// <summary>
    /// Adds an Image as the button's face, which Create relies on when it fetches that component
    /// back for the colour and done buttons.
    /// </summary>
    private static Button ButtonAt(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, PlayUIController hud, Action<PlayUIController> click)
    {
        var rt = UIObjects.Create(name, parent).Anchor(anchor, size, pos);
        rt.Add<Image>();
        var b = rt.Add<Button>();
        // The action gets the HUD at click time and reads its callbacks then, so callbacks may be
        // installed or replaced after Create has returned.
        b.onClick.AddListener(() => click(hud));
        return b;
    }
}
