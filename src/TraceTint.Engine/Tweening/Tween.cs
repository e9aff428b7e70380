namespace TraceTint.Engine;

/// <summary>
/// An animation run by the engine's <see cref="TweenManager"/>: a value tween (<see cref="Tweener{T}"/>),
/// a shake, or a <see cref="TweenSequence"/> of them.
///
/// Lifecycle: created (by <c>runtime.Tweens</c> or a shortcut) → first advanced at the tween step of the
/// <b>next</b> frame → waits out its delay (applied once, not per loop) → starts (captures its start
/// value, raises OnStart) → plays its loops (OnUpdate after every applied value, OnStepComplete at the end
/// of each loop) → completes (OnComplete) → is killed (OnKill), unless auto-kill is off, in which case it
/// stays alive at its end until it is restarted or killed. A killed tween never plays again.
///
/// Settings are chained through the extension methods of <see cref="TweenSettings"/>. A tween added to a
/// sequence belongs to it: the sequence moves it on its own timeline and it is not run on its own.
/// </summary>
public abstract class Tween
{
    private const int MaxLoopCallbacksPerAdvance = 64;

    internal readonly TweenManager Manager;
    internal TweenSequence? Parent;
    internal bool Alive = true;
    internal bool Paused;
    internal bool Started;
    internal bool Completed;
    internal bool Locked;
    internal long HoldFrame;
    /// <summary>Raised by every kill, restart and completion so an advance in progress knows to stop.</summary>
    internal int Generation;
    /// <summary>Position on the tween's own timeline: delay, then every loop.</summary>
    internal double Time;
    internal int Loop;
    internal double Pos;

    internal float DelaySeconds;
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind = LoopType.Restart;
    internal bool AutoKill = true;
    internal bool Unscaled;
    /// <summary>Most frames per second this tween needs drawn; 0: the display's rate.</summary>
    internal int RedrawRate;
    internal Ease EaseKind;
    internal Func<float, float>? CustomEase;
    internal float Overshoot = Easing.DefaultOvershoot;

    internal Action? StartAction, UpdateAction, StepCompleteAction, CompleteAction, KillAction;

    private protected Tween(TweenManager manager, float duration, Ease ease)
    {
        Manager = manager;
        DurationSeconds = duration;
        EaseKind = ease;
    }

    /// <summary>False once killed (by hand, by completing with auto-kill on, by its owner, target or a fault).</summary>
    public bool IsActive => Alive;

    /// <summary>Alive, not paused and not yet at its end (also true while it waits out its delay).</summary>
    public bool IsPlaying => Alive && !Paused && !Completed;

    /// <summary>Reached its end; stays true on a tween kept alive with auto-kill off until it restarts.</summary>
    public bool IsComplete => Completed;

    /// <summary>Seconds played past the delay, across loops.</summary>
    public float Elapsed => (float)System.Math.Max(0.0, Time - DelaySeconds);

    /// <summary>Seconds of one loop (for a sequence: of its whole timeline).</summary>
    public float Duration => DurationSeconds;

    public float Delay => DelaySeconds;

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops => LoopCount;

    public LoopType LoopType => LoopKind;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Completed ? EffectiveLoops : Loop;

    public object? Target { get; internal set; }
    public Component? Owner { get; internal set; }

    /// <summary>True when this tween belongs to a sequence and is moved by it.</summary>
    public bool IsNested => Parent is not null;

    /// <summary>A wait for timed sequences: over when this tween completes or is killed (never for endless loops).</summary>
    public WaitInstruction WaitForCompletion() => new CompletionWait(this);

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (end value applied,
    /// OnComplete raised). OnKill is raised either way. Killing a tween inside a sequence takes it out
    /// of the sequence's playback; the rest of the sequence goes on.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!Alive) return;
        if (complete && Parent is null)
        {
            if (TargetIsDead) { KillSilently(); return; }
            RunGuarded(this, static t => t.CompleteCore());
        }
        if (Alive) KillCore(raise: true);
    }

    /// <summary>
    /// Jumps to the end: end value applied, OnStepComplete and OnComplete raised, then killed unless auto-kill
    /// is off. A tween still in its delay starts first; an endless loop ends with its current loop.
    /// </summary>
    public void Complete()
    {
        if (!Alive || Completed) return;
        if (Parent is not null) { Log.Warning($"{Describe()}: a tween inside a sequence cannot be completed on its own"); return; }
        if (TargetIsDead) { KillSilently(); return; }
        RunGuarded(this, static t => t.CompleteCore());
    }

    /// <summary>
    /// Rewinds to the start (start value applied at once) and plays again, first advanced at the next
    /// frame's tween step. Captured start values are kept. A killed tween cannot restart.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Alive) { Log.Warning($"{Describe()}: a killed tween cannot restart"); return; }
        if (Parent is not null) { Log.Warning($"{Describe()}: a tween inside a sequence cannot restart on its own"); return; }
        if (TargetIsDead) { KillSilently(); return; }
        Generation++;
        RunGuarded(this, static t => t.Rewind());
        if (!Alive) return;
        if (!includeDelay) Time = DelaySeconds;
        // With no delay to wait out, show the state at time 0 now (a sequence's zero-time steps), so no
        // frame is drawn with stale values before the next tween step.
        if (Time >= DelaySeconds) RunGuarded(this, static t => t.PrimeStart());
        if (!Alive) return;
        Paused = false;
        HoldFrame = Manager.FrameCount;
    }

    /// <summary>
    /// Plays again as if just made: like <see cref="Restart"/>, but nothing is applied now, the start
    /// value is read afresh when it starts and a shake draws a new path. For a tween kept with
    /// auto-kill off and played again and again, so that it is made only once.
    /// </summary>
    public void Replay()
    {
        if (!Alive) { Log.Warning($"{Describe()}: a killed tween cannot replay"); return; }
        if (Parent is not null) { Log.Warning($"{Describe()}: a tween inside a sequence cannot replay on its own"); return; }
        Started = false;
        OnReplay();
        Restart();
    }

    /// <summary>Stops advancing where it stands until <see cref="Play"/>.</summary>
    public void Pause() => Paused = true;

    /// <summary>Resumes a paused tween (a tween at its end needs <see cref="Restart"/>).</summary>
    public void Play() => Paused = false;

    public override string ToString() => Describe();

    // ---- playback ----------------------------------------------------------------------

    internal int EffectiveLoops => DurationSeconds <= 0f ? 1 : LoopCount;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal double TotalDuration =>
        EffectiveLoops < 0 ? double.PositiveInfinity : DelaySeconds + (double)DurationSeconds * EffectiveLoops;

    internal bool TargetIsDead => IsDeadTarget(Target);

    internal static bool IsDeadTarget(object? target) => target switch
    {
        null => false,
        Transform t => t.SceneObject is null || t.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed || c.SceneObject is null || c.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Moves to <paramref name="time"/> on the tween's own timeline (delay included), applying the value and raising callbacks.</summary>
    internal void GotoTime(double time)
    {
        if (!Locked) Lock();
        var gen = Generation;
        var total = TotalDuration;
        if (time > total) time = total;
        if (!(time > 0)) time = 0;
        Time = time;

        if (time < DelaySeconds)
        {
            // Still waiting; sent back into the delay by a parent or a rewind, it shows its start.
            if (Started && (Loop != 0 || Pos != 0)) { Loop = 0; Pos = 0; Render(0, 0); }
            Completed = false;
            return;
        }

        if (!Started)
        {
            Started = true;
            Loop = 0;
            Pos = 0;
            CaptureStart();
            if (gen != Generation) return;
            StartAction?.Invoke();
            if (gen != Generation) return;
        }

        var d = (double)DurationSeconds;
        var loops = EffectiveLoops;
        var play = time - DelaySeconds;
        int loop;
        double pos;
        if (d <= 0) { loop = 0; pos = 0; }
        else if (loops > 0 && play >= d * loops) { loop = loops - 1; pos = d; }
        else
        {
            var whole = System.Math.Floor(play / d);
            loop = whole >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)whole;
            pos = System.Math.Clamp(play - whole * d, 0, d);
        }

        if (loop > Loop)
        {
            // A long frame may cross several loops; only the last few raise their callbacks.
            if (loop - Loop > MaxLoopCallbacksPerAdvance) { Loop = loop - MaxLoopCallbacksPerAdvance; OnLoopWrap(); }
            while (Loop < loop)
            {
                if (RendersEveryLoop) Render(Loop, d);
                if (gen != Generation) return;
                StepCompleteAction?.Invoke();
                if (gen != Generation) return;
                Loop++;
                OnLoopWrap();
            }
        }
        else if (loop < Loop)
        {
            Loop = loop;
            OnLoopWrap();
        }

        Loop = loop;
        Pos = pos;
        Render(loop, pos);
        if (gen != Generation) return;
        UpdateAction?.Invoke();
        if (gen != Generation) return;

        if (loops > 0 && time >= total)
        {
            if (Completed) return;
            Completed = true;
            StepCompleteAction?.Invoke();
            if (gen != Generation) return;
            CompleteAction?.Invoke();
            if (gen != Generation) return;
            if (Parent is null && AutoKill) KillCore(raise: true);
        }
        else Completed = false;
    }

    /// <summary>Back to time 0: the start value is shown again if the tween had started; start values are kept.</summary>
    internal void Rewind()
    {
        Time = 0;
        Loop = 0;
        Pos = 0;
        Completed = false;
        RewindValues();
    }

    private void CompleteCore()
    {
        if (Completed) return;
        Generation++;
        if (LoopCount < 0) LoopCount = System.Math.Max(1, Loop + 1); // an endless loop ends with the loop it is in
        GotoTime(TotalDuration);
    }

    internal void KillCore(bool raise)
    {
        if (!Alive) return;
        Alive = false;
        Generation++;
        Manager.MarkDirty();
        OnKilled();
        if (!raise || KillAction is null) return;
        try { KillAction(); }
        catch (Exception e) { Log.Exception(e, $"{Describe()} OnKill"); }
    }

    /// <summary>Killed because its target was destroyed: nothing more is raised or applied.</summary>
    internal void KillSilently() => KillCore(raise: false);

    /// <summary>Runs a step of <paramref name="tween"/>; an exception is logged and kills that tween only.</summary>
    internal static void RunGuarded(Tween tween, Action<Tween> step)
    {
        try { step(tween); }
        catch (Exception e)
        {
            Log.Exception(e, $"{tween.Describe()} failed and was killed");
            tween.KillCore(raise: true);
        }
    }

    internal void Lock()
    {
        if (Locked) return;
        Locked = true;
        OnLock();
    }

    internal float EaseValue(float t) => CustomEase is { } f ? f(t) : Easing.Evaluate(EaseKind, t, Overshoot);

    /// <summary>Called once, before the first advance (a sequence fixes its timeline here).</summary>
    private protected virtual void OnLock() { }

    /// <summary>True when every crossed loop must be played through (sequences raise their callbacks).</summary>
    private protected virtual bool RendersEveryLoop => false;

    /// <summary>Reads the start value when the tween starts, after its delay.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Applies the state at <paramref name="pos"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, double pos);

    /// <summary>A new loop begins (or playback jumped back across loops).</summary>
    private protected virtual void OnLoopWrap() { }

    /// <summary>Shows the state at time 0, if the tween had started.</summary>
    private protected abstract void RewindValues();

    private protected virtual void OnKilled() { }

    /// <summary>Before a <see cref="Replay"/> starts over (a shake draws its new path here).</summary>
    private protected virtual void OnReplay() { }

    /// <summary>After a restart: applies what stands at time 0 without raising timeline callbacks.</summary>
    internal virtual void PrimeStart() { }

    private protected virtual string Kind => "tween";

    internal string Describe() => Target switch
    {
        null => Kind,
        Transform t => $"{Kind} of '{t.SceneObject?.Name}'",
        Component c => $"{Kind} of {c}",
        SceneObject o => $"{Kind} of '{o.Name}'",
        var o => $"{Kind} of {o}",
    };

    private sealed class CompletionWait(Tween tween) : WaitInstruction
    {
        protected internal override bool KeepWaiting(FrameClock clock) => tween.Alive && !tween.Completed;
    }
}
