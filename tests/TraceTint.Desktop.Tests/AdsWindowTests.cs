using TraceTint.Game.Dev;
using TraceTint.Game.UI;

namespace TraceTint.Desktop.Tests;

/// <summary>
/// The house ads in a real window: an interstitial card, a rewarded card with its countdown, and
/// the banner strip along the bottom with the picture framed above it.
/// </summary>
public class AdsWindowTests
{
    private static Screenshot Shoot(string demo, int width = 540, int height = 960)
    {
        var dir = Directory.CreateTempSubdirectory("tt-ads-").FullName;
        var path = Path.Combine(dir, demo + ".png");
        var r = GameProcess.Run(GameProcess.Patience, "--data-dir", dir, "--demo", demo,
            "--width", $"{width}", "--height", $"{height}", "--screenshot", path, "--frames", "300");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(Path.Combine(dir, "trace-tint.log"));
        if (demo != AdsReview.Banner) Assert.Contains("card shown (house:", log);
        return Screenshot.Load(path);
    }

    private static bool Ground((byte R, byte G, byte B) p) => Screenshot.Near(p, (31, 36, 56), 12);
    private static bool Paper((byte R, byte G, byte B) p) => p.R > 235 && p.G > 230 && p.B > 220;

    [WindowTheory]
    [InlineData(AdsReview.Interstitial)]
    [InlineData(AdsReview.Rewarded)]
    public void A_house_card_covers_the_window_with_its_promotion(string demo)
    {
        var s = Shoot(demo);
        // The window's edges are the card's dark ground; its middle the paper panel with the art.
        Assert.True(s.Count(0, 0, 20, s.Height, Ground) > 20 * s.Height * 9 / 10, "the card's ground does not reach the window's edge");
        var paper = s.Count(s.Width / 5, s.Height / 5, s.Width * 4 / 5, s.Height * 4 / 5, Paper);
        Assert.True(paper > s.Width * s.Height / 20, $"no paper panel in the middle ({paper} pixels; centre {s.At(s.Width / 2, s.Height * 3 / 4)})");
        var white = s.Count(s.Width / 4, s.Height * 9 / 10, s.Width * 3 / 4, s.Height, p => p.R > 230 && p.G > 230 && p.B > 230);
        if (demo == AdsReview.Rewarded) Assert.True(white > 200, $"no countdown under the rewarded card ({white} white pixels)");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1024, 768)]
    public void The_banner_strip_lies_along_the_bottom_below_the_play_area(int width, int height)
    {
        var s = Shoot(AdsReview.Banner, width, height);
        var strip = (int)(AdStage.BannerHeight / 1920f * height);
        var dark = s.Count(0, height - strip + 4, width, height - 4, p => Screenshot.Near(p, (41, 51, 82), 14));
        Assert.True(dark > width * (strip - 8) / 2, $"the banner strip is not at the bottom ({dark} pixels; {s.At(width / 2, height - strip / 2)} at its middle)");
        // Just above the strip is the game's paper, not the banner.
        Assert.True(s.Count(0, height - strip - 12, width, height - strip - 4, Paper) > width * 4, "the strip reaches above its band");
    }
}
