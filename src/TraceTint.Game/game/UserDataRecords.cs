namespace TraceTint.Game.Levels;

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

/// <summary>Progress of one gallery picture; created by the gallery screen with the picture's id.</summary>
public sealed class GalleryData
{
    public string id = "";
    public bool isCompleted;
    public bool isLock;
    public int stepLevel;
    /// <summary>Regions the player painted in a colour of their own choosing, so a resumed picture keeps them.</summary>
    public List<GalleryRegionColor> customColors = new();
}

/// <summary>A gallery region painted in a picked colour: the region's index and the colour as "#RRGGBB".</summary>
public sealed class GalleryRegionColor
{
    public int region;
    public string color = "";
}

/// <summary>Unlock state of one pen skin; created by the skin screen.</summary>
public sealed class SkinPenData
{
    public string idPen = "";
    public bool isUnlocked;
}

/// <summary>Level cursor of one theme (levels finished in it); created by the theme screen.</summary>
public sealed class ThemeData
{
    public string nameTheme = "";
    public int index;
}

/// <summary>The record stored under "tempData" in the player record; it has no fields.</summary>
public sealed class TempData
{
}
