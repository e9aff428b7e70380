/*
 * Shows the short interlude played ahead of an ad, and the one-line notice drawn above the game
 * and the ads. The interlude is built once on a canvas that outlives scene loads. Each Show picks
 * a text pair and a picture, stores the caller's callback and plays one tween sequence, whose end
 * hides the overlay and runs that callback. The sequence is kept and restarted for later breaks.
 * The notice is reached through a static call that finds or builds its single instance in the
 * running game's session, then restarts its fade.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;

namespace TraceTint.Game.UI;

/// <summary>
/// The ad break: a panel that rises from below with one of twenty friendly lines, rests, then
/// flies out upwards while fading, before each interstitial (1.5 s with the defaults). It covers
/// the window while it plays, so no tap reaches the game. Inactive while not playing.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the design's names")]
public sealed class CoolAdsBreak : Component, IAdBreak
{
    public RectTransform adsBreakImg = null!;
    /// <summary>
    /// Heights are the panel's anchored Y: it starts at downY, overshoots baseY by 50, settles on
    /// baseY and leaves towards highY. These and the times below are read when the sequence is
    /// built, so a change made later does not reach a sequence that is still being reused.
    /// </summary>
    public float baseY = -200f;
    public float downY = -500f;
    public float highY = 500f;
    public float inTime = 0.1f;
    public float recoveryTime = 0.2f;
    public float outTime = 0.1f;
    public float delayOutTime = 1.1f;
    public CanvasGroup cg = null!;
    public Text textTitle = null!;
    public Text textcontent = null!;
    /// <summary>
    /// Null until the first Show; an empty list means the pictures were looked up and none was
    /// found, so the lookup is not repeated.
    /// </summary>
    public List<Sprite>? spriteList;
    public Image selectedSprite = null!;
    /// <summary>
    /// Replaced by each Show and read only when the sequence ends, so a restarted sequence runs the
    /// latest caller's callback.
    /// </summary>
    public Action? onComplete;
    public TweenSequence? adsEaseSequence;

    /// <summary>
    /// Title and content are picked together as one pair. The list must not be empty, because the
    /// pick reads the first shuffled index without a check.
    /// </summary>
    public readonly List<(string Title, string Content)> stringPairs =
    [
        ("Quick break ad!", "Grab a snack while we show you something cool!"),
        ("Just a quick ad", "And then back to the fun!"),
        ("Ad break!", "A short ad is on the way, then it’s game on!"),
        ("Ad break!", "This ad helps keep the game free for everyone!"),
        ("Ad break!", "A quick ad is loading, then back to the action!"),
        ("Hold on!", "This ad will be over before you know it!"),
        ("Just a quick ad!", "Perfect time to stretch!"),
        ("Quick ad incoming!", "Thanks for your support – it keeps the game going!"),
        ("Ad break!", "Thanks for your patience – the game will resume shortly!"),
        ("Time for a quick ad!", "Grab a moment to relax before diving back in!"),
        ("Time for a quick ad!", "It's like a mini cartoon break!"),
        ("Just a short ad!", "Then, more fun and adventures await!"),
        ("Here’s a quick ad!", "Here comes a quick ad – it's like a magic trick!"),
        ("Ad break!", "It's super quick, then back to the game!"),
        ("Let's watch a fun ad!", "You'll be back to playing in no time!"),
        ("Here’s a quick ad!", "How about a dance while we wait?"),
        ("Here’s a quick ad!", "Can you guess what it’s about?"),
        ("A quick ad is here!", "Maybe you’ll spot something cool!"),
        ("Time for a little ad!", "Then, it's back to your awesome game!"),
        ("An ad is on its way!", "It's like a little story break!"),
    ];

    /// <summary>Builds the overlay on its own canvas above the game and below the ad cards, inactive.</summary>
    public static CoolAdsBreak Create(Runtime runtime)
    {
        var canvasRt = UIObjects.Create("AdsBreakCanvas");
        canvasRt.Add<Canvas>().sortingOrder = AdStage.SortingOrder - 1;
        runtime.DontDestroyOnLoad(canvasRt.SceneObject);
        var root = UIObjects.Create("CoolAdsBreak", canvasRt).Stretch();
        var cg = root.Add<CanvasGroup>();
        root.Add<Image>().color = new Color(0f, 0f, 0f, 0.45f); // catches the touches while it plays
        var panel = UIKit.Panel(root, "Panel", UIKit.Centre, new Vector2(0f, -200f), new Vector2(900f, 560f), UISprites.RoundedRect, Color.White).rectTransform;
        panel.pivot = UIKit.Centre;
        var picture = UIKit.Picture(panel, "Picture", new Vector2(220f, 220f));
        picture.rectTransform.anchoredPosition = new Vector2(0f, 120f);
        var title = UIKit.Label(panel, "Title", new Vector2(0f, -40f), new Vector2(840f, 100f), 64, UIKit.Accent, FontStyle.Bold);
        var content = UIKit.Label(panel, "Content", new Vector2(0f, -170f), new Vector2(820f, 140f), 44, UIKit.Ink);
        var component = root.SceneObject.AddComponent(new CoolAdsBreak
        {
            adsBreakImg = panel, cg = cg, textTitle = title, textcontent = content, selectedSprite = picture,
        });
        // Only the overlay root is switched off; its canvas stays active, so Show needs to switch
        // on just this object.
        root.SceneObject.SetActive(false);
        return component;
    }

    /// <summary>Plays the overlay and runs <paramref name="onComplete"/> when it ends.</summary>
    public void Show(Action? onComplete)
    {
        // The pictures are rasterised at the first break, not at start-up.
        if (spriteList is null)
        {
            spriteList = new List<Sprite>();
            foreach (var promotion in HousePromotions.All)
                if (promotion.art.StartsWith("ads/", StringComparison.Ordinal) && UISprites.Get(promotion.art) is { } picture) spriteList.Add(picture);
        }
        GetRandomStringPairs(out var pair);
        textTitle.text = pair.Title;
        textcontent.text = pair.Content;
        // The title comes in from the left and the content from the right, meeting at their
        // resting places.
        SlideIn(textTitle.rectTransform, -500f);
        SlideIn(textcontent.rectTransform, 500f);
        var sprite = GetRandomSprite();
        selectedSprite.sprite = sprite;
        // With no picture the image is switched off and the break plays with its text alone.
        selectedSprite.Enabled = sprite is not null;
        SceneObject.SetActive(true);
        cg.alpha = 0f;
        this.onComplete = onComplete;
        // A finished sequence stays active because auto-kill is off, so breaks after the first
        // normally take this path and build no new tweens.
        if (adsEaseSequence is { IsActive: true } existing)
        {
            existing.Restart(includeDelay: true);
            return;
        }
        adsBreakImg.anchoredPosition = new Vector2(adsBreakImg.anchoredPosition.X, downY);
        var tweens = Runtime.Tweens;
        // With the defaults the panel rises from -500 to -150 by 0.1 s, settles at -200 by 0.3 s,
        // rests until 1.4 s and reaches 500 at 1.5 s. The fade-out is inserted at 0.1 + 1.1 + 0.2
        // = 1.4 s, so it runs together with the exit; a new step or delay before the exit must be
        // added to that sum as well.
        adsEaseSequence = tweens.Sequence()
            .Append(adsBreakImg.TweenAnchorPosY(baseY + 50f, inTime).SetEase(Ease.InCubic))
            .Append(adsBreakImg.TweenAnchorPosY(baseY, recoveryTime).SetEase(Ease.OutCubic))
            .Append(adsBreakImg.TweenAnchorPosY(highY, outTime).SetEase(Ease.OutCubic).SetDelay(delayOutTime))
            .Insert(0f, cg.TweenFade(1f, inTime))
            .Insert(inTime + delayOutTime + recoveryTime, cg.TweenFade(0f, outTime))
            .SetAutoKill(false)
            .SetUpdate(true)
            .OnComplete(OnComplete);
    }

    private static void SlideIn(RectTransform t, float dx)
    {
        // The resting place is read from the text's current position, so a slide has to have ended
        // before the next one starts. At 0.2 s it ends well within the default break.
        var home = t.anchoredPosition;
        t.KillTweens();
        t.anchoredPosition = home + new Vector2(dx, 0f);
        t.TweenAnchorPos(home, 0.2f).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() => t.anchoredPosition = home);
    }

    /// <summary>End of the animation: the overlay goes and the caller goes on.</summary>
    public void OnComplete()
    {
        // Hidden before the callback runs, so a callback that calls Show again leaves the overlay
        // visible.
        SceneObject.SetActive(false);
        onComplete?.Invoke();
    }

    public Sprite? GetRandomSprite()
    {
        // Covers both a call made before the first Show and a list left empty by the lookup.
        if (spriteList is null || spriteList.Count == 0)
        {
            Log.Warning("Sprite list is empty!");
            return null;
        }
        return spriteList[Runtime.Random.Range(0, spriteList.Count)];
    }

    public void GetRandomStringPairs(out (string Title, string Content) pairStrings)
    {
        // Shuffles the indices 0 to 19 rather than the pairs, so stringPairs keeps its order.
        // Nothing is remembered between calls, so the same line can come twice in a row.
        var indices = Enumerable.Range(0, stringPairs.Count).ToList();
        Shuffle(indices);
        pairStrings = stringPairs[indices[0]];
    }

    public void Shuffle(List<int> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            // Picks from i onwards, leaving the places already filled alone, which gives every
            // order the same chance. The upper bound is exclusive: at the last i the only choice
            // is i itself.
            var j = Runtime.Random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>
/// A short line to the player at the bottom of the window for a few seconds, above the game and
/// the ads ("No video right now, try again in a moment"). Kept across scene reloads.
/// </summary>
public sealed class AdNotice : Component
{
    public const float Seconds = 2.5f;
    public Text text = null!;
    public CanvasGroup group = null!;
    /// <summary>
    /// Kept so that a new message can cancel the fade of the one before.
    /// </summary>
    private Tween? _fade;

    /// <summary>The line the running game showed last (tests read it).</summary>
    public static string? lastShown => GameSession.Current.Ads.noticeLastShown;

    public static void Show(string message)
    {
        // Logged before the runtime check, so the message leaves a trace even when there is no
        // running game to show it.
        Log.Info("notice: " + message);
        if (Runtime.Current is not { } runtime) return;
        var ads = GameSession.Of(runtime).Ads;
        ads.noticeLastShown = message;
        var screens = GameSession.Of(runtime).Screens;
        // Reuses the session's notice and builds another only when there is none or the old one
        // was destroyed.
        var notice = screens.adNotice is { IsDestroyed: false } n ? n : screens.adNotice = Create(runtime);
        notice.Play(message);
    }

    private static AdNotice Create(Runtime runtime)
    {
        var canvasRt = UIObjects.Create("AdNoticeCanvas");
        canvasRt.Add<Canvas>().sortingOrder = AdStage.SortingOrder + 10;
        runtime.DontDestroyOnLoad(canvasRt.SceneObject);
        var pill = UIKit.Panel(canvasRt, "Notice", UIKit.BottomCentre, new Vector2(0f, 420f), new Vector2(960f, 150f), UISprites.Pill, UIKit.Ink.WithAlpha(0.92f));
        pill.raycastTarget = false;
        var label = UIKit.Label(pill.rectTransform, "Text", Vector2.Zero, new Vector2(920f, 130f), 46, Color.White, FontStyle.Bold);
        var group = canvasRt.Add<CanvasGroup>();
        // Together with the pill's raycastTarget being off, this lets taps pass through to
        // whatever lies under the notice.
        group.blocksRaycasts = false;
        group.alpha = 0f;
        return canvasRt.SceneObject.AddComponent(new AdNotice { text = label, group = group });
    }

    private void Play(string message)
    {
        text.text = message;
        // Without this, the earlier message's fade would go on and dim the new line too soon. A
        // second message 2 s after the first gets its own full 2.5 s, then fades over 0.3 s.
        _fade?.Kill();
        group.alpha = 1f;
        _fade = group.TweenFade(0f, 0.3f).SetDelay(Seconds).SetUpdate(true);
    }

    /// <summary>Whether the running game's notice shows now.</summary>
    public static bool IsShowing => GameSession.Current.Screens.adNotice is { IsDestroyed: false } n && n.group.alpha > 0f;
}
