using System.Globalization;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.PlayChild;

/// <summary>
/// The game on the headless host, booted as the window boots it and played by the autoplay.
/// Arguments: DATA_DIR [LEVELS] or DATA_DIR --gallery N (paint gallery picture N to its end,
/// with the autoplay's gallery lines). Prints "start level L from SOURCE" once the record is loaded
/// (SOURCE is where the stored preferences came from, followed by "problems: …" when the files
/// had any), then "won level L accuracy A" per win. A quit signal (SIGTERM, SIGINT, SIGHUP)
/// ends the frame loop, the game quits as the window's does (saving) and it prints "quit" and
/// exits 0; so does winning LEVELS levels. Exit 4 when another copy holds the data directory.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int? gallery = args.Length == 3 && args[1] == "--gallery" && int.TryParse(args[2], out var g) ? g : null;
        if (gallery is null && (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _))))
        {
            Console.Error.WriteLine("usage: TraceTint.PlayChild DATA_DIR [LEVELS | --gallery N]");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Error;
        var levels = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        var exitCode = (int?)null;
        var gate = new object();
        void Stop(int code) { lock (gate) exitCode ??= code; }

        using var signals = QuitSignals.Listen(_ => Stop(0));
        var host = new HeadlessHost(randomSeed: Environment.ProcessId);
        AutoPlayer.Request(host.Runtime, new AutoPlayRequest(levels, Say, (code, message) =>
        {
            if (code != 0) Console.Error.WriteLine(message);
            Stop(code);
        }, gallery: gallery));
        try
        {
            DevExtensions.Install(host.Runtime);
            GameApp.Boot(host.Runtime, new GameLaunch(args[0]));
        }
        catch (DataDirectoryInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return GameApp.ExitAlreadyRunning;
        }

        // The consent scene opens first; the autoplay answers its form and the game scene follows.
        host.StepUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameInfo.PlayScene, 10);
        var prefs = GamePreferences.Current!;
        var problems = prefs.LoadProblems.Count == 0 ? "" : " problems: " + string.Join(" | ", prefs.LoadProblems);
        Say($"start level {UserData.current?.level} from {prefs.LoadedFrom}{problems}");

        while (true)
        {
            lock (gate) if (exitCode is not null) break;
            host.Step();
        }
        host.Quit();
        Log.CloseFile();
        Say("quit");
        return exitCode.Value;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
