namespace TraceTint.Game;

/// <summary>
/// The start-up manager, one per process (a scene singleton). At creation it loads the player
/// record, then registers like any scene singleton, so a reloaded scene's copy is destroyed as a
/// duplicate and the analytics-ready step runs once per process. When first started it runs that
/// step now if the tracker layer is ready, else when it reports ready: remote configuration starts,
/// and on the first sessions the user properties and the session's attribution event are sent.
/// </summary>
public sealed class GameManager : SceneSingleton<GameManager>
{
    /// <summary>False when the process starts; set after the first successful skip and never cleared.</summary>
    public static bool isCooldownSkiplevel;

    protected override void Awake()
    {
        UserData.Load(false);
        base.Awake();
    }

    protected override void Start()
    {
        LoadingController.Ensure().Play(false);
        if (Tracker.IsReady) OnAnalyticsReady();
        else Tracker.OnFirebaseReady += OnAnalyticsReady;
    }

    protected override void OnDestroy() => Tracker.OnFirebaseReady -= OnAnalyticsReady;

    private void OnAnalyticsReady()
    {
        if (IsDestroyed) return;
        RemoteConfigControl.Instance.Initialize();
        var session = UserData.current?.session ?? 0;
        if (session == 1)
        {
            AppEventTracker.PushEventProperty_Level(1);
            AppEventTracker.PushEventProperty_RemoveAds(false);
        }
        if (session is >= 1 and <= 5) Attribution.TrackMilestone("sessionMilestones", session);
    }
}
