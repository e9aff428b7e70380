/*
 * Tests the order of component callbacks, activation, destruction, sequences and delayed calls as
 * a headless host is stepped frame by frame. Probe and Runner write what happens to them into a
 * log, and the tests compare that log after each step, so a callback that comes a frame early or
 * late changes the result. Some effects take place inside the call itself, such as Awake on adding
 * a component, while others, such as Destroy, wait for the end of a step. Each test creates its
 * host before any scene object.
 */
using System.Collections;
using TraceTint.Engine;

namespace TraceTint.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Logs every callback it overrides, in call order. Tests clear Calls between phases so that
    /// the next comparison covers just the new entries.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Put before entries made after it is set; those logged while the component was being
        /// added stay without it.
        /// </summary>
        public string Tag = "";
        private void Add(string s) => Calls.Add(Tag + s);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        protected internal override void OnApplicationPause(bool p) => Add($"Pause({p})");
        protected internal override void OnApplicationFocus(bool f) => Add($"Focus({f})");
        protected internal override void OnApplicationQuit() => Add("Quit");
    }

    [Fact]
    public void Lifecycle_runs_in_order_within_and_across_frames()
    {
        var host = new HeadlessHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Both callbacks ran inside AddComponent, before any frame.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], probe.Calls);

        probe.Calls.Clear();
        // The host's pause also takes the focus away first and gives it back last, hence the two
        // Focus entries around the Pause ones.
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        probe.SceneObject.SetActive(false);
        // The component is inactive for this step, so no Update or LateUpdate appears between
        // OnDisable and OnEnable.
        host.Step();
        probe.SceneObject.SetActive(true);
        // Only schedules the removal: the log below has no OnDestroy yet, and the next step still
        // runs Update and LateUpdate first. Start does not repeat after the component is enabled
        // again.
        probe.SceneObject.Destroy();
        Assert.Equal(["Focus(False)", "Pause(True)", "Pause(False)", "Focus(True)", "Quit", "OnDisable", "OnEnable"], probe.Calls);
        host.Step();
        Assert.Equal(["Focus(False)", "Pause(True)", "Pause(False)", "Focus(True)", "Quit", "OnDisable", "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy"], probe.Calls);
        Assert.True(probe.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Losing_the_focus_is_not_the_background_and_a_hidden_window_gains_no_focus()
    {
        var host = new HeadlessHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        host.Step();
        probe.Calls.Clear();
        host.Focus(false);
        Assert.False(host.Runtime.IsPaused);
        Assert.False(host.Runtime.IsFocused);
        // Repeating the current state raises no second callback.
        host.Focus(false);
        host.Focus(true);
        Assert.Equal(["Focus(False)", "Focus(True)"], probe.Calls);

        probe.Calls.Clear();
        // Pausing drops the focus by itself and reports that before the pause. Unlike the host's
        // Pause(false), SetPaused(false) does not restore it; a separate SetFocused(true) is
        // needed.
        host.Runtime.SetPaused(true);
        host.Runtime.SetFocused(true); // a minimised window cannot have the focus
        Assert.False(host.Runtime.IsFocused);
        host.Runtime.SetPaused(false);
        Assert.False(host.Runtime.IsFocused); // shown again, but another window may still be in front
        host.Runtime.SetFocused(true);
        Assert.Equal(["Focus(False)", "Pause(True)", "Pause(False)", "Focus(True)"], probe.Calls);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_inactive_awakes_late()
    {
        var host = new HeadlessHost();
        Probe? late = null;
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        // The ??= keeps it to one spawn although Update runs every frame.
        spawner.OnUpdate = () => late ??= new SceneObject("late").AddComponent<Probe>();
        host.Step();
        // Added in the middle of a frame, it is awake at once but gets no Start or Update until
        // the next one.
        Assert.Equal(["Awake", "OnEnable"], late!.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], late.Calls);

        var parent = new SceneObject("parent");
        // The parent is inactive before the child gets its component, which holds back Awake as
        // well as OnEnable.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var sleeper = child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(sleeper.Calls);
        parent.SetActive(true);
        // Activating the parent runs both inside the call; Start would need a frame.
        Assert.Equal(["Awake", "OnEnable"], sleeper.Calls);
    }

    /// <summary>
    /// Runs a test's action from inside a frame's Update, where the timing of adding and destroying
    /// matters.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_immediate_form_does_not()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var a = parent.AddComponent<Probe>();
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var b = child.AddComponent<Probe>();
        b.Tag = "child.";
        host.Step();

        var killer = new SceneObject("k").AddComponent<Spawner>();
        // Clears itself so that the parent is destroyed once, not again on later frames.
        killer.OnUpdate = () => { parent.Destroy(); killer.OnUpdate = null; };
        host.Step();
        // Destroyed during Update: this frame's LateUpdate still runs, then both go.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], a.Calls);
        Assert.Contains("child.OnDestroy", b.Calls);
        // The child was never destroyed directly; it goes with its parent.
        Assert.True(child.IsDestroyed);

        var now = new SceneObject("now").AddComponent<Probe>();
        Runtime.DestroyImmediate(now.SceneObject);
        // No Start, because no frame ran between adding and destroying.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], now.Calls);
        Assert.DoesNotContain(now.SceneObject, host.Runtime.Scenes.ActiveScene.Roots);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Passes through each kind of wait in turn: one frame, game time, a nested sequence and a
        /// condition. Every stage logs as it resumes, so the length of Log tells how far it has
        /// got.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add($"begin {Time.FrameCount}");
            yield return null;
            Log.Add($"frame {Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"game {Time.Time:0.00}");
            // Yielding an enumerator runs it to its end before this one continues, so "after
            // inner" follows the inner real-time wait.
            yield return Inner();
            Log.Add("after inner");
            yield return Wait.Until(() => Flag);
            Log.Add("flag");
        }
        public bool Flag;
        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return Wait.RealSeconds(0.25f);
            Log.Add($"real {Time.RealtimeSinceStartup:0.00}");
        }
    }

    [Fact]
    public void Timed_sequence_waits_on_game_and_real_time_and_nests()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var r = new SceneObject("r").AddComponent<Runner>();
        host.Step(); // frame 1
        r.StartSequence(r.Steps());
        // StartSequence runs the body up to its first yield at once, while the frame count is
        // still 1.
        Assert.Equal(["begin 1"], r.Log);
        host.Step();
        Assert.Equal("frame 2", r.Log[1]);

        // Game time frozen: game-time waits stall, real-time waits do not.
        host.Runtime.Clock.TimeScale = 0;
        // Twenty steps are a full second of real time, twice the wait, yet no entry is added.
        host.Step(20);
        Assert.Equal(2, r.Log.Count);
        host.Runtime.Clock.TimeScale = 1;
        host.Step(10);
        // The wait began at 0.10 s of game time and lasts 0.5 s, so it ends at 0.60; the frozen
        // second is not counted.
        Assert.Equal("game 0.60", r.Log[2]);
        Assert.Equal("inner", r.Log[3]);
        // Half a second covers the inner wait of 0.25 s real time and the return to the outer
        // sequence.
        host.Step(10);
        Assert.Equal("after inner", r.Log[5]);
        Assert.StartsWith("real ", r.Log[4]);
        host.Step(5);
        // Flag is still false, so the sequence stays at its condition for these five frames.
        Assert.Equal(6, r.Log.Count);
        r.Flag = true;
        host.Step();
        Assert.Equal("flag", r.Log[^1]);
        Assert.Equal(0, host.Runtime.Sequences.Count);
    }

    [Fact]
    public void Sequences_end_with_their_owner_and_by_handle()
    {
        var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        var h = r.StartSequence(r.Steps());
        host.Step();
        // Deactivating the owner ends its sequence inside the call, with no step needed.
        r.SceneObject.SetActive(false);
        Assert.False(h.IsRunning);

        r.SceneObject.SetActive(true);
        var h2 = r.StartSequence(r.Steps());
        var h3 = r.StartSequence(r.Steps());
        // Stopping by handle leaves the owner's other sequence running, even though both come from
        // the same method.
        h2.Stop();
        Assert.False(h2.IsRunning);
        Assert.True(h3.IsRunning);
        r.SceneObject.Destroy();
        // Destroy takes effect at the end of a frame, so the handle is checked after a step.
        host.Step();
        Assert.False(h3.IsRunning);
        Assert.Equal(0, host.Runtime.Sequences.Count);
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_game_time_and_cancel()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var c = new SceneObject("c").AddComponent<Runner>();
        var ran = new List<string>();
        c.Invoke("a", () => ran.Add("a"), 0.35f);
        c.Invoke("b", () => ran.Add("b"), 0.15f);
        // A first delay of 0 still waits for the next step instead of running here. The following
        // run is counted from the due time 0, not from the frame at 0.1 that ran it, so it falls
        // at 0.2.
        c.InvokeRepeating("tick", () => ran.Add("tick"), 0f, 0.2f);
        Assert.True(c.IsInvoking("a"));
        host.Step(); // t = 0.1
        Assert.Equal(["tick"], ran);
        host.Step(); // t = 0.2: due order, b (0.15) before the repeat (0.2)
        Assert.Equal(["tick", "b", "tick"], ran);
        c.CancelInvoke("tick");
        Assert.False(c.IsInvoking("tick"));
        host.Step(2); // t = 0.4
        // "a", due at 0.35, runs on the frame that reaches 0.4. The repeat would also have come
        // due by then, but it was cancelled.
        Assert.Equal(["tick", "b", "tick", "a"], ran);
        // Without a name it asks about any pending call.
        Assert.False(c.IsInvoking());
    }
}
