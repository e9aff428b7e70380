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
    }

    private readonly List<Entry> _entries = new();
    private readonly FrameClock _clock;

    internal DelayedCalls(FrameClock clock) => _clock = clock;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string name, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = _clock.TimeAsDouble + System.Math.Max(0, delay), Rate = rate });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsScheduled(Component owner, string? name) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && (name is null || e.Name == name));

    internal void Tick()
    {
        if (_entries.Count == 0) return;
        var now = _clock.TimeAsDouble;
        var due = _entries.Where(e => !e.Cancelled && e.Due <= now + 1e-9).OrderBy(e => e.Due).ToList();
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Rate > 0) e.Due += e.Rate;
            else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"delayed call '{e.Name}' of {e.Owner}"); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
