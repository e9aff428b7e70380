using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// The game's way to its stored preferences: the <see cref="Preferences"/> that the host gave the
/// running engine. There is no file path of our own anywhere in the game; the host decides.
/// </summary>
public static class GamePreferences
{
    /// <summary>The preferences of the running engine, or null when the host provided none (then nothing is stored).</summary>
    public static Preferences? Current => Runtime.Current?.Get<Preferences>();

    /// <summary>
    /// Start-up step of a host: resolves the data directory (<paramref name="dataDir"/>, else the
    /// environment's, see <see cref="DataDirectory.Resolve"/>), loads the preferences kept there and
    /// provides them to <paramref name="runtime"/>. Call before the first scene is built.
    /// </summary>
    public static Preferences Install(Runtime runtime, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var prefs = Preferences.Load(DataDirectory.Resolve(dataDir, GameInfo.DataFolderName));
        runtime.Provide(prefs);
        return prefs;
    }
}
