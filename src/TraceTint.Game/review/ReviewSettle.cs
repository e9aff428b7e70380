using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// When a review scene's screen has been up long enough to have finished opening. The screens open
/// only after the content has loaded on a worker, which on a busy machine takes longer than any
/// fixed number of frames, so a review screenshot waits for this past its frame.
/// </summary>
public static class ReviewSettle
{
    private static double? s_openedAt;
    private static float s_seconds;

    /// <summary>The review opened its screen now; it has settled <paramref name="seconds"/> later.</summary>
    public static void Opened(Runtime runtime, float seconds)
    {
        s_openedAt = runtime.Clock.RealtimeAsDouble;
        s_seconds = seconds;
    }

    public static bool Settled(Runtime runtime) => s_openedAt is { } at && runtime.Clock.RealtimeAsDouble - at >= s_seconds;
}
