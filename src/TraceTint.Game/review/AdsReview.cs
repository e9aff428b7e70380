using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Review scenes of the house ads: the game with the house network, where as soon as the networks
/// are up one format is asked for through the ad controllers, without the start delay: an
/// interstitial (after its ad break), a rewarded video (its countdown running) or the bottom banner.
/// </summary>
public sealed class AdsReview : Component
{
    public const string Interstitial = "ads-interstitial", Rewarded = "ads-rewarded", Banner = "ads-banner";
    public static IReadOnlyList<string> Names { get; } = [Interstitial, Rewarded, Banner];

    public string format = Interstitial;
    private bool _asked;

    /// <summary>Seconds the asked-for format is given to fade in before the review counts as settled.</summary>
    private const float SettleSeconds = 1f;
    private bool _shown;

    private bool Showing() => format switch
    {
        Banner => AdStage.Current is { } s && s.banner.SceneObject.ActiveInHierarchy,
        Rewarded => AdStage.Current?.showing == AdCardKind.Rewarded,
        _ => AdStage.Current?.showing == AdCardKind.Interstitial,
    };

    /// <summary>Boots the game with the house network and asks for <paramref name="name"/>'s format once it can be served.</summary>
    public static void Boot(Runtime runtime, string name, string? dataDir)
    {
        ConsentService.BootForReview(runtime, new GameLaunch(dataDir, Ads: AdNetworkSetup.House), "AdsReview", new AdsReview { format = name });
    }

    protected override void Update()
    {
        if (_asked)
        {
            if (!_shown && Showing())
            {
                _shown = true;
                ReviewSettle.Opened(Runtime, SettleSeconds);
            }
            return;
        }
        // A review shows its ad at once: no curtain under it.
        if (LoadingController.IsInstanceExisting) LoadingController.Instance.LiftNow();
        var networks = AdNetworks.Current;
        switch (format)
        {
            case Banner:
                if (!AdsManagerAdmob.Instance.isInitialized) return;
                AdsManagerAdmob.Instance.LoadBannerAdNoneDelay();
                break;
            case Rewarded:
                if (!networks.mediation.IsReady(AdFormatKind.Rewarded, AdAccount.RewardedUnit)) return;
                AdsUtility.ShowRewarded("review", null, null);
                break;
            default:
                if (!networks.mediation.IsReady(AdFormatKind.Interstitial, AdAccount.InterstitialUnit)) return;
                AdManager.Instance.doneAdsInterval = true;
                AdsUtility.ShowInterstitial("review", null);
                break;
        }
        _asked = true;
    }
}
