using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// Two hints for a first-time player, each shown once in the player's life: on the first level,
/// a hand pressing on the start marker with "Hold to draw" until the player first holds; on the
/// first painting, a hand scribbling over the region with "Scribble to paint" until the player has
/// scribbled a little. Each is stored as done (stored preferences <see cref="HoldDoneKey"/> and
/// <see cref="ScribbleDoneKey"/>, saved at once) and never shown again; a player who already has
/// levels behind them never sees them.
///
/// Lifecycle: built by <see cref="Build"/> into the HUD, both hints hidden; <see cref="script"/>
/// is set by the scene. Each late step reads the game controller's state and follows the marker or
/// region on screen as the camera moves. The animations are looping tweens owned by this
/// component, running only while a hint shows. Main thread only.
/// </summary>
public sealed class FirstTimeHints : Component
{
    public const string HoldDoneKey = "hint_hold_done";
    public const string ScribbleDoneKey = "hint_scribble_done";

    /// <summary>World units of scribble after which the painting hint has done its job.</summary>
    public const float ScribbleDoneLength = 40f;

    public Script? script;

    public RectTransform holdHint = null!;
    public CanvasGroup holdGroup = null!;
    public RectTransform holdHand = null!;
    public RectTransform holdRipple = null!;
    public Image holdRippleImage = null!;
    public RectTransform holdLabel = null!;

    public RectTransform scribbleHint = null!;
    public CanvasGroup scribbleGroup = null!;
    public RectTransform scribbleHand = null!;
    public RectTransform scribbleLabel = null!;

    private bool _holdShown, _scribbleShown;
    private TweenSequence? _holdLoop, _rippleLoop, _scribbleLoop;

    /// <summary>Whether the hold hint is showing (or fading in).</summary>
    public bool HoldShowing => _holdShown;

    /// <summary>Whether the painting hint is showing (or fading in).</summary>
    public bool ScribbleShowing => _scribbleShown;

    private static bool IsDone(string key) => GamePreferences.Current?.GetInt(key, 0) == 1;

    private static void MarkDone(string key)
    {
        if (GamePreferences.Current is not { } prefs || prefs.GetInt(key, 0) == 1) return;
        prefs.SetInt(key, 1);
        if (!prefs.Save()) Log.Warning($"hints: '{key}' could not be saved; the hint may show once more");
    }

    // Only a player on their very first level is new to the game.
    private static bool NewPlayer => UserData.current is { level: <= 1, isGalleryMode: false };

    protected override void LateUpdate()
    {
        UpdateHold();
        UpdateScribble();
    }

    private void UpdateHold()
    {
        var s = script;
        var wanted = s is { drawMode: DrawMode.Line, canDraw: true, outlineCompleted: false, currentMasterOutline: not null }
            && NewPlayer && !IsDone(HoldDoneKey);
        if (wanted && s!.isTouch)
        {
            MarkDone(HoldDoneKey);
            wanted = false;
        }
        if (wanted != _holdShown) SetHold(wanted);
        if (!_holdShown) return;
        var marker = s!.currentMasterOutline!.startPosition;
        HudPlacement.PlaceAtWorld(holdHint, s.mainCamera, marker);
        // Room below the marker for the label, else above it.
        holdLabel.anchoredPosition = new Vector2(40f, holdHint.anchoredPosition.Y > 420f ? -250f : 150f);
    }

    private void UpdateScribble()
    {
        var s = script;
        var area = s is { drawMode: DrawMode.Color, canDraw: true } && s.currentColorArea is { isFilled: false } a ? a : null;
        var wanted = area is not null && NewPlayer && !IsDone(ScribbleDoneKey);
        if (wanted && (area!.GetDrawLength() >= ScribbleDoneLength || area.isCompleted))
        {
            MarkDone(ScribbleDoneKey);
            wanted = false;
        }
        if (wanted != _scribbleShown) SetScribble(wanted);
        if (!_scribbleShown) return;
        HudPlacement.PlaceAtWorld(scribbleHint, s!.mainCamera, area!.center);
        scribbleLabel.anchoredPosition = new Vector2(0f, scribbleHint.anchoredPosition.Y > 520f ? -260f : 230f);
    }

    private void SetHold(bool show)
    {
        _holdShown = show;
        _holdLoop?.Kill();
        _rippleLoop?.Kill();
        _holdLoop = _rippleLoop = null;
        holdGroup.KillTweens();
        if (!show)
        {
            holdGroup.TweenFade(0f, 0.25f).SetOwner(this).OnComplete(() => { if (!_holdShown) holdHint.SceneObject.SetActive(false); });
            return;
        }
        holdHint.SceneObject.SetActive(true);
        holdGroup.alpha = 0f;
        holdGroup.TweenFade(1f, 0.3f).SetOwner(this);

        // The hand presses down on the marker, holds, and lets go; a ripple spreads from the press.
        holdHand.LocalScale = Vector3.One;
        _holdLoop = Runtime.Tweens.Sequence()
            .Append(holdHand.TweenScale(0.84f, 0.25f).SetEase(Ease.OutQuad))
            .AppendInterval(0.6f)
            .Append(holdHand.TweenScale(1f, 0.25f).SetEase(Ease.OutQuad))
            .AppendInterval(0.4f)
            .SetLoops(-1, LoopType.Restart)
            .SetOwner(this);
        holdRipple.LocalScale = new Vector3(0.4f);
        _rippleLoop = Runtime.Tweens.Sequence()
            .AppendInterval(0.2f)
            .AppendCallback(() =>
            {
                holdRipple.LocalScale = new Vector3(0.4f);
                holdRippleImage.color = holdRippleImage.color.WithAlpha(0.9f);
            })
            .Append(holdRipple.TweenScale(1.6f, 0.9f).SetEase(Ease.OutCubic))
            .Join(holdRippleImage.TweenFade(0f, 0.9f))
            .AppendInterval(0.4f)
            .SetLoops(-1, LoopType.Restart)
            .SetOwner(this);
    }

    private void SetScribble(bool show)
    {
        _scribbleShown = show;
        _scribbleLoop?.Kill();
        _scribbleLoop = null;
        scribbleGroup.KillTweens();
        if (!show)
        {
            scribbleGroup.TweenFade(0f, 0.25f).SetOwner(this).OnComplete(() => { if (!_scribbleShown) scribbleHint.SceneObject.SetActive(false); });
            return;
        }
        scribbleHint.SceneObject.SetActive(true);
        scribbleGroup.alpha = 0f;
        scribbleGroup.TweenFade(1f, 0.3f).SetOwner(this);

        // Back and forth across the region, drifting down and up: a scribble.
        Vector2[] path = [new(-90f, 40f), new(90f, 10f), new(-90f, -20f), new(90f, -50f), new(-90f, -20f), new(90f, 10f)];
        scribbleHand.anchoredPosition = path[^1];
        var seq = Runtime.Tweens.Sequence();
        foreach (var p in path) seq.Append(scribbleHand.TweenAnchorPos(p, 0.28f).SetEase(Ease.InOutSine));
        _scribbleLoop = seq.SetLoops(-1, LoopType.Restart).SetOwner(this);
    }

    /// <summary>Builds both hints, hidden, on a layer spanning the HUD root <paramref name="root"/>.</summary>
    public static FirstTimeHints Build(RectTransform root)
    {
        var hints = new FirstTimeHints();
        var layer = UIObjects.Create("FirstTimeHints", root).Stretch();

        (hints.holdHint, hints.holdGroup) = Anchor(layer, "HoldHint");
        var ripple = UIObjects.Create("Ripple", hints.holdHint).Anchor(new Vector2(0.5f, 0.5f), new Vector2(130f, 130f));
        hints.holdRipple = ripple;
        hints.holdRippleImage = ripple.Add<Image>();
        hints.holdRippleImage.sprite = CoverageMeter.RingSprite;
        hints.holdRippleImage.color = PlayUILayout.Calm;
        hints.holdRippleImage.raycastTarget = false;
        hints.holdHand = Hand(hints.holdHint);
        hints.holdLabel = Label(hints.holdHint, "Hold to draw");

        (hints.scribbleHint, hints.scribbleGroup) = Anchor(layer, "ScribbleHint");
        hints.scribbleHand = Hand(hints.scribbleHint);
        hints.scribbleLabel = Label(hints.scribbleHint, "Scribble to paint");

        hints.holdHint.SceneObject.SetActive(false);
        hints.scribbleHint.SceneObject.SetActive(false);
        layer.SceneObject.AddComponent(hints);
        return hints;
    }

    private static (RectTransform, CanvasGroup) Anchor(RectTransform layer, string name)
    {
        var rt = UIObjects.Create(name, layer).Anchor(Vector2.Zero, Vector2.Zero);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var group = rt.Add<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        return (rt, group);
    }

    // The hand art's fingertip, as a share of its picture from the lower-left corner.
    private static readonly Vector2 Fingertip = new(44f / 128f, 1f - 6f / 128f);

    private static RectTransform Hand(RectTransform parent)
    {
        var rt = UIObjects.Create("Hand", parent).Anchor(new Vector2(0.5f, 0.5f), new Vector2(210f, 210f));
        rt.pivot = Fingertip;
        rt.anchoredPosition = Vector2.Zero;
        var img = rt.Add<Image>();
        img.raycastTarget = false;
        if (UISprites.Icon("hand") is { } art)
        {
            img.sprite = art;
            img.preserveAspect = true;
        }
        else
        {
            // Without the art a plain dot marks the press.
            img.sprite = UISprites.Circle;
            img.color = PlayUILayout.Calm;
            rt.sizeDelta = new Vector2(60f, 60f);
            rt.pivot = new Vector2(0.5f, 0.5f);
        }
        return rt;
    }

    private static RectTransform Label(RectTransform parent, string text)
    {
        var pill = UIObjects.Create("Label", parent).Anchor(new Vector2(0.5f, 0.5f), new Vector2(460f, 96f));
        var face = pill.Add<Image>();
        face.sprite = UISprites.Pill;
        face.type = ImageType.Sliced;
        face.color = Color.White.WithAlpha(0.95f);
        face.raycastTarget = false;
        var t = UIObjects.Create("Text", pill).Anchor(new Vector2(0.5f, 0.5f), new Vector2(440f, 96f)).Add<Text>();
        t.text = text;
        t.fontSize = 46;
        t.fontStyle = FontStyle.Bold;
        t.color = PlayUILayout.Ink;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return pill;
    }
}
