namespace TraceTint.Game.Levels;

/// <summary>
/// Process-wide hub between screens and the game controller: the region index of the running
/// gallery picture, and two notifications without arguments. Raising a notification with no
/// listener does nothing. Main thread only.
/// </summary>
public static class StatExtension
{
    /// <summary>Region index of the gallery picture being painted; the gallery screen stores it as the picture's step.</summary>
    public static int stepGallery;

    /// <summary>A pen skin was chosen (the game controller listens while it exists).</summary>
    public static event Action? OnChoosePen;

    /// <summary>The pen unlock reveal was closed (the HUD listens).</summary>
    public static event Action? OnUnlockPen;

    public static void NotifyEventChoosePen() => OnChoosePen?.Invoke();

    public static void NotifyEventCloseUnlockPen() => OnUnlockPen?.Invoke();
}
