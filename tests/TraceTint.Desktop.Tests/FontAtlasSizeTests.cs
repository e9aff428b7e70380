namespace TraceTint.Desktop.Tests;

public class FontAtlasSizeTests
{
    [Theory]
    [InlineData(1080, 1920, 96)] // the canvas at full size
    [InlineData(3840, 2160, 96)] // never above the reference
    [InlineData(1280, 1024, 52)] // 1024 / 1920 of it
    [InlineData(1920, 1080, 54)]
    [InlineData(540, 960, 48)]   // the smallest atlas
    [InlineData(0, 0, 96)]       // no display known
    public void The_glyph_atlas_is_as_large_as_the_largest_display_shows_the_canvas(int width, int height, int expected) =>
        Assert.Equal(expected, LoadedFont.AtlasSizeFor(width, height));
}

public class FontGlyphTests
{
    [Fact]
    public unsafe void A_no_break_space_is_as_wide_as_a_space_even_where_the_loader_gave_it_no_width()
    {
        // As the font loader leaves them: the space with its advance, the no-break space blank and without one.
        var glyphs = (Raylib_cs.GlyphInfo*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(3, (nuint)sizeof(Raylib_cs.GlyphInfo));
        var recs = (Raylib_cs.Rectangle*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(3, (nuint)sizeof(Raylib_cs.Rectangle));
        try
        {
            glyphs[0] = new Raylib_cs.GlyphInfo { Value = ' ', AdvanceX = 20 };
            glyphs[1] = new Raylib_cs.GlyphInfo { Value = 0xA0, AdvanceX = 0 };
            glyphs[2] = new Raylib_cs.GlyphInfo { Value = '%', AdvanceX = 50 };
            var font = new LoadedFont("test", new Raylib_cs.Font { BaseSize = 96, GlyphCount = 3, Glyphs = glyphs, Recs = recs }, 1f, 0f, 0f, builtIn: false);
            Assert.Equal(font.Advance(font.Glyph(' ')), font.Advance(font.Glyph('\u00A0')));
            Assert.Equal(20f, font.Advance(font.Glyph('\u00A0')));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(glyphs);
            System.Runtime.InteropServices.NativeMemory.Free(recs);
        }
    }
}
