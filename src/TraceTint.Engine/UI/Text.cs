using System.Numerics;

namespace TraceTint.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One piece of a laid-out line in a single style.</summary>
public readonly record struct TextRun(string text, Vector2 position, float fontSize, Color color, FontStyle style, float width)
{
    /// <summary>Left end of the run on its baseline, in the element's space (canvas units, y up, pivot at the origin).</summary>
    public Vector2 position { get; } = position;
}

/// <summary>
/// A text laid out into runs. A backend draws each run's text at its position (left end of the
/// baseline) and size in the element's space, mapped to the screen by the draw command's
/// matrix (which carries the canvas scale), coloured by the run's colour times the command's tint.
/// Rebuilt only when the text, its style or its rectangle changes.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<TextRun> RunList = new();

    public IReadOnlyList<TextRun> Runs => RunList;
    public Font? font { get; internal set; }
    public int lineCount { get; internal set; }

    /// <summary>Size of the laid-out block.</summary>
    public Vector2 size { get; internal set; }

    /// <summary>Raised whenever the runs change.</summary>
    public int Version { get; internal set; }
}

/// <summary>
/// A UI text. Supports a small rich-text subset when <see cref="supportRichText"/> is on:
/// <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RGB and #RRGGBBAA) and
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c>, nested; anything else between angle brackets shows as
/// written. "\n" breaks lines; with <see cref="HorizontalWrapMode.Wrap"/> words wrap at the
/// rectangle's width. Measured through the backend's <see cref="IFontMetrics"/>.
/// Overflowing lines show by default; <see cref="VerticalWrapMode.Truncate"/> drops lines that do
/// not fit in the rectangle.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private (string Text, int Size, FontStyle Style, TextAnchor Align, bool Rich, float Spacing, HorizontalWrapMode H, VerticalWrapMode V, Font? Font, Vector2 RectSize, IFontMetrics? Metrics, Color Color) _key;
    private bool _built;

    public string text { get; set; } = "";
    public Font? font { get; set; }
    public int fontSize { get; set; } = 14;
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool supportRichText { get; set; } = true;
    public float lineSpacing { get; set; } = 1f;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    private IFontMetrics Metrics => SceneObject.Runtime is { } rt ? Graphics.Of(rt).Backend.FontMetrics : ApproximateFontMetrics.Instance;

    /// <summary>The current layout (rebuilt if anything changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var metrics = Metrics;
            var rectSize = rectTransform.rect.Size;
            var key = (text ?? "", fontSize, fontStyle, alignment, supportRichText, lineSpacing, horizontalOverflow, verticalOverflow, font, rectSize, (IFontMetrics?)metrics, color);
            if (!_built || key != _key)
            {
                _key = key;
                _built = true;
                Build(_layout, text ?? "", rectSize, metrics, wrapWidth: horizontalOverflow == HorizontalWrapMode.Wrap ? rectSize.X : float.PositiveInfinity, place: true);
            }
            return _layout;
        }
    }

    /// <summary>Width of the text without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var l = new TextLayout();
            Build(l, text ?? "", Vector2.Zero, Metrics, float.PositiveInfinity, place: false);
            return l.size.X;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var l = new TextLayout();
            var w = rectTransform.rect.Width;
            Build(l, text ?? "", Vector2.Zero, Metrics, horizontalOverflow == HorizontalWrapMode.Wrap ? w : float.PositiveInfinity, place: false);
            return l.size.Y;
        }
    }

    internal override void Populate(RenderFrameBuilder builder, float groupAlpha)
    {
        var layout = Layout;
        if (layout.RunList.Count == 0) return;
        var tint = tintColor;
        tint.a *= groupAlpha;
        if (tint.a <= 0) return;
        builder.AddText(this, layout, Transform.LocalToWorldMatrix);
        builder.Frame.CommandBuffer[builder.Frame.CommandCount - 1].Tint = tint;
    }

    // ---- layout ------------------------------------------------------------------

    private readonly struct Piece(string text, float size, Color color, FontStyle style, float width, bool isSpace)
    {
        public readonly string Text = text;
        public readonly float Size = size;
        public readonly Color Color = color;
        public readonly FontStyle Style = style;
        public readonly float Width = width;
        public readonly bool IsSpace = isSpace;
    }

    private void Build(TextLayout layout, string source, Vector2 rectSize, IFontMetrics metrics, float wrapWidth, bool place)
    {
        layout.RunList.Clear();
        layout.font = font;
        layout.Version++;
        if (IsOneWord(source))
        {
            BuildOneWord(layout, source, rectSize, metrics, place);
            return;
        }

        var (plain, spans) = supportRichText ? RichText.Parse(source, fontSize, color, fontStyle) : (source, new List<RichText.Span> { new(0, source.Length, fontSize, color, fontStyle) });

        // Lines of pieces (words and spaces in one style), wrapped at word boundaries.
        var lines = new List<List<Piece>> { new() };
        var lineWidths = new List<float> { 0f };
        var wrapped = false; // the current line began at a wrap, not at a line break
        foreach (var s in spans)
        {
            var i = s.Start;
            var end = s.Start + s.Length;
            while (i < end)
            {
                if (plain[i] == '\n') { lines.Add(new()); lineWidths.Add(0f); wrapped = false; i++; continue; }
                var space = plain[i] == ' ';
                var j = i;
                while (j < end && plain[j] != '\n' && (plain[j] == ' ') == space) j++;
                var word = plain.AsSpan(i, j - i);
                var w = metrics.MeasureWidth(font, word, s.Size, s.Style);
                var line = lines[^1];
                if (!space && lineWidths[^1] + w > wrapWidth + 0.01f && line.Count > 0)
                {
                    // Trailing spaces of the broken line do not count.
                    while (line.Count > 0 && line[^1].IsSpace) { lineWidths[^1] -= line[^1].Width; line.RemoveAt(line.Count - 1); }
                    lines.Add(line = new());
                    lineWidths.Add(0f);
                    wrapped = true;
                }
                if (space && line.Count == 0 && wrapped) { i = j; continue; }
                line.Add(new Piece(word.ToString(), s.Size, s.Color, s.Style, w, space));
                lineWidths[^1] += w;
                i = j;
            }
        }

        var heights = new float[lines.Count];
        var ascents = new float[lines.Count];
        var total = 0f;
        var widest = 0f;
        for (var k = 0; k < lines.Count; k++)
        {
            var size = lines[k].Count == 0 ? fontSize : lines[k].Max(p => p.Size);
            heights[k] = metrics.LineHeight(font, size) * lineSpacing;
            ascents[k] = metrics.Ascent(font, size);
            total += heights[k];
            widest = MathF.Max(widest, lineWidths[k]);
        }
        layout.lineCount = lines.Count;
        layout.size = new Vector2(widest, total);
        if (!place) return;

        var rect = LocalRect(rectSize);
        var y = AlignedTop(rect, total);
        for (var k = 0; k < lines.Count; k++)
        {
            if (verticalOverflow == VerticalWrapMode.Truncate && y - heights[k] < rect.YMin - 0.01f) break;
            var x = AlignedLeft(rect, lineWidths[k]);
            var baseline = y - ascents[k];
            // Merge neighbouring pieces of one style into one run.
            var p = 0;
            var pieces = lines[k];
            while (p < pieces.Count)
            {
                var q = p;
                var w = 0f;
                while (q < pieces.Count && pieces[q].Size == pieces[p].Size && pieces[q].Color == pieces[p].Color && pieces[q].Style == pieces[p].Style) { w += pieces[q].Width; q++; }
                var textOfRun = q - p == 1 ? pieces[p].Text : string.Concat(pieces.Skip(p).Take(q - p).Select(pc => pc.Text));
                if (!string.IsNullOrWhiteSpace(textOfRun))
                    layout.RunList.Add(new TextRun(textOfRun, new Vector2(x, baseline), pieces[p].Size, pieces[p].Color, pieces[p].Style, w));
                x += w;
                p = q;
            }
            y -= heights[k];
        }
    }

    // A single word in one style (a score, a percentage, a button label) lays out as the general
    // pass would, without its lists and strings: its one run is the text itself, so a label that
    // changes every few frames allocates nothing. A no-break space joins, as the general pass,
    // which breaks only at plain spaces, treats it.
    private static bool IsOneWord(string source)
    {
        if (source.Length == 0) return false;
        foreach (var c in source)
            if ((char.IsWhiteSpace(c) && c != '\u00A0') || c == '<') return false;
        return true;
    }

    private void BuildOneWord(TextLayout layout, string source, Vector2 rectSize, IFontMetrics metrics, bool place)
    {
        var width = metrics.MeasureWidth(font, source, fontSize, fontStyle);
        var height = metrics.LineHeight(font, fontSize) * lineSpacing;
        layout.lineCount = 1;
        layout.size = new Vector2(width, height);
        if (!place) return;
        var rect = LocalRect(rectSize);
        var top = AlignedTop(rect, height);
        if (verticalOverflow == VerticalWrapMode.Truncate && top - height < rect.YMin - 0.01f) return;
        var x = AlignedLeft(rect, width);
        layout.RunList.Add(new TextRun(source, new Vector2(x, top - metrics.Ascent(font, fontSize)), fontSize, color, fontStyle, width));
    }

    private Rect LocalRect(Vector2 rectSize) =>
        new(-rectTransform.pivot.X * rectSize.X, -rectTransform.pivot.Y * rectSize.Y, rectSize.X, rectSize.Y);

    /// <summary>The top of a block <paramref name="height"/> high, placed in <paramref name="rect"/> by the alignment's row.</summary>
    private float AlignedTop(Rect rect, float height) => ((int)alignment / 3) switch
    {
        0 => rect.YMax,
        1 => rect.Center.Y + height * 0.5f,
        _ => rect.YMin + height,
    };

    /// <summary>The left end of a line <paramref name="width"/> wide, placed in <paramref name="rect"/> by the alignment's column.</summary>
    private float AlignedLeft(Rect rect, float width) => ((int)alignment % 3) switch
    {
        0 => rect.XMin,
        1 => rect.Center.X - width * 0.5f,
        _ => rect.XMax - width,
    };
}
