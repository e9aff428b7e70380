using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// Moves and zooms the level's orthographic camera so the part of the picture being worked on
/// fills a frame of the screen: in the play state the frame marked by two UI markers between
/// the HUD's bars, in the completed state the picture window of the results card.
///
/// Lifecycle: <see cref="Initialize"/> once the UI has its final layout (and again by itself
/// whenever the screen size changes afterwards); then <see cref="Fit(Vector2, Vector2, bool, float, bool)"/>
/// for each new outline or region and once for the finished picture, and
/// <see cref="Fit(Vector2, int)"/> for the gallery's authored views. Animations start at the
/// next frame's tween step; a fit with no duration takes effect at once.
/// </summary>
public sealed partial class CameraMotion : Component
{
    /// <summary>Camera size of a gallery's completed-state fit on a display of 16:10 or squarer.</summary>
    public const float CompletedSizeSquareDisplay = 190f;

    /// <summary>Camera size of a completed-state fit in gallery mode (on a display longer than 16:10).</summary>
    public const float CompletedGallerySize = 340f;

    /// <summary>Where the camera ends in a gallery's completed state.</summary>
    public const float CompletedCameraX = 58f, CompletedGalleryCameraY = -15f;

    /// <summary>Tilt of the camera in the completed state of a normal level, degrees about the view axis.</summary>
    public const float CompletedTilt = 5f;

    /// <summary>Display shapes longer than this (long side ÷ short side) count as phones; the value as stored in single precision.</summary>
    public const double LongDisplayThreshold = (double)1.6f;

    public Camera? camera;
    public float minOrthographicSize;
    public float maxOrthographicSize;
    public float maxHorizontalTranslate;
    public float maxVerticalTranslate;
    public RectTransform? canvasRectTransform;

    /// <summary>Play-state frame markers: <see cref="p1RectTransform"/> offset from the canvas's lower-left corner, <see cref="p2RectTransform"/> from its upper-right.</summary>
    public RectTransform? p1RectTransform, p2RectTransform;

    /// <summary>Completed-state frame markers, placed inside <see cref="captureImage"/> relative to its centre.</summary>
    public RectTransform? p3RectTransform, p4RectTransform;

    /// <summary>The results card's picture window.</summary>
    public Image? captureImage;

    /// <summary>
    /// The card the window is laid out in, filling the canvas about its centre (its scale-in
    /// aside); null when the window's parent is that space.
    /// </summary>
    public RectTransform? cardRectTransform;

    public Vector2 playStateLowerBoundNormalized, playStateUpperBoundNormalized = Vector2.One;
    public Vector2 completedStateLowerBoundNormalized, completedStateUpperBoundNormalized = Vector2.One;

    /// <summary>Which frame the last bounds fit used.</summary>
    public bool playState = true;

    /// <summary>
    /// Puts the play-state markers where a picture of the given size is best framed, before a
    /// play-state fit reads them (the scene sets it to the HUD's free-area rule); null leaves the
    /// markers where they are.
    /// </summary>
    public Action<Vector2>? placePlayFrame;

    /// <summary>Scale the results card is shown at on a screen of the given size: its picture window is measured at that scale.</summary>
    public Func<int, int, float>? cardShownScale;

    /// <summary>Canvas units kept free at the bottom of the screen (the banner's band); null for none.</summary>
    public Func<float>? bottomBand;

    private float BottomBand => bottomBand?.Invoke() ?? 0f;

    private int _initializedWidth, _initializedHeight;
    private float _initializedBand;
    private (Vector2 P, Vector2 S, bool PlayState, bool IsGallery)? _lastFit;

    /// <summary>
    /// True when the display's long side divided by its short side is greater than 1.6 (the
    /// comparison in double precision against 1.6 as stored in single precision, so exactly
    /// 16:10 is not greater).
    /// </summary>
    public static bool IsLongDisplay(int width, int height)
    {
        var longSide = Math.Max(width, height);
        var shortSide = Math.Min(width, height);
        if (shortSide <= 0) return false;
        return (double)longSide / shortSide > LongDisplayThreshold;
    }

    /// <summary>Reads the four frame markers into the normalised bounds of both states.</summary>
    public void Initialize()
    {
        if (canvasRectTransform is null)
        {
            Log.Error($"{nameof(CameraMotion)}.{nameof(Initialize)}: no {nameof(canvasRectTransform)}; the frames stay as they were");
            return;
        }
        // Make sure the canvas has its size for this screen before it is read.
        canvasRectTransform.SceneObject.GetComponent<Canvas>()?.UpdateLayout();
        var size = canvasRectTransform.rect.Size;
        if (!(size.X > 0) || !(size.Y > 0))
        {
            Log.Error($"{nameof(CameraMotion)}.{nameof(Initialize)}: the canvas is {size.X}×{size.Y}; the frames stay as they were");
            return;
        }
        float w = size.X, h = size.Y;
        _initializedWidth = Runtime.Screen.Width;
        _initializedHeight = Runtime.Screen.Height;
        _initializedBand = BottomBand;

        if (p1RectTransform is not null && p2RectTransform is not null)
        {
            var p1 = p1RectTransform.anchoredPosition;
            var p2 = p2RectTransform.anchoredPosition;
            playStateLowerBoundNormalized = new Vector2(p1.X / w, p1.Y / h);
            playStateUpperBoundNormalized = new Vector2(p2.X / w + 1f, p2.Y / h + 1f);
        }
        else Log.Warning($"{nameof(CameraMotion)}.{nameof(Initialize)}: play-state markers missing; the play frame stays as it was");

        if (p3RectTransform is not null && p4RectTransform is not null && captureImage is not null)
        {
            // The card scales in about the canvas centre: measure the window as it will stand.
            var card = cardShownScale?.Invoke(Runtime.Screen.Width, Runtime.Screen.Height) ?? 1f;
            completedStateLowerBoundNormalized = CardPoint(InCard(p3RectTransform.anchoredPosition) * card, w, h);
            completedStateUpperBoundNormalized = CardPoint(InCard(p4RectTransform.anchoredPosition) * card, w, h);
        }
        else Log.Warning($"{nameof(CameraMotion)}.{nameof(Initialize)}: completed-state markers missing; the completed frame stays as it was");
    }

    private static Vector2 CardPoint(Vector2 p, float w, float h) => new(p.X / w + 0.5f, p.Y / h + 0.5f);

    /// <summary>A point of the window's space (its centre at the origin) in the card's space, through the rectangles it is laid out in.</summary>
    private Vector2 InCard(Vector2 p)
    {
        var stop = cardRectTransform ?? captureImage!.Transform.Parent;
        for (var t = captureImage!.Transform; t is not null && t != stop; t = t.Parent)
            p = new Vector2(p.X * t.LocalScale.X + t.LocalPosition.X, p.Y * t.LocalScale.Y + t.LocalPosition.Y);
        return p;
    }

    protected override void Update()
    {
        // A desktop window can be resized: the frames follow the new layout and the picture is framed again at once.
        // So can a banner come and go, which moves the free area.
        if (_initializedWidth == 0 || (Runtime.Screen.Width == _initializedWidth && Runtime.Screen.Height == _initializedHeight && BottomBand == _initializedBand)) return;
        if (Runtime.Screen.Width <= 0 || Runtime.Screen.Height <= 0) return;
        Initialize();
        if (_lastFit is { } f) Fit(f.P, f.S, f.PlayState, 0f, f.IsGallery);
    }

    /// <summary>
    /// The frame of the current state in world units at the camera's current size and position:
    /// the view's lower-left corner plus its width and height times the state's normalised
    /// bounds, each clamped to 0…1.
    /// </summary>
    public (Vector2 Lower, Vector2 Upper) GetFrameCorners()
    {
        if (camera is null) return (Vector2.Zero, Vector2.Zero);
        var size = camera.orthographicSize;
        var viewW = 2f * size * camera.aspect;
        var viewH = 2f * size;
        var c = camera.Transform.Position;
        var lowerLeft = new Vector2(c.X - viewW * 0.5f, c.Y - viewH * 0.5f);
        var (lo, hi) = playState
            ? (playStateLowerBoundNormalized, playStateUpperBoundNormalized)
            : (completedStateLowerBoundNormalized, completedStateUpperBoundNormalized);
        var lower = lowerLeft + new Vector2(viewW * Mathf.Clamp01(lo.X), viewH * Mathf.Clamp01(lo.Y));
        var upper = lowerLeft + new Vector2(viewW * Mathf.Clamp01(hi.X), viewH * Mathf.Clamp01(hi.Y));
        return (lower, upper);
    }

    /// <summary>
    /// Frames the rectangle of centre <paramref name="p"/> and size <paramref name="s"/> in the
    /// play frame (<paramref name="playState"/>) or the card's window, over
    /// <paramref name="duration"/> seconds (0 or less: at once). In the play state the size is
    /// clamped to the size limits and, except in gallery mode, the move to the translation
    /// limits. In the play state the markers are first placed for this picture (see
    /// <see cref="placePlayFrame"/>). The completed state then tilts the camera, or in gallery
    /// mode lowers it and glides it to world x 58. The last fit is repeated at once when the
    /// screen changes size. A rectangle that is not finite, or that the frame cannot hold,
    /// is logged and leaves the camera as it is.
    /// </summary>
    public void Fit(Vector2 p, Vector2 s, bool playState, float duration, bool isGallery)
    {
        if (camera is null)
        {
            Log.Error($"{nameof(CameraMotion)}.{nameof(Fit)}: no camera");
            return;
        }
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(s.X) || !float.IsFinite(s.Y) || s.X < 0f || s.Y < 0f)
        {
            // An empty level's running bounds (min above max) or a broken picture lands here.
            Log.Error($"{nameof(CameraMotion)}.{nameof(Fit)}: cannot frame centre {p} size {s}; the camera stays where it is");
            return;
        }
        this.playState = playState;
        _lastFit = (p, s, playState, isGallery);
        if (playState && placePlayFrame is not null)
        {
            placePlayFrame(s);
            Initialize();
        }

        var (lo, hi) = GetFrameCorners();
        var frameW = hi.X - lo.X;
        var frameH = hi.Y - lo.Y;
        var size = camera.orthographicSize;
        var zoom = MathF.Max(frameW > 0f ? s.X / frameW : float.PositiveInfinity, frameH > 0f ? s.Y / frameH : float.PositiveInfinity);
        var wanted = zoom * size;
        float gallerySize;
        if (playState)
        {
            wanted = Math.Clamp(float.IsNaN(wanted) ? minOrthographicSize : wanted, minOrthographicSize, maxOrthographicSize);
            gallerySize = wanted;
        }
        else gallerySize = CompletedGallerySize;
        if (!float.IsFinite(wanted) || wanted <= 0f)
        {
            // A zero-size rectangle in the completed state, or a frame of no width, would leave the camera seeing nothing.
            Log.Error($"{nameof(CameraMotion)}.{nameof(Fit)}: size {s} in a frame of {frameW}×{frameH} gives camera size {wanted}; the camera stays where it is");
            return;
        }

        camera.orthographicSize = wanted;
        (lo, hi) = GetFrameCorners();
        var shift = p - (lo + hi) * 0.5f;
        if (playState && !isGallery)
            shift = new Vector2(
                Math.Clamp(shift.X, -maxHorizontalTranslate, maxHorizontalTranslate),
                Math.Clamp(shift.Y, -maxVerticalTranslate, maxVerticalTranslate));
        var cameraTransform = camera.Transform;
        var target = cameraTransform.LocalPosition + new Vector3(shift, 0f);

        if (duration > 0f)
        {
            camera.orthographicSize = size;
            camera.KillTweens();
            // A normal level's finished picture is framed in the card's window on every display
            // shape; only the gallery keeps its fixed overview sizes.
            var targetSize = !isGallery ? wanted
                : !playState && !IsLongDisplay(Runtime.Screen.Width, Runtime.Screen.Height) ? CompletedSizeSquareDisplay
                : gallerySize;
            camera.TweenOrthoSize(targetSize, duration).SetOwner(this);
            cameraTransform.KillTweens();
            cameraTransform.TweenLocalMove(target, duration).SetOwner(this);
        }
        else
        {
            // An earlier glide still running would carry the camera off again: stop it first.
            camera.KillTweens();
            cameraTransform.KillTweens();
            cameraTransform.LocalPosition = target;
        }

        if (playState)
        {
            cameraTransform.TweenRotate(Vector3.Zero, 0.1f).SetOwner(this);
            return;
        }
        // Created after the move, so each frame they have the last word on the coordinates they share with it.
        // A normal level keeps the fit's position: a fixed x would push the picture out of the
        // card's window whenever the picture or the window is not the size that x was chosen for.
        if (!isGallery)
        {
            cameraTransform.TweenRotate(new Vector3(0f, 0f, CompletedTilt), 0.5f).SetOwner(this);
            return;
        }
        cameraTransform.TweenMoveY(CompletedGalleryCameraY, 0.5f).SetOwner(this);
        cameraTransform.TweenMoveX(CompletedCameraX, 0.5f).SetOwner(this);
    }

    /// <summary>Gallery view: glides to <paramref name="position"/> (z −10) and, when <paramref name="targetOrthographicSize"/> is above 0, to that size, over 0.5 s.</summary>
    public void Fit(Vector2 position, int targetOrthographicSize)
    {
        if (camera is null)
        {
            Log.Error($"{nameof(CameraMotion)}.{nameof(Fit)}: no camera");
            return;
        }
        if (targetOrthographicSize > 0) camera.TweenOrthoSize(targetOrthographicSize, 0.5f).SetOwner(this);
        camera.Transform.TweenLocalMove(new Vector3(position, -10f), 0.5f).SetOwner(this);
    }
}
