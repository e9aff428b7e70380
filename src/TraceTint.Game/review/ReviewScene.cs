using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// A review scene over the real game: it opens its screen once the game is up. The content, the
/// ad networks and the art come up on worker threads, which on a busy machine takes longer than
/// any fixed number of frames, so a screenshot of the scene waits until <see cref="Shown"/> has
/// held for <see cref="SettleSeconds"/> of game time.
/// </summary>
public abstract class ReviewScene : Component
{
    /// <summary>Game seconds a screen of the game takes to settle once shown: its fades, slides and camera moves have run.</summary>
    public const float DefaultSettleSeconds = 2f;

    /// <summary>Game seconds the screen must have been shown for its opening to have run.</summary>
    public virtual float SettleSeconds => DefaultSettleSeconds;

    /// <summary>Whether the screen the review is for is up, with every piece of art it asked for.</summary>
    public bool Shown => IsShowing() && PendingArt.Count == 0;

    /// <summary>Whether the review has opened its screen and the screen is on.</summary>
    protected abstract bool IsShowing();

    /// <summary>
    /// Whether the game on <paramref name="runtime"/> shows a level the player can draw on, with
    /// every piece of art it asked for: what a screenshot of the game itself waits for.
    /// </summary>
    public static bool GameShown(Runtime runtime) =>
        runtime.FindObjectOfType<Script>() is { levelInstance: not null, canDraw: true } && PendingArt.Count == 0;
}
