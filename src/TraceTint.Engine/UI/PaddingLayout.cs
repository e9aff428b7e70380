using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Holds its children one over another inside its padding: each is aligned by
/// <see cref="LayoutGroup.childAlignment"/> or its own <see cref="LayoutElement.alignment"/> (its
/// margin kept clear), or fills the inner size on the
/// axes of <see cref="stretch"/>. With <see cref="LayoutGroup.autoSize"/> it wraps the largest
/// child in the padding.
/// </summary>
public sealed class PaddingLayout : LayoutGroup
{
    private Axes _stretch;

    /// <summary>The axes on which the children take the whole inner size, less their margins.</summary>
    public Axes stretch { get => _stretch; set { _stretch = value; SetDirty(); } }

    protected override Vector2 MeasureContent(IReadOnlyList<RectTransform> children, Vector2 inner)
    {
        var size = Vector2.Zero;
        for (var i = 0; i < children.Count; i++)
        {
            var m = MarginOf(children[i]);
            var s = children[i].rect.Size;
            size = Vector2.Max(size, new Vector2(s.X + m.Horizontal, s.Y + m.Vertical));
        }
        return size;
    }

    protected override void Arrange(IReadOnlyList<RectTransform> children, Rect inner)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (fx, fy) = Fractions(AlignmentOf(child));
            var m = MarginOf(child);
            var s = child.rect.Size;
            if ((_stretch & Axes.X) != 0) s.X = inner.Width - m.Horizontal;
            if ((_stretch & Axes.Y) != 0) s.Y = inner.Height - m.Vertical;
            var x = inner.X + m.Left + (inner.Width - m.Horizontal - s.X) * fx;
            var y = inner.Y + m.Bottom + (inner.Height - m.Vertical - s.Y) * fy;
            Place(child, new Rect(x, y, s.X, s.Y));
        }
    }
}
