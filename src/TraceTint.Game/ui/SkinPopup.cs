using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// One entry of the pen skin screen: the pen's picture with its badges — the selection frame and
/// tick, the level lock with its level number, the video lock with its video icon, and a "NEW"
/// tag on a pen whose level was just passed and which the HUD's badge announces. A tap on the
/// level lock selects nothing but shakes the entry and names the level to pass; a pen a video
/// unlocked here gets the pen unlock reveal.
/// </summary>
public sealed class PencilSkin : Component
{
    public Image imagePen = null!;
    public SceneObject unlockLevel = null!;
    public SceneObject unlockAds = null!;
    public SceneObject selectedImage = null!;
    public Button button = null!;
    public SceneObject adsImange = null!;
    public Action? OnReloaded;
    public SceneObject selectedIcon = null!;
    public Text TextUnlock = null!;
    public SceneObject newBadge = null!;
    public string idPen = "";
    public bool isUnlocked;

    /// <summary>Runs with the pen after a video unlocked it here (the screen shows the unlock reveal).</summary>
    public Action<PenSkinItem>? OnUnlockedByVideo;

    /// <summary>The level to pass while the entry shows its level lock; 0 otherwise.</summary>
    public int lockLevel { get; private set; }

    private PenSkinItem? _item;

    /// <summary>Asks for a rewarded video; the screen sets it (the ad facade in the game).</summary>
    public Action<string, Action?, Action?> showRewarded = AdsUtility.ShowRewarded;

    private string _pictureFor = "";

    private static UserData User => UserData.current ?? throw new InvalidOperationException("the player record is not loaded");

    /// <summary>Fills the entry from <paramref name="penSkinItem"/>: picture, badges and whether a tap selects it.</summary>
    public void Init(PenSkinItem penSkinItem, bool isUnlocked, bool isSelected)
    {
        idPen = penSkinItem.idPen;
        _item = penSkinItem;
        ShowPicture(penSkinItem.mainPicture);
        button.interactable = true;
        newBadge.SetActive(false);
        lockLevel = 0;
        var level = User.level;

        if (isSelected)
        {
            Look(selected: true);
        }
        else if (penSkinItem.isLockByLevel && penSkinItem.levelCompleteToUnlock >= level)
        {
            Look(levelLock: true);
            TextUnlock.text = penSkinItem.levelCompleteToUnlock.ToString(CultureInfo.InvariantCulture);
            button.interactable = false;
            lockLevel = penSkinItem.levelCompleteToUnlock;
        }
        else if (penSkinItem.isLockByLevel && !isUnlocked)
        {
            Look(video: true);
            TextUnlock.text = "";
            // The pen of the band just passed is what the HUD's badge announces.
            newBadge.SetActive(User.isNotifySkin && penSkinItem.levelCompleteToUnlock == (level - 1) / 10 * 10);
        }
        else if (penSkinItem.isLockByLevel || isUnlocked || !penSkinItem.isLockByAds)
        {
            // A level count without either lock flag is a free pen: nothing says how else to earn it.
            Look();
            this.isUnlocked = true;
        }
        else
        {
            Look(video: true);
        }
    }

    private void Look(bool selected = false, bool levelLock = false, bool video = false)
    {
        selectedImage.SetActive(selected);
        selectedIcon.SetActive(selected);
        unlockLevel.SetActive(levelLock);
        unlockAds.SetActive(video);
        adsImange.SetActive(video);
    }

    private void ShowPicture(SpriteRef? art)
    {
        if (art is null) { imagePen.Enabled = false; return; }
        if (string.Equals(_pictureFor, art.path, StringComparison.Ordinal)) return;
        _pictureFor = art.path;
        var path = art.path;
        UISprites.Request(path, Runtime, sprite =>
        {
            if (IsDestroyed || !string.Equals(_pictureFor, path, StringComparison.Ordinal)) return;
            imagePen.sprite = sprite;
            imagePen.Enabled = sprite is not null;
        });
    }

    /// <summary>A tap: selects an unlocked pen, asks for a video on a video-locked one, else nothing.</summary>
    public void OnClickButton()
    {
        var user = User;
        if (isUnlocked)
        {
            user.idCurrentPen = idPen;
            UserData.Save();
            selectedImage.SetActive(true);
            selectedIcon.SetActive(true);
            OnReloaded?.Invoke();
            StatExtension.NotifyEventChoosePen();
            return;
        }
        if (unlockLevel.ActiveSelf || !unlockAds.ActiveSelf) return;
        var id = idPen;
        var item = _item;
        showRewarded(SkinPopup.RewardedPlacement, () =>
        {
            if (IsDestroyed) return;
            if (user.skinPenDatas.FirstOrDefault(d => string.Equals(d.idPen, id, StringComparison.Ordinal)) is { } record) record.isUnlocked = true;
            user.idCurrentPen = id;
            UserData.Save();
            unlockAds.SetActive(false);
            OnReloaded?.Invoke();
            StatExtension.NotifyEventChoosePen();
            if (item is not null) OnUnlockedByVideo?.Invoke(item);
        }, null);
    }

    /// <summary>What a tap on a pen locked by level says.</summary>
    public static string LockedMessage(int level) => $"Pass level {level.ToString(CultureInfo.InvariantCulture)} to unlock this pen";

    /// <summary>
    /// A tap on the level lock (the entry's own button takes none): the entry shakes, the level on
    /// its lock flashes and a notice names the level to pass. The selection stays as it was.
    /// </summary>
    public void OnLockedTap()
    {
        if (lockLevel <= 0) return;
        var face = (RectTransform)Transform;
        face.KillTweens(complete: true);
        face.ShakeAnchorPos(0.45f, 16f, 14, 90f);
        TextUnlock.KillTweens();
        TextUnlock.color = UIKit.Accent;
        TextUnlock.TweenColor(Color.White, 0.6f).SetDelay(0.6f);
        AdNotice.Show(LockedMessage(lockLevel));
    }
}

/// <summary>
/// The pen skin screen: every pen of the catalogue as a <see cref="PencilSkin"/> entry in a
/// scrolling list, opened from the HUD's pen button with the full list-screen opening. Selecting
/// a pen stores it, saves and raises the pen-chosen notification (the game controller swaps the
/// pencil at once). Closing turns the HUD's pen badge off. The entries are built the first time
/// the screen opens with the catalogue loaded, one per template.
/// </summary>
public sealed class SkinPopup : Component, ILevelScreen
{
    public const string RewardedPlacement = "rewarded_unlock_skin_pen";

    public CanvasGroup canvasGroup = null!;
    public CanvasGroup penSetCanvasGroup = null!;
    public RectTransform rectTransform = null!;

    /// <summary>The pen templates; taken from the loaded catalogue when not set.</summary>
    public LevelGalleryUICollection? levelGalleryUICollection;
    public List<PencilSkin> pencils = new();
    public Vector2 startAnchoredPosition, hiddenAnchoredPosition;
    public Action? OnClosePopup;

    public void Connect(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        OnClosePopup = script.OnSkinPopupClosed;
    }
    public RectTransform contentViewport = null!;
    public Image topBackgroundImage = null!;
    public Image returnButtonImage = null!;
    public Text screenTitleImage = null!;

    public ListScreenParts parts = null!;
    public UIList<PencilSkin>? list;

    /// <summary>Asks for a rewarded video (the ad facade in the game; tests answer it themselves).</summary>
    public Action<string, Action?, Action?> showRewarded = AdsUtility.ShowRewarded;

    /// <summary>The pen unlock reveal, shown over the screen for a pen a video has just unlocked (set by the scene).</summary>
    public UnlockPenPopup? unlockPenPopup;

    public bool canClose => parts.Fade.canClose;

    private bool _enabledOnce;

    private static UserData User => UserData.current ?? throw new InvalidOperationException("the player record is not loaded");

    /// <summary>Builds the screen, inactive, on <paramref name="canvas"/>.</summary>
    public static SkinPopup Create(RectTransform canvas)
    {
        var parts = UIKit.ListScreen(canvas, "SkinPopup", "PENS");
        var popup = new SkinPopup
        {
            parts = parts,
            canvasGroup = parts.Fade.canvasGroup,
            penSetCanvasGroup = parts.ListGroup,
            rectTransform = parts.Panel,
            topBackgroundImage = parts.Header,
            returnButtonImage = parts.Back.GetComponent<Image>()!,
            screenTitleImage = parts.Title,
            startAnchoredPosition = parts.Opening.startAnchoredPosition,
            hiddenAnchoredPosition = parts.Opening.hiddenAnchoredPosition,
        };
        parts.Back.onClick.AddListener(popup.Close);
        parts.Root.SceneObject.AddComponent(popup);
        return popup;
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        var user = User;
        if (user.unlockSkinIndex > 0 && user.skinPenDatas.Count >= 2)
            for (var i = 0; i < user.skinPenDatas.Count / 2; i++) user.skinPenDatas[i].isUnlocked = true;
    }

    private PenSkinItem[] Items => (levelGalleryUICollection ??= PlayScene.Catalogue?.levelGalleryUICollection)?.penSkinItems ?? [];

    private void BuildEntries()
    {
        if (list is not null || Items.Length == 0) return;
        list = UIKit.List(parts.ListArea, Items, new ListGrid(0, new Vector2(300f, 360f), 28f, 36f), (_, _, cell) => BuildEntry(cell));
        contentViewport = list.content;
        pencils = list.entries.ToList();
        foreach (var p in pencils)
        {
            p.OnReloaded = InitSkinPopup;
            p.showRewarded = (placement, ok, fail) => showRewarded(placement, ok, fail);
            p.OnUnlockedByVideo = pen => unlockPenPopup?.ShowUnlocked(pen);
        }
    }

    private const float LockTop = 75f, LockIconSize = 110f, LockToWord = 90f, WordToNumber = 60f;
    private static readonly Vector2 LevelWordSize = new(280f, 50f), LevelNumberSize = new(280f, 80f);

    private static PencilSkin BuildEntry(RectTransform cell)
    {
        var size = cell.sizeDelta;
        var frame = UIKit.Panel(cell, "Selected", UIKit.Centre, Vector2.Zero, size + new Vector2(20f, 20f), UISprites.RoundedRect, UIKit.Go);
        frame.raycastTarget = false;
        var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, size, UISprites.RoundedRect, Color.White);
        var button = face.rectTransform.Add<Button>();
        button.transition = SelectionTransition.Scale;
        var picture = UIKit.Picture(face.rectTransform, "Pen", new Vector2(230f, 230f));
        picture.rectTransform.anchoredPosition = new Vector2(0f, 20f);

        var tick = UIKit.Panel(face.rectTransform, "SelectedIcon", UIKit.TopRight, new Vector2(-10f, -10f), new Vector2(70f, 70f), UISprites.Circle, UIKit.Go);
        tick.raycastTarget = false;
        UIKit.Label(tick.rectTransform, "Tick", Vector2.Zero, new Vector2(70f, 70f), 30, Color.White, FontStyle.Bold).text = "ON";

        // The lock takes the taps the entry's button, not interactable while it shows, would not.
        var levelLock = UIKit.Panel(face.rectTransform, "UnlockLevel", UIKit.Centre, Vector2.Zero, size, UISprites.RoundedRect, UIKit.Ink.WithAlpha(0.72f));
        var lockButton = levelLock.rectTransform.Add<Button>();
        lockButton.transition = SelectionTransition.None;
        var lockArt = UISprites.Icon("lock");
        // The lock over "LEVEL" over the level that unlocks the pen, from the top; distances centre to centre.
        var lockColumn = levelLock.rectTransform.Add<FlowLayout>();
        lockColumn.childAlignment = TextAnchor.UpperCenter;
        lockColumn.padding = new Insets(0f, LockTop, 0f, 0f);
        var lockIcon = UIKit.Picture(levelLock.rectTransform, "Lock", new Vector2(LockIconSize));
        lockIcon.sprite = lockArt;
        lockIcon.Enabled = lockArt is not null;
        var word = UIKit.Label(levelLock.rectTransform, "LevelWord", Vector2.Zero, LevelWordSize, 34, Color.White, FontStyle.Bold);
        word.text = "LEVEL";
        UIKit.Below(word.rectTransform, lockIcon.rectTransform, LockToWord);
        var number = UIKit.Label(levelLock.rectTransform, "TextUnlock", Vector2.Zero, LevelNumberSize, 64, Color.White, FontStyle.Bold);
        UIKit.Below(number.rectTransform, word.rectTransform, WordToNumber);
        lockColumn.Apply();

        var (adsPill, _) = UIKit.PillButton(face.rectTransform, "UnlockAds", UIKit.BottomCentre, new Vector2(0f, 14f), new Vector2(250f, 80f), "unlock", "UNLOCK", UIKit.Accent);
        adsPill.interactable = false;
        adsPill.disabledColor = Color.White;
        adsPill.GetComponent<Image>()!.raycastTarget = false;
        var videoArt = UISprites.Icon("video");
        var video = UIKit.Panel(face.rectTransform, "AdsImage", UIKit.TopLeft, new Vector2(10f, -10f), new Vector2(76f, 76f), videoArt ?? UISprites.Circle, videoArt is null ? UIKit.Alert : Color.White);
        video.raycastTarget = false;

        var fresh = UIKit.Panel(face.rectTransform, "New", UIKit.TopRight, new Vector2(-8f, -8f), new Vector2(110f, 56f), UISprites.Pill, UIKit.Alert);
        fresh.raycastTarget = false;
        UIKit.Label(fresh.rectTransform, "Text", Vector2.Zero, new Vector2(110f, 56f), 30, Color.White, FontStyle.Bold).text = "NEW";

        var entry = face.SceneObject.AddComponent(new PencilSkin
        {
            imagePen = picture,
            unlockLevel = levelLock.SceneObject,
            unlockAds = adsPill.SceneObject,
            selectedImage = frame.SceneObject,
            button = button,
            adsImange = video.SceneObject,
            selectedIcon = tick.SceneObject,
            TextUnlock = number,
            newBadge = fresh.SceneObject,
        });
        button.onClick.AddListener(entry.OnClickButton);
        lockButton.onClick.AddListener(entry.OnLockedTap);
        return entry;
    }

    /// <summary>Makes sure every pen has a record, saves, and refills every entry.</summary>
    public void InitSkinPopup()
    {
        var user = User;
        var items = Items;
        foreach (var item in items)
            if (!user.skinPenDatas.Any(d => string.Equals(d.idPen, item.idPen, StringComparison.Ordinal)))
                user.skinPenDatas.Add(new SkinPenData { idPen = item.idPen, isUnlocked = false });
        UserData.Save();
        for (var i = 0; i < pencils.Count && i < items.Length; i++)
        {
            var item = items[i];
            var unlocked = user.skinPenDatas.FirstOrDefault(d => string.Equals(d.idPen, item.idPen, StringComparison.Ordinal))?.isUnlocked ?? false;
            pencils[i].Init(item, unlocked, string.Equals(user.idCurrentPen, item.idPen, StringComparison.Ordinal));
        }
    }

    /// <summary>Opens the screen at the top of its list with the full list-screen opening and asks for the collapsible banner.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        BuildEntries();
        list?.ScrollToTop();
        InitSkinPopup();
        parts.Opening.Play(ListOpeningSteps.All);
        AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
    }

    /// <summary>Closes the screen once its opening has ended; the pen badge goes off at once.</summary>
    public void Close()
    {
        if (!canClose) return;
        if (!parts.Fade.Close()) return;
        User.isNotifySkin = false;
        OnClosePopup?.Invoke();
    }
}
