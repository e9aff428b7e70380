/*
 * Checks that the white title on the win banner stays readable, by sweeping the colour range
 * through ReadableColors, by showing the real win panel repeatedly, and by testing the contrast
 * formula on known greys.
 */
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.UI;

public class BannerContrastTests
{
    [Fact]
    public void Every_banner_colour_the_win_can_draw_keeps_its_white_title_readable()
    {
        // The whole range the win draws from, every channel from 0.25 to 1 in small steps.
        var worst = float.MaxValue;
        // The limit is a little over 1 because repeated 0.05 steps gather rounding error; 16
        // values a channel give 4096 colours.
        for (var r = 0.25f; r <= 1.0001f; r += 0.05f)
        for (var g = 0.25f; g <= 1.0001f; g += 0.05f)
        for (var b = 0.25f; b <= 1.0001f; b += 0.05f)
        {
            var drawn = new Color(r, g, b, 1f);
            // Compares red's share of the largest channel before and after: (0.5, 1, 0.25) has
            // 0.5, and scaling all channels by one factor keeps it.
            var shown = ReadableColors.UnderWhiteText(drawn);
            worst = MathF.Min(worst, ReadableColors.Contrast(shown, Color.White));
            // Darkened, never recoloured: the channels keep their proportions.
            Assert.True(MathF.Abs(r / MathF.Max(r, MathF.Max(g, b)) - shown.r / MathF.Max(shown.r, MathF.Max(shown.g, shown.b))) < 1e-3f, $"{drawn} became {shown}");
        }
        Assert.True(worst >= ReadableColors.TextContrast, $"worst contrast {worst}");
        var dark = new Color(0.1f, 0.2f, 0.4f, 1f);
        Assert.Equal(dark, ReadableColors.UnderWhiteText(dark)); // already readable: left alone
    }

    [Fact]
    public void The_shown_banners_behind_the_title_reach_text_contrast()
    {
        var f = new HudFixture();
        // Repeated because a win draws its banner colour anew.
        for (var i = 0; i < 20; i++)
        {
            f.Hud.HideWin();
            f.Hud.ShowWin(false);
            var title = f.Hud.topBackgroundImage.SceneObject.GetComponentInChildren<Text>()!;
            Assert.Equal("COMPLETED!", title.text);
            Assert.True(ReadableColors.Contrast(f.Hud.topBackgroundImage.color, title.color) >= ReadableColors.TextContrast,
                $"{title.color} on {f.Hud.topBackgroundImage.color}");
        }
    }

    /// <summary>
    /// The ratio is 1.05 / (luminance + 0.05): white gives 1, black 21, and the grey, at about
    /// 0.181, 4.54. One decimal is compared.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 21f)]
    [InlineData(0.4627f, 0.4627f, 0.4627f, 4.54f)] // #767676, the usual grey on white
    public void Contrast_against_white_follows_relative_luminance(float r, float g, float b, float expected) =>
        Assert.Equal(expected, ReadableColors.Contrast(new Color(r, g, b, 1f), Color.White), 1);
}
