namespace TraceTint.Engine;

/// <summary>
/// Where the game keeps what it writes (stored preferences, logs, event files): the folder the
/// command line names when it names one, else <c>$XDG_DATA_HOME/&lt;folder&gt;</c>, else
/// <c>~/.local/share/&lt;folder&gt;</c>. Resolving does not create the folder; writers do.
/// </summary>
public static class DataDirectory
{
    /// <summary>
    /// Resolves the data directory: <paramref name="given"/> (the command line's folder, or null)
    /// first, then the environment. <paramref name="environment"/> reads a variable (defaults to
    /// the process environment), so tests can pass their own. A relative <c>XDG_DATA_HOME</c> is
    /// ignored, as the XDG rules say.
    /// </summary>
    public static string Resolve(string? given, string folderName, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folderName);
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = AppContext.BaseDirectory; // no home at all (a bare service account): stay beside the program
        return Path.Combine(home, ".local", "share", folderName);
    }
}
