namespace TraceTint.Engine;

/// <summary>Runs every live tween once per frame (placeholder until the tween library lands).</summary>
public sealed class TweenManager
{
    private readonly FrameClock _clock;

    internal TweenManager(FrameClock clock) => _clock = clock;

    internal void Tick() { _ = _clock; }

    internal void KillOwnedBy(Component owner) { _ = owner; }
}
