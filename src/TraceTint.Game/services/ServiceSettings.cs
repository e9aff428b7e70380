using System.Globalization;
using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// Account values and endpoints of the outside services, read from <c>content/services.json</c>
/// once per game: they are configuration, not code. A missing or unreadable file is logged and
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

    /// <summary>Where the remote configuration document is fetched from (http or https); empty: no fetch, the defaults stay.</summary>
    public string remoteConfigUrl { get; private init; } = "";

    /// <summary>Seconds that must pass between two fetches of the remote configuration; a fetch sooner is "throttled".</summary>
    public int remoteConfigMinimumFetchIntervalSeconds { get; private init; } = 60;

    /// <summary>IP-geolocation endpoint answering JSON with a <c>country</c> field (https, or http on the loopback); empty: the country comes from the system locale.</summary>
    public string countryEndpoint { get; private init; } = "";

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

    /// <summary>The game's store listing as a web link (<c>review.storeListingUrl</c>, http or https); the rating's fallback opens it. Empty: none.</summary>
    public string storeListingUrl { get; private init; } = "";

    /// <summary>The settings of the running game: those beside the program, read on first use, unless set on its session.</summary>
    public static ServiceSettings Current
    {
        get
        {
            var state = GameSession.Current.Services;
            return state.settings ??= Load(Path.Combine(GameInfo.ContentFolder, FileName));
        }
        set => GameSession.Current.Services.settings = value;
    }

    /// <summary>Reads <paramref name="path"/>; whatever it holds, wrong parts are logged (file and key) and read as empty.</summary>
    public static ServiceSettings Load(string path) => Read(JsonSettingsFile.Load(path));

    /// <summary>Reads the settings from <paramref name="text"/>; <paramref name="source"/> names it in the log.</summary>
    public static ServiceSettings Parse(string text, string source) => Read(JsonSettingsFile.Parse(text, source));

    /// <summary>The settings of an already read file.</summary>
    public static ServiceSettings Read(JsonSettingsFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var root = file.Root;
        var remote = root.Object("remoteConfig");
        var analytics = root.Object("analytics");
        var attribution = root.Object("attribution");
        var journal = root.Object("journal");
        var country = root.Object("country");
        var review = root.Object("review");

        static string Url(JsonSection section, string key, bool loopbackHttpOnly)
        {
            var s = section.String(key, "");
            if (s.Length == 0) return "";
            if (EndpointProblem(s, loopbackHttpOnly) is not { } why) return s;
            section.Report(key, $"\"{s}\" {why}; left out");
            return "";
        }

        static string WebLink(JsonSection section, string key)
        {
            var s = section.String(key, "");
            if (s.Length == 0 || UrlPolicy.IsWebLink(s, out _)) return s;
            section.Report(key, $"\"{s}\" is not an http or https link; left out");
            return "";
        }

        var tokens = new Dictionary<string, IReadOnlyDictionary<int, string>>();
        foreach (var (role, counts) in MilestoneRoles)
        {
            var map = new Dictionary<int, string>();
            foreach (var (key, value) in attribution.Object(role).Members())
            {
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || !counts.Contains(count)
                    || value.Kind != JsonValueKind.String || !IsToken(value.Element.GetString()))
                {
                    file.Problem(value.Path, $"is not one of the counts {string.Join(", ", counts)} with a six-character token of lower-case letters and digits; left out");
                    continue;
                }
                map[count] = value.Element.GetString()!;
            }
            tokens[role] = map;
        }

        var ping = attribution.String(RevenuePingRole, "");
        if (ping.Length > 0 && !IsToken(ping))
        {
            attribution.Report(RevenuePingRole, "is not a six-character token of lower-case letters and digits; left out");
            ping = "";
        }

        return new ServiceSettings
        {
            remoteConfigUrl = Url(remote, "url", loopbackHttpOnly: false),
            remoteConfigMinimumFetchIntervalSeconds = remote.Int("minimumFetchIntervalSeconds", 60, 0, 86_400),
            analyticsEndpoint = Url(analytics, "endpoint", loopbackHttpOnly: true),
            countryEndpoint = Url(country, "endpoint", loopbackHttpOnly: true),
            attributionEndpoint = Url(attribution, "endpoint", loopbackHttpOnly: true),
            journalMaxBytes = journal.Int("maxBytes", 1 << 20, 4096, 64 << 20),
            uploadBatchSize = journal.Int("uploadBatchSize", 50, 1, 1000),
            revenuePingToken = ping,
            milestoneTokens = tokens,
            storeListingUrl = WebLink(review, "storeListingUrl"),
            problems = file.Problems.ToList(),
        };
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
