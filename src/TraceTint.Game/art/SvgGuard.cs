using System.Collections.Frozen;
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Svg;

namespace TraceTint.Game.Art;

/// <summary>
/// The gate every SVG passes before the SVG library, the rasteriser or our own readers see it.
/// Pictures come from players and artists, so each file is treated as hostile: it is read as
/// plain XML with DTDs prohibited and no resolver (no entities, no external files), streamed
/// once to check its size, element count, nesting depth, <c>&lt;use&gt;</c> expansion, path
/// data and coordinates against fixed limits, and refused when it names anything outside
/// itself (a URL, a file, a stylesheet, a font) other than an <c>&lt;image&gt;</c> whose art
/// file lies inside the content folder. Only documents that pass are parsed into DOMs.
/// Stateless and safe on any thread.
/// </summary>
public static class SvgGuard
{
    /// <summary>Largest SVG file read, in bytes; the shipped pictures are under 20 KB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Most elements in one file (shipped: about 120).</summary>
    public const int MaxElements = 10_000;

    /// <summary>Deepest nesting of elements, the root counting 1 (shipped: 5).</summary>
    public const int MaxDepth = 32;

    /// <summary>Most elements the document stands for once every <c>&lt;use&gt;</c> is expanded.</summary>
    public const int MaxExpandedElements = 20_000;

    /// <summary>Most numbers in the path data and point lists of one file (shipped: about 2,600).</summary>
    public const int MaxPathNumbers = 120_000;

    /// <summary>Largest coordinate magnitude, in user units, anywhere in the geometry (pictures are 100–200 units across).</summary>
    public const float MaxCoordinate = 10_000f;

    // Elements that fetch, script, animate references or embed foreign content.
    private static readonly FrozenSet<string> ForbiddenElements = new[]
    {
        "script", "foreignObject", "feImage", "iframe", "embed", "object", "audio", "video", "canvas",
        "font-face", "font-face-src", "font-face-uri", "tref", "animate", "animateMotion", "animateTransform",
        "animateColor", "set", "discard", "handler", "listener", "cursor", "color-profile", "altGlyph",
    }.ToFrozenSet(StringComparer.Ordinal);

    // Text is drawn with fonts the renderer looks up on the system.
    private static readonly FrozenSet<string> TextElements = new[] { "text", "tspan", "textPath", "font", "glyph", "missing-glyph", "altGlyphDef" }.ToFrozenSet(StringComparer.Ordinal);

    // Attributes whose numbers are coordinates or lengths.
    private static readonly FrozenSet<string> GeometryAttributes = new[]
    {
        "x", "y", "width", "height", "cx", "cy", "r", "rx", "ry", "x1", "y1", "x2", "y2", "viewBox", "d", "points",
    }.ToFrozenSet(StringComparer.Ordinal);

    private const string XLink = "http://www.w3.org/1999/xlink";

    static SvgGuard() => HardenLibrary();

    /// <summary>
    /// Sets the SVG library's own switches so that, even given a document that slipped past the
    /// gate, it resolves no external images, elements or entities and processes no DTD.
    /// </summary>
    public static void HardenLibrary()
    {
        SvgDocument.DisableDtdProcessing = true;
        SvgDocument.ResolveExternalImages = ExternalType.None;
        SvgDocument.ResolveExternalElements = ExternalType.None;
        SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
    }

    /// <summary>The reader settings for every SVG: no DTD, no resolver, no comments kept, a size cap.</summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        MaxCharactersInDocument = MaxFileBytes,
        IgnoreComments = true,
        IgnoreProcessingInstructions = false,
        CloseInput = true,
    };

    /// <summary>
    /// Reads and checks <paramref name="fullPath"/>, which must lie inside <paramref name="contentDir"/>.
    /// The checked text, or null with the reason (naming the limit) in <paramref name="error"/>.
    /// </summary>
    public static string? ReadFile(string fullPath, string contentDir, out string? error)
    {
        fullPath = Path.GetFullPath(fullPath);
        if (!IsInside(contentDir, fullPath))
        {
            error = "lies outside the content folder";
            return null;
        }
        string text;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists) { error = "cannot be read: the file does not exist"; return null; }
            if (info.Length > MaxFileBytes) { error = $"is {info.Length} bytes; the limit is {MaxFileBytes} bytes"; return null; }
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot be read: {e.Message}";
            return null;
        }
        error = Check(text, Path.GetDirectoryName(fullPath)!, contentDir);
        return error is null ? text : null;
    }

    /// <summary>
    /// Checks SVG <paramref name="text"/> whose relative links start from <paramref name="folder"/>;
    /// null when it passes, else the reason naming the limit or the reference that was refused.
    /// </summary>
    public static string? Check(string text, string folder, string contentDir)
    {
        if (text.Length > MaxFileBytes) return $"is {text.Length} characters; the limit is {MaxFileBytes}";
        var scan = new Scan(folder, contentDir);
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
            return scan.Run(reader);
        }
        catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.Ordinal))
        {
            return "has a DTD (<!DOCTYPE>); DTDs and entities are not allowed";
        }
        catch (XmlException e)
        {
            return $"not a readable SVG document: line {e.LineNumber}: {e.Message}";
        }
    }

    /// <summary>
    /// The depth and element-count limits for a document already in memory (built in code, or
    /// parsed elsewhere), checked without recursion before anything walks or writes it; null when it passes.
    /// </summary>
    public static string? CheckTree(XDocument doc)
    {
        if (doc.Root is not { } root) return "has no root element";
        var count = 0;
        var stack = new Stack<(XElement element, int depth)>();
        stack.Push((root, 1));
        while (stack.Count > 0)
        {
            var (e, depth) = stack.Pop();
            if (depth > MaxDepth) return $"nests elements more than {MaxDepth} deep (the limit)";
            if (++count > MaxElements) return $"has more than {MaxElements} elements (the limit)";
            foreach (var child in e.Elements()) stack.Push((child, depth + 1));
        }
        return null;
    }

    /// <summary>Parses text that passed <see cref="Check"/> with the same safe settings; line numbers kept.</summary>
    public static XDocument ParseChecked(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
        return XDocument.Load(reader, LoadOptions.SetLineInfo);
    }

    /// <summary>The SVG library's DOM of checked text, built from the safe reader.</summary>
    public static T OpenChecked<T>(string text) where T : SvgDocument, new()
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings());
        return SvgDocument.Open<T>(reader);
    }

    /// <summary>
    /// Checks and parses <paramref name="text"/> in one go; null with the reason when it does not pass.
    /// </summary>
    public static XDocument? Parse(string text, string folder, string contentDir, out string? error)
    {
        error = Check(text, folder, contentDir);
        if (error is not null) return null;
        try
        {
            var doc = ParseChecked(text);
            if (doc.Root?.Name.LocalName != "svg") { error = "the root element is not <svg>"; return null; }
            return doc;
        }
        catch (XmlException e)
        {
            error = $"line {e.LineNumber}: {e.Message}";
            return null;
        }
    }

    /// <summary>True when <paramref name="fullPath"/> is <paramref name="contentDir"/> or lies below it.</summary>
    public static bool IsInside(string contentDir, string fullPath)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(contentDir), Path.GetFullPath(fullPath));
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }

    /// <summary>
    /// Where an <c>&lt;image&gt;</c> link leads: the full path of an SVG art file inside the
    /// content folder, or null with the reason. Only relative file paths are links; URLs of any
    /// scheme, data URIs, absolute paths and paths leaving the content folder are refused.
    /// </summary>
    public static string? ResolveImage(string href, string folder, string contentDir, out string? error)
    {
        error = null;
        var h = href.Trim();
        if (h.Length == 0) { error = "an image link is empty"; return null; }
        if (h.Contains(':') || h.StartsWith("//", StringComparison.Ordinal) || h.StartsWith('\\') || Path.IsPathRooted(h))
        {
            error = $"image link '{Shorten(h)}' must be a file path relative to the picture, not a URL or an absolute path";
            return null;
        }
        if (h.Contains('#') || h.Contains('?') || h.Contains('%'))
        {
            error = $"image link '{Shorten(h)}' must be a plain file path";
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(folder, h));
        if (!IsInside(contentDir, full)) { error = $"image link '{Shorten(h)}' points outside the content folder"; return null; }
        if (!full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) { error = $"image link '{Shorten(h)}' must name an SVG art file"; return null; }
        return full;
    }

    internal static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "…";

    /// <summary>One streaming pass over the markup; the first refusal ends it.</summary>
    private sealed class Scan(string folder, string contentDir)
    {
        private readonly List<int> _parent = new();
        private readonly List<string?> _useTarget = new();
        private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
        private int _pathNumbers;

        public string? Run(XmlReader reader)
        {
            var stack = new Stack<(int index, string name)>();
            var inStyle = false;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                    {
                        var depth = reader.Depth + 1;
                        if (depth > MaxDepth) return $"nests elements more than {MaxDepth} deep (the limit)";
                        if (_parent.Count >= MaxElements) return $"has more than {MaxElements} elements (the limit)";
                        var name = reader.LocalName;
                        var where = $"<{name}> (line {LineOf(reader)})";
                        if (_parent.Count == 0 && name != "svg") return "the root element is not <svg>";
                        if (ForbiddenElements.Contains(name)) return $"{where}: <{name}> elements are not allowed (they fetch, run or animate content)";
                        if (TextElements.Contains(name)) return $"{where}: <{name}> elements are not allowed (text needs fonts from outside the content folder); convert the text to paths";
                        var index = _parent.Count;
                        _parent.Add(stack.Count > 0 ? stack.Peek().index : -1);
                        _useTarget.Add(null);
                        if (CheckAttributes(reader, name, where, index) is { } problem) return problem;
                        if (!reader.IsEmptyElement) stack.Push((index, name));
                        inStyle = name == "style" && !reader.IsEmptyElement;
                        break;
                    }
                    case XmlNodeType.EndElement:
                        if (stack.Count > 0) stack.Pop();
                        inStyle = false;
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA when inStyle:
                        if (CheckStyleSheet(reader.Value, $"<style> (line {LineOf(reader)})") is { } css) return css;
                        break;
                    case XmlNodeType.ProcessingInstruction:
                        return $"processing instruction <?{reader.Name}?> is not allowed (it can name outside stylesheets)";
                    case XmlNodeType.EntityReference:
                        return "entity references are not allowed";
                }
            }
            return CheckExpansion();
        }

        private static int LineOf(XmlReader r) => r is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : 0;

        private string? CheckAttributes(XmlReader reader, string element, string where, int index)
        {
            if (!reader.MoveToFirstAttribute()) return null;
            try
            {
                do
                {
                    var name = reader.LocalName;
                    var value = reader.Value;
                    if (reader.NamespaceURI == "http://www.w3.org/2000/xmlns/" || (reader.Prefix.Length == 0 && name == "xmlns")) continue;
                    if (name == "base" && reader.Prefix == "xml") return $"{where}: xml:base is not allowed";
                    if (name == "id") _ids.TryAdd(value.Trim(), index);
                    if (name == "href" && (reader.NamespaceURI.Length == 0 || reader.NamespaceURI == XLink))
                    {
                        if (element == "image")
                        {
                            if (ResolveImage(value, folder, contentDir, out var error) is null) return $"{where}: {error}";
                        }
                        else if (!value.TrimStart().StartsWith('#'))
                            return $"{where}: link '{Shorten(value)}' leaves the file; only references to ids inside it ('#id') are allowed";
                        else if (element == "use")
                            _useTarget[index] = value.Trim()[1..];
                    }
                    if (value.Contains("url(", StringComparison.OrdinalIgnoreCase) && CheckUrls(value, where) is { } url) return url;
                    if (name == "style" && CheckStyleSheet(value, where) is { } css) return css;
                    if (GeometryAttributes.Contains(name) && CheckNumbers(name, value, where) is { } numbers) return numbers;
                }
                while (reader.MoveToNextAttribute());
                return null;
            }
            finally
            {
                reader.MoveToElement();
            }
        }

        private string? CheckNumbers(string attribute, string value, string where)
        {
            var counted = attribute is "d" or "points";
            foreach (var (number, text) in Numbers(value))
            {
                if (counted && ++_pathNumbers > MaxPathNumbers)
                    return $"{where}: the path data and point lists hold more than {MaxPathNumbers} numbers (the limit)";
                if (!(MathF.Abs(number) <= MaxCoordinate))
                    return $"{where}: {attribute}: coordinate {Shorten(text)} is outside ±{MaxCoordinate.ToString(CultureInfo.InvariantCulture)} (the limit)";
            }
            return null;
        }

        // The numbers of SVG path data, point lists and lengths; units and percent signs are skipped.
        private static IEnumerable<(float number, string text)> Numbers(string s)
        {
            var i = 0;
            while (i < s.Length)
            {
                var c = s[i];
                if (!(char.IsAsciiDigit(c) || c is '.' or '-' or '+')) { i++; continue; }
                var start = i;
                if (c is '-' or '+') i++;
                var dot = false;
                while (i < s.Length && (char.IsAsciiDigit(s[i]) || (s[i] == '.' && !dot)))
                {
                    if (s[i] == '.') dot = true;
                    i++;
                }
                if (i < s.Length && s[i] is 'e' or 'E' && i + 1 < s.Length && (char.IsAsciiDigit(s[i + 1]) || s[i + 1] is '-' or '+'))
                {
                    i += 2;
                    while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                }
                if (i == start || (i == start + 1 && !char.IsAsciiDigit(s[start]))) { i = start + 1; continue; }
                var text = s[start..i];
                yield return (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN, text);
            }
        }

        private static string? CheckUrls(string value, string where)
        {
            for (var at = value.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = value.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
            {
                var rest = value.AsSpan(at + 4).TrimStart().TrimStart("'\"").TrimStart();
                if (!rest.StartsWith("#"))
                    return $"{where}: url({Shorten(value[(at + 4)..].Split(')')[0])}) leaves the file; only url(#id) is allowed";
            }
            return null;
        }

        private static string? CheckStyleSheet(string css, string where)
        {
            if (css.Contains("@import", StringComparison.OrdinalIgnoreCase)) return $"{where}: @import is not allowed in styles";
            if (css.Contains("@font-face", StringComparison.OrdinalIgnoreCase)) return $"{where}: @font-face is not allowed in styles";
            return css.Contains("url(", StringComparison.OrdinalIgnoreCase) ? CheckUrls(css, where) : null;
        }

        // Every <use> copies its target (and the copy may hold more <use>s): count what the
        // document stands for, stopping as soon as the limit is passed, without recursion.
        private string? CheckExpansion()
        {
            var n = _parent.Count;
            if (n == 0) return "has no <svg> element";
            var children = new List<int>[n];
            for (var i = 1; i < n; i++) (children[_parent[i]] ??= new List<int>()).Add(i);
            var size = new long[n];
            var state = new byte[n]; // 0 new, 1 open, 2 done
            var stack = new Stack<int>();
            stack.Push(0);
            while (stack.Count > 0)
            {
                var e = stack.Peek();
                if (state[e] == 0)
                {
                    state[e] = 1;
                    foreach (var d in Dependencies(e, children))
                    {
                        if (d < 0) return $"<use> #{e} refers to an id that does not exist";
                        if (state[d] == 1) return "<use> references form a loop";
                        if (state[d] == 0) stack.Push(d);
                    }
                    continue;
                }
                stack.Pop();
                if (state[e] == 2) continue;
                long total = 1;
                foreach (var d in Dependencies(e, children)) total += size[d];
                if (total > MaxExpandedElements)
                    return $"stands for more than {MaxExpandedElements} elements once its <use> references are expanded (the limit)";
                size[e] = total;
                state[e] = 2;
            }
            return null;
        }

        private IEnumerable<int> Dependencies(int e, List<int>[] children)
        {
            if (children[e] is { } c) foreach (var x in c) yield return x;
            if (_useTarget[e] is { } target) yield return _ids.TryGetValue(target, out var t) ? t : -1;
        }
    }
}
