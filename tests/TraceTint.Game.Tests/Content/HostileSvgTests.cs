/*
 * Sends each crafted picture down two paths, the catalogue's reader and the rasteriser's own
 * loader, and looks for traces outside. The constructor sets two traps: a loopback listener that
 * counts connections, and a folder outside the content with a file that OpenWatch observes. Text
 * builds a picture from its case name only when the test runs, because the port and the temporary
 * paths differ for each instance. xUnit creates a new instance for every case, so the count starts
 * at zero, and Dispose takes the traps down. Two more tests make sure that shipped art and a
 * picture close to the limits still get through.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Xml.Linq;
using TraceTint.Game.Art;
using TraceTint.Game.Content;

namespace TraceTint.Game.Tests.Content;

/// <summary>
/// Pictures written to abuse the importer: each is refused with a message naming the file and
/// the limit or the reference, and neither reading nor rasterising reaches the network or a
/// file outside the content folder.
/// </summary>
public sealed partial class HostileSvgTests : IDisposable
{
    /// <summary>
    /// The svg element stays open, and whoever uses this has to close it. The xlink prefix is
    /// declared here because some cases use xlink:href; undeclared, it would be an XML error and
    /// hide the refusal being tested.
    /// </summary>
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 100 100\">";
    /// <summary>
    /// Every case carries an outline, so that a missing one cannot be the reason for the refusal.
    /// </summary>
    private const string Outline = "<rect class=\"outline\" x=\"20\" y=\"20\" width=\"60\" height=\"60\"/>";

    private readonly TempContent _content = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "tt-outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Port 0 lets the system pick a free port, so instances running side by side do not collide.
    /// </summary>
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The accept loop raises this from other threads, hence Interlocked there and Volatile where
    /// it is read.
    /// </summary>
    private int _connections;

    public HostileSvgTests()
    {
        Directory.CreateDirectory(_outside);
        // The bait is a well-formed SVG, so a loader that did follow a reference to it would find
        // something it can read.
        File.WriteAllText(Secret, Head + Outline + "</svg>");
        // The listener has to run before Accept waits on it, and Url can only give the real port
        // once it has been bound.
        _server.Start();
        // The task is not awaited; it goes on in the background until Dispose stops the listener.
        _ = Accept();
    }

    private string Secret => Path.Combine(_outside, "secret.svg");
    private string Url => $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}";

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                using var client = await _server.AcceptTcpClientAsync();
                // Connecting is enough to be counted. No request is read, and the client is closed
                // straight away.
                Interlocked.Increment(ref _connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending accept throw, and the catch in Accept turns that
        // into the normal end of the loop.
        _server.Stop();
        _content.Dispose();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }

    private static string Nested(int depth) =>
        Head + string.Concat(Enumerable.Repeat("<g>", depth)) + Outline + string.Concat(Enumerable.Repeat("</g>", depth)) + "</svg>";

    /// <summary>
    /// Each level refers to the one below it width times, so the expanded size is width to the
    /// power of levels. FanOut(8, 10) writes only 81 use elements, yet they stand for 10^8 copies
    /// of the rect, far over the limit of 20,000.
    /// </summary>
    private static string FanOut(int levels, int width)
    {
        var sb = new StringBuilder(Head).Append("<defs><rect id=\"u0\" width=\"1\" height=\"1\"/>");
        for (var l = 1; l <= levels; l++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<g id=\"u{l}\">");
            for (var k = 0; k < width; k++) sb.Append(CultureInfo.InvariantCulture, $"<use href=\"#u{l - 1}\"/>");
            sb.Append("</g>");
        }
        return sb.Append(CultureInfo.InvariantCulture, $"</defs><use href=\"#u{levels}\"/>{Outline}</svg>").ToString();
    }

    /// <summary>
    /// The extra text goes into the tag unchanged and is meant for whole attributes, such as a
    /// transform or data-samples.
    /// </summary>
    private static string Region(string geometry, string extra = "") =>
        $"{Head}{Outline}<path class=\"color\" {extra} d=\"{geometry}\" data-colors=\"#f00 #0f0 #00f\"/></svg>";

    /// <summary>Every crafted case: the picture text (with {URL} and {SECRET} filled in) and a piece of the refusal.</summary>
    public static TheoryData<string, string> Crafted => new()
    {
        { "100,000 nested groups", "more than 32 deep (the limit)" },
        { "a fan-out of use references", "more than 20000 elements once its <use> references are expanded (the limit)" },
        { "use references in a loop", "<use> references form a loop" },
        { "a 2 MB file", "bytes; the limit is 1048576 bytes" },
        { "a path of 150,000 numbers", "more than 120000 numbers (the limit)" },
        { "10,001 elements", "more than 10000 elements (the limit)" },
        { "a square of coordinates 1e5", "coordinate 100000 is outside ±10000 (the limit)" },
        { "a square scaled past the coordinate range", "after its transforms, outside ±10000 units (the limit)" },
        { "a region larger than the render-texture limit", "render-texture pixels at a 1920-pixel display; the limit is 5120 on each side" },
        { "too many samples", "more than 60000 samples" },
        { "an entity DTD", "DTDs and entities are not allowed" },
        { "an external entity", "DTDs and entities are not allowed" },
        { "image from the network", "not a URL or an absolute path" },
        { "image by absolute path", "not a URL or an absolute path" },
        { "image by file URL", "not a URL or an absolute path" },
        { "image outside the content folder", "points outside the content folder" },
        { "image as a data URI", "not a URL or an absolute path" },
        { "use of another file", "leaves the file; only references to ids inside it ('#id') are allowed" },
        { "use from the network", "leaves the file" },
        { "feImage", "<feImage> elements are not allowed" },
        { "font-face", "@font-face is not allowed" },
        { "import", "@import is not allowed" },
        { "url paint from the network", "leaves the file; only url(#id) is allowed" },
        { "url in a style attribute", "leaves the file; only url(#id) is allowed" },
        { "stylesheet instruction", "processing instruction <?xml-stylesheet?> is not allowed" },
        { "xml:base", "xml:base is not allowed" },
        { "script", "<script> elements are not allowed" },
        { "text with a system font", "<text> elements are not allowed (text needs fonts from outside the content folder)" },
    };

    /// <summary>
    /// The names have to match the keys in Crafted; an unknown one throws. Sizes are picked to pass
    /// the limit being tested. Repeating 7 characters 300,000 times gives 2.1 million, over the
    /// 1,048,576 bytes allowed. The path with 75,000 pairs has 150,000 numbers in about 375,000
    /// characters, so it breaks the limit on numbers but not the one on bytes. 300 corners at 256
    /// samples each make 76,800, over 60,000. A side of 100 scaled by 1000 reaches 100,000,
    /// although the written coordinates are within range.
    /// </summary>
    private string Text(string name) => name switch
    {
        "100,000 nested groups" => Nested(100_000),
        "a fan-out of use references" => FanOut(8, 10),
        "use references in a loop" => Head + "<g id=\"a\"><use href=\"#b\"/></g><g id=\"b\"><use href=\"#a\"/></g>" + Outline + "</svg>",
        "a 2 MB file" => Region("M0 0 " + string.Concat(Enumerable.Repeat("L50 50 ", 300_000)) + "Z"),
        "a path of 150,000 numbers" => Region("M0 0 " + string.Concat(Enumerable.Repeat("l1 1 ", 75_000)) + "Z"),
        "10,001 elements" => Head + string.Concat(Enumerable.Repeat("<g/>", 10_001)) + Outline + "</svg>",
        "a square of coordinates 1e5" => Region("M0 0 L100000 0 L100000 100000 L0 100000 Z"),
        "a square scaled past the coordinate range" => Region("M0 0 L100 0 L100 100 L0 100 Z", "transform=\"scale(1000)\""),
        "a region larger than the render-texture limit" => Region("M0 0 L600 0 L600 600 L0 600 Z"),
        "too many samples" => Region("M0 0 " + string.Concat(Enumerable.Range(1, 300).Select(i => $"L{i % 50} {i % 7} ")) + "Z", "data-samples=\"256\""),
        "an entity DTD" => "<!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]>" + Head + Outline + "<title>&b;</title></svg>",
        "an external entity" => $"<!DOCTYPE svg [<!ENTITY s SYSTEM \"{Secret}\"><!ENTITY n SYSTEM \"{Url}/entity\">]>" + Head + Outline + "<title>&s;&n;</title></svg>",
        "image from the network" => $"{Head}{Outline}<image class=\"decor\" href=\"{Url}/x.svg\" x=\"0\" y=\"0\" width=\"9\" height=\"9\"/></svg>",
        "image by absolute path" => $"{Head}{Outline}<image class=\"decor\" href=\"{Secret}\" x=\"0\" y=\"0\" width=\"9\" height=\"9\"/></svg>",
        "image by file URL" => $"{Head}{Outline}<image class=\"decor\" xlink:href=\"file://{Secret}\" x=\"0\" y=\"0\" width=\"9\" height=\"9\"/></svg>",
        "image outside the content folder" => $"{Head}{Outline}<image class=\"decor\" href=\"{Path.GetRelativePath(Path.Combine(_content.Dir, "levels"), Secret)}\" x=\"0\" y=\"0\" width=\"9\" height=\"9\"/></svg>",
        "image as a data URI" => $"{Head}{Outline}<image class=\"decor\" href=\"data:image/svg+xml;base64,{Convert.ToBase64String(Encoding.UTF8.GetBytes(Head + "</svg>"))}\" x=\"0\" y=\"0\" width=\"9\" height=\"9\"/></svg>",
        "use of another file" => $"{Head}{Outline}<use xlink:href=\"{Path.GetRelativePath(Path.Combine(_content.Dir, "levels"), Secret)}#a\"/></svg>",
        "use from the network" => $"{Head}{Outline}<use href=\"{Url}/u.svg#a\"/></svg>",
        "feImage" => $"{Head}{Outline}<filter id=\"f\"><feImage href=\"{Url}/f.png\"/></filter></svg>",
        "font-face" => $"{Head}<style>@font-face {{ font-family: x; src: url({Url}/font.ttf) }} text {{ font-family: x }}</style>{Outline}</svg>",
        "import" => $"{Head}<style>@import url({Url}/style.css);</style>{Outline}</svg>",
        "url paint from the network" => $"{Head}<rect class=\"outline\" x=\"20\" y=\"20\" width=\"60\" height=\"60\" fill=\"url({Url}/paint.svg#g)\"/></svg>",
        "url in a style attribute" => $"{Head}<rect class=\"outline\" x=\"20\" y=\"20\" width=\"60\" height=\"60\" style=\"fill: url('file://{Secret}#g')\"/></svg>",
        "stylesheet instruction" => $"<?xml-stylesheet href=\"{Url}/sheet.css\"?>{Head}{Outline}</svg>",
        "xml:base" => Head.Replace("viewBox", $"xml:base=\"{Url}/\" viewBox") + Outline + "</svg>",
        "script" => $"{Head}{Outline}<script>fetch('{Url}')</script></svg>",
        "text with a system font" => $"{Head}{Outline}<text x=\"10\" y=\"10\" font-family=\"DejaVu Sans\">hello</text></svg>",
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_crafted_picture_is_refused_naming_the_file_and_the_limit_and_touches_nothing_outside(string name, string reason)
    {
        var text = Text(name);
        var id = "hostile";
        // The crafted picture is the only level listed, so refusing it must leave just the
        // fallback.
        _content.Picture(id, text).Catalogue($$"""{ "levelPrefabs": ["{{id}}"] }""");

        // The watch reports only what happens after it is set, so it has to come before the load.
        // The constructor wrote the bait earlier, and that write is not counted.
        using var watch = OpenWatch.On(_outside);
        var content = ContentCatalogue.Load(_content.Dir);
        // Exactly one problem may name the picture: a refusal is not followed by further messages
        // about the same file.
        var problem = Assert.Single(content.Problems, p => p.file == $"levels/{id}.svg");
        Assert.Contains(reason, problem.reason);
        Assert.Equal(ContentCatalogue.FallbackId, Assert.Single(content.levelCollection.levelPrefabs).id);

        // The rasteriser, through its own loader: the limits of any SVG refuse the file there
        // too; the limits of a level's geometry cost nothing to draw, so such art is drawn.
        var path = Path.Combine(_content.Dir, "levels", id + ".svg");
        var art = ArtRasterizer.Load(path, _content.Dir, out var error);
        if (art is null) Assert.Contains(reason, error);
        else Assert.NotNull(ArtRasterizer.RasterizeRgba(art, 1f, out _, out _, out _));
        // Handed a document that never passed the gate, it draws at most the parts that stay inside.
        if (Unchecked(text) is { } raw) ArtRasterizer.RasterizeRgba(raw, 1f, out _, out _, out _);

        // Checked last, so that it covers the load, the rasteriser and the drawing of the
        // unchecked document.
        Assert.Equal(0, Volatile.Read(ref _connections));
        Assert.Equal([], watch.Opened("secret.svg"));
    }

    // What a careless caller could build without the gate; null where even plain XML refuses it,
    // and for the largest texts (plain XML takes seconds over 100,000 nested elements).
    private static XDocument? Unchecked(string text)
    {
        // This leaves out the nested groups at about 700,000 characters, the 2 MB file and the
        // path of 150,000 numbers. The fan-out is short as text and does go through.
        if (text.Length > 200_000) return null;
        try { return XDocument.Parse(text); }
        catch (System.Xml.XmlException) { return null; }
    }

    [Fact]
    public void Shipped_gallery_line_art_is_drawn_from_inside_the_content_folder_and_nothing_else_is_reached()
    {
        using var watch = OpenWatch.On(_outside);
        var file = Path.Combine(TempContent.Shipped, "levels", "gallery-owl.svg");
        var doc = ArtRasterizer.Load(file, TempContent.Shipped, out var error);
        Assert.True(doc is not null, error);
        var rendered = ArtRasterizer.ForRendering(doc);
        // ForRendering has to hand over a document without image elements, so that drawing it has
        // no picture file left to look up.
        Assert.DoesNotContain(rendered.Descendants(), e => e.Name.LocalName == "image");
        Assert.NotNull(ArtRasterizer.RasterizeRgba(doc, 1f, out _, out _, out error));
        Assert.Equal(0, Volatile.Read(ref _connections));
        Assert.Equal([], watch.Opened("secret.svg"));
    }

    [Fact]
    public void A_picture_within_every_limit_still_loads()
    {
        // Near each limit at once: deep, many elements, long paths, a large region.
        var sb = new StringBuilder(Head.Replace("0 0 100 100", "0 0 500 500"));
        // 30 groups with the root and the path inside them make 32 levels, and only more than 32
        // is refused.
        sb.Append(string.Concat(Enumerable.Repeat("<g>", 30)));
        sb.Append("<path class=\"outline\" d=\"M10 10 ");
        // The remainders keep both coordinates between 10 and 489, inside the viewBox of 500. The
        // path holds about 4,000 numbers.
        for (var i = 0; i < 2_000; i++) sb.Append(CultureInfo.InvariantCulture, $"L{10 + i % 480} {10 + i * 7 % 480} ");
        sb.Append("\"/>");
        sb.Append(string.Concat(Enumerable.Repeat("</g>", 30)));
        sb.Append("<path class=\"color\" d=\"M0 0 L500 0 L500 500 L0 500 Z\" data-colors=\"#f00 #0f0 #00f\"/>");
        // Empty groups add to the element count without adding geometry: 5,000 of the 10,000
        // allowed.
        sb.Append(string.Concat(Enumerable.Repeat("<g/>", 5_000)));
        sb.Append("</svg>");
        var problems = new List<ContentProblem>();
        var t = SvgPictureReader.Read(sb.ToString(), "big", "levels/big.svg", _content.Dir, problems);
        // The picture has to load; the problems serve only to explain a failure.
        Assert.True(t is not null, string.Join("\n", problems));
    }

    /// <summary>Files opened in one folder while it is watched (Linux inotify); empty elsewhere.</summary>
    private sealed partial class OpenWatch : IDisposable
    {
        private const uint InOpen = 0x20, InAccess = 0x01;
        /// <summary>
        /// Without this flag, read would wait for the next event, and Opened would hang once the
        /// queue was empty.
        /// </summary>
        private const int InNonBlock = 0x800;
        /// <summary>
        /// -1 stands for no watch. Opened then returns an empty list and Dispose closes nothing.
        /// </summary>
        private readonly int _fd = -1;

        private OpenWatch(string folder)
        {
            if (!OperatingSystem.IsLinux()) return;
            _fd = inotify_init1(InNonBlock);
            // If the folder cannot be watched, the descriptor is closed here, because the
            // assertion below throws from the constructor and no caller would get an object to
            // dispose. Failing is deliberate: without a watch on Linux the test would pass without
            // having checked anything.
            if (_fd >= 0 && inotify_add_watch(_fd, folder, InOpen | InAccess) < 0) { _ = close(_fd); _fd = -1; }
            Assert.True(_fd >= 0, "inotify is needed to watch for reads outside the content folder");
        }

        public static OpenWatch On(string folder) => new(folder);

        /// <summary>Every event naming <paramref name="file"/> since the watch began.</summary>
        public string[] Opened(string file)
        {
            var seen = new List<string>();
            if (_fd < 0) return [];
            var buffer = new byte[64 * 1024];
            while (true)
            {
                // Reading takes the events off the queue, so a second call returns only newer
                // ones.
                var n = read(_fd, buffer, buffer.Length);
                // With the queue empty, the non-blocking read returns -1, which is the usual way
                // out of the loop.
                if (n <= 0) break;
                // Each event has a 16-byte header with the mask at offset 4 and the length of the
                // name at 12, followed by the name padded with zero bytes. With a length of 16 the
                // next event starts 32 bytes further on. The trimming removes the padding, which
                // would otherwise spoil the comparison.
                for (var at = 0; at + 16 <= n;)
                {
                    var mask = BitConverter.ToUInt32(buffer, at + 4);
                    var len = (int)BitConverter.ToUInt32(buffer, at + 12);
                    var name = Encoding.UTF8.GetString(buffer, at + 16, len).TrimEnd('\0');
                    if (name == file) seen.Add($"{name} (mask 0x{mask:x})");
                    at += 16 + len;
                }
            }
            return [.. seen];
        }

        public void Dispose()
        {
            if (_fd >= 0) _ = close(_fd);
        }

        [DllImport("libc", SetLastError = true)] private static extern int inotify_init1(int flags);
        /// <summary>
        /// LibraryImport generates its marshalling code at build time, which is why this method and
        /// both classes around it are partial. The path is passed to libc as UTF-8.
        /// </summary>
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int inotify_add_watch(int fd, string path, uint mask);
        [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte[] buffer, nint count);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    }
}
