using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class PencilArtTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A 40 × 40 pen: a red body square at the top right and a white tip square at the bottom
    /// left, tip point (4, 36) from the corner of the view, whose origin is (<paramref name="o"/>, <paramref name="o"/>).
    /// </summary>
    private static string TwoSquares(int o = 0) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="{o} {o} 40 40" data-tip="{4 + o},{36 + o}">
          <g transform="translate({o} {o})">
            <rect x="20" y="0" width="20" height="20" fill="#ff0000"/>
            <g class="tip"><rect x="0" y="28" width="10" height="12" fill="#ffffff"/></g>
          </g>
        </svg>
        """;

    private static (int X, int Y) PixelOf(Sprite s, Vector2 svgPoint)
    {
        var ppu = PenArt.WorldUnitsPerSvgUnit * PenArt.PixelsPerWorldUnit;
        // Texture rows count from the bottom.
        return ((int)(svgPoint.X * ppu), s.texture.height - 1 - (int)(svgPoint.Y * ppu));
    }

    private static Color At(Sprite s, Vector2 svgPoint)
    {
        var (x, y) = PixelOf(s, svgPoint);
        return ((Texture2D)s.texture).GetPixel(x, y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-10)]
    [InlineData(25)]
    public void The_art_splits_into_body_and_tip_with_the_pivot_on_the_tip_point(int viewOrigin)
    {
        var art = PenArt.FromSvg(TwoSquares(viewOrigin), "two-squares.svg");

        Assert.NotNull(art.body);
        Assert.NotNull(art.tip);
        var body = art.body!;
        Assert.Equal(40f * PenArt.WorldUnitsPerSvgUnit, body.size.X, 1);
        Assert.Equal(4f / 40f, body.pivot.X, 2);
        Assert.Equal(1f - 36f / 40f, body.pivot.Y, 2);
        Assert.Equal(body.pivot, art.tip!.pivot);

        var red = At(body, new Vector2(30, 10));
        Assert.True(red.r > 0.9f && red.g < 0.1f && red.a > 0.9f, $"body pixel {red}");
        Assert.Equal(0f, At(body, new Vector2(5, 34)).a);   // the tip is not in the body
        Assert.True(At(art.tip!, new Vector2(5, 34)).a > 0.9f);
        Assert.Equal(0f, At(art.tip!, new Vector2(30, 10)).a); // the body is not in the tip
    }

    [Fact]
    public void The_built_in_pencil_has_a_white_tip_at_its_pivot()
    {
        var art = PenArt.Default;

        Assert.NotNull(art.body);
        var tip = art.tip!;
        var tex = (Texture2D)tip.texture;
        // A few units up the pencil from the tip point (6, 48) lies the white graphite.
        var c = At(tip, new Vector2(8.1f, 45f));
        Assert.True(c.a > 0.5f && c.r > 0.8f && c.g > 0.8f && c.b > 0.8f, $"tip pixel {c}");
        Assert.InRange(art.body!.size.Y, 45f, 60f); // world units, like the shipped pens
        Assert.True(tex.width > 0);
    }

    [Fact]
    public void A_pencil_from_an_art_file_shows_it_and_keeps_its_pen_id()
    {
        // The file is read when a pencil first needs it, not when the template is made.
        var template = PencilTemplate.Load(_content.Dir, "test", "pens/test/pencil.svg");
        _content.File("pens/test/pencil.svg", TwoSquares());
        var pencil = template.Instantiate();

        Assert.Equal("test", pencil.idPen);
        Assert.Same(template.art.tip, pencil.tipRenderer!.sprite);
        Assert.Same(template.art, PenArt.Load(_content.Dir, "pens/test/pencil.svg")); // rasterised once
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10", "line 1")]
    [InlineData("<html/>", "not <svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"4\" height=\"4\"/></svg>", "no usable viewBox")]
    public void Broken_art_is_logged_by_file_and_reason_and_the_built_in_pencil_stands_in(string? text, string reason)
    {
        var path = $"pens/broken-{Guid.NewGuid():N}/pencil.svg";
        if (text is not null) _content.File(path, text);

        using var log = Log.Capture();
        var art = PenArt.Load(_content.Dir, path);

        Assert.Same(PenArt.Default, art);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(path) && l.Message.Contains(reason));
    }

    [Fact]
    public void Art_without_a_tip_point_or_tip_elements_still_makes_a_pencil_and_says_what_is_missing()
    {
        const string plain = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 20 20"><rect x="0" y="0" width="20" height="20" fill="#00ff00"/></svg>""";

        using var log = Log.Capture();
        var art = PenArt.FromSvg(plain, "plain.svg");

        Assert.NotNull(art.body);
        Assert.Null(art.tip);
        Assert.Equal(Vector2.Zero, art.body!.pivot); // the lower-left corner
        Assert.True(log.Contains("plain.svg: no data-tip", LogLevel.Warning));
        Assert.True(log.Contains("plain.svg: no element of class \"tip\"", LogLevel.Warning));

        var pencil = PencilController.Create("plain", art);
        pencil.SetColor(Color.White); // a pencil with no tip sprite takes colours quietly
        _host.Step();
    }

    [Fact]
    public void Every_shipped_pen_makes_a_pencil_with_a_body_and_a_tip_on_its_drawing_point()
    {
        var catalogue = ContentCatalogue.Load(TempContent.Shipped);
        using var log = Log.Capture();

        var templates = PencilArt.Templates(TempContent.Shipped, catalogue.pencilPrefabs);

        Assert.NotEmpty(catalogue.pencilPrefabs);
        Assert.Equal(catalogue.pencilPrefabs.Select(p => p.idPen), templates.Select(t => t.idPen));
        foreach (var (entry, template) in catalogue.pencilPrefabs.Zip(templates))
        {
            Assert.NotSame(PenArt.Default, template.art);
            var body = template.art.body!;
            Assert.NotNull(template.art.tip);
            // The pivot is the catalogue's tip point, in the art's own units.
            Assert.Equal(entry.tip.X / body.size.X, body.pivot.X, 2);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
