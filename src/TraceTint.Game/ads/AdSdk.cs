namespace TraceTint.Game.Ads;

/// <summary>What the mediation network says about a served impression.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string NetworkPlacement, string Placement, double Revenue);

/// <summary>Why a load or a show of the mediation network failed.</summary>
public sealed record AdErrorInfo(string Message, string MediatedNetworkErrorMessage);

/// <summary>How sure the second network is of a paid value.</summary>
public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>A paid value of the second network: millionths of the currency unit.</summary>
public sealed record AdValue(long Value, AdValuePrecision Precision, string CurrencyCode);

/// <summary>Why a load or a show of the second network failed.</summary>
public sealed record AdError(string Message);

/// <summary>The two full-screen formats of the mediation network.</summary>
public enum AdFormatKind { Interstitial, Rewarded }

/// <summary>The events one full-screen format of the mediation network raises, on the main thread.</summary>
public sealed class FullScreenAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    /// <summary>Rewarded only: the player earned the reward.</summary>
    public event Action<string, AdInfo>? OnAdReceivedRewardEvent;

    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void LoadFailed(string unit, AdErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void DisplayFailed(string unit, AdErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void RewardReceived(string unit, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, info);

    /// <summary>Handlers subscribed now (tests check nothing is subscribed twice).</summary>
    internal int HandlerCount => (OnAdLoadedEvent?.GetInvocationList().Length ?? 0) + (OnAdHiddenEvent?.GetInvocationList().Length ?? 0);
}

/// <summary>
/// The mediation SDK as the game relies on it: key and initialisation, interstitial and
/// rewarded load / is-ready / show per ad unit, local extra parameters, a bottom banner and the
/// tablet test. Its events arrive on the main thread.
/// </summary>
public interface IMediationSdk
{
    event Action? OnSdkInitializedEvent;
    void SetSdkKey(string key);
    void InitializeSdk();
    bool IsInitialized();

    FullScreenAdEvents Interstitial { get; }
    FullScreenAdEvents Rewarded { get; }

    void Load(AdFormatKind format, string adUnit);
    bool IsReady(AdFormatKind format, string adUnit);
    void Show(AdFormatKind format, string adUnit);
    void SetLocalExtraParameter(string adUnit, string key, object? value);

    void CreateBanner(string adUnit);
    void SetBannerWidth(string adUnit, float width);
    void UpdateBannerPosition(string adUnit);
    void ShowBanner(string adUnit);
    void HideBanner(string adUnit);
    bool IsTablet();
}

/// <summary>A header-bidding request of the pre-bid add-on.</summary>
public interface IPrebidRequest : IDisposable
{
    void SetListeners(Action<object> onSuccess, Action<object, string> onFailure);
    void LoadAd();
}

/// <summary>The pre-bid add-on: initialised once, then one request per slot.</summary>
public interface IPrebidSdk
{
    void Initialize(string appId);
    void SetMediationNetwork(string network);
    IPrebidRequest CreateVideoRequest(int width, int height, string slotId);
    IPrebidRequest CreateBannerRequest(int width, int height, string slotId);
}

/// <summary>A banner of the second network. Its events may arrive on any thread.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdClicked;
    void LoadAd(IReadOnlyDictionary<string, string> extras);
    void Show();
    void Hide();
    void Destroy();
    float GetHeightInPixels();
}

/// <summary>An app-open ad of the second network. Its events may arrive on any thread.</summary>
public interface IAppOpenAd
{
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
    bool CanShowAd();
    void Show();
    void Destroy();
}

/// <summary>
/// The second network's SDK: initialisation, a runner that moves work to the main thread at the
/// next frame, banners and app-open ads. Completions and events may arrive on a worker thread.
/// </summary>
public interface ISecondNetworkSdk
{
    void Initialize(Action onInitialized);
    void RunOnMainThread(Action action);
    IBannerView CreateBanner(string adUnit, bool collapsible);
    void LoadAppOpenAd(string adUnit, Action<IAppOpenAd?, AdError?> completed);
}
