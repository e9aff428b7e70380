using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Albums;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Game;

/// <summary>
/// How the host started the game: the data directory its command line names (null for the
/// default), a local file to read as the remote configuration (null for the configured address),
/// whether the developer tools may be reached (<c>--dev</c>), the ad networks to run with (null:
/// none, every ad is unavailable), a theme to start in (null: the record's), a frame rate asked for
/// (null: the display's refresh rate) and a country that overrides the lookup (null: look it up).
/// </summary>
public sealed record GameLaunch(string? DataDir = null, string? RemoteConfigFile = null, bool Dev = false, AdNetworkSetup? Ads = null, string? Theme = null, int? Fps = null, string? Country = null)
{
    /// <summary>The launch of the running game (the start-up manager reads it).</summary>
    public static GameLaunch Current => GameSession.Current.Launch;
}

/// <summary>Another copy of the game holds the data directory; the message says so for the player.</summary>
public sealed class DataDirectoryInUseException(string message) : InvalidOperationException(message);

/// <summary>
/// Starts the game on an engine the host has created: data directory (locked for the whole run),
/// log file, stored preferences, scenes, the first scene. The desktop window and the headless
/// tests start it the same way.
/// </summary>
public static class GameApp
{
    /// <summary>The lock file in the data directory; see <see cref="DataDirectoryLock"/>.</summary>
    public const string LockFileName = "trace-tint.lock";

    /// <summary>Exit code of a game that found its data directory held by another copy.</summary>
    public const int ExitAlreadyRunning = 4;

    /// <summary>Exit code of a game whose data directory is not a folder and cannot be made one.</summary>
    public const int ExitDataDirectoryUnusable = 5;

    /// <summary>
    /// Makes sure the data directory (<paramref name="dataDir"/>, else the environment's) is a
    /// folder, creating it when missing. False, with <paramref name="error"/> for the player, when
    /// the path names a file or the folder cannot be created (a read-only mount, no permission, a
    /// file on the way). An existing folder that cannot be written passes: the game then plays
    /// without saving, and says so in its log.
    /// </summary>
    public static bool TryPrepareDataDirectory(string? dataDir, out string? error)
    {
        error = null;
        var path = DataDirectory.Resolve(dataDir, GameInfo.DataFolderName);
        if (File.Exists(path))
        {
            error = $"the data directory {path} is a file, not a folder; start with --data-dir naming a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the data directory {path} cannot be created ({e.Message}); start with --data-dir naming a folder that can be written";
            return false;
        }
    }

    /// <summary>
    /// Checks that no other copy of the game holds the data directory (<paramref name="dataDir"/>,
    /// else the environment's; see <see cref="DataDirectory.Resolve"/>), before a window opens: the
    /// lock is taken and let go at once, and the boot takes it for the game. False, with
    /// <paramref name="error"/> for the player, when another copy of the game is running with that
    /// folder. A folder that allows no lock at all (read-only) is logged and let through: nothing can
    /// be saved there by anyone.
    /// </summary>
    public static bool TryLockDataDirectory(string? dataDir, out string? error)
    {
        var ok = TryLock(DataDirectory.Resolve(dataDir, GameInfo.DataFolderName), null, out var taken, out error);
        taken?.Dispose();
        return ok;
    }

    // Each game holds the lock of its data directory from its boot to its shutdown (or a boot of the
    // same engine with another folder), so two games in one process never share a folder either.
    private static bool TryLock(string dataDir, DataDirectoryLock? held, out DataDirectoryLock? taken, out string? error)
    {
        error = null;
        taken = null;
        if (held is not null && string.Equals(held.DirectoryPath, Path.GetFullPath(dataDir), StringComparison.Ordinal))
        {
            taken = held;
            return true;
        }
        held?.Dispose();
        switch (DataDirectoryLock.TryAcquire(dataDir, LockFileName, out var acquired, out var reason))
        {
            case DataDirectoryLock.Outcome.Acquired:
                taken = acquired;
                return true;
            case DataDirectoryLock.Outcome.Held:
                error = $"{GameInfo.Title} is already running with the data directory {dataDir}; close that one first, or start this one with another --data-dir";
                return false;
            default:
                Log.Warning($"the data directory {dataDir} cannot be locked ({reason}); another copy of the game could write over this one's progress");
                return true;
        }
    }

    /// <summary>
    /// Boots the game. Throws <see cref="DataDirectoryInUseException"/> before touching anything
    /// when another copy of the game holds the data directory.
    /// </summary>
    public static void Boot(Runtime runtime, GameLaunch launch)
    {
        var dataDir = DataDirectory.Resolve(launch.DataDir, GameInfo.DataFolderName);
        var session = GameSession.Of(runtime);
        session.Launch = launch;
        ArtLoader.UseScreen(runtime);
        var locked = TryLock(dataDir, session.Services.dataLock, out session.Services.dataLock, out var error);
        if (!locked) throw new DataDirectoryInUseException(error!);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "trace-tint.log"));
        Log.Info($"{GameInfo.Title} starting; data in {dataDir}");
        // Holding the lock, this is the only writer: a temporary file here was left by a killed save.
        var prefsFile = Path.Combine(dataDir, Preferences.DefaultFileName);
        AtomicFile.DeleteStaleTemp(prefsFile);
        AtomicFile.DeleteStaleTemp(prefsFile + Preferences.BackupSuffix);
        var prefs = GamePreferences.Install(runtime, dataDir);
        runtime.Provide(new Album(Path.Combine(dataDir, Album.FolderName), runtime.Dispatcher, session.Content.contentDir));
        session.Content.indexFile = ContentCatalogue.IndexPath(dataDir);
        GameServices.Install(runtime, dataDir, launch.RemoteConfigFile, ServiceSettings.Current, prefs);
        Haptics.EnsureInstalled(runtime);
        GameSession.Of(runtime).Services.devTools = launch.Dev;
        DisplaySettings.Install(runtime, prefs);
        AdNetworks.Install(runtime, launch.Ads ?? AdNetworkSetup.None);
        if (launch.Theme is { } theme) StartInTheme(theme);
        runtime.Scenes.Register(GameInfo.ConsentScene, ConsentScene.Build);
        runtime.Scenes.Register(GameInfo.PlayScene, PlayScene.Build);
        runtime.Scenes.LoadSceneImmediate(GameInfo.ConsentScene);
    }

    /// <summary>
    /// Whether the game shows a settled picture for a screenshot: the consent scene, the curtain, or
    /// a level (or gallery picture) that has been up for a second with the curtain lifted, so its
    /// guide has faded in. The content loads on a worker, so on a busy machine the first level can
    /// come later than any fixed frame.
    /// </summary>
    public static bool ReadyForScreenshot(Runtime runtime)
    {
        if (runtime.Scenes.ActiveScene.Name != GameInfo.PlayScene) return true;
        if (!LoadingController.IsInstanceExisting || LoadingController.Instance.IsShowing) return true;
        if (runtime.FindObjectOfType<Script>() is not { } script) return true;
        if (script.timeFromLevelStart <= 0f) return false;
        var since = MathF.Max(script.timeFromLevelStart, LoadingController.Instance.liftedAt);
        // The level's icon and the avatar are rasterised on workers: the shot waits for them too.
        return runtime.Clock.RealtimeSinceStartup - since >= 1f && runtime.Dispatcher.BackgroundPending == 0;
    }

    // As if the theme had been chosen on the theme screen before this start: stored, with its cursor record.
    private static void StartInTheme(string name)
    {
        UserData.Load();
        if (UserData.current is not { } user || ThemeNames.Parse(name) is not { } theme)
        {
            Log.Error($"the theme '{name}' asked for at start is not a theme; playing '{UserData.current?.currentThemes}'");
            return;
        }
        user.currentThemes = theme.ToString();
        // An empty list is filled from the offered themes when the first level is chosen.
        if (user.themeDatas.Count > 0) ThemeNames.InitThemeData(user, [theme]);
        UserData.Save();
        Log.Info($"starting in the theme '{user.currentThemes}'");
    }

    /// <summary>
    /// After the last frame: stops the services' workers and closes their journals (what is queued is
    /// written first), then lets go of the data directory.
    /// </summary>
    public static void Shutdown(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Get<GameServices>()?.Dispose();
        // A picture of the last win may still be on its way to the disk.
        runtime.Get<Album>()?.Flush();
        var services = GameSession.Of(runtime).Services;
        services.dataLock?.Dispose();
        services.dataLock = null;
    }
}
