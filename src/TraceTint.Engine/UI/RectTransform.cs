using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// A UI rectangle inside its parent's rectangle. The anchors (<see cref="anchorMin"/>,
/// <see cref="anchorMax"/>, fractions of the parent rectangle) give the area the rectangle is laid
/// out against; <see cref="sizeDelta"/> is the size beyond that area; <see cref="pivot"/> (a
/// fraction of this rectangle) is the point placed at <see cref="anchoredPosition"/> from the anchor
/// reference point and the centre of rotation and scale. Units are canvas units (the reference
/// resolution's pixels).
///
/// The local position follows the anchored position: when the parent is resized the rectangle
/// keeps its anchored position, and moving the transform directly (a tween of the local position,
/// say) changes the anchored position to match. Canvases settle every rectangle once per frame
/// before input and before drawing; changing anchors, pivot or size settles the subtree at once.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;
    private Vector2 _written;

    public Vector2 anchorMin { get => _anchorMin; set { AdoptTree(ParentRect); _anchorMin = value; Relayout(); } }
    public Vector2 anchorMax { get => _anchorMax; set { AdoptTree(ParentRect); _anchorMax = value; Relayout(); } }
    public Vector2 pivot { get => _pivot; set { AdoptTree(ParentRect); _pivot = value; Relayout(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { AdoptTree(ParentRect); _sizeDelta = value; Relayout(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Settle(); return _anchored; }
        set
        {
            _anchored = value;
            Write(ParentRect);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            AdoptTree(ParentRect);
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            AdoptTree(ParentRect);
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Relayout();
        }
    }

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect => ComputeRect(ParentRect);

    /// <summary>The parent's rectangle (empty, at its origin, when the parent is not a UI rectangle).</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.rect : default;

    internal Rect ComputeRect(in Rect parent)
    {
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(in Rect parent) =>
        parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    /// <summary>Fills the parent: anchors at its corners, no size beyond it, centred.</summary>
    public RectTransform Stretch()
    {
        AdoptTree(ParentRect);
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = Vector2.Zero;
        _anchored = Vector2.Zero;
        Relayout();
        return this;
    }

    /// <summary>Sets anchors and pivot to one point of the parent (for example (0.5, 1) for top centre) and the size.</summary>
    public RectTransform Anchor(Vector2 anchorAndPivot, Vector2 size, Vector2 anchoredPos = default)
    {
        AdoptTree(ParentRect);
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _sizeDelta = size;
        _anchored = anchoredPos;
        Relayout();
        return this;
    }

    /// <summary>
    /// Puts this rectangle over <paramref name="r"/>, given in the parent's own space (its pivot
    /// at the origin), keeping the anchors and the pivot: the size delta and the anchored position
    /// are set to match.
    /// </summary>
    public void SetRectInParent(Rect r)
    {
        var parent = ParentRect;
        var size = r.Size - parent.Size * (_anchorMax - _anchorMin);
        if (size != _sizeDelta) sizeDelta = size;
        anchoredPosition = r.Min + r.Size * _pivot - AnchorReference(parent);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Settle();
        var r = rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The screen-pixel box around this rectangle (UI world space is screen pixels).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0].ToVector2(), c[1].ToVector2()), Vector2.Min(c[2].ToVector2(), c[3].ToVector2()));
        var max = Vector2.Max(Vector2.Max(c[0].ToVector2(), c[1].ToVector2()), Vector2.Max(c[2].ToVector2(), c[3].ToVector2()));
        return Rect.MinMax(min, max);
    }

    /// <summary>A screen point in this rectangle's own space (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Vector3.Transform(new Vector3(screen, 0), WorldToLocalMatrix).ToVector2();

    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));

    /// <summary>Brings the local position in line with the anchored position (or adopts a direct move).</summary>
    internal void Settle(in Rect parent)
    {
        var lp = LocalPosition;
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            // Moved directly since we last placed it: that move wins.
            _anchored = new Vector2(lp.X, lp.Y) - AnchorReference(parent);
            _written = new Vector2(lp.X, lp.Y);
            return;
        }
        Write(parent);
    }

    private void Settle() => Settle(ParentRect);

    private void Write(in Rect parent)
    {
        var want = AnchorReference(parent) + _anchored;
        var lp = LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) LocalPosition = new Vector3(want, lp.Z);
        _written = want;
    }

    /// <summary>Places this rectangle and every rectangle below it after a change of layout.</summary>
    private void Relayout() => WriteTree(ParentRect);

    private void WriteTree(in Rect parent)
    {
        Write(parent);
        var r = ComputeRect(parent);
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.WriteTree(r);
    }

    /// <summary>Takes in direct moves below this rectangle before its layout changes under them.</summary>
    private void AdoptTree(in Rect parent)
    {
        Settle(parent);
        var r = ComputeRect(parent);
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) c.AdoptTree(r);
    }
}

/// <summary>Creating UI objects in code.</summary>
public static class UIObjects
{
    /// <summary>A new active object with a <see cref="RectTransform"/>, under <paramref name="parent"/> when given.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        var obj = new SceneObject(name, rt);
        if (parent is not null) rt.SetParent(parent, worldPositionStays: false);
        return (RectTransform)obj.Transform;
    }

    /// <summary>Adds a component to the object of <paramref name="rt"/>.</summary>
    public static T Add<T>(this RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();
}
