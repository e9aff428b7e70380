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
