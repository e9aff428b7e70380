using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

public sealed partial class CaptureImageUIController
{
    /// <summary>
    /// The picture window in canvas units relative to the canvas centre (before the card's
    /// scale-in). It sits left of centre because the completed-state camera ends at world x 58,
    /// which puts a picture centred on the origin left of the screen's middle; the info column
    /// takes the right.
    /// </summary>
    public static readonly Rect WindowRect = Rect.MinMax(new Vector2(-516f, -100f), new Vector2(156f, 540f));

    /// <summary>
    /// The whole card in canvas units relative to the canvas centre (before the scale-in): at 0.9
    /// it lies between the win panel's title band and its next button on a portrait screen.
    /// </summary>
    public static readonly Rect CardRect = Rect.MinMax(new Vector2(-530f, -330f), new Vector2(530f, 600f));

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
    /// canvas centre; inside it the white card is laid around the transparent picture window
    /// "CaptureImage" (<see cref="WindowRect"/>, outlined in ink), the praise line below the window
    /// and the column of avatar, its name with a caption saying whose it is, icon and accuracy ring on the right.
    /// </summary>
    public static CaptureImageUIController Create(RectTransform parent, Camera? mainCamera)
    {
        var root = UIObjects.Create("CaptureImageUI", parent).Stretch();
        var group = root.Add<CanvasGroup>();
        group.blocksRaycasts = false; // the win panel's buttons lie over and around it
        var card = UIObjects.Create("Card", root).Stretch();
        card.LocalScale = new Vector3(HiddenScale, HiddenScale, 1f);

        // The card's paper, in four pieces so the world shows through the window.
        var w = WindowRect;
        var c = CardRect;
        UIKit.Block(card, "PaperLeft", Rect.MinMax(new Vector2(c.XMin, c.YMin), new Vector2(w.XMin, c.YMax)), Paper);
        UIKit.Block(card, "PaperTop", Rect.MinMax(new Vector2(w.XMin, w.YMax), new Vector2(w.XMax, c.YMax)), Paper);
        UIKit.Block(card, "PaperBottom", Rect.MinMax(new Vector2(w.XMin, c.YMin), new Vector2(w.XMax, w.YMin)), Paper);
        UIKit.Block(card, "PaperRight", Rect.MinMax(new Vector2(w.XMax, c.YMin), new Vector2(c.XMax, c.YMax)), Paper);

        const float line = 6f;
        UIKit.Block(card, "FrameLeft", Rect.MinMax(new Vector2(w.XMin - line, w.YMin - line), new Vector2(w.XMin, w.YMax + line)), Ink);
        UIKit.Block(card, "FrameRight", Rect.MinMax(new Vector2(w.XMax, w.YMin - line), new Vector2(w.XMax + line, w.YMax + line)), Ink);
        UIKit.Block(card, "FrameTop", Rect.MinMax(new Vector2(w.XMin, w.YMax), new Vector2(w.XMax, w.YMax + line)), Ink);
        UIKit.Block(card, "FrameBottom", Rect.MinMax(new Vector2(w.XMin, w.YMin - line), new Vector2(w.XMax, w.YMin)), Ink);

        var window = UIKit.Block(card, "CaptureImage", w, Color.White.WithAlpha(0f));

        var columnX = (w.XMax + c.XMax) * 0.5f;
        var columnW = c.XMax - w.XMax - 40f;
        var avatar = UIKit.Block(card, "Avatar", UIKit.Centred(columnX, 440f, 180f, 180f), Color.White);
        avatar.preserveAspect = true;
        var name = UIKit.Label(card, "Name", UIKit.Centred(columnX, 300f, columnW, 64f), 44, Ink, FontStyle.Bold);
        // The name is the avatar's, a drawing companion picked for the level, not the player's.
        var caption = UIKit.Label(card, "NameCaption", UIKit.Centred(columnX, 245f, columnW, 40f), 26, Ink.WithAlpha(0.7f), FontStyle.Normal);
        caption.text = BuddyCaption;
        var icon = UIKit.Block(card, "Icon", UIKit.Centred(columnX, 150f, 120f, 120f), Color.White);
        icon.preserveAspect = true;

        var track = UIKit.Block(card, "AccuracyTrack", UIKit.Centred(columnX, -70f, 230f, 230f), AccuracyTrack);
        track.sprite = StrokeArt.Ring(1f);
        var accuracy = UIKit.Block(card, "AccuracyFill", UIKit.Centred(columnX, -70f, 230f, 230f), AccuracyColor);
        accuracy.sprite = StrokeArt.Ring(1f);
        accuracy.type = ImageType.Filled;
        accuracy.fillMethod = FillMethod.Radial360;
        accuracy.fillOrigin = 2;
        accuracy.fillAmount = 0f;
        var accuracyText = UIKit.Label(card, "Accuracy", UIKit.Centred(columnX, -70f, 200f, 80f), 52, Ink, FontStyle.Bold);

        var comment = UIKit.Label(card, "Comment", UIKit.Centred(w.Center.X, (c.YMin + w.YMin) * 0.5f, w.Width, 90f), 56, Ink, FontStyle.Bold);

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

}
