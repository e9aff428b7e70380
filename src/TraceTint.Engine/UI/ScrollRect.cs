using System.Numerics;

namespace TraceTint.Engine;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scroll content: dragging anywhere on it moves <see cref="content"/> (a child of
/// <see cref="viewport"/>) with the finger along the allowed axes. On release it coasts with
/// <see cref="inertia"/>, slowing by <see cref="decelerationRate"/> per second. With
/// <see cref="ScrollMovementType.Clamped"/> the content never leaves the viewport's edges;
/// <see cref="ScrollMovementType.Elastic"/> lets it stretch past them and springs back.
/// Content smaller than the viewport stays put at its pivot side. Coasting runs in LateUpdate
/// on real time. A press on a button inside becomes a scroll once the finger moves far enough,
/// and the button then does not click. A mouse-wheel notch moves the content by
/// <see cref="scrollSensitivity"/> at once, within the edges; <see cref="ScrollIntoView"/> brings a
/// child into view (keyboard focus uses it).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging, _hasPrev;

    public RectTransform? content { get; set; }

    /// <summary>The visible area; this object's rectangle unless set.</summary>
    public RectTransform viewport { get => _viewport ?? (RectTransform)Transform; set => _viewport = value; }
    private RectTransform? _viewport;

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public ScrollMovementType movementType { get; set; } = ScrollMovementType.Clamped;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units one mouse-wheel notch moves the content.</summary>
    public float scrollSensitivity { get; set; } = 120f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity { get; set; }

    public bool isDragging => _dragging;

    /// <summary>Called with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null) return;
        // From where the finger touched, so the content does not lag by the drag threshold.
        _pointerStart = viewport.ScreenToLocal(e.pressPosition);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content is null) return;
        var local = viewport.ScreenToLocal(e.position);
        var position = _contentStart + (local - _pointerStart);
        var offset = Offset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            var view = viewport.rect.Size;
            if (offset.X != 0) position.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content is null || _dragging) return;
        var notches = e.scrollDelta;
        // A plain wheel turns a list that only scrolls sideways.
        if (!vertical && notches.X == 0f) notches = new Vector2(notches.Y, 0f);
        // Turning the wheel up shows what lies above: the content moves down (and left for x).
        var position = content.anchoredPosition - notches * scrollSensitivity;
        velocity = Vector2.Zero;
        if (movementType != ScrollMovementType.Unrestricted) position += Offset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Moves the content at once, as little as needed, so that <paramref name="child"/> (anywhere
    /// inside it) lies within the viewport with <paramref name="margin"/> canvas units to spare,
    /// never past the content's edges.
    /// </summary>
    public void ScrollIntoView(RectTransform child, float margin = 20f)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (content is null) return;
        var view = viewport.rect;
        var r = child.rect;
        var m = child.LocalToWorldMatrix * viewport.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        var min = Vector2.Min(a.ToVector2(), b.ToVector2()) - new Vector2(margin);
        var max = Vector2.Max(a.ToVector2(), b.ToVector2()) + new Vector2(margin);
        var move = Vector2.Zero;
        if (horizontal)
        {
            if (min.X < view.XMin) move.X = view.XMin - min.X;
            else if (max.X > view.XMax) move.X = view.XMax - max.X;
        }
        if (vertical)
        {
            if (max.Y > view.YMax) move.Y = view.YMax - max.Y;
            else if (min.Y < view.YMin) move.Y = view.YMin - min.Y;
        }
        if (move == Vector2.Zero) return;
        // Viewport units to the content's parent units (the same unless something between is scaled).
        var s = content.Parent is { } p ? p.LossyScale.ToVector2() / viewport.LossyScale.ToVector2() : Vector2.One;
        var position = content.anchoredPosition + move / s;
        velocity = Vector2.Zero;
        if (movementType != ScrollMovementType.Unrestricted) position += Offset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.Zero;
        _hasPrev = false;
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        var pos = content.anchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            Runtime.MarkMoving();
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                ref var vel = ref axis == 0 ? ref v.X : ref v.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (movementType == ScrollMovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) pos.X = p; else pos.Y = p;
            }
            velocity = v;
            if (movementType == ScrollMovementType.Clamped)
            {
                var clamp = Offset(pos - content.anchoredPosition);
                pos += clamp;
                // Hitting an edge ends the coast on that axis.
                if (clamp.X != 0) v.X = 0;
                if (clamp.Y != 0) v.Y = 0;
                velocity = v;
            }
            SetContentPosition(pos);
        }
        if (_dragging && inertia && _hasPrev)
        {
            var fresh = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    /// <summary>0–1 per axis: 0 shows the content's left/bottom edge, 1 its right/top edge.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        var (cMin, cMax, vMin, vMax) = Extents(Vector2.Zero, adjust: false);
        var c0 = axis == 0 ? cMin.X : cMin.Y;
        var cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        var v0 = axis == 0 ? vMin.X : vMin.Y;
        var vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        if (cs <= vs) return (v0 > c0) ? 1 : 0;
        return (v0 - c0) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var (cMin, cMax, vMin, vMax) = Extents(Vector2.Zero, adjust: false);
        var c0 = axis == 0 ? cMin.X : cMin.Y;
        var cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        var v0 = axis == 0 ? vMin.X : vMin.Y;
        var vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        var wantMin = v0 - value * (cs - vs);
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += wantMin - c0; else pos.Y += wantMin - c0;
        SetContentPosition(pos, force: true);
    }

    private void SetContentPosition(Vector2 position, bool force = false)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        if (!horizontal && !force) position.X = current.X;
        if (!vertical && !force) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Content and viewport edges in the viewport's space, with the content moved by <paramref name="delta"/>.</summary>
    private (Vector2 CMin, Vector2 CMax, Vector2 VMin, Vector2 VMax) Extents(Vector2 delta, bool adjust)
    {
        var view = viewport.rect;
        var c = content!;
        var r = c.rect;
        var s = c.LocalScale;
        var lp = new Vector2(c.LocalPosition.X, c.LocalPosition.Y);
        // Content is normally a direct child of the viewport; otherwise map through world space.
        if (c.Parent != viewport)
            lp = viewport.ScreenToLocal(new Vector2(c.Position.X, c.Position.Y));
        var cMin = lp + new Vector2(r.XMin * s.X, r.YMin * s.Y) + delta;
        var cMax = lp + new Vector2(r.XMax * s.X, r.YMax * s.Y) + delta;
        if (adjust)
        {
            // Content smaller than the view behaves as if it were view-sized around its pivot.
            var size = cMax - cMin;
            var excess = view.Size - size;
            var piv = c.pivot;
            if (excess.X > 0) { cMin.X -= excess.X * piv.X; cMax.X += excess.X * (1 - piv.X); }
            if (excess.Y > 0) { cMin.Y -= excess.Y * piv.Y; cMax.Y += excess.Y * (1 - piv.Y); }
        }
        return (cMin, cMax, view.Min, view.Max);
    }

    /// <summary>How far the content must move to sit within the viewport after moving by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (content is null || movementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var (cMin, cMax, vMin, vMax) = Extents(delta, adjust: true);
        var o = Vector2.Zero;
        if (horizontal)
        {
            if (cMin.X > vMin.X) o.X = vMin.X - cMin.X;
            else if (cMax.X < vMax.X) o.X = vMax.X - cMax.X;
        }
        if (vertical)
        {
            if (cMax.Y < vMax.Y) o.Y = vMax.Y - cMax.Y;
            else if (cMin.Y > vMin.Y) o.Y = vMin.Y - cMin.Y;
        }
        return o;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }
}
