/*
 * Guards the engine's frame against garbage: after a warm-up, hundreds of steps must allocate zero
 * bytes. Busy and Blinker keep sequences, timers, tweens, events and activation going each frame,
 * and create what they need in their constructor or Start, before measuring begins. Both tests
 * read the thread's allocation counter before and after the measured steps. Code added to these
 * components must not allocate per frame, or the tests would blame the engine for it.
 */
using System.Collections;
using System.Numerics;

namespace TraceTint.Engine.Tests.Scene;

public class FrameAllocationTests
{
    private sealed class Busy : Component
    {
        public int ticks;
        /// <summary>
        /// Kept in a field because a new wait on each pass would itself allocate. ticks starts at 0
        /// and only grows, so the condition stays false and the wait is pending for the whole test.
        /// </summary>
        private readonly WaitInstruction _untilNever;
        public Busy() => _untilNever = Wait.Until(() => ticks < 0);
        protected internal override void Start()
        {
            StartSequence(Loop());
            InvokeRepeating("tick", () => ticks++, 0f, 0.05f);
            // One pass takes 50 s and the loops are endless, so the tween is still running when
            // measuring ends.
            Runtime.Tweens.To(() => Transform.LocalPosition.X, x => Transform.LocalPosition = new Vector3(x, 0, 0), 100f, 50f).SetLoops(-1, LoopType.Yoyo);
        }
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return _untilNever;
            }
        }
    }

    [Fact]
    public void A_busy_frame_with_input_sequences_delayed_calls_and_tweens_allocates_nothing()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 20; i++) new SceneObject($"busy {i}").AddComponent<Busy>();
        host.TouchDown(new Vector2(10, 10));
        host.KeyDown(Key.Space); // first use sizes the key sets; steady input must then allocate nothing
        host.Step(15);
        host.KeyUp(Key.Space);
        host.Step(15);

        // This counter covers the current thread, the one that steps the host, so work on other
        // threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 200; f++)
        {
            host.TouchMove(new Vector2(10 + f, 10));
            // Alternating down and up makes each measured frame carry a real key change besides
            // the touch move.
            if (f % 2 == 0) host.KeyDown(Key.Space); else host.KeyUp(Key.Space);
            host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    private sealed class Blinker : Component
    {
        public SceneObject panel = null!;
        public Tween shake = null!;
        public readonly UIEvent clicked = new();
        public int clicks, pauses;
        /// <summary>
        /// One wait object serves each pause. Its length is changed only after the previous wait
        /// has ended.
        /// </summary>
        private readonly SecondsWait _pause = new(0f);

        protected internal override void Start()
        {
            clicked.AddListener(() => clicks++);
            // Without automatic killing the finished shake stays usable, so Replay can restart the
            // same tween instead of building a new one.
            shake = panel.Transform.ShakePosition(0.2f, 3f).SetAutoKill(false);
            StartSequence(Pauses());
        }

        protected internal override void Update()
        {
            // Shown and hidden by turns: its components are enabled and disabled, its children with it.
            panel.SetActive(!panel.ActiveSelf);
            clicked.Invoke();
            if (Time.FrameCount % 30 == 0) shake.Replay();
        }

        private IEnumerator Pauses()
        {
            while (true)
            {
                // The lengths cycle through 0.05, 0.10 and 0.15 s, so the reused wait must take up
                // its new length each time.
                _pause.Seconds = 0.05f + pauses % 3 * 0.05f;
                yield return _pause;
                pauses++;
            }
        }
    }

    private sealed class Listener : Component
    {
        public int enabled;
        protected internal override void OnEnable() => enabled++;
    }

    [Fact]
    public void Showing_and_hiding_objects_replaying_a_kept_shake_kept_waits_and_ui_events_allocate_nothing()
    {
        var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        var listener = panel.AddComponent<Listener>();
        for (var i = 0; i < 4; i++) new SceneObject($"child {i}").Transform.SetParent(panel.Transform, false);
        // A listener on a child makes each toggle of the panel reach a component further down as
        // well.
        panel.Transform.GetChild(0).SceneObject.AddComponent<Listener>();
        var blinker = new SceneObject("blinker").AddComponent(new Blinker { panel = panel });
        host.Step(120); // pools and first-use caches reach their working size

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One click per update over 120 + 300 = 420 steps, which proves that the work really ran
        // while nothing was allocated.
        Assert.Equal(420, blinker.clicks);
        // The panel flips on each step, so about half of the 420 flips, some 210, enable the
        // listener.
        Assert.True(listener.enabled >= 200, $"{listener.enabled} enablings");
        Assert.True(blinker.pauses > 50, $"{blinker.pauses} pauses");
        Assert.True(blinker.shake.IsActive);
    }
}
