using System.Collections.Concurrent;

namespace TraceTint.Engine;

/// <summary>
/// Hands work from other threads (network replies, service callbacks) to the main thread,
/// where it runs at the start of the next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="action"/> to run on the main thread; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    /// <summary>Runs the callbacks queued so far; returns how many there were.</summary>
    internal int Drain()
    {
        var count = _queue.Count;
        var ran = count;
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback failed"); }
        }
        return ran;
    }
}
