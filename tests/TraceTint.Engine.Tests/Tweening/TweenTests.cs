/*
 * Checks single tweens from creation to death: when the start value is read, which clock drives
 * them, how they loop, complete, restart and get killed, and what happens when their target, owner
 * or callback fails. Most tests hand a getter and a setter over local variables to the runtime's
 * tween list, step a headless host by fixed frames and compare the variables with hand-computed
 * values. A tween is dropped at its end unless auto-kill is turned off, and only a kept one can be
 * played again. The later tests cover shakes, transform shortcuts, waiting from a timed sequence,
 * and allocation per tick.
 */
using System.Collections;
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 0.125f; // exact in binary, so times add up without drift

    /// <summary>
    /// Lets a test run code inside the Update phase of a frame; with no delegate set, Update does
    /// nothing.
    /// </summary>
    private sealed class Hook : Component
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Default_ease_is_out_quad_start_is_read_after_the_delay_and_new_tweens_wait_a_frame()
    {
        var host = new HeadlessHost(frameTime: Frame);
        float x = 0;
        // No ease is set, so the default shows in the result: half way from 4 to 8 gives 4 + 4 ×
        // 0.75 = 7, where a linear tween would give 6.
        var tween = host.Runtime.Tweens.To(() => x, v => x = v, 8f, 1f).SetDelay(0.5f);
        host.Step(); // in the delay
        Assert.True(tween.IsPlaying);
        // Time spent in the delay does not count towards Elapsed.
        Assert.Equal(0f, tween.Elapsed);
        x = 4; // changed during the delay: this is where the tween must start from
        // With the first step this makes four frames, the whole 0.5 s delay; the start is read
        // now, as 4, and not the 0 that x held at creation.
        host.Step(3); // t = 0.5: starts
        Assert.Equal(4f, x);
        Assert.Equal(4f, tween.StartValue);
        host.Step(4); // half way
        Assert.Equal(4f + 4f * 0.75f, x, 5);
        host.Step(4);
        Assert.Equal(8f, x);
        Assert.False(tween.IsActive);

        // Made during Update of a frame: untouched that frame, advanced by a whole frame the next one.
        Tweener<float>? late = null;
        float y = 0;
        var hook = new SceneObject("hook", runtime: host.Runtime).AddComponent<Hook>();
        // Update runs every frame, so ??= keeps the hook from making a second tween on the next
        // one.
        hook.OnUpdate = () => { late ??= host.Runtime.Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear); };
        host.Step(); // Start, then Update (which creates the tween), then the tween step
        Assert.NotNull(late);
        Assert.Equal(0f, late!.Elapsed);
        Assert.Equal(0f, y);
        // The first advance is one full frame, 0.125 of the one-second linear tween.
        host.Step();
        Assert.Equal(Frame, late.Elapsed);
        Assert.Equal(Frame, y, 5);
    }

    [Fact]
    public void From_shows_the_from_value_at_once_and_plays_back_to_the_current_one()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var v3 = new Vector3(1, 2, 3);
        // The current value is read as the end before the from value is written over it, so no
        // step is needed to see zero and the tween still knows its way back to (1, 2, 3).
        var t = host.Runtime.Tweens.From(() => v3, v => v3 = v, Vector3.Zero, 0.5f);
        Assert.Equal(Vector3.Zero, v3);
        host.Step(4);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        var host = new HeadlessHost(frameTime: Frame);
        float game = 0, real = 0;
        host.Runtime.Tweens.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        host.Runtime.Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        // Four frames are 0.5 s of real time but 0.25 s of game time at half speed. At scale zero
        // the two further frames add 0.25 s to the unscaled tween and nothing to the other.
        host.Runtime.Clock.TimeScale = 0.5f;
        host.Step(4);
        Assert.Equal(0.25f, game, 5);
        Assert.Equal(0.5f, real, 5);
        host.Runtime.Clock.TimeScale = 0f;
        host.Step(2);
        Assert.Equal(0.25f, game, 5);
        Assert.Equal(0.75f, real, 5);
    }

    /// <summary>
    /// A plain kill leaves the value where it was and raises only the kill callback. Completing
    /// writes the end value and raises the completion callback, and the kill callback follows
    /// unless the tween is kept alive.
    /// </summary>
    [Theory]
    [InlineData("kill", 0.75f, false, true, false)]
    [InlineData("kill and complete", 1f, true, true, false)]
    [InlineData("complete", 1f, true, true, false)]
    [InlineData("complete, kept alive", 1f, true, false, true)]
    public void Kill_without_and_with_completing_and_complete(string how, float value, bool completed, bool killed, bool stillActive)
    {
        var host = new HeadlessHost(frameTime: Frame);
        float x = 0;
        var calls = new List<string>();
        var t = host.Runtime.Tweens.To(() => x, v => x = v, 1f, 1f)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // Must come before the tween completes, as auto-kill would otherwise have removed it by
        // then.
        if (how == "complete, kept alive") t.SetAutoKill(false);
        host.Step(4);
        // Half the duration on the default out-quad ease: 1 - 0.5² = 0.75.
        Assert.Equal(0.75f, x, 5);

        switch (how)
        {
            case "kill": t.Kill(); break;
            case "kill and complete": t.Kill(complete: true); break;
            // Serves both "complete" rows, which differ only in the auto-kill setting above.
            default: t.Complete(); break;
        }
        Assert.Equal(value, x, 5);
        Assert.Equal(completed, calls.Contains("complete"));
        Assert.Equal(killed, calls.Contains("kill"));
        Assert.Equal(stillActive, t.IsActive);
        // One second is more than the tween had left, so one that was still running would reach 1
        // and raise its callbacks a second time.
        host.Step(8);
        Assert.Equal(value, x, 5); // nothing moves afterwards
        Assert.Equal(completed ? 1 : 0, calls.Count(c => c == "complete"));

        if (!stillActive)
        {
            t.Restart(); // refused: it is gone
            host.Step();
            Assert.Equal(value, x, 5);
            return;
        }
        // Kept alive at its end: a restart shows the start at once and plays again.
        Assert.False(t.IsPlaying);
        t.Restart();
        Assert.Equal(0f, x);
        host.Step(4);
        Assert.Equal(0.75f, x, 5);
        host.Step(4);
        // One entry comes from Complete and one from the replay's natural end; the missing "kill"
        // shows that neither end removed the tween.
        Assert.Equal(["complete", "complete"], calls);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void Endless_back_and_forth_loop_over_several_cycles()
    {
        var host = new HeadlessHost(frameTime: Frame);
        float x = 0;
        var steps = 0;
        var t = host.Runtime.Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        // A leg lasts four frames, so the ends fall on samples 4, 8, 12 and 16, which gives four
        // step callbacks. The seventeenth sample lies in the fifth leg, a forward one.
        float[] expected = [0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f];
        for (var i = 0; i < expected.Length; i++)
        {
            host.Step();
            Assert.Equal(expected[i], x, 5);
        }
        Assert.Equal(4, steps);
        Assert.True(t.IsPlaying);
        Assert.False(t.IsComplete);

        // Completing an endless loop ends it with the loop it is in (a forward one: at the end value).
        t.Complete();
        // The value was 0.25 on a forward leg, so it jumps to that leg's end, 1; a backward leg
        // would end at 0.
        Assert.Equal(1f, x);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// A quarter into the second loop, Restart is at 0.25 again, Yoyo is coming back at 1 - 0.25,
    /// and Incremental continues from 1. After three loops Yoyo ends on a forward leg at 1, while
    /// Incremental has added up to 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 1f)]
    [InlineData(LoopType.Incremental, 1.25f, 3f)]
    public void Finite_loops_of_each_kind(LoopType type, float atSecondLoopQuarter, float atEnd)
    {
        var host = new HeadlessHost(frameTime: Frame);
        float x = 0;
        var t = host.Runtime.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type).SetDelay(0.5f);
        host.Step(4 + 8 + 2); // delay, one loop, a quarter of the next
        Assert.Equal(atSecondLoopQuarter, x, 5);
        // Far more than the three-second run needs, so this also shows that the value holds after
        // the last loop.
        host.Step(100);
        Assert.Equal(atEnd, x, 5);
        Assert.Equal(3, t.CompletedLoops);
    }

    [Fact]
    public void Zero_duration_completes_at_the_first_tick_even_with_time_frozen()
    {
        var host = new HeadlessHost(frameTime: Frame);
        // With a scale of zero no game time passes, so completion cannot depend on elapsed time
        // being above zero.
        host.Runtime.Clock.TimeScale = 0;
        var scale = Vector3.Zero;
        var done = 0;
        host.Runtime.Tweens.To(() => scale, v => scale = v, Vector3.One, 0f).OnComplete(() => done++);
        // An empty sequence has zero length as well and has to complete on the same tick, which is
        // why done reaches 2.
        host.Runtime.Tweens.Sequence().OnComplete(() => done++);
        // Nothing is written at creation; even a zero-length tween waits for its first tick.
        Assert.Equal(Vector3.Zero, scale);
        host.Step();
        Assert.Equal(Vector3.One, scale);
        Assert.Equal(2, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var a = new SceneObject("a", runtime: host.Runtime).Transform;
        var b = new SceneObject("b", runtime: host.Runtime).Transform;
        // The transform shortcuts register the transform as the target, which is how KillTweens
        // finds both of these without a SetTarget call.
        a.TweenLocalMoveX(10f, 1f);
        a.TweenScale(2f, 1f);
        b.TweenLocalMoveX(10f, 1f);
        // A target is matched as an object, so it need not belong to the scene.
        var material = new object();
        float alpha = 0;
        host.Runtime.Tweens.To(() => alpha, v => alpha = v, 1f, 1f).SetTarget(material);
        host.Step(4);

        // Kill calls return how many tweens they ended; the second one also completes its tween,
        // which brings alpha straight to 1.
        Assert.Equal(2, a.KillTweens());
        Assert.Equal(1, host.Runtime.Tweens.Kill(material, complete: true));
        Assert.False(host.Runtime.Tweens.IsTweening(a));
        Assert.True(host.Runtime.Tweens.IsTweening(b));
        Assert.Equal(1f, alpha);
        var stoppedAt = a.LocalPosition.X;
        // Twelve frames in all, more than the one second that b's tween needs, while a must stay
        // where the kill left it.
        host.Step(8);
        Assert.Equal(stoppedAt, a.LocalPosition.X);
        Assert.Equal(10f, b.LocalPosition.X);
    }

    [Fact]
    public void Destroyed_target_or_owner_ends_the_tween_without_touching_the_object()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var obj = new SceneObject("doomed", runtime: host.Runtime);
        var calls = new List<string>();
        // Counts setter calls, so a write to the destroyed object is noticed even if it would
        // change nothing.
        var writes = 0;
        var t = host.Runtime.Tweens.To(() => obj.Transform.LocalPosition, v => { writes++; obj.Transform.LocalPosition = v; }, Vector3.One, 1f)
            .SetTarget(obj.Transform).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // An owner is separate from a target: y belongs to no scene object, yet the tween must end
        // with the component it was tied to.
        var owner = new SceneObject("owner", runtime: host.Runtime).AddComponent<Hook>();
        float y = 0;
        var owned = host.Runtime.Tweens.To(() => y, v => y = v, 1f, 1f).SetOwner(owner).OnKill(() => calls.Add("owned kill"));
        // Inside a sequence, a dead child is skipped and its sibling plays on.
        float z = 0;
        var child = new SceneObject("child", runtime: host.Runtime);
        var seq = host.Runtime.Tweens.Sequence()
            .Append(child.Transform.TweenLocalMoveY(5f, 1f))
            .Join(host.Runtime.Tweens.To(() => z, v => z = v, 1f, 1f));
        // Takes a single frame, so it is already finished when its object is destroyed and only
        // auto-kill being off keeps it in the list.
        var kept = obj.Transform.TweenScale(2f, 0.125f).SetAutoKill(false);
        var paused = obj.Transform.TweenMoveX(3f, 1f);
        // A paused tween is not advanced, so its end has to come from noticing the dead target and
        // not from playing on.
        paused.Pause();
        host.Step(2);
        Assert.True(kept.IsActive && kept.IsComplete);
        // Taken after two frames of play, because only writes after the destruction count against
        // the tween.
        var writesBefore = writes;

        Runtime.DestroyImmediate(obj);
        Runtime.DestroyImmediate(child);
        owner.SceneObject.Destroy();
        // One and a half seconds, longer than the tweens here, so the sequence can end through its
        // living child.
        host.Step(12);

        Assert.False(t.IsActive);
        Assert.False(owned.IsActive);
        Assert.False(kept.IsActive);   // a finished tween kept alive goes with its object
        Assert.False(paused.IsActive);
        Assert.Equal(writesBefore, writes);
        // The owned tween does raise its kill callback, since its owner died but its own getter
        // and setter are still usable.
        Assert.Equal(["owned kill"], calls); // killed silently: no callbacks for a dead target
        Assert.Equal(1f, z);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_kills_only_that_tween()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(frameTime: Frame);
        float a = 0, b = 0, c = 0;
        var seqDone = false;
        // Throws on the first update, so this tween is gone after one step, while the one below
        // plays its full eight frames.
        var bad = host.Runtime.Tweens.To(() => a, v => a = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("broken update hook"));
        var good = host.Runtime.Tweens.To(() => b, v => b = v, 1f, 1f);
        // The child writes its end value before its completion callback throws, hence c is 1. The
        // sequence needs 0.25 + 0.5 = 0.75 s, six of the eight frames.
        var seq = host.Runtime.Tweens.Sequence()
            .Append(host.Runtime.Tweens.To(() => c, v => c = v, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("broken child hook")))
            .AppendInterval(0.5f).OnComplete(() => seqDone = true);
        host.Step(8);

        Assert.True(log.Contains("broken update hook", LogLevel.Error));
        Assert.True(log.Contains("broken child hook", LogLevel.Error));
        Assert.False(bad.IsActive);
        Assert.Equal(1f, b);
        Assert.False(good.IsActive); // completed normally
        Assert.Equal(1f, c);
        Assert.True(seqDone); // the sequence went on without its failed child
    }

    [Fact]
    public void Shakes_return_to_their_start_and_repeat_with_the_same_seed()
    {
        // Builds a new host with the same seed on every call, so two runs with equal arguments
        // draw the same random numbers.
        Vector3[] Run(bool fadeOut)
        {
            var host = new HeadlessHost(frameTime: 1f / 60f, randomSeed: 7);
            var tr = new SceneObject("button", runtime: host.Runtime).Transform;
            tr.LocalPosition = new Vector3(3, 4, 0);
            var shake = tr.ShakePosition(0.8f, strength: 10f, vibrato: 10, randomness: 90f, fadeOut: fadeOut);
            var samples = new List<Vector3>();
            // Sampling after the step puts the frame in which the shake ends into the list, so the
            // last sample is the resting position. The guard stops the loop if the shake never
            // ends.
            for (var guard = 0; shake.IsActive && guard < 1000; guard++)
            {
                host.Step();
                samples.Add(tr.LocalPosition);
            }
            return samples.ToArray();
        }

        var first = Run(fadeOut: true);
        Assert.Equal(first, Run(fadeOut: true));
        Assert.Equal(new Vector3(3, 4, 0), first[^1]);
        // Some swing must exceed 3 units, or a shake that does nothing would pass; the next check
        // caps the distance at the strength, with a little room for rounding.
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(3, 4, 0)) > 3f);
        Assert.All(first, p => Assert.True(Vector3.Distance(p, new Vector3(3, 4, 0)) <= 10.001f));
        Assert.All(first, p => Assert.Equal(0f, p.Z));
        // Fading out: the last swings are smaller than the first ones.
        float Peak(IEnumerable<Vector3> ps) => ps.Max(p => Vector3.Distance(p, new Vector3(3, 4, 0)));
        // Twelve frames are 0.2 s at either end of the 0.8 s shake.
        Assert.True(Peak(first[^12..]) < Peak(first[..12]));

        // Without the fade the swings do not shrink towards the end, so the return to the start
        // has to be exact by itself.
        var steady = Run(fadeOut: false);
        Assert.Equal(new Vector3(3, 4, 0), steady[^1]);

        // Scale shake with a uniform strength.
        var host2 = new HeadlessHost(frameTime: Frame);
        var button = new SceneObject("b", runtime: host2.Runtime).Transform;
        var s = button.ShakeScale(1.15f, 0.2f, 10, 90f);
        // Lands in the middle of the shake, where the scale must differ from one.
        host2.Step(3);
        Assert.NotEqual(Vector3.One, button.LocalScale);
        host2.StepUntil(() => !s.IsActive);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void A_replayed_shake_plays_as_a_new_one_would_from_where_the_object_now_is()
    {
        // Both variants play a first shake to its end on the same seed, so the second shake begins
        // from the same random state whether it is replayed or newly made.
        List<Vector3> Play(bool keep)
        {
            var host = new HeadlessHost(frameTime: 1f / 60f, randomSeed: 7);
            var tr = new SceneObject("button", runtime: host.Runtime).Transform;
            var shake = tr.ShakePosition(0.5f, strength: 10f).SetAutoKill(!keep);
            // Waits on IsPlaying because a kept shake stays active after its end and IsActive
            // would not turn false.
            host.StepUntil(() => !shake.IsPlaying);
            Assert.Equal(keep, shake.IsActive);
            tr.LocalPosition = new Vector3(20, 0, 0); // moved by a layout between two shakes
            if (keep) shake.Replay();
            else shake = tr.ShakePosition(0.5f, strength: 10f);
            var samples = new List<Vector3>();
            for (var guard = 0; shake.IsPlaying && guard < 1000; guard++)
            {
                host.Step();
                samples.Add(tr.LocalPosition);
            }
            return samples;
        }

        var replayed = Play(keep: true);
        Assert.Equal(Play(keep: false), replayed);
        // The replay reads its start again; resting at the old position would mean that the first
        // start was reused.
        Assert.Equal(new Vector3(20, 0, 0), replayed[^1]);
        Assert.Contains(replayed, p => Vector3.Distance(p, new Vector3(20, 0, 0)) > 3f);
    }

    [Fact]
    public void Transform_shortcuts_reach_their_ends_and_rotations_take_the_short_way()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var parent = new SceneObject("parent", runtime: host.Runtime).Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var t = new SceneObject("child", runtime: host.Runtime).Transform;
        // The child keeps its local zero under a parent at x = 100, so world x 110 means local x
        // 10.
        t.SetParent(parent, worldPositionStays: false);

        t.TweenMoveX(110f, 1f);                            // world x
        t.TweenLocalMoveY(-5f, 1f);
        t.TweenScale(new Vector3(2, 3, 1), 1f);
        t.TweenLocalRotateZ(-4f, 0.5f).SetEase(Ease.Linear);
        // A quarter second is half of the rotation: -2 degrees, read back as 358.
        host.Step(2);
        Assert.Equal(358f, t.LocalEulerAngles.Z, 3);      // straight towards -4, not the long way round
        // Completes one second, enough for the half-second rotation and the three longer tweens.
        host.Step(6);
        Assert.Equal(356f, t.LocalEulerAngles.Z, 3);
        Assert.Equal(110f, t.Position.X, 4);
        Assert.Equal(new Vector3(10, -5, 0), t.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 1), t.LocalScale);

        var swing = t.TweenLocalRotateZ(4f, 1f).SetEase(Ease.Linear);
        host.Step(4);
        Assert.Equal(0f, t.LocalEulerAngles.Z, 3);        // half way from -4 to 4 is 0, not 180
        host.Step(4);
        Assert.Equal(4f, t.LocalEulerAngles.Z, 3);
        Assert.False(swing.IsActive);

        // Exact mode takes 364 as written instead of reducing it to 4, so from 4 the half-way
        // point is 4 + 180 = 184.
        t.TweenLocalRotateZ(364f, 1f, RotateMode.Exact).SetEase(Ease.Linear);
        host.Step(4);
        Assert.Equal(184f, t.LocalEulerAngles.Z, 3);      // exact mode: a whole turn on the way
        host.Step(4);

        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The parent has no rotation, so the world angle is also the local one; eight frames are
        // twice what the tween needs.
        t.TweenRotateQuaternion(q, 0.5f);
        host.Step(8);
        Assert.Equal(90f, t.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Runs as a timed sequence that yields the tween's wait object and logs the frame on which it
    /// is resumed.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator WaitFor(Tween tween, string name)
        {
            yield return tween.WaitForCompletion();
            Log.Add($"{name} done at frame {Time.FrameCount}");
        }
    }

    [Fact]
    public void A_timed_sequence_waits_for_a_tween_or_a_sequence_to_complete()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var waiter = new SceneObject("w", runtime: host.Runtime).AddComponent<Waiter>();
        float x = 0;
        var tween = host.Runtime.Tweens.To(() => x, v => x = v, 1f, 0.5f);
        var seq = host.Runtime.Tweens.Sequence().AppendInterval(0.25f).Append(host.Runtime.Tweens.To(() => x, v => x = v, 2f, 0.5f));
        // Never completes by itself, so its wait can only end through the kill below.
        var endless = host.Runtime.Tweens.To(() => x, v => { }, 1f, 0.5f).SetLoops(-1);
        waiter.StartSequence(waiter.WaitFor(tween, "tween"));
        waiter.StartSequence(waiter.WaitFor(seq, "sequence"));
        waiter.StartSequence(waiter.WaitFor(endless, "killed"));

        host.Step(4); // the tween completes at the tween step of frame 4
        Assert.Empty(waiter.Log);
        host.Step(); // timed sequences run before tweens: the wait ends on frame 5
        Assert.Equal(["tween done at frame 5"], waiter.Log);
        // Killing ends a wait too, seen on the next frame, 6. The sequence lasts 0.25 + 0.5 = 0.75
        // s, completes on frame 6 and resumes its waiter on frame 7.
        endless.Kill();
        host.Step(2);
        Assert.Equal(["tween done at frame 5", "killed done at frame 6", "sequence done at frame 7"], waiter.Log);
    }

    [Fact]
    public void Tick_does_not_allocate()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var tweens = host.Runtime.Tweens;
        var tr = new SceneObject("t", runtime: host.Runtime).Transform;
        float f = 0;
        var c = Color.White;
        // Everything here loops without end, so no tween finishes or is removed while allocation
        // is measured; the mix covers floats, colours, transforms, a shake and a sequence with a
        // callback.
        for (var i = 0; i < 20; i++)
        {
            tweens.To(() => f, v => f = v, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
            tweens.To(() => c, v => c = v, Color.Clear, 0.7f).SetLoops(-1);
        }
        tr.TweenLocalMove(Vector3.One, 0.4f).SetLoops(-1, LoopType.Incremental);
        tr.TweenLocalRotateZ(90f, 0.4f).SetLoops(-1, LoopType.Yoyo);
        tweens.Shake(() => Vector3.Zero, _ => { }, 0.5f, Vector3.One).SetLoops(-1);
        tweens.Sequence()
            .Append(tweens.To(() => f, v => f = v, 0f, 0.2f))
            .AppendCallback(() => f += 0)
            .Join(tweens.To(() => f, v => f = v, 1f, 0.2f))
            .SetLoops(-1, LoopType.Yoyo);

        // Advances the clock and ticks the tweens directly instead of stepping the host, so the
        // rest of a frame is left out of the count.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Runtime.Clock.Advance(Frame);
                tweens.Tick();
            }
        }
        // Warm-up: allocations that happen only once, on first use, must be over before the
        // counter is read.
        Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
