using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.UI;

/// <summary>The steps of the list-screen opening a screen uses (A to F).</summary>
[Flags]
public enum ListOpeningSteps
{
    None = 0,
    /// <summary>A: the screen fades in over 0.25 s; closing is refused until it may.</summary>
    ScreenFade = 1,
    /// <summary>B: the panel slides up from 220 units below over 0.45 s after 0.25 s; closing is allowed when it arrives.</summary>
    PanelSlide = 2,
    /// <summary>C: the header takes a random tint and slides down from 90 to −115 (tablet) or −180 (phone) over 1 s.</summary>
    Header = 4,
    /// <summary>D: the title is hidden at once and pops to full size over 0.5 s when the header arrives.</summary>
    TitlePop = 8,
    /// <summary>E: the back button slides in from the left while it spins half a turn and back.</summary>
    BackButton = 16,
    /// <summary>F: the list area fades in over 0.45 s after 0.25 s.</summary>
    ListFade = 32,
    All = ScreenFade | PanelSlide | Header | TitlePop | BackButton | ListFade,
}

/// <summary>
/// The opening animation shared by the gallery, pen skin and theme screens, on the screen's root
/// beside its <see cref="PopupFade"/>. <see cref="Play"/> runs the chosen steps:
/// <list type="bullet">
/// <item>A: <see cref="canClose"/> false; the screen's alpha 0, faded to 1 over 0.25 s.</item>
/// <item>B: the panel placed at <see cref="hiddenAnchoredPosition"/> and moved to <see cref="startAnchoredPosition"/> over 0.45 s after 0.25 s, out-quad; on arrival <see cref="canClose"/> becomes true.</item>
/// <item>C: the header tinted with red, green and blue drawn in that order from 0.25 to 1 (alpha 1), darkened just enough for white text (<see cref="ReadableColors.UnderWhiteText"/>); its anchored Y set to 90 and moved to −115 on a tablet or −180 on a phone over 1 s, out-cubic.</item>
/// <item>D: the title's scale set to 0 at once (before C's tint); when C's header arrives it scales to 1 over 0.5 s, in-out-sine (at once without C).</item>
/// <item>E: the back button's anchored X set to −100; it turns to 180° about the screen axis over 0.2 s while its X moves to 110 over 1 s, out-cubic; on arrival it turns back to 0° over 0.2 s, in-out-sine.</item>
/// <item>F: the list area's alpha 0, faded to 1 over 0.45 s after 0.25 s.</item>
/// </list>
/// Without B, closing is allowed when A's fade ends (at once without A). Deactivating the screen
/// stops whatever of the opening still runs. Positions are recorded when the component
/// wakes (the panel's position then, and 220 units below it) unless the builder set them. Playing
/// again first stops every animation of an earlier opening. Elements not set are skipped.
/// </summary>
public sealed class ListScreenOpening : Component
{
    /// <summary>How far below its place the panel starts its slide.</summary>
    public const float HiddenDrop = 220f;

    public const float HeaderStartY = 90f;
    public const float HeaderTabletY = -115f;
    public const float HeaderPhoneY = -180f;
    public const float BackStartX = -100f;
    public const float BackEndX = 110f;

    /// <summary>The screen's fade (A) and its close gate.</summary>
    public PopupFade popup = null!;

    /// <summary>The screen's panel, slid up (B).</summary>
    public RectTransform? rectTransform;

    public Image? topBackgroundImage;

    /// <summary>The title, popped in (D).</summary>
    public Transform? screenTitle;

    /// <summary>The back button's rectangle, slid and spun (E).</summary>
    public RectTransform? returnButton;

    /// <summary>The list area, faded in after the screen (F).</summary>
    public CanvasGroup? listArea;

    public Vector2 startAnchoredPosition, hiddenAnchoredPosition;
    private bool _positionsRecorded;

    /// <summary>Picks the header's end (C); measured from the screen when the component wakes.</summary>
    public bool isTablet;

    /// <summary>The opening has ended (B's arrival, or A's fade without B): close and back are allowed.</summary>
    public bool canClose => popup.canClose;

    /// <summary>Sets the panel's two positions (the place it rests at; the start of its slide 220 units below).</summary>
    public void SetPanelPositions(Vector2 start)
    {
        startAnchoredPosition = start;
        hiddenAnchoredPosition = start - new Vector2(0f, HiddenDrop);
        _positionsRecorded = true;
    }

    protected override void Awake()
    {
        isTablet = ScreenKind.IsTablet(Runtime.Screen.Width, Runtime.Screen.Height, Runtime.Screen.Dpi);
        if (!_positionsRecorded && rectTransform is not null) SetPanelPositions(rectTransform.anchoredPosition);
    }

    /// <summary>Opens the screen with <paramref name="steps"/>; see the class summary.</summary>
    public void Play(ListOpeningSteps steps = ListOpeningSteps.All)
    {
        Stop();
        var slide = steps.HasFlag(ListOpeningSteps.PanelSlide) && rectTransform is not null;
        if (steps.HasFlag(ListOpeningSteps.ScreenFade)) popup.Open(releaseOnFade: !slide);
        else popup.OpenAtOnce(releaseClose: !slide);

        if (slide)
        {
            var panel = rectTransform!;
            if (!_positionsRecorded) SetPanelPositions(panel.anchoredPosition);
            panel.anchoredPosition = hiddenAnchoredPosition;
            panel.TweenAnchorPos(startAnchoredPosition, 0.45f).SetDelay(0.25f).SetEase(Ease.OutQuad)
                .OnComplete(() => popup.canClose = true);
        }

        var pop = steps.HasFlag(ListOpeningSteps.TitlePop) && screenTitle is not null;
        if (pop) screenTitle!.LocalScale = Vector3.Zero;

        if (steps.HasFlag(ListOpeningSteps.Header) && topBackgroundImage is { } header)
        {
            var random = Runtime.Random;
            var r = random.Range(0.25f, 1f);
            var g = random.Range(0.25f, 1f);
            var b = random.Range(0.25f, 1f);
            // Darkened where needed so the white title stays readable, as the win panel's band is.
            header.color = ReadableColors.UnderWhiteText(new Color(r, g, b, 1f));
            var band = header.rectTransform;
            band.anchoredPosition = new Vector2(band.anchoredPosition.X, HeaderStartY);
            band.TweenAnchorPosY(isTablet ? HeaderTabletY : HeaderPhoneY, 1f).SetEase(Ease.OutCubic)
                .OnComplete(() => { if (pop) PopTitle(); });
        }
        else if (pop) PopTitle();

        if (steps.HasFlag(ListOpeningSteps.BackButton) && returnButton is { } back)
        {
            back.anchoredPosition = new Vector2(BackStartX, back.anchoredPosition.Y);
            back.TweenLocalRotateZ(180f, 0.2f);
            back.TweenAnchorPosX(BackEndX, 1f).SetEase(Ease.OutCubic)
                .OnComplete(() => back.TweenLocalRotateZ(0f, 0.2f).SetEase(Ease.InOutSine));
        }

        if (steps.HasFlag(ListOpeningSteps.ListFade) && listArea is { } list)
        {
            list.alpha = 0f;
            list.TweenFade(1f, 0.45f).SetDelay(0.25f);
        }
    }

    /// <summary>A screen closed mid-opening (the theme screen's immediate close) keeps nothing of it running.</summary>
    protected override void OnDisable() => Stop();

    /// <summary>Stops every animation of the opening where it is.</summary>
    public void Stop()
    {
        rectTransform?.KillTweens();
        topBackgroundImage?.rectTransform.KillTweens();
        screenTitle?.KillTweens();
        returnButton?.KillTweens();
        listArea?.KillTweens();
    }

    private void PopTitle() => screenTitle!.TweenScale(1f, 0.5f).SetEase(Ease.InOutSine);
}
