namespace TraceTint.Engine;

/// <summary>
/// Where the game keeps what it writes (stored preferences, logs, event files): the
/// <c>--data-dir</c> argument when given, else <c>$XDG_DATA_HOME/&lt;folder&gt;</c>, else
/// <c>~/.local/share/&lt;folder&gt;</c>. Resolving does not create the folder; writers do.
/// </summary>
public static class DataDirectory
{
    public const string Argument = "--data-dir";

    /// <summary>
    /// Resolves the data directory from the command line and the environment.
    /// <paramref name="environment"/> reads a variable (defaults to the process environment), so
    /// tests can pass their own. Accepts <c>--data-dir PATH</c> and <c>--data-dir=PATH</c>; the last
    /// one given wins. A <c>--data-dir</c> without a value is logged and ignored. A relative
    /// <c>XDG_DATA_HOME</c> is ignored, as the XDG rules say.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, string folderName, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folderName);
        environment ??= Environment.GetEnvironmentVariable;

        string? fromArgs = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Argument)
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]) && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    fromArgs = args[++i];
                else
                    Log.Error($"{Argument} needs a folder after it; using the default data directory");
            }
            else if (a.StartsWith(Argument + "=", StringComparison.Ordinal))
            {
                var value = a[(Argument.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value)) Log.Error($"{Argument}= needs a folder; using the default data directory");
                else fromArgs = value;
            }
        }
        if (fromArgs is not null) return Path.GetFullPath(fromArgs);

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = AppContext.BaseDirectory; // no home at all (a bare service account): stay beside the program
        return Path.Combine(home, ".local", "share", folderName);
    }
}
