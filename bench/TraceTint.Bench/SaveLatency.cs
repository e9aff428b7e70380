using System.Diagnostics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Bench;

/// <summary>
/// What a save costs the frame: the player record's <see cref="UserData.Save"/> (snapshot on the
/// calling thread, written by the worker) against a synchronous <see cref="Preferences.Save"/>
/// (the whole atomic write with its backup and flushes to disk), on the real disk of the folder
/// given (the system's temporary folder by default). Prints medians and the slowest of each.
/// </summary>
public static class SaveLatency
{
    public static void Figures(string? folder = null)
    {
        const int Rounds = 300;
        Log.ConsoleLevel = LogLevel.Error;
        var dir = Path.Combine(Path.GetFullPath(folder ?? Path.GetTempPath()), "tt-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = new HeadlessHost();
            var prefs = GamePreferences.Install(host.Runtime, dir);
            UserData.Load();
            var user = UserData.current!;
            // A record the size a player's grows to: every theme, pen and gallery picture listed.
            foreach (var name in Enum.GetNames<ThemeType>()) user.themeDatas.Add(new ThemeData { nameTheme = name, index = 12 });
            for (var i = 0; i < 12; i++) user.skinPenDatas.Add(new SkinPenData { idPen = "pen-" + i, isUnlocked = i % 2 == 0 });
            for (var i = 0; i < 40; i++) user.galleryDatas.Add(new GalleryData { id = "picture-" + i, stepLevel = i % 7 });
            prefs.Save();

            // Warm-up: the serialiser's first calls and the writer thread's start are not a frame's cost.
            for (var i = 0; i < 20; i++) { user.level++; UserData.Save(); prefs.Flush(); prefs.Save(); }

            var onFrame = new List<double>();
            var onWorker = new List<double>();
            var synchronous = new List<double>();
            var watch = new Stopwatch();
            for (var i = 0; i < Rounds; i++)
            {
                user.level++;
                watch.Restart();
                UserData.Save();
                onFrame.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                prefs.Flush();
                onWorker.Add(watch.Elapsed.TotalMilliseconds);

                user.level++;
                prefs.SetString(UserData.StoredKey, UserData.Json.Serialize(user));
                watch.Restart();
                prefs.Save();
                synchronous.Add(watch.Elapsed.TotalMilliseconds);
            }
            var bytes = new FileInfo(prefs.FilePath).Length;
            Console.WriteLine($"saves of a {bytes} byte file in {dir}, {Rounds} rounds:");
            Console.WriteLine($"  on the frame (UserData.Save: snapshot and hand-over): {Describe(onFrame)}");
            Console.WriteLine($"  on the worker after it (the atomic write):            {Describe(onWorker)}");
            Console.WriteLine($"  a synchronous Preferences.Save, for comparison:       {Describe(synchronous)}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string Describe(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        return $"median {sorted[sorted.Count / 2]:0.000} ms, 95th percentile {sorted[sorted.Count * 95 / 100]:0.000} ms, slowest {sorted[^1]:0.000} ms";
    }
}
