namespace TraceTint.Game.Levels;

/// <summary>
/// One session's player and level state: the player record and whether it was loaded, the clock it
/// is stamped by, the region step of the running gallery picture, the two notifications between the
/// screens and the game controller, and the autoplay the host asked for. Start values are those of a
/// fresh process.
/// </summary>
public sealed class PlayState
{
    /// <summary>The player record; null until the first <see cref="UserData.Load"/>.</summary>
    public UserData? current;

    /// <summary>True once a <see cref="UserData.Load"/> has run.</summary>
    public bool isLoaded;

    /// <summary>The missing storage was logged once.</summary>
    public bool warnedNoStorage;

    /// <summary>Source of "now" for the day counter and the record's last active time; tests move it to later days.</summary>
    public TimeProvider timeSource = TimeProvider.System;

    /// <summary>Region index of the gallery picture being painted.</summary>
    public int stepGallery;

    /// <summary>A pen skin was chosen.</summary>
    public Action? onChoosePen;

    /// <summary>The pen unlock reveal was closed.</summary>
    public Action? onUnlockPen;
}
