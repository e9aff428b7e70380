using System.Collections.Concurrent;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// The mediation SDK of the house and simulated networks. Loads take the scripted latency and
/// fail or go unfilled by the scripted shares; shows put a card on the <see cref="AdStage"/>. Every
/// event is raised on the main thread, as the real network does.
/// </summary>
public sealed class SimulatedMediationSdk(AdStage.Lazy stage) : IMediationSdk
{
    private bool _initialized;
    private readonly Dictionary<AdFormatKind, AdInfo?> _ready = new() { [AdFormatKind.Interstitial] = null, [AdFormatKind.Rewarded] = null };
    private readonly HashSet<AdFormatKind> _loading = new();
    private readonly Dictionary<string, object?> _extras = new(StringComparer.Ordinal);
    private AdNetworkSetup Setup => stage.Setup;

    public event Action? OnSdkInitializedEvent;
    public FullScreenAdEvents Interstitial { get; } = new();
    public FullScreenAdEvents Rewarded { get; } = new();

    /// <summary>Local extra parameters given so far, by "unit/key" (tests read them).</summary>
    public IReadOnlyDictionary<string, object?> Extras => _extras;

    public string NetworkName => Setup.IsHouse ? "House" : "Simulated";

    public void SetSdkKey(string key) { }

    public void InitializeSdk() => stage.Get().After(Setup.latency, () =>
    {
        _initialized = true;
        OnSdkInitializedEvent?.Invoke();
    });

    public bool IsInitialized() => _initialized;

    private FullScreenAdEvents Events(AdFormatKind format) => format == AdFormatKind.Interstitial ? Interstitial : Rewarded;

    public void Load(AdFormatKind format, string adUnit)
    {
        if (!_initialized || _ready[format] is not null || !_loading.Add(format)) return;
        var s = stage.Get();
        s.After(Setup.latency, () =>
        {
            _loading.Remove(format);
            if (s.Draw() < Setup.fail) { Events(format).LoadFailed(adUnit, new AdErrorInfo("network error (scripted)", "connection reset")); return; }
            if (Setup.fill < 1f && s.Draw() >= Setup.fill) { Events(format).LoadFailed(adUnit, new AdErrorInfo("No Fill", "no ad to show")); return; }
            var info = new AdInfo(adUnit, NetworkName, NetworkName.ToLowerInvariant() + "_" + format.ToString().ToLowerInvariant(), "", Setup.RevenuePerImpression);
            _ready[format] = info;
            Events(format).Loaded(adUnit, info);
        });
    }

    public bool IsReady(AdFormatKind format, string adUnit) => _ready[format] is not null;

    public void Show(AdFormatKind format, string adUnit)
    {
        var events = Events(format);
        if (_ready[format] is not { } info)
        {
            var empty = new AdInfo(adUnit, "", "", "", 0);
            stage.Get().After(0f, () => events.DisplayFailed(adUnit, new AdErrorInfo("ad not ready", ""), empty));
            return;
        }
        _ready[format] = null;
        var s = stage.Get();
        if (s.Draw() < Setup.showfail)
        {
            s.After(0.1f, () => events.DisplayFailed(adUnit, new AdErrorInfo("display failed (scripted)", "renderer error"), info));
            return;
        }
        var kind = format == AdFormatKind.Interstitial ? AdCardKind.Interstitial : AdCardKind.Rewarded;
        var shown = s.ShowCard(kind,
            onClosed: _ => events.Hidden(adUnit, info),
            onClicked: () => events.Clicked(adUnit, info),
            onReward: format == AdFormatKind.Rewarded ? () => events.RewardReceived(adUnit, info) : null);
        if (!shown)
        {
            s.After(0f, () => events.DisplayFailed(adUnit, new AdErrorInfo("another ad is showing", ""), info));
            return;
        }
        events.Displayed(adUnit, info);
        // House promotions pay nothing and report no paid value.
        if (!Setup.IsHouse) events.RevenuePaid(adUnit, info);
    }

    public void SetLocalExtraParameter(string adUnit, string key, object? value) => _extras[adUnit + "/" + key] = value;

    // The mediation banner serves Russian-language systems; it uses the same strip as the second network's.
    private SimulatedBanner? _banner;
    public void CreateBanner(string adUnit) => _banner ??= new SimulatedBanner(stage, collapsible: false, deliverOnWorker: false);
    public void SetBannerWidth(string adUnit, float width) { }
    public void UpdateBannerPosition(string adUnit) { }
    public void ShowBanner(string adUnit) => _banner?.ShowNow();
    public void HideBanner(string adUnit) => _banner?.Hide();
    public bool IsTablet() => false;
}

/// <summary>The pre-bid add-on of the simulated networks: every request answers with a bid at once; without a stage it fails.</summary>
public sealed class SimulatedPrebid(AdStage.Lazy stage) : IPrebidSdk
{
    public void Initialize(string appId) { }
    public void SetMediationNetwork(string network) { }
    public IPrebidRequest CreateVideoRequest(int width, int height, string slotId) => new Request(stage, $"video {width}x{height} {slotId}");
    public IPrebidRequest CreateBannerRequest(int width, int height, string slotId) => new Request(stage, $"banner {width}x{height} {slotId}");

    private sealed class Request(AdStage.Lazy stage, string what) : IPrebidRequest
    {
        private Action<object>? _success;
        private Action<object, string>? _failure;
        public void SetListeners(Action<object> onSuccess, Action<object, string> onFailure) { _success = onSuccess; _failure = onFailure; }
        public void LoadAd()
        {
            stage.Get().After(0f, () => _success?.Invoke("bid:" + what));
        }
        public void Dispose() { _success = null; _failure = null; }
    }
}

/// <summary>
/// The second network's SDK of the house and simulated networks. Its completions and events come
/// from a worker thread, as the real one's may; <see cref="RunOnMainThread"/> hands work to the
/// engine's main thread at the next frame.
/// </summary>
public sealed class SimulatedSecondNetworkSdk(AdStage.Lazy stage) : ISecondNetworkSdk
{
    internal AdStage.Lazy Stage => stage;

    public void Initialize(Action onInitialized) => stage.Get().After(stage.Setup.latency, () => OnWorker(stage, onInitialized));

    // The stage's own engine: a worker thread has none of its own, and the last one made may be another's.
    public void RunOnMainThread(Action action) => stage.Runtime.Dispatcher.Post(action);

    public IBannerView CreateBanner(string adUnit, bool collapsible) => new SimulatedBanner(stage, collapsible, deliverOnWorker: true);

    public void LoadAppOpenAd(string adUnit, Action<IAppOpenAd?, AdError?> completed)
    {
        var s = stage.Get();
        s.After(stage.Setup.latency, () =>
        {
            if (s.Draw() < stage.Setup.fail) { OnWorker(stage, () => completed(null, new AdError("network error (scripted)"))); return; }
            if (stage.Setup.fill < 1f && s.Draw() >= stage.Setup.fill) { OnWorker(stage, () => completed(null, new AdError("No Fill"))); return; }
            var ad = new SimulatedAppOpenAd(stage, s.Time.RealtimeSinceStartup);
            OnWorker(stage, () => completed(ad, null));
        });
    }

    /// <summary>What the simulated networks of one engine note as they go.</summary>
    internal sealed class Record
    {
        /// <summary>Thread ids the second network's events were raised on (tests check they are not the main thread's).</summary>
        public readonly ConcurrentQueue<int> EventThreads = new();

        /// <summary>Paid impressions so far, which choose each one's precision type in turn (any thread).</summary>
        public int paidImpressions;
    }

    /// <summary>The record of <paramref name="runtime"/>'s simulated networks, made on first use.</summary>
    internal static Record RecordOf(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static _ => new Record());
    }

    /// <summary>Raises <paramref name="action"/> on a worker thread, noting the thread in its engine's <see cref="Record.EventThreads"/>.</summary>
    internal static void OnWorker(AdStage.Lazy stage, Action action)
    {
        var threads = RecordOf(stage.Runtime).EventThreads;
        // Announced as background work: what the event posts to the main thread runs before this is done.
        var dispatcher = stage.Runtime.Dispatcher;
        dispatcher.BeginBackground();
        Task.Run(() =>
        {
            threads.Enqueue(Environment.CurrentManagedThreadId);
            try { action(); }
            catch (Exception e) { Log.Exception(e, "ad network event failed"); }
            finally { dispatcher.PostBackgroundResult(static () => { }); }
        });
    }

    /// <summary>Paid value of one impression, with the precision types in turn over the game's impressions.</summary>
    internal static AdValue PaidValue(AdStage.Lazy stage) =>
        new((long)Math.Round(stage.Setup.RevenuePerImpression * 1_000_000),
            (AdValuePrecision)(Interlocked.Increment(ref RecordOf(stage.Runtime).paidImpressions) % 4), "USD");
}

/// <summary>A banner of the simulated networks, shown in the stage's bottom strip.</summary>
public sealed class SimulatedBanner(AdStage.Lazy stage, bool collapsible, bool deliverOnWorker) : IBannerView, IStageBanner
{
    public bool collapsible { get; } = collapsible;
    private bool _loaded, _hidden, _destroyed, _paidThisLoad, _expanded;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;

    public bool IsLoaded => _loaded;
    public bool IsOnScreen => stage.Existing?.BannerShowing == this;

    private void Raise(Action? a)
    {
        if (a is null) return;
        if (deliverOnWorker) SimulatedSecondNetworkSdk.OnWorker(stage, a);
        else a();
    }

    public void LoadAd(IReadOnlyDictionary<string, string> extras)
    {
        var s = stage.Get();
        s.After(stage.Setup.latency, () =>
        {
            if (_destroyed) return;
            if (s.Draw() < stage.Setup.fail) { Raise(() => OnBannerAdLoadFailed?.Invoke(new AdError("network error (scripted)"))); return; }
            if (stage.Setup.fill < 1f && s.Draw() >= stage.Setup.fill) { Raise(() => OnBannerAdLoadFailed?.Invoke(new AdError("No Fill"))); return; }
            _loaded = true;
            _paidThisLoad = false;
            // A loaded banner shows itself unless it was hidden.
            if (!_hidden) ShowNow();
            Raise(() => OnBannerAdLoaded?.Invoke());
        });
    }

    /// <summary>Shows the strip now (the mediation banner has no load step of its own).</summary>
    internal void ShowNow()
    {
        _loaded = true;
        _hidden = false;
        if (_destroyed) return;
        var s = stage.Get();
        // It opens expanded unless the screen under it has no room for it.
        _expanded = collapsible && !KeepBannerCollapsed.AnyShown(stage.Runtime);
        s.ShowBanner(this, _expanded);
        if (_expanded) Raise(() => OnAdFullScreenContentOpened?.Invoke());
        if (!_paidThisLoad && !stage.Setup.IsHouse)
        {
            _paidThisLoad = true;
            var value = SimulatedSecondNetworkSdk.PaidValue(stage);
            Raise(() => OnAdPaid?.Invoke(value));
        }
    }

    public void Show()
    {
        if (_destroyed) return;
        _hidden = false;
        if (_loaded && !IsOnScreen) ShowNow();
    }

    public void Hide()
    {
        _hidden = true;
        stage.Existing?.HideBanner(this);
    }

    public void Destroy()
    {
        _destroyed = true;
        stage.Existing?.HideBanner(this);
    }

    public float GetHeightInPixels() => _loaded ? AdStage.BannerHeight : 0f;

    public void Click()
    {
        Log.Info("ads: banner tapped");
        Raise(() => OnAdClicked?.Invoke());
    }

    public void Collapse()
    {
        if (!_expanded) return;
        _expanded = false;
        stage.Existing?.Collapse(this);
        Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }
}

/// <summary>An app-open ad of the simulated networks: a full-window card; it can no longer be shown once the scripted expiry has passed.</summary>
public sealed class SimulatedAppOpenAd(AdStage.Lazy stage, float loadedAt) : IAppOpenAd
{
    private bool _destroyed;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public bool CanShowAd() => !_destroyed && (stage.Setup.expire <= 0f || stage.Get().Time.RealtimeSinceStartup - loadedAt < stage.Setup.expire);

    public void Show()
    {
        var s = stage.Get();
        if (!CanShowAd() || s.Draw() < stage.Setup.showfail || !s.ShowCard(AdCardKind.AppOpen, _ => SimulatedSecondNetworkSdk.OnWorker(stage, () => OnAdFullScreenContentClosed?.Invoke()),
                onClicked: () => SimulatedSecondNetworkSdk.OnWorker(stage, () => OnAdClicked?.Invoke())))
        {
            SimulatedSecondNetworkSdk.OnWorker(stage, () => OnAdFullScreenContentFailed?.Invoke(new AdError("display failed")));
            return;
        }
        SimulatedSecondNetworkSdk.OnWorker(stage, () =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
        });
        if (!stage.Setup.IsHouse)
        {
            var value = SimulatedSecondNetworkSdk.PaidValue(stage);
            SimulatedSecondNetworkSdk.OnWorker(stage, () => OnAdPaid?.Invoke(value));
        }
    }

    public void Destroy() => _destroyed = true;
}

/// <summary>The house and simulated networks: all three SDKs on one ad stage of the engine.</summary>
public static class SimulatedNetworks
{
    public static AdNetworks Create(Runtime runtime, AdNetworkSetup setup)
    {
        var stage = new AdStage.Lazy(runtime, setup);
        return new AdNetworks
        {
            setup = setup,
            mediation = new SimulatedMediationSdk(stage),
            prebid = new SimulatedPrebid(stage),
            second = new SimulatedSecondNetworkSdk(stage),
        };
    }
}
