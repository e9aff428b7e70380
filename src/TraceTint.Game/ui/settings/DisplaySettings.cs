using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.UI;

/// <summary>
/// The full-screen switch, kept in the stored preference "fullscreen" (1 on). The host's window
/// mode service carries it out; every change, from the settings or from the host's F11 key, is
/// stored, and a game whose last window filled the screen fills it again at start.
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "fullscreen";

    /// <summary>Binds the stored switch to the host's window (nothing happens on a host without one).</summary>
    public static void Install(Runtime runtime, Preferences? prefs)
    {
        if (runtime.Get<IWindowMode>() is not { } window) return;
        // Stored on fills the screen; stored off leaves a --fullscreen start as it is.
        if (prefs?.GetInt(FullScreenKey, 0) == 1) window.SetFullScreen(true);
        window.FullScreenChanged += on =>
        {
            if (prefs is null) return;
            prefs.SetInt(FullScreenKey, on ? 1 : 0);
            prefs.SaveInBackground();
        };
    }

    public static bool IsFullScreen => Runtime.Current?.Get<IWindowMode>()?.IsFullScreen ?? false;

    /// <summary>Asks the host to fill the screen or go back to a window.</summary>
    public static void SetFullScreen(bool on) => Runtime.Current?.Get<IWindowMode>()?.SetFullScreen(on);
}

/// <summary>
/// Starting the player's progress again: the record as it was is first written to a backup file
/// beside the stored preferences ("user_data.backup-STAMP.json", atomically), then a fresh record
/// (level 1, the session count kept) replaces it and is saved. Options, consent and the rating
/// flag are not progress and stay.
/// </summary>
public static class ProgressReset
{
    /// <summary>Backs up and resets; returns the backup's path, or null (logged) when the backup could not be written and nothing was reset.</summary>
    public static string? Reset()
    {
        if (UserData.current is not { } old || GamePreferences.Current is not { } prefs)
        {
            Log.Warning("reset progress: no player record is loaded; nothing was reset");
            return null;
        }
        old.OnBeforeSerialize();
        var text = UserData.Json.Serialize(old);
        var stamp = UserData.TimeSource.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(prefs.DirectoryPath, $"{UserData.StoredKey}.backup-{stamp}.json");
        for (var n = 1; File.Exists(path); n++) path = Path.Combine(prefs.DirectoryPath, $"{UserData.StoredKey}.backup-{stamp}-{n}.json");
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the backup the old progress would be gone for good: keep it.
            Log.Error($"reset progress: the backup {path} could not be written ({e.Message}); the progress is kept");
            return null;
        }
        UserData.current = new UserData { level = 1, session = old.session, dayActive = old.dayActive };
        UserData.Save();
        Log.Info($"progress reset; the old record is kept in {path}");
        return path;
    }
}
