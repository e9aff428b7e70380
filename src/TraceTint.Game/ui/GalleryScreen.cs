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

    public static GalleryPopup Build(RectTransform canvas, PlayUIController? hud)
    {
        var root = UIObjects.Create("Gallery", canvas).Stretch();
        var popup = new GalleryPopup();

        var screen = UIKit.ListScreen(root, "GalleryScreen", "GALLERY");
        screen.Back.onClick.AddListener(popup.Close);
        popup.parts = screen;
        popup.canvasGroup = popup.canvasUIGallery = screen.Root.SceneObject.GetComponent<CanvasGroup>()!;
        popup.penSetCanvasGroup = screen.ListGroup;
        popup.rectTransform = screen.Panel;
        popup.topBackgroundImage = screen.Header;
        popup.screenTitleImage = screen.Title;
        popup.returnButtonImage = (RectTransform)screen.Back.Transform;
        popup.startAnchoredPosition = screen.Opening.startAnchoredPosition;
        popup.hiddenAnchoredPosition = screen.Opening.hiddenAnchoredPosition;
        popup.buildEntries = collection =>
        {
            var list = UIKit.List(screen.ListArea, collection.galleryItems, new ListGrid(0, EntrySize), (_, _, cell) => BuildEntry(cell));
            popup.contentViewport = list.content;
            return list.entries.ToList();
        };

        BuildPlayInterface(root, popup);
        BuildAlreadyDone(root, popup);
        popup.doneEventPopup = BuildDoneEvent(canvas);

        if (hud is not null)
        {
            popup.canvasUIMain = hud.playTopCanvasGroup;
            popup.isTablet = hud.isTablet;
            hud.galleryPopup = popup;
        }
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
        var levelBadge = Badge(face.rectTransform, "UnlockByLevels", picturePos, "lock", "LOCK");
        UIKit.Label(levelBadge, "Caption", new Vector2(0f, -110f), new Vector2(380f, 60f), 36, Color.White, FontStyle.Bold).text = "LEVEL";
        frame.lockByLevelsText = UIKit.Label(levelBadge, "Level", new Vector2(0f, -165f), new Vector2(380f, 70f), 54, Color.White, FontStyle.Bold);
        frame.unlockByLevels = levelBadge.SceneObject;

        var adsBadge = Badge(face.rectTransform, "UnlockByAds", picturePos, "video", "AD");
        UIKit.Label(adsBadge, "Caption", new Vector2(0f, -130f), new Vector2(380f, 60f), 38, Color.White, FontStyle.Bold).text = "WATCH TO UNLOCK";
        frame.unlockByAds = adsBadge.SceneObject;

        var progress = UIObjects.Create("ProgressPanel", face.rectTransform).Anchor(UIKit.Centre, new Vector2(400f, 90f), new Vector2(0f, -230f));
        var track = UIKit.Panel(progress, "Track", UIKit.Centre, new Vector2(-60f, 0f), new Vector2(270f, 34f), UISprites.Pill, Track);
        track.raycastTarget = false;
        var fill = UIKit.Panel(progress, "Fill", UIKit.Centre, new Vector2(-60f, 0f), new Vector2(270f, 34f), UISprites.Pill, UIKit.Accent);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        frame.progressImage = fill;
        frame.progressText = UIKit.Label(progress, "Percent", new Vector2(140f, 0f), new Vector2(130f, 70f), 38, UIKit.Ink, FontStyle.Bold);
        frame.progressPanel = progress.SceneObject;

        button.onClick.AddListener(frame.OnClickButton);
        return face.rectTransform.SceneObject.AddComponent(frame);
    }

    private static RectTransform Badge(RectTransform parent, string name, Vector2 pos, string icon, string fallback)
    {
        var shade = UIKit.Panel(parent, name, UIKit.Centre, pos, PictureSize + new Vector2(20f, 20f), UISprites.RoundedRect, Shade);
        shade.raycastTarget = false;
        var art = UISprites.Icon(icon);
        var mark = UIKit.Panel(shade.rectTransform, "Icon", UIKit.Centre, new Vector2(0f, 40f), new Vector2(150f, 150f), art ?? UISprites.Circle, art is null ? UIKit.Alert : Color.White);
        mark.raycastTarget = false;
        if (art is null) UIKit.Label(mark.rectTransform, "Label", Vector2.Zero, new Vector2(150f, 150f), 44, Color.White, FontStyle.Bold).text = fallback;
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

        var frame = UIKit.Panel(view, "Frame", UIKit.Centre, new Vector2(0f, 150f), new Vector2(720f, 720f), UISprites.RoundedRect, Color.White);
        frame.raycastTarget = false;
        popup.alreadyDoneObj = frame.rectTransform;
        popup.imageAlreadyDone = UIKit.Picture(frame.rectTransform, "Picture", new Vector2(640f, 640f));

        var (done, _) = UIKit.PillButton(view, "ButtonDone", UIKit.BottomCentre, new Vector2(0f, 470f), new Vector2(520f, 150f), "done", "DONE", UIKit.Go);
        done.onClick.AddListener(popup.CloseDone);
        popup.buttonDone = done;
        var (replay, _) = UIKit.PillButton(view, "ButtonReplay", UIKit.BottomCentre, new Vector2(0f, 280f), new Vector2(520f, 150f), "replay", "REPLAY", UIKit.Calm);
        replay.onClick.AddListener(popup.Replay);
        view.SceneObject.SetActive(false);
    }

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
