using System.Numerics;

namespace TraceTint.Engine;

public enum CanvasScaleMode
{
    /// <summary>Scale so the whole reference resolution fits the screen (the smaller of the two ratios).</summary>
    Expand,
    /// <summary>Blend the width and height ratios by <see cref="Canvas.matchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a screen overlay of UI, drawn over every camera. Its rectangle covers the screen
/// in canvas units: the screen's pixels divided by <see cref="scaleFactor"/>, chosen so that
/// <see cref="referenceResolution"/> (portrait 1080 × 1920) fits. UI world space is screen pixels
/// (origin bottom left). Canvases draw in ascending <see cref="sortingOrder"/>; inside one, the
/// hierarchy draws parents before children and earlier siblings before later ones, and hits are
/// tested in the reverse order. A nested canvas with <see cref="overrideSorting"/> draws as a
/// canvas of its own (its parents' groups do not reach it).
/// Layout is settled once per frame before input is dispatched and again before drawing.
/// </summary>
public sealed class Canvas : Component
{
    internal long EnableSequence;
    private readonly List<UIEntry> _entries = new();
    private long _layoutFrame = -1;
    private int _layoutScreenW, _layoutScreenH;

    /// <summary>One drawable element in drawing order with what its groups and masks make of it.</summary>
    internal struct UIEntry
    {
        public Graphic Graphic;
        public float Alpha;
        public bool BlocksRaycasts;
        public bool Clipped;
        public Rect Clip;
    }

    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.Expand;
    public float matchWidthOrHeight { get; set; }
    public int sortingOrder { get; set; }
    public bool overrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas '{Name}' needs a {nameof(RectTransform)} (create it with {nameof(UIObjects)}.{nameof(UIObjects.Create)})");

    /// <summary>Draws on its own: not inside another canvas, or sorting apart from it.</summary>
    public bool IsRootCanvas => overrideSorting || Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    internal IReadOnlyList<UIEntry> Entries => _entries;

    protected internal override void Awake() => _ = rectTransform;
    protected internal override void OnEnable()
    {
        Graphics.Of(Runtime).Register(this);
        EventSystem.Of(Runtime);
    }

    protected internal override void OnDisable() => Graphics.Of(Runtime).Unregister(this);

    /// <summary>The scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        var rx = width / MathF.Max(1f, referenceResolution.X);
        var ry = height / MathF.Max(1f, referenceResolution.Y);
        if (scaleMode == CanvasScaleMode.Expand) return MathF.Max(1e-4f, MathF.Min(rx, ry));
        var t = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Max(1e-4f, MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(MathF.Max(rx, 1e-4f)), MathF.Log2(MathF.Max(ry, 1e-4f)), t)));
    }

    /// <summary>Settles the layout and the drawing list once for this frame (again when the screen changed).</summary>
    internal void EnsureLayout()
    {
        var rt = Runtime;
        if (_layoutFrame == rt.Clock.FrameCount && _layoutScreenW == rt.Screen.Width && _layoutScreenH == rt.Screen.Height) return;
        UpdateLayout();
    }

    /// <summary>Settles every rectangle and rebuilds the drawing list now.</summary>
    public void UpdateLayout()
    {
        var rt = Runtime;
        _layoutFrame = rt.Clock.FrameCount;
        _layoutScreenW = rt.Screen.Width;
        _layoutScreenH = rt.Screen.Height;
        var root = rectTransform;
        Rect rootRect;
        if (IsRootOfHierarchy)
        {
            var s = ScaleFor(rt.Screen.Width, rt.Screen.Height);
            scaleFactor = s;
            var size = new Vector2(rt.Screen.Width / s, rt.Screen.Height / s);
            if (root.sizeDelta != size || root.pivot != new Vector2(0.5f, 0.5f)) { root.pivot = new Vector2(0.5f, 0.5f); root.sizeDelta = size; }
            var scale = new Vector3(s, s, 1f);
            if (root.LocalScale != scale) root.LocalScale = scale;
            var centre = new Vector2(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.5f);
            if (root.anchoredPosition != centre) root.anchoredPosition = centre;
            rootRect = default;
        }
        else
        {
            scaleFactor = Transform.Parent!.SceneObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
            rootRect = root.Parent is RectTransform p ? p.rect : default;
        }
        _entries.Clear();
        Walk(root, rootRect, 1f, true, false, default, isRoot: true);
    }

    private bool IsRootOfHierarchy => Transform.Parent is null;

    private void Walk(RectTransform t, in Rect parentRect, float alpha, bool blocks, bool clipped, Rect clip, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (!isRoot && obj.GetComponent<Canvas>() is { overrideSorting: true, IsActiveAndEnabled: true }) return;

        t.Settle(parentRect);
        var rect = t.ComputeRect(parentRect);

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask2D { IsActiveAndEnabled: true })
            {
                var r = t.GetScreenRect();
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } gr)
                _entries.Add(new UIEntry { Graphic = gr, Alpha = alpha, BlocksRaycasts = blocks, Clipped = clipped, Clip = clip });
        }
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform c) Walk(c, rect, alpha, blocks, clipped, clip, false);
    }

    private static Rect Intersect(in Rect a, in Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.MinMax(min, Vector2.Max(min, max));
    }

    /// <summary>The top-most element hit at <paramref name="screen"/> in this canvas, or null.</summary>
    internal Graphic? Raycast(Vector2 screen)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.BlocksRaycasts || !e.Graphic.raycastTarget) continue;
            if (e.Clipped && !e.Clip.Contains(screen)) continue;
            if (e.Graphic.IsDestroyed || !e.Graphic.IsActiveAndEnabled) continue;
            if (e.Graphic.rectTransform.ContainsScreenPoint(screen)) return e.Graphic;
        }
        return null;
    }

    internal void Emit(RenderFrameBuilder builder)
    {
        UpdateLayout();
        foreach (var e in _entries)
        {
            if (e.Alpha <= 0f) continue;
            builder.SetClip(e.Clipped, e.Clip);
            e.Graphic.Populate(builder, e.Alpha);
        }
    }
}

/// <summary>
/// Fades and gates the UI below it: <see cref="alpha"/> multiplies the opacity of everything
/// inside; <see cref="blocksRaycasts"/> off lets touches pass through to what lies beneath;
/// <see cref="interactable"/> off keeps the controls inside from reacting while they still
/// catch touches. Nested groups multiply alpha and combine the flags, unless
/// <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether the groups on and above <paramref name="obj"/> let its controls react.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.interactable) return false;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>Clips the UI below it to its rectangle, for drawing and for hits (scroll views).</summary>
public sealed class RectMask2D : Component
{
}
