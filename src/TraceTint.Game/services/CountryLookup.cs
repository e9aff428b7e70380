using System.Text.Json;
using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>The JSON answer of the IP-geolocation endpoint; only <see cref="country"/> is read.</summary>
public sealed record LocationData(string? country);

/// <summary>
/// The one-time country lookup: an HTTPS GET to the geolocation endpoint of the service settings,
/// bounded by <see cref="Timeout"/> for the whole exchange and by <see cref="MaxReplyBytes"/>, of
/// which only the <c>country</c> field is trusted, and only as a two-letter code. When the lookup
/// is impossible (no endpoint, offline, a bad reply) the country comes from the system locale's
/// region. The request goes through <see cref="BoundedHttp"/>: the reply is one small JSON object.
/// </summary>
public static class CountryLookup
{
    /// <summary>Longest wait for the whole reply (connect, headers and body).</summary>
    public static TimeSpan Timeout { get => GameSession.Current.Services.countryTimeout; set => GameSession.Current.Services.countryTimeout = value; }

    /// <summary>Largest reply accepted.</summary>
    public const int MaxReplyBytes = 4096;

    /// <summary>The region of the system locale, or null (the invariant culture and non-country regions give none).</summary>
    public static Func<string?> LocaleRegion { get => GameSession.Current.Services.localeRegion; set => GameSession.Current.Services.localeRegion = value; }

    /// <summary>A two-letter country code in lower case, or null when <paramref name="code"/> is not one.</summary>
    public static string? Normalise(string? code) =>
        code is { Length: 2 } && code.All(char.IsAsciiLetter) ? code.ToLowerInvariant() : null;

    /// <summary>Reads the country from a reply body: a JSON object whose <c>country</c> is a two-letter code; anything else gives null with the reason.</summary>
    public static string? ParseReply(string body, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the reply is not a JSON object"; return null; }
            if (!doc.RootElement.TryGetProperty("country", out var c) || c.ValueKind != JsonValueKind.String) { error = "the reply has no country text"; return null; }
            var code = Normalise(c.GetString());
            if (code is null) error = $"the reply's country \"{Clip(c.GetString())}\" is not a two-letter code";
            return code;
        }
        catch (JsonException e)
        {
            error = $"the reply is not JSON ({e.Message})";
            return null;
        }
    }

    /// <summary>Fetches the country from <paramref name="endpoint"/> on a worker; the answer (code or error) comes back through <paramref name="done"/> on the caller's dispatcher.</summary>
    public static void Start(string endpoint, MainThreadDispatcher dispatcher, Action<string?, string?> done)
    {
        dispatcher.BeginBackground();
        _ = Task.Run(async () =>
        {
            var (code, error) = await FetchAsync(endpoint).ConfigureAwait(false);
            dispatcher.PostBackgroundResult(() => done(code, error));
        });
    }

    /// <summary>One GET of <paramref name="endpoint"/>: (country, null) or (null, error text).</summary>
    public static async Task<(string? Country, string? Error)> FetchAsync(string endpoint)
    {
        try
        {
            using var http = new BoundedHttp(Timeout);
            var reply = await http.SendAsync(HttpMethod.Get, new Uri(endpoint), MaxReplyBytes, Timeout, CancellationToken.None).ConfigureAwait(false);
            if (!reply.IsSuccess) return (null, $"HTTP {(int)reply.Status}");
            var code = ParseReply(System.Text.Encoding.UTF8.GetString(reply.Body), out var error);
            return (code, error);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return (null, e.Message);
        }
    }

    internal static string? SystemRegion() => Normalise(PosixLocale.Read().Region);

    private static string Clip(string? s) => s is null ? "" : s.Length <= 16 ? s : s[..16] + "…";
}
