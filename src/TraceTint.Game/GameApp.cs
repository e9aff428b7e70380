using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>How the game was started: the command line (data directory and game options).</summary>
public sealed record GameLaunch(IReadOnlyList<string> Args);

/// <summary>
/// Starts the game on an engine the host has created: data directory, log file, stored
/// preferences, scenes, the first scene. The desktop window and the headless tests start it the
/// same way.
/// </summary>
public static class GameApp
{
    public static void Boot(Runtime runtime, GameLaunch launch)
    {
        var dataDir = DataDirectory.Resolve(launch.Args, GameInfo.DataFolderName);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "trace-tint.log"));
        Log.Info($"{GameInfo.Title} starting; data in {dataDir}");
        var prefs = GamePreferences.Install(runtime, launch.Args);
        GameServices.Install(runtime, dataDir, launch.Args, ServiceSettings.Current, prefs);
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
