using System.Collections;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Ads;

namespace TraceTint.Game.UI;

/// <summary>What a full-window ad card shows.</summary>
public enum AdCardKind { Interstitial, Rewarded, AppOpen }

/// <summary>
/// Where the simulated ad networks show their ads in the window: one canvas above the game (kept
/// across scene reloads) with a full-window card for interstitials, rewarded videos and app-open
/// ads, and a strip along the bottom for banners, which the collapsible banner opens above in its
/// expanded state. House creatives promote the game's own screens (<see cref="HousePromotions"/>),
/// only those unlocked for the player, say so, and their action opens the promoted screen;
/// simulated creatives say they are test ads. It also keeps the networks' timers, on real time.
/// </summary>
public sealed class AdStage : Component
{
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public const float InterstitialCloseDelay = 3f;

    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>Seconds before an app-open card can be closed: well inside its first second.</summary>
    public const float AppOpenCloseDelay = 0.5f;

    /// <summary>Seconds after which an app-open card closes itself: it never holds the player longer.</summary>
    public const float AppOpenLongest = 5f;

    /// <summary>Height of the banner strip in canvas units (1920 high): about 50 density-independent units on a phone.</summary>
    public const float BannerHeight = 150f;

    /// <summary>Height of an expanded collapsible banner in canvas units.</summary>
    public const float ExpandedBannerHeight = 620f;

    public const int SortingOrder = 900;

    public const string HouseMark = "A Trace & Tint promotion";
    public const string SimMark = "Test ad (simulated network)";

    public AdNetworkSetup setup = AdNetworkSetup.House;
    public RectTransform root = null!;

    // Full-window card.
    public RectTransform card = null!;
    public Image cardArt = null!;
    public Text cardTitle = null!, cardLine = null!, cardMark = null!, cardCountdown = null!;
    public Button cardClose = null!, cardOpen = null!;
    public FocusScope cardScope = null!;

    // Banner strip and its expanded state.
    public RectTransform banner = null!, bannerExpanded = null!;
    public Image bannerArt = null!, bannerExpandedArt = null!;
    public Text bannerLine = null!;
    public Button bannerClick = null!, bannerExpandedClick = null!, bannerCollapse = null!;

    /// <summary>The promotion the card shows, and the one the banner shows (house network only).</summary>
    public HousePromotion? cardPromotion { get; private set; }
    public HousePromotion? bannerPromotion { get; private set; }

    // Opened when the card closes: the player asked for it with "Take a look".
    private HousePromotion? _openOnClose;
    private int _bannerTurn;

    /// <summary>What the card shows now, or null.</summary>
    public AdCardKind? showing { get; private set; }

    /// <summary>Seconds of the rewarded countdown left, while a rewarded card shows.</summary>
    public float countdownLeft { get; private set; }

    private Action<bool>? _onClosed;
    private Action? _onClicked;
    private bool _rewardEarned;
    private Action? _onReward;
    private SequenceHandle? _cardSequence;
    private int _creative;
    private readonly Random _random = new(20261224);

    // Banners: the one on screen is the last shown that is not hidden.
    private IStageBanner? _bannerOwner;

    private AdState Ads => _ads ??= GameSession.Of(Runtime).Ads;
    private AdState? _ads;

    /// <summary>The stage of the running engine, if one was made.</summary>
    public static AdStage? Current => Runtime.Current?.Get<Lazy>()?.Existing;

    /// <summary>Makes the stage on first use (the scene must exist by then).</summary>
    public sealed class Lazy(Runtime runtime, AdNetworkSetup setup)
    {
        private AdStage? _stage;
        public AdNetworkSetup Setup => setup;

        /// <summary>The engine the stage plays in: work from other threads is posted to its main thread.</summary>
        public Runtime Runtime => runtime;
        public AdStage? Existing => _stage is { IsDestroyed: false } s ? s : null;
        public AdStage Get()
        {
            if (Existing is { } s) return s;
            runtime.Provide(this);
            return _stage = Create(runtime, setup);
        }
    }

    /// <summary>A number from 0 to 1 for the scripted draws (fill, failures), from a fixed seed.</summary>
    public float Draw() => (float)_random.NextDouble();

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time on the main thread.</summary>
    public void After(float seconds, Action action) => StartSequence(AfterRoutine(seconds, action));

    private static IEnumerator AfterRoutine(float seconds, Action action)
    {
        if (seconds > 0f) yield return Wait.RealSeconds(seconds);
        action();
    }

    public static AdStage Create(Runtime runtime, AdNetworkSetup setup)
    {
        var canvasRt = UIObjects.Create("AdCanvas");
        var canvas = canvasRt.Add<Canvas>();
        canvas.sortingOrder = SortingOrder;
        runtime.DontDestroyOnLoad(canvasRt.SceneObject);
        var stage = new AdStage { setup = setup, root = canvasRt };
        // The banner first, so a full-window card draws over it.
        BuildBanner(stage, canvasRt);
        BuildCard(stage, canvasRt);
        return canvasRt.SceneObject.AddComponent(stage);
    }

    private static void BuildCard(AdStage s, RectTransform canvas)
    {
        var card = UIObjects.Create("AdCard", canvas).Stretch();
        var ground = card.Add<Image>();
        ground.color = new Color(0.12f, 0.14f, 0.22f); // the whole window, opaque: nothing of the game shows or is tappable
        s.cardScope = card.Add<FocusScope>();
        var panel = UIKit.Panel(card, "Creative", UIKit.Centre, new Vector2(0f, 40f), new Vector2(920f, 1500f), UISprites.RoundedRect, UIKit.Paper).rectTransform;
        panel.pivot = UIKit.Centre;
        panel.anchoredPosition = new Vector2(0f, 40f);
        s.cardArt = UIKit.Picture(panel, "Art", new Vector2(820f, 820f));
        s.cardArt.rectTransform.anchoredPosition = new Vector2(0f, 200f);
        s.cardTitle = UIKit.Label(panel, "Title", new Vector2(0f, -300f), new Vector2(860f, 120f), 70, UIKit.Ink, FontStyle.Bold);
        s.cardLine = UIKit.Label(panel, "Line", new Vector2(0f, -430f), new Vector2(820f, 160f), 44, UIKit.Ink);
        s.cardMark = UIKit.Label(panel, "Mark", new Vector2(0f, 680f), new Vector2(700f, 70f), 38, UIKit.Calm, FontStyle.Bold);
        s.cardCountdown = UIKit.Label(card, "Countdown", new Vector2(0f, -860f), new Vector2(900f, 90f), 52, Color.White, FontStyle.Bold);
        var (open, _) = UIKit.PillButton(panel, "ButtonOpen", UIKit.Centre, new Vector2(0f, -600f), new Vector2(520f, 140f), "next", "Take a look", UIKit.Go);
        s.cardOpen = open;
        open.onClick.AddListener(s.OnCardClicked);
        s.cardClose = UIKit.RoundButton(card, "ButtonCloseAd", UIKit.TopRight, new Vector2(-90f, -90f), 120f, "close", "X", UIKit.Alert);
        s.cardClose.onClick.AddListener(s.CloseCard);
        s.cardScope.cancel = s.cardClose;
        s.card = card;
        card.SceneObject.SetActive(false);
    }

    private static void BuildBanner(AdStage s, RectTransform canvas)
    {
        var strip = UIObjects.Create("BannerStrip", canvas);
        strip.anchorMin = Vector2.Zero;
        strip.anchorMax = new Vector2(1f, 0f);
        strip.pivot = new Vector2(0.5f, 0f);
        strip.sizeDelta = new Vector2(0f, BannerHeight);
        strip.anchoredPosition = Vector2.Zero;
        var ground = strip.Add<Image>();
        ground.color = new Color(0.16f, 0.2f, 0.32f);
        s.bannerClick = strip.Add<Button>();
        s.bannerClick.focusable = false;
        s.bannerClick.onClick.AddListener(s.OnBannerClicked);
        s.bannerArt = UIKit.Picture(strip, "Art", new Vector2(130f, 130f));
        s.bannerArt.rectTransform.anchorMin = s.bannerArt.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        s.bannerArt.rectTransform.anchoredPosition = new Vector2(90f, 0f);
        s.bannerLine = UIKit.Label(strip, "Line", new Vector2(40f, 0f), new Vector2(820f, 120f), 40, Color.White, FontStyle.Bold);
        s.banner = strip;
        strip.SceneObject.SetActive(false);

        var expanded = UIObjects.Create("BannerExpanded", strip);
        expanded.anchorMin = new Vector2(0f, 1f);
        expanded.anchorMax = new Vector2(1f, 1f);
        expanded.pivot = new Vector2(0.5f, 0f);
        expanded.sizeDelta = new Vector2(0f, ExpandedBannerHeight - BannerHeight);
        expanded.anchoredPosition = Vector2.Zero;
        expanded.Add<Image>().color = new Color(0.16f, 0.2f, 0.32f);
        s.bannerExpandedClick = expanded.Add<Button>();
        s.bannerExpandedClick.focusable = false;
        s.bannerExpandedClick.onClick.AddListener(s.OnBannerClicked);
        s.bannerExpandedArt = UIKit.Picture(expanded, "Art", new Vector2(420f, 420f));
        s.bannerExpandedArt.raycastTarget = false;
        s.bannerCollapse = UIKit.RoundButton(expanded, "ButtonCollapse", UIKit.TopRight, new Vector2(-80f, -60f), 100f, "close", "v", UIKit.Alert);
        s.bannerCollapse.onClick.AddListener(() => s._bannerOwner?.Collapse());
        s.bannerCollapse.focusable = false;
        // Escape collapses it when it opened over the screen the keys work in.
        var escape = expanded.Add<FocusScope>();
        escape.escapeOnly = true;
        escape.cancel = s.bannerCollapse;
        s.bannerExpanded = expanded;
        expanded.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A stage that never showed a banner holds no band.
        if (_ads is { } ads) BannerBand.Set(ads, this, 0f);
    }

    // ---- full-window cards ---------------------------------------------------------------

    /// <summary>
    /// Shows a card of <paramref name="kind"/>. <paramref name="onClosed"/> runs when the player
    /// closes it, with whether a rewarded video ran to its end; <paramref name="onReward"/> runs
    /// when the countdown ends; <paramref name="onClicked"/> when the player opens the promotion.
    /// False when a card is already showing.
    /// </summary>
    public bool ShowCard(AdCardKind kind, Action<bool> onClosed, Action? onClicked = null, Action? onReward = null)
    {
        if (showing is not null) return false;
        showing = kind;
        _onClosed = onClosed;
        _onClicked = onClicked;
        _onReward = onReward;
        _rewardEarned = false;
        _openOnClose = null;
        cardPromotion = setup.IsHouse ? HousePromotions.Pick(Runtime, _creative++) : null;
        var title = cardPromotion?.title;
        if (cardPromotion is { } promotion)
        {
            cardArt.sprite = UISprites.Get(promotion.art);
            cardTitle.text = promotion.title;
            cardLine.text = promotion.line;
            cardMark.text = HouseMark;
        }
        else
        {
            cardArt.sprite = null;
            cardTitle.text = kind switch { AdCardKind.Rewarded => "Simulated rewarded video", AdCardKind.AppOpen => "Simulated app-open ad", _ => "Simulated interstitial" };
            cardLine.text = "A scripted ad of the simulated network.";
            cardMark.text = SimMark;
        }
        cardArt.Enabled = cardArt.sprite is not null;
        card.SceneObject.SetActive(true);
        cardClose.SceneObject.SetActive(kind == AdCardKind.Rewarded);
        cardCountdown.text = "";
        StopSequence(_cardSequence);
        _cardSequence = StartSequence(CardRoutine(kind));
        Log.Info($"ads: {kind} card shown ({(setup.IsHouse ? "house: " + title : "simulated")})");
        return true;
    }

    private IEnumerator CardRoutine(AdCardKind kind)
    {
        if (kind == AdCardKind.Rewarded)
        {
            countdownLeft = RewardedSeconds;
            while (countdownLeft > 0f)
            {
                cardCountdown.text = $"Reward in {MathF.Ceiling(countdownLeft):0} s";
                yield return null;
                countdownLeft -= Time.UnscaledDeltaTime;
            }
            countdownLeft = 0f;
            _rewardEarned = true;
            cardCountdown.text = "Reward earned! Close to go on.";
            var reward = _onReward;
            _onReward = null;
            reward?.Invoke();
            yield break;
        }
        cardCountdown.text = kind == AdCardKind.AppOpen ? "Welcome back!" : "";
        yield return Wait.RealSeconds(kind == AdCardKind.AppOpen ? AppOpenCloseDelay : InterstitialCloseDelay);
        cardClose.SceneObject.SetActive(true);
        if (kind != AdCardKind.AppOpen) yield break;
        yield return Wait.RealSeconds(AppOpenLongest - AppOpenCloseDelay);
        Log.Info("ads: AppOpen card closes itself");
        _cardSequence = null; // ending by itself: nothing to stop
        CloseCard();
    }

    /// <summary>The close button when the player can use it now, else null.</summary>
    public Button? OfferedClose => showing is not null && cardClose.SceneObject.ActiveInHierarchy ? cardClose : null;

    /// <summary>The collapse button of an expanded collapsible banner, else null.</summary>
    public Button? OfferedCollapse => bannerExpanded.SceneObject.ActiveInHierarchy ? bannerCollapse : null;

    /// <summary>Closes the card (the close button, or Escape).</summary>
    public void CloseCard()
    {
        if (showing is not { } kind) return;
        StopSequence(_cardSequence);
        _cardSequence = null;
        showing = null;
        countdownLeft = 0f;
        card.SceneObject.SetActive(false);
        var closed = _onClosed;
        _onClosed = null;
        _onClicked = null;
        _onReward = null;
        Log.Info($"ads: {kind} card closed{(kind == AdCardKind.Rewarded ? _rewardEarned ? " after the reward" : " early: no reward" : "")}");
        var open = _openOnClose;
        _openOnClose = null;
        closed?.Invoke(_rewardEarned);
        // After the game has gone on from the ad, so the promoted screen opens over where it went.
        if (open is not null) HousePromotions.Open(Runtime, open);
    }

    /// <summary>
    /// "Take a look": a house card closes and its promoted screen opens; a rewarded video that is
    /// still running keeps its countdown and opens the screen when it is closed.
    /// </summary>
    private void OnCardClicked()
    {
        _onClicked?.Invoke();
        if (cardPromotion is not { } promotion || showing is not { } kind) return;
        Log.Info($"ads: \"Take a look\" at '{promotion.id}'");
        _openOnClose = promotion;
        if (kind == AdCardKind.Rewarded && !_rewardEarned)
        {
            cardLine.text = "It opens when you close this video.";
            return;
        }
        CloseCard();
    }

    /// <summary>A tap on the banner: the network hears the click, and a house banner opens its promoted screen.</summary>
    private void OnBannerClicked()
    {
        if (_bannerOwner is not { } owner) return;
        owner.Click();
        if (bannerPromotion is { } promotion) HousePromotions.Open(Runtime, promotion);
    }

    // ---- banners -------------------------------------------------------------------------

    /// <summary>Puts <paramref name="owner"/>'s strip on screen (expanded first for a collapsible one).</summary>
    public void ShowBanner(IStageBanner owner, bool expanded)
    {
        _bannerOwner = owner;
        bannerPromotion = setup.IsHouse ? HousePromotions.Pick(Runtime, _bannerTurn++) : null;
        bannerArt.sprite = bannerPromotion is { } promotion ? UISprites.Get(promotion.art) : null;
        bannerArt.Enabled = bannerArt.sprite is not null;
        bannerExpandedArt.sprite = bannerArt.sprite;
        bannerExpandedArt.Enabled = bannerArt.sprite is not null;
        bannerLine.text = bannerPromotion is { } p
            ? p.bannerLine + " · " + HouseMark
            : SimMark + (owner.collapsible ? " · collapsible banner" : " · banner");
        banner.SceneObject.SetActive(true);
        bannerExpanded.SceneObject.SetActive(expanded);
        // The screens stand on what the banner takes, expanded or not.
        BannerBand.Set(Ads, this, expanded ? ExpandedBannerHeight : BannerHeight);
    }

    public void Collapse(IStageBanner owner)
    {
        if (!ReferenceEquals(_bannerOwner, owner)) return;
        bannerExpanded.SceneObject.SetActive(false);
        BannerBand.Set(Ads, this, BannerHeight);
    }

    /// <summary>Takes <paramref name="owner"/>'s strip off screen when it is the one showing.</summary>
    public void HideBanner(IStageBanner owner)
    {
        if (!ReferenceEquals(_bannerOwner, owner)) return;
        _bannerOwner = null;
        banner.SceneObject.SetActive(false);
        bannerExpanded.SceneObject.SetActive(false);
        BannerBand.Set(Ads, this, 0f);
    }

    /// <summary>The banner on screen now, or null.</summary>
    public IStageBanner? BannerShowing => _bannerOwner;

    /// <summary>Collapses the banner on screen when it is expanded, as the player's collapse would.</summary>
    internal void CollapseShowing()
    {
        if (bannerExpanded.SceneObject.ActiveInHierarchy) _bannerOwner?.Collapse();
    }
}

/// <summary>
/// The band along the bottom of the window that a banner takes: the HUD and the play frame keep
/// above it, so a banner never covers the picture, the colour buttons or the HUD controls.
/// </summary>
public static class BannerBand
{
    /// <summary>Canvas units (of a 1920-high canvas) kept free at the bottom in the running game, 0 without a banner.</summary>
    public static float Height => GameSession.Current.Ads.bannerHeight;

    internal static void Set(AdState ads, object owner, float height)
    {
        if (height <= 0f && ads.bannerOwner is not null && !ReferenceEquals(owner, ads.bannerOwner)) return;
        ads.bannerOwner = height > 0f ? owner : null;
        ads.bannerHeight = height;
    }
}

/// <summary>
/// Keeps a full-canvas UI root standing on the banner's band: its lower edge follows
/// <see cref="BannerBand.Height"/>, so a banner (collapsed or expanded) never covers what the root
/// holds, in play, on the win panel, on a popup or a list screen. A popup's panel of a fixed size
/// (<see cref="fitPanel"/>) is scaled down, whole, when the room above the band is too small for it.
/// </summary>
public sealed class BannerBandInset : Component
{
    /// <summary>Canvas units kept between a fitted panel and the edges of its room.</summary>
    public const float FitMargin = 30f;

    /// <summary>A panel centred in the root that must fit in it whole, or null.</summary>
    public RectTransform? fitPanel;

    /// <summary>Where <see cref="fitPanel"/> rests from the root's centre (its opening may slide it).</summary>
    public System.Numerics.Vector2 fitRest;

    private System.Numerics.Vector2 _fittedFor = new(-1f, -1f);

    // Read every frame: the session is looked up once.
    private AdState? _ads;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rt) return;
        var band = (_ads ??= GameSession.Of(Runtime).Ads).bannerHeight;
        if (rt.offsetMin.Y != band)
        {
            rt.offsetMin = new System.Numerics.Vector2(rt.offsetMin.X, band);
            Runtime.MarkMoving();
        }
        if (fitPanel is null || fitPanel.SceneObject.IsDestroyed) return;
        var room = rt.rect.Size;
        if (room == _fittedFor) return;
        _fittedFor = room;
        var scale = FitScale(room, fitPanel.sizeDelta, fitRest);
        fitPanel.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        Runtime.MarkMoving();
    }

    /// <summary>The largest scale, at most 1, at which a panel of <paramref name="size"/> centred at <paramref name="rest"/> fits a room of <paramref name="room"/>.</summary>
    public static float FitScale(System.Numerics.Vector2 room, System.Numerics.Vector2 size, System.Numerics.Vector2 rest)
    {
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f) return 1f;
        var sx = (room.X * 0.5f - FitMargin - MathF.Abs(rest.X)) / (size.X * 0.5f);
        var sy = (room.Y * 0.5f - FitMargin - MathF.Abs(rest.Y)) / (size.Y * 0.5f);
        return Math.Clamp(MathF.Min(sx, sy), 0.1f, 1f);
    }
}

/// <summary>
/// Marks a screen that cannot lay out its controls and its picture above an expanded banner (the
/// win panel: its results card and its buttons fill the window). While one is shown the
/// collapsible banner opens collapsed, and one that is expanded when the screen comes collapses.
/// </summary>
public sealed class KeepBannerCollapsed : Component
{
    /// <summary>Whether a screen that keeps the banner collapsed is shown now in the game of <paramref name="runtime"/>.</summary>
    public static bool AnyShown(Runtime runtime) => GameSession.Of(runtime).Ads.keepCollapsedShown > 0;

    private AdState? _ads;

    protected override void OnEnable()
    {
        (_ads ??= GameSession.Of(Runtime).Ads).keepCollapsedShown++;
        AdStage.Current?.CollapseShowing();
    }

    protected override void OnDisable()
    {
        if (_ads is { } ads) ads.keepCollapsedShown = Math.Max(0, ads.keepCollapsedShown - 1);
    }
}

/// <summary>A banner the <see cref="AdStage"/> shows: the stage passes it the taps on it and on its collapse control.</summary>
public interface IStageBanner
{
    /// <summary>Whether the banner has an expanded part.</summary>
    bool collapsible { get; }

    void Click();

    void Collapse();
}
