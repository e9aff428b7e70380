using System.Numerics;

namespace TraceTint.Engine;

/// <summary>Axes of a rectangle, for size-to-content and stretching.</summary>
[Flags]
public enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Both = X | Y,
}

/// <summary>Space inside a container's edges (its padding) or around a child (its margin), in canvas units.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float value) => new(value, value, value, value);

    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// What a child asks of the container laying it out: a <see cref="margin"/> kept clear around it,
/// a place of its own (<see cref="alignment"/>, where the container aligns each child on its own:
/// over one another, or across a flow), or to be left where its own anchors put it
/// (<see cref="ignoreLayout"/>). A child without one has no margin, is aligned as the container
/// says and is laid out.
/// </summary>
public sealed class LayoutElement : Component
{
    public Insets margin;
    public TextAnchor? alignment;
    public bool ignoreLayout;
}

/// <summary>
/// A container that places the rectangles of its active children inside its own rectangle less
/// its <see cref="padding"/>, and with <see cref="autoSize"/> takes the size of what it holds
/// (grown about its pivot). Hidden children and children with
/// <see cref="LayoutElement.ignoreLayout"/> are skipped. Children keep their anchors and pivot;
/// the container sets their anchored position and size delta.
///
/// Layout runs on changes, not every frame: after the frame's tweens (<see cref="LateUpdate"/>) it
/// runs again only when a property, the container's size, or a child's presence, size or margin
/// changed since the last layout; <see cref="Apply"/> runs it at once (builders call it, so a
/// screen is placed before its first frame). Nested containers are laid out inside out: a child
/// container takes its size first, and a container whose size changed has its parent container
/// laid out again.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _laid = new();
    private readonly List<Seen> _seen = new();
    private Vector2 _seenSize = new(float.NaN);
    private bool _dirty = true;
    private Canvas? _rootCanvas;
    private Insets _padding;
    private Axes _autoSize;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private struct Seen
    {
        public RectTransform Child;
        public bool Laid;
        public Vector2 Size;
        public Insets Margin;
        public TextAnchor? Alignment;
    }

    /// <summary>Space kept clear inside the container's edges.</summary>
    public Insets padding { get => _padding; set { _padding = value; _dirty = true; } }

    /// <summary>The axes on which the container takes the size of its content plus its padding.</summary>
    public Axes autoSize { get => _autoSize; set { _autoSize = value; _dirty = true; } }

    /// <summary>Where the content sits inside the padding when there is more room than it needs.</summary>
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; _dirty = true; } }

    public RectTransform rectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"layout '{Name}' needs a {nameof(RectTransform)} (create it with {nameof(UIObjects)}.{nameof(UIObjects.Create)})");

    /// <summary>Asks for a layout at the end of this frame.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Lays out the children now, and the containers above when this one's size changed.</summary>
    public void Apply()
    {
        var before = rectTransform.rect.Size;
        LayOut();
        if (rectTransform.rect.Size != before && ParentLayout() is { } parent) parent.Apply();
    }

    protected internal override void OnEnable()
    {
        _dirty = true;
        _rootCanvas = null;
    }

    protected internal override void LateUpdate()
    {
        SettleCanvasForScreen();
        if (HasChanged()) Apply();
    }

    /// <summary>The size the laid children need, padding and the container's own size aside.</summary>
    protected abstract Vector2 MeasureContent(IReadOnlyList<RectTransform> children, Vector2 inner);

    /// <summary>Places the laid children inside <paramref name="inner"/> (the container's rectangle less its padding, in its own space).</summary>
    protected abstract void Arrange(IReadOnlyList<RectTransform> children, Rect inner);

    /// <summary>The margin <paramref name="child"/> asks for.</summary>
    protected static Insets MarginOf(RectTransform child) => child.SceneObject.GetComponent<LayoutElement>()?.margin ?? default;

    /// <summary>Where <paramref name="child"/> sits when it is aligned on its own: its own alignment, else the container's.</summary>
    protected TextAnchor AlignmentOf(RectTransform child) => child.SceneObject.GetComponent<LayoutElement>()?.alignment ?? _childAlignment;

    /// <summary>Puts <paramref name="child"/> over <paramref name="r"/> (this container's space); a child container that changes size is laid out again.</summary>
    protected static void Place(RectTransform child, Rect r)
    {
        var before = child.rect.Size;
        child.SetRectInParent(r);
        if (child.rect.Size != before && child.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group) group.LayOut();
    }

    /// <summary>
    /// Where a block of <paramref name="size"/> starts (its lower-left corner) inside
    /// <paramref name="inner"/> for <see cref="childAlignment"/>.
    /// </summary>
    protected Vector2 Align(Rect inner, Vector2 size)
    {
        var (fx, fy) = Fractions(_childAlignment);
        return new Vector2(inner.X + (inner.Width - size.X) * fx, inner.Y + (inner.Height - size.Y) * fy);
    }

    /// <summary>How far across (0 left, 1 right) and up (0 bottom, 1 top) an alignment puts its content.</summary>
    protected static (float X, float Y) Fractions(TextAnchor alignment)
    {
        var i = (int)alignment;
        return ((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }

    private void LayOut()
    {
        var rt = rectTransform;
        _laid.Clear();
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !Laid(c)) continue;
            _laid.Add(c);
            // Inside out: a child container takes its own size before it is measured.
            if (c.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group) group.LayOut();
        }

        var size = rt.rect.Size;
        var content = MeasureContent(_laid, new Vector2(size.X - _padding.Horizontal, size.Y - _padding.Vertical));
        var want = new Vector2(
            (_autoSize & Axes.X) != 0 ? content.X + _padding.Horizontal : size.X,
            (_autoSize & Axes.Y) != 0 ? content.Y + _padding.Vertical : size.Y);
        if (want != size) rt.sizeDelta += want - size;

        var r = rt.rect;
        var inner = new Rect(r.X + _padding.Left, r.Y + _padding.Bottom, r.Width - _padding.Horizontal, r.Height - _padding.Vertical);
        Arrange(_laid, inner);
        Remember();
    }

    private static bool Laid(RectTransform child) =>
        child.SceneObject.ActiveSelf && !(child.SceneObject.GetComponent<LayoutElement>()?.ignoreLayout ?? false);

    private LayoutGroup? ParentLayout() =>
        Transform.Parent?.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } parent && Laid(rectTransform) ? parent : null;

    private void Remember()
    {
        var rt = rectTransform;
        _dirty = false;
        _seenSize = rt.rect.Size;
        _seen.Clear();
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c) continue;
            _seen.Add(new Seen { Child = c, Laid = Laid(c), Size = c.sizeDelta, Margin = MarginOf(c), Alignment = AlignmentOf(c) });
        }
    }

    private bool HasChanged()
    {
        if (_dirty) return true;
        var rt = rectTransform;
        if (rt.rect.Size != _seenSize) return true;
        var k = 0;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c) continue;
            if (k >= _seen.Count) return true;
            var s = _seen[k++];
            if (s.Child != c || s.Laid != Laid(c) || s.Size != c.sizeDelta || s.Margin != MarginOf(c) || s.Alignment != AlignmentOf(c)) return true;
        }
        return k != _seen.Count;
    }

    /// <summary>
    /// Canvases take the screen's size when they are drawn; a window resized this frame would
    /// otherwise be seen here one frame late (and never on a host that does not draw).
    /// </summary>
    private void SettleCanvasForScreen()
    {
        if (_rootCanvas is null || _rootCanvas.IsDestroyed)
        {
            _rootCanvas = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) _rootCanvas = c;
        }
        if (_rootCanvas is not { IsRootCanvas: true } root) return;
        var screen = Runtime.Screen;
        var scale = root.ScaleFor(screen.Width, screen.Height);
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        if (Vector2.Distance(root.rectTransform.sizeDelta, size) > 0.01f) root.UpdateLayout();
    }
}
