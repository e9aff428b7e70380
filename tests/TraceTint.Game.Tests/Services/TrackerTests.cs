/*
 * Drives the tracker layer on a headless engine and looks at both ends of it: the events handed to
 * the analytics service and the lines that reach the journal file. A Rig builds the engine and the
 * service, and AddTracker then starts the layer, which becomes ready some frames later. Events
 * logged through the layer before that moment are lost, so most tests call StepUntilReady first.
 * Tests that read the journal flush it beforehand.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Services;

public class TrackerTests
{
    /// <summary>A headless engine with an analytics service whose journal is in a fresh folder, and what reached the service.</summary>
    private sealed class Rig : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tt-tracker-" + Guid.NewGuid().ToString("N"));
        public HeadlessHost Host { get; } = new();
        public AnalyticsService Analytics { get; }
        public List<(string name, Dictionary<string, string> parameters)> Sent { get; } = new();

        /// <summary>
        /// Without an argument the journal goes to the rig's own folder. A test may pass another
        /// path, such as one that cannot be created.
        /// </summary>
        public Rig(string? dataDir = null)
        {
            // The consent callback answers false, so journal lines are expected to carry consent
            // as false.
            Analytics = new AnalyticsService(new EventJournal(dataDir ?? Dir, AnalyticsService.StreamName), () => false);
            // Numbers get a leading # so that they cannot pass for text: a numeric 2 is recorded
            // as #2, the text 2 as 2.
            Analytics.EventLogged += (name, ps) => Sent.Add((name, ps.ToDictionary(p => p.Name, p => p.Text ?? "#" + p.Number)));
            // Provided before AddTracker can be called, so the tracker finds the service in the
            // runtime.
            Host.Runtime.Provide(Analytics);
        }

        [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "adds to the rig's engine, read through the rig")]
        public TrackerController AddTracker(string name = "TrackerController") => new SceneObject(name).AddComponent<TrackerController>();

        public void StepUntilReady() => Assert.True(Host.StepUntilReal(() => Tracker.IsReady), "the tracker layer never became ready");

        public IEnumerable<string> Names => Sent.Select(s => s.name);

        public void Dispose()
        {
            Analytics.Dispose();
            // If the test sent the journal elsewhere, this folder was never made, and the
            // resulting DirectoryNotFoundException is caught as an IOException.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A sample event in which just the placement varies. A null placement is left out of the
    /// parameters, since unset strings are not sent.
    /// </summary>
    private static Feature_Ads_Track AdShown(string? placement = null) => new()
    {
        action_name = Feature_Ads_Track.ACTION_NAME.show,
        ad_format = Feature_Ads_Track.Ad_Format.inter,
        ad_platform = Feature_Ads_Track.Ad_Platform.AppLovin,
        placement = placement,
        status_internet = "1",
    };

    [Fact]
    public void Events_before_ready_are_dropped_for_good_and_ready_subscribers_run_once()
    {
        using var rig = new Rig();
        var readyCalls = 0;
        // Subscribed before the tracker exists, so the call comes from the layer turning ready and
        // not from a late subscription.
        Tracker.OnFirebaseReady += () => readyCalls++;
        rig.AddTracker();
        Tracker.LogEvent(AdShown("early"));
        AppEventTracker.PushEvent_LevelStatus(1, true, 0);
        AppEventTracker.PushEventRemove_Ads(); // direct: handed over whatever the layer's state
        Assert.False(Tracker.IsReady);

        rig.StepUntilReady();
        rig.Host.Step(5);
        Assert.Equal(1, readyCalls);
        // Of the three events pushed before readiness only the direct one arrived. The other two
        // were dropped, not queued, as five more frames did not bring them.
        Assert.Equal(["remove_ads"], rig.Names);

        Tracker.LogEvent(AdShown("next_level"));
        Tracker.NotifyFirebaseReadyEvent(); // the list was emptied
        Assert.Equal(1, readyCalls);

        var (name, parameters) = rig.Sent[^1];
        Assert.Equal("ad_track", name);
        // Enumerations always go; strings only when set.
        Assert.Equal(new Dictionary<string, string>
        {
            ["action_name"] = "show", ["ad_format"] = "inter", ["ad_platform"] = "AppLovin", ["placement"] = "next_level", ["status_internet"] = "1",
        }, parameters);
        Assert.DoesNotContain(rig.Sent, s => s.parameters.GetValueOrDefault("placement") == "early");
    }

    [Fact]
    public void Level_status_carries_level_and_duration_text_and_NONE_is_left_out()
    {
        using var rig = new Rig();
        rig.AddTracker();
        rig.StepUntilReady();

        AppEventTracker.PushEvent_LevelStatus(7, true, 0);
        AppEventTracker.PushEvent_LevelStatus(7, false, 12.5f);
        // NONE stands for no action and is omitted although it is an enumeration value. The
        // duration is not set either, so level is the one parameter left.
        Tracker.LogEvent(new Feature_LEVEL_STATUS { action_name = Feature_LEVEL_STATUS.ACTION_NAME.NONE, level = "3" });

        Assert.Equal(["level_status", "level_status", "level_status"], rig.Names);
        Assert.Equal(new Dictionary<string, string> { ["action_name"] = "_start", ["level"] = "7", ["duration"] = "0" }, rig.Sent[0].parameters);
        Assert.Equal(new Dictionary<string, string> { ["action_name"] = "_finish", ["level"] = "7", ["duration"] = "12.5" }, rig.Sent[1].parameters);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "3" }, rig.Sent[2].parameters);
    }

    [Fact]
    public async Task Every_operation_of_the_app_tracker_reaches_the_journal_as_its_table_says()
    {
        using var rig = new Rig();
        rig.AddTracker();
        rig.StepUntilReady();

        AppEventTracker.PushEvent_LevelGalleryStatus(4, true, 0);
        AppEventTracker.PushEvent_Feature_ForceAds(3);
        AppEventTracker.PushEvent_Feature_RewardedAds(2);
        AppEventTracker.PushEventProperty_Level(1);
        AppEventTracker.PushEventProperty_RemoveAds(false);
        AppEventTracker.PushEventMachineLearning(ML_EVENT_TYPE.fs_level_win_10);
        AppEventTracker.PushEventML("custom_flow");
        AppEventTracker.LogEventAdsRevenue("ad_rev", 0.5);
        AppEventTracker.PushEvent_PurchaseRemoveAds();
        AppEventTracker.PushEvent_Iap("no_ads", 1.99);
        // This call and the next leave no line: thirteen calls are made here and eleven lines are
        // expected below.
        AppEventTracker.PushEvent_Force_Ads("next_level", true);
        AppEventTracker.PushEvent_Rewarded_Ads("skip", false);
        TrackerController.instance!.LogEventFirstSessionFlow("intro");
        await rig.Analytics.Journal.FlushAsync();

        var lines = File.ReadAllLines(rig.Analytics.Journal.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Turns a journal line into a short text for comparison. Events list their parameters in
        // file order, user properties are marked with := to tell them from events, and a line of
        // another type shows its type name, so it would fail the comparison.
        string Describe(JsonElement e) => e.GetProperty("type").GetString() switch
        {
            "event" => e.GetProperty("name").GetString() + string.Concat(e.GetProperty("params").EnumerateObject().Select(p => $" {p.Name}={p.Value}")),
            "user_property" => $"{e.GetProperty("name").GetString()}:={e.GetProperty("value").GetString()}",
            var t => t!,
        };
        Assert.Equal([
            "level_status action_name=_start level=4 duration=0",
            "fs_forced_ads_3",
            "fs_rewarded_ads_2",
            "unlock_level:=1",
            "status_remove_ads:=false",
            "fs_level_win_10",
            "custom_flow",
            "ad_rev currency=usd value=0.5",
            "remove_ads",
            "iap id=no_ads value=1.99",
            "first_session_flow position=intro",
        ], lines.Select(Describe));
        Assert.All(lines, l => Assert.False(l.GetProperty("consent").GetBoolean()));
        // Sequence numbers start at 1 in a fresh journal and rise by one per line, with user
        // properties counted along with events.
        Assert.Equal(Enumerable.Range(1, lines.Count).Select(i => (long)i), lines.Select(l => l.GetProperty("seq").GetInt64()));
    }

    [Fact]
    public void A_second_tracker_destroys_itself_and_the_first_survives_a_scene_reload()
    {
        using var rig = new Rig();
        // The builder makes a new tracker on each load, so the reload below sets a second one
        // against the survivor of the first.
        rig.Host.Runtime.Scenes.Register("S", _ => new SceneObject("TrackerController").AddComponent<TrackerController>());
        rig.Host.Runtime.Scenes.LoadSceneImmediate("S");
        var first = TrackerController.instance!;
        rig.StepUntilReady();

        rig.Host.Runtime.Scenes.LoadScene("S");
        rig.Host.Step(2);

        Assert.Same(first, TrackerController.instance);
        Assert.False(first.IsDestroyed);
        // The newcomer is gone after two frames, and readiness was not lost with it.
        Assert.Single(rig.Host.Runtime.FindObjectsOfType<TrackerController>());
        Assert.True(Tracker.IsReady);
    }

    [Fact]
    public void An_unwritable_data_directory_leaves_the_layer_not_ready_and_says_why()
    {
        // A folder under a plain file cannot be made, whoever runs the test.
        var file = Path.Combine(Path.GetTempPath(), $"tt-file-{Guid.NewGuid():N}");
        File.WriteAllText(file, "");
        using var log = Log.Capture();
        using var rig = new Rig(Path.Combine(file, "data"));
        var ready = 0;
        Tracker.OnFirebaseReady += () => ready++;
        rig.AddTracker();
        // Readiness will not come here, so the test waits for the reported failure instead.
        Assert.True(rig.Host.StepUntilReal(() => log.Contains("Could not resolve all Firebase dependencies: UnavailablePermission", LogLevel.Error)));
        rig.Host.Step(5);

        Assert.False(Tracker.IsReady);
        Assert.Equal(0, ready);
        Assert.True(log.Contains("google rc failed"));
        Assert.True(log.Contains("analytics journal: cannot open", LogLevel.Error));
        AppEventTracker.PushEvent_LevelStatus(2, true, 0);
        // The layer is not ready, so the event was dropped before it reached the service.
        Assert.Empty(rig.Sent);
        File.Delete(file);
    }
}
