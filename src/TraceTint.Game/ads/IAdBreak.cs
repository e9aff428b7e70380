namespace TraceTint.Game.Ads;

/// <summary>The ad break the screens play before each interstitial (<see cref="AdManager.coolAdsBreak"/>); the ad shows when it ends.</summary>
public interface IAdBreak
{
    /// <summary>Plays the break and runs <paramref name="onComplete"/> when it ends.</summary>
    void Show(Action? onComplete);
}
