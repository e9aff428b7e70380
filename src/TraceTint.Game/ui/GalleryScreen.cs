using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.UI;

/// <summary>
/// Builds the gallery screen on the 1080 × 1920 reference canvas with the screen kit: the list
/// screen (header, title, back button, a list of entries that fits as many columns as the width
/// holds, so a landscape window shows more per row), the interface shown while a picture is
/// painted (a back button where the HUD's left column was), the already-done view and the notice
/// shown when a picture is finished. The entries are made from the gallery collection when the
/// screen is first shown; there are never more entries than templates.
/// </summary>
public static class GalleryScreen
{
    /// <summary>Size of one list entry.</summary>
    public static readonly Vector2 EntrySize = new(460f, 580f);

    private static readonly Vector2 PictureSize = new(400f, 400f);
    private static readonly Vector2 TitleSize = new(620f, 120f);
    private static readonly Color Shade = new(0.1f, 0.12f, 0.18f, 0.62f);
    private static readonly Color Track = new(0.86f, 0.87f, 0.9f);

    /// <summary>
    /// Returns the popup attached to the new "Gallery" object. With a null hud the screen is still
    /// built, but canvasUIMain and isTablet keep their initial values.
    /// </summary>
    public static GalleryPopup Build(RectTransform canvas, PlayUIController? hud)
    {
        var root = UIObjects.Create("Gallery", canvas).Stretch();
        var popup = new GalleryPopup();

        var screen = UIKit.ListScreen(root, "GalleryScreen", "GALLERY");
        screen.Back.onClick.AddListener(popup.Close);
        popup.parts = screen;
        // Both fields hold the same group, so an alpha change through one shows through the other.
        // The lookup relies on ListScreen having put a CanvasGroup on its root.
        popup.canvasGroup = popup.canvasUIGallery = screen.Root.SceneObject.GetComponent<CanvasGroup>()!;
        popup.penSetCanvasGroup = screen.ListGroup;
        popup.rectTransform = screen.Panel;
        popup.topBackgroundImage = screen.Header;
        popup.screenTitleImage = screen.Title;
        popup.returnButtonImage = (RectTransform)screen.Back.Transform;
        popup.startAnchoredPosition = screen.Opening.startAnchoredPosition;
        popup.hiddenAnchoredPosition = screen.Opening.hiddenAnchoredPosition;
        // Nothing in the list exists until this delegate runs, so contentViewport is not set
        // before then either. The item is ignored on purpose of layout only: each cell gets the
        // same structure, with no template data filled in. Every call builds another list in the
        // same area.
        popup.buildEntries = collection =>
        {
            var list = UIKit.List(screen.ListArea, collection.galleryItems, new ListGrid(0, EntrySize), (_, _, cell) => BuildEntry(cell));
            popup.contentViewport = list.content;
            return list.entries.ToList();
        };

        BuildPlayInterface(root, popup);
        BuildAlreadyDone(root, popup);
        // Parented to the canvas instead of root, which makes the notice a sibling of the gallery
        // and not part of its hierarchy.
        popup.doneEventPopup = BuildDoneEvent(canvas);

        if (hud is not null)
        {
            popup.canvasUIMain = hud.playTopCanvasGroup;
            popup.isTablet = hud.isTablet;
            hud.galleryPopup = popup;
        }
        // Attached after all references are set, so the component is complete when it joins the
        // scene object. The listeners and hud.galleryPopup already point at this instance, so it
        // must be the one attached.
        return root.SceneObject.AddComponent(popup);
    }

    private static GalleryItemFrame BuildEntry(RectTransform cell)
    {
        var frame = new GalleryItemFrame();
        var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, cell.sizeDelta, UISprites.RoundedRect, Color.White);
        var button = face.rectTransform.Add<Button>();
        button.transition = SelectionTransition.Scale;
        var picturePos = new Vector2(0f, 50f);

        frame.mainPicture = UIKit.Picture(face.rectTransform, "MainPicture", PictureSize);
        frame.mainPicture.rectTransform.anchoredPosition = picturePos;
        frame.completedPicture = UIKit.Picture(face.rectTransform, GalleryItemFrame.CompleteImageName, PictureSize);
        frame.completedPicture.rectTransform.anchoredPosition = picturePos;

        var tick = UIKit.Panel(face.rectTransform, "CheckDone", UIKit.TopRight, new Vector2(-16f, -16f), new Vector2(90f, 90f),
            UISprites.Icon("done") ?? UISprites.Circle, UISprites.Icon("done") is null ? UIKit.Go : Color.White);
        tick.raycastTarget = false;
        frame.checkDoneImage = tick.SceneObject;
        // Under the finished picture, so it shows and hides with it.
        UIKit.Label(frame.completedPicture.rectTransform, "DoneLabel", new Vector2(0f, -280f), new Vector2(400f, 70f), 40, UIKit.Go, FontStyle.Bold).text = "DONE";

        // Level lock: the picture under a shade, a lock and the level that opens it.
        var levelBadge = Badge(face.rectTransform, "UnlockByLevels", picturePos, "lock", "LOCK", out var levelIcon);
        var levelCaption = UIKit.Label(levelBadge, "Caption", Vector2.Zero, BadgeCaptionSize, 36, Color.White, FontStyle.Bold);
        levelCaption.text = "LEVEL";
        UIKit.Below(levelCaption.rectTransform, levelIcon, LockToCaption);
        frame.lockByLevelsText = UIKit.Label(levelBadge, "Level", Vector2.Zero, BadgeLevelSize, 54, Color.White, FontStyle.Bold);
        UIKit.Below(frame.lockByLevelsText.rectTransform, levelCaption.rectTransform, CaptionToLevel);
        frame.unlockByLevels = levelBadge.SceneObject;
        levelBadge.SceneObject.GetComponent<FlowLayout>()!.Apply();

        var adsBadge = Badge(face.rectTransform, "UnlockByAds", picturePos, "video", "AD", out var adsIcon);
        var adsCaption = UIKit.Label(adsBadge, "Caption", Vector2.Zero, BadgeCaptionSize, 38, Color.White, FontStyle.Bold);
        adsCaption.text = "WATCH TO UNLOCK";
        UIKit.Below(adsCaption.rectTransform, adsIcon, VideoToCaption);
        frame.unlockByAds = adsBadge.SceneObject;
        adsBadge.SceneObject.GetComponent<FlowLayout>()!.Apply();

        // The painted share: the bar (its track under its fill) beside the percentage, under the picture.
        var progress = UIObjects.Create("ProgressPanel", face.rectTransform).Anchor(UIKit.Centre, ProgressSize, new Vector2(0f, ProgressY));
        var progressRow = progress.Add<FlowLayout>();
        progressRow.direction = FlowDirection.Horizontal;
        progressRow.childAlignment = TextAnchor.MiddleLeft;
        progressRow.padding = new Insets(ProgressLeft, 0f, 0f, 0f);
        var barSlot = UIObjects.Create("Bar", progress).Anchor(UIKit.Centre, ProgressBarSize);
        var track = UIKit.Panel(barSlot, "Track", UIKit.Centre, Vector2.Zero, ProgressBarSize, UISprites.Pill, Track);
        track.raycastTarget = false;
        var fill = UIKit.Panel(barSlot, "Fill", UIKit.Centre, Vector2.Zero, ProgressBarSize, UISprites.Pill, UIKit.Accent);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        frame.progressImage = fill;
        frame.progressText = UIKit.Label(progress, "Percent", Vector2.Zero, PercentSize, 38, UIKit.Ink, FontStyle.Bold);
        frame.progressPanel = progress.SceneObject;
        progressRow.Apply();

        button.onClick.AddListener(frame.OnClickButton);
        return face.rectTransform.SceneObject.AddComponent(frame);
    }

    // An entry's lock and video badges: the shade over the picture, its mark and captions from the top (distances centre to centre).
    private const float ShadeBorder = 10f, BadgeMarkTop = 95f, BadgeMarkSize = 150f;
    private const float LockToCaption = 150f, CaptionToLevel = 55f, VideoToCaption = 170f;
    private static readonly Vector2 BadgeCaptionSize = new(380f, 60f), BadgeLevelSize = new(380f, 70f);

    // An entry's progress under the picture, from its left.
    private static readonly Vector2 ProgressSize = new(400f, 90f), ProgressBarSize = new(270f, 34f), PercentSize = new(130f, 70f);
    private const float ProgressY = -230f, ProgressLeft = 5f;

    /// <summary>A shade over the picture with a column for its mark (returned in <paramref name="mark"/>) and the captions added under it.</summary>
    private static RectTransform Badge(RectTransform parent, string name, Vector2 pos, string icon, string fallback, out RectTransform mark)
    {
        var shade = UIKit.Panel(parent, name, UIKit.Centre, pos, PictureSize + new Vector2(2f * ShadeBorder), UISprites.RoundedRect, Shade);
        shade.raycastTarget = false;
        var column = shade.rectTransform.Add<FlowLayout>();
        column.childAlignment = TextAnchor.UpperCenter;
        column.padding = new Insets(0f, BadgeMarkTop, 0f, 0f);
        var art = UISprites.Icon(icon);
        var face = UIKit.Panel(shade.rectTransform, "Icon", UIKit.Centre, Vector2.Zero, new Vector2(BadgeMarkSize), art ?? UISprites.Circle, art is null ? UIKit.Alert : Color.White);
        face.raycastTarget = false;
        if (art is null) UIKit.Label(face.rectTransform, "Label", Vector2.Zero, new Vector2(BadgeMarkSize), 44, Color.White, FontStyle.Bold).text = fallback;
        mark = face.rectTransform;
        return shade.rectTransform;
    }

    private static void BuildPlayInterface(RectTransform root, GalleryPopup popup)
    {
        var play = UIObjects.Create("GalleryPlay", root).Stretch();
        popup.canvasGameplayGallery = play.Add<CanvasGroup>();
        var back = UIKit.RoundButton(play, "ButtonBackToList", UIKit.TopLeft, new Vector2(100f, -170f), 140f, "back", "BACK", UIKit.Calm);
        back.onClick.AddListener(popup.BackToMain);
        // The picture's name, level with the back button at the top edge; it takes no presses.
        var title = UIKit.Panel(play, "PictureTitle", UIKit.TopCentre, new Vector2(0f, -170f), TitleSize, UISprites.Pill, Color.White);
        title.raycastTarget = false;
        popup.titleGroup = title.rectTransform.Add<CanvasGroup>();
        popup.titleGroup.blocksRaycasts = false;
        popup.titleText = UIKit.Label(title.rectTransform, "Text", Vector2.Zero, TitleSize - new Vector2(60f, 10f), 52, UIKit.Ink, FontStyle.Bold);
        title.SceneObject.SetActive(false);
        play.SceneObject.SetActive(false);
    }

    private static void BuildAlreadyDone(RectTransform root, GalleryPopup popup)
    {
        var view = UIObjects.Create("AlreadyDone", root).Stretch();
        popup.panelAlreadyDone = view.Add<CanvasGroup>();
        var ground = view.Add<Image>();
        ground.color = UIKit.Paper;
        popup.BackgroundImageAlreadyDone = ground;

        var frame = UIKit.Panel(view, "Frame", UIKit.Centre, AlreadyDoneFramePosition, new Vector2(AlreadyDoneFrameSize), UISprites.RoundedRect, Color.White);
        frame.raycastTarget = false;
        popup.alreadyDoneObj = frame.rectTransform;
        popup.imageAlreadyDone = UIKit.Picture(frame.rectTransform, "Picture", new Vector2(AlreadyDonePictureSize));

        // Done over replay, standing on the bottom.
        var choices = UIObjects.Create("Choices", view).Stretch();
        var stack = choices.Add<FlowLayout>();
        stack.childAlignment = TextAnchor.LowerCenter;
        stack.spacing = AlreadyDoneButtonGap;
        stack.padding = new Insets(0f, 0f, 0f, AlreadyDoneBottom);
        var (done, _) = UIKit.PillButton(choices, "ButtonDone", UIKit.BottomCentre, Vector2.Zero, AlreadyDoneButtonSize, "done", "DONE", UIKit.Go);
        done.onClick.AddListener(popup.CloseDone);
        popup.buttonDone = done;
        var (replay, _) = UIKit.PillButton(choices, "ButtonReplay", UIKit.BottomCentre, Vector2.Zero, AlreadyDoneButtonSize, "replay", "REPLAY", UIKit.Calm);
        replay.onClick.AddListener(popup.Replay);
        stack.Apply();
        view.SceneObject.SetActive(false);
    }

    /// <summary>A finished picture opened again: its frame above the middle, done over replay from the bottom.</summary>
    private static readonly Vector2 AlreadyDoneFramePosition = new(0f, 150f);
    private const float AlreadyDoneFrameSize = 720f, AlreadyDonePictureSize = 640f;
    private static readonly Vector2 AlreadyDoneButtonSize = new(520f, 150f);
    private const float AlreadyDoneBottom = 280f, AlreadyDoneButtonGap = 40f;

    /// <summary>The finished-picture notice: its panel, and its pieces stacked from the panel's bottom edge.</summary>
    public static readonly Vector2 DonePanelSize = new(900f, 1250f);
    public static readonly Vector2 DonePictureSize = new(620f, 620f);
    public static readonly Vector2 DoneMessageSize = new(800f, 80f);
    public static readonly Vector2 DoneButtonSize = new(560f, 140f);
    public const float DoneBottomMargin = 40f, DoneSpacing = 20f;

    /// <summary>The message's box reaches this far into the gallery button's below it.</summary>
    public const float DoneMessageOverlap = 5f;

    public const int DoneMessageFontSize = 44;

    /// <summary>
    /// The notice shown when a gallery picture is finished: from the bottom of the panel up, the
    /// levels and gallery buttons, the message and the finished picture, one flow.
    /// </summary>
    private static DoneEventPopup BuildDoneEvent(RectTransform canvas)
    {
        var parts = UIKit.Popup(canvas, "DoneEventPopup", DonePanelSize, "WELL DONE!");
        var notice = new DoneEventPopup { fade = parts.Fade };
        var body = UIObjects.Create("Body", parts.Panel).Stretch();
        var flow = body.Add<FlowLayout>();
        flow.childAlignment = TextAnchor.LowerCenter;
        flow.spacing = DoneSpacing;
        flow.padding = new Insets(0f, 0f, 0f, DoneBottomMargin);

        notice.picture = UIKit.Picture(body, "Picture", DonePictureSize);
        var message = UIKit.Label(body, "Message", Vector2.Zero, DoneMessageSize, DoneMessageFontSize, UIKit.Ink);
        message.text = "Your picture is finished";
        message.rectTransform.Add<LayoutElement>().margin = new Insets(0f, 0f, 0f, -(DoneSpacing + DoneMessageOverlap));
        var (gallery, _) = UIKit.PillButton(body, "ButtonBackToGallery", UIKit.BottomCentre, Vector2.Zero, DoneButtonSize, "gallery", "GALLERY", UIKit.Accent);
        gallery.onClick.AddListener(notice.BackToGallery);
        var (levels, _) = UIKit.PillButton(body, "ButtonLevels", UIKit.BottomCentre, Vector2.Zero, DoneButtonSize, "next", "LEVELS", UIKit.Go);
        levels.onClick.AddListener(notice.ReplayNormalLevel);
        flow.Apply();
        return parts.Root.SceneObject.AddComponent(notice);
    }
}
