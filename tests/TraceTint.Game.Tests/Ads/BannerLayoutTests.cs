/*
 * Opens each screen in turn in one running game, waits for the collapsible banner, and compares
 * the screen rectangle of each visible button with that of the banner. Overlaps are collected as
 * text and asserted at the very end. Between screens the banner is collapsed, the screen closed
 * and the collapse interval waited out, because the next screen needs a freshly loaded banner. The
 * win screen differs: there the banner must come up collapsed.
 */
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Dev;
using TraceTint.Game.Services;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Ads;

/// <summary>The expanded house banner over every screen that asks for it, in phone, square and wide windows.</summary>
[Collection(WorkerPaced.Name)]
public sealed class BannerLayoutTests
{
    private static PlayFixture Boot(int width, int height) => new(ads: AdNetworkSetup.House, width: width, height: height);

    /// <summary>
    /// Brings up a screen the way a player would where a button exists, and checks that the press
    /// landed. The pen popup and the album are followed by an explicit request for the collapsible
    /// banner.
    /// </summary>
    private static void Open(PlayFixture game, string screen)
    {
        var hud = game.Hud;
        switch (screen)
        {
            case "play": hud.ShowCollaBanner(); break;
            case "win": hud.ShowWin(false); break;
            case "next-pen":
                game.Host.Runtime.FindObjectOfType<UnlockPenPopup>(includeInactive: true)!.InitUnlockPenPopup(0);
                AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
                break;
            case "settings": Assert.True(game.Host.Press(hud.buttonSettings)); break;
            case "gallery": Assert.True(game.Host.Press(hud.buttonGallery)); break;
            case "pens": Assert.True(game.Host.Press(hud.buttonSkin)); break;
            case "album":
                Assert.True(game.Host.Press(hud.buttonAlbum));
                AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(screen));
        }
    }

    /// <summary>The part of <paramref name="b"/> the player sees: clipped to every scrolling list it is in.</summary>
    private static Rect? Shown(Button b)
    {
        if (!b.IsActiveAndEnabled || b.Transform is not RectTransform rt) return null;
        // A button counts as hidden when it or any ancestor has an active canvas group with alpha
        // at or below 0.01, even though the button itself is active.
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, alpha: <= 0.01f }) return null;
        var r = rt.GetScreenRect();
        if (b.SceneObject.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            var v = scroll.viewport.GetScreenRect();
            var min = System.Numerics.Vector2.Max(r.Min, v.Min);
            var max = System.Numerics.Vector2.Min(r.Max, v.Max);
            // A button scrolled wholly out of the viewport, or only touching its edge, leaves no
            // area and is not checked.
            if (min.X >= max.X || min.Y >= max.Y) return null;
            r = Rect.MinMax(min, max);
        }
        return r.Width > 0f && r.Height > 0f ? r : null;
    }

    /// <summary>
    /// Rectangles must cross by more than half a unit on both axes, which forgives rounding. With
    /// the band's top at 60, a button starting at 59.6 passes and one starting at 59 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1024, 768)]
    [InlineData(1600, 900)]
    public void No_control_of_any_screen_lies_under_the_expanded_banner_and_Escape_collapses_it(int width, int height)
    {
        using var game = Boot(width, height);
        var admob = AdsManagerAdmob.Instance;
        var stage = AdStage.Current!;
        // The collapsible banner must be loaded before the first screen asks for it.
        Assert.True(game.Host.StepUntil(() => admob.bannerViewCollap is SimulatedBanner { IsLoaded: true }, 10));
        // Into the painting, where the colour buttons are shown.
        game.TraceAllOutlines();
        Assert.True(game.Host.StepUntil(() => game.ColorButton(0).IsActiveAndEnabled && game.Hud.colorButtonsCanvasGroup.alpha > 0.99f, 10));
        var covered = new List<string>();
        var checkedControls = 0;
        var colourButtonChecked = false;
        foreach (var screen in new[] { "play", "next-pen", "settings", "gallery", "pens", "album", "win" })
        {
            Open(game, screen);
            // The win panel's card and buttons fill the window: there the banner opens collapsed.
            var expanded = screen != "win";
            if (expanded) Assert.True(game.Host.StepUntil(() => stage.OfferedCollapse is not null, 5), $"{screen}: the banner did not open expanded");
            else Assert.True(game.Host.StepUntil(() => stage.BannerShowing is { collapsible: true }, 5), $"{screen}: the collapsible banner did not show");
            game.Host.StepSeconds(2.5f); // openings, slides and fades settle
            stage.root.SceneObject.GetComponent<Canvas>()!.UpdateLayout(); // the headless host draws nothing, so lay the ad canvas out here
            // The band is the plain bar, widened to enclose the expanded panel while that is
            // active.
            var band = stage.banner.GetScreenRect();
            if (stage.bannerExpanded.SceneObject.ActiveInHierarchy)
                band = Rect.MinMax(System.Numerics.Vector2.Min(band.Min, stage.bannerExpanded.GetScreenRect().Min), System.Numerics.Vector2.Max(band.Max, stage.bannerExpanded.GetScreenRect().Max));
            foreach (var b in game.Host.Runtime.FindObjectsOfType<Button>())
            {
                // The banner's own buttons sit under the AdStage and would always overlap it, so
                // they are left out along with the hidden ones.
                if (b.SceneObject.GetComponentInParent<AdStage>() is not null || Shown(b) is not { } r) continue;
                checkedControls++;
                if (screen == "play" && b == game.ColorButton(0)) colourButtonChecked = true;
                if (Overlap(r, band)) covered.Add($"{screen} {width}x{height}: {b.Name} at {r} under the banner {band}");
            }

            // Only the win screen is really tested here: for the others the argument is a plain
            // null and the assertion passes.
            Assert.Null(expanded ? null : stage.OfferedCollapse);

            // Escape collapses the banner and leaves the screen open; the next one closes the screen.
            var scope = FocusNavigator.Of(game.Host.Runtime).topScope;
            if (expanded)
            {
                game.Host.PressKey(Key.Escape);
                game.Host.Step(2);
                Assert.Null(stage.OfferedCollapse);
                // The same focus scope on top proves that the first Escape was used up by the
                // banner and did not reach the screen.
                Assert.Same(scope, FocusNavigator.Of(game.Host.Runtime).topScope);
            }
            Assert.Equal(AdStage.BannerHeight, BannerBand.Height);

            // Back to play for the next screen, with the collapse interval over.
            if (screen == "win") game.Hud.HideWin();
            else if (screen != "play") game.Host.PressKey(Key.Escape);
            // Opening the next screen expanded needs the interval over, a new banner loaded and
            // the done flag set, so all three are waited for.
            game.Host.StepSeconds(RemoteConfigControl.bannerCollapAd_Interval + 4f);
            Assert.True(game.Host.StepUntil(() => admob.bannerViewCollap is SimulatedBanner { IsLoaded: true } && admob.doneBannerCollapAdInterval, 10));
        }
        // These two checks keep the test from passing empty, for instance if the buttons were
        // hidden or filtered out.
        Assert.True(checkedControls > 40, $"only {checkedControls} controls were checked");
        Assert.True(colourButtonChecked, "the colour buttons were not shown in play");

        // A banner expanded in play collapses when the win panel comes.
        admob.ShowTypeOfBanner(false);
        game.Host.StepSeconds(4f);
        game.Hud.ShowCollaBanner();
        Assert.True(game.Host.StepUntil(() => stage.OfferedCollapse is not null, 5));
        // No Escape is pressed here: showing the win panel must collapse the banner by itself
        // within two frames.
        game.Hud.ShowWin(false);
        game.Host.Step(2);
        Assert.Null(stage.OfferedCollapse);
        Assert.Equal(AdStage.BannerHeight, BannerBand.Height);
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
