using System.Globalization;
using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Account values of the outside services (event tokens and the like), read from
/// <c>content/services.json</c> once per process: they are configuration, not code. A missing or
/// unreadable file, or a key of the wrong shape, is logged and leaves those values empty, so
/// nothing is sent under a wrong id.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    private static ServiceSettings? s_current;

    /// <summary>Attribution tokens of the level-win milestones by level (six lower-case letters or digits each).</summary>
    public IReadOnlyDictionary<int, string> levelWinTokens { get; private init; } = new Dictionary<int, string>();

    /// <summary>The settings beside the program, read on first use.</summary>
    public static ServiceSettings Current
    {
        get => s_current ??= Load(Path.Combine(ContentCatalogue.DefaultContentDir, FileName));
        set => s_current = value;
    }

    /// <summary>Reads <paramref name="path"/>; whatever it holds, wrong parts are logged (file and key) and read as empty.</summary>
    public static ServiceSettings Load(string path) => Read(JsonSettingsFile.Load(path));

    /// <summary>The settings of an already read file.</summary>
    public static ServiceSettings Read(JsonSettingsFile file)
    {
        var tokens = new Dictionary<int, string>();
        foreach (var (key, value) in file.Root.Object("attribution").Object("levelWinTokens").Members())
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 || value.Kind != JsonValueKind.String || !IsToken(value.Element.GetString()))
            {
                file.Problem(value.Path, "is not a level (1 or more) with a six-character token; left out");
                continue;
            }
            tokens[level] = value.Element.GetString()!;
        }
        return new ServiceSettings { levelWinTokens = tokens };
    }

    private static bool IsToken(string? s) =>
        s is { Length: 6 } && s.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');
}
