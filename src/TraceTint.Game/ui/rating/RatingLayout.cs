/*
 * Builds two rating dialogs from kit parts and wires their buttons to the components that run
 * them. Each build method creates a popup, fills a column from top to bottom, applies the rows
 * inside it before the column itself, and attaches the component near the end, once the fields it
 * needs at start are set. The first dialog's component sits on a holder above both of its panels;
 * the second's sits on the popup itself.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Services;
using static TraceTint.Game.UI.UIKit;

namespace TraceTint.Game.UI;

/// <summary>The rating popup with its thank-you panel, and the like-icon variant, laid out with the screen kit.</summary>
public static class RatingLayout
{
    public static readonly Color Gold = new(1f, 0.78f, 0.1f);
    public static readonly Color Grey = new(0.68f, 0.71f, 0.74f);

    private static readonly Vector2 SlideFrom = new(0f, 100f);

    // The rating popup: the question, the row of five stars, later; the space above each.
    private static readonly Vector2 RateSize = new(940f, 820f);
    private static readonly Vector2 QuestionSize = new(820f, 120f);
    /// <summary>
    /// StarStep is the distance between star centres, so a row's spacing is the step less the cell:
    /// 165 - 150 = 15. Five cells then take 5 * 150 + 4 * 15 = 810 of the panel's 940.
    /// </summary>
    private const float StarCell = 150f, StarFaceSize = 140f, StarStep = 165f;
    private const float StarsGap = 95f, LaterGap = 85f;
    private static readonly Vector2 LaterSize = new(400f, 120f);

    // The thank-you panel: the heart over the message.
    private static readonly Vector2 ThankSize = new(860f, 620f);
    private const float ThankTop = 170f, HeartSize = 200f, ThankMessageGap = 55f;
    private static readonly Vector2 ThankMessageSize = new(780f, 110f);

    // The like-icon variant: the icon, the text, the stars, feedback and rate side by side.
    private static readonly Vector2 LikeRatingSize = new(940f, 980f);
    private const float LikeTop = 100f, LikeSize = 220f;
    private static readonly Vector2 LikeContentSize = new(840f, 200f);
    /// <summary>
    /// From the top, the column comes to 100 + 220 + 10 + 200 + 40 + 140 + 80 + 120 = 910 of the
    /// panel's 980, so only 70 is left for growth.
    /// </summary>
    private const float LikeContentGap = 10f, LikeStarsGap = 40f, LikeButtonsGap = 80f;
    private static readonly Vector2 LikeButtonSize = new(380f, 120f);
    private const float LikeButtonSpacing = 40f;

    /// <summary>
    /// The rating popup on <paramref name="canvas"/>: its holder stays active, the popup and the
    /// thank-you panel are hidden. The review service's launch opens the thank-you panel.
    /// </summary>
    public static RatePopup BuildRatePopup(RectTransform canvas)
    {
        var holder = UIObjects.Create("RatePopup", canvas).Stretch();
        var rate = new RatePopup();
        var parts = Popup(holder, "RatePanel", RateSize, "RATE US", slideFrom: SlideFrom);
        rate.popup = parts.Fade;
        rate.canvasGroup = parts.Root.SceneObject.GetComponent<CanvasGroup>()!;
        rate.rectTransform = parts.Panel;
        var column = ContentColumn(parts, PopupHeaderHeight);
        var line = Label(parts.Panel, "Question", Vector2.Zero, QuestionSize, 44, Ink);
        line.text = "Do you enjoy drawing with us?\nTap a star to rate the game.";

        var stars = Gap(Row(parts.Panel, "Stars", new Vector2(RateSize.X, StarCell), StarStep - StarCell), StarsGap);
        var gray = new SceneObject[5];
        var gold = new SceneObject[5];
        for (var k = 0; k < 5; k++)
        {
            // A fresh copy for each pass, because a lambda reading k would see 5 for every star
            // once the loop is over. It counts from 1: the third star calls SelectStar(3), which
            // shows gold faces 0 to 2 and gray faces 3 and 4.
            var index = k + 1;
            var cell = UIObjects.Create($"Star{index}", stars).Anchor(Centre, new Vector2(StarCell));
            // Invisible, but it gives the whole cell something to press, as the faces on top
            // ignore touches.
            var hit = cell.Add<Image>();
            hit.color = Color.White.WithAlpha(0f);
            var b = cell.Add<Button>();
            b.transition = SelectionTransition.Scale;
            b.onClick.AddListener(() => rate.SelectStar(index));
            gray[k] = StarFace(cell, "StarGray", "star-empty", Grey);
            gold[k] = StarFace(cell, "StarGold", "star", Gold);
        }
        rate.imagesStarGray = gray;
        rate.imagesStarGold = gold;
        stars.SceneObject.GetComponent<FlowLayout>()!.Apply();
        var later = Gap(PillButton(parts.Panel, "ButtonLater", Centre, Vector2.Zero, LaterSize, "back", "LATER", Calm).Button, LaterGap);
        later.onClick.AddListener(rate.Close);
        rate.laterButton = later;
        column.Apply();

        var thank = Popup(holder, "ThankPanel", ThankSize, "THANK YOU!", slideFrom: SlideFrom);
        rate.thankPopup = thank.Fade;
        rate.rectTransformShowThank = thank.Panel;
        rate.canvasGroupShowThank = thank.Root.SceneObject.GetComponent<CanvasGroup>()!;
        var thankColumn = ContentColumn(thank, ThankTop);
        var heart = Picture(thank.Panel, "Heart", new Vector2(HeartSize));
        if (UISprites.Icon("heart") is { } art) { heart.sprite = art; heart.Enabled = true; }
        var message = Gap(Label(thank.Panel, "Message", Vector2.Zero, ThankMessageSize, 44, Ink, FontStyle.Bold), ThankMessageGap);
        message.text = "YOUR OPINION REALLY MEANS A LOT!";
        thankColumn.Apply();
        // Its close is the panel's own: the same rule as the timed close.
        thank.Close.onClick.RemoveAllListeners();
        // CloseShowThank also cancels the timed close, so closing by hand after 3 s leaves no call
        // due 7 s later.
        thank.Close.onClick.AddListener(rate.CloseShowThank);
        // The ten seconds start when the panel has opened, not at ShowThank, so a delay before
        // opening takes nothing from them.
        thank.Fade.onOpened.AddListener(rate.ScheduleThankClose);

        // Submit starts the review, the service's launch calls present, and the thanks open while
        // the rating popup waits out ReviewCloseDelay. Left null, Submit would go to the store
        // listing instead.
        rate.reviewService = new InGameReviewService { present = () => rate.ShowThank(0f) };
        holder.SceneObject.AddComponent(rate);
        return rate;
    }

    private static SceneObject StarFace(RectTransform cell, string name, string icon, Color fallback)
    {
        var art = UISprites.Icon(icon);
        // Without art both faces are the same circle, so only the fallback tint tells gold from
        // gray; real art is tinted white to keep its own colours.
        var img = Panel(cell, name, Centre, Vector2.Zero, new Vector2(StarFaceSize), art ?? UISprites.Circle, art is null ? fallback : Color.White);
        img.rectTransform.pivot = Centre;
        img.rectTransform.anchoredPosition = Vector2.Zero;
        img.raycastTarget = false;
        return img.SceneObject;
    }

    /// <summary>The like-icon rating variant on <paramref name="canvas"/>, hidden until <see cref="PopupRating.ShowRating"/>.</summary>
    public static PopupRating BuildPopupRating(RectTransform canvas, IReviewService? review)
    {
        var parts = Popup(canvas, "PopupRating", LikeRatingSize, "");
        // Each pair of fallbacks uses two different shapes, so like and heart, or a lit and an
        // unlit star, still differ when the icons are missing.
        var p = new PopupRating
        {
            reviewService = review,
            iconLike = UISprites.Icon("like") ?? UISprites.Circle,
            iconHeart = UISprites.Icon("heart") ?? UISprites.RoundedRect,
            starGold = UISprites.Icon("star") ?? UISprites.Circle,
            starFail = UISprites.Icon("star-empty") ?? UISprites.RoundedRect,
        };
        parts.Close.onClick.RemoveAllListeners();
        parts.Close.onClick.AddListener(p.ClosePopUp);
        // The icon reaches up into the header's band, whose title is empty here.
        var column = ContentColumn(parts, LikeTop);
        p.imgLike = Picture(parts.Panel, "Like", new Vector2(LikeSize));
        p.imgLike.Enabled = true;
        p.txtContent = Gap(Label(parts.Panel, "Content", Vector2.Zero, LikeContentSize, 44, Ink, FontStyle.Bold), LikeContentGap);
        var stars = Gap(Row(parts.Panel, "Stars", new Vector2(LikeRatingSize.X, StarFaceSize), StarStep - StarFaceSize), LikeStarsGap);
        // The review needs five entries here: ButtonStar clamps to this length and AfterStars
        // compares with exactly 5.
        p.star = new Image[5];
        for (var k = 0; k < 5; k++)
        {
            var index = k + 1;
            var img = Panel(stars, $"Star{index}", Centre, Vector2.Zero, new Vector2(StarFaceSize), p.starFail, Color.White);
            var b = img.rectTransform.Add<Button>();
            b.transition = SelectionTransition.Scale;
            b.onClick.AddListener(() => p.ButtonStar(index));
            p.star[k] = img;
        }
        stars.SceneObject.GetComponent<FlowLayout>()!.Apply();
        var buttons = Gap(Row(parts.Panel, "Buttons", new Vector2(LikeRatingSize.X, LikeButtonSize.Y), LikeButtonSpacing), LikeButtonsGap);
        var feedback = PillButton(buttons, "ButtonFeedback", Centre, Vector2.Zero, LikeButtonSize, "done", "FEEDBACK", Calm).Button;
        feedback.onClick.AddListener(p.ClickFeedBack);
        var review2 = PillButton(buttons, "ButtonRate", Centre, Vector2.Zero, LikeButtonSize, "star", "RATE", Go).Button;
        review2.onClick.AddListener(p.RateAndReview);
        buttons.SceneObject.GetComponent<FlowLayout>()!.Apply();
        column.Apply();
        // On the popup's root the component is enabled as the popup is shown, and OnEnable then
        // resets it. The image, text and star fields must be filled by now; popup is read only
        // when showing or closing.
        parts.Root.SceneObject.AddComponent(p);
        p.popup = parts.Fade;
        return p;
    }
}
