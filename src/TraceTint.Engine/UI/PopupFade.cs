using System.Numerics;

namespace TraceTint.Engine;

/// <summary>Where a <see cref="PopupFade"/> is in its show-and-hide cycle.</summary>
public enum PopupState { Closed, Opening, Open, Closing }

/// <summary>
/// The popup pattern, on the panel it shows and hides. <see cref="Open"/> activates the panel, sets
/// its group's alpha to 0 and fades it to 1 over <see cref="fadeDuration"/> (after an optional
/// delay); <see cref="canClose"/> is false until that fade ends, or until the caller that opened
/// with <c>releaseOnFade: false</c> sets it itself (a screen whose slide-in ends later).
/// <see cref="Close"/> is ignored unless <see cref="canClose"/>; then <see cref="canClose"/> becomes
/// false, the alpha is set to 1 and faded to 0 over <see cref="fadeDuration"/>, and the panel is
/// deactivated. While it closes the panel's controls no longer react, so a second press cannot
/// land on a leaving popup. Opening during a close stops the close (the panel stays active) and
/// opens again from alpha 0. Fades run on game time as tweens targeting the group, first advanced
/// at the next frame's tween step. Deactivating the panel from outside ends either fade and leaves
/// the popup closed. With a slide set (<see cref="SetSlide"/>), the opening also places
/// <see cref="slidePanel"/> at <see cref="hiddenAnchoredPosition"/> and moves it to
/// <see cref="startAnchoredPosition"/> over <see cref="slideDuration"/> (at once, not after the
/// open's delay), and the closing moves it back while it fades. Opening and the start of a close
/// end every press that is down for what lies behind the UI (<see cref="EventSystem.ClaimPresses"/>).
/// </summary>
public sealed class PopupFade : Component
{
    private CanvasGroup? _group;
    private Tween? _fade;
    private Tween? _slide;
    private bool _deactivating;

    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public float fadeDuration { get; set; } = 0.25f;

    /// <summary>The group faded: the panel's own, added when it has none.</summary>
    public CanvasGroup canvasGroup
    {
        get => _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        set => _group = value;
    }

    /// <summary>The panel slid in on opening and out on closing; null for a fade alone.</summary>
    public RectTransform? slidePanel { get; set; }

    /// <summary>Where <see cref="slidePanel"/> rests while open, and where it slides from and to.</summary>
    public Vector2 startAnchoredPosition { get; set; }
    public Vector2 hiddenAnchoredPosition { get; set; }

    /// <summary>Seconds of the slide each way.</summary>
    public float slideDuration { get; set; } = 0.25f;

    /// <summary>Slides <paramref name="panel"/> from <paramref name="hiddenOffset"/> away from where it is now on opening, and back on closing.</summary>
    public void SetSlide(RectTransform panel, Vector2 hiddenOffset)
    {
        slidePanel = panel ?? throw new ArgumentNullException(nameof(panel));
        startAnchoredPosition = panel.anchoredPosition;
        hiddenAnchoredPosition = startAnchoredPosition + hiddenOffset;
    }

    /// <summary>The opening has ended: close requests are honoured.</summary>
    public bool canClose { get; set; }

    public PopupState state { get; private set; } = PopupState.Closed;

    /// <summary>Raised when the fade in ends.</summary>
    public UIEvent onOpened { get; } = new();

    /// <summary>Raised when the panel has been deactivated by a close.</summary>
    public UIEvent onClosed { get; } = new();

    /// <summary>
    /// Activates the panel and fades it in, after <paramref name="delay"/> seconds. With
    /// <paramref name="releaseOnFade"/> false, <see cref="canClose"/> stays false after the fade
    /// until the caller sets it.
    /// </summary>
    public void Open(float delay = 0f, bool releaseOnFade = true)
    {
        StopFade();
        EventSystem.Of(Runtime).ClaimPresses();
        canClose = false;
        state = PopupState.Opening;
        SceneObject.SetActive(true);
        var group = canvasGroup;
        group.interactable = true;
        group.alpha = 0f;
        _fade = group.TweenFade(1f, fadeDuration).SetDelay(delay).OnComplete(() =>
        {
            _fade = null;
            state = PopupState.Open;
            if (releaseOnFade) canClose = true;
            onOpened.Invoke();
        });
        Slide(hiddenAnchoredPosition, startAnchoredPosition);
    }

    /// <summary>
    /// Shows the panel at once, fully opaque and in place, without a fade; <see cref="canClose"/>
    /// becomes <paramref name="releaseClose"/> (false: the caller releases it).
    /// </summary>
    public void OpenAtOnce(bool releaseClose = true)
    {
        StopFade();
        EventSystem.Of(Runtime).ClaimPresses();
        SceneObject.SetActive(true);
        var group = canvasGroup;
        group.interactable = true;
        group.alpha = 1f;
        if (slidePanel is { } panel) panel.anchoredPosition = startAnchoredPosition;
        state = PopupState.Open;
        canClose = releaseClose;
    }

    /// <summary>
    /// Fades the panel out and deactivates it, when <see cref="canClose"/>; returns whether the
    /// request was taken. With <paramref name="immediate"/> the panel is deactivated at once,
    /// whatever <see cref="canClose"/> says.
    /// </summary>
    public bool Close(bool immediate = false)
    {
        if (immediate)
        {
            StopFade();
            if (SceneObject.ActiveSelf) EventSystem.Of(Runtime).ClaimPresses();
            canClose = false;
            HidePanel();
            return true;
        }
        if (!canClose || state == PopupState.Closed) return false;
        canClose = false;
        StopFade();
        EventSystem.Of(Runtime).ClaimPresses();
        state = PopupState.Closing;
        var group = canvasGroup;
        group.interactable = false;
        group.alpha = 1f;
        _fade = group.TweenFade(0f, fadeDuration).OnComplete(() =>
        {
            _fade = null;
            HidePanel();
        });
        Slide(startAnchoredPosition, hiddenAnchoredPosition);
        return true;
    }

    protected internal override void OnDisable()
    {
        if (_deactivating) return;
        // Hidden from outside: whatever was fading is over.
        StopFade();
        canClose = false;
        state = PopupState.Closed;
    }

    private void HidePanel()
    {
        state = PopupState.Closed;
        _deactivating = true;
        try { SceneObject.SetActive(false); }
        finally { _deactivating = false; }
        canvasGroup.interactable = true;
        onClosed.Invoke();
    }

    private void StopFade()
    {
        var f = _fade;
        _fade = null;
        f?.Kill();
        var s = _slide;
        _slide = null;
        s?.Kill();
    }

    private void Slide(Vector2 from, Vector2 to)
    {
        if (slidePanel is not { } panel) return;
        panel.anchoredPosition = from;
        _slide = panel.TweenAnchorPos(to, slideDuration).OnComplete(() => _slide = null);
    }
}
