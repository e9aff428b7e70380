using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// The one door through which game code asks for advertisements. This build connects no ad
/// network, so the facade answers as the ad controllers do while their networks are down: an
/// interstitial runs its close action at once (the game goes on without an ad); a rewarded video
/// is not ready, so its failure action runs and its success action never does. Main thread only.
/// </summary>
public static class AdsUtility
{
    /// <summary>
    /// The latest requests, in order (for tests and logs): "I:next_level", "R:rewarded_skip_level",
    /// "B:True", …; only the last <see cref="RecordLimit"/> are kept, so a long session does not grow it.
    /// </summary>
    internal static readonly List<string> Requests = new();

    internal const int RecordLimit = 256;

    internal static void Record<T>(List<T> record, T item)
    {
        if (record.Count >= RecordLimit) record.RemoveRange(0, record.Count - RecordLimit + 1);
        record.Add(item);
    }

    /// <summary>Shows the second network's normal banner when it exists; without a network there is none, so nothing happens.</summary>
    public static void SetBannerVisible(bool flag)
    {
        Record(Requests, "B:" + flag);
        if (AdsManagerAdmob.bannerView is null) return;
        AdsManagerAdmob.bannerView.SetActive(flag);
    }

    /// <summary>Whether a full-screen ad (interstitial, rewarded video or app-open ad) is on screen; popups wait until it is gone. None while no network is initialised.</summary>
    public static bool IsAdShowing() => AdOnScreen?.Invoke() ?? false;

    /// <summary>The ad networks' answer to "is a full-screen ad on screen"; unset while no network is initialised.</summary>
    public static Func<bool>? AdOnScreen { get; set; }

    /// <summary>The mediation network's banner flag; false while no network shows a banner.</summary>
    public static bool IsBannerVisible() => false;

    /// <summary>Asks for an interstitial at <paramref name="position"/>; <paramref name="CloseAction"/> runs when the game may go on (at once while no network is initialised).</summary>
    public static void ShowInterstitial(string position, Action? CloseAction)
    {
        Record(Requests, "I:" + position);
        Log.Info($"ads: interstitial \"{position}\" not shown: no ad network initialised");
        CloseAction?.Invoke();
    }

    /// <summary>
    /// Asks for a rewarded video at <paramref name="position"/>. <paramref name="SucceedAction"/>
    /// runs only when a video was watched to the end; while no video can be shown
    /// <paramref name="FailAction"/> runs at once.
    /// </summary>
    public static void ShowRewarded(string position, Action? SucceedAction, Action? FailAction)
    {
        Record(Requests, "R:" + position);
        Log.Info($"ads: rewarded \"{position}\" not ready (ad_not_ready)");
        FailAction?.Invoke();
    }
}

/// <summary>The second ad network. Not initialised in this build: it has no banner and loads none.</summary>
public static class AdsManagerAdmob
{
    /// <summary>The normal banner once created; null until the network serves one.</summary>
    public static SceneObject? bannerView;

    /// <summary>The latest banner requests (true: collapsible), as many as <see cref="AdsUtility.RecordLimit"/>; for tests.</summary>
    internal static readonly List<bool> BannerRequests = new();

    /// <summary>Shows the collapsible banner when <paramref name="isCollapsible"/>, else the normal one; logged and skipped while the network is not initialised.</summary>
    public static void ShowTypeOfBanner(bool isCollapsible)
    {
        AdsUtility.Record(BannerRequests, isCollapsible);
        Log.Info($"ads: {(isCollapsible ? "collapsible" : "normal")} banner not shown: second network not initialised");
    }

    /// <summary>Loads the normal banner now; logged and skipped while the network is not initialised.</summary>
    public static void LoadBannerNow() => Log.Info("ads: second network not initialised; no banner loaded");
}
