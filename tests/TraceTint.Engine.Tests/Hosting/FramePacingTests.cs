/*
 * Tests that decide when a window runs an engine frame, presents it and how long it sleeps, driven
 * on a headless host with a fixed 0.05 s step. Most tests begin with Still, which returns a host
 * already at rest, then start one kind of activity, step the host and read what the runtime
 * recorded about that frame. FramePacing.Decide turns that record into present-or-sleep, while
 * ShouldRunFrame takes the time since the last frame and says whether a new one is due. Because
 * the record describes the latest step, the number of steps before each assertion matters. The
 * last test feeds the same decisions to MemoryTrim, which counts rest between presented frames.
 */
using System.Collections;
using System.Numerics;

namespace TraceTint.Engine.Tests.Hosting;

/// <summary>What counts as "something moves": the frames a window presents, and how long it sleeps between the others.</summary>
public class FramePacingTests
{
    /// <summary>
    /// Display period handed to Decide as the focused sleep. It is independent of the host's 0.05 s
    /// step, which is what advances tweens and waits.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Source of movement and owner of sequences for the tests. Update marks the frame as moving
    /// for as long as spin is set, so clearing spin brings rest at the next step.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> log = new();
        public bool spin;
        protected internal override void Update()
        {
            if (spin) Runtime.MarkMoving();
        }
        public void Run(IEnumerator routine, bool quiet = false) => StartSequence(routine, quiet);
    }

    /// <summary>
    /// Builds a host and one idle component and steps until the start-up change has passed. The
    /// assertion guards the callers: if the scene were still moving here, their later checks would
    /// pass or fail for the wrong reason.
    /// </summary>
    private static (HeadlessHost host, Probe probe) Still()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        host.Step(2); // the start is a change of its own
        Assert.False(host.Runtime.FrameMoved);
        return (host, probe);
    }

    [Fact]
    public void A_still_scene_presents_nothing_and_sleeps_a_frame_focused_or_a_tenth_of_a_second_unfocused()
    {
        var (host, _) = Still();
        Assert.Equal(new FramePacing.Decision(false, Frame), FramePacing.Decide(host.Runtime, focused: true, Frame));
        Assert.Equal(new FramePacing.Decision(false, FramePacing.UnfocusedCheckSeconds), FramePacing.Decide(host.Runtime, focused: false, Frame));
        // mustPresent overrides stillness, even without focus.
        Assert.True(FramePacing.Decide(host.Runtime, focused: false, Frame, mustPresent: true).Present);
    }

    public static TheoryData<string> Movers() => ["tween", "sequence stepping every frame", "marked by a component", "finger held", "key held", "main-thread callback", "object destroyed", "drawn into a render target"];

    /// <summary>
    /// Each case starts one movement, checks the first frame, checks again three frames later, then
    /// ends it and expects rest. Movements that end by themselves leave stop as the empty action.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movers))]
    public void Each_kind_of_movement_presents_every_frame_while_it_lasts_and_stillness_returns_after_it(string kind)
    {
        var (host, probe) = Still();
        var rt = host.Runtime;
        Action stop = () => { };
        switch (kind)
        {
            case "tween":
                var x = 0f;
                // At 0.05 s a step, 0.3 s lasts about six frames, so the tween is still running at
                // the check after four steps and finished well before the ten steps that follow.
                rt.Tweens.To(() => x, v => x = v, 1f, 0.3f);
                break;
            case "sequence stepping every frame":
                var going = true;
                // The lambda reads the local on each pass, so clearing going lets the loop fall
                // out and the sequence finish.
                probe.Run(Loop(() => going));
                stop = () => going = false;
                break;
            case "marked by a component":
                probe.spin = true;
                stop = () => probe.spin = false;
                break;
            case "finger held":
                host.TouchDown(new Vector2(5, 5));
                stop = () => host.TouchUp(new Vector2(5, 5));
                break;
            case "key held":
                host.KeyDown(Key.Space);
                stop = () => host.KeyUp(Key.Space);
                break;
            case "main-thread callback":
                rt.Dispatcher.Post(() => { });
                break;
            case "object destroyed":
                new SceneObject("gone").Destroy();
                break;
            case "drawn into a render target":
                var target = new RenderTexture(8, 8, 0);
                Graphics.Of(rt).ClearTarget(target, Color.White);
                break;
        }
        host.Step();
        Assert.True(rt.FrameMoved);
        Assert.True(FramePacing.Decide(rt, focused: true, Frame).Present);
        host.Step(3);
        // These three are single events: they move the frame that handles them and no later one,
        // so three steps on the scene must already be still.
        var lasting = kind is not ("main-thread callback" or "object destroyed" or "drawn into a render target");
        Assert.Equal(lasting, rt.FrameMoved);
        stop();
        host.Step(10); // a tween ends, a lifted finger is gone the frame after
        Assert.False(rt.FrameMoved);
    }

    /// <summary>
    /// Nothing is stepped after the input or callback is queued, so the check itself has to notice
    /// work that is still waiting.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0.02, false)]
    [InlineData("nothing", 0.1, true)] // conditions are still checked ten times a second
    [InlineData("input queued", 0.02, true)]
    [InlineData("main-thread callback", 0.02, true)]
    [InlineData("wait ends", 0.02, false)]
    [InlineData("wait ends", 0.05, true)]
    [InlineData("the last frame moved", 0.02, true)]
    public void At_rest_a_check_runs_the_engine_frame_only_when_something_may_have_changed(string what, double sinceLastFrame, bool runs)
    {
        var (host, probe) = Still();
        var rt = host.Runtime;
        switch (what)
        {
            case "input queued": rt.Input.Enqueue(InputEvent.Move(new Vector2(3, 3))); break;
            case "main-thread callback": rt.Dispatcher.Post(() => { }); break;
            case "wait ends":
                // With 0.04 s left on the wait, a check after 0.02 s is too early and one after
                // 0.05 s is late enough. The second value is below the 0.1 s idle check, so it is
                // the wait that makes the frame run.
                probe.Run(WaitThenLog(probe, Wait.RealSeconds(0.14f)));
                host.Step(2); // 0.05 s per frame: 0.04 s left, and the start's frame is over
                break;
            case "the last frame moved": probe.spin = true; host.Step(); break;
        }
        Assert.Equal(runs, FramePacing.ShouldRunFrame(rt, sinceLastFrame));
    }

    /// <summary>
    /// A redraw rate of 30 gives an interval of about 0.0333 s, so 0.02 s is too soon and 0.034 s
    /// is enough. Full-rate movement alongside brings the interval to 0, and a frame is then due
    /// after just 0.001 s.
    /// </summary>
    [Theory]
    [InlineData("only a shake at 30 fps", 0.02, false, 1.0 / 30)]
    [InlineData("only a shake at 30 fps", 0.034, true, 1.0 / 30)]
    [InlineData("shakes at 30 and 20 fps", 0.034, true, 1.0 / 30)] // the fastest of them sets the pace
    [InlineData("a shake at 30 fps beside a full-rate tween", 0.001, true, 0)]
    [InlineData("a shake at 30 fps beside a component that moves", 0.001, true, 0)]
    public void A_frame_moved_only_by_slow_tweens_waits_their_redraw_interval_before_the_next(string what, double sinceLastFrame, bool runs, double interval)
    {
        var (host, probe) = Still();
        var rt = host.Runtime;
        var target = new SceneObject("button").Transform;
        target.ShakePosition(1f, 10f).SetRedrawRate(30);
        switch (what)
        {
            // A rate of 20 alone would mean 0.05 s, so running after 0.034 s shows that the
            // shorter interval wins.
            case "shakes at 30 and 20 fps": new SceneObject("other").Transform.ShakePosition(1f, 10f).SetRedrawRate(20); break;
            case "a shake at 30 fps beside a full-rate tween":
                var x = 0f;
                rt.Tweens.To(() => x, v => x = v, 1f, 1f);
                break;
            case "a shake at 30 fps beside a component that moves": probe.spin = true; break;
        }
        host.Step(2);
        Assert.True(rt.FrameMoved);
        Assert.Equal(interval, rt.FrameMovedOnlySlowly, 6);
        Assert.Equal(runs, FramePacing.ShouldRunFrame(rt, sinceLastFrame));
        Assert.True(FramePacing.Decide(rt, focused: true, Frame).Present); // a frame that moved is always drawn
        // Skipped for interval 0, where no slow pace applies.
        if (interval > 0) Assert.Equal(interval, FramePacing.SecondsToNextCheck(rt), 6);
        // Forty steps are 2 s, past the one-second shake and tween. The component may still be
        // spinning at this point, so it is switched off afterwards and given its own steps to
        // settle.
        host.Step(40); // the shake is over: at rest again
        probe.spin = false;
        host.Step(40);
        Assert.False(rt.FrameMoved);
        Assert.Equal(0, rt.FrameMovedOnlySlowly);
    }

    [Fact]
    public void A_slow_shake_of_a_UI_rectangle_names_the_screen_box_it_covered_and_nothing_else_does()
    {
        var (host, _) = Still();
        var rt = host.Runtime;
        var canvas = UI.UITestScene.Canvas();
        var button = UI.UITestScene.Panel("button", canvas.Transform, new Vector2(100, 80), new Vector2(-200, 300));
        var label = UI.UITestScene.Panel("label", button, new Vector2(40, 20), new Vector2(0, -60)); // hangs below the button
        host.Step(2);
        // The resting boxes must be read before the shake starts, because afterwards the
        // rectangles move with it.
        var rest = button.GetScreenRect();
        var labelRest = label.GetScreenRect();
        button.ShakeAnchorPos(1f, 10f).SetRedrawRate(30);
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            // The box has to reach the resting edges to within the shake strength of 10, and its
            // lower edge is measured from the label, so a child hanging outside the button must be
            // included. The size limits, 40.1 beyond the resting extent, fail a box that merely
            // covers everything.
            Assert.True(rt.FrameDirtyRect is { } d
                && d.XMin <= rest.XMin + 10.01f && d.XMax >= rest.XMax - 10.01f && d.YMin <= labelRest.YMin + 10.01f && d.YMax >= rest.YMax - 10.01f
                && d.Width <= rest.Width + 40.1f && d.YMax - d.YMin <= rest.YMax - labelRest.YMin + 40.1f,
                $"frame {i}: {rt.FrameDirtyRect} around the button {rest} and its label {labelRest}");
        }

        // A shake of something that is not a UI rectangle, or beside other movement, has no box: the whole window is drawn.
        new SceneObject("sprite").Transform.ShakePosition(1f, 10f).SetRedrawRate(30);
        // The button's shake is only about 0.6 s in, so both shakes are running. The pace stays
        // slow, yet the one without a screen box removes the box for the whole frame.
        host.Step(2);
        Assert.True(rt.FrameMovedOnlySlowly > 0);
        Assert.Null(rt.FrameDirtyRect);
        // Two more seconds end both shakes; a frame at rest has no box either.
        host.Step(40);
        Assert.Null(rt.FrameDirtyRect);
    }

    [Fact]
    public async Task A_background_result_counts_as_pending_from_its_start_until_it_has_run_on_the_main_thread()
    {
        var (host, _) = Still();
        var dispatcher = host.Runtime.Dispatcher;
        // Counted before the worker starts, so there is no gap in which the work is under way but
        // the count is zero.
        dispatcher.BeginBackground();
        var worker = Task.Run(() => dispatcher.PostBackgroundResult(() => throw new InvalidOperationException("a failing result still ends")));
        // Holds whether or not the worker has posted yet, since posting does not lower the count;
        // the test therefore does not depend on thread timing.
        Assert.Equal(1, dispatcher.BackgroundPending);
        await worker;
        Assert.Equal(1, dispatcher.BackgroundPending); // queued, not yet run
        // The step runs the queued callback on this thread. Its exception does not come out of
        // Step, the frame still counts as moved and the count still drops to zero.
        host.Step();
        Assert.True(host.Runtime.FrameMoved);
        Assert.Equal(0, dispatcher.BackgroundPending);
    }

    /// <summary>
    /// Yields once per frame while the condition holds, which makes it a sequence that steps every
    /// frame.
    /// </summary>
    private static IEnumerator Loop(Func<bool> going)
    {
        while (going()) yield return null;
    }

    /// <summary>
    /// Leaves a "done" entry when the wait ends, so the log shows the order in which waits
    /// finished.
    /// </summary>
    private static IEnumerator WaitThenLog(Probe p, WaitInstruction wait)
    {
        yield return wait;
        p.log.Add("done");
    }

    [Fact]
    public void Waits_on_time_and_delayed_calls_do_not_move_but_bound_the_sleep_and_their_end_moves()
    {
        var (host, probe) = Still();
        var rt = host.Runtime;
        probe.Run(WaitThenLog(probe, Wait.Seconds(0.5f)));
        probe.Invoke("later", () => probe.log.Add("call"), 0.2f);
        // This wait has no end time, so it adds nothing to SecondsToNextTimedEvent. Its condition
        // needs two entries: the delayed call's and the first wait's.
        probe.Run(WaitThenLog(probe, Wait.Until(() => probe.log.Count >= 2)));
        host.Step(); // the sequences' first steps ran: that frame moved
        host.Step();
        Assert.False(rt.FrameMoved);
        // Two steps have used 0.1 s, and the nearest event is the call at 0.2 s rather than the
        // wait at 0.5 s.
        Assert.Equal(0.1, rt.SecondsToNextTimedEvent(), 3);
        Assert.Equal(0.1, FramePacing.Decide(rt, focused: false, Frame).SleepSeconds, 3);
        // With focus the sleep stays at one display period, which is shorter than the 0.1 s to the
        // call.
        Assert.Equal(Frame, FramePacing.Decide(rt, focused: true, Frame).SleepSeconds, 6);

        host.Step(2); // the call is due at 0.2 s
        Assert.True(rt.FrameMoved);
        Assert.Equal(["call"], probe.log);
        host.Step();
        Assert.False(rt.FrameMoved);
        // Five steps make 0.25 s, leaving 0.25 s of the 0.5 s wait.
        Assert.Equal(0.25, rt.SecondsToNextTimedEvent(), 3);

        rt.Clock.TimeScale = 0.5f; // game time runs at half speed: the wait takes twice the real time
        Assert.Equal(0.5, rt.SecondsToNextTimedEvent(), 3);
        rt.Clock.TimeScale = 0f;
        // With game time stopped the wait can't come due, so it sets no limit on the sleep.
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextTimedEvent());
        rt.Clock.TimeScale = 1f;

        // The limit of 1 s keeps the test from stepping forever if an entry never arrives.
        Assert.True(host.StepUntil(() => probe.log.Count == 3, 1f)); // the wait ends, then the condition holds
        Assert.Equal(["call", "done", "done"], probe.log);
        host.Step();
        Assert.False(rt.FrameMoved);
        // Nothing timed is left, so the sleep has no bound from the runtime.
        Assert.Equal(double.PositiveInfinity, rt.SecondsToNextTimedEvent());

        // A quiet sequence (a timer that only sets a flag) still bounds the sleep, but its end does not move.
        probe.Run(WaitThenLog(probe, Wait.Seconds(0.1f)), quiet: true);
        Assert.Equal(0.1, rt.SecondsToNextTimedEvent(), 3);
        Assert.True(host.StepUntil(() => probe.log.Count == 4, 1f));
        // Checked on the very step that logged the entry; a sequence started without quiet would
        // have marked that frame as moved.
        Assert.False(rt.FrameMoved);
    }

    [Fact]
    public void A_looping_sound_needs_the_frame_loop_and_a_sound_that_plays_through_does_not()
    {
        var (host, _) = Still();
        var rt = host.Runtime;
        var source = new SceneObject("sfx").AddComponent<AudioSource>();
        // 22050 samples at 22050 per second last one second, so the sound is still playing after
        // the three steps (0.15 s) and stillness is not due to its having ended.
        source.clip = AudioClip.Create("hum", new float[22050], 1, 22050);
        source.Play();
        host.Step(3);
        Assert.False(FramePacing.Decide(rt, focused: true, Frame).Present);
        source.loop = true;
        host.Step();
        Assert.True(FramePacing.Decide(rt, focused: true, Frame).Present);
        source.Stop();
        host.Step();
        Assert.False(FramePacing.Decide(rt, focused: true, Frame).Present);
    }

    /// <summary>
    /// Rest is counted as 0.0625 s per frame that was not presented, a binary fraction, so sixteen
    /// of them add up to exactly one second.
    /// </summary>
    [Fact]
    public void Memory_is_trimmed_once_per_scene_load_after_a_second_without_a_presented_frame()
    {
        var (host, probe) = Still();
        var rt = host.Runtime;
        rt.Scenes.Register("level", r => { _ = new SceneObject("level root"); });
        var trim = new MemoryTrim();
        var trims = new List<int>();
        // Shared by the calls to Run, so the recorded numbers count frames from the start of the
        // test.
        var frame = 0;
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++, frame++)
            {
                host.Step();
                var presented = FramePacing.Decide(rt, focused: true, Frame).Present;
                if (trim.AfterFrame(rt, presented, 0.0625)) trims.Add(frame);
            }
        }

        Run(10); // the start counts as a load: 0.625 s of rest is not enough
        Assert.Empty(trims);
        probe.spin = true; // movement puts the rest back to zero
        Run(5);
        probe.spin = false;
        // Frames 15 to 29 give 0.9375 s of rest, one frame short; frame 30 completes the second
        // and is the one recorded below.
        Run(15);
        Assert.Empty(trims);
        Run(1);
        Assert.Equal([30], trims);
        Run(100); // one trim per load, however long the rest
        Assert.Single(trims);

        rt.Scenes.LoadScene("level");
        // The load allows one more trim, and thirty frames leave time for the load's own movement
        // and then a full second of rest.
        Run(30);
        Assert.Equal(2, trims.Count);
        // No result is checked; the call has to complete without throwing.
        MemoryTrim.CompactManagedHeap();
    }
}
