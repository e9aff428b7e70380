using System.Collections;

namespace TraceTint.Engine;

/// <summary>Something a timed sequence waits on; checked once per frame at the sequence step.</summary>
public abstract class WaitInstruction
{
    /// <summary>Called when the sequence yields this instruction.</summary>
    protected internal virtual void Begin(FrameClock clock) { }

    /// <summary>True while the sequence must keep waiting.</summary>
    protected internal abstract bool KeepWaiting(FrameClock clock);

    /// <summary>Real seconds until the wait ends on its own; infinity for a wait on a condition (checked every frame that runs).</summary>
    protected internal virtual double SecondsLeft(FrameClock clock) => double.PositiveInfinity;
}

/// <summary>The waits a timed sequence can yield.</summary>
public static class Wait
{
    /// <summary>Waits <paramref name="seconds"/> of game time (frozen while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Waits until <paramref name="condition"/> is true; first checked on the next frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, whileTrue: false);

    /// <summary>Waits while <paramref name="condition"/> is true; first checked on the next frame.</summary>
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, whileTrue: true);


    private sealed class ConditionWait(Func<bool> condition, bool whileTrue) : WaitInstruction
    {
        protected internal override bool KeepWaiting(FrameClock clock) => condition() == whileTrue;
    }
}

/// <summary>
/// A wait of <see cref="Seconds"/> of game time (or real time), counted from each yield: one
/// sequence may keep it and yield it again for each of its pauses, setting the length first,
/// so that its pauses allocate nothing.
/// </summary>
public sealed class SecondsWait(float seconds, bool real = false) : WaitInstruction
{
    private double _end;

    /// <summary>Length of the wait, read when it is yielded.</summary>
    public float Seconds { get; set; } = seconds;

    protected internal override void Begin(FrameClock clock) =>
        _end = (real ? clock.RealtimeAsDouble : clock.TimeAsDouble) + Seconds;
    protected internal override bool KeepWaiting(FrameClock clock) =>
        (real ? clock.RealtimeAsDouble : clock.TimeAsDouble) < _end - 1e-9;
    protected internal override double SecondsLeft(FrameClock clock) =>
        real ? _end - clock.RealtimeAsDouble : clock.GameToRealSeconds(_end - clock.TimeAsDouble);
}

/// <summary>A running timed sequence; <see cref="Stop"/> ends it.</summary>
public sealed class SequenceHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitInstruction? Waiting;
    internal SequenceHandle? WaitingFor;
    internal long LastStepFrame = -1;
    private readonly SequenceRunner? _runner;

    internal SequenceHandle(Component owner, SequenceRunner? runner, bool quiet = false)
    {
        Owner = owner;
        _runner = runner;
        Quiet = quiet;
    }

    public Component Owner { get; }

    /// <summary>Its steps change nothing that shows, so they do not count towards <see cref="Runtime.FrameMoved"/>.</summary>
    public bool Quiet { get; }
    public bool IsRunning { get; private set; }

    internal void MarkRunning() => IsRunning = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Waiting = null;
        WaitingFor = null;
        _runner?.Forget(this);
    }

    /// <summary>A wait that ends when this sequence ends.</summary>
    public WaitInstruction WaitForCompletion() => Wait.Until(() => !IsRunning);
}

/// <summary>Steps every running sequence once per frame, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly List<SequenceHandle> _running = new();
    private readonly FrameClock _clock;

    internal SequenceRunner(FrameClock clock) => _clock = clock;

    public int Count => _running.Count;

    /// <summary>Sequence steps resumed since the count was last taken (a step that resumed may have changed what shows).</summary>
    internal int Resumed;

    /// <summary>Real seconds until the first wait on time ends (infinity when none waits on time).</summary>
    internal double SecondsToNextWait()
    {
        var next = double.PositiveInfinity;
        foreach (var h in _running)
            if (h.IsRunning && h.Waiting is { } w) next = System.Math.Min(next, w.SecondsLeft(_clock));
        return next;
    }

    internal SequenceHandle Start(Component owner, IEnumerator routine, bool quiet = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new SequenceHandle(owner, this, quiet);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"sequence not started: '{owner.Name}' is inactive or destroyed");
            return handle;
        }
        handle.MarkRunning();
        handle.Stack.Push(routine);
        _running.Add(handle);
        // The first step runs at once, as if it were part of the caller.
        Step(handle);
        handle.LastStepFrame = _clock.FrameCount;
        return handle;
    }

    internal void StopAll(Component owner)
    {
        using var running = new Snapshot<SequenceHandle>(_running);
        foreach (var h in running.Items)
            if (h.Owner == owner) h.Stop();
    }

    internal void Forget(SequenceHandle h) => _running.Remove(h);

    private readonly List<SequenceHandle> _tickBuffer = new();

    /// <summary>Called after each sequence's step with it, when set (the engine's allocation report).</summary>
    internal Action<string, object?>? AfterStep;

    internal void Tick()
    {
        // A snapshot, so sequences started or stopped during the step do not upset the walk.
        _tickBuffer.Clear();
        _tickBuffer.AddRange(_running);
        foreach (var h in _tickBuffer)
        {
            if (!h.IsRunning || h.LastStepFrame == _clock.FrameCount) continue;
            h.LastStepFrame = _clock.FrameCount;
            Step(h);
            AfterStep?.Invoke("sequence", h.Stack.Count > 0 ? h.Stack.Peek() : h.Owner);
        }
        _tickBuffer.Clear();
    }

    private void Step(SequenceHandle h)
    {
        while (h.IsRunning)
        {
            if (h.Waiting is { } w)
            {
                bool keep;
                try { keep = w.KeepWaiting(_clock); }
                catch (Exception e) { Fail(h, e); return; }
                if (keep) return;
                h.Waiting = null;
            }
            if (h.WaitingFor is { IsRunning: true }) return;
            h.WaitingFor = null;

            var top = h.Stack.Peek();
            if (!h.Quiet) Resumed++;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(h, e); return; }
            if (!h.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                h.Stack.Pop();
                if (h.Stack.Count == 0) { h.Stop(); return; }
                continue; // the enclosing sequence goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitInstruction wait:
                    wait.Begin(_clock);
                    h.Waiting = wait;
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case SequenceHandle other:
                    if (other.IsRunning) { h.WaitingFor = other; return; }
                    continue;
                default:
                    return;
            }
        }
    }

    private static void Fail(SequenceHandle h, Exception e)
    {
        Log.Exception(e, $"sequence of {h.Owner} failed");
        h.Stop();
    }
}
