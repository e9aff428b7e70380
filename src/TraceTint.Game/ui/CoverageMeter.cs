using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// While a region is painted, a small ring in the HUD fills as the scribble reaches the region's
/// coverage points, with the share reached written inside. When the scribble has reached no new
/// point for <see cref="StallSeconds"/>, a pulsing circle briefly marks the unreached point nearest
/// the pencil, so the last missed spots can be found; it comes again after each further stall.
/// Once the region is <see cref="MostlyCovered"/>, the mark comes after a stall of only
/// <see cref="LateStallSeconds"/> (a lifted pencil stalls too), and a marked point that is reached
/// passes the mark at once to the unreached point nearest the pencil, and the mark pulses on until
/// its point is reached: the last spots are slivers too thin to see, and one stroke following the
/// mark finds them all.
///
/// Lifecycle: built hidden by <see cref="Build"/> into the HUD; <see cref="script"/> is set by the
/// scene. Each late step reads the game controller's painting state: the ring fades in when
/// painting opens on a region and out once the region is filled or painting closes. The ring's
/// fades and the missed-spot pulse are tweens owned by this component; the fill eases each late
/// step. Main thread only; nothing is allocated per frame while painting.
/// </summary>
public sealed class CoverageMeter : Component
{
    /// <summary>Seconds without a newly reached coverage point before the nearest missed one is marked.</summary>
    public const float StallSeconds = 4f;

    /// <summary>Share of the coverage points reached from which the mark comes early and moves on by itself.</summary>
    public const float MostlyCovered = 0.9f;

    /// <summary>The stall before the mark once the region is <see cref="MostlyCovered"/>.</summary>
    public const float LateStallSeconds = 0.6f;

    /// <summary>Size of the ring on the 1080 × 1920 canvas.</summary>
    public static readonly Vector2 RingSize = new(150f, 150f);

    public Script? script;

    /// <summary>The meter's own rectangle on the HUD canvas: the picture is framed clear of it.</summary>
    public RectTransform rectTransform = null!;

    /// <summary>
    /// The colour buttons' group: the ring takes the middle of their place, which is free while
    /// painting (they are hidden then) and already kept clear of the picture wherever the layout
    /// puts them. Without it the ring stays where it was built.
    /// </summary>
    public RectTransform? colorButtons;
    public CanvasGroup group = null!;
    public Image track = null!;
    public Image fill = null!;
    public Text label = null!;

    /// <summary>The pulsing mark over the picture, anchored at the HUD's lower-left corner.</summary>
    public RectTransform highlight = null!;
    public Image highlightImage = null!;

    private ColorArea? _area;
    private int _reached = -1;
    private float _sinceProgress;
    private bool _shown;
    private Vector2 _highlightWorld;
    private float _target;
    private Tween? _fadeTween;

    /// <summary>Share of the ring the fill moves per second towards the share reached.</summary>
    public const float FillSpeed = 2.5f;

    private TweenSequence? _pulse;

    /// <summary>The share of the current region's coverage points reached, 0–1 (1 for a region without any).</summary>
    public static float Coverage(ColorArea area) => area.Coverage;

    /// <summary>Whether the missed-spot mark is showing now.</summary>
    public bool IsHighlighting => highlight.SceneObject.ActiveSelf;

    /// <summary>The coverage point the mark shows (world units); meaningful while <see cref="IsHighlighting"/>.</summary>
    public Vector2 MarkedPoint => _highlightWorld;

    protected override void LateUpdate()
    {
        FollowColorButtons();
        var area = script is { drawMode: DrawMode.Color or DrawMode.Gallery, canDraw: true } s
            && s.currentColorArea is { isFilled: false } a ? a : null;
        if (area is null)
        {
            if (_shown) Show(false);
            _area = null;
            if (IsHighlighting) StopHighlight();
            return;
        }
        if (!ReferenceEquals(area, _area))
        {
            _area = area;
            _reached = -1;
            _sinceProgress = 0f;
            fill.fillAmount = _target = 0f;
            if (IsHighlighting) StopHighlight();
        }
        if (!_shown) Show(true);

        var total = area.cachedAreaPoints?.Length ?? 0;
        var reached = area.isCompleted ? total : total - (area.runtimeAreaPoints?.Length ?? 0);
        if (reached != _reached)
        {
            _reached = reached;
            _sinceProgress = 0f;
            _target = Coverage(area);
            label.text = PercentText.Of((int)MathF.Floor(_target * 100f));
            if (area.isCompleted && IsHighlighting) StopHighlight();
            else if (IsHighlighting && _target >= MostlyCovered && !IsLeft(area, _highlightWorld)) MarkNearestMissed(area);
        }
        else if (!area.isCompleted)
        {
            _sinceProgress += Time.DeltaTime;
            var late = _target >= MostlyCovered;
            if (_sinceProgress >= (late ? LateStallSeconds : StallSeconds))
            {
                _sinceProgress = 0f;
                // Late on, a mark still showing its point stays as it is rather than starting over.
                if (!(late && IsHighlighting && IsLeft(area, _highlightWorld))) MarkNearestMissed(area);
            }
        }
        // Eased by hand rather than by a tween per reached point: painting reaches points every few
        // frames, and the meter allocates nothing while it does.
        fill.fillAmount = Mathf.MoveTowards(fill.fillAmount, _target, FillSpeed * Time.DeltaTime);
        if (_pulseAgain && IsHighlighting)
        {
            _pulseAgain = false;
            _pulse?.Restart();
        }
        if (IsHighlighting) HudPlacement.PlaceAtWorld(highlight, script!.mainCamera, _highlightWorld);
    }

    /// <summary>Puts the ring in the middle of the colour buttons' place; each late step, and whenever the HUD arranges them.</summary>
    public void FollowColorButtons()
    {
        // Worked out from the group's anchoring, not its screen rectangle: the group is switched
        // off while painting, and a switched-off rectangle is not laid out.
        if (colorButtons is not { } row || row.Parent is not RectTransform parent || !ReferenceEquals(rectTransform.Parent, parent)) return;
        var parentSize = parent.rect.Size;
        var size = parentSize * (row.anchorMax - row.anchorMin) + row.sizeDelta;
        var pivotPoint = parentSize * Vector2.Lerp(row.anchorMin, row.anchorMax, row.pivot) + row.anchoredPosition;
        rectTransform.anchorMin = rectTransform.anchorMax = Vector2.Zero;
        rectTransform.pivot = new Vector2(0.5f, 0.5f);
        rectTransform.anchoredPosition = pivotPoint + (new Vector2(0.5f) - row.pivot) * size;
    }

    private void Show(bool show)
    {
        _shown = show;
        _fadeTween?.Kill();
        if (show) group.SceneObject.SetActive(true);
        _fadeTween = group.TweenFade(show ? 1f : 0f, 0.2f).SetOwner(this)
            .OnComplete(() => { if (!_shown) group.SceneObject.SetActive(false); });
    }

    private static bool IsLeft(ColorArea area, Vector2 point)
    {
        if (area.runtimeAreaPoints is not { } left) return false;
        for (var i = 0; i < left.Length; i++)
            if (left[i] == point) return true;
        return false;
    }

    private void MarkNearestMissed(ColorArea area)
    {
        if (area.runtimeAreaPoints is not { Length: > 0 } left || script?.pencilInstance is not { } pencil) return;
        var from = pencil.GetPosition();
        var best = left[0];
        var bestDistance = float.MaxValue;
        for (var i = 0; i < left.Length; i++)
        {
            var d = Vector2.DistanceSquared(left[i], from);
            if (d < bestDistance) { bestDistance = d; best = left[i]; }
        }
        _highlightWorld = best;

        // As wide as the brush reaches around the point, whatever the zoom.
        var size = HudPlacement.WorldToCanvasLength(highlight, script.mainCamera, 2f * (ColorArea.EraseRadius + 3f));
        highlight.sizeDelta = new Vector2(MathF.Max(size, 60f));
        HudPlacement.PlaceAtWorld(highlight, script.mainCamera, best);
        highlight.SceneObject.SetActive(true);
        highlight.LocalScale = new Vector3(0.6f);
        highlightImage.color = highlightImage.color.WithAlpha(0f);
        if (_pulse is not { IsActive: true }) _pulse = BuildPulse();
        _pulse.Restart();
    }

    protected override void Start() => _pulse = BuildPulse();

    // Built when the meter starts and replayed: a stalled scribble marks a spot every few seconds, and
    // the first mark allocates no more than the later ones. It waits paused until then.
    private TweenSequence BuildPulse()
    {
        var seq = Runtime.Tweens.Sequence();
        for (var i = 0; i < 3; i++)
        {
            seq.Append(highlight.TweenScale(1.15f, 0.35f).SetEase(Ease.OutQuad))
                .Join(highlightImage.TweenFade(1f, 0.2f))
                .Append(highlight.TweenScale(0.75f, 0.35f).SetEase(Ease.InOutSine));
        }
        seq.Append(highlightImage.TweenFade(0f, 0.3f));
        seq.SetOwner(this).SetAutoKill(false).OnComplete(PulseEnded).Pause();
        return seq;
    }

    private void PulseEnded()
    {
        if (_area is { isCompleted: false } area && _target >= MostlyCovered && IsLeft(area, _highlightWorld)) _pulseAgain = true;
        else StopHighlight();
    }

    private bool _pulseAgain;

    private void StopHighlight()
    {
        _pulseAgain = false;
        _pulse?.Pause();
        highlight.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the meter under the HUD root <paramref name="root"/>, hidden: the ring at the bottom
    /// centre until it follows <paramref name="colorButtons"/>, and the missed-spot mark on a layer
    /// of its own spanning the HUD.
    /// </summary>
    public static CoverageMeter Build(RectTransform root, RectTransform? colorButtons = null)
    {
        var meter = new CoverageMeter { colorButtons = colorButtons };
        var rt = UIObjects.Create("CoverageMeter", root).Anchor(new Vector2(0.5f, 0f), RingSize, new Vector2(0f, 165f));
        meter.rectTransform = rt;
        meter.group = rt.Add<CanvasGroup>();
        meter.group.alpha = 0f;
        meter.group.blocksRaycasts = false;

        var disc = Ring(rt, "Back", RingSize, UISprites.Circle, Color.White.WithAlpha(0.92f));
        disc.type = ImageType.Simple;
        meter.track = Ring(rt, "Track", RingSize * 0.86f, RingSprite, new Color(0.85f, 0.87f, 0.9f));
        meter.fill = Ring(rt, "Fill", RingSize * 0.86f, RingSprite, PlayUILayout.Go);
        meter.fill.type = ImageType.Filled;
        meter.fill.fillMethod = FillMethod.Radial360;
        meter.fill.fillOrigin = 2; // from the top
        meter.fill.fillClockwise = true;
        meter.fill.fillAmount = 0f;

        var text = UIObjects.Create("Label", rt).Anchor(new Vector2(0.5f, 0.5f), RingSize);
        meter.label = text.Add<Text>();
        meter.label.fontSize = 32; // "100 %" inside the ring
        meter.label.fontStyle = FontStyle.Bold;
        meter.label.color = PlayUILayout.Ink;
        meter.label.alignment = TextAnchor.MiddleCenter;
        meter.label.raycastTarget = false;
        meter.label.text = PercentText.Of(0);
        rt.SceneObject.SetActive(false);

        // The component lives on this always-active layer: the ring itself is switched off when hidden.
        var layer = UIObjects.Create("MissedSpotLayer", root).Stretch();
        var mark = UIObjects.Create("MissedSpot", layer).Anchor(Vector2.Zero, new Vector2(100f, 100f));
        mark.pivot = new Vector2(0.5f, 0.5f);
        meter.highlight = mark;
        meter.highlightImage = mark.Add<Image>();
        meter.highlightImage.sprite = RingSprite;
        meter.highlightImage.color = PlayUILayout.Accent;
        meter.highlightImage.raycastTarget = false;
        mark.SceneObject.SetActive(false);

        layer.SceneObject.AddComponent(meter);
        meter.FollowColorButtons();
        return meter;
    }

    private static Image Ring(RectTransform parent, string name, Vector2 size, Sprite sprite, Color color)
    {
        var img = UIObjects.Create(name, parent).Anchor(new Vector2(0.5f, 0.5f), size).Add<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A white ring a sixth of its diameter thick, with soft edges; drawn once per session.</summary>
    public static Sprite RingSprite => GameSession.Current.Screens.ring ??= MakeRing(128, 0.17f, "ui-ring");

    private static Sprite MakeRing(int size, float thickness, string name)
    {
        var rgba = new byte[size * size * 4];
        var outer = size * 0.5f;
        var inner = outer * (1f - 2f * thickness);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(outer, outer));
                var a = Mathf.Clamp01(MathF.Min(outer - d - 0.5f, d - inner + 0.5f));
                var o = (y * size + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)MathF.Round(a * 255f);
            }
        return Sprite.Create(Texture2D.FromRgba(size, size, rgba, topRowFirst: false, name), 100f, name);
    }
}

/// <summary>Placing HUD elements over points of the picture.</summary>
public static class HudPlacement
{
    /// <summary>
    /// Moves <paramref name="element"/> (anchored at its parent's lower-left corner, the parent
    /// spanning the screen) so its pivot sits on the screen point of world point
    /// <paramref name="world"/> as <paramref name="camera"/> shows it now.
    /// </summary>
    public static void PlaceAtWorld(RectTransform element, Camera? camera, Vector2 world)
    {
        if (camera is null || element.Parent is not RectTransform parent) return;
        var screen = camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();
        var origin = parent.GetScreenRect();
        var scale = ScaleOf(element);
        element.anchoredPosition = (screen - new Vector2(origin.X, origin.Y)) / scale;
    }

    /// <summary>A length of <paramref name="worldLength"/> world units as canvas units under <paramref name="element"/>'s canvas.</summary>
    public static float WorldToCanvasLength(RectTransform element, Camera? camera, float worldLength)
    {
        if (camera is null || camera.orthographicSize <= 0f) return worldLength;
        var pixelsPerUnit = camera.pixelHeight / (2f * camera.orthographicSize);
        return worldLength * pixelsPerUnit / ScaleOf(element);
    }

    private static float ScaleOf(Transform t) => t.SceneObject.GetComponentInParent<Canvas>() is { scaleFactor: > 0f } canvas ? canvas.scaleFactor : 1f;
}
