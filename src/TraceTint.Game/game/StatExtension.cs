namespace TraceTint.Game.Levels;

/// <summary>
/// The running session's hub between screens and the game controller: the region index of the
/// running gallery picture, and two notifications without arguments (kept in <see cref="PlayState"/>).
/// Raising a notification with no listener does nothing. Main thread only.
/// </summary>
public static class StatExtension
{
    /// <summary>Region index of the gallery picture being painted; the gallery screen stores it as the picture's step.</summary>
    public static int stepGallery { get => GameSession.Current.Play.stepGallery; set => GameSession.Current.Play.stepGallery = value; }

    /// <summary>A pen skin was chosen (the game controller listens while it exists).</summary>
    public static event Action? OnChoosePen
    {
        add => GameSession.Current.Play.onChoosePen += value;
        remove => GameSession.Current.Play.onChoosePen -= value;
    }

    /// <summary>The pen unlock reveal was closed (the HUD listens).</summary>
    public static event Action? OnUnlockPen
    {
        add => GameSession.Current.Play.onUnlockPen += value;
        remove => GameSession.Current.Play.onUnlockPen -= value;
    }

    public static void NotifyEventChoosePen() => GameSession.Current.Play.onChoosePen?.Invoke();

    public static void NotifyEventCloseUnlockPen() => GameSession.Current.Play.onUnlockPen?.Invoke();
}
