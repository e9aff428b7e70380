using System.Collections;
using System.Diagnostics.CodeAnalysis;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Ads;

public sealed partial class AdsManagerAdmob
{
    /// <summary>Belongs to the second network's own full-screen formats, which the game does not use.</summary>
    public bool doneAdInterval;

    private IEnumerator FullScreenStartDelay()
    {
        doneAdInterval = false;
        yield return Wait.RealSeconds(1f);
        doneAdInterval = true;
    }

    /// <summary>
    /// Revenue step of a paid impression of this network: attribution record and ping, the stored
    /// sums, and "paid_ad_impression" with the value's precision.
    /// </summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void ImpressionSuccessEvent(AdValue? adInfo, string placement, string ad_unit_id)
    {
        if (adInfo is null) return;
        var amount = adInfo.Value / 1_000_000f;
        AttributionService.Current?.TrackAdRevenue("admob_sdk", amount, "usd", ad_unit_id, placement);
        Log.Info("Adjust setRevenue : " + AdManager.Money(amount));
        Log.Info("Ads Success revenue admob : " + AdManager.Money(amount));
        Attribution.TrackEvent(Attribution.RevenuePingToken);
        Log.Info("revenue: " + AdManager.Money(amount));
        AdRevenue.AddToTotal(amount);
        AdRevenue.AddToThresholdCache(amount);
        AppEventTracker.Direct("paid_ad_impression",
            new Parameter("currency", "usd"),
            new Parameter("value", (double)amount),
            new Parameter("ad_platform", "admob"),
            new Parameter("ad_format", placement),
            new Parameter("precision", adInfo.Precision.ToString()),
            new Parameter("ad_unit_name", ad_unit_id));
    }

    private void BannerOnAdPaid(AdValue value)
    {
        ImpressionSuccessEvent(value, "Banner", ad_id_banner);
        CountBannerImpression();
    }

    private void BannerOnAdPaid_Collap(AdValue value)
    {
        ImpressionSuccessEvent(value, "Banner", ad_id_banner_collap);
        CountBannerImpression();
    }

    private static void CountBannerImpression()
    {
        if (GameSession.Current.Ads.player?.Counters is not { } counters) return;
        counters.bannerAdSuccessImpression++;
        TrackAdjustEventAndroidBannerAdsSuccess(counters.bannerAdSuccessImpression);
    }

    /// <summary>The banner milestone attribution event at 15, 20, 25, 30 and 35 paid banner impressions.</summary>
    public static void TrackAdjustEventAndroidBannerAdsSuccess(int impression) => Attribution.TrackMilestone("bannerMilestones", impression);

    /// <summary>This network serves no interstitials in the game: the facade never calls this and the callback never runs.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void ShowInterstitialAd(Action? CloseAction, string position) { }

    /// <summary>This network serves no rewarded videos in the game: the facade never calls this and the callbacks never run.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void ShowRewardedAd(Action? SucceededAction, string position, Action? FailedAction) { }
}
