using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// The no-connection notice: from level 2 on, while the machine has no network, a small panel
/// slides down at the top saying so, with a retry button. It never blocks play (it takes touches
/// only on its own button) and shows at most once per session: once it has been closed, by
/// itself when the network returns or by retry, the check stops.
/// </summary>
public sealed class InternetConnectionManager : Component
{
    public const string Message = "No internet connection. You can keep playing.";

    public SceneObject? popup;
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;
    public Vector2 startAnchoredPosition;
    public Vector2 hiddenAnchoredPosition;
    public bool isShowPopup;
    public bool isCanRetry = true;
    public bool isAlreadyCheck;
    public bool canClose;
    public float checkInternetInterval = 25f;

    /// <summary>The notice has been shown in the running game; it does not come again.</summary>
    public static bool ShownThisSession => GameSession.Current.Ads.noConnectionShown;

    /// <summary>The system language of the running game is Vietnamese; false until <see cref="CheckLocationVietnam"/> finds it.</summary>
    public static bool IsLocationVietNam => GameSession.Current.Ads.isLocationVietNam;

    private AdState Ads => GameSession.Of(Runtime).Ads;

    private static readonly Vector2 PanelPosition = new(0f, -240f), PanelSize = new(900f, 150f);
    private static readonly Vector2 MessageSize = new(640f, 120f), RetrySize = new(200f, 100f);
    private const float RetryGap = 20f;

    public static InternetConnectionManager Create(RectTransform canvas)
    {
        // The message and the retry side by side, centred.
        var panel = UIKit.Panel(canvas, "NoConnection", UIKit.TopCentre, PanelPosition, PanelSize, UISprites.RoundedRect, UIKit.Ink).rectTransform;
        var group = panel.Add<CanvasGroup>();
        var row = panel.Add<FlowLayout>();
        row.direction = FlowDirection.Horizontal;
        row.spacing = RetryGap;
        row.childAlignment = TextAnchor.MiddleCenter;
        var label = UIKit.Label(panel, "Message", Vector2.Zero, MessageSize, 38, Color.White);
        label.text = Message;
        var (retry, _) = UIKit.PillButton(panel, "ButtonRetry", UIKit.Centre, Vector2.Zero, RetrySize, "replay", "Retry", UIKit.Calm);
        row.Apply();
        var m = panel.SceneObject.AddComponent(new InternetConnectionManager { popup = panel.SceneObject, rectTransform = panel, canvasGroup = group });
        retry.onClick.AddListener(m.Retry);
        panel.SceneObject.SetActive(false);
        // The component sits on the popup, which is inactive while hidden: the check loop runs on the canvas.
        canvas.SceneObject.AddComponent(new ConnectionCheckLoop { manager = m });
        return m;
    }

    protected override void Awake()
    {
        if (rectTransform is null) return;
        startAnchoredPosition = rectTransform.anchoredPosition;
        hiddenAnchoredPosition = startAnchoredPosition + new Vector2(0f, 100f);
    }

    /// <summary>One check; the returned seconds are the wait before the next.</summary>
    public float Check()
    {
        var online = Runtime.Get<IPlatform>()?.InternetReachability is not NetworkReachability.NotReachable;
        if (online || (UserData.current?.level ?? 1) < 2)
        {
            isAlreadyCheck = false;
            Close(false, false);
            checkInternetInterval = 25f;
        }
        else
        {
            if (!isShowPopup && !Ads.noConnectionShown) { Show(); isAlreadyCheck = true; }
            checkInternetInterval = 1f;
        }
        return checkInternetInterval;
    }

    public void Show()
    {
        if (popup is null || rectTransform is null || canvasGroup is null) return;
        Ads.noConnectionShown = true;
        popup.SetActive(true);
        canClose = false;
        canvasGroup.alpha = 0f;
        canvasGroup.TweenFade(1f, 0.35f).OnComplete(() => { canClose = true; isShowPopup = true; isCanRetry = true; });
        rectTransform.anchoredPosition = hiddenAnchoredPosition;
        rectTransform.TweenAnchorPos(startAnchoredPosition, 0.35f).SetEase(Ease.OutQuad);
        Log.Info("no internet connection: notice shown");
    }

    public void Close(bool isFast, bool isRetry)
    {
        if (!canClose || popup is null || rectTransform is null || canvasGroup is null) return;
        canClose = false;
        canvasGroup.alpha = 1f;
        canvasGroup.TweenFade(0f, 0.35f).OnComplete(() =>
        {
            popup.SetActive(false);
            if (isRetry) { Check(); isCanRetry = false; }
        });
        rectTransform.anchoredPosition = startAnchoredPosition;
        rectTransform.TweenAnchorPos(hiddenAnchoredPosition, 0.35f).SetEase(Ease.OutQuad);
        isShowPopup = false;
    }

    public void Retry()
    {
        if (isCanRetry) Close(false, true);
    }

    /// <summary>
    /// Players in Vietnam get the normal banner at once: a Vietnamese system language (which sets
    /// <see cref="IsLocationVietNam"/>) or the country "vn" loads it without delay; an unknown
    /// country starts this start's country lookup instead (its answer counts from the next start).
    /// </summary>
    public void CheckLocationVietnam()
    {
        var user = UserData.current;
        if (string.Equals(Runtime.Get<IPlatform>()?.SystemLanguage, "Vietnamese", StringComparison.Ordinal))
        {
            Ads.isLocationVietNam = true;
            LoadBannerAtOnce("the system language is Vietnamese");
        }
        else if (string.Equals(user?.currentCountry, "vn", StringComparison.OrdinalIgnoreCase)) LoadBannerAtOnce("the country is vn");
        else if (user is { currentCountry: "" } && GameManager.IsInstanceExisting) GameManager.Instance.LookUpCountry();
    }

    private static void LoadBannerAtOnce(string why)
    {
        if (!AdsManagerAdmob.IsInstanceExisting) return;
        Log.Info($"location check: {why}; the banner loads at once");
        AdsManagerAdmob.Instance.LoadBannerAdNoneDelay();
    }
}

/// <summary>
/// Runs the connection check at once and then after the wait each check chose. The waiting is done
/// by a timer off the main thread that posts a check only when it would change something, so a
/// resting screen is not woken every 25 s for nothing.
/// </summary>
public sealed class ConnectionCheckLoop : Component, IDisposable
{
    public InternetConnectionManager manager = null!;
    private Timer? _timer;
    private volatile float _interval = 25f;
    private volatile bool _posted;

    protected override void Start()
    {
        _interval = manager.Check();
        StartSequence(CheckLocationWhenAdsCanLoad());
        var platform = Runtime.Get<IPlatform>();
        var dispatcher = Runtime.Dispatcher;
        var ads = GameSession.Of(Runtime).Ads;
        _timer = new Timer(_ =>
        {
            if (_posted) return;
            var online = platform?.InternetReachability is not NetworkReachability.NotReachable;
            var level = UserData.current?.level ?? 1;
            var wouldShow = !online && level >= 2 && !manager.isShowPopup && !ads.noConnectionShown;
            var wouldClose = manager.isShowPopup && (online || level < 2);
            if (!wouldShow && !wouldClose) return;
            _posted = true;
            dispatcher.Post(() =>
            {
                _posted = false;
                if (!IsDestroyed && !manager.IsDestroyed) _interval = manager.Check();
            });
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Stops the timer; destroying the loop does this too.</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }

    // A banner can load only once the second network is set up: the check waits for that, then runs once per scene.
    private System.Collections.IEnumerator CheckLocationWhenAdsCanLoad()
    {
        if (AdsManagerAdmob.IsInstanceExisting && !AdsManagerAdmob.Instance.isInitialized)
            yield return Wait.Until(() => !AdsManagerAdmob.IsInstanceExisting || AdsManagerAdmob.Instance.isInitialized);
        if (!manager.IsDestroyed) manager.CheckLocationVietnam();
    }
}
