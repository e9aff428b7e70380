using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Dev;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.Ads;

/// <summary>Two engines in one process are two games: what the ads of one remember never shows in the other.</summary>
public sealed class AdStateTests
{
    private static HeadlessHost Engine()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Ads", _ => new SceneObject("Canvas").AddComponent<Canvas>());
        host.Runtime.Scenes.LoadSceneImmediate("Ads");
        host.Step();
        return host;
    }

    private static SimulatedBanner Banner(HeadlessHost host, bool collapsible) =>
        new(new AdStage.Lazy(host.Runtime, AdNetworkSetup.House), collapsible, deliverOnWorker: false);

    [Fact]
    public void Two_engines_keep_their_own_banner_band_collapse_notice_and_requests()
    {
        var a = Engine();
        var b = Engine();

        // Game a: a win panel that keeps the banner collapsed, a banner, a notice, a banner request.
        Runtime.Current = a.Runtime;
        new SceneObject("WinPanel").AddComponent<KeepBannerCollapsed>();
        Banner(a, collapsible: false).ShowNow();
        AdNotice.Show(AdManager.NoVideoMessage);
        AdsUtility.SetBannerVisible(true);
        a.Step();
        Assert.Equal(AdStage.BannerHeight, BannerBand.Height);

        // Game b has seen none of it: no band, no notice, no request, and its collapsible banner opens expanded.
        Runtime.Current = b.Runtime;
        Assert.Equal(0f, BannerBand.Height);
        Assert.Null(AdNotice.lastShown);
        Assert.Empty(AdsUtility.Requests);
        Banner(b, collapsible: true).ShowNow();
        b.Step();
        Assert.Equal(AdStage.ExpandedBannerHeight, BannerBand.Height);
        Assert.True(AdStage.Current!.bannerExpanded.SceneObject.ActiveSelf);

        // And b's expanded banner leaves a's band as it was.
        Runtime.Current = a.Runtime;
        Assert.Equal(AdStage.BannerHeight, BannerBand.Height);
        Assert.Equal(AdManager.NoVideoMessage, AdNotice.lastShown);
        Assert.Equal(["B:True"], AdsUtility.Requests);
    }
}
