/*
 * Checks how a sequence places tweens, gaps and callbacks on one timeline and plays it, looped,
 * nested, replayed, backward or misused. A test builds tweens whose setters write local variables,
 * hands them to a sequence, steps a headless host by whole frames and compares the variables and a
 * log of callbacks. Children have to be handed over before they or the sequence start to run,
 * since a late one is refused and stays on its own.
 */
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so dividing the times below by it gives whole
    /// frame counts.
    /// </summary>
    private const float Frame = 0.125f;

    [Fact]
    public void Timeline_with_append_join_insert_intervals_and_callbacks()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var tw = host.Runtime.Tweens;
        var p = Vector3.Zero;
        var log = new List<string>();
        // The closures share p, so three tweens can write separate components of one vector; the
        // completion log then shows the order in which they end.
        Tweener<float> Axis(int axis, float end, float duration, string name) =>
            tw.To(() => p[axis], v => p[axis] = v, end, duration).SetEase(Ease.Linear).OnComplete(() => log.Add(name));

        // Before the prepend, A runs 0 to 1, B 0 to 0.5, D 0.25 to 0.75 and C 1.5 to 2.5, with
        // callbacks at 0.5 and 1.5. The prepended half second shifts them all, which makes the
        // duration 3.
        var seq = tw.Sequence()
            .Append(Axis(0, 4f, 1f, "A"))                    // x: 0 → 4
            .Join(Axis(1, 2f, 0.5f, "B"))                    // y, with A
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb at end"))
            .Append(Axis(0, 10f, 1f, "C"))                   // x again: starts from where A left it
            .Insert(0.25f, Axis(2, 1f, 0.5f, "D"))           // z
            .InsertCallback(0.5f, () => log.Add("cb at 0.5"))
            .PrependInterval(0.5f)                           // everything half a second later
            .OnComplete(() => log.Add("done"));
        Assert.Equal(3f, seq.Duration);
        Assert.Equal(1, tw.Count); // the tweens belong to the sequence, not run on their own

        // Takes an absolute time and steps only the frames still missing, so calls have to go
        // forward in time.
        void At(float seconds) => host.Step((int)(seconds / Frame) - (int)host.Frame);

        At(0.25f);
        Assert.Equal(Vector3.Zero, p);
        Assert.Empty(log);

        // Timeline time 0.5 without the prepended gap: A is half way to 4, B has just ended at 2,
        // and D is 0.25 s into its 0.5 s.
        At(1.0f);
        Assert.Equal(new Vector3(2f, 2f, 0.5f), p);
        Assert.Equal(["B", "cb at 0.5"], log);

        // D is logged before A because it ends at 0.75 and A at 1, although D was added later.
        At(1.75f);
        Assert.Equal(new Vector3(4f, 2f, 1f), p);
        Assert.Equal(["B", "cb at 0.5", "D", "A"], log);

        // C is half way from 4 to 10, which is 7; a start value read when C was built, 0, would
        // give 5.
        At(2.5f);
        Assert.Equal(7f, p.X, 5);
        Assert.Equal(["B", "cb at 0.5", "D", "A", "cb at end"], log);

        At(3.0f);
        Assert.Equal(new Vector3(10f, 2f, 1f), p);
        Assert.Equal(["B", "cb at 0.5", "D", "A", "cb at end", "C", "done"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_looping_sequence_inside_an_endless_delayed_one_delay_applied_once()
    {
        // A badge flicker: three dips of the alpha, repeated without end after a one-off delay.
        var host = new HeadlessHost(frameTime: Frame);
        var tw = host.Runtime.Tweens;
        var alpha = 1f;
        // One dip lasts 0.5 s and three take 1.5 s, so after the one-second delay the outer loops
        // end at 2.5 and 4.0. At 2.75 the alpha is already down again, which it could not be if
        // the delay were repeated.
        var dip = tw.Sequence()
            .Append(tw.To(() => alpha, v => alpha = v, 0.1f, 0.25f).SetEase(Ease.Linear))
            .Append(tw.To(() => alpha, v => alpha = v, 1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(3);
        var loops = 0;
        var flicker = tw.Sequence().Append(dip).SetLoops(-1).SetDelay(1f).OnStepComplete(() => loops++);

        var expected = new (float Time, float Alpha)[]
        {
            (0.75f, 1f), (1.125f, 0.55f), (1.25f, 0.1f), (1.5f, 1f), (2.25f, 0.1f),
            (2.5f, 1f), (2.75f, 0.1f), (3.875f, 0.55f), (4.0f, 1f), (4.25f, 0.1f),
        };
        // The times must ascend, because the step count is the distance from the current frame.
        foreach (var (time, a) in expected)
        {
            host.Step((int)(time / Frame) - (int)host.Frame);
            Assert.Equal(a, alpha, 5);
        }
        Assert.Equal(2, loops);
        Assert.True(flicker.IsPlaying);
        // Killing the outer sequence ends the nested one too, and alpha stays at the 0.1 it had
        // reached.
        flicker.Kill();
        Assert.False(dip.IsActive);
        host.Step(4);
        Assert.Equal(0.1f, alpha, 5);
    }

    [Fact]
    public void Sequence_kept_alive_replays_from_its_beginning_with_its_delays()
    {
        // A panel that rises, settles, waits and leaves; built once and replayed by every showing.
        var host = new HeadlessHost(frameTime: Frame);
        var tw = host.Runtime.Tweens;
        var y = 0f;
        var completes = 0;
        // The zero-length first child only places y. The rest takes 0.25 + 0.25 + 0.5 + 0.25 =
        // 1.25 s, ten frames, and without SetAutoKill(false) the finished sequence could not be
        // restarted.
        var panel = tw.Sequence()
            .Append(tw.To(() => y, v => y = v, -100f, 0f))
            .Append(tw.To(() => y, v => y = v, 50f, 0.25f).SetEase(Ease.InCubic))
            .Append(tw.To(() => y, v => y = v, 0f, 0.25f).SetEase(Ease.OutCubic))
            .Append(tw.To(() => y, v => y = v, 200f, 0.25f).SetDelay(0.5f))
            .SetAutoKill(false)
            .OnComplete(() => completes++);
        host.Step();
        Assert.Equal(-100f + 150f * 0.125f, y, 4); // placed at -100, then a first in-cubic step
        host.Step(9);
        Assert.Equal(200f, y);
        Assert.Equal(1, completes);
        Assert.True(panel.IsActive);
        Assert.False(panel.IsPlaying);

        y = 999f; // moved elsewhere meanwhile
        // Restart writes the first placement before any step, so the 999 is gone at once.
        panel.Restart();
        Assert.Equal(-100f, y);
        host.Step(2);
        Assert.Equal(50f, y);
        host.Step(4);
        Assert.Equal(0f, y); // resting in the delay before the exit
        host.Step(4);
        Assert.Equal(200f, y);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Back_and_forth_sequence_plays_its_timeline_backward()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var tw = host.Runtime.Tweens;
        float a = 0, b = 0;
        var calls = 0;
        tw.Sequence()
            .Append(tw.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(tw.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // Eight frames play the one-second timeline forward. The next two take b back to half,
        // four more bring b to 0 and a to half, and the last two finish a.
        host.Step(8);
        Assert.Equal((1f, 1f), (a, b));
        host.Step(2);
        Assert.Equal((1f, 0.5f), (a, b));
        host.Step(4);
        Assert.Equal((0.5f, 0f), (a, b));
        host.Step(2);
        Assert.Equal((0f, 0f), (a, b));
        Assert.Equal(1, calls); // callbacks stay silent backward
    }

    [Fact]
    public void Misuse_is_logged_and_no_tween_is_left_never_running()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(frameTime: Frame);
        var tw = host.Runtime.Tweens;
        float x = 0, y = 0;
        // One step starts this tween on its own, which is what makes the Append below fail.
        var running = tw.To(() => x, v => x = v, 1f, 0.5f);
        host.Step();
        var seq = tw.Sequence().Append(running);         // already running on its own: refused
        Assert.False(running.IsNested);
        host.Step();
        var late = tw.To(() => y, v => y = v, 1f, 0.5f);
        seq.Append(late);                                  // the sequence has started: refused
        Assert.False(late.IsNested);
        // The setter drops its value, so this tween cannot disturb y, which late is animating.
        var endless = tw.To(() => y, v => { }, 1f, 0.5f).SetLoops(-1);
        tw.Sequence().Append(endless);                     // an endless child plays once
        // One second, twice the length of a tween here, so whatever still runs has time to finish.
        host.Step(8);

        Assert.True(log.Contains("has already started on its own", LogLevel.Error));
        Assert.True(log.Contains("the sequence has already started", LogLevel.Error));
        Assert.True(log.Contains("loops without end", LogLevel.Error));
        Assert.Equal(1f, x);
        Assert.Equal(1f, y); // refused tweens still run on their own
        Assert.True(endless.IsComplete);
    }
}
