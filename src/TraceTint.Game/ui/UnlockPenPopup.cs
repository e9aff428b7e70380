using System.Collections;
using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The pen unlock reveal: progress towards the band's reward pen (bands of ten levels, the pen
/// whose <c>levelCompleteToUnlock</c> is the band's upper end). The pen picture fills from its tip
/// along its length by one tenth per level of the band, a bar fills with it and a percentage
/// counts up; on the band's last level a button unlocks and selects the pen for a rewarded video.
///
/// It opens after a win, on the way from the win panel's Next to the next level, while the band
/// pen is still locked (<see cref="OfferAfterWin"/>); closing it then raises the unlock-closed
/// notification, which the HUD turns into Next. Opened any other way (<see cref="InitUnlockPenPopup"/>,
/// or <see cref="ShowUnlocked"/> for a pen a video unlocked on the pen skin screen) closing raises
/// nothing, so no level is skipped. Past the last band pen nothing is offered.
/// </summary>
public sealed class UnlockPenPopup : Component
{
    public Text numberText = null!;
    public int currentNumber;
    public Image penImange = null!;
    public Image penBackgroundImange = null!;
    public Image progressImange = null!;
    public AudioSource? popSFX;
    public CanvasGroup canvasGroup = null!;
    public Button buttonGet = null!;
    public Button buttonNext = null!;
    public ParticleSystemGroup? confettiVFX;
    public Image topBackground = null!;

    /// <summary>The header's words: the next pen of the band, or a pen just unlocked.</summary>
    public Text? heading;
    public const string NextPenHeading = "NEXT PEN", NewPenHeading = "NEW PEN";

    /// <summary>The pen templates; taken from the loaded catalogue when not set.</summary>
    public LevelGalleryUICollection? levelGalleryUICollection;
    public CanvasGroup notiPanel = null!;
    public PenSkinItem penSkinItem = new();
    public string level1 = "414141", level2 = "6D6D6D", level3 = "8C8C8C", level4 = "B3B3B3", level5 = "FFFFFF";
    public Color newColor;

    public PopupParts parts = null!;

    /// <summary>Asks for a rewarded video (the ad facade in the game; tests answer it themselves).</summary>
    public Action<string, Action?, Action?> showRewarded = AdsUtility.ShowRewarded;

    /// <summary>Opened from the win panel: closing goes on to the next level.</summary>
    public bool openedFromWinPanel { get; private set; }

    public bool canClose => parts.Fade.canClose;

    /// <summary>The percentage the last count ends at (the reveal's target × 10).</summary>
    public int countTarget { get; private set; }

    private SequenceHandle? _count;

    private static UserData User => UserData.current ?? throw new InvalidOperationException("the player record is not loaded");

    private PenSkinItem[] Items => (levelGalleryUICollection ??= PlayScene.Catalogue?.levelGalleryUICollection)?.penSkinItems ?? [];

    /// <summary>The level of the last band pen (the highest band end any template carries); 0 when there is none.</summary>
    public static int LastBandLevel(IEnumerable<PenSkinItem> items) =>
        items.Where(p => p.levelCompleteToUnlock > 0 && p.levelCompleteToUnlock % 10 == 0).Select(p => p.levelCompleteToUnlock).DefaultIfEmpty(0).Max();

    /// <summary>The reward pen of <paramref name="level"/>'s band, or null past the last band pen or when the band has none.</summary>
    public static PenSkinItem? BandPen(IEnumerable<PenSkinItem> items, int level)
    {
        var list = items as IReadOnlyList<PenSkinItem> ?? items.ToList();
        if (level < 1 || level > LastBandLevel(list)) return null;
        var end = ((level - 1) / 10 + 1) * 10;
        return list.FirstOrDefault(p => p.levelCompleteToUnlock == end);
    }

    private static readonly Vector2 PanelSize = new(920f, 1400f);

    /// <summary>The band across the top that slides down as the popup opens, from its rest above the panel.</summary>
    private const float BandInset = 60f, BandHeight = 170f, BandRestY = 90f, HeadingHeight = 120f;

    // The reveal from the top: the percentage, the pen (its shadow under it), the progress; distances centre to centre.
    private const float NumberTop = 285f;
    private static readonly Vector2 NumberSize = new(600f, 170f);
    private static readonly Vector2 PenSize = new(1300f, 1300f * 80f / 300f);
    private const float NumberToPen = 250f, PenToProgress = 210f;
    private static readonly Vector2 ProgressSize = new(700f, 56f);

    // The actions from the bottom: next, and above it the video offer or, in its place, the unlocked notice.
    private const float ActionsBottom = 70f, ActionsGap = 40f;
    private static readonly Vector2 NextSize = new(460f, 140f);
    private static readonly Vector2 GetSize = new(560f, 150f);
    private static readonly Vector2 NoticeSize = new(800f, 150f);

    /// <summary>Builds the popup, inactive, on <paramref name="canvas"/>.</summary>
    public static UnlockPenPopup Create(RectTransform canvas, AudioSource? pop)
    {
        var parts = UIKit.Popup(canvas, "UnlockPenPopup", PanelSize, "");
        var panel = parts.Panel;

        var band = UIKit.Panel(panel, "TopBackground", UIKit.TopCentre, new Vector2(0f, BandRestY), new Vector2(PanelSize.X - BandInset, BandHeight), UISprites.RoundedRect, UIKit.Calm);
        band.rectTransform.pivot = UIKit.Centre;
        band.raycastTarget = false;
        band.Transform.SetSiblingIndex(0);
        band.SceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var heading = UIKit.Label(band.rectTransform, "Heading", Vector2.Zero, new Vector2(PanelSize.X - 2f * BandInset, HeadingHeight), 62, Color.White, FontStyle.Bold);
        heading.text = NextPenHeading;

        var column = UIKit.ContentColumn(parts, NumberTop);
        var number = UIKit.Label(panel, "NumberText", Vector2.Zero, NumberSize, 130, UIKit.Ink, FontStyle.Bold);
        number.text = PercentText.Of(0);

        var penArt = UIKit.Below(UIObjects.Create("PenArt", panel).Anchor(UIKit.Centre, PenSize), number.rectTransform, NumberToPen);
        var whole = UIKit.Picture(penArt, "PenBackground", PenSize);
        whole.color = new Color(0.2f, 0.2f, 0.25f, 0.22f);
        var pen = UIKit.Picture(penArt, "Pen", PenSize);
        // From the tip (the art's left end) along the pen.
        pen.type = ImageType.Filled;
        pen.fillMethod = FillMethod.Horizontal;
        pen.fillOrigin = 0;

        var track = UIKit.Panel(panel, "ProgressTrack", UIKit.Centre, Vector2.Zero, ProgressSize, UISprites.Pill, new Color(0.88f, 0.88f, 0.9f));
        UIKit.Below(track.rectTransform, penArt, PenToProgress);
        track.raycastTarget = false;
        var bar = UIKit.Panel(track.rectTransform, "Progress", UIKit.Centre, Vector2.Zero, ProgressSize, UISprites.Pill, UIKit.Go);
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        bar.fillAmount = 0f;

        column.Apply();

        var actions = UIObjects.Create("Actions", panel).Stretch();
        actions.SceneObject.AddComponent(new LayoutElement { ignoreLayout = true });
        var stack = actions.Add<FlowLayout>();
        stack.childAlignment = TextAnchor.LowerCenter;
        stack.spacing = ActionsGap;
        stack.padding = new Insets(0f, 0f, 0f, ActionsBottom);
        var offer = UIObjects.Create("Offer", actions).Anchor(UIKit.Centre, NoticeSize);
        var (get, _) = UIKit.PillButton(offer, "ButtonGet", UIKit.Centre, Vector2.Zero, GetSize, "video", "GET PEN", UIKit.Accent);
        var (next, _) = UIKit.PillButton(actions, "ButtonNext", UIKit.Centre, Vector2.Zero, NextSize, "next", "NEXT", UIKit.Go);

        var notice = UIObjects.Create("NotiPanel", offer).Anchor(UIKit.Centre, NoticeSize);
        var noticeGroup = notice.Add<CanvasGroup>();
        UIKit.Label(notice, "Text", Vector2.Zero, NoticeSize, 56, UIKit.Go, FontStyle.Bold).text = "NEW PEN UNLOCKED!";
        notice.SceneObject.SetActive(false);
        stack.Apply();

        var confetti = ParticleEffects.CreateConfetti(parts.Root);

        var popup = new UnlockPenPopup
        {
            parts = parts,
            canvasGroup = parts.Fade.canvasGroup,
            numberText = number,
            penImange = pen,
            penBackgroundImange = whole,
            progressImange = bar,
            popSFX = pop,
            buttonGet = get,
            buttonNext = next,
            confettiVFX = confetti,
            topBackground = band,
            heading = heading,
            notiPanel = noticeGroup,
        };
        parts.Close.onClick.RemoveAllListeners();
        parts.Close.onClick.AddListener(popup.Close);
        next.onClick.AddListener(popup.Close);
        get.onClick.AddListener(popup.GetPenByReward);
        parts.Scope.cancel = next;
        parts.Root.SceneObject.AddComponent(popup);
        return popup;
    }

    /// <summary>
    /// After a win, from the win panel's Next: opens the reveal when the player's level has a band
    /// pen that is still locked, and returns true (closing it goes on to the next level); otherwise
    /// returns false and the caller goes on at once.
    /// </summary>
    public bool OfferAfterWin()
    {
        var user = User;
        if (BandPen(Items, user.level) is not { } pen) return false;
        if (user.skinPenDatas.FirstOrDefault(d => string.Equals(d.idPen, pen.idPen, StringComparison.Ordinal)) is { isUnlocked: true }) return false;
        InitUnlockPenPopup(0);
        openedFromWinPanel = true;
        return true;
    }

    /// <summary>Opens the reveal for the player's current level (the argument is not used).</summary>
    public void InitUnlockPenPopup(int targetPercent)
    {
        _ = targetPercent;
        var level = User.level;
        Open(BandPen(Items, level), level);
    }

    /// <summary>
    /// The reveal of a pen just unlocked by a video elsewhere (the pen skin screen): that pen drawn
    /// whole with the count to 100, the confetti and the unlocked notice, and no video to offer.
    /// Closing it raises nothing.
    /// </summary>
    public void ShowUnlocked(PenSkinItem pen)
    {
        Open(pen, 10, unlocked: true);
        confettiVFX?.Play();
        ShowNotice();
    }

    // The opening shared by the band's reveal and an unlock's: the pen revealed by the level's
    // place in its band, the video offered on the band's last level unless the pen is unlocked.
    private void Open(PenSkinItem? pen, int level, bool unlocked = false)
    {
        openedFromWinPanel = false;
        if (heading is not null) heading.text = unlocked ? NewPenHeading : NextPenHeading;
        var rnd = Runtime.Random;
        var tablet = ScreenKind.IsTablet(Runtime.Screen.Width, Runtime.Screen.Height, Runtime.Screen.Dpi);

        notiPanel.SceneObject.SetActive(false);
        var tint = ReadableColors.UnderWhiteText(new Color(rnd.Range(0f, 1f), rnd.Range(0f, 1f), rnd.Range(0f, 1f), 1f));
        numberText.color = tint;
        topBackground.color = tint;
        var band = topBackground.rectTransform;
        band.KillTweens();
        band.anchoredPosition = new Vector2(band.anchoredPosition.X, BandRestY);
        band.TweenAnchorPosY(tablet ? -110f : -190f, 5f).SetEase(Ease.OutCubic);

        if (pen is not null) penSkinItem = pen;

        SceneObject.SetActive(true);
        parts.Fade.Open();

        // Past the last band pen there is nothing to reveal and no pen to get.
        if (pen is null)
        {
            buttonGet.SceneObject.SetActive(false);
            return;
        }

        if (level % 10 == 0 && !unlocked)
        {
            buttonGet.SceneObject.SetActive(true);
            Shake(buttonGet);
            confettiVFX?.Play();
        }
        else
        {
            buttonGet.SceneObject.SetActive(false);
        }
        Shake(buttonNext);

        var (from, to) = tablet ? (0.3f, 0.55f) : (0.4f, 0.6f);
        foreach (var image in new[] { penBackgroundImange, penImange })
        {
            image.Transform.KillTweens();
            image.Transform.LocalScale = new Vector3(from, from, 1f);
            image.Transform.TweenScale(new Vector3(to, to, 1f), 2.5f).SetEase(Ease.OutQuad);
        }
        penImange.Enabled = penBackgroundImange.Enabled = false;
        if (penSkinItem.fullImagePen is { } art)
        {
            UISprites.Request(art.path, Runtime, sprite =>
            {
                if (IsDestroyed) return;
                penImange.sprite = penBackgroundImange.sprite = sprite;
                penImange.Enabled = penBackgroundImange.Enabled = sprite is not null;
            });
        }
        RevealPen(level % 10);
        SetPercentDoneText(level % 10);
    }

    private static void Shake(Button button)
    {
        var t = button.Transform;
        t.KillTweens();
        t.LocalScale = Vector3.One;
        t.ShakeScale(1.5f, new Vector3(0.2f), 4, 90f, fadeOut: true);
    }

    /// <summary>Fills the pen from 0 to <paramref name="levelTarget"/> tenths (0 counts as 10) over 2 s and plays the pop.</summary>
    public void RevealPen(int levelTarget)
    {
        var t = levelTarget == 0 ? 10 : levelTarget;
        penImange.KillTweens();
        penImange.fillAmount = 0f;
        penImange.TweenFillAmount(t / 10f, 2f).SetEase(Ease.InOutSine);
        popSFX?.Play();
    }

    /// <summary>Fills the bar to <paramref name="targetPercent"/> tenths (0 counts as 10) over 2 s while the percentage counts up to it.</summary>
    public void SetPercentDoneText(int targetPercent)
    {
        var t = targetPercent == 0 ? 10 : targetPercent;
        progressImange.KillTweens();
        progressImange.fillAmount = 0f;
        currentNumber = 0;
        countTarget = t * 10;
        if (_count is not null) StopSequence(_count);
        _count = StartSequence(Count(countTarget));
        progressImange.TweenFillAmount(t / 10f, 2f);
    }

    private IEnumerator Count(int target)
    {
        while (currentNumber <= target)
        {
            numberText.text = PercentText.Of(currentNumber);
            yield return Wait.Seconds(0.1f / target);
            currentNumber++;
        }
        _count = null;
    }

    /// <summary>Unlocks and selects the band pen for a rewarded video; a video not watched changes nothing.</summary>
    public void GetPenByReward()
    {
        var user = User;
        if (user.skinPenDatas.Count == 0)
        {
            foreach (var item in Items) user.skinPenDatas.Add(new SkinPenData { idPen = item.idPen, isUnlocked = false });
            UserData.Save();
        }
        var pen = penSkinItem;
        showRewarded(SkinPopup.RewardedPlacement, () =>
        {
            if (IsDestroyed) return;
            if (user.skinPenDatas.FirstOrDefault(d => string.Equals(d.idPen, pen.idPen, StringComparison.Ordinal)) is { } record)
            {
                record.isUnlocked = true;
                user.idCurrentPen = pen.idPen;
                UserData.Save();
            }
            buttonGet.SceneObject.SetActive(false);
            ShowNotice();
        }, null);
    }

    private void ShowNotice()
    {
        notiPanel.SceneObject.SetActive(true);
        notiPanel.alpha = 0f;
        notiPanel.TweenFade(1f, 0.5f);
    }

    // N goes on from the win panel; it goes on through the reveal too.
    protected override void Update()
    {
        if (parts.Fade.state == PopupState.Open && Runtime.Input.GetKeyDown(Key.N) && Script.IsOffered(buttonNext)) buttonNext.onClick.Invoke();
    }

    /// <summary>Closes the reveal once it has faded in; opened from the win panel, the game goes on to the next level.</summary>
    public void Close()
    {
        if (!canClose || !parts.Fade.Close()) return;
        if (!openedFromWinPanel) return;
        openedFromWinPanel = false;
        StatExtension.NotifyEventCloseUnlockPen();
    }

    /// <summary>The reveal's colour ramp entry for <paramref name="levelTarget"/>, parsed into <see cref="newColor"/>; nothing when <paramref name="colorHex"/> is null.</summary>
    public void ParseColor(string? colorHex, int levelTarget)
    {
        if (colorHex is null) return;
        var entry = levelTarget switch { 1 or 2 => level1, >= 3 and <= 5 => level2, 6 or 7 => level3, 8 or 9 => level4, _ => level5 };
        var rgb = uint.Parse(entry, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        newColor = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    }
}
