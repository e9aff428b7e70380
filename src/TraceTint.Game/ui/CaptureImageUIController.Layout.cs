using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.UI;

public sealed partial class CaptureImageUIController
{
    /// <summary>
    /// The card's centre from the canvas centre, in canvas units before the scale-in: at 0.9 the
    /// card lies between the win panel's title band and its next button on a portrait screen.
    /// </summary>
    public static readonly Vector2 CardCentre = new(0f, 135f);

    /// <summary>
    /// The picture window. It sits left of the card's middle because the completed-state camera
    /// ends at world x 58, which puts a picture centred on the origin left of the screen's middle;
    /// the info column takes the right.
    /// </summary>
    public static readonly Vector2 WindowSize = new(672f, 640f);

    /// <summary>Paper left of the window and above it.</summary>
    public const float WindowMarginLeft = 14f, WindowMarginTop = 60f;

    /// <summary>The paper below the window, with the praise line in its middle.</summary>
    public const float CommentBandHeight = 230f, CommentHeight = 90f;

    /// <summary>The ink line around the window, outside it.</summary>
    public const float FrameLine = 6f;

    /// <summary>The info column right of the window: its width and the paper kept clear inside it above and at its sides.</summary>
    public const float ColumnWidth = 374f, ColumnPaddingTop = 70f, ColumnPaddingSide = 20f;

    /// <summary>The info column's pieces from the top, each with the gap above it.</summary>
    public const float AvatarSize = 180f, NameHeight = 64f, NameGap = 18f, CaptionHeight = 40f, CaptionGap = 3f,
        IconSize = 120f, IconGap = 15f, RingSize = 230f, RingGap = 45f;

    /// <summary>The accuracy figure inside the ring.</summary>
    public static readonly Vector2 AccuracyTextSize = new(200f, 80f);

    public const int NameFontSize = 44, CaptionFontSize = 26, AccuracyFontSize = 52, CommentFontSize = 56;

    /// <summary>Says what the name under the avatar is.</summary>
    public const string BuddyCaption = "your drawing buddy";

    /// <summary>Scale of the card before its first scale-in.</summary>
    public const float HiddenScale = 0.5f;

    private static readonly Color Paper = new(1f, 1f, 1f, 1f);
    private static readonly Color Ink = new(0.23f, 0.18f, 0.23f, 1f);
    private static readonly Color AccuracyColor = new(0.33f, 0.78f, 0.42f, 1f);
    private static readonly Color AccuracyTrack = new(0.88f, 0.88f, 0.9f, 1f);

    /// <summary>
    /// Builds the card under <paramref name="parent"/> (the canvas, or a full-canvas panel centred
    /// on it), inactive: "CaptureImageUI" fills the parent and carries the group and this
    /// component; "Card" (<see cref="mainObject"/>) fills it too, so its scale works about the
    /// canvas centre. Inside it the sheet, centred on <see cref="CardCentre"/> and as large as
    /// what it holds, is a row of white paper around the transparent picture window
    /// "CaptureImage" (outlined in ink, each line on the paper beside it): a strip left of the
    /// window; the column of paper above, the window, and paper below with the praise line; and
    /// the column of avatar, its name with a caption saying whose it is, icon and accuracy ring.
    /// </summary>
    public static CaptureImageUIController Create(RectTransform parent, Camera? mainCamera)
    {
        var root = UIObjects.Create("CaptureImageUI", parent).Stretch();
        var group = root.Add<CanvasGroup>();
        group.blocksRaycasts = false; // the win panel's buttons lie over and around it
        var card = UIObjects.Create("Card", root).Stretch();
        card.LocalScale = new Vector3(HiddenScale, HiddenScale, 1f);

        var sheet = UIObjects.Create("Sheet", card).Anchor(UIKit.Centre, Vector2.Zero, CardCentre);
        var row = sheet.Add<FlowLayout>();
        row.direction = FlowDirection.Horizontal;
        row.stretchAcross = true; // the paper beside the window runs the card's whole height
        row.autoSize = Axes.Both;

        // The paper comes in pieces so the world shows through the window.
        var left = PaperPiece(sheet, "PaperLeft", new Vector2(WindowMarginLeft, 0f));
        var frameHeight = WindowSize.Y + 2f * FrameLine;
        Line(left, "FrameLeft", UIKit.TopRight, new Vector2(FrameLine, frameHeight), new Vector2(0f, FrameLine - WindowMarginTop));

        var middle = UIObjects.Create("PictureColumn", sheet).Anchor(UIKit.Centre, WindowSize);
        var stack = middle.Add<FlowLayout>();
        stack.autoSize = Axes.Both;
        var top = PaperPiece(middle, "PaperTop", new Vector2(WindowSize.X, WindowMarginTop));
        Line(top, "FrameTop", UIKit.BottomCentre, new Vector2(WindowSize.X, FrameLine), Vector2.Zero);
        var window = UIObjects.Create("CaptureImage", middle).Anchor(UIKit.Centre, WindowSize).Add<Image>();
        window.color = Color.White.WithAlpha(0f);
        window.raycastTarget = false;
        var bottom = PaperPiece(middle, "PaperBottom", new Vector2(WindowSize.X, CommentBandHeight));
        Line(bottom, "FrameBottom", UIKit.TopCentre, new Vector2(WindowSize.X, FrameLine), Vector2.Zero);
        var comment = UIKit.Label(bottom.rectTransform, "Comment", Vector2.Zero, new Vector2(WindowSize.X, CommentHeight), CommentFontSize, Ink, FontStyle.Bold);

        var info = PaperPiece(sheet, "PaperRight", new Vector2(ColumnWidth, 0f));
        var column = info.rectTransform.Add<FlowLayout>();
        column.padding = new Insets(ColumnPaddingSide, ColumnPaddingTop, ColumnPaddingSide, 0f);
        column.childAlignment = TextAnchor.UpperCenter;
        var frameRight = Line(info, "FrameRight", UIKit.TopLeft, new Vector2(FrameLine, frameHeight), new Vector2(0f, FrameLine - WindowMarginTop));
        frameRight.rectTransform.Add<LayoutElement>().ignoreLayout = true;
        var textWidth = ColumnWidth - 2f * ColumnPaddingSide;
        var avatar = UIKit.Picture(info.rectTransform, "Avatar", new Vector2(AvatarSize, AvatarSize));
        avatar.Enabled = true;
        var name = UIKit.Label(info.rectTransform, "Name", Vector2.Zero, new Vector2(textWidth, NameHeight), NameFontSize, Ink, FontStyle.Bold);
        Gap(name.rectTransform, NameGap);
        // The name is the avatar's, a drawing companion picked for the level, not the player's.
        var caption = UIKit.Label(info.rectTransform, "NameCaption", Vector2.Zero, new Vector2(textWidth, CaptionHeight), CaptionFontSize, Ink.WithAlpha(0.7f), FontStyle.Normal);
        caption.text = BuddyCaption;
        Gap(caption.rectTransform, CaptionGap);
        var icon = UIKit.Picture(info.rectTransform, "Icon", new Vector2(IconSize, IconSize));
        icon.Enabled = true;
        Gap(icon.rectTransform, IconGap);

        var ring = UIObjects.Create("AccuracyRing", info.rectTransform).Anchor(UIKit.Centre, new Vector2(RingSize, RingSize));
        Gap(ring, RingGap);
        var track = UIObjects.Create("AccuracyTrack", ring).Stretch().Add<Image>();
        track.color = AccuracyTrack;
        track.raycastTarget = false;
        track.sprite = StrokeArt.Ring(1f);
        var accuracy = UIObjects.Create("AccuracyFill", ring).Stretch().Add<Image>();
        accuracy.color = AccuracyColor;
        accuracy.raycastTarget = false;
        accuracy.sprite = StrokeArt.Ring(1f);
        accuracy.type = ImageType.Filled;
        accuracy.fillMethod = FillMethod.Radial360;
        accuracy.fillOrigin = 2;
        accuracy.fillAmount = 0f;
        var accuracyText = UIKit.Label(ring, "Accuracy", Vector2.Zero, AccuracyTextSize, AccuracyFontSize, Ink, FontStyle.Bold);

        row.Apply();

        var controller = root.SceneObject.AddComponent(new CaptureImageUIController
        {
            canvasGroup = group,
            textName = name,
            textComment = comment,
            textAccuracy = accuracyText,
            iconImage = icon,
            avatarImage = avatar,
            accuracyImage = accuracy,
            mainCamera = mainCamera,
            mainObject = card,
            captureImage = window,
        });
        root.SceneObject.SetActive(false);
        return controller;
    }

    /// <summary>A white piece of the card of <paramref name="size"/> (0 on an axis the sheet stretches).</summary>
    private static Image PaperPiece(RectTransform parent, string name, Vector2 size)
    {
        var image = UIObjects.Create(name, parent).Anchor(UIKit.Centre, size).Add<Image>();
        image.color = Paper;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>An ink line on a piece of paper, anchored and pivoted at <paramref name="anchor"/>.</summary>
    private static Image Line(Image paper, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var image = UIObjects.Create(name, paper.rectTransform).Anchor(anchor, size, pos).Add<Image>();
        image.color = Ink;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Keeps <paramref name="gap"/> clear above a piece of the info column.</summary>
    private static void Gap(RectTransform piece, float gap) => piece.Add<LayoutElement>().margin = new Insets(0f, gap, 0f, 0f);
}
