using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Account values of the outside services (event tokens and the like), read from
/// <c>content/services.json</c> once per process: they are configuration, not code. A missing or
/// unreadable file is logged and leaves every value empty, so nothing is sent under a wrong id.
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

    public static ServiceSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var tokens = new Dictionary<int, string>();
            if (doc.RootElement.TryGetProperty("attribution", out var a) && a.TryGetProperty("levelWinTokens", out var t))
            {
                foreach (var p in t.EnumerateObject())
                {
                    if (!int.TryParse(p.Name, out var level) || p.Value.ValueKind != JsonValueKind.String || !IsToken(p.Value.GetString()))
                    {
                        Log.Error($"{path}: attribution.levelWinTokens[\"{p.Name}\"] is not a level with a six-character token; left out");
                        continue;
                    }
                    tokens[level] = p.Value.GetString()!;
                }
            }
            return new ServiceSettings { levelWinTokens = tokens };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"{path}: service settings unreadable ({e.Message}); outside services get no account values");
            return new ServiceSettings();
        }
    }

    private static bool IsToken(string? s) =>
        s is { Length: 6 } && s.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');
}
