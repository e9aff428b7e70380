namespace TraceTint.Engine;

/// <summary>
/// Calls scheduled by name on a component, due on game time. They run at their own step of the
/// frame, in order of due time, and are cancelled when their component is destroyed.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Rate;
        public bool Cancelled;
        public long Order;
    }

    private readonly List<Entry> _entries = new();
    private readonly FrameClock _clock;
    private long _order;

    internal DelayedCalls(FrameClock clock) => _clock = clock;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string name, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = _clock.TimeAsDouble + System.Math.Max(0, delay), Rate = rate, Order = _order++ });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsScheduled(Component owner, string? name) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && (name is null || e.Name == name));

    private readonly List<Entry> _due = new();
    private static readonly Comparison<Entry> ByDue = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    /// <summary>Calls run since the count was last taken.</summary>
    internal int Ran;

    /// <summary>Real seconds until the next call is due (infinity when none is scheduled).</summary>
    internal double SecondsToNextCall()
    {
        var next = double.PositiveInfinity;
        foreach (var e in _entries)
            if (!e.Cancelled) next = System.Math.Min(next, e.Due - _clock.TimeAsDouble);
        return _clock.GameToRealSeconds(next);
    }

    internal void Tick()
    {
        if (_entries.Count == 0) return;
        var now = _clock.TimeAsDouble;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(ByDue); // calls due together run in the order they were scheduled
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Rate > 0) e.Due += e.Rate;
            else e.Cancelled = true;
            Ran++;
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"delayed call '{e.Name}' of {e.Owner}"); }
        }
        _due.Clear();
        _entries.RemoveAll(IsCancelled);
    }

    private static readonly Predicate<Entry> IsCancelled = e => e.Cancelled;
}
