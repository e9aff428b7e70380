using TraceTint.Game.Content;

namespace TraceTint.Game.Levels;

/// <summary>
/// The one spelling of a theme name: the <see cref="ThemeType"/> name ("CuteAnimal"). The player
/// record stores it that way and every comparison goes through <see cref="Same"/>, so a name
/// written in another case by an older build or a hand edit is read into it rather than treated
/// as another theme.
/// </summary>
public static class ThemeNames
{
    /// <summary>The canonical spelling of <paramref name="name"/> when it names a theme in any case; otherwise the text as it is (trimmed), or "" for null.</summary>
    public static string Canonical(string? name)
    {
        var text = name?.Trim() ?? "";
        // Enum parsing would also take "2" or "Normal, Meme": only whole names count.
        foreach (var known in Enum.GetNames<ThemeType>())
            if (string.Equals(known, text, StringComparison.OrdinalIgnoreCase)) return known;
        return text;
    }

    /// <summary>The themes with pictures to play: Normal (the normal levels) and every theme with a level list of its own, in the theme screen's order.</summary>
    public static IReadOnlyList<ThemeType> Playable { get; } = [ThemeType.Normal, .. ContentRules.ThemeLists.Select(t => t.theme)];

    /// <summary>The playable theme (<see cref="Playable"/>) <paramref name="name"/> names in any case, or null.</summary>
    public static ThemeType? ParsePlayable(string? name) => Parse(name) is { } t && Playable.Contains(t) ? t : null;

    /// <summary>The theme <paramref name="name"/> names in any case, or null.</summary>
    public static ThemeType? Parse(string? name) =>
        Enum.TryParse<ThemeType>(Canonical(name), ignoreCase: false, out var t) && Enum.IsDefined(t) && Enum.GetName(t) == Canonical(name) ? t : null;

    /// <summary>Whether two stored names are the same theme.</summary>
    public static bool Same(string? a, string? b) => string.Equals(Canonical(a), Canonical(b), StringComparison.Ordinal);

    /// <summary>
    /// Reads older spellings into the canonical one: <c>currentThemes</c> and every record's name;
    /// two records of one theme become one that keeps the further cursor. Returns what changed, for the log.
    /// </summary>
    public static List<string> Normalise(UserData user)
    {
        var changes = new List<string>();
        var current = Canonical(user.currentThemes);
        if (current.Length == 0) current = LevelChoice.NormalTheme;
        if (!string.Equals(current, user.currentThemes, StringComparison.Ordinal))
        {
            changes.Add($"currentThemes '{user.currentThemes}' read as '{current}'");
            user.currentThemes = current;
        }
        var kept = new List<ThemeData>(user.themeDatas.Count);
        foreach (var d in user.themeDatas)
        {
            var name = Canonical(d.nameTheme);
            if (!string.Equals(name, d.nameTheme, StringComparison.Ordinal))
            {
                changes.Add($"theme record '{d.nameTheme}' read as '{name}'");
                d.nameTheme = name;
            }
            if (kept.Find(k => string.Equals(k.nameTheme, name, StringComparison.Ordinal)) is { } first)
            {
                changes.Add($"a second '{name}' record (cursor {d.index}) merged into the first (cursor {first.index})");
                first.index = System.Math.Max(first.index, d.index);
                continue;
            }
            kept.Add(d);
        }
        user.themeDatas.Clear();
        user.themeDatas.AddRange(kept);
        return changes;
    }

    /// <summary>The themes a list of entries offers, in order; Normal alone when there are none.</summary>
    public static IReadOnlyList<ThemeType> Offered(IReadOnlyList<ThemeItem> items) =>
        items.Count == 0 ? [ThemeType.Normal] : items.Select(i => i.themeType).ToList();

    /// <summary>
    /// Makes sure every offered theme has a cursor record (index 0 when new), comparing names as
    /// <see cref="Same"/> does; saves when it added one. Returns how many were added.
    /// </summary>
    public static int InitThemeData(UserData user, IEnumerable<ThemeType> offered)
    {
        var added = 0;
        foreach (var theme in offered)
        {
            var name = theme.ToString();
            if (user.themeDatas.Any(d => ThemeNames.Same(d.nameTheme, name))) continue;
            user.themeDatas.Add(new ThemeData { nameTheme = name, index = 0 });
            added++;
        }
        if (added > 0) UserData.Save();
        return added;
    }
}
