using TraceTint.Engine;

namespace TraceTint.Game.Dev;

/// <summary>
/// When a review scene's screen has been up long enough to have finished opening, with every piece
/// of art it asked for. The screens open only after the content has loaded on a worker, and their
/// pictures are rasterised on workers too, which on a busy machine takes longer than any fixed
/// number of frames, so a review screenshot waits for this past its frame. The time is game time:
/// its steps are capped as the clock caps them, so one stalled frame is not the time a fade needed.
/// </summary>
public static class ReviewSettle
{
    // When the review of an engine opened its screen, provided to that engine.
    private sealed record Opening(double at, float seconds);

    /// <summary>The review opened its screen now; it has settled <paramref name="seconds"/> later.</summary>
    public static void Opened(Runtime runtime, float seconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Provide(new Opening(runtime.Clock.TimeAsDouble, seconds));
    }

    public static bool Settled(Runtime runtime) =>
        runtime.Get<Opening>() is { } opening && runtime.Clock.TimeAsDouble - opening.at >= opening.seconds && runtime.Dispatcher.BackgroundPending == 0;
}
