namespace TraceTint.Engine;

/// <summary>
/// A timeline of tweens, callbacks and intervals with absolute timing, made by <c>runtime.Tweens.Sequence()</c>.
/// Build it right away, in the call that creates it: once it is first advanced (at the next frame's tween
/// step) its timeline is fixed and further additions are refused with a logged error.
///
/// A tween added here belongs to the sequence: it is not run on its own, its own delay and loops are part
/// of its span on the timeline, and its game-time/real-time setting is the sequence's. Each tween reads its
/// start value when the playhead first reaches it. Callbacks fire when the playhead passes their time going
/// forward. When loops restart, every tween is rewound (latest first) to its start value; back-and-forth
/// loops play the timeline backward (callbacks stay silent backward). Incremental loops restart.
/// A sequence's easing (linear unless set) bends its whole timeline. Killing a sequence kills its tweens
/// too, without raising their own OnKill; a tween inside it whose target is destroyed is dropped silently
/// and the rest plays on.
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Entry
    {
        public double Start;
        public double End;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private double _intervalEnd;
    private double _lastStart;
    /// <summary>Where the playhead stands on the timeline; below 0 before the first position is applied.</summary>
    private double _playhead = -1;

    internal TweenSequence(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    private protected override string Kind => "sequence";

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public TweenSequence Append(Tween tween) => Add(tween, EndOfTimeline(), "Append");

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween added last (so both play together).</summary>
    public TweenSequence Join(Tween tween) => Add(tween, _lastStart, "Join");

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public TweenSequence Insert(float atTime, Tween tween) => Add(tween, CheckTime(atTime, "Insert"), "Insert");

    /// <summary>Adds an empty gap of <paramref name="interval"/> seconds at the end.</summary>
    public TweenSequence AppendInterval(float interval)
    {
        if (!CanEdit("AppendInterval")) return this;
        _intervalEnd = EndOfTimeline() + CheckTime(interval, "AppendInterval");
        DurationSeconds = (float)EndOfTimeline();
        return this;
    }

    /// <summary>Moves everything added so far <paramref name="interval"/> seconds later.</summary>
    public TweenSequence PrependInterval(float interval)
    {
        if (!CanEdit("PrependInterval")) return this;
        var d = CheckTime(interval, "PrependInterval");
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += d;
            e.End += d;
            _entries[i] = e;
        }
        _intervalEnd += d;
        _lastStart += d;
        DurationSeconds = (float)EndOfTimeline();
        return this;
    }

    /// <summary>Adds <paramref name="callback"/> at the end of everything added so far.</summary>
    public TweenSequence AppendCallback(Action callback) => AddCallback(EndOfTimeline(), callback, "AppendCallback");

    /// <summary>Adds <paramref name="callback"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public TweenSequence InsertCallback(float atTime, Action callback) => AddCallback(CheckTime(atTime, "InsertCallback"), callback, "InsertCallback");

    // ---- building ----------------------------------------------------------------------

    private TweenSequence Add(Tween tween, double at, string what)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit(what)) return this;
        string? problem = null;
        if (tween == this) problem = "a sequence cannot contain itself";
        else if (!tween.Alive) problem = $"{tween.Describe()} is already killed";
        else if (tween.Parent is not null) problem = $"{tween.Describe()} already belongs to a sequence";
        else if (tween.Locked || tween.Started) problem = $"{tween.Describe()} has already started on its own";
        else if (tween.Manager != Manager) problem = $"{tween.Describe()} belongs to another engine";
        else
            for (var p = Parent; p is not null; p = p.Parent)
                if (p == tween) { problem = "a sequence cannot contain one of its own parents"; break; }
        if (problem is not null)
        {
            Log.Error($"{nameof(TweenSequence)}.{what}: {problem}; it was not added");
            return this;
        }
        if (tween.LoopCount < 0)
        {
            Log.Error($"{nameof(TweenSequence)}.{what}: {tween.Describe()} loops without end, which a sequence cannot hold; it plays once");
            tween.LoopCount = 1;
        }
        tween.Parent = this;
        Manager.MarkDirty(); // the manager drops it from its own list
        Insert(new Entry { Start = at, End = at + tween.TotalDuration, Tween = tween });
        _lastStart = at;
        DurationSeconds = (float)EndOfTimeline();
        return this;
    }

    private TweenSequence AddCallback(double at, Action callback, string what)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit(what)) return this;
        Insert(new Entry { Start = at, End = at, Callback = callback });
        _intervalEnd = System.Math.Max(_intervalEnd, at);
        DurationSeconds = (float)EndOfTimeline();
        return this;
    }

    /// <summary>Keeps entries ordered by start time; equal times keep the order they were added in.</summary>
    private void Insert(Entry e)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > e.Start) i--;
        _entries.Insert(i, e);
    }

    private bool CanEdit(string what)
    {
        if (Locked || Started)
        {
            Log.Error($"{nameof(TweenSequence)}.{what}: the sequence has already started; nothing was added");
            return false;
        }
        if (!Alive)
        {
            Log.Error($"{nameof(TweenSequence)}.{what}: the sequence is killed; nothing was added");
            return false;
        }
        return true;
    }

    private static double CheckTime(float t, string what)
    {
        if (t >= 0f && float.IsFinite(t)) return t;
        Log.Warning($"{nameof(TweenSequence)}.{what}: time {t} is not valid; 0 is used");
        return 0;
    }

    private double EndOfTimeline()
    {
        var end = _intervalEnd;
        foreach (var e in _entries)
        {
            var entryEnd = e.Tween is { } t ? e.Start + t.TotalDuration : e.Start;
            if (entryEnd > end) end = entryEnd;
        }
        return end;
    }

    // ---- playback ----------------------------------------------------------------------

    private protected override void OnLock()
    {
        // Children may have had their delay or loops changed after they were added: fix the spans now.
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween is not { } t) continue;
            t.Lock();
            e.End = e.Start + t.TotalDuration;
            _entries[i] = e;
        }
        DurationSeconds = (float)EndOfTimeline();
    }

    private protected override bool RendersEveryLoop => true;

    private protected override void CaptureStart() { }

    private protected override void Render(int loop, double pos)
    {
        var d = (double)DurationSeconds;
        var reversed = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        double head;
        if (d <= 0) head = 0;
        else if (CustomEase is null && EaseKind == Ease.Linear) head = reversed ? d - pos : pos;
        else
        {
            var n = (float)(pos / d);
            if (reversed) n = 1f - n;
            head = System.Math.Clamp(EaseValue(n) * d, 0, d);
        }
        MovePlayhead(head);
    }

    private protected override void OnLoopWrap()
    {
        if (LoopKind == LoopType.Yoyo) return; // the next loop plays back from where this one ended
        RewindChildren();
    }

    private protected override void RewindValues() => RewindChildren();

    private protected override void OnKilled()
    {
        foreach (var e in _entries)
            e.Tween?.KillSilently();
    }

    internal override void PrimeStart()
    {
        // The playhead stays before 0, so callbacks at time 0 still fire at the next advance.
        foreach (var e in _entries)
        {
            if (e.Start > 0) break;
            if (e.Tween is not { Alive: true } t || t.DelaySeconds > 0) continue;
            if (t.TargetIsDead) { t.KillSilently(); continue; }
            if (t is TweenSequence nested) nested.PrimeStart();
            else GotoChild(t, 0);
        }
    }

    private void RewindChildren()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Tween is { } t) RewindChild(t);
        _playhead = -1;
    }

    private void MovePlayhead(double to)
    {
        var from = _playhead;
        _playhead = to;
        var gen = Generation;
        if (to >= from)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Start > to) break;
                if (e.Tween is { } t)
                {
                    if (e.End <= from) continue; // finished on an earlier advance
                    GotoChild(t, to - e.Start);
                }
                else if (from < e.Start)
                {
                    e.Callback!();
                }
                if (gen != Generation) return;
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Tween is not { } t || e.Start > from || e.End < to) continue;
                if (to < e.Start) RewindChild(t);
                else GotoChild(t, to - e.Start);
                if (gen != Generation) return;
            }
        }
    }

    private static void GotoChild(Tween t, double local)
    {
        if (!t.Alive) return;
        if (t.TargetIsDead) { t.KillSilently(); return; }
        try { t.GotoTime(local); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{t.Describe()} in a sequence failed and was killed");
            t.KillCore(raise: true);
        }
    }

    private static void RewindChild(Tween t)
    {
        if (!t.Alive) return;
        if (t.TargetIsDead) { t.KillSilently(); return; }
        try { t.Rewind(); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{t.Describe()} in a sequence failed and was killed");
            t.KillCore(raise: true);
        }
    }
}
