using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Ads;

/// <summary>
/// The stored revenue sums both networks share: "Total_Revenue" (everything reported) and
/// "TaichiTroasCache" (revenue gathered towards <c>taichi_Threshold</c>, back to 0 when it is
/// reached). Floats in the stored preferences, 0 when absent.
/// </summary>
public static class AdRevenue
{
    public const string TotalRevenueKey = "Total_Revenue";
    public const string TroasCacheKey = "TaichiTroasCache";

    /// <summary>Adds <paramref name="amount"/> to the running total.</summary>
    public static void AddToTotal(float amount)
    {
        if (GamePreferences.Current is not { } prefs) return;
        prefs.SetFloat(TotalRevenueKey, prefs.GetFloat(TotalRevenueKey, 0f) + amount);
    }

    /// <summary>Adds <paramref name="amount"/> to the threshold cache; at or past the threshold the cache starts again from 0.</summary>
    public static void AddToThresholdCache(float amount)
    {
        if (GamePreferences.Current is not { } prefs) return;
        var sum = prefs.GetFloat(TroasCacheKey, 0f) + amount;
        prefs.SetFloat(TroasCacheKey, sum >= RemoteConfigControl.taichi_Threshold ? 0f : sum);
    }
}

public sealed partial class AdManager
{
    /// <summary>
    /// Revenue step of a paid interstitial or rewarded impression: the attribution record and
    /// ping, the two stored sums, "paid_ad_impression" and (unless it is the second network's
    /// demand outside its bidding placements) "ad_impression".
    /// </summary>
    public void ImpressionSuccessEvent(AdInfo? adInfo, string format)
    {
        if (adInfo is null) return;
        AttributionService.Current?.TrackAdRevenue("applovin_max_sdk", adInfo.Revenue, "USD", adInfo.AdUnitIdentifier, adInfo.Placement, adInfo.NetworkName);
        Attribution.TrackEvent(Attribution.RevenuePingToken);
        AdRevenue.AddToThresholdCache((float)adInfo.Revenue);
        AdRevenue.AddToTotal((float)adInfo.Revenue);
        Parameter[] parameters =
        [
            new("ad_platform", "Applovin"),
            new("ad_unit", adInfo.AdUnitIdentifier),
            new("ad_format", format),
            new("ad_network", adInfo.NetworkName),
            new("currency", "usd"),
            new("value", adInfo.Revenue),
        ];
        AppEventTracker.Direct("paid_ad_impression", parameters);
        var admobDemand = Network_Admob.Contains(adInfo.NetworkName, StringComparer.Ordinal);
        if (!admobDemand || RemoteConfigControl.idsAdmobBidding.Contains(adInfo.NetworkPlacement, StringComparer.Ordinal))
        {
            AppEventTracker.Direct("ad_impression", parameters);
            Log.Info("ad_impression: Non Admob");
        }
        else Log.Info("ad_impression: Admob");
        Log.Info("NetworkName: " + adInfo.NetworkName);
        Log.Info("NetworkPlacement: " + adInfo.NetworkPlacement);
    }

    /// <summary>After the <paramref name="n"/>th interstitial display: "fs_forced_ads_n" up to 10 and at 12 and 16; attribution at 5, 8, 10, 12 and 16.</summary>
    public static void InterstitialMilestones(int n)
    {
        if (n <= 10 || n == 12 || n == 16) AppEventTracker.PushEvent_Feature_ForceAds(n);
        Attribution.TrackMilestone("interstitialMilestones", n);
    }

    /// <summary>Analytics half of the rewarded milestones: "fs_rewarded_ads_n" up to 5.</summary>
    public static void RewardedAnalyticsMilestone(int n)
    {
        if (n <= 5) AppEventTracker.PushEvent_Feature_RewardedAds(n);
    }

    /// <summary>Attribution half of the rewarded milestones: counts 1 to 5.</summary>
    public static void RewardedAttributionMilestone(int n)
    {
        if (n <= 5) Attribution.TrackMilestone("rewardedMilestones", n);
    }

    internal static string Money(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}
