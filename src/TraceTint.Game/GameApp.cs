using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>How the game was started: where its data lives and the command line.</summary>
public sealed record GameLaunch(string? DataDir, IReadOnlyList<string> Args);

/// <summary>
/// Starts the game on an engine the host has created: data directory, log file, scenes, the
/// first scene. The desktop window and the headless tests start it the same way.
/// </summary>
public static class GameApp
{
    public static void Boot(Runtime runtime, GameLaunch launch)
    {
        var dataDir = ResolveDataDir(launch.DataDir);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "trace-tint.log"));
        Log.Info($"{GameInfo.Title} starting; data in {dataDir}");
        runtime.Scenes.Register(GameInfo.PlayScene, _ => { });
        runtime.Scenes.LoadSceneImmediate(GameInfo.PlayScene);
    }

    /// <summary>--data-dir, else $XDG_DATA_HOME/trace-tint, else ~/.local/share/trace-tint.</summary>
    public static string ResolveDataDir(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, GameInfo.DataFolderName);
    }
}
