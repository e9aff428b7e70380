using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Game;

/// <summary>White offered as a colour must show: on its button and on the region it paints.</summary>
public class WhiteColourTests
{
    [Fact]
    public void Where_white_is_offered_the_region_paper_is_tinted_so_white_paint_shows_and_elsewhere_it_stays_white()
    {
        using var game = new PlayFixture();
        game.User.level = 4; // the lollipop: its stick offers white
        game.Script.ClearLevel();
        game.Script.LoadLevel();

        var areas = game.Script.colorAreaInstances;
        var withWhite = areas.Where(a => new[] { a.colorA, a.colorB, a.colorC }.Any(c => c == Color.White)).ToList();
        Assert.NotEmpty(withWhite);
        Assert.All(withWhite, a => Assert.True(ReadableColors.Contrast(Color.White, a.paperColor) >= 1.25f, $"white on {a.paperColor} barely shows"));
        // A region with a light colour other than white is left out of both checks, since its
        // paper may be tinted too.
        Assert.All(areas.Except(withWhite).Where(a => new[] { a.colorA, a.colorB, a.colorC }.All(c => ReadableColors.Luminance(c) < ColorArea.LightColorLuminance)),
            a => Assert.Equal(Color.White, a.paperColor));
    }

    [Fact]
    public void A_white_swatch_is_ringed_by_a_rim_that_stands_out_from_it()
    {
        using var game = new PlayFixture();
        foreach (var i in new[] { 0, 1, 2 })
        {
            var ring = game.Script.ColorButton(i)!.GetComponent<Image>()!;
            var rim = ring.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Image>()).First(img => img!.Name == "Rim")!;
            // The rim can be translucent, so contrast is measured on the colour seen: the opaque
            // rim blended over the ring by the rim's alpha.
            var rimOnRing = Color.Lerp(ring.color, rim.color.WithAlpha(1f), rim.color.a);
            Assert.True(ReadableColors.Contrast(rimOnRing, Color.White) >= 3f, $"the rim {rimOnRing} does not stand out from a white face");
            Assert.True(((RectTransform)rim.Transform).sizeDelta.X > ((RectTransform)game.Script.ColorButton(i)!.Transform.GetChild(1)).sizeDelta.X);
        }
    }
}
