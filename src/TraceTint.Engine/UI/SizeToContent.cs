using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Gives an element the size of the text it shows: on the axes of <see cref="fit"/> its rectangle
/// takes the <see cref="Text"/>'s width on one line and its height wrapped at the width it then
/// has, plus <see cref="padding"/>, never less than <see cref="minSize"/>, grown about its pivot.
/// It measures again only when the text, its font, size, style or line spacing changes (or a
/// property here does), so a steady frame measures nothing; a container it sits in is laid out
/// again in the same frame. Put it on a label, or on a face whose child label it names
/// (<see cref="source"/>).
/// </summary>
public sealed class SizeToContent : Component
{
    private Axes _fit = Axes.Both;
    private Insets _padding;
    private Vector2 _minSize;
    private Text? _source;
    private (string? Text, int Size, FontStyle Style, Font? Font, float Spacing, HorizontalWrapMode Wrap, float Width) _seen;
    private bool _dirty = true;

    /// <summary>The axes the text decides; the other keeps the size it was given.</summary>
    public Axes fit { get => _fit; set { _fit = value; _dirty = true; } }

    /// <summary>Space around the text.</summary>
    public Insets padding { get => _padding; set { _padding = value; _dirty = true; } }

    /// <summary>The smallest size on the fitted axes, padding included.</summary>
    public Vector2 minSize { get => _minSize; set { _minSize = value; _dirty = true; } }

    /// <summary>The text measured: the one on this element unless set.</summary>
    public Text? source { get => _source ?? SceneObject.GetComponent<Text>(); set { _source = value; _dirty = true; } }

    public RectTransform rectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a {nameof(RectTransform)} to size");

    /// <summary>Measures now; the container above, when the size changed, lays out at once.</summary>
    public void Apply()
    {
        _dirty = false;
        if (source is not { } text) return;
        var rt = rectTransform;
        _seen = Key(text);
        var size = rt.rect.Size;
        var want = size;
        if ((_fit & Axes.X) != 0) want.X = MathF.Max(_minSize.X, text.preferredWidth + _padding.Horizontal);
        if (want.X != size.X) rt.sizeDelta += new Vector2(want.X - size.X, 0f);
        if ((_fit & Axes.Y) != 0) want.Y = MathF.Max(_minSize.Y, text.preferredHeight + _padding.Vertical);
        if (want.Y != size.Y) rt.sizeDelta += new Vector2(0f, want.Y - size.Y);
        _seen = Key(text);
        if (want != size && Transform.Parent?.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Apply();
    }

    protected internal override void OnEnable() => _dirty = true;

    protected internal override void LateUpdate()
    {
        if (_dirty || (source is { } text && Key(text) != _seen)) Apply();
    }

    private static (string?, int, FontStyle, Font?, float, HorizontalWrapMode, float) Key(Text t) =>
        (t.text, t.fontSize, t.fontStyle, t.font, t.lineSpacing, t.horizontalOverflow, t.rectTransform.rect.Width);
}
