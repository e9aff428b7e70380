using System.Collections.Frozen;
using System.Collections.Immutable;

namespace TraceTint.Engine;

/// <summary>
/// The user's language and region as the POSIX locale variables name them (<c>LC_ALL</c>, then
/// <c>LC_MESSAGES</c>, then <c>LANG</c>; "de_AT.UTF-8" is German, Austria). The window runs without
/// the runtime's culture data (it costs several megabytes of memory and start-up time), so the
/// locale is read here, as the runtime itself would read it, and language names come from a table
/// of their own.
/// </summary>
public static class PosixLocale
{
    /// <summary>The language code (lower case, "de") and region code (upper case, "AT") of the first locale variable set, each null when absent.</summary>
    public static (string? Language, string? Region) Read(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in Variables)
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return Parse(value);
        }
        return (null, null);
    }

    private static readonly ImmutableArray<string> Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>Splits "ll[_CC][.codeset][@modifier]"; "C" and "POSIX" name no language.</summary>
    public static (string? Language, string? Region) Parse(string locale)
    {
        var s = locale.AsSpan().Trim();
        var cut = s.IndexOfAny('.', '@');
        if (cut >= 0) s = s[..cut];
        var underscore = s.IndexOfAny('_', '-');
        var language = underscore >= 0 ? s[..underscore] : s;
        var region = underscore >= 0 ? s[(underscore + 1)..] : [];
        if (language is "C" or "POSIX" || !IsLetters(language, 2, 3)) return (null, null);
        return (language.ToString().ToLowerInvariant(), IsLetters(region, 2, 2) ? region.ToString().ToUpperInvariant() : null);
    }

    /// <summary>English name of <paramref name="language"/> ("ru" is "Russian"); null for a code the table does not know.</summary>
    public static string? EnglishName(string? language) =>
        language is not null && LanguageNames.TryGetValue(language, out var name) ? name : null;

    private static bool IsLetters(ReadOnlySpan<char> s, int min, int max)
    {
        if (s.Length < min || s.Length > max) return false;
        foreach (var c in s) if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    // ISO 639 codes of the languages with the most speakers and of every official language of Europe.
    private static readonly FrozenDictionary<string, string> LanguageNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["am"] = "Amharic", ["ar"] = "Arabic", ["az"] = "Azerbaijani", ["be"] = "Belarusian",
        ["bg"] = "Bulgarian", ["bn"] = "Bangla", ["bs"] = "Bosnian", ["ca"] = "Catalan", ["cs"] = "Czech",
        ["cy"] = "Welsh", ["da"] = "Danish", ["de"] = "German", ["el"] = "Greek", ["en"] = "English",
        ["eo"] = "Esperanto", ["es"] = "Spanish", ["et"] = "Estonian", ["eu"] = "Basque", ["fa"] = "Persian",
        ["fi"] = "Finnish", ["fil"] = "Filipino", ["fr"] = "French", ["ga"] = "Irish", ["gl"] = "Galician",
        ["gu"] = "Gujarati", ["ha"] = "Hausa", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hr"] = "Croatian",
        ["hu"] = "Hungarian", ["hy"] = "Armenian", ["id"] = "Indonesian", ["is"] = "Icelandic", ["it"] = "Italian",
        ["ja"] = "Japanese", ["jv"] = "Javanese", ["ka"] = "Georgian", ["kk"] = "Kazakh", ["km"] = "Khmer",
        ["kn"] = "Kannada", ["ko"] = "Korean", ["ky"] = "Kyrgyz", ["lb"] = "Luxembourgish", ["lo"] = "Lao",
        ["lt"] = "Lithuanian", ["lv"] = "Latvian", ["mk"] = "Macedonian", ["ml"] = "Malayalam", ["mn"] = "Mongolian",
        ["mr"] = "Marathi", ["ms"] = "Malay", ["mt"] = "Maltese", ["my"] = "Burmese", ["nb"] = "Norwegian Bokmål",
        ["ne"] = "Nepali", ["nl"] = "Dutch", ["nn"] = "Norwegian Nynorsk", ["no"] = "Norwegian", ["pa"] = "Punjabi",
        ["pl"] = "Polish", ["ps"] = "Pashto", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["si"] = "Sinhala", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["so"] = "Somali", ["sq"] = "Albanian",
        ["sr"] = "Serbian", ["sv"] = "Swedish", ["sw"] = "Swahili", ["ta"] = "Tamil", ["te"] = "Telugu",
        ["tg"] = "Tajik", ["th"] = "Thai", ["tk"] = "Turkmen", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["ur"] = "Urdu", ["uz"] = "Uzbek", ["vi"] = "Vietnamese", ["yo"] = "Yoruba", ["zh"] = "Chinese",
        ["zu"] = "Zulu",
    }.ToFrozenDictionary(StringComparer.Ordinal);
}
