using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// How the host started the game: the data directory its command line names (null for the
/// default), and a local file to read as the remote configuration (null for the configured address).
/// </summary>
public sealed record GameLaunch(string? DataDir = null, string? RemoteConfigFile = null);

/// <summary>
/// Starts the game on an engine the host has created: data directory, log file, stored
/// preferences, scenes, the first scene. The desktop window and the headless tests start it the
/// same way.
/// </summary>
public static class GameApp
{
    public static void Boot(Runtime runtime, GameLaunch launch)
    {
        var dataDir = DataDirectory.Resolve(launch.DataDir, GameInfo.DataFolderName);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "trace-tint.log"));
        Log.Info($"{GameInfo.Title} starting; data in {dataDir}");
        var prefs = GamePreferences.Install(runtime, dataDir);
        GameServices.Install(runtime, dataDir, launch.RemoteConfigFile, ServiceSettings.Current, prefs);
        Haptics.EnsureInstalled(runtime);
        runtime.Scenes.Register(GameInfo.PlayScene, PlayScene.Build);
        runtime.Scenes.LoadSceneImmediate(GameInfo.PlayScene);
    }

    /// <summary>After the last frame: stops the services' workers and closes their journals (what is queued is written first).</summary>
    public static void Shutdown(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Get<GameServices>()?.Dispose();
    }
}
