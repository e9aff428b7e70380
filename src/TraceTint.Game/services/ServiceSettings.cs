using System.Globalization;
using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game;

/// <summary>
/// Account values and endpoints of the outside services, read from <c>content/services.json</c>
/// once per process: they are configuration, not code. A missing or unreadable file is logged and
/// leaves every value empty, so nothing is sent under a wrong id and nothing leaves the machine.
/// A bad entry is logged with its key and left out; the rest of the file still counts.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>The counts at which each attribution role sends its token, in the order of the role's table.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> MilestoneRoles = new Dictionary<string, int[]>
    {
        ["interstitialMilestones"] = [5, 8, 10, 12, 16],
        ["rewardedMilestones"] = [1, 2, 3, 4, 5],
        ["bannerMilestones"] = [15, 20, 25, 30, 35],
        ["levelMilestones"] = [5, 10, 15, 20, 25],
        ["sessionMilestones"] = [1, 2, 3, 4, 5],
    };

    public const string RevenuePingRole = "revenuePing";

    private static ServiceSettings? s_current;

    /// <summary>Where the remote configuration document is fetched from (http or https); empty: no fetch, the defaults stay.</summary>
    public string remoteConfigUrl { get; private init; } = "";

    /// <summary>Seconds that must pass between two fetches of the remote configuration; a fetch sooner is "throttled".</summary>
    public int remoteConfigMinimumFetchIntervalSeconds { get; private init; } = 60;

    /// <summary>Collector of the analytics records (https, or http on the loopback); empty: the journal only.</summary>
    public string analyticsEndpoint { get; private init; } = "";

    /// <summary>Collector of the attribution records; empty: the journal only.</summary>
    public string attributionEndpoint { get; private init; } = "";

    /// <summary>Bytes a journal file may reach before it is rotated.</summary>
    public long journalMaxBytes { get; private init; } = 1 << 20;

    /// <summary>Records per upload request.</summary>
    public int uploadBatchSize { get; private init; } = 50;

    /// <summary>Token of the revenue ping (every paid impression); empty when not configured.</summary>
    public string revenuePingToken { get; private init; } = "";

    /// <summary>Tokens of each milestone role by count (see <see cref="MilestoneRoles"/>).</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<int, string>> milestoneTokens { get; private init; } =
        MilestoneRoles.Keys.ToDictionary(k => k, _ => (IReadOnlyDictionary<int, string>)new Dictionary<int, string>());

    /// <summary>Attribution tokens of the level-win milestones by level.</summary>
    public IReadOnlyDictionary<int, string> levelWinTokens => milestoneTokens["levelMilestones"];

    /// <summary>What was wrong with the file (each also logged); empty when all was well.</summary>
    public IReadOnlyList<string> problems { get; private init; } = [];

    /// <summary>The settings beside the program, read on first use.</summary>
    public static ServiceSettings Current
    {
        get => s_current ??= Load(Path.Combine(ContentCatalogue.DefaultContentDir, FileName));
        set => s_current = value;
    }

    public static ServiceSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: service settings unreadable ({e.Message}); outside services get no account values");
            return new ServiceSettings { problems = [$"unreadable: {e.Message}"] };
        }
        return Parse(text, path);
    }

    /// <summary>Reads the settings from <paramref name="text"/>; <paramref name="source"/> names it in the log.</summary>
    public static ServiceSettings Parse(string text, string source)
    {
        var problems = new List<string>();
        void Problem(string message)
        {
            problems.Add(message);
            Log.Error($"{source}: {message}");
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"{source}: service settings unreadable ({e.Message}); outside services get no account values");
            return new ServiceSettings { problems = [$"not JSON: {e.Message}"] };
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("service settings unreadable (the top level is not an object); outside services get no account values");
                return new ServiceSettings { problems = problems };
            }

            JsonElement Section(string name)
            {
                if (!root.TryGetProperty(name, out var s)) return default;
                if (s.ValueKind == JsonValueKind.Object) return s;
                Problem($"\"{name}\" is not an object; left out");
                return default;
            }

            string Url(JsonElement section, string sectionName, string key, bool loopbackHttpOnly)
            {
                if (section.ValueKind != JsonValueKind.Object || !section.TryGetProperty(key, out var v)) return "";
                var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
                if (s is null) { Problem($"{sectionName}.{key} is not a text; left out"); return ""; }
                if (s.Length == 0) return "";
                if (EndpointProblem(s, loopbackHttpOnly) is { } why) { Problem($"{sectionName}.{key} \"{s}\" {why}; left out"); return ""; }
                return s;
            }

            long Number(JsonElement section, string sectionName, string key, long fallback, long min, long max)
            {
                if (section.ValueKind != JsonValueKind.Object || !section.TryGetProperty(key, out var v)) return fallback;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= min && n <= max) return n;
                Problem($"{sectionName}.{key} is not a whole number from {min} to {max}; {fallback} is used");
                return fallback;
            }

            var remote = Section("remoteConfig");
            var analytics = Section("analytics");
            var attribution = Section("attribution");
            var journal = Section("journal");

            var tokens = new Dictionary<string, IReadOnlyDictionary<int, string>>();
            foreach (var (role, counts) in MilestoneRoles)
            {
                var map = new Dictionary<int, string>();
                if (attribution.ValueKind == JsonValueKind.Object && attribution.TryGetProperty(role, out var t))
                {
                    if (t.ValueKind != JsonValueKind.Object) Problem($"attribution.{role} is not an object of count → token; left out");
                    else
                        foreach (var p in t.EnumerateObject())
                        {
                            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || !counts.Contains(count))
                            {
                                Problem($"attribution.{role}[\"{p.Name}\"] is not one of the counts {string.Join(", ", counts)}; left out");
                                continue;
                            }
                            if (p.Value.ValueKind != JsonValueKind.String || !IsToken(p.Value.GetString()))
                            {
                                Problem($"attribution.{role}[\"{p.Name}\"] is not a six-character token of lower-case letters and digits; left out");
                                continue;
                            }
                            map[count] = p.Value.GetString()!;
                        }
                }
                tokens[role] = map;
            }

            var ping = "";
            if (attribution.ValueKind == JsonValueKind.Object && attribution.TryGetProperty(RevenuePingRole, out var pv))
            {
                if (pv.ValueKind == JsonValueKind.String && IsToken(pv.GetString())) ping = pv.GetString()!;
                else Problem($"attribution.{RevenuePingRole} is not a six-character token of lower-case letters and digits; left out");
            }

            return new ServiceSettings
            {
                remoteConfigUrl = Url(remote, "remoteConfig", "url", loopbackHttpOnly: false),
                remoteConfigMinimumFetchIntervalSeconds = (int)Number(remote, "remoteConfig", "minimumFetchIntervalSeconds", 60, 0, 86_400),
                analyticsEndpoint = Url(analytics, "analytics", "endpoint", loopbackHttpOnly: true),
                attributionEndpoint = Url(attribution, "attribution", "endpoint", loopbackHttpOnly: true),
                journalMaxBytes = Number(journal, "journal", "maxBytes", 1 << 20, 4096, 64L << 20),
                uploadBatchSize = (int)Number(journal, "journal", "uploadBatchSize", 50, 1, 1000),
                revenuePingToken = ping,
                milestoneTokens = tokens,
                problems = problems,
            };
        }
    }

    /// <summary>
    /// What the shipped settings must hold beyond reading cleanly: every role's tokens for all its
    /// counts, and no token used twice (each event of the attribution account is its own).
    /// </summary>
    public List<string> ReleaseProblems()
    {
        var list = new List<string>(problems);
        if (revenuePingToken.Length == 0) list.Add($"attribution.{RevenuePingRole} has no token");
        foreach (var (role, counts) in MilestoneRoles)
            foreach (var c in counts.Where(c => !milestoneTokens[role].ContainsKey(c)))
                list.Add($"attribution.{role} has no token for {c}");
        var all = milestoneTokens.SelectMany(r => r.Value.Select(t => (where: $"{r.Key}[\"{t.Key}\"]", token: t.Value)))
            .Prepend((where: RevenuePingRole, token: revenuePingToken)).Where(t => t.token.Length > 0);
        foreach (var g in all.GroupBy(t => t.token).Where(g => g.Count() > 1))
            list.Add($"attribution token \"{g.Key}\" is used by {string.Join(" and ", g.Select(t => t.where))}");
        return list;
    }

    /// <summary>
    /// Why <paramref name="url"/> cannot be used as a service address, or null. Records with the
    /// player's events go over https only; plain http is accepted on the loopback (a local
    /// collector, the tests).
    /// </summary>
    public static string? EndpointProblem(string url, bool loopbackHttpOnly)
    {
        if (!UrlPolicy.IsWebLink(url, out var uri)) return "is not an http or https address";
        if (loopbackHttpOnly && uri!.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) return "sends over plain http to another machine; use https";
        return null;
    }

    private static bool IsToken(string? s) =>
        s is { Length: 6 } && s.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');
}
