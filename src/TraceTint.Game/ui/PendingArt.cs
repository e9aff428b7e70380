namespace TraceTint.Game;

/// <summary>
/// Art that a screen has asked for and that a worker is still rasterising: each request counts
/// from the moment it is queued until its sprite is handed over on the main thread. Review
/// screenshots wait until there is none.
/// </summary>
public static class PendingArt
{
    private static int s_count;

    /// <summary>Requests queued and not yet handed over.</summary>
    public static int Count => Volatile.Read(ref s_count);

    internal static void Begin() => Interlocked.Increment(ref s_count);

    internal static void End() => Interlocked.Decrement(ref s_count);
}
