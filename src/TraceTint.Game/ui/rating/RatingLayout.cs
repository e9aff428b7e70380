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

    /// <summary>
    /// The rating popup on <paramref name="canvas"/>: its holder stays active, the popup and the
    /// thank-you panel are hidden. The review service's launch opens the thank-you panel.
    /// </summary>
    public static RatePopup BuildRatePopup(RectTransform canvas)
    {
        var holder = UIObjects.Create("RatePopup", canvas).Stretch();
        var rate = new RatePopup();
        var parts = Popup(holder, "RatePanel", new Vector2(940f, 820f), "RATE US", slideFrom: new Vector2(0f, 100f));
        rate.popup = parts.Fade;
        rate.canvasGroup = parts.Root.SceneObject.GetComponent<CanvasGroup>()!;
        rate.rectTransform = parts.Panel;
        var line = Label(parts.Panel, "Question", new Vector2(0f, 170f), new Vector2(820f, 120f), 44, Ink);
        line.text = "Do you enjoy drawing with us?\nTap a star to rate the game.";

        var gray = new SceneObject[5];
        var gold = new SceneObject[5];
        for (var k = 0; k < 5; k++)
        {
            var index = k + 1;
            var x = (k - 2) * 165f;
            var cell = UIObjects.Create($"Star{index}", parts.Panel).Anchor(Centre, new Vector2(150f, 150f), new Vector2(x, -60f));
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
        var later = PillButton(parts.Panel, "ButtonLater", Centre, new Vector2(0f, -280f), new Vector2(400f, 120f), "back", "LATER", Calm).Button;
        later.onClick.AddListener(rate.Close);
        rate.laterButton = later;

        var thank = Popup(holder, "ThankPanel", new Vector2(860f, 620f), "THANK YOU!", slideFrom: new Vector2(0f, 100f));
        rate.thankPopup = thank.Fade;
        rate.rectTransformShowThank = thank.Panel;
        rate.canvasGroupShowThank = thank.Root.SceneObject.GetComponent<CanvasGroup>()!;
        var heart = Picture(thank.Panel, "Heart", new Vector2(200f, 200f));
        heart.rectTransform.anchoredPosition = new Vector2(0f, 40f);
        if (UISprites.Icon("heart") is { } art) { heart.sprite = art; heart.Enabled = true; }
        var message = Label(thank.Panel, "Message", new Vector2(0f, -170f), new Vector2(780f, 110f), 44, Ink, FontStyle.Bold);
        message.text = "YOUR OPINION REALLY MEANS A LOT!";
        // Its close is the panel's own: the same rule as the timed close.
        thank.Close.onClick.RemoveAllListeners();
        thank.Close.onClick.AddListener(rate.CloseShowThank);
        thank.Fade.onOpened.AddListener(rate.ScheduleThankClose);

        rate.reviewService = new InGameReviewService { present = () => rate.ShowThank(0f) };
        holder.SceneObject.AddComponent(rate);
        return rate;
    }

    private static SceneObject StarFace(RectTransform cell, string name, string icon, Color fallback)
    {
        var art = UISprites.Icon(icon);
        var img = Panel(cell, name, Centre, Vector2.Zero, new Vector2(140f, 140f), art ?? UISprites.Circle, art is null ? fallback : Color.White);
        img.rectTransform.pivot = Centre;
        img.rectTransform.anchoredPosition = Vector2.Zero;
        img.raycastTarget = false;
        return img.SceneObject;
    }

    /// <summary>The like-icon rating variant on <paramref name="canvas"/>, hidden until <see cref="PopupRating.ShowRating"/>.</summary>
    public static PopupRating BuildPopupRating(RectTransform canvas, IReviewService? review)
    {
        var parts = Popup(canvas, "PopupRating", new Vector2(940f, 980f), "");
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
        p.imgLike = Picture(parts.Panel, "Like", new Vector2(220f, 220f));
        p.imgLike.rectTransform.anchoredPosition = new Vector2(0f, 280f);
        p.imgLike.Enabled = true;
        p.txtContent = Label(parts.Panel, "Content", new Vector2(0f, 60f), new Vector2(840f, 200f), 44, Ink, FontStyle.Bold);
        p.star = new Image[5];
        for (var k = 0; k < 5; k++)
        {
            var index = k + 1;
            var img = Panel(parts.Panel, $"Star{index}", Centre, new Vector2((k - 2) * 165f, -150f), new Vector2(140f, 140f), p.starFail, Color.White);
            img.rectTransform.pivot = Centre;
            img.rectTransform.anchoredPosition = new Vector2((k - 2) * 165f, -150f);
            var b = img.rectTransform.Add<Button>();
            b.transition = SelectionTransition.Scale;
            b.onClick.AddListener(() => p.ButtonStar(index));
            p.star[k] = img;
        }
        var feedback = PillButton(parts.Panel, "ButtonFeedback", Centre, new Vector2(-210f, -360f), new Vector2(380f, 120f), "done", "FEEDBACK", Calm).Button;
        feedback.onClick.AddListener(p.ClickFeedBack);
        var review2 = PillButton(parts.Panel, "ButtonRate", Centre, new Vector2(210f, -360f), new Vector2(380f, 120f), "star", "RATE", Go).Button;
        review2.onClick.AddListener(p.RateAndReview);
        parts.Root.SceneObject.AddComponent(p);
        p.popup = parts.Fade;
        return p;
    }
}
