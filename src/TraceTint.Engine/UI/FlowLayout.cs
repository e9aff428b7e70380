using System.Numerics;

namespace TraceTint.Engine;

/// <summary>The direction a <see cref="FlowLayout"/> lines its children up in.</summary>
public enum FlowDirection
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>
/// Lines its children up one after another (<see cref="direction"/>), <see cref="spacing"/> apart,
/// each keeping its own size plus its margin. Along the line the whole run sits where
/// <see cref="LayoutGroup.childAlignment"/> says; across it each child is aligned on its own (as
/// the container says, or its <see cref="LayoutElement.alignment"/>), or fills the width (or
/// height) inside the padding with <see cref="stretchAcross"/>.
/// </summary>
public sealed class FlowLayout : LayoutGroup
{
    private FlowDirection _direction;
    private float _spacing;
    private bool _stretchAcross;

    public FlowDirection direction { get => _direction; set { _direction = value; SetDirty(); } }

    /// <summary>The gap between two neighbours (margins come on top of it).</summary>
    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    /// <summary>Children take the container's whole inner size across the line, less their margins.</summary>
    public bool stretchAcross { get => _stretchAcross; set { _stretchAcross = value; SetDirty(); } }

    protected override Vector2 MeasureContent(IReadOnlyList<RectTransform> children, Vector2 inner)
    {
        var along = 0f;
        var across = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var (a, c) = Extent(children[i]);
            along += a + (i > 0 ? _spacing : 0f);
            across = MathF.Max(across, c);
        }
        return _direction == FlowDirection.Vertical ? new Vector2(across, along) : new Vector2(along, across);
    }

    protected override void Arrange(IReadOnlyList<RectTransform> children, Rect inner)
    {
        var content = MeasureContent(children, inner.Size);
        var start = Align(inner, content);
        if (_direction == FlowDirection.Vertical)
        {
            var top = start.Y + content.Y;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var m = MarginOf(child);
                var size = child.rect.Size;
                if (_stretchAcross) size.X = inner.Width - m.Horizontal;
                var fx = Fractions(AlignmentOf(child)).X;
                top -= m.Top;
                var x = inner.X + m.Left + (inner.Width - m.Horizontal - size.X) * fx;
                Place(child, new Rect(x, top - size.Y, size.X, size.Y));
                top -= size.Y + m.Bottom + _spacing;
            }
        }
        else
        {
            var left = start.X;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var m = MarginOf(child);
                var size = child.rect.Size;
                if (_stretchAcross) size.Y = inner.Height - m.Vertical;
                var fy = Fractions(AlignmentOf(child)).Y;
                left += m.Left;
                var y = inner.Y + m.Bottom + (inner.Height - m.Vertical - size.Y) * fy;
                Place(child, new Rect(left, y, size.X, size.Y));
                left += size.X + m.Right + _spacing;
            }
        }
    }

    /// <summary>A child's length along the line and across it, margins included.</summary>
    private (float Along, float Across) Extent(RectTransform child)
    {
        var m = MarginOf(child);
        var s = child.rect.Size;
        return _direction == FlowDirection.Vertical ? (s.Y + m.Vertical, s.X + m.Horizontal) : (s.X + m.Horizontal, s.Y + m.Vertical);
    }
}
