using TraceTint.Engine;

namespace TraceTint.Game.Ads;

/// <summary>
/// The one door through which game code asks for advertisements. It decides nothing and keeps
/// its records in the game's <see cref="AdState"/>: interstitials and rewarded videos go to <see cref="AdManager"/>, the banner switch to
/// the second network's normal banner. Main thread only.
/// </summary>
public static class AdsUtility
{
    /// <summary>
    /// The latest requests, in order (for tests and logs): "I:next_level", "R:rewarded_skip_level",
    /// "B:True", …; only the last <see cref="RecordLimit"/> are kept, so a long session does not grow it.
    /// </summary>
    internal static List<string> Requests => GameSession.Current.Ads.Requests;

    internal const int RecordLimit = 256;

    /// <summary>Shows <paramref name="message"/> to the player on the running game's notice line (<see cref="AdState.showNotice"/>); logged either way.</summary>
    public static void Notice(string message)
    {
        if (Runtime.Current is { } runtime && GameSession.Of(runtime).Ads.showNotice is { } show) show(message);
        else Log.Info("notice: " + message);
    }

    internal static void Record<T>(List<T> record, T item)
    {
        if (record.Count >= RecordLimit) record.RemoveRange(0, record.Count - RecordLimit + 1);
        record.Add(item);
    }

    private static readonly Action NoSuccess = () => { };
    private static readonly Action NoFailure = () => { };

    /// <summary>Shows (true) or hides the second network's normal banner; nothing while it has none.</summary>
    public static void SetBannerVisible(bool flag)
    {
        Record(Requests, "B:" + flag);
        if (!AdsManagerAdmob.IsInstanceExisting || AdsManagerAdmob.Instance.bannerView is not { } banner) return;
        if (flag) AdsManagerAdmob.Instance.ShowBanner();
        else banner.Hide();
    }

    /// <summary>Whether a full-screen ad (interstitial, rewarded video or app-open ad) is on screen; popups wait until it is gone. None while no network is initialised.</summary>
    public static bool IsAdShowing() => AdOnScreen?.Invoke() ?? false;

    /// <summary>The ad networks' answer to "is a full-screen ad on screen"; unset while no network is initialised.</summary>
    public static Func<bool>? AdOnScreen { get => GameSession.Current.Ads.AdOnScreen; set => GameSession.Current.Ads.AdOnScreen = value; }

    /// <summary>The mediation controller's banner flag.</summary>
    public static bool IsBannerVisible() => AdManager.IsInstanceExisting && AdManager.Instance.bannerVisible;

    /// <summary>Asks for an interstitial at <paramref name="position"/>; <paramref name="CloseAction"/> runs when the game may go on.</summary>
    public static void ShowInterstitial(string position, Action? CloseAction)
    {
        Record(Requests, "I:" + position);
        AdManager.Instance.ShowInterstitialAd(CloseAction, NoSuccess, NoFailure, position);
    }

    /// <summary>
    /// Asks for a rewarded video at <paramref name="position"/>. <paramref name="SucceedAction"/>
    /// runs only when a video was watched to the end; when none can be shown the player is told
    /// so and <paramref name="FailAction"/> runs at once.
    /// </summary>
    public static void ShowRewarded(string position, Action? SucceedAction, Action? FailAction)
    {
        Record(Requests, "R:" + position);
        AdManager.Instance.ShowRewardedAd(() => SucceedAction?.Invoke(), () => FailAction?.Invoke(), position);
    }
}
