using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Lays its children in cells of <see cref="cellSize"/> (each child takes the cell's size), row by
/// row from the top left, <see cref="spacing"/> apart. <see cref="fixedColumns"/> 0 fits as many
/// columns as the inner width holds (at least one), so a wider container shows more per row. The
/// block of columns sits where <see cref="LayoutGroup.childAlignment"/> says; a last row that is
/// not full keeps the columns of the rows above.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private int _fixedColumns;

    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }

    /// <summary>The gaps between columns (X) and between rows (Y).</summary>
    public Vector2 spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    /// <summary>The number of columns, or 0 for as many as fit.</summary>
    public int fixedColumns
    {
        get => _fixedColumns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(fixedColumns));
            _fixedColumns = value;
            SetDirty();
        }
    }

    /// <summary>The columns of the last layout.</summary>
    public int columns { get; private set; }

    /// <summary>The columns a grid of inner width <paramref name="width"/> takes.</summary>
    public int ColumnsFor(float width) =>
        _fixedColumns > 0 ? _fixedColumns : Math.Max(1, (int)((width + _spacing.X) / (_cellSize.X + _spacing.X)));

    protected override Vector2 MeasureContent(IReadOnlyList<RectTransform> children, Vector2 inner)
    {
        columns = (autoSize & Axes.X) != 0 && _fixedColumns == 0 ? Math.Max(1, children.Count) : ColumnsFor(inner.X);
        var rows = (children.Count + columns - 1) / columns;
        return new Vector2(
            columns * _cellSize.X + (columns - 1) * _spacing.X,
            rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y);
    }

    protected override void Arrange(IReadOnlyList<RectTransform> children, Rect inner)
    {
        var block = MeasureContent(children, inner.Size);
        var start = Align(inner, block);
        var top = start.Y + block.Y;
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            var x = start.X + column * (_cellSize.X + _spacing.X);
            var y = top - row * (_cellSize.Y + _spacing.Y) - _cellSize.Y;
            Place(children[i], new Rect(x, y, _cellSize.X, _cellSize.Y));
        }
    }
}
