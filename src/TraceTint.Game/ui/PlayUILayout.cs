using System.Numerics;
using TraceTint.Engine;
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

    private const float ColumnX = 88f;
    private const float ColumnTop = -360f;
    private const float ColumnStep = 185f;

    private static readonly Vector2 SideFace = new(SideSize, SideSize);

    /// <summary>The top bar: the level card between the level's icon and the player's avatar, each a gap apart.</summary>
    private static readonly Vector2 TopBarSize = new(1080f, 280f);
    private const float TopBarDrop = 20f;
    private const float TopBarGap = 5f;
    private static readonly Vector2 CardSize = new(700f, 230f);
    private static readonly Vector2 FrameSize = new(170f, 170f);
    private static readonly Vector2 FramePicture = new(140f, 140f);

    /// <summary>The card's two lines: the level (and theme) over the encouragement.</summary>
    private static readonly Vector2 LevelLineSize = new(660f, 120f);
    private static readonly Vector2 EncourageLineSize = new(660f, 70f);
    private const float CardTopPadding = 17f;
    private const float CardLineGap = 5f;

    /// <summary>A badge on a control's top right corner (a new pen, a new event).</summary>
    private static readonly Vector2 BadgeSize = new(44f, 44f);
    private static readonly Vector2 BadgeInset = new(-12f, -12f);

    /// <summary>A side button's caption under its round icon.</summary>
    private const float SideCaptionGap = 20f;
    private const float SideCaptionHeight = 40f;
    private const float SideCaptionOverhang = 24f;

    /// <summary>How much narrower than its face a side button's text is, when the button has no icon art.</summary>
    private const float SideTextInset = 12f;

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

        // Icon, card and avatar in a row, centred under the top edge.
        var bar = UIObjects.Create("TopBar", top).Anchor(UIKit.TopCentre, TopBarSize, new Vector2(0f, -TopBarDrop));
        var barRow = bar.Add<FlowLayout>();
        barRow.direction = FlowDirection.Horizontal;
        barRow.spacing = TopBarGap;
        barRow.childAlignment = TextAnchor.MiddleCenter;
        hud.frameObstacles.Add(bar);

        var iconBack = UIKit.Panel(bar, "IconFrame", UIKit.Centre, Vector2.Zero, FrameSize, UISprites.RoundedRect, Color.White);
        iconBack.raycastTarget = false;
        hud.iconImage = UIKit.Picture(iconBack.rectTransform, "Icon", FramePicture);

        // Opaque, so the pencil or the picture never shows through the caption.
        var card = UIKit.Panel(bar, "Card", UIKit.Centre, Vector2.Zero, CardSize, UISprites.RoundedRect, Color.White);
        card.raycastTarget = false;
        var lines = card.rectTransform.Add<FlowLayout>();
        lines.padding = new Insets(0f, CardTopPadding, 0f, 0f);
        lines.spacing = CardLineGap;
        lines.childAlignment = TextAnchor.UpperCenter;
        hud.textLevel = UIKit.Label(card.rectTransform, "TextLevel", Vector2.Zero, LevelLineSize, 55, UIKit.Ink, FontStyle.Bold);
        hud.textLevel.text = "LEVEL 1";
        hud.textEncourage = UIKit.Label(card.rectTransform, "TextEncourage", Vector2.Zero, EncourageLineSize, 36, UIKit.Calm);

        var avatarBack = UIKit.Panel(bar, "AvatarFrame", UIKit.Centre, Vector2.Zero, FrameSize, UISprites.Circle, Color.White);
        avatarBack.raycastTarget = false;
        hud.avatarImage = UIKit.Picture(avatarBack.rectTransform, "Avatar", FramePicture);
        iconBack.Enabled = avatarBack.Enabled = false; // shown with their pictures
        barRow.Apply();
        lines.Apply();

        // Left column: theme (or its not-ready variant, in the same place), gallery, pen skins.
        var left = SideColumn(top, "LeftColumn", UIKit.TopLeft);
        var themeSlot = UIObjects.Create("ThemeSlot", left).Anchor(UIKit.TopLeft, SideFace);
        hud.buttonTheme = SideButton(themeSlot, "ButtonTheme", UIKit.Centre, "theme", "THEME", UIKit.Calm);
        hud.buttonThemeNotReady = SideButton(themeSlot, "ButtonThemeNotReady", UIKit.Centre, "theme", "THEME", UIKit.Ink.WithAlpha(0.45f));
        hud.buttonThemeNotReady.onClick.AddListener(hud.OpenPopUpNotReadySelectTheme);
        var lockMark = Mark(hud.buttonThemeNotReady.Transform, "Lock", "lock", "LOCK", UIKit.Ink);
        lockMark.raycastTarget = false;
        hud.buttonThemeNotReady.SceneObject.SetActive(false);

        hud.buttonGallery = SideButton(left, "ButtonGallery", UIKit.TopLeft, "gallery", "GALLERY", UIKit.Accent);
        hud.rectTransformGallery = (RectTransform)hud.buttonGallery.Transform;
        hud.buttonGallery.onClick.AddListener(() =>
        {
            if (hud.galleryPopup is { IsDestroyed: false } popup) popup.Show();
        });

        hud.buttonSkin = SideButton(left, "ButtonSkin", UIKit.TopLeft, "pen", "PENS", UIKit.Go);
        hud.buttonAlbum = SideButton(left, "ButtonAlbum", UIKit.TopLeft, "album", "MY PICTURES", UIKit.Calm);
        hud.buttonAlbum.onClick.AddListener(() => hud.albumPopup?.Show());
        var badge = UIKit.Panel((RectTransform)hud.buttonSkin.Transform, "NewPenSkin", UIKit.TopRight, BadgeInset, BadgeSize,
            UISprites.Icon("badge") ?? UISprites.Circle, UISprites.Icon("badge") is null ? UIKit.Alert : Color.White);
        badge.raycastTarget = false;
        hud.newPenskinNotification = badge;
        badge.SceneObject.SetActive(false);

        // Right column: skip (with its video mark and countdown), settings, back.
        var right = SideColumn(top, "RightColumn", UIKit.TopRight);
        hud.buttonSkip = SideButton(right, "ButtonSkip", UIKit.TopRight, "skip", "SKIP", UIKit.Accent);
        hud.buttonSkip.disabledColor = Color.White; // the cooldown dims the face itself
        hud.imageButtonSkip = hud.buttonSkip.GetComponent<Image>()!;
        var video = Mark(hud.buttonSkip.Transform, "Video", "video", "AD", UIKit.Alert);
        video.raycastTarget = false;
        hud.cooldownTextButtonSkip = UIKit.Label((RectTransform)hud.buttonSkip.Transform, "Cooldown", Vector2.Zero, SideFace, 54, UIKit.Ink, FontStyle.Bold);
        hud.cooldownTextButtonSkip.SceneObject.SetActive(false);

        hud.buttonSettings = SideButton(right, "ButtonSettings", UIKit.TopRight, "settings", "SETTINGS", UIKit.Ink);
        hud.buttonBack = SideButton(right, "ButtonBack", UIKit.TopRight, "back", "BACK", UIKit.Calm);

        // Event button: scene art that nothing drives; kept, hidden, for the event screens to come.
        foreach (var b in new[] { hud.buttonTheme, hud.buttonThemeNotReady, hud.buttonGallery, hud.buttonSkin, hud.buttonAlbum, hud.buttonSkip, hud.buttonSettings, hud.buttonBack })
            hud.frameObstacles.Add((RectTransform)b.Transform);

        var ev = SideButton(right, "ButtonEvent", UIKit.TopRight, "star", "EVENT", UIKit.Accent);
        hud.rectTransformEventButton = (RectTransform)ev.Transform;
        var evBadge = UIKit.Panel(hud.rectTransformEventButton, "NewEvent", UIKit.TopRight, BadgeInset, BadgeSize, UISprites.Circle, UIKit.Alert);
        evBadge.raycastTarget = false;
        hud.newEventNotification = evBadge;
        left.SceneObject.GetComponent<FlowLayout>()!.Apply();
        // Placed in its slot before it hides, so it shows there when it is switched on.
        right.SceneObject.GetComponent<FlowLayout>()!.Apply();
        ev.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A column of side buttons under <paramref name="corner"/> (top left or top right), one slot
    /// per button, each a step below the last; a slot whose buttons are all hidden still holds its place.
    /// </summary>
    private static RectTransform SideColumn(RectTransform parent, string name, Vector2 corner)
    {
        var x = corner.X < 0.5f ? ColumnX - SideSize * 0.5f : -(ColumnX - SideSize * 0.5f);
        var column = UIObjects.Create(name, parent).Anchor(corner, SideFace, new Vector2(x, ColumnTop + SideSize * 0.5f));
        column.pivot = corner;
        column.anchoredPosition = new Vector2(x, ColumnTop + SideSize * 0.5f);
        var flow = column.Add<FlowLayout>();
        flow.spacing = ColumnStep - SideSize;
        flow.childAlignment = TextAnchor.UpperCenter;
        flow.autoSize = Axes.Y;
        return column;
    }

    // ---- painting controls -----------------------------------------------------------------

    private static void BuildColorButtons(RectTransform root, PlayUIController hud)
    {
        var row = UIObjects.Create("ColorButtons", root).Anchor(UIKit.BottomCentre, ColorRowSize, ColorRowPosition);
        hud.colorButtonsCanvasGroup = row.Add<CanvasGroup>();
        hud.colorButtonsCanvasGroup.alpha = 0f;
        var line = row.Add<FlowLayout>();
        line.direction = FlowDirection.Horizontal;
        line.spacing = ColorStep - RingSize;
        line.childAlignment = TextAnchor.MiddleCenter;
        hud.imageColorButtonA = ColorButton(row, "ColorA", () => hud.ChooseColor(0));
        hud.imageColorButtonB = ColorButton(row, "ColorB", () => hud.ChooseColor(1));
        hud.imageColorButtonC = ColorButton(row, "ColorC", () => hud.ChooseColor(2));
        line.Apply();
        hud.frameObstacles.Add(row);
        row.SceneObject.SetActive(false);
    }

    /// <summary>A colour button: the white ring, a thin ink rim inside it, the colour inside that.</summary>
    private const float RingSize = 220f;
    private const float RimSize = 194f;
    private const float FaceSize = 184f;

    private static Image ColorButton(RectTransform row, string name, Action click)
    {
        // A white ring around the colour keeps dark and light colours readable on any picture.
        var ring = UIKit.Panel(row, name, UIKit.Centre, Vector2.Zero, new Vector2(RingSize), UISprites.Circle, Color.White);
        var button = ring.rectTransform.Add<Button>();
        button.transition = SelectionTransition.Scale;
        button.onClick.AddListener(click);
        // A thin ink rim between ring and colour: a white or pale colour still shows its edge.
        var rim = UIKit.Panel(ring.rectTransform, "Rim", UIKit.Centre, Vector2.Zero, new Vector2(RimSize), UISprites.Circle, UIKit.Ink.WithAlpha(0.55f));
        rim.raycastTarget = false;
        var face = UIKit.Panel(ring.rectTransform, "Face", UIKit.Centre, Vector2.Zero, new Vector2(FaceSize), UISprites.Circle, Color.Gray);
        face.raycastTarget = false;
        return face;
    }

    private static readonly Vector2 DoneSize = new(440f, 150f);
    private static readonly Vector2 RowDonePosition = new(0f, 410f);
    private const float ColorStep = 270f;

    /// <summary>The colour buttons in a row along the bottom, over the done control.</summary>
    private static readonly Vector2 ColorRowSize = new(900f, 260f);
    private static readonly Vector2 ColorRowPosition = new(0f, 110f);

    /// <summary>The colour buttons in a column at the right: as wide as a ring's row is high, under the top bar.</summary>
    private const float ColumnWidth = 260f;
    private const float ColumnCentreY = -150f;
    private const float ColumnDoneGap = 20f;
    private static readonly Vector2 RightMiddle = new(1f, 0.5f);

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
            PlaceColumn(row, slot, column);
            hud.coverageMeter?.FollowColorButtons();
        }
        Place(false);
        var rowSide = Side(PlayFrameLayout.FreeRect(hud, canvas, Vector2.One));
        Place(true);
        var columnSide = Side(PlayFrameLayout.FreeRect(hud, canvas, Vector2.One));
        if (rowSide >= columnSide) Place(false);
    }

    private static float Side(Rect r) => MathF.Min(r.Width, r.Height);

    private static void PlaceColumn(RectTransform row, RectTransform slot, bool column)
    {
        var line = row.SceneObject.GetComponent<FlowLayout>()!;
        if (!column)
        {
            row.Anchor(UIKit.BottomCentre, ColorRowSize, ColorRowPosition);
            line.direction = FlowDirection.Horizontal;
            line.Apply();
            slot.Anchor(UIKit.BottomCentre, DoneSize, RowDonePosition);
            slot.LocalScale = Vector3.One;
            return;
        }
        // Three buttons one above the other with the done control under them, centred below the top bar.
        var height = 2f * ColorStep + ColumnWidth;
        var doneHalf = DoneSize.Y * ColumnDoneScale * 0.5f;
        var centre = new Vector2(-ColumnInset - ColumnWidth * 0.5f, ColumnCentreY + doneHalf + ColumnDoneGap);
        row.Anchor(RightMiddle, new Vector2(ColumnWidth, height), new Vector2(-ColumnInset, centre.Y));
        row.pivot = RightMiddle;
        row.anchoredPosition = new Vector2(-ColumnInset, centre.Y);
        line.direction = FlowDirection.Vertical;
        line.Apply();
        slot.Anchor(RightMiddle, DoneSize, Vector2.Zero);
        slot.pivot = UIKit.Centre;
        slot.anchoredPosition = new Vector2(centre.X, centre.Y - height * 0.5f - ColumnDoneGap - doneHalf);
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
        var top = EdgeBand(win, "Top", 1f, WinTopHeight);
        hud.levelCompletedTopCanvasGroup = top.Add<CanvasGroup>();
        var content = UIObjects.Create("TopContent", top).Stretch();
        content.pivot = UIKit.TopCentre;
        content.anchoredPosition = Vector2.Zero;

        // The title between two stars, a little below the band's middle; the band itself slides.
        var band = EdgeBand(content, "TopBackground", 1f, WinBandHeight);
        band.pivot = UIKit.Centre;
        band.anchoredPosition = new Vector2(0f, WinBandRestY);
        hud.topBackgroundImage = band.Add<Image>();
        hud.topBackgroundImage.raycastTarget = false;
        var heading = band.Add<FlowLayout>();
        heading.direction = FlowDirection.Horizontal;
        heading.childAlignment = TextAnchor.MiddleCenter;
        heading.padding = new Insets(0f, 2f * WinTitleDrop, 0f, 0f);
        Star(band, "StarLeft");
        var title = UIKit.Label(band, "Title", Vector2.Zero, WinTitleSize, 84, Color.White, FontStyle.Bold);
        title.text = "COMPLETED!";
        Star(band, "StarRight");
        heading.Apply();

        // Lower half: the two button rows.
        var bottom = EdgeBand(win, "Bottom", 0f, WinBottomHeight);
        hud.levelCompletedBottomCanvasGroup = bottom.Add<CanvasGroup>();

        // Next over replay over the way back to normal levels, centred, standing on the bottom.
        var normal = WinButtons(bottom, "ButtonNormalWin", WinButtonsBottom);
        hud.buttonNormalWin = normal.SceneObject;
        var nextSlot = UIObjects.Create("NextSlot", normal).Anchor(UIKit.BottomCentre, WinMainButtonSize);
        nextSlot.SceneObject.AddComponent(new LayoutElement { margin = new Insets(0f, 0f, 0f, WinNextGap - WinButtonGap) });
        (hud.buttonNext, _) = UIKit.PillButton(nextSlot, "ButtonNext", UIKit.Centre, Vector2.Zero, WinMainButtonSize, "next", "NEXT", UIKit.Go);
        hud.buttonNext.onClick.AddListener(hud.NextFromWinPanel);
        // From level 91 the next button carries the event look; it still advances the level,
        // because nothing in play reads event mode and a reload would only repeat this level.
        (hud.buttonNextEvent, _) = UIKit.PillButton(nextSlot, "ButtonNextEvent", UIKit.Centre, Vector2.Zero, WinMainButtonSize, "next", "NEXT", UIKit.Accent);
        hud.buttonNextEvent.onClick.AddListener(hud.NextFromWinPanel);
        Mark(hud.buttonNextEvent.Transform, "EventMark", "star", "EVENT", UIKit.Alert).raycastTarget = false;
        (hud.buttonReplay, _) = UIKit.PillButton(normal, "ButtonReplay", UIKit.BottomCentre, Vector2.Zero, WinReplaySize, "replay", "REPLAY", UIKit.Calm);
        hud.buttonReplay.onClick.AddListener(hud.ReplayLevel);
        (hud.buttonBackToNormal, _) = UIKit.PillButton(normal, "ButtonBackToNormal", UIKit.BottomCentre, Vector2.Zero, WinNormalLevelsSize, "back", "NORMAL LEVELS", UIKit.Ink);
        hud.buttonBackToNormal.onClick.AddListener(hud.ChooseNormalButton);
        normal.SceneObject.GetComponent<FlowLayout>()!.Apply();

        // Beside the replay row, on both the level and the gallery panel: the picture just finished is the album's newest.
        hud.buttonAlbumWin = UIKit.RoundButton(bottom, "ButtonAlbumWin", UIKit.BottomCentre, WinAlbumPosition, WinAlbumSize, "album", "MY PICS", UIKit.Calm);
        hud.buttonAlbumWin.onClick.AddListener(() => hud.albumPopup?.Show());

        var gallery = WinButtons(bottom, "ButtonGalleryWin", WinGalleryDoneBottom);
        hud.buttonGalleryWin = gallery.SceneObject;
        var (done, _) = UIKit.PillButton(gallery, "ButtonDoneGallery", UIKit.BottomCentre, Vector2.Zero, WinMainButtonSize, "done", "DONE", UIKit.Go);
        gallery.SceneObject.GetComponent<FlowLayout>()!.Apply();
        done.onClick.AddListener(hud.DoneGalleryLevel);
        gallery.SceneObject.SetActive(false);

        hud.confettiVFX = ParticleEffects.CreateConfetti(win);
        var jingle = new SceneObject("LevelCompleteSFX");
        jingle.Transform.SetParent(win, worldPositionStays: false);
        hud.levelCompleteSFX = jingle.AddComponent<AudioSource>();
        var runtime = win.SceneObject.Runtime ?? Runtime.Current!;
        // Synthesised once per session (the same samples every time); the backend keeps its device copy in the clip.
        hud.levelCompleteSFX.clip = GameSession.Of(runtime).Screens.winJingle ??= WinJingle.Create();
        hud.levelCompleteSFX.outputAudioMixerGroup = AudioSystem.Of(runtime).Mixer
            .FindMatchingGroups("Master/Effect").FirstOrDefault();
        win.SceneObject.SetActive(false);
    }

    // The win panel's halves, its band, title and stars, and its buttons (canvas units).
    private const float WinTopHeight = 520f;
    private const float WinBottomHeight = 620f;
    private const float WinBandHeight = 300f;
    private const float WinBandRestY = -190f;
    private const float WinTitleDrop = 20f;
    private static readonly Vector2 WinTitleSize = new(830f, 120f);
    private const float StarSize = 110f;
    private static readonly Vector2 WinMainButtonSize = new(540f, 170f);
    private static readonly Vector2 WinReplaySize = new(380f, 130f);
    private static readonly Vector2 WinNormalLevelsSize = new(380f, 80f);
    private const float WinButtonsBottom = 40f;
    private const float WinButtonGap = 30f;
    private const float WinNextGap = 50f;
    private const float WinGalleryDoneBottom = 300f;
    private static readonly Vector2 WinAlbumPosition = new(390f, 215f);
    private const float WinAlbumSize = 150f;

    /// <summary>A band across the whole width at the top (<paramref name="edge"/> 1) or bottom (0) of <paramref name="parent"/>, its pivot on that edge.</summary>
    private static RectTransform EdgeBand(RectTransform parent, string name, float edge, float height)
    {
        var band = UIObjects.Create(name, parent);
        band.anchorMin = new Vector2(0f, edge);
        band.anchorMax = new Vector2(1f, edge);
        band.pivot = new Vector2(0.5f, edge);
        band.sizeDelta = new Vector2(0f, height);
        band.anchoredPosition = Vector2.Zero;
        return band;
    }

    /// <summary>A column of win buttons the width of the reference canvas, centred, standing <paramref name="bottom"/> above the panel's bottom.</summary>
    private static RectTransform WinButtons(RectTransform parent, string name, float bottom)
    {
        var rows = UIObjects.Create(name, parent).Anchor(UIKit.BottomCentre, new Vector2(TopBarSize.X, WinBottomHeight));
        var flow = rows.Add<FlowLayout>();
        flow.spacing = WinButtonGap;
        flow.childAlignment = TextAnchor.LowerCenter;
        flow.padding = new Insets(0f, 0f, 0f, bottom);
        return rows;
    }

    private static void Star(RectTransform parent, string name)
    {
        var sprite = UISprites.Icon("star");
        var star = UIKit.Panel(parent, name, UIKit.Centre, Vector2.Zero, new Vector2(StarSize), sprite ?? UISprites.RoundedRect, sprite is null ? new Color(1f, 0.86f, 0.3f) : Color.White);
        star.raycastTarget = false;
        star.rectTransform.Add<Rotate>();
    }

    // ---- themes-not-ready notice -----------------------------------------------------------

    private static readonly Vector2 NoticePosition = new(0f, 60f);
    private static readonly Vector2 NoticeSize = new(820f, 540f);
    private static readonly Vector2 NoticeTitleSize = new(760f, 100f);
    private static readonly Vector2 NoticeMessageSize = new(720f, 150f);
    private static readonly Vector2 NoticeButtonSize = new(320f, 120f);
    private const float NoticeTopPadding = 50f;
    private const float NoticeLineGap = 5f;
    private const float NoticeButtonGap = 55f;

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

        // Title, message and OK one under another, centred, from the panel's top.
        var panel = UIKit.Panel(notice, "Panel", UIKit.Centre, NoticePosition, NoticeSize, UISprites.RoundedRect, Color.White).rectTransform;
        hud.rectTransformNotReadySelectTheme = panel;
        var lines = panel.Add<FlowLayout>();
        lines.padding = new Insets(0f, NoticeTopPadding, 0f, 0f);
        lines.spacing = NoticeLineGap;
        lines.childAlignment = TextAnchor.UpperCenter;
        var heading = UIKit.Label(panel, "Title", Vector2.Zero, NoticeTitleSize, 60, UIKit.Ink, FontStyle.Bold);
        heading.text = "THEMES";
        var body = UIKit.Label(panel, "Message", Vector2.Zero, NoticeMessageSize, 40, UIKit.Ink);
        body.text = "New themes open after level 20.\nKeep drawing!";
        var (ok, _) = UIKit.PillButton(panel, "ButtonClose", UIKit.BottomCentre, Vector2.Zero, NoticeButtonSize, "close", "OK", UIKit.Go);
        ok.SceneObject.AddComponent(new LayoutElement { margin = new Insets(0f, NoticeButtonGap - NoticeLineGap, 0f, 0f) });
        lines.Apply();
        ok.onClick.AddListener(hud.ClosePopUpNotReadySelectTheme);
        scope.cancel = ok;
        notice.SceneObject.SetActive(false);
    }

    // ---- pieces ------------------------------------------------------------------------------

    private static Button SideButton(RectTransform column, string name, Vector2 corner, string icon, string label, Color accent)
    {
        var art = UISprites.Icon(icon);
        var face = UIKit.Panel(column, name, corner, Vector2.Zero, SideFace, art ?? UISprites.RoundedRect, Color.White);
        face.rectTransform.pivot = UIKit.Centre;
        var b = face.rectTransform.Add<Button>();
        b.transition = SelectionTransition.Scale;
        if (art is null)
        {
            UIKit.Label(face.rectTransform, "Label", Vector2.Zero, SideFace - new Vector2(SideTextInset, 0f), label.Length > 6 ? 22 : 30, accent, FontStyle.Bold).text = label;
        }
        else
        {
            // Under a round icon badge, in the badge's ink so it reads on light pictures.
            UIKit.Label(face.rectTransform, "Label", new Vector2(0f, -SideSize * 0.5f - SideCaptionGap), new Vector2(SideSize + SideCaptionOverhang, SideCaptionHeight), 24, UIKit.Ink, FontStyle.Bold).text = label;
        }
        return b;
    }

    private static readonly Vector2 MarkInset = new(-6f, 6f);
    private static readonly Vector2 MarkIconSize = new(56f, 56f);
    private static readonly Vector2 MarkTagSize = new(64f, 36f);

    /// <summary>A small mark on a control's lower-right corner: its icon, or a tiny coloured tag with text.</summary>
    private static Image Mark(Transform control, string name, string icon, string tag, Color color)
    {
        var art = UISprites.Icon(icon);
        var mark = UIKit.Panel((RectTransform)control, name, UIKit.BottomRight, MarkInset, art is null ? MarkTagSize : MarkIconSize,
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
