namespace TraceTint.Engine;

/// <summary>
/// The host's window as the game may change it: windowed or filling the screen. The desktop host
/// owns the window and provides this; the game's settings and the host's own F11 key both go
/// through it, so each sees the other's changes. Main thread only.
/// </summary>
public interface IWindowMode
{
    bool IsFullScreen { get; }

    /// <summary>Fills the screen or goes back to a window; nothing happens when it is so already.</summary>
    void SetFullScreen(bool fullScreen);

    /// <summary>Raised after the mode changed, with the new mode.</summary>
    event Action<bool>? FullScreenChanged;
}

/// <summary>A window that only records its mode: the headless host's.</summary>
public sealed class RecordedWindowMode : IWindowMode
{
    public bool IsFullScreen { get; private set; }

    /// <summary>How many times the mode changed.</summary>
    public int Changes { get; private set; }

    public event Action<bool>? FullScreenChanged;

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == IsFullScreen) return;
        IsFullScreen = fullScreen;
        Changes++;
        FullScreenChanged?.Invoke(fullScreen);
    }
}
