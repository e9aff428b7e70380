using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.Dev;

/// <summary>
/// The developer tools shown by ten clicks on the settings panel (only in a game started with <c>--dev</c>). When first enabled it unlocks
/// the gallery pictures 0 to 19, removes ads, unlocks the first half of the pens
/// (<c>unlockSkinIndex</c> 20) and hides the banner through the ad facade. The player record is
/// changed in memory; it reaches storage with the next save.
/// </summary>
public sealed class CheatController : Component
{
    private bool _applied;

    protected override void OnEnable()
    {
        if (_applied) return;
        _applied = true;
        Apply();
    }

    /// <summary>Applies the tools to the current player record (logged and skipped when there is none, or without <c>--dev</c>).</summary>
    public static void Apply()
    {
        if (DevTools.Refused(nameof(CheatController))) return;
        if (UserData.current is not { } data)
        {
            Log.Warning($"{nameof(CheatController)}: no player record is loaded; nothing was unlocked");
            return;
        }
        // Only the missing numbers are added: opening the tools again after a scene reload must
        // not grow the list with duplicates.
        for (var i = 0; i < 20; i++)
            if (!data.unlockGalleryList.Contains(i)) data.unlockGalleryList.Add(i);
        data.adsData.removedAds = true;
        data.unlockSkinIndex = 20;
        AdsUtility.SetBannerVisible(false);
        Log.Info("developer tools: gallery 0-19 unlocked, ads removed, first half of the pens unlocked");
    }
}
