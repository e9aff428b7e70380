using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>How the host started the game: the data directory its command line names, or null for the default.</summary>
public sealed record GameLaunch(string? DataDir = null);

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
        GamePreferences.Install(runtime, dataDir);
        Haptics.EnsureInstalled(runtime);
        runtime.Scenes.Register(GameInfo.PlayScene, PlayScene.Build);
        runtime.Scenes.LoadSceneImmediate(GameInfo.PlayScene);
    }
}
