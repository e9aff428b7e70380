using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Audio;

namespace TraceTint.Game.UI;

/// <summary>
/// Builds the in-level HUD on a canvas of reference 1080 × 1920, as an editor would have placed
/// it. Everything is anchored to the edge it belongs to, so a portrait window shows the intended
/// layout and a landscape one (a wide canvas of the same height) keeps every control on screen:
/// the top bar and the colour buttons stay centred, the side columns follow the top corners, the
/// win panel's bands stretch across the width and its buttons stay centred at the bottom.
///
/// Draw order, back to front: top bar with side columns, colour buttons, region-done control, win
/// panel (upper half, lower half, confetti), themes-not-ready notice (a popup: its fade and a
/// focus scope of its own). Faces, pictures, labels and pill buttons come from <see cref="UIKit"/>;
/// controls show their icon art when <see cref="UISprites.Provider"/> has it, otherwise a plain
/// face with a text label. The HUD is a <see cref="FocusScope"/>, so the keyboard reaches every
/// shown control. Initial state: colour buttons, done control, win panel and notice inactive;
/// countdown hidden; no pen badge.
/// </summary>
public static class PlayUILayout
{
    /// <summary>Text colour of labels on white faces; the HUD's colours are the screen kit's palette.</summary>
    public static readonly Color Ink = UIKit.Ink;
    public static readonly Color Accent = UIKit.Accent;
    public static readonly Color Go = UIKit.Go;
    public static readonly Color Calm = UIKit.Calm;
    public static readonly Color Alert = UIKit.Alert;

    private const float SideSize = 140f;

    // Synthesised once per process: the same samples every time.
    private static AudioClip? s_jingle;
    private const float ColumnX = 88f;
    private const float ColumnTop = -360f;
    private const float ColumnStep = 185f;

    /// <summary>
    /// Creates the HUD under <paramref name="canvas"/> (a canvas's rectangle or anything inside
    /// one) and returns its controller, added last so it wakes with every reference set.
    /// </summary>
    public static PlayUIController Build(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var hud = new PlayUIController();
        var root = UIObjects.Create("PlayUI", canvas).Stretch();

        BuildTop(root, hud);
        BuildColorButtons(root, hud);
        BuildDone(root, hud);
        hud.coverageMeter = CoverageMeter.Build(root, hud.colorButtonsCanvasGroup.Transform as RectTransform);
        hud.frameObstacles.Add(hud.coverageMeter.rectTransform);
        hud.firstTimeHints = FirstTimeHints.Build(root);
        BuildWin(root, hud);
        BuildNotice(root, hud);

        // Tab, the arrows and Enter reach every shown control; screens opened over it take the keys.
        root.Add<FocusScope>();
        root.SceneObject.AddComponent(hud);
        return hud;
    }

    // ---- top bar and side columns ----------------------------------------------------------

    private static void BuildTop(RectTransform root, PlayUIController hud)
    {
        var top = UIObjects.Create("PlayTop", root).Stretch();
        hud.playTopCanvasGroup = top.Add<CanvasGroup>();

        var bar = UIObjects.Create("TopBar", top).Anchor(UIKit.TopCentre, new Vector2(1080f, 280f), new Vector2(0f, -20f));
        hud.frameObstacles.Add(bar);
        // Opaque, so the pencil or the picture never shows through the caption.
        var card = UIKit.Panel(bar, "Card", UIKit.Centre, new Vector2(0f, 0f), new Vector2(700f, 230f), UISprites.RoundedRect, Color.White);
        card.raycastTarget = false;
        hud.textLevel = UIKit.Label(card.rectTransform, "TextLevel", new Vector2(0f, 38f), new Vector2(660f, 120f), 55, UIKit.Ink, FontStyle.Bold);
        hud.textLevel.text = "LEVEL 1";
        hud.textEncourage = UIKit.Label(card.rectTransform, "TextEncourage", new Vector2(0f, -62f), new Vector2(660f, 70f), 36, UIKit.Calm);

        var iconBack = UIKit.Panel(bar, "IconFrame", UIKit.Centre, new Vector2(-440f, 0f), new Vector2(170f, 170f), UISprites.RoundedRect, Color.White);
        iconBack.raycastTarget = false;
        hud.iconImage = UIKit.Picture(iconBack.rectTransform, "Icon", new Vector2(140f, 140f));
        var avatarBack = UIKit.Panel(bar, "AvatarFrame", UIKit.Centre, new Vector2(440f, 0f), new Vector2(170f, 170f), UISprites.Circle, Color.White);
        avatarBack.raycastTarget = false;
        hud.avatarImage = UIKit.Picture(avatarBack.rectTransform, "Avatar", new Vector2(140f, 140f));
        iconBack.Enabled = avatarBack.Enabled = false; // shown with their pictures

        // Left column: theme (or its not-ready variant), gallery, pen skins.
        hud.buttonTheme = SideButton(top, "ButtonTheme", UIKit.TopLeft, 0, "theme", "THEME", UIKit.Calm);
        hud.buttonThemeNotReady = SideButton(top, "ButtonThemeNotReady", UIKit.TopLeft, 0, "theme", "THEME", UIKit.Ink.WithAlpha(0.45f));
        hud.buttonThemeNotReady.onClick.AddListener(hud.OpenPopUpNotReadySelectTheme);
        var lockMark = Mark(hud.buttonThemeNotReady.Transform, "Lock", "lock", "LOCK", UIKit.Ink);
        lockMark.raycastTarget = false;
        hud.buttonThemeNotReady.SceneObject.SetActive(false);

        hud.buttonGallery = SideButton(top, "ButtonGallery", UIKit.TopLeft, 1, "gallery", "GALLERY", UIKit.Accent);
        hud.rectTransformGallery = (RectTransform)hud.buttonGallery.Transform;
        hud.buttonGallery.onClick.AddListener(() =>
        {
            if (hud.galleryPopup is { IsDestroyed: false } popup) popup.Show();
        });

        hud.buttonSkin = SideButton(top, "ButtonSkin", UIKit.TopLeft, 2, "pen", "PENS", UIKit.Go);
        hud.buttonAlbum = SideButton(top, "ButtonAlbum", UIKit.TopLeft, 3, "album", "MY PICTURES", UIKit.Calm);
        hud.buttonAlbum.onClick.AddListener(() => hud.albumPopup?.Show());
        var badge = UIKit.Panel((RectTransform)hud.buttonSkin.Transform, "NewPenSkin", UIKit.TopRight, new Vector2(-12f, -12f), new Vector2(44f, 44f),
            UISprites.Icon("badge") ?? UISprites.Circle, UISprites.Icon("badge") is null ? UIKit.Alert : Color.White);
        badge.raycastTarget = false;
        hud.newPenskinNotification = badge;
        badge.SceneObject.SetActive(false);

        // Right column: skip (with its video mark and countdown), settings, back.
        hud.buttonSkip = SideButton(top, "ButtonSkip", UIKit.TopRight, 0, "skip", "SKIP", UIKit.Accent);
        hud.buttonSkip.disabledColor = Color.White; // the cooldown dims the face itself
        hud.imageButtonSkip = hud.buttonSkip.GetComponent<Image>()!;
        var video = Mark(hud.buttonSkip.Transform, "Video", "video", "AD", UIKit.Alert);
        video.raycastTarget = false;
        hud.cooldownTextButtonSkip = UIKit.Label((RectTransform)hud.buttonSkip.Transform, "Cooldown", Vector2.Zero, new Vector2(SideSize, SideSize), 54, UIKit.Ink, FontStyle.Bold);
        hud.cooldownTextButtonSkip.SceneObject.SetActive(false);

        hud.buttonSettings = SideButton(top, "ButtonSettings", UIKit.TopRight, 1, "settings", "SETTINGS", UIKit.Ink);
        hud.buttonBack = SideButton(top, "ButtonBack", UIKit.TopRight, 2, "back", "BACK", UIKit.Calm);

        // Event button: scene art that nothing drives; kept, hidden, for the event screens to come.
        foreach (var b in new[] { hud.buttonTheme, hud.buttonThemeNotReady, hud.buttonGallery, hud.buttonSkin, hud.buttonAlbum, hud.buttonSkip, hud.buttonSettings, hud.buttonBack })
            hud.frameObstacles.Add((RectTransform)b.Transform);

        var ev = SideButton(top, "ButtonEvent", UIKit.TopRight, 3, "star", "EVENT", UIKit.Accent);
        hud.rectTransformEventButton = (RectTransform)ev.Transform;
        var evBadge = UIKit.Panel(hud.rectTransformEventButton, "NewEvent", UIKit.TopRight, new Vector2(-12f, -12f), new Vector2(44f, 44f), UISprites.Circle, UIKit.Alert);
        evBadge.raycastTarget = false;
        hud.newEventNotification = evBadge;
        ev.SceneObject.SetActive(false);
    }

    // ---- painting controls -----------------------------------------------------------------

    private static void BuildColorButtons(RectTransform root, PlayUIController hud)
    {
        var row = UIObjects.Create("ColorButtons", root).Anchor(UIKit.BottomCentre, new Vector2(900f, 260f), new Vector2(0f, 110f));
        hud.colorButtonsCanvasGroup = row.Add<CanvasGroup>();
        hud.colorButtonsCanvasGroup.alpha = 0f;
        hud.imageColorButtonA = ColorButton(row, "ColorA", -270f, () => hud.ChooseColor(0));
        hud.imageColorButtonB = ColorButton(row, "ColorB", 0f, () => hud.ChooseColor(1));
        hud.imageColorButtonC = ColorButton(row, "ColorC", 270f, () => hud.ChooseColor(2));
        hud.frameObstacles.Add(row);
        row.SceneObject.SetActive(false);
    }

    private static Image ColorButton(RectTransform row, string name, float x, Action click)
    {
        // A white ring around the colour keeps dark and light colours readable on any picture.
        var ring = UIKit.Panel(row, name, UIKit.Centre, new Vector2(x, 0f), new Vector2(220f, 220f), UISprites.Circle, Color.White);
        var button = ring.rectTransform.Add<Button>();
        button.transition = SelectionTransition.Scale;
        button.onClick.AddListener(click);
        // A thin ink rim between ring and colour: a white or pale colour still shows its edge.
        var rim = UIKit.Panel(ring.rectTransform, "Rim", UIKit.Centre, Vector2.Zero, new Vector2(194f, 194f), UISprites.Circle, UIKit.Ink.WithAlpha(0.55f));
        rim.raycastTarget = false;
        var face = UIKit.Panel(ring.rectTransform, "Face", UIKit.Centre, Vector2.Zero, new Vector2(184f, 184f), UISprites.Circle, Color.Gray);
        face.raycastTarget = false;
        return face;
    }

    private static readonly Vector2 DoneSize = new(440f, 150f);
    private static readonly Vector2 RowDonePosition = new(0f, 410f);
    private const float ColorStep = 270f;

    /// <summary>Right edge of the colour column, in canvas units from the canvas's right edge: clear of the right side column and its labels.</summary>
    private const float ColumnInset = 210f;

    /// <summary>Scale of the done control under the colour column, where it must not be wider than the colour buttons.</summary>
    private const float ColumnDoneScale = 0.55f;

    /// <summary>
    /// Places the colour buttons and the done control for the canvas's shape: in a row along the
    /// bottom, or in a column at the right (a square or landscape window, where the height is
    /// scarce). Whichever leaves a square picture the larger free area wins. Runs whenever the
    /// canvas changes size and before every play-state fit.
    /// </summary>
    public static void Arrange(PlayUIController hud)
    {
        if (CanvasOf(hud) is not { } canvas || hud.colorButtonsCanvasGroup?.Transform is not RectTransform row
            || hud.buttonDone?.Transform.Parent is not RectTransform slot) return;
        // The HUD stands on a banner's band, so the banner covers none of its controls.
        if (hud.Transform is RectTransform hudRoot && hudRoot.offsetMin.Y != BannerBand.Height)
        {
            hudRoot.offsetMin = new Vector2(hudRoot.offsetMin.X, BannerBand.Height);
            canvas.SceneObject.GetComponent<Canvas>()?.UpdateLayout();
        }
        // The choice depends on the shape left above a banner alone: made once per size.
        var canvasSize = canvas.rect.Size - new Vector2(0f, BannerBand.Height);
        if (hud.arrangedFor == canvasSize) return;
        hud.arrangedFor = canvasSize;
        var rings = new[] { hud.imageColorButtonA, hud.imageColorButtonB, hud.imageColorButtonC }
            .Select(f => f?.Transform.Parent as RectTransform).ToArray();
        if (rings.Any(r => r is null)) return;

        void Place(bool column)
        {
            PlaceColumn(row, rings!, slot, column);
            hud.coverageMeter?.FollowColorButtons();
        }
        Place(false);
        var rowSide = Side(PlayFrameLayout.FreeRect(hud, canvas, Vector2.One));
        Place(true);
        var columnSide = Side(PlayFrameLayout.FreeRect(hud, canvas, Vector2.One));
        if (rowSide >= columnSide) Place(false);
    }

    private static float Side(Rect r) => MathF.Min(r.Width, r.Height);

    private static void PlaceColumn(RectTransform row, RectTransform[] rings, RectTransform slot, bool column)
    {
        if (!column)
        {
            row.Anchor(UIKit.BottomCentre, new Vector2(900f, 260f), new Vector2(0f, 110f));
            for (var i = 0; i < rings.Length; i++) rings[i].anchoredPosition = new Vector2((i - 1) * ColorStep, 0f);
            slot.Anchor(UIKit.BottomCentre, DoneSize, RowDonePosition);
            slot.LocalScale = Vector3.One;
            return;
        }
        // Three buttons one above the other with the done control under them, centred below the top bar.
        var width = 260f;
        var height = 2f * ColorStep + 260f;
        var centre = new Vector2(-ColumnInset - width * 0.5f, -150f + DoneSize.Y * ColumnDoneScale * 0.5f + 20f);
        row.Anchor(new Vector2(1f, 0.5f), new Vector2(width, height), new Vector2(-ColumnInset, centre.Y));
        row.pivot = new Vector2(1f, 0.5f);
        row.anchoredPosition = new Vector2(-ColumnInset, centre.Y);
        for (var i = 0; i < rings.Length; i++) rings[i].anchoredPosition = new Vector2(0f, (1 - i) * ColorStep);
        slot.Anchor(new Vector2(1f, 0.5f), DoneSize, Vector2.Zero);
        slot.pivot = new Vector2(0.5f, 0.5f);
        slot.anchoredPosition = new Vector2(centre.X, centre.Y - height * 0.5f - 20f - DoneSize.Y * ColumnDoneScale * 0.5f);
        slot.LocalScale = new Vector3(ColumnDoneScale, ColumnDoneScale, 1f);
    }

    /// <summary>The rectangle of the canvas the HUD lives on.</summary>
    internal static RectTransform? CanvasOf(PlayUIController hud)
    {
        for (var t = hud.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.Transform is RectTransform rt) return rt;
        return null;
    }

    private static void BuildDone(RectTransform root, PlayUIController hud)
    {
        // In a slot of its own, so the arrangement can scale it without fighting its shake.
        var slot = UIObjects.Create("DoneSlot", root).Anchor(UIKit.BottomCentre, DoneSize, RowDonePosition);
        var (button, face) = UIKit.PillButton(slot, "ButtonDone", UIKit.Centre, Vector2.Zero, DoneSize, "done", "DONE", UIKit.Go);
        hud.frameObstacles.Add(slot);
        button.onClick.AddListener(hud.ColorDrawDone);
        hud.buttonDone = button;
        hud.drawColorDoneButton = face;
        face.color = face.color.WithAlpha(0f);
        button.SceneObject.SetActive(false);
    }

    // ---- win panel -------------------------------------------------------------------------

    private static void BuildWin(RectTransform root, PlayUIController hud)
    {
        var win = UIObjects.Create("LevelCompleted", root).Stretch();
        hud.levelCompletedRoot = win.SceneObject;

        // Upper half: a band across the top that slides down into view.
        var top = UIObjects.Create("Top", win);
        top.anchorMin = new Vector2(0f, 1f);
        top.anchorMax = new Vector2(1f, 1f);
        top.pivot = new Vector2(0.5f, 1f);
        top.sizeDelta = new Vector2(0f, 520f);
        top.anchoredPosition = Vector2.Zero;
        hud.levelCompletedTopCanvasGroup = top.Add<CanvasGroup>();
        var content = UIObjects.Create("TopContent", top).Stretch();
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;

        var band = UIObjects.Create("TopBackground", content);
        band.anchorMin = new Vector2(0f, 1f);
        band.anchorMax = new Vector2(1f, 1f);
        band.pivot = UIKit.Centre;
        band.sizeDelta = new Vector2(0f, 300f);
        band.anchoredPosition = new Vector2(0f, -190f);
        hud.topBackgroundImage = band.Add<Image>();
        hud.topBackgroundImage.raycastTarget = false;
        var title = UIKit.Label(band, "Title", new Vector2(0f, -20f), new Vector2(900f, 120f), 84, Color.White, FontStyle.Bold);
        title.rectTransform.anchorMin = title.rectTransform.anchorMax = UIKit.Centre;
        title.text = "COMPLETED!";
        Star(band, "StarLeft", new Vector2(-470f, -20f));
        Star(band, "StarRight", new Vector2(470f, -20f));

        // Lower half: the two button rows.
        var bottom = UIObjects.Create("Bottom", win);
        bottom.anchorMin = Vector2.Zero;
        bottom.anchorMax = new Vector2(1f, 0f);
        bottom.pivot = new Vector2(0.5f, 0f);
        bottom.sizeDelta = new Vector2(0f, 620f);
        bottom.anchoredPosition = Vector2.Zero;
        hud.levelCompletedBottomCanvasGroup = bottom.Add<CanvasGroup>();

        var normal = UIObjects.Create("ButtonNormalWin", bottom).Anchor(UIKit.BottomCentre, new Vector2(1080f, 620f));
        hud.buttonNormalWin = normal.SceneObject;
        (hud.buttonNext, _) = UIKit.PillButton(normal, "ButtonNext", UIKit.BottomCentre, new Vector2(0f, 330f), new Vector2(540f, 170f), "next", "NEXT", UIKit.Go);
        hud.buttonNext.onClick.AddListener(hud.NextFromWinPanel);
        // From level 91 the next button carries the event look; it still advances the level,
        // because nothing in play reads event mode and a reload would only repeat this level.
        (hud.buttonNextEvent, _) = UIKit.PillButton(normal, "ButtonNextEvent", UIKit.BottomCentre, new Vector2(0f, 330f), new Vector2(540f, 170f), "next", "NEXT", UIKit.Accent);
        hud.buttonNextEvent.onClick.AddListener(hud.NextFromWinPanel);
        Mark(hud.buttonNextEvent.Transform, "EventMark", "star", "EVENT", UIKit.Alert).raycastTarget = false;
        (hud.buttonReplay, _) = UIKit.PillButton(normal, "ButtonReplay", UIKit.BottomCentre, new Vector2(0f, 150f), new Vector2(380f, 130f), "replay", "REPLAY", UIKit.Calm);
        hud.buttonReplay.onClick.AddListener(hud.ReplayLevel);
        (hud.buttonBackToNormal, _) = UIKit.PillButton(normal, "ButtonBackToNormal", UIKit.BottomCentre, new Vector2(0f, 40f), new Vector2(380f, 80f), "back", "NORMAL LEVELS", UIKit.Ink);
        hud.buttonBackToNormal.onClick.AddListener(hud.ChooseNormalButton);

        // Beside the replay row, on both the level and the gallery panel: the picture just finished is the album's newest.
        hud.buttonAlbumWin = UIKit.RoundButton(bottom, "ButtonAlbumWin", UIKit.BottomCentre, new Vector2(390f, 215f), 150f, "album", "MY PICS", UIKit.Calm);
        hud.buttonAlbumWin.onClick.AddListener(() => hud.albumPopup?.Show());

        var gallery = UIObjects.Create("ButtonGalleryWin", bottom).Anchor(UIKit.BottomCentre, new Vector2(1080f, 620f));
        hud.buttonGalleryWin = gallery.SceneObject;
        var (done, _) = UIKit.PillButton(gallery, "ButtonDoneGallery", UIKit.BottomCentre, new Vector2(0f, 300f), new Vector2(540f, 170f), "done", "DONE", UIKit.Go);
        done.onClick.AddListener(hud.DoneGalleryLevel);
        gallery.SceneObject.SetActive(false);

        hud.confettiVFX = ParticleEffects.CreateConfetti(win);
        var jingle = new SceneObject("LevelCompleteSFX");
        jingle.Transform.SetParent(win, worldPositionStays: false);
        hud.levelCompleteSFX = jingle.AddComponent<AudioSource>();
        hud.levelCompleteSFX.clip = s_jingle ??= WinJingle.Create();
        hud.levelCompleteSFX.outputAudioMixerGroup = AudioSystem.Of(win.SceneObject.Runtime ?? Runtime.Current!).Mixer
            .FindMatchingGroups("Master/Effect").FirstOrDefault();
        win.SceneObject.SetActive(false);
    }

    private static void Star(RectTransform parent, string name, Vector2 pos)
    {
        var sprite = UISprites.Icon("star");
        var star = UIKit.Panel(parent, name, UIKit.Centre, pos, new Vector2(110f, 110f), sprite ?? UISprites.RoundedRect, sprite is null ? new Color(1f, 0.86f, 0.3f) : Color.White);
        star.raycastTarget = false;
        star.rectTransform.Add<Rotate>();
    }

    // ---- themes-not-ready notice -----------------------------------------------------------

    private static void BuildNotice(RectTransform root, PlayUIController hud)
    {
        var notice = UIObjects.Create("NotReadySelectTheme", root).Stretch();
        hud.NotReadySelectThemeCanvasGroup = notice.Add<CanvasGroup>();
        var dim = notice.Add<Image>();
        dim.color = UIKit.Backdrop;
        var outside = notice.Add<Button>();
        outside.transition = SelectionTransition.None;
        outside.focusable = false; // the OK button is the keyboard's way out
        outside.onClick.AddListener(hud.ClosePopUpNotReadySelectTheme);
        var fade = notice.Add<PopupFade>();
        fade.canvasGroup = hud.NotReadySelectThemeCanvasGroup;
        hud.notReadySelectThemeFade = fade;
        var scope = notice.Add<FocusScope>();

        var panel = UIKit.Panel(notice, "Panel", UIKit.Centre, new Vector2(0f, 60f), new Vector2(820f, 540f), UISprites.RoundedRect, Color.White).rectTransform;
        hud.rectTransformNotReadySelectTheme = panel;
        var heading = UIKit.Label(panel, "Title", new Vector2(0f, 170f), new Vector2(760f, 100f), 60, UIKit.Ink, FontStyle.Bold);
        heading.text = "THEMES";
        var body = UIKit.Label(panel, "Message", new Vector2(0f, 40f), new Vector2(720f, 150f), 40, UIKit.Ink);
        body.text = "New themes open after level 20.\nKeep drawing!";
        var (ok, _) = UIKit.PillButton(panel, "ButtonClose", UIKit.BottomCentre, new Vector2(0f, 60f), new Vector2(320f, 120f), "close", "OK", UIKit.Go);
        ok.onClick.AddListener(hud.ClosePopUpNotReadySelectTheme);
        scope.cancel = ok;
        notice.SceneObject.SetActive(false);
    }

    // ---- pieces ------------------------------------------------------------------------------

    private static Button SideButton(RectTransform parent, string name, Vector2 corner, int slot, string icon, string label, Color accent)
    {
        var x = corner.X < 0.5f ? ColumnX : -ColumnX;
        var pos = new Vector2(x, ColumnTop - slot * ColumnStep);
        var art = UISprites.Icon(icon);
        var face = UIKit.Panel(parent, name, corner, pos, new Vector2(SideSize, SideSize), art ?? UISprites.RoundedRect, Color.White);
        face.rectTransform.pivot = UIKit.Centre;
        face.rectTransform.anchoredPosition = pos;
        var b = face.rectTransform.Add<Button>();
        b.transition = SelectionTransition.Scale;
        if (art is null)
        {
            UIKit.Label(face.rectTransform, "Label", Vector2.Zero, new Vector2(SideSize - 12f, SideSize), label.Length > 6 ? 22 : 30, accent, FontStyle.Bold).text = label;
        }
        else
        {
            // Under a round icon badge, in the badge's ink so it reads on light pictures.
            UIKit.Label(face.rectTransform, "Label", new Vector2(0f, -SideSize * 0.5f - 20f), new Vector2(SideSize + 24f, 40f), 24, UIKit.Ink, FontStyle.Bold).text = label;
        }
        return b;
    }

    /// <summary>A small mark on a control's lower-right corner: its icon, or a tiny coloured tag with text.</summary>
    private static Image Mark(Transform control, string name, string icon, string tag, Color color)
    {
        var art = UISprites.Icon(icon);
        var mark = UIKit.Panel((RectTransform)control, name, new Vector2(1f, 0f), new Vector2(-6f, 6f), new Vector2(art is null ? 64f : 56f, art is null ? 36f : 56f),
            art ?? UISprites.Pill, art is null ? color : Color.White);
        if (art is null) UIKit.Label(mark.rectTransform, "Tag", Vector2.Zero, mark.rectTransform.sizeDelta, 22, Color.White, FontStyle.Bold).text = tag;
        return mark;
    }
}

public sealed partial class PlayUIController
{
    /// <summary>
    /// Controls the picture must never lie under while playing: the top bar, the side buttons, the
    /// colour buttons and the done control, and whatever another screen adds (a meter, a hint).
    /// The camera frames the picture in the free area between them (see <see cref="PlayFrameLayout"/>).
    /// </summary>
    public readonly List<RectTransform> frameObstacles = new();

    /// <summary>Shows <paramref name="icon"/> in the top bar (its frame hidden while there is none), as <see cref="SetLevelStart"/> does.</summary>
    public void SetLevelIcon(Sprite? icon)
    {
        iconImage.sprite = icon;
        ShowPicture(iconImage, icon is not null);
    }

    /// <summary>Shows <paramref name="avatar"/> in the top bar (its frame hidden while there is none).</summary>
    public void SetAvatar(Sprite? avatar)
    {
        avatarImage.sprite = avatar;
        ShowPicture(avatarImage, avatar is not null);
    }

    /// <summary>The canvas size the colour buttons were last arranged for.</summary>
    internal Vector2 arrangedFor;

    // The window can change shape at any frame: the colour buttons follow before the next draw.
    protected override void LateUpdate() => PlayUILayout.Arrange(this);

    /// <summary>The HUD laid out under <paramref name="canvas"/>; see <see cref="PlayUILayout.Build"/>.</summary>
    public static PlayUIController Create(Transform canvas) =>
        PlayUILayout.Build(canvas as RectTransform
            ?? throw new ArgumentException($"the HUD needs a UI rectangle to live in, not '{canvas.SceneObject?.Name}'", nameof(canvas)));
}
