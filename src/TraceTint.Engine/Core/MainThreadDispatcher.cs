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
        Posted?.Invoke();
    }

    /// <summary>Called on the posting thread after each <see cref="Post"/>: a host sleeping between frames wakes up for it.</summary>
    public Action? Posted { get; set; }

    public int Pending => _queue.Count;

    private int _background;

    /// <summary>
    /// Results of work started on other threads (through <see cref="BeginBackground"/>) that have not
    /// run on the main thread yet: while it is above zero a resting screen can still change.
    /// </summary>
    public int BackgroundPending => Volatile.Read(ref _background);

    /// <summary>Says that work starting now on another thread will hand its result over with <see cref="PostBackgroundResult"/>, exactly once.</summary>
    public void BeginBackground() => Interlocked.Increment(ref _background);

    /// <summary>Queues the result of work announced with <see cref="BeginBackground"/>; it counts as done once it has run.</summary>
    public void PostBackgroundResult(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(() =>
        {
            try { action(); }
            finally { Interlocked.Decrement(ref _background); }
        });
    }

    /// <summary>Runs the callbacks queued so far (work queued meanwhile waits for the next frame); returns how many there were.</summary>
    internal int Drain(Action<string, object?>? afterEach = null)
    {
        var count = _queue.Count;
        var ran = count;
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback failed"); }
            afterEach?.Invoke("main-thread callback", action);
        }
        return ran;
    }
}
