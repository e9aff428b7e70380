namespace TraceTint.Game.Ads;

/// <summary>Ad counters of the player record. Changed in place by the ad controllers; stored with the record.</summary>
public sealed class AdsData
{
    public bool removedAds;
    public int interstitialImpression;
    public int rewardedImpression;
    public int bannerAdSuccessImpression;
    public List<RewardedAdCounter> rewardedAdCounters = new();

    /// <summary>The count of the first counter whose id equals <paramref name="id"/> (ordinal), 0 when there is none.</summary>
    public int GetRewardedAdsCount(string id)
    {
        foreach (var c in rewardedAdCounters)
            if (string.Equals(c.id, id, StringComparison.Ordinal)) return c.count;
        return 0;
    }

    /// <summary>Adds <paramref name="count"/> to the first matching counter, or appends a new counter.</summary>
    public void AddRewardedAdsCount(string id, int count)
    {
        foreach (var c in rewardedAdCounters)
        {
            if (!string.Equals(c.id, id, StringComparison.Ordinal)) continue;
            c.count += count;
            return;
        }
        rewardedAdCounters.Add(new RewardedAdCounter { id = id, count = count });
    }

    /// <summary>Removes the first matching counter, if there is one.</summary>
    public void RemoveRewardedAdsCount(string id)
    {
        var i = rewardedAdCounters.FindIndex(c => string.Equals(c.id, id, StringComparison.Ordinal));
        if (i >= 0) rewardedAdCounters.RemoveAt(i);
    }
}

/// <summary>How many rewarded videos the player watched for one placement.</summary>
public sealed class RewardedAdCounter
{
    public string id = "";
    public int count;
}

/// <summary>
/// The player record as the ads see it: their counters in it, and loading it when none is loaded
/// yet. The level session provides it on each game's <see cref="AdState.player"/>.
/// </summary>
public interface IAdsPlayer
{
    /// <summary>Loads the player record when none is loaded yet.</summary>
    void EnsureLoaded();

    /// <summary>The ad counters of the loaded record; null while none is loaded.</summary>
    AdsData? Counters { get; }
}
