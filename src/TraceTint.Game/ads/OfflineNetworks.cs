/*
 * Implements the mediation, second-network and header-bidding interfaces without any network, so
 * the ad code runs unchanged and takes its "unavailable" paths. The first two never report being
 * initialised, which keeps callers that wait for it from loading anything. Requests that have a
 * failure callback answer through it at once, inside the call.
 */
using TraceTint.Engine;

namespace TraceTint.Game.Ads;

/// <summary>A mediation SDK that never initialises: every ad is unavailable.</summary>
public sealed class OfflineMediationSdk : IMediationSdk
{
#pragma warning disable CS0067 // never raised: this network never initialises
    public event Action? OnSdkInitializedEvent;
#pragma warning restore CS0067
    public FullScreenAdEvents Interstitial { get; } = new();
    public FullScreenAdEvents Rewarded { get; } = new();
    public void SetSdkKey(string key) { }
    public void InitializeSdk() => Log.Info("ads: no ad network in this run; every ad is unavailable");
    public bool IsInitialized() => false;
    public void Load(AdFormatKind format, string adUnit) { }
    public bool IsReady(AdFormatKind format, string adUnit) => false;
    public void Show(AdFormatKind format, string adUnit) { }
    public void SetLocalExtraParameter(string adUnit, string key, object? value) { }
    public void CreateBanner(string adUnit) { }
    public void SetBannerWidth(string adUnit, float width) { }
    public void UpdateBannerPosition(string adUnit) { }
    public void ShowBanner(string adUnit) { }
    public void HideBanner(string adUnit) { }
    public bool IsTablet() => false;
}

/// <summary>A second network that never finishes initialising.</summary>
public sealed class OfflineSecondNetworkSdk(Runtime? runtime) : ISecondNetworkSdk
{
    /// <summary>
    /// The callback is left uncalled, so AdsManagerAdmob.isInitialized stays false and its banner
    /// loads return before they reach CreateBanner.
    /// </summary>
    public void Initialize(Action onInitialized) { }
    /// <summary>
    /// Still posts real work: to the given runtime's dispatcher, else to that of the runtime
    /// current at the call. With neither, the action is dropped.
    /// </summary>
    public void RunOnMainThread(Action action) => (runtime ?? Runtime.Current)?.Dispatcher.Post(action);
    public IBannerView CreateBanner(string adUnit, bool collapsible) => throw new InvalidOperationException("the offline network makes no banners");
    /// <summary>
    /// Completes before returning, with no ad and an error, so a caller must be ready for its
    /// callback during the call.
    /// </summary>
    public void LoadAppOpenAd(string adUnit, Action<IAppOpenAd?, AdError?> completed) => completed(null, new AdError("offline"));
}

/// <summary>A header bidder with no bidders: every request fails at once.</summary>
public sealed class OfflinePrebid : IPrebidSdk
{
    public void Initialize(string appId) { }
    public void SetMediationNetwork(string network) { }
    public IPrebidRequest CreateVideoRequest(int width, int height, string slotId) => new Request();
    public IPrebidRequest CreateBannerRequest(int width, int height, string slotId) => new Request();

    private sealed class Request : IPrebidRequest
    {
        /// <summary>
        /// Set by SetListeners and cleared by Dispose; LoadAd does nothing before the one or after
        /// the other.
        /// </summary>
        private Action<object, string>? _failure;
        /// <summary>
        /// The success listener is not kept, since no request here can succeed.
        /// </summary>
        public void SetListeners(Action<object> onSuccess, Action<object, string> onFailure) => _failure = onFailure;
        public void LoadAd() => _failure?.Invoke(new object(), "no bidder");
        public void Dispose() => _failure = null;
    }
}
