/*
 * Turns a string with b, color and size tags into plain text and styled spans that index into it.
 * Parse walks the source once, copying characters and handing each bracketed run to TryApply,
 * which either changes the current style or refuses the tag. A stack keeps the style in force
 * before each open tag, and Flush ends the running span before a change. The spans are in order,
 * do not overlap and together cover the plain text.
 */
using System.Globalization;

namespace TraceTint.Engine;

/// <summary>The rich-text subset: bold, colour and size tags.</summary>
public static class RichText
{
    public readonly record struct Span(int Start, int Length, float Size, Color Color, FontStyle Style);

    /// <summary>
    /// Splits <paramref name="source"/> into the text to show and styled spans of it. Tags that are
    /// not understood, malformed, or closing a tag that is not open are kept as text.
    /// </summary>
    public static (string Plain, List<Span> Spans) Parse(string source, float size, Color color, FontStyle style)
    {
        var plain = new System.Text.StringBuilder(source.Length);
        var spans = new List<Span>();
        var stack = new List<(string Tag, float Size, Color Color, FontStyle Style)>();
        var cur = (Size: size, Color: color, Style: style);
        var spanStart = 0;

        void Flush()
        {
            // An empty run adds no span, so neighbouring tags leave none behind.
            if (plain.Length > spanStart) spans.Add(new Span(spanStart, plain.Length - spanStart, cur.Size, cur.Color, cur.Style));
            spanStart = plain.Length;
        }

        var i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                var close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, stack, ref cur, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A refused tag gives up only its '<' here, so a tag starting inside it is still
            // found: "<<b>x" shows "<x" with a bold x.
            plain.Append(source[i]);
            i++;
        }
        Flush();
        return (plain.ToString(), spans);
    }

    private static bool TryApply(ReadOnlySpan<char> tag, List<(string Tag, float Size, Color Color, FontStyle Style)> stack,
        ref (float Size, Color Color, FontStyle Style) cur, Action flush)
    {
        if (tag.Length > 1 && tag[0] == '/')
        {
            var name = tag[1..].ToString();
            if (name is not ("b" or "color" or "size")) return false;
            var at = stack.FindLastIndex(e => e.Tag == name);
            if (at < 0) return false;
            // Must run before cur changes, because Flush stamps cur on the text already gathered.
            flush();
            var saved = stack[at];
            cur = (saved.Size, saved.Color, saved.Style);
            // Tags opened inside the closed one end with it: in "<b><size=40>x</b>y</size>", y has
            // the starting size and "</size>" stays as text.
            stack.RemoveRange(at, stack.Count - at);
            return true;
        }
        if (tag.SequenceEqual("b"))
        {
            flush();
            stack.Add(("b", cur.Size, cur.Color, cur.Style));
            cur.Style = FontStyle.Bold;
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag["color=".Length..].Trim('"').ToString();
            if (!value.StartsWith('#') || !Color.TryParseHex(value, out var c)) return false;
            flush();
            stack.Add(("color", cur.Size, cur.Color, cur.Style));
            cur.Color = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // The invariant culture reads "1.5" alike on every machine.
            if (!float.TryParse(tag["size=".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || s > 1000) return false;
            flush();
            stack.Add(("size", cur.Size, cur.Color, cur.Style));
            cur.Size = s;
            return true;
        }
        return false;
    }
}
