using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// Whether the developer tools may be reached in the running session: only when the game was started
/// with <c>--dev</c>. In a normal start the settings panel's hidden taps reveal nothing, the
/// cheats refuse to run and the level jump does nothing, because the cheats would remove ads for
/// good and the jump would open every level to anyone.
/// </summary>
public static class DevTools
{
    /// <summary>Set at boot from the launch options.</summary>
    public static bool Enabled { get => GameSession.Current.Services.devTools; internal set => GameSession.Current.Services.devTools = value; }

    /// <summary>The highest level the jump takes; well inside the integer range, so the level after it is never out of range.</summary>
    public const int MaxJumpLevel = 100_000;

    /// <summary>Digits the level field takes.</summary>
    public const int LevelDigits = 6;

    /// <summary>The level after <paramref name="level"/>: one more, held at the largest integer instead of wrapping to a negative number.</summary>
    public static int NextLevel(int level) => level == int.MaxValue ? int.MaxValue : level + 1;

    /// <summary>True, after logging why, when the tools are off.</summary>
    public static bool Refused(string what)
    {
        if (Enabled) return false;
        Log.Warning($"{what} refused: developer tools need the game started with --dev");
        return true;
    }
}
