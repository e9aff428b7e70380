using TraceTint.Engine;

namespace TraceTint.PrefsKillChild;

/// <summary>
/// A state of the preferences numbered n: every key's value follows from n, so a reader can tell
/// a whole state from a mix of two. The string grows with n so later saves take longer.
/// </summary>
public static class SaveLoopState
{
    public const int MaxTextLength = 200_000;

    public static void Apply(Preferences prefs, int n)
    {
        prefs.SetInt("n", n);
        prefs.SetFloat("half", n * 0.5f);
        prefs.SetString("text", Text(n));
        prefs.SetString("tail", "end-" + n);
        // A key that comes and goes, so deletions are part of a state too.
        if (n % 2 == 1) prefs.SetInt("odd", n);
        else prefs.DeleteKey("odd");
    }

    /// <summary>The n of the state held, 0 for the empty start; null with <paramref name="problem"/> set when the values do not belong to one state.</summary>
    public static int? Read(Preferences prefs, out string? problem)
    {
        problem = null;
        if (prefs.Keys.Count == 0) return 0;
        var n = prefs.GetInt("n", -1);
        if (n < 1) problem = "no state number";
        else if (prefs.GetFloat("half", -1f) != n * 0.5f) problem = $"'half' is {prefs.GetFloat("half", -1f)} in state {n}";
        else if (prefs.GetString("text", "?") != Text(n)) problem = $"'text' does not belong to state {n}";
        else if (prefs.GetString("tail", "?") != "end-" + n) problem = $"'tail' is '{prefs.GetString("tail", "?")}' in state {n}";
        else if (prefs.HasKey("odd") != (n % 2 == 1) || (n % 2 == 1 && prefs.GetInt("odd", -1) != n)) problem = $"'odd' does not belong to state {n}";
        return problem is null ? n : null;
    }

    private static string Text(int n)
    {
        var length = Math.Min(n * 97, MaxTextLength);
        return n + ":" + new string((char)('a' + n % 26), length);
    }
}

public static class Program
{
    /// <summary>Arguments: the data directory. Prints "ready" after its first save, then saves until killed.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: TraceTint.PrefsKillChild DATA_DIR");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Error;
        var prefs = Preferences.Load(args[0]);
        if (prefs.LoadProblems.Count > 0 || SaveLoopState.Read(prefs, out _) is not { } n) return 3;

        var announced = false;
        while (true)
        {
            n++;
            SaveLoopState.Apply(prefs, n);
            if (!prefs.Save()) return 4;
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
