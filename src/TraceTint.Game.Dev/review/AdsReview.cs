using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// Review scenes of the house ads: the game with the house network, where as soon as the networks
/// are up one format is asked for through the ad controllers, without the start delay: an
/// interstitial (after its ad break), a rewarded video (its countdown running) or the bottom banner;
/// or the win panel, the settings, the gallery, the pens or My pictures opened once the collapsible
/// banner has loaded, so the banner opens over it (expanded, or collapsed over the win panel, which
/// has no room for it).
/// </summary>
public sealed class AdsReview : Component
{
    public const string Interstitial = "ads-interstitial", Rewarded = "ads-rewarded", Banner = "ads-banner";
    public const string ExpandedOverWin = "ads-banner-win", ExpandedOverSettings = "ads-banner-settings";
    public const string ExpandedOverGallery = "ads-banner-gallery", ExpandedOverPens = "ads-banner-pens", ExpandedOverAlbum = "ads-banner-album";
    public static IReadOnlyList<string> Names { get; } = [Interstitial, Rewarded, Banner, ExpandedOverWin, ExpandedOverSettings, ExpandedOverGallery, ExpandedOverPens, ExpandedOverAlbum];

    private bool OverScreen => format is ExpandedOverWin or ExpandedOverSettings or ExpandedOverGallery or ExpandedOverPens or ExpandedOverAlbum;

    public string format = Interstitial;
    private bool _asked;

    /// <summary>Seconds the asked-for format is given to fade in before the review counts as settled.</summary>
    private const float SettleSeconds = 1f;

    /// <summary>Seconds the win panel takes to show its buttons (a 1 s wait and a 0.5 s fade), with a margin.</summary>
    private const float WinSettleSeconds = 2.5f;
    private bool _shown;

    private bool Showing() => format switch
    {
        Banner => AdStage.Current is { } s && s.banner.SceneObject.ActiveInHierarchy,
        ExpandedOverSettings or ExpandedOverGallery or ExpandedOverPens or ExpandedOverAlbum => AdStage.Current?.OfferedCollapse is not null,
        ExpandedOverWin => AdStage.Current?.BannerShowing is { collapsible: true },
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
                ReviewSettle.Opened(Runtime, OverScreen ? WinSettleSeconds : SettleSeconds);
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
            case not null when OverScreen:
                if (AdsManagerAdmob.Instance.bannerViewCollap is not SimulatedBanner { IsLoaded: true }
                    || Runtime.FindObjectOfType<Script>() is not { levelInstance: not null, playUIController: { } hud } script) return;
                // The win as the last confirmed region runs it: the panel, the results card and the camera pulled back.
                switch (format)
                {
                    case ExpandedOverWin: script.OnWin(); break;
                    case ExpandedOverGallery: hud.buttonGallery.onClick.Invoke(); break;
                    case ExpandedOverPens: hud.buttonSkin.onClick.Invoke(); break;
                    case ExpandedOverAlbum: hud.buttonAlbum.onClick.Invoke(); break;
                    default: hud.buttonSettings.onClick.Invoke(); break;
                }
                // My pictures asks for no banner of its own: one may already be expanded when it opens.
                AdsManagerAdmob.Instance.ShowTypeOfBanner(true);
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
